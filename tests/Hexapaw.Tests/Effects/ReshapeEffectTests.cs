/*
 * Checks the effects that swap, carry, shuffle or transform cards, or replace the next card. Each
 * test lays out an EffectBoard with the effect card in play, runs the effect with Play, then
 * compares cells, levels, card kinds and zone membership. Play takes the chosen cards or cell as
 * arguments when a test needs a particular choice. Refusals are checked on a second board in
 * BeginnerMode, where MessageOf gives the text explaining why the effect cannot act.
 */
using Hexapaw.Game.Board;
using Hexapaw.Game.Cards;
using Hexapaw.Game.Definitions;
using Hexapaw.Game.Effects;
using Effect = Hexapaw.Game.Definitions.CardData.CardEffect;
using GameMode = Hexapaw.Game.Shell.GameManager.GameMode;

namespace Hexapaw.Tests.Effects;

/// <summary>The effects that move cards about, take the next card's place or change what a card is.</summary>
public class ReshapeEffectTests
{
    /// <summary>
    /// Reads the real catalogue through the PlayerManager singleton, so each test here builds an
    /// EffectBoard before calling it.
    /// </summary>
    private static CardData Catalogue(string id) => PlayerManager.ins!.FindCardData(id);

    [Fact]
    public void TwoChosenCardsSwapCells_AndFewerThanTwoInRangeIsNoTarget()
    {
        // The 2 is the range: A is one cell from the centre and B is two, so both can be chosen. C
        // is in range as well, which is why the pair is passed to Play explicitly.
        var e = EffectBoard.Of(Effect.SwitchTargetCard, 2);
        var a = e.Put("A", 1, 0, 3);
        var b = e.Put("B", -2, 2, 5);
        e.Put("C", 0, 1);
        e.Play(a, b);
        Assert.Equal((new GridIndex(-2, 2), new GridIndex(1, 0)), (a.xyIndex, b.xyIndex));
        // The drawn position must follow the logical cell, otherwise the card would be shown where
        // it no longer is.
        Assert.Equal(e.F.Bm.allTilePositionDic[a.xyIndex], a.Owner.Position);
        Assert.Contains("transferCardClip", e.Sounds);
        e.AssertZonesSound();

        // Range 1 reaches A but not B at distance 2, and one candidate is not enough for a swap.
        var one = EffectBoard.Of(Effect.SwitchTargetCard, 1, mode: GameMode.BeginnerMode);
        one.Put("A", 1, 0);
        one.Put("B", 2, 0);
        Assert.Equal(EffectBoard.NoTarget, EffectBoard.MessageOf(one));
    }

    [Fact]
    public void TheHorseCarriesAChosenCardToAChosenEmptyCell_OrSaysWhyItCannot()
    {
        var e = EffectBoard.Of(Effect.TransferCard, 1);
        var a = e.Put("A", 1, 0);
        e.Put("B", 0, 1);
        e.Play(a, new GridIndex(-2, 2));
        Assert.Equal(new GridIndex(-2, 2), a.xyIndex);
        Assert.Equal(new GridIndex(0, 0), e.Card.xyIndex);
        e.AssertZonesSound();

        // The only other card is two cells away, outside range 1, so the missing card is reported.
        var none = EffectBoard.Of(Effect.TransferCard, 1, mode: GameMode.BeginnerMode);
        none.Put("Far", 2, 0);
        Assert.Equal(EffectBoard.NoTarget, EffectBoard.MessageOf(none));

        // On a full board there are cards to carry but no cell to put them on, so the message is
        // about the tile.
        var full = EffectBoard.Of(Effect.TransferCard, 1, mode: GameMode.BeginnerMode);
        full.Fill();
        Assert.Equal(EffectBoard.NoTile, EffectBoard.MessageOf(full));
    }

    [Fact]
    public void TheDovePutsTheNextCardOnAnEmptyCellInRange_AndANewNextCardIsDrawn()
    {
        var e = EffectBoard.Of(Effect.TransferNextCard, 1);
        // N is pooled and shown before M is pooled, so the first draw can only be N and the later
        // redraw can only be M. Pooling both first would make the draw random.
        var next = e.F.Pool("N");
        e.F.Mb.ShowNextCard();
        var after = e.F.Pool("M");
        // Skip(1) leaves just the first surrounding cell free, so the landing cell is known in
        // advance.
        foreach (var cell in HexGeometry.Around(new GridIndex(0, 0)).Skip(1)) e.Put("X", cell.x, cell.y);
        var free = HexGeometry.Around(new GridIndex(0, 0))[0];
        e.Play();
        Assert.Equal(free, next.xyIndex);
        Assert.Contains(next, e.Board);
        Assert.Same(after, e.F.Mb.nextCard);
        e.AssertZonesSound();

        var none = EffectBoard.Of(Effect.TransferNextCard, 1, mode: GameMode.BeginnerMode);
        foreach (var cell in HexGeometry.Around(new GridIndex(0, 0))) none.Put("X", cell.x, cell.y);
        Assert.Equal(EffectBoard.NoTile, EffectBoard.MessageOf(none));
    }

    [Fact]
    public void TheEagleMakesAChosenCardTheNextCard_AndTheOldNextCardGoesBackToThePool()
    {
        var e = EffectBoard.Of(Effect.PutTargetToNextCard, 1);
        var old = e.F.Pool("N");
        e.F.Mb.ShowNextCard();
        // A is the only other card on the board, so Play needs no explicit choice. Its level 4
        // must survive the change of zone.
        var a = e.Put("A", 1, 0, 4);
        e.Play();
        Assert.Same(a, e.F.Mb.nextCard);
        Assert.DoesNotContain(a, e.Board);
        Assert.Equal(4, a.GrowthLevel);
        Assert.Contains(old, e.Pool);
        e.AssertZonesSound();
    }

    [Fact]
    public void ShufflingMovesTheCardsAroundToDifferentCellsAroundAndLeavesTheRest()
    {
        var e = EffectBoard.Of(Effect.RandomizeBoard, 1);
        // Three cards stand at distance 1 and F at distance 2, just outside the shuffle's range.
        var around = new[] { e.Put("A", 1, 0), e.Put("B", 0, 1), e.Put("C", -1, 0) };
        var far = e.Put("F", 2, 0);
        e.Play();
        var cells = around.Select(c => c.xyIndex).ToList();
        // The shuffle is random, so the test checks rules rather than exact cells: no two cards
        // share a cell, and each stays at distance 1 from the centre.
        Assert.Equal(3, cells.Distinct().Count());
        Assert.All(cells, c => Assert.Equal(1, GridIndex.Distance(c, new GridIndex(0, 0))));
        Assert.Equal((new GridIndex(2, 0), new GridIndex(0, 0)), (far.xyIndex, e.Card.xyIndex));
        Assert.Contains("fartClip", e.Sounds);
        e.AssertZonesSound();
    }

    [Fact]
    public void TheChameleonBecomesTheChosenKindAtItsOwnSkillLevel()
    {
        // Growth level and skill level differ: at growth level 4 the adopted kind must use its
        // var1stLv2 value, while the growth level itself stays 4.
        var e = EffectBoard.Of(Effect.SelfChangeIntoTarget, 1, level: 4);
        var rooster = e.Put(Catalogue("SC01"), 1, 0);
        e.Play();
        Assert.Equal("SC01", e.Card.cardID);
        Assert.Equal(Effect.GainStar, e.Card.cardData!.cardEffect);
        Assert.Equal(Catalogue("SC01").var1stLv2, e.Card.arg1);
        Assert.Equal(4, e.Card.GrowthLevel);
        Assert.Equal(rooster.IsPlayable, e.Card.IsPlayable);
    }

    [Fact]
    public void TheMonkeySwapsKindsWithTheChosenCard_LevelsAndCellsStay()
    {
        // The first board's own card has no effect and only stands aside at (-2, 0). The second
        // EffectBoard wraps the same fixture with the monkey as the card to play.
        var f = EffectBoard.Of(Effect.None, x: -2, y: 0);
        var monkey = f.Put(Catalogue("TU02"), 0, 1, 2);
        var rooster = f.Put(Catalogue("SC01"), 1, 1, 5);
        var e = new EffectBoard(f.F, monkey);
        e.Play();
        Assert.Equal(("SC01", "TU02"), (monkey.cardID, rooster.cardID));
        Assert.Equal((2, 5), (monkey.GrowthLevel, rooster.GrowthLevel));
        Assert.Equal((new GridIndex(0, 1), new GridIndex(1, 1)), (monkey.xyIndex, rooster.xyIndex));
        Assert.Equal(Effect.ChangeAround, rooster.cardData!.cardEffect);
    }

    [Theory]
    [InlineData(Effect.SelfChange)]
    [InlineData(Effect.SelfChangeAroundThis)]
    public void ALookChangeMakesTheCardMergeWithTheAdoptedKindYetPlayItsOwnEffect(Effect effect)
    {
        var e = EffectBoard.Of(effect, 1, x: 0, y: 1);
        // The model is a real deck kind, placed at (0, 2) right beside the effect card at (0, 1).
        var model = e.Put(Catalogue(EffectBoard.Pm.playerDeckData.playerDeckCardDataList[0]!.cardID!), 0, 2, 1);
        e.Play();
        // The card's own cardID decides what it merges with, while cardData still holds kind P and
        // its effect. The two are meant to differ after a look change.
        Assert.NotEqual("P", e.Card.cardID);
        Assert.Equal(effect, e.Card.cardData!.cardEffect);
        Assert.Equal("P", e.Card.cardData.cardID);
        // Only the variant that looks around itself is bound to copy the model. The other may
        // adopt a different kind, and then the merge below cannot be tested, hence the early
        // return.
        if (effect == Effect.SelfChangeAroundThis) Assert.Equal(model.cardID, e.Card.cardID);
        if (e.Card.cardID != model.cardID) return;
        // The card slides into its look-alike on the edge and they merge.
        e.F.Move(0);
        Assert.Equal((new GridIndex(0, 2), 3), (e.Card.xyIndex, e.Card.GrowthLevel));
        Assert.Equal(effect, e.Card.cardData.cardEffect);
    }
}
