using Hexapaw.Engine;
using Hexapaw.Game.Board;
using Hexapaw.Game.Cards;
using Hexapaw.Game.Definitions;
using Hexapaw.Tests.CorePlay;
using static Hexapaw.Tests.Targeting.Presses;
using Effect = Hexapaw.Game.Definitions.CardData.CardEffect;
using GameMode = Hexapaw.Game.Shell.GameManager.GameMode;

namespace Hexapaw.Tests.Targeting;

/// <summary>A player's play from the tap to its end, and its cancelling.</summary>
public class CardPlayTests
{
    /// <summary>A card whose branch waits for the go-ahead and then changes the board.</summary>
    private static (PlayFixture f, Card card, Card other, Func<int> stepsRun) WaitingPlay()
    {
        var f = new PlayFixture().Cleared().Mode(GameMode.BeginnerMode);
        int ran = 0;
        Pm.EffectBranchHook = (c, e) => e == Effect.Draw ? Branch(c) : null;
        IEnumerator<object?> Branch(Card c)
        {
            yield return Pm.DecisionWait(c);
            ran++;
            f.At(1, 0)!.GrowthLevel = 9;
        }
        var card = f.Put(OneTime("W", Effect.Draw), 0, 0, 2);
        var other = f.Put("O", 1, 0);
        card.IsPlayable = true;
        f.Host.Step(2);
        return (f, card, other, () => ran);
    }

    private static void ClickOk(PlayFixture f) => f.Host.Click(f.Bm.TargetPanelUI!.GetComponentInChildren<Button>()!);

    [Fact]
    public void PressingThePlayingCardDuringTheDecisionWaitCancels_NoStepOfTheBranchRunsAfterwards()
    {
        var (f, card, other, stepsRun) = WaitingPlay();
        f.Tap(card);
        Assert.True(card.IsNowPlaying);
        Assert.False(card.IsPlayable);
        Assert.True(f.Bm.TargetPanelUI!.ActiveSelf);

        f.Tap(card);
        Assert.False(card.IsNowPlaying);
        Assert.True(card.IsPlayable);
        Assert.False(f.Gm.isCardPlaying);
        Assert.False(f.Bm.TargetPanelUI.ActiveSelf);
        // The go-ahead the abandoned wait stood on now comes, and must find nobody waiting.
        f.Gm.PlayCard();
        f.Host.Step(60);
        Assert.Equal(0, stepsRun());
        Assert.Equal(1, other.GrowthLevel);
        Assert.Equal(new GridIndex(0, 0), card.xyIndex);
        Assert.Empty(f.Bm.playedCardList);
        Assert.False(f.Gm.isLockClick);

        // The card is playable again, and this time the play runs to its end.
        f.Tap(card);
        Assert.True(card.IsNowPlaying);
        ClickOk(f);
        Assert.True(f.Host.RunUntil(() => !card.IsNowPlaying, 3));
        Assert.Equal(1, stepsRun());
        Assert.Equal(9, other.GrowthLevel);
        Assert.False(card.IsPlayable);
        Assert.Contains(card, f.Bm.playedCardList);
    }

    /// <summary>Holding a card while the explanation waits for the go-ahead opens that card's preview; closing
    /// it must bring the explanation and its button back, or the play waits for a button that is gone.</summary>
    [Fact]
    public void APreviewOpenedDuringTheGoAheadGivesTheExplanationBackWhenClosed()
    {
        var (f, card, other, stepsRun) = WaitingPlay();
        f.Tap(card);
        Assert.True(f.Bm.TargetPanelUI!.ActiveSelf);
        f.Tap(other, 40);
        Assert.True(f.Gm.isPreviewMode);
        f.Host.Click(f.Gm.previewZoneTrans!.GetComponentsInChildren<Button>().First(b => b.Owner.Name.Contains("Close")));
        Assert.False(f.Gm.isPreviewMode);
        Assert.True(f.Bm.TargetPanelUI.ActiveSelf, "the explanation with its go-ahead is gone");
        ClickOk(f);
        Assert.True(f.Host.RunUntil(() => !card.IsNowPlaying, 3));
        Assert.Equal(1, stepsRun());
    }

    /// <summary>The tap itself starts the play: a swipe key pressed in the frame of the release must not start a
    /// move beside the play, which would leave the card marked as playing for good.</summary>
    [Fact]
    public void ASwipeRightAfterTheTapWaitsForThePlay()
    {
        var f = new PlayFixture().Cleared().Mode(GameMode.ExpertMode);
        var card = f.Put(OneTime("G", Effect.GainStar, 2), 0, 0, 2);
        f.Put("A", 1, 0);
        f.Host.Step(2);
        f.Host.PointerDown(f.Host.WorldToScreen(card.Owner.Position));
        f.Host.PointerUp(PlayFixture.MoveKeys[1]);
        Assert.True(card.IsNowPlaying);
        Assert.False(f.Gm.isCardMoving, "a swipe was taken as the play began");
        Assert.True(f.Host.RunUntil(() => !card.IsNowPlaying && !f.Gm.isCardPlaying && !f.Gm.isLockClick, 5));
        Assert.Equal(0, f.Gm.move);
    }

    /// <summary>The press that starts a play is released while the play runs; the tap that chooses the target
    /// lies a cell or more away, so a press still counted as held would read the two taps as a swipe.</summary>
    [Theory]
    [InlineData(GameMode.ExpertMode)]
    [InlineData(GameMode.BeginnerMode)]
    public void TappingACardAndThenItsTargetIsNoSwipe(GameMode mode)
    {
        var f = new PlayFixture().Cleared().Mode(mode);
        var kicker = f.Put(OneTime("K", Effect.DiscardTarget, 1), 0, 0, 2);
        var target = f.Put("A", -1, -1);
        f.Put("B", 1, 1);
        f.Host.Step(2);
        f.Tap(kicker);
        Assert.True(f.Gm.isTargeting);
        f.Tap(target);
        if (mode == GameMode.BeginnerMode) ClickOk(f);
        Assert.True(f.Host.RunUntil(() => !kicker.IsNowPlaying && !f.Gm.isCardPlaying && !f.Gm.isLockClick, 5));
        f.Host.Step(30);
        Assert.DoesNotContain(target, f.Bm.cardBoardList);
        Assert.Equal(0, f.Gm.move);
        Assert.Equal(new GridIndex(0, 0), kicker.xyIndex);
    }

    [Fact]
    public void ACancelledPlayLeavesNoTargetingBehind()
    {
        var f = new PlayFixture().Cleared().Mode(GameMode.ExpertMode);
        var fox = f.Put(OneTime("F", Effect.HuntTargetAndGainStar, 1, 2), 0, 0, 2);
        var a = f.Put("A", 1, 0);
        var b = f.Put("B", 0, 1);
        f.Tap(fox);
        Assert.True(f.Gm.isTargeting);
        f.Tap(fox);
        Assert.False(f.Gm.isTargeting);
        f.Tap(a);
        f.Host.Step(60);
        Assert.Equal(new GridIndex(1, 0), a.xyIndex);
        Assert.Contains(a, f.Bm.cardBoardList);
        Assert.Equal(0, f.Gm.Star);
        Assert.True(fox.IsPlayable);
        Assert.True(a.IsTargetable && b.IsTargetable);
    }

    [Fact]
    public void AHunterChosenTargetIsHuntedAndPaysForItsLevels()
    {
        var f = new PlayFixture().Cleared().Mode(GameMode.ExpertMode);
        var fox = f.Put(OneTime("F", Effect.HuntTargetAndGainStar, 1, 2), 0, 0, 2);
        var prey = f.Put("A", 1, 0, 3);
        var far = f.Put("B", -2, 0);
        f.Put("C", 0, 1);
        f.Host.Step(2);
        Assert.True(fox.IsPlayable);
        f.Tap(fox);
        Assert.True(f.Gm.isTargeting);
        f.Tap(far);
        Assert.Empty(Pm.targetCardList);
        f.Tap(prey);
        Assert.True(f.Host.RunUntil(() => !fox.IsNowPlaying, 5));
        Assert.Equal(new GridIndex(1, 0), fox.xyIndex);
        Assert.Contains(prey, f.Bm.vanishedCardList);
        Assert.DoesNotContain(prey, f.Bm.cardBoardList);
        Assert.True(f.Host.RunUntil(() => f.Gm.Star == 6, 3));
        Assert.False(fox.IsPlayable);
    }

    [Fact]
    public void ACardWithAnUnknownEffectIsNotMarkedPlayable_AndItsTapExplainsIt()
    {
        var f = new PlayFixture().Cleared();
        var card = f.Put(OneTime("HU01", (Effect)99), 0, 0, 2);
        Assert.False(card.IsPlayable);
        Assert.False(card.tileTouchEffectSprite!.ActiveSelf);
        f.Tap(card);
        Assert.False(card.IsNowPlaying);
        Assert.True(f.Bm.TargetPanelUI!.ActiveSelf);
        var loc = Hexapaw.Game.Services.LocalizationManager.ins!;
        Assert.Equal("<color=#93F684FF>" + loc.GetLocalizedValue("HU01_name") + "</color>", f.Bm.TargetNameText!.Text);
        Assert.StartsWith(loc.GetLocalizedValue("HU01")[..10], f.Bm.TargetText!.Text);
    }
}

/// <summary>Plays that run inside a player's play (a recharged passive card, a card fired by a vanish) must
/// not hand the board back to the player while the outer play still has steps to run.</summary>
public class NestedPlayTests
{
    public static TheoryData<string> Cases => new() { "recharged passive card", "card fired by the hunt's vanish" };

    [Theory]
    [MemberData(nameof(Cases))]
    public void NoSwipeIsTakenUntilTheOuterPlayEnds(string nested)
    {
        var f = new PlayFixture().Cleared().Mode(GameMode.ExpertMode);
        Card player;
        var presses = new List<Card>();
        var passive = new CardData
        {
            cardID = "S", name = "S", playType = CardData.PlayType.Passive, cardEffect = Effect.GainStar,
            timing = nested == "recharged passive card" ? CardData.Timing.Move : CardData.Timing.Vanish,
            var1stLv1 = 1, var1stLv2 = 1, var1stLv3 = 1, var1stLv4 = 1,
        };
        var s = f.Put(passive, 1, 0, 2);
        if (nested == "recharged passive card")
        {
            player = f.Put(OneTime("R", Effect.InitializeTargetCard, 2, 2), 0, 0, 2);
            var used = f.Put(OneTime("U", Effect.GainStar), 0, 1, 2);
            used.IsPlayable = false;
            presses.Add(s);
            presses.Add(used);
        }
        else
        {
            player = f.Put(OneTime("F", Effect.HuntTargetAndGainStar, 1, 1), 0, 0, 2);
            presses.Add(f.Put("A", 0, 1));
        }
        player.IsPlayable = true;
        f.Host.Step(2);
        var queue = new Queue<Card>(presses);
        f.Tap(player);
        Assert.True(player.IsNowPlaying);
        for (int frame = 0; player.IsNowPlaying && frame < 600; frame++)
        {
            if (f.Gm.isTargeting && queue.Count > 0)
            {
                f.Tap(queue.Dequeue());
                continue;
            }
            f.Host.PressKey(PlayFixture.MoveKeys[frame % 6]);
            Assert.False(f.Gm.isCardMoving, $"a swipe was taken in the middle of the play ({nested})");
        }
        Assert.False(player.IsNowPlaying, "the play did not end");
        Assert.Equal(0, f.Gm.move);
        Assert.False(f.Gm.isCardPlaying || f.Gm.isLockClick || f.Gm.isTriggered);
    }
}

/// <summary>Effects that send their card on a lunge at each target without waiting for it: the play must not
/// hand the board back while a card is still out, or the next swipe's bump and the lunge pull the card
/// different ways for ever and the move never ends.</summary>
public class LungeAtPlayEndTests
{
    [Theory]
    [InlineData(Effect.UpgradeTargetAroundAndDownGradeSelf)]
    [InlineData(Effect.StealLevelAround)]
    [InlineData(Effect.UpgradeRandomAround)]
    public void ThePlayEndsWithEveryCardHome_AndASwipeRightAfterItEnds(Effect effect)
    {
        var f = new PlayFixture().Cleared().Mode(GameMode.ExpertMode);
        var card = f.Put(OneTime("P", effect, 1, 1), 0, 0, 4);
        var other = f.Put("A", 1, 0, 3);
        card.IsPlayable = true;
        f.Host.Step(2);
        f.Tap(card);
        for (int frame = 0; card.IsNowPlaying && frame < 600; frame++)
        {
            if (f.Gm.isTargeting) f.Tap(other);
            else f.Host.Step();
        }
        Assert.False(card.IsNowPlaying, "the play did not end");
        foreach (var c in f.Bm.cardBoardList)
        {
            var home = f.Bm.allTilePositionDic[c.xyIndex];
            Assert.True(WorldPoint.Distance(c.Owner.Position with { z = home.z }, home) < 0.02f, $"{c.cardID} is not home when the play ends");
        }
        // Down: both cards can slide, and the bumps or slides must all come to rest.
        f.Host.PressKey(PlayFixture.MoveKeys[1]);
        Assert.True(f.Gm.isCardMoving);
        Assert.True(f.Host.RunUntil(() => !f.Gm.isCardMoving, 5), "the move never ended");
    }
}
