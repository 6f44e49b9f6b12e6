/*
 * Plays the effects that change card levels and compares each card's level before and after. Most
 * tests go through EffectBoard, which starts the play directly and runs it to its end. Two build a
 * PlayFixture themselves, because they need a tap or a timing check to set off the play and watch
 * the lock flags. Candidates that must be passed over, such as cards at level 16, of the same kind
 * or out of range, stand beside the proper one, and as no presses are given the effect has to
 * settle on its target without asking.
 */
using Hexapaw.Game.Board;
using Hexapaw.Game.Cards;
using Hexapaw.Game.Definitions;
using Hexapaw.Tests.CorePlay;
using Hexapaw.Tests.Targeting;
using Effect = Hexapaw.Game.Definitions.CardData.CardEffect;
using PlayType = Hexapaw.Game.Definitions.CardData.PlayType;
using Timing = Hexapaw.Game.Definitions.CardData.Timing;

namespace Hexapaw.Tests.Effects;

/// <summary>The effects that raise or lower levels, the recharge, and the guard that keeps a passive card
/// from playing itself without end.</summary>
public class GrowthEffectTests
{
    [Fact]
    public void AChosenNeighbourGrows_AndWithNoneInRangeTheCardSaysSoAndStaysUsedUp()
    {
        var e = EffectBoard.Of(Effect.UpgradeTargetAround, 1, 3);
        var near = e.Put("A", 1, 0, 2);
        var far = e.Put("B", -2, 0, 2);
        e.Play();
        Assert.Equal(5, near.GrowthLevel);
        Assert.Equal(2, far.GrowthLevel);
        Assert.Contains("levelUpClip", e.Sounds);

        var none = EffectBoard.Of(Effect.UpgradeTargetAround, 1, 3, mode: Hexapaw.Game.Shell.GameManager.GameMode.BeginnerMode);
        none.Put("B", -2, 0, 2);
        // The card is marked as used up beforehand, to show that a play without a target does not
        // make it playable again.
        none.Card.IsPlayable = false;
        var r = EffectBoard.Pm.StartRoutine(EffectBoard.Pm.PlayCardRoutine(none.Card));
        Assert.True(none.F.Host.RunUntil(() => none.F.Bm.TargetPanelUI!.ActiveSelf, 2));
        Assert.Equal(EffectBoard.NoTarget, none.F.Bm.TargetText!.Text);
        // The play waits behind the message until this go-ahead, so the text is read first.
        none.F.Gm.PlayCard();
        Assert.True(none.F.Host.RunUntil(() => r.IsDone, 3));
        Assert.False(none.Card.IsPlayable);
    }

    /// <summary>
    /// In the first row one of three cards goes from 2 to 5; in the second, two of five do.
    /// </summary>
    [Theory]
    [InlineData(3, 1, 3)]
    [InlineData(5, 2, 3)]
    public void RandomUpgradesReachOnlyOtherCardsBelowSixteen(int others, int count, int gain)
    {
        var e = EffectBoard.Of(Effect.UpgradeRandomCard, count, gain);
        var cards = Enumerable.Range(0, others).Select(i => e.Put("K" + i, i - 2, 2, 2)).ToList();
        var top = e.Put("Top", 2, -2, 16);
        e.Play();
        Assert.Equal(count, cards.Count(c => c.GrowthLevel == 2 + gain));
        // A card may be raised only once: a second raise would take it from 5 to 8, which is
        // neither of the allowed levels.
        Assert.All(cards, c => Assert.Contains(c.GrowthLevel, new[] { 2, 2 + gain }));
        Assert.Equal(16, top.GrowthLevel);
        Assert.Equal(2, e.Card.GrowthLevel);
    }

    [Fact]
    public void ARandomNeighbourGrows_FarCardsNever()
    {
        var e = EffectBoard.Of(Effect.UpgradeRandomAround, 1, 2);
        var near = new[] { e.Put("A", 1, 0), e.Put("B", 0, 1) };
        var far = e.Put("C", 2, 0);
        e.Play();
        // Exactly one neighbour goes from 1 to 3. Which one is left to chance, so the test counts
        // instead of naming it.
        Assert.Equal(1, near.Count(c => c.GrowthLevel == 3));
        Assert.Equal(1, far.GrowthLevel);
    }

    [Fact]
    public void TheHenRaisesANeighbourOfAnotherKindBelowSixteenAndPaysItself()
    {
        var e = EffectBoard.Of(Effect.UpgradeTargetAroundAndDownGradeSelf, 3, 2, level: 6);
        // This neighbour shares the played card's id, and the next one stands at 16. Only O is
        // left as a target, so no choice comes up.
        var same = e.Put(EffectBoard.Kind("P", Effect.None, 0, 0), 1, 0, 2);
        var top = e.Put("T", 0, 1, 16);
        var other = e.Put("O", -1, 0, 2);
        e.Play();
        // The neighbour gains 3, from 2 to 5, and the hen pays 2, from 6 to 4.
        Assert.Equal(5, other.GrowthLevel);
        Assert.Equal(4, e.Card.GrowthLevel);
        Assert.Equal(2, same.GrowthLevel);
        Assert.Equal(16, top.GrowthLevel);

        // At level 1 the hen cannot pay 2, so neither card changes.
        var low = EffectBoard.Of(Effect.UpgradeTargetAroundAndDownGradeSelf, 3, 2, level: 1);
        var n = low.Put("O", 1, 0, 2);
        low.Play();
        Assert.Equal((1, 2), (low.Card.GrowthLevel, n.GrowthLevel));
    }

    [Fact]
    public void TheMosquitoDrainsANeighbourAboveLevelOne()
    {
        var e = EffectBoard.Of(Effect.StealLevelAround, 2, 1, level: 4);
        var one = e.Put("A", 1, 0, 1);
        var rich = e.Put("B", 0, 1, 6);
        e.Play();
        // The neighbour loses 2, from 6 to 4, but the mosquito gains only 1, from 4 to 5: the two
        // amounts are separate parameters.
        Assert.Equal(4, rich.GrowthLevel);
        Assert.Equal(1, one.GrowthLevel);
        Assert.Equal(5, e.Card.GrowthLevel);

        // The only neighbour is at level 1 and has nothing to give, so the mosquito gains nothing
        // either.
        var poor = EffectBoard.Of(Effect.StealLevelAround, 2, 1, level: 4);
        poor.Put("A", 1, 0, 1);
        poor.Play();
        Assert.Equal(4, poor.Card.GrowthLevel);
    }

    [Fact]
    public void DividingDropsTheCardToItsParameterAndMakesADeckCardOfThatLevel_NotOnAFullBoard()
    {
        var e = EffectBoard.Of(Effect.DivideCardIntoTwo, 2, level: 8);
        e.Play();
        Assert.Equal(2, e.Card.GrowthLevel);
        var made = Assert.Single(e.Board, c => c != e.Card);
        Assert.Equal(2, made.GrowthLevel);
        Assert.Contains(EffectBoard.Pm.playerDeckData.playerDeckCardDataList, d => d?.cardID == made.cardID);

        // Without a free cell for the second card the division does not happen at all: the card
        // keeps its 8 and the board its 19 cards.
        var full = EffectBoard.Of(Effect.DivideCardIntoTwo, 2, level: 8);
        full.Fill();
        full.Play();
        Assert.Equal(8, full.Card.GrowthLevel);
        Assert.Equal(19, full.Board.Count);
    }

    /// <summary>
    /// The first row raises the card itself and the second its neighbour, each by 1. At equal
    /// levels, as in the last row, neither grows.
    /// </summary>
    [Theory]
    [InlineData(2, 5, 3, 5)]
    [InlineData(5, 2, 5, 3)]
    [InlineData(4, 4, 4, 4)]
    public void OfTheCardAndARandomNeighbourTheLowerGrows(int mine, int theirs, int mineAfter, int theirsAfter)
    {
        var e = EffectBoard.Of(Effect.UpgradeLowerRandomAround, 1, level: mine);
        var n = e.Put("A", 1, 0, theirs);
        e.Play();
        Assert.Equal((mineAfter, theirsAfter), (e.Card.GrowthLevel, n.GrowthLevel));
    }

    [Fact]
    public void RechargeRestoresAUsedOneTimeCard_PlaysAPassiveOne_AndLeavesOthers()
    {
        var e = EffectBoard.Of(Effect.InitializeTargetCard, 2, 3);
        var used = e.Put(EffectBoard.Kind("U", Effect.GainStar, 1, 0), 1, 0, 2);
        used.IsPlayable = false;
        var passive = e.Put(EffectBoard.Kind("S", Effect.GainStar, 4, 0, PlayType.Passive), 0, 1, 2);
        var counter = e.Put(EffectBoard.Kind("C", Effect.GainStar, 1, 0, PlayType.Counter), -1, 0, 2);
        counter.IsPlayable = false;
        var low = e.Put(EffectBoard.Kind("L", Effect.GainStar, 1, 0), 0, -1, 1);
        e.Play();
        Assert.True(used.IsPlayable);
        // All four stars come from the passive card. The used one is only made playable again; had
        // it been played, its own star would be added.
        Assert.Equal(4, e.Stars);
        Assert.False(counter.IsPlayable);
        Assert.False(low.IsPlayable);
        Assert.All(new[] { used, passive, counter }, c => Assert.False(c.rechargeAbilitySprite!.ActiveSelf));
    }

    /// <summary>A passive card pushed past 16 plays inside the play that grew it, and ends only its own play:
    /// the board stays the outer play's until that ends.</summary>
    [Fact]
    public void APassiveCardPushedPastSixteenKeepsTheBoardLockedUntilTheOuterPlayEnds()
    {
        var f = new PlayFixture().Cleared().Mode(Hexapaw.Game.Shell.GameManager.GameMode.ExpertMode);
        var card = f.Put(Presses.OneTime("P", Effect.UpgradeTargetAround, 1, 1), 0, 0, 2);
        // The passive card already stands at 16, so the single level given by the played card
        // pushes it past that.
        var passive = f.Put(EffectBoard.Kind("S", Effect.GainStar, 4, 0, PlayType.Passive), 1, 0, 16);
        // The card is not tapped until these frames have passed and it reports itself playable.
        f.Host.Step(2);
        Assert.True(card.IsPlayable);
        bool passivePlayed = false;
        EffectBoard.Pm.EffectBranchHook = (c, _) =>
        {
            passivePlayed |= c == passive;
            return null;
        };
        f.Tap(card);
        for (int frame = 0; frame < 600 && card.IsNowPlaying; frame++)
        {
            f.Host.Step();
            // Checked after every frame while the outer card is playing, because a lock released
            // by the inner play could be missed by a look at the end alone.
            if (card.IsNowPlaying) Assert.True(f.Gm.isCardPlaying, $"the board is free again on frame {frame}, in the middle of the play");
        }
        Assert.False(card.IsNowPlaying);
        // Without a passive play inside the outer one, the loop above would have proved nothing.
        Assert.True(passivePlayed);
        Assert.False(f.Gm.isCardPlaying || f.Gm.isLockClick);
    }

    /// <summary>A passive card whose effect raises its own level: at 16 it would fire itself from its own
    /// level change again and again.</summary>
    [Theory]
    [InlineData(Effect.UpgradeCard, 16)]
    [InlineData(Effect.UpgradeCard, 15)]
    [InlineData(Effect.StealLevelAround, 16)]
    public void APassiveCardThatRaisesItsOwnLevelPastSixteenPlaysOnce(Effect effect, int level)
    {
        // The play is set off by the timing check below and not by a tap, so no player's choice is
        // involved.
        var f = new PlayFixture().Cleared();
        var snail = f.Put(EffectBoard.Kind("S", effect, 1, 2, PlayType.Passive, timing: Timing.Stuck), 0, 0, level);
        var prey = f.Put("A", 1, 0, 16);
        int plays = 0;
        EffectBoard.Pm.EffectBranchHook = (c, _) =>
        {
            if (c == snail) plays++;
            return null;
        };
        var r = f.Bm.StartRoutine(f.Bm.CheckTheTriggeredTimingRoutine(Timing.Stuck));
        // The time limit turns an endless chain of plays into a failure instead of a hanging test.
        Assert.True(f.Host.RunUntil(() => r.IsDone, 10), "the passive card kept playing itself");
        Assert.Equal(1, plays);
        // Level 16 is the ceiling: the card from 15 reaches it and those already there stay on it.
        Assert.Equal(16, snail.GrowthLevel);
        Assert.False(f.Gm.isCardPlaying || f.Gm.isLockClick);
        // The neighbour loses a single level, from 16 to 15, which also shows that the effect ran
        // once.
        if (effect == Effect.StealLevelAround) Assert.Equal(15, prey.GrowthLevel);
    }

    [Fact]
    public void TheSnailAndTheMosquitoArePassiveCards()
    {
        // Takes the current catalogue if there is one. Otherwise a fixture that is built but not
        // started supplies it from its world, so the test does not depend on others having run.
        var catalogue = Hexapaw.Game.Definitions.CardDataManager.ins ?? new PlayFixture(start: false).Host.World.FindAll<CardDataManager>().First();
        foreach (var id in new[] { "LV04", "LV05" })
            Assert.Equal(PlayType.Passive, catalogue.playerCardDataList.Single(c => c.cardID == id).playType);
    }
}
