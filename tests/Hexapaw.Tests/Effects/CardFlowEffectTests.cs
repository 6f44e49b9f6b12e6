/*
 * Plays one card effect at a time on a small hex board and checks where the cards end up.
 * EffectBoard.Of lays out the played card, Put and its relatives add cards and piles, Play runs
 * the effect with the given presses, and the asserts read the zones, stars and sounds. Play fails
 * if a choice is left without a press or a press is left over, so the number of presses also
 * states how many choices the effect offers. Cases without a target or a free cell run in beginner
 * mode through MessageOf, which returns the message shown. EffectBoard.Pm reads a static instance,
 * so a board is played out before the next is built.
 */
using Hexapaw.Game.Board;
using Hexapaw.Game.Cards;
using Hexapaw.Game.Definitions;
using Effect = Hexapaw.Game.Definitions.CardData.CardEffect;
using GameMode = Hexapaw.Game.Shell.GameManager.GameMode;
using PlayType = Hexapaw.Game.Definitions.CardData.PlayType;
using Timing = Hexapaw.Game.Definitions.CardData.Timing;

namespace Hexapaw.Tests.Effects;

/// <summary>The effects that hunt, vanish, draw, summon, generate and discard cards.</summary>
public class CardFlowEffectTests
{
    /// <summary>
    /// Kinds are compared by id because a generated card is a new object. Empty deck slots are
    /// tolerated.
    /// </summary>
    private static bool IsDeckKind(Card c) => EffectBoard.Pm.playerDeckData.playerDeckCardDataList.Any(d => d?.cardID == c.cardID);


    /// <summary>
    /// The prey's level 3 shows in each row: 6 stars with a second parameter of 2, a chain of 3, or
    /// growth from the default level 2 to 5.
    /// </summary>
    [Theory]
    [InlineData(Effect.HuntTargetAndGainStar, 6, 0, 2)]
    // A chain that rises pays its chain star.
    [InlineData(Effect.HuntTargetAndGainChain, 1, 3, 2)]
    [InlineData(Effect.VanishTargetAroundAndUpgradeSelf, 0, 0, 5)]
    public void AHunterTakesTheChosenCardsCellAndIsPaidByItsLevel(Effect effect, int stars, int chain, int level)
    {
        var e = EffectBoard.Of(effect, 1, 2);
        var prey = e.Put("A", 1, 0, 3);
        // A second neighbour makes the prey a real choice. A lone candidate is taken without
        // asking, and the press given below would then be left over and fail the run.
        e.Put("B", 0, 1);
        e.Play(prey);
        Assert.Equal(new GridIndex(1, 0), e.Card.xyIndex);
        Assert.Contains(prey, e.VanishedCards);
        Assert.Contains("huntClip", e.Sounds);
        Assert.Equal((stars, chain, level), (e.Stars, e.F.Bm.Chain, e.Card.GrowthLevel));
        e.AssertZonesSound();
    }

    [Fact]
    public void RandomHuntsLeaveNewDeckCardsOfTheHuntedLevel_RandomVanishingTakesOthers()
    {
        var e = EffectBoard.Of(Effect.VanishRandomAndGenerateRandom, 1, 2);
        var prey = new[] { e.Put("A", 1, 0, 3), e.Put("B", -2, 2, 3) };
        // The cells are noted before the play, because the hunted card has left the board by the
        // time its cell is compared.
        var cells = prey.Select(c => c.xyIndex).ToList();
        e.Play();
        // Chance picks the prey, so the test first finds out which one vanished and then expects
        // the hunter on that card's former cell.
        int hunted = Array.FindIndex(prey, c => e.VanishedCards.Contains(c));
        Assert.Single(prey, c => e.VanishedCards.Contains(c));
        Assert.Equal(cells[hunted], e.Card.xyIndex);
        // Leaving out the played card and both prey leaves only what the effect made: two cards at
        // the prey's level 3.
        var made = e.Board.Where(c => c != e.Card && !prey.Contains(c)).ToList();
        Assert.Equal(2, made.Count);
        Assert.All(made, c => Assert.True(c.GrowthLevel == 3 && IsDeckKind(c)));
        e.AssertZonesSound();

        // With no other card on the board there is nothing to hunt. Beginner mode is needed
        // because expert mode shows no message.
        var alone = EffectBoard.Of(Effect.VanishRandomAndGenerateRandom, 1, 2, mode: GameMode.BeginnerMode);
        Assert.Equal(EffectBoard.NoTarget, EffectBoard.MessageOf(alone));

        var v = EffectBoard.Of(Effect.VanishRandomCard, 2);
        var others = new[] { v.Put("A", 1, 0), v.Put("B", 2, 0), v.Put("C", -1, 0) };
        v.Play();
        Assert.Equal(2, others.Count(c => v.VanishedCards.Contains(c)));
        Assert.Contains(v.Card, v.Board);
    }

    /// <summary>
    /// The number drawn is the smallest of the count, the free cells and the cards at hand: a count
    /// of 5 with 3 cells and 3 cards draws 3. In the last row 0 is a switch, not a cell count: it
    /// leaves 2 cells free and lays the three cards in the discard pile instead of the pool.
    /// </summary>
    [Theory]
    [InlineData(3, 1, 1)]
    [InlineData(3, 5, 3)]
    [InlineData(0, 2, 2)]
    public void DrawingPutsPoolCardsOnRandomEmptyCells_NeverMoreThanThereAreCellsOrCards(int freeCells, int count, int drawn)
    {
        var e = EffectBoard.Of(Effect.Draw, count);
        e.Fill(leaveFree: freeCells == 0 ? 2 : freeCells);
        // With no pool the discard pile is shuffled in first.
        if (freeCells == 0) { e.Discarded("A"); e.Discarded("B"); e.Discarded("C"); }
        else { e.F.Pool("A"); e.F.Pool("B"); e.F.Pool("C"); }
        int before = e.Board.Count;
        e.Play();
        Assert.Equal(drawn, e.Board.Count - before);
        Assert.Null(e.F.Mb.nextCard);
        e.AssertZonesSound();

        var full = EffectBoard.Of(Effect.Draw, 1, mode: GameMode.BeginnerMode);
        full.Fill();
        full.F.Pool("A");
        Assert.Equal(EffectBoard.NoTile, EffectBoard.MessageOf(full));
        // The play that finds no free cell must leave the pool card where it is.
        Assert.Single(full.Pool);
    }

    /// <summary>The first drawn card is still in flight when the emptied pool is refilled for the second:
    /// its landing must not let the refill end before the refilled card has reached the pool, or that card
    /// is drawn out of a glide that still pulls it back, and the board never settles. A glide slower than the
    /// draw's flourish (or a long frame) makes the landing fall inside the refill.</summary>
    [Fact]
    public void ADrawThatEmptiesThePoolMidwayWaitsForTheRefillBeforeDrawingOn()
    {
        // Two draws against a single pool card force the refill between them, and the one
        // discarded card is all it can bring.
        var e = EffectBoard.Of(Effect.Draw, 2);
        var first = e.F.Pool("A");
        var second = e.Discarded("B");
        // The card is placed at the discard pile so that it has a real distance to glide to the
        // pool.
        second.Owner.Position = e.F.Bm.discardPilePosition;
        e.F.Mb.moveSpeed = 0.6f;
        e.Play();
        e.AssertZonesSound();
        foreach (var c in new[] { first, second })
        {
            Assert.Contains(c, e.Board);
            // Only x and y are compared, as z is overwritten with the tile's own. A card still
            // pulled by an old glide would be off its tile.
            Assert.Equal(e.F.Bm.allTilePositionDic[c.xyIndex], c.Owner.Position with { z = e.F.Bm.allTilePositionDic[c.xyIndex].z });
        }
        // No routine may remain on either manager. One left over would mean a glide or a refill
        // that never finished.
        Assert.Empty(e.F.Host.World.Routines.Of(e.F.Mb.Owner).Concat(e.F.Host.World.Routines.Of(EffectBoard.Pm.Owner)));
    }

    [Fact]
    public void DiscardAndDrawSendsRandomCardsAwayAndDrawsNewOnes()
    {
        var e = EffectBoard.Of(Effect.DiscardRandomAndDraw, 1, 2);
        e.Put("X", 1, 0);
        // Three pool cards for two draws keep the pool from running dry, so the discarded card is
        // not shuffled back in and the pile still holds exactly one.
        var pool = new[] { e.F.Pool("A"), e.F.Pool("B"), e.F.Pool("C") };
        e.Play();
        Assert.Single(e.Discard);
        Assert.Equal(2, pool.Count(c => e.Board.Contains(c)));
        e.AssertZonesSound();
    }

    /// <summary>
    /// The played card takes one of the 19 cells, so 18 is an otherwise empty board. In the second
    /// row a single free cell cuts the three cards asked for to one.
    /// </summary>
    [Theory]
    [InlineData(18, 2, 2)]
    [InlineData(1, 3, 1)]
    public void RandomGenerationMakesDeckCardsOfTheLevelGiven(int freeCells, int count, int made)
    {
        var e = EffectBoard.Of(Effect.RandomGenerate, count, 3);
        if (freeCells < 18) e.Fill(leaveFree: freeCells);
        int before = e.Board.Count;
        e.Play();
        // New cards are added at the end of the board list, so whatever follows the old count was
        // made by the effect.
        var news = e.Board.Skip(before).ToList();
        Assert.Equal(made, news.Count);
        Assert.All(news, c => Assert.True(c.GrowthLevel == 3 && IsDeckKind(c)));
        Assert.Contains("generateClip", e.Sounds);

        var full = EffectBoard.Of(Effect.RandomGenerate, count, 3, mode: GameMode.BeginnerMode);
        full.Fill();
        Assert.Equal(EffectBoard.NoTile, EffectBoard.MessageOf(full));
    }

    /// <summary>
    /// With a parameter of 2, one empty neighbour yields nothing, while three yield a single card
    /// and not one for each cell.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(3, 1)]
    public void GeneratingAroundNeedsEnoughEmptyNeighbours(int emptyNeighbours, int made)
    {
        var e = EffectBoard.Of(Effect.GenerateAroundEmpty, 2);
        var around = HexGeometry.Around(new GridIndex(0, 0));
        // The first few neighbours stay empty and the rest are filled, so the number skipped is
        // the number of empty ones.
        foreach (var cell in around.Skip(emptyNeighbours)) e.Put("N", cell.x, cell.y);
        int before = e.Board.Count;
        e.Play();
        var news = e.Board.Skip(before).ToList();
        Assert.Equal(made, news.Count);
        Assert.All(news, c => Assert.True(c.GrowthLevel == 1 && GridIndex.Distance(c.xyIndex, new GridIndex(0, 0)) == 1));
    }

    [Fact]
    public void TheSheepCopiesTheChosenKind_OrSaysWhatIsMissing()
    {
        var e = EffectBoard.Of(Effect.GenerateTarget, 1);
        var model = e.Put("M", 1, 0, 5);
        // At distance 2 this card is out of reach. That leaves M as the only candidate, which is
        // why no press is given.
        e.Put("Far", -2, 0);
        e.Play();
        var copy = Assert.Single(e.Board, c => c.cardID == "M" && c != model);
        // The copy takes the kind of its model but not its level: it starts at 1 although M stands
        // at 5.
        Assert.Equal(1, copy.GrowthLevel);

        var none = EffectBoard.Of(Effect.GenerateTarget, 1, mode: GameMode.BeginnerMode);
        none.Put("Far", -2, 0);
        Assert.Equal(EffectBoard.NoTarget, EffectBoard.MessageOf(none));

        // Here there are neighbours to copy but no cell for the copy, so the message is about the
        // tile and not the target.
        var full = EffectBoard.Of(Effect.GenerateTarget, 1, mode: GameMode.BeginnerMode);
        full.Fill();
        Assert.Equal(EffectBoard.NoTile, EffectBoard.MessageOf(full));
    }

    [Fact]
    public void TheDogSkipsDiscardedCardsOfItsOwnKindAndBringsBackTheNewestOthers()
    {
        var e = EffectBoard.Of(Effect.SummonDiscarded, 2);
        var old = e.Discarded("A");
        var b = e.Discarded("B");
        var c = e.Discarded("C");
        var own = new[] { e.Discarded("P"), e.Discarded("P") };
        // Both get the played card's own id, as the skipping goes by kind. They are also the
        // newest in the pile, so taking the newest two without a check would bring back these
        // instead of C and B.
        own[0].cardData!.cardID = own[1].cardData!.cardID = "P";
        e.Play();
        Assert.Contains(b, e.Board);
        Assert.Contains(c, e.Board);
        Assert.Contains(old, e.Discard);
        Assert.All(own, x => Assert.Contains(x, e.Discard));
        e.AssertZonesSound();

        var empty = EffectBoard.Of(Effect.SummonDiscarded, 2, mode: GameMode.BeginnerMode);
        Assert.Equal(EffectBoard.NoTarget, EffectBoard.MessageOf(empty));
    }

    [Fact]
    public void ThePhoenixBringsBackRandomVanishedCards_NoMoreThanTheFreeCells()
    {
        var e = EffectBoard.Of(Effect.SummonRandomVanished, 3);
        // The cards vanish before the board is filled, because each is first put on the cell (2,
        // 0) and needs it free.
        var gone = new[] { e.Vanished("A"), e.Vanished("B"), e.Vanished("C"), e.Vanished("D") };
        e.Fill(leaveFree: 2);
        e.Play();
        // Three are asked for and four have vanished, but two free cells allow only two to return,
        // which leaves two behind.
        Assert.Equal(2, gone.Count(c => e.Board.Contains(c)));
        Assert.Equal(2, e.VanishedCards.Count);
        e.AssertZonesSound();
    }

    [Fact]
    public void TheNextCardCanBeTakenFromTheDiscardPileByLevel_OrFromThePoolByKind()
    {
        var e = EffectBoard.Of(Effect.ChangeDrawFromDiscard, 2);
        var oldNext = e.F.Pool("N");
        // N is the only pool card at this point, so it is certain to become the next card. It must
        // go back to the pool when another takes its place.
        e.F.Mb.ShowNextCard();
        e.Discarded("A", 1);
        var two = e.Discarded("B", 2);
        e.Play();
        Assert.Same(two, e.F.Mb.nextCard);
        Assert.Equal(new[] { two }, e.F.Bm.nextCardList);
        Assert.Contains(oldNext, e.Pool);
        e.AssertZonesSound();

        var p = EffectBoard.Of(Effect.ChangeDrawIntoTarget, 1);
        var model = p.Put("M", 1, 0);
        var next = p.F.Pool("N");
        p.F.Mb.ShowNextCard();
        // X and the second M join the pool after N was shown, so the effect has to pick by kind
        // between X and M.
        p.F.Pool("X");
        var wanted = p.F.Pool("M");
        p.Play();
        // The next card is the M from the pool. The one on the board only names the kind and stays
        // where it is.
        Assert.Same(wanted, p.F.Mb.nextCard);
        Assert.Contains(next, p.Pool);
        Assert.Contains(model, p.Board);
        p.AssertZonesSound();
    }

    /// <summary>The discarding effects: the board around the card at the centre, what is pressed, and
    /// which cards must end in the discard pile (by the names given to them).</summary>
    [Theory]
    [InlineData(Effect.DiscardTarget, 2, 0, "A,B,C", "A,C", "A,C")]
    [InlineData(Effect.DiscardAllAround, 1, 0, "A,B,C,F", "", "A,B,C")]
    [InlineData(Effect.DiscardTargetAround, 1, 1, "A,B,F", "B", "B")]
    [InlineData(Effect.DiscardRandomSameKindAround, 1, 0, "S,S,S,F", "", "S,S,S")]
    public void DiscardingEffectsSendTheirCardsToThePile(Effect effect, int a, int b, string board, string presses, string discarded)
    {
        var e = EffectBoard.Of(effect, a, b);
        var cells = new[] { new GridIndex(1, 0), new GridIndex(0, 1), new GridIndex(-1, 0) };
        var cards = new List<Card>();
        var names = board.Split(',');
        for (int i = 0; i < names.Length; i++)
        {
            // F stands at distance 2, out of reach of the effects around the card. It comes fourth
            // in two of the rows, where cells has no entry for it.
            var cell = names[i] == "F" ? new GridIndex(-2, 2) : cells[i];
            cards.Add(e.Put(names[i], cell.x, cell.y));
        }
        // An empty string is handled apart because Split would return one empty name, and First
        // would throw for want of such a card.
        var press = presses.Length == 0 ? Array.Empty<object>() : presses.Split(',').Select(n => (object)cards.First(c => c.cardID == n)).ToArray();
        e.Play(press);
        // Both sides are sorted, since this checks which cards are discarded and not in what
        // order.
        Assert.Equal(discarded.Split(',').OrderBy(x => x), e.Discard.Select(c => c.cardID!).OrderBy(x => x));
        Assert.Contains("discardCardClip", e.Sounds);
        e.AssertZonesSound();
    }

    [Fact]
    public void RandomDiscardsTakeTheirCountOfOthers_OrOneNeighbour()
    {
        var e = EffectBoard.Of(Effect.DiscardRandomCard, 2);
        var others = new[] { e.Put("A", 1, 0), e.Put("B", 2, 0), e.Put("C", -1, 0) };
        e.Play();
        Assert.Equal(2, others.Count(c => e.Discard.Contains(c)));

        var g = EffectBoard.Of(Effect.DiscardRandomAround, 0);
        // Two neighbours and one card at distance 2: exactly one of the two must go, whichever
        // chance picks, and the far one must stay.
        var near = new[] { g.Put("A", 1, 0), g.Put("B", 0, 1) };
        var far = g.Put("C", 2, 0);
        g.Play();
        Assert.Single(near, c => g.Discard.Contains(c));
        Assert.Contains(far, g.Board);

        var alone = EffectBoard.Of(Effect.DiscardRandomAround, 0, mode: GameMode.BeginnerMode);
        alone.Card.cardData!.playType = PlayType.OneTime;
        Assert.Equal(EffectBoard.NoTarget, EffectBoard.MessageOf(alone));
    }

    /// <summary>From the board's bottom edge (0, 2) pointing inward at (0, 1): the lane is (0, 1), (0, 0),
    /// (0, -1); the rhino ends on the farthest lane cell.</summary>
    [Theory]
    [InlineData(3, "0,1;0,-1", "0,-1")]
    [InlineData(2, "0,1;0,-1", "0,0")]
    [InlineData(4, "0,1;0,-2", "0,-2")]
    public void TheRhinoClearsALaneAndSlidesToItsFarEnd(int length, string lane, string end)
    {
        var e = EffectBoard.Of(Effect.DiscardTargetLane, length, x: 0, y: 2);
        // The cards are listed from the nearest cell outward, which is also the order expected in
        // the discard pile.
        var laneCards = lane.Split(';').Select(s => s.Split(',').Select(int.Parse).ToArray()).Select(p => e.Put("L", p[0], p[1])).ToList();
        // This card stands next to the rhino but outside the lane, so it must not be swept along.
        var aside = e.Put("S", 1, 1);
        // Pressing the nearest lane card sets the direction. With length 2 the lane is (0, 1) and
        // (0, 0), so the card on (0, -1) is not reached.
        e.Play(laneCards[0]);
        var p2 = end.Split(',').Select(int.Parse).ToArray();
        Assert.Equal(new GridIndex(p2[0], p2[1]), e.Card.xyIndex);
        // Both lane cards lie within the lane of 3 or 4; a lane of 2 reaches only the first.
        Assert.Equal(length >= 3 ? laneCards : laneCards.Take(1), e.Discard);
        if (length == 2) Assert.Contains(laneCards[1], e.Board);
        Assert.Contains(aside, e.Board);
        e.AssertZonesSound();
    }

    [Fact]
    public void KnockingOutAChosenCardTakesItsNeighboursToo_AndTheCardTakesItsCell()
    {
        var e = EffectBoard.Of(Effect.DiscardTargetAllAround, 2);
        var chosen = e.Put("T", 2, -1);
        // Both cells touch (2, -1), whereas C lies on the far side of the board.
        var nextTo = new[] { e.Put("A", 2, 0), e.Put("B", 1, -1) };
        var apart = e.Put("C", -2, 0);
        e.Play(chosen);
        Assert.Equal(new GridIndex(2, -1), e.Card.xyIndex);
        Assert.Contains(chosen, e.Discard);
        Assert.All(nextTo, c => Assert.Contains(c, e.Discard));
        Assert.Contains(apart, e.Board);
        // The neighbours are discarded first and the chosen card after them, so it is the newest
        // in the pile.
        Assert.Equal(chosen, e.Discard.Last());
        e.AssertZonesSound();
    }

    [Fact]
    public void ACardWhoseTimingIsADiscardFiresAfterEachCardKnockedAway_InOrder()
    {
        var e = EffectBoard.Of(Effect.DiscardAllAround, 1);
        var a = e.Put("A", 1, 0);
        var b = e.Put("B", 0, 1);
        // The crow stands at distance 2, so the effect does not discard it and it can react to
        // both discards.
        var crow = e.Put(EffectBoard.Kind("W", Effect.GainStar, 2, 0, PlayType.Passive, timing: Timing.Discard), -2, 2, 2);
        var order = new List<string>();
        EffectBoard.Pm.EffectBranchHook = (c, _) =>
        {
            // The size of the pile at the moment of firing goes into the entry. This tells a crow
            // that fires after each discard from one that fires twice when both are done, which
            // would log "crow after 2" two times.
            order.Add(c == crow ? "crow after " + e.Discard.Count : c.cardID!);
            return null;
        };
        e.Play();
        Assert.Equal(new[] { "P", "crow after 1", "crow after 2" }, order);
        // Two firings at 2 stars each.
        Assert.Equal(4, e.Stars);
        Assert.All(new[] { a, b }, c => Assert.Contains(c, e.Discard));
    }
}
