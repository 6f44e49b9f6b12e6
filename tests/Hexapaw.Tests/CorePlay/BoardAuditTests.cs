/*
 * Checks three situations in which a card or marker could keep state it should have lost: a change
 * of kind, a board reset during a star's flight, and a play cancelled halfway. Each test builds
 * its own cleared PlayFixture, brings the board to the critical moment, and then reads the fields
 * and lists of the card or marker. The cancelled play is staged through EffectBranchHook, which
 * puts a routine that never finishes in place of the effect.
 */
using Hexapaw.Game.Cards;
using Hexapaw.Game.Definitions;
using Hexapaw.Game.Effects;
using Hexapaw.Game.Services;

namespace Hexapaw.Tests.CorePlay;

/// <summary>A card turned into another kind, score markers across a board reset, and a cancelled play.</summary>
public class BoardAuditTests
{
    [Fact]
    public void ACardTurnedIntoAnotherKindShowsTheNewKindsNameAndKeepsItsOwnRecordName()
    {
        var f = new PlayFixture().Cleared();
        var pm = PlayerManager.ins!;
        var ids = TestDeck.CatalogueIds();
        var from = pm.FindCardData(ids[0]);
        var to = pm.FindCardData(ids[1]);
        string fromName = LocalizationManager.ins!.TryGet(from.cardID + "_name")!;
        string toName = LocalizationManager.ins.TryGet(to.cardID + "_name")!;
        // The names must differ, or the later text check would pass even if the label were never
        // refreshed.
        Assert.NotEqual(fromName, toName);

        var card = f.Put(from, 0, 0, 2);
        Assert.Equal(fromName, card.NameText!.Text);
        pm.CopyTargetCardData(card, to);
        Assert.Equal(toName, card.NameText.Text);
        Assert.Equal(to.cardID, card.cardID);
        Assert.Equal(to.cardID, card.cardData!.cardID);
        // Only the id follows the new kind; the record's name stays that of the old one, so the
        // two must not be used interchangeably to look a card up.
        Assert.Equal(from.name, card.cardData.name);
        Assert.NotEqual(CardTemplates.FaceColor(from.cardID), CardTemplates.FaceColor(to.cardID));
        Assert.Equal(CardTemplates.FaceColor(to.cardID), card.cardFaceSprite!.GetComponent<Hexapaw.Engine.Sprite>()!.Color);
    }

    [Fact]
    public void AChainStarStillInFlightWhenTheBoardIsResetIsNotBookedIntoTheNextGame()
    {
        var f = new PlayFixture().Cleared();
        f.Put("A", 0, 0);
        // The step to 1 gives no star; the step to 2 launches the marker.
        f.Bm.Chain = 1;
        f.Bm.Chain = 2;
        f.Host.Step(5);
        var marker = Assert.Single(f.Bm.scoreUnitList);
        Assert.True(marker.isBeingUsed);

        f.Bm.ResetBoard();
        Assert.False(marker.isBeingUsed);
        Assert.False(marker.Owner.ActiveSelf);
        // The next game's first chain star takes the same marker while the old flight would still run.
        f.Put("B", 0, 0);
        f.Bm.Chain = 1;
        f.Bm.Chain = 2;
        f.Host.Step(240);
        // Only the second flight may count. If the first were still running, it would book its
        // star within these 240 frames and the total would be 2.
        Assert.Equal(1, f.Gm.Star);
        Assert.False(marker.isBeingUsed);
        Assert.False(marker.Owner.ActiveSelf);
    }

    [Fact]
    public void APlayCancelledWhileItWaitsForThePlayerRunsNoAfterPlayHandling()
    {
        var f = new PlayFixture().Cleared();
        var pm = PlayerManager.ins!;
        bool waiting = false;
        // Never finishes, so the play can end only by being cancelled.
        IEnumerator<object?> Forever()
        {
            while (true) yield return null;
        }
        // Stands in for a targeting step: it frees presses and waits on the effects engine's runner.
        IEnumerator<object?> Choose()
        {
            // Without this the second tap would meet locked presses and could not cancel.
            f.Gm.isLockClick = false;
            waiting = true;
            yield return pm.StartRoutine(Forever());
        }
        pm.EffectBranchHook = (_, _) => Choose();
        var kind = PlayFixture.Kind("T", CardData.PlayType.OneTime, CardData.Timing.Play, CardData.CardEffect.GainStar);
        // Vanishing gives the test something to detect: if after-play handling ran, the card would
        // turn up in vanishedCardList.
        kind.afterPlay = CardData.AfterPlay.Vanish;
        var card = f.Put(kind, 0, 0, 2);
        f.Put("A", -2, 2);

        void Tap(Card c)
        {
            f.Host.PointerDown(f.Host.WorldToScreen(c.Owner.Position));
            f.Host.PointerUp();
            f.Host.Step(3);
        }
        Tap(card);
        Assert.True(waiting);
        Assert.True(card.IsNowPlaying);
        Assert.False(card.IsPlayable);

        // The second tap on the waiting card cancels its play. The 60 frames that follow give any
        // late handling time to show.
        Tap(card);
        f.Host.Step(60);
        Assert.False(card.IsNowPlaying);
        Assert.True(card.IsPlayable);
        Assert.Contains(card, f.Bm.cardBoardList);
        Assert.DoesNotContain(card, f.Bm.vanishedCardList);
        Assert.DoesNotContain(card, f.Bm.playedCardList);
        Assert.False(f.Gm.isCardPlaying);
        Assert.False(f.Gm.isLockClick);
    }
}
