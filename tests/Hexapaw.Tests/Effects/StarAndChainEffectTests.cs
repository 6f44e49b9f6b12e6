/*
 * Checks the effects that pay stars, raise, set or hold the chain, and clear the vanished or
 * discard piles. A table of boards drives one shared test that measures the stars gained by a
 * single play. The remaining tests cover side effects: stars still in flight, piles emptied,
 * levels lost, chain display and redraws. Stars and chain live on the board manager and can change
 * over several steps, so tests let the host run before they compare totals.
 */
using Hexapaw.Game.Board;
using Hexapaw.Game.Cards;
using Hexapaw.Game.Definitions;
using Effect = Hexapaw.Game.Definitions.CardData.CardEffect;

namespace Hexapaw.Tests.Effects;

/// <summary>The effects that pay stars or change the chain.</summary>
public class StarAndChainEffectTests
{
    /// <summary>One star effect on a board laid out by <c>setup</c>, with the stars it must pay.</summary>
    public static TheoryData<string, Effect, int, int, Action<EffectBoard>, int> Pays => new()
    {
        { "plain", Effect.GainStar, 3, 0, _ => { }, 3 },
        { "per counter", Effect.GainStarForeachCounter, 2, 0, _ => { }, 2 },
        { "total moves", Effect.GainStarEqualToTotalMoves, 4, 0, _ => { }, 4 },
        { "centre", Effect.GainStarInTheCenter, 4, 0, _ => { }, 4 },
        { "off centre", Effect.GainStarInTheCenter, 4, 0, b => Move(b, 1, 0), 0 },
        { "chain reached", Effect.GainStarWhenChain, 3, 5, b => b.F.Bm.Chain = 3, 5 },
        { "chain short", Effect.GainStarWhenChain, 3, 5, b => b.F.Bm.Chain = 2, 0 },
        { "board full", Effect.GainStarWhenBoardFull, 6, 0, b => b.Fill(), 6 },
        { "one cell free", Effect.GainStarWhenBoardFull, 6, 0, b => b.Fill(leaveFree: 1), 0 },
        { "surrounded", Effect.GainsStarWhenSurrounded, 2, 7, b => { b.Put("A", 1, 0); b.Put("B", 0, 1); b.Put("C", 2, 0); }, 7 },
        { "not surrounded", Effect.GainsStarWhenSurrounded, 2, 7, b => { b.Put("A", 1, 0); b.Put("C", 2, 0); }, 0 },
        { "stayed put", Effect.GainStarWhenStuck, 3, 0, _ => { }, 3 },
        { "slid", Effect.GainStarWhenStuck, 3, 0, b => b.Card.isSlideCard = true, 0 },
        { "fired by a timing", Effect.GainStarWhenTriggered, 3, 0, b => b.Card.isTriggered = true, 3 },
        { "played by hand", Effect.GainStarWhenTriggered, 3, 0, _ => { }, 0 },
        { "chain cashed", Effect.GainStarEqualToChain, 3, 0, b => b.F.Bm.Chain = 4, 12 },
        { "level paid", Effect.GainStarEqualToLevelAndDowngrade, 2, 0, b => b.Card.GrowthLevel = 5, 5 },
        { "vanished cards", Effect.GainStarForeachVanish, 2, 0, b => { b.Vanished("A"); b.Vanished("B"); b.Vanished("C"); }, 6 },
        { "discard pile", Effect.GainStarAndShuffle, 2, 0, b => { b.Discarded("A"); b.Discarded("B"); b.Discarded("C"); }, 6 },
        // The card alone on the board: 18 empty cells.
        { "empty cells", Effect.GainStarEqualToEmptySpace, 2, 0, _ => { }, 36 },
    };

    /// <summary>
    /// Relocates the card without playing a move. The cell is stored on the card, in the board
    /// dictionary and as the owner's position, and the three must agree. xyIndex is set first
    /// because the other two lines read it.
    /// </summary>
    private static void Move(EffectBoard b, int x, int y)
    {
        b.Card.xyIndex = new GridIndex(x, y);
        b.F.Bm.cardBoardDic[b.Card] = b.Card.xyIndex;
        b.Card.Owner.Position = b.F.Bm.allTilePositionDic[b.Card.xyIndex];
    }

    /// <summary>
    /// Each row gives a name, the effect, its two arguments, the board setup and the expected
    /// stars. For example, "chain cashed" pays 3 for each of 4 chain, so 12, and "empty cells" pays
    /// 2 for each of 18, so 36. In "surrounded" the threshold is 2: A and B touch the centre while
    /// C at distance 2 does not count.
    /// </summary>
    [Theory]
    [MemberData(nameof(Pays))]
    public void EachStarEffectPaysWhatItsBoardIsWorth(string board, Effect effect, int a, int b, Action<EffectBoard> setup, int stars)
    {
        // Discard is set as the after-play rule so that the end of the play can be checked in the
        // rows that pay nothing too.
        var e = EffectBoard.Of(effect, a, b, afterPlay: CardData.AfterPlay.Discard);
        setup(e);
        // Raising the chain by hand pays its own chain star; count from after that.
        e.F.Host.Step(90);
        int before = e.Stars;
        e.Play();
        // The row's name goes into the failure message, since the setup delegate says nothing
        // readable about which board failed.
        Assert.True(stars == e.Stars - before, $"{board}: {e.Stars - before} stars, {stars} expected");
        // The after-play rule applies whether or not the effect paid.
        Assert.Contains(e.Card, e.Discard);
        e.AssertZonesSound();
    }

    [Fact]
    public void TheEmptyCellVisitorComesHomeToItsOwnCell()
    {
        // The card starts off centre so that a return to its own cell cannot be confused with a
        // return to the middle. With three cells free and 1 star per cell it must earn 3.
        var e = EffectBoard.Of(Effect.GainStarEqualToEmptySpace, 1, x: 1, y: -1);
        e.Fill(leaveFree: 3);
        // Read before the play, because the visit moves the owner. The comparison allows 0.02
        // since the position is a floating-point result of animation.
        var home = e.Card.Owner.Position;
        e.Play();
        Assert.Equal(3, e.Stars);
        Assert.Equal(new GridIndex(1, -1), e.Card.xyIndex);
        Assert.True(Hexapaw.Engine.WorldPoint.Distance(home, e.Card.Owner.Position) < 0.02f);
        // The highlights on visited tiles must be off again once the play ends.
        Assert.All(e.F.Bm.boardTileCardList, t => Assert.False(t.tileAvailableEffectSprite!.ActiveSelf));

        // With no empty cell there is nothing to visit, and the play must still finish and pay 0.
        var full = EffectBoard.Of(Effect.GainStarEqualToEmptySpace, 1);
        full.Fill();
        full.Play();
        Assert.Equal(0, full.Stars);
    }

    /// <summary>A card that vanishes after its play may be destroyed for good by the next play (a card that
    /// counts the vanished cards) while its stars are still on their way: they must still reach the counter.</summary>
    [Fact]
    public void StarsInFlightArriveEvenWhenTheirCardIsDestroyedOnTheWay()
    {
        var e = EffectBoard.Of(Effect.GainStar, 3, afterPlay: CardData.AfterPlay.Vanish);
        // The counter pays 1 star per vanished card, and the first card will be the only one
        // vanished when it is played.
        var counter = e.Put(EffectBoard.Kind("V", Effect.GainStarForeachVanish, 1, 0), 1, 0, 2);
        // Started directly rather than through Play, so the test can stop as soon as the routine
        // is done, before its stars have landed.
        var first = EffectBoard.Pm.StartRoutine(EffectBoard.Pm.PlayCardRoutine(e.Card));
        Assert.True(e.F.Host.RunUntil(() => first.IsDone, 5));
        // Guards the scenario itself: if the stars had already arrived, the rest of the test would
        // prove nothing.
        Assert.True(e.F.Bm.IsScoreFlying, "the stars should still be on their way");
        e.Run(EffectBoard.Pm.PlayCardRoutine(counter));
        Assert.True(e.F.Host.RunUntil(() => !e.F.Bm.IsScoreFlying, 5), "stars were left in flight");
        // 3 stars from the destroyed card plus 1 from the counter for that one vanished card.
        Assert.Equal(3 + 1, e.Stars);
    }

    [Fact]
    public void CashingTheChainEmptiesIt_CountingVanishedCardsDestroysThem_ShufflingEmptiesThePile()
    {
        // The payment for a chain of 4 is covered in the table above; here only the reset to 0
        // matters.
        var chain = EffectBoard.Of(Effect.GainStarEqualToChain, 3);
        chain.F.Bm.Chain = 4;
        chain.Play();
        Assert.Equal(0, chain.F.Bm.Chain);

        var bat = EffectBoard.Of(Effect.GainStarForeachVanish, 2);
        var gone = new[] { bat.Vanished("A"), bat.Vanished("B") };
        bat.Play();
        Assert.Empty(bat.VanishedCards);
        // Leaving the vanished list is not enough: the owners must be destroyed too.
        Assert.All(gone, c => Assert.True(c.Owner.IsDestroyed));
        // With nothing vanished, a summoner of vanished cards finds nothing and says so.
        var phoenix = bat.Put(EffectBoard.Kind("Ph", Effect.SummonRandomVanished, 2, 0), 1, 0, 2);
        bat.F.Gm.currenGameMode = Hexapaw.Game.Shell.GameManager.GameMode.BeginnerMode;
        // The play is only started, not run to its end, because it waits on the message panel
        // until PlayCard below confirms it.
        var r = EffectBoard.Pm.StartRoutine(EffectBoard.Pm.PlayCardRoutine(phoenix));
        Assert.True(bat.F.Host.RunUntil(() => bat.F.Bm.TargetPanelUI!.ActiveSelf, 2));
        Assert.Equal(EffectBoard.NoTarget, bat.F.Bm.TargetText!.Text);
        bat.F.Gm.PlayCard();
        Assert.True(bat.F.Host.RunUntil(() => r.IsDone, 3));

        var hamster = EffectBoard.Of(Effect.GainStarAndShuffle, 1, afterPlay: CardData.AfterPlay.Discard);
        var pile = new[] { hamster.Discarded("A"), hamster.Discarded("B") };
        hamster.Play();
        // The old pile returns to the pool before the hamster is discarded, so the hamster alone
        // is left there.
        Assert.Equal(new[] { hamster.Card }, hamster.Discard);
        Assert.All(pile, c => Assert.Contains(c, hamster.Pool));
        hamster.AssertZonesSound();
    }

    [Fact]
    public void TheLevelPaidInStarsIsLost_AndAVanishingPayerTakesRandomOthersWithIt()
    {
        // The argument is the number of levels lost: 5 - 2 = 3.
        var cat = EffectBoard.Of(Effect.GainStarEqualToLevelAndDowngrade, 2, level: 5);
        cat.Play();
        Assert.Equal(3, cat.Card.GrowthLevel);
        Assert.Contains("levelDownClip", cat.Sounds);

        // Pays 4 stars and takes 2 of the 3 other cards. The victims are random, so they are
        // counted rather than named, and the payer itself must stay on the board.
        var e = EffectBoard.Of(Effect.GainStarAndVanishRandomCard, 4, 2);
        var others = new[] { e.Put("A", 1, 0), e.Put("B", -2, 2), e.Put("C", 0, -1) };
        e.Play();
        Assert.Equal(4, e.Stars);
        Assert.Equal(2, others.Count(c => e.VanishedCards.Contains(c)));
        Assert.Contains(e.Card, e.Board);
    }

    /// <summary>
    /// The rows cover a chain that starts here (0 + 2 = 2) and one already running (3 + 2 = 5).
    /// </summary>
    [Theory]
    [InlineData(0, 2, 2, true)]
    [InlineData(3, 2, 5, false)]
    public void ExtraChainRaisesTheChain_ShowingTheCounterWhenItStarts(int before, int add, int after, bool startsHere)
    {
        var e = EffectBoard.Of(Effect.GainAdditionalChain, add);
        e.F.Bm.Chain = before;
        // Hidden beforehand only when the chain is zero, so finding it active afterwards shows
        // that the effect switched it on.
        if (before == 0) e.F.Bm.ChainUI!.SetActive(false);
        e.Play();
        Assert.Equal(after, e.F.Bm.Chain);
        Assert.True(e.F.Bm.ChainUI!.ActiveSelf);
        Assert.Equal(after.ToString(), e.F.Bm.ChainUINumberText!.Text);
        Assert.Equal(startsHere || after > before, e.Sounds.Contains("chainUpClip"));
        Assert.True(e.F.Bm.ChainIconImage!.ActiveSelf);
    }

    [Fact]
    public void ExtraChainOfOneFromNothingStillShowsTheCounter_SetChainSetsIt_ConnectChainHoldsItThroughMoves()
    {
        // A gain of one from an empty chain is the smallest start, and the counter must already
        // appear with "1".
        var one = EffectBoard.Of(Effect.GainAdditionalChain, 1);
        one.Play();
        Assert.Equal(1, one.F.Bm.Chain);
        Assert.True(one.F.Bm.ChainUI!.ActiveSelf);
        Assert.Equal("1", one.F.Bm.ChainUINumberText!.Text);

        // Six is the resulting chain, set outright rather than added per level or per card.
        var set = EffectBoard.Of(Effect.SetChain, 6);
        set.Play();
        Assert.Equal(6, set.F.Bm.Chain);

        // The ant is alone on the board, so no move can merge and each would normally break the
        // chain. The count of 2 lets the chain of 3 survive two moves, and the third drops it to
        // 0.
        var ant = EffectBoard.Of(Effect.ConnectChain, 2);
        ant.F.Bm.Chain = 3;
        ant.Play();
        Assert.Equal(2, ant.F.Bm.chainConnectCount);
        ant.F.Move(0);
        ant.F.Move(1);
        Assert.Equal(3, ant.F.Bm.Chain);
        ant.F.Move(0);
        Assert.Equal(0, ant.F.Bm.Chain);
    }

    [Fact]
    public void ChangeDrawPaysAndDrawsANewNextCardFromThePool()
    {
        var e = EffectBoard.Of(Effect.ChangeDraw, 2);
        // Three cards are pooled and ShowNextCard takes one, leaving two. After the effect the
        // pool must again hold two: the old next card went back and one was drawn. That may be the
        // same card, so the test accepts any of the three.
        var pool = new[] { e.F.Pool("A"), e.F.Pool("B"), e.F.Pool("C") };
        e.F.Mb.ShowNextCard();
        e.Play();
        Assert.Equal(2, e.Stars);
        Assert.Contains(e.F.Mb.nextCard, pool);
        Assert.Equal(2, e.Pool.Count);
        e.AssertZonesSound();
    }
}
