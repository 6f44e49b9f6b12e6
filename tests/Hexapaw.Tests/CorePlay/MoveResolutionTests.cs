/*
 * Checks what one move does to the cards: who slides, who merges, what blocks a lane, and what is
 * counted, drawn and discarded. The lane tests write a column as text with Lay, run move 0 and
 * compare the text that Read gives back. The others place cards with Put and record effects
 * through EffectBranchHook, which is reached through PlayerManager.ins and so is set after the
 * fixture has built the game. Sounds can be asserted only after WithSounds has named the clips.
 */
using Hexapaw.Game.Board;
using Hexapaw.Game.Definitions;

namespace Hexapaw.Tests.CorePlay;

/// <summary>The slide pass and the merges, seen through a swipe up the middle column (back (0,−2) to
/// front (0,2)).</summary>
public class MoveResolutionTests
{
    /// <summary>
    /// Move 0 raises y, so index 0 is the back cell and the last index is the front cell, which has
    /// nowhere to go.
    /// </summary>
    private static readonly (int x, int y)[] Column = { (0, -2), (0, -1), (0, 0), (0, 1), (0, 2) };

    /// <summary>Lays out the column from back to front: "A" a card of kind A at growth 1, "A2" at growth 2,
    /// "A*" frozen, "A#" a creeper, "_" a free cell.</summary>
    private static void Lay(PlayFixture f, string lane)
    {
        var tokens = lane.Split(' ');
        for (int i = 0; i < tokens.Length; i++)
        {
            var t = tokens[i];
            if (t == "_") continue;
            // The mark is read before it is trimmed off, so "A2*" becomes kind A at growth 2,
            // frozen.
            bool frozen = t.EndsWith('*'), creeper = t.EndsWith('#');
            var core = t.TrimEnd('*', '#');
            // A token without digits means growth 1, which Read also leaves unwritten, so the
            // texts before and after compare directly.
            int level = core.Length > 1 ? int.Parse(core[1..]) : 1;
            var card = f.Put(core[..1], Column[i].x, Column[i].y, level);
            if (frozen) card.IsFreezing = true;
            if (creeper) card.IsCreeper = true;
        }
    }

    private static string Read(PlayFixture f) => string.Join(" ", Column.Select(c =>
    {
        var card = f.At(c.x, c.y);
        // N is the card drawn from the pile, which may enter the lane during the move; reading it
        // as free keeps the expected text about the laid cards.
        if (card == null || card.cardID == "N") return "_";
        var s = card.cardID + (card.GrowthLevel > 1 ? card.GrowthLevel.ToString() : "");
        return s + (card.IsFreezing ? "*" : card.IsCreeper ? "#" : "");
    }));

    /// <summary>
    /// Cards are settled from the front, each moving one cell at most. In "A A A B C" the front
    /// pair merges at (0, 0) and the last A only steps up behind it, giving "_ A A2 B C". In "A A _
    /// B _" the front A has moved on before the other arrives, so nothing merges. Growths add up,
    /// so A2 and A give A3. A creeper stays put but can be merged into, and E2 comes out without
    /// the creeper mark.
    /// </summary>
    [Theory]
    [InlineData("A A B C D", "_ A2 B C D", 1)]
    [InlineData("A A A B C", "_ A A2 B C", 1)]
    [InlineData("A A A A B", "_ A A A2 B", 1)]
    [InlineData("A A _ B _", "_ A A _ B", 0)]
    [InlineData("A A* B C D", "A A* B C D", 0)]
    [InlineData("A B C D E#", "A B C D E#", 0)]
    [InlineData("A B C E E#", "_ A B C E2", 1)]
    [InlineData("A2 A B C D", "_ A3 B C D", 1)]
    [InlineData("A A2 B C D", "_ A3 B C D", 1)]
    public void LanesSlideAndMergeOneCellAtATime(string before, string after, int merges)
    {
        var f = new PlayFixture().Cleared();
        Lay(f, before);
        f.Pool("N");
        int total = f.Bm.cardBoardList.Count;
        f.Move(0);
        Assert.Equal(after, Read(f));
        // Each merge takes one card off the board: five cards with one merge leave four, not
        // counting the N that entered.
        Assert.Equal(total - merges, f.Bm.cardBoardList.Count(c => c.cardID != "N"));
        Assert.Equal(merges, f.Bm.Chain);
    }

    [Fact]
    public void AFrozenPairAndACreeperPlayTheirSoundsAndLeaveTheLaneStill()
    {
        var f = new PlayFixture().Cleared().WithSounds();
        Lay(f, "A A* B C D");
        f.Move(0);
        Assert.Contains("freezingClip", f.Sounds());
        Assert.Contains("cantMoveClip", f.Sounds());

        f.Cleared();
        Lay(f, "A B C D E#");
        // Z stands in the next column with a free cell ahead, so the move has something to slide
        // while the creeper's lane stays still.
        f.Put("Z", -1, -1);
        f.Move(0);
        Assert.Contains("creeperClip", f.Sounds());
        Assert.Equal("A B C D E#", Read(f));
        Assert.NotNull(f.At(-1, 0));
    }

    [Fact]
    public void MergingRaisesTheSkillLevelOrCleansesTheSurvivor()
    {
        var f = new PlayFixture().Cleared();
        var oneTime = PlayFixture.Kind("K", CardData.PlayType.OneTime);
        f.Put(oneTime, 0, 1);
        f.Put(oneTime, 0, 2);
        // Growth 1 is below the first skill level, so the card is not yet playable; the merge to 2
        // crosses into skill level 1.
        Assert.False(f.At(0, 2)!.IsPlayable);
        f.Move(0);
        var grown = f.At(0, 2)!;
        Assert.Equal(2, grown.GrowthLevel);
        Assert.Equal(1, grown.skillLevel);
        Assert.True(grown.IsPlayable);

        // Same band: 2 + 1 keeps skill level 1 and the merge clears the survivor's statuses.
        grown.IsFear = true;
        f.Put(oneTime, 0, 1);
        f.Move(0);
        var again = f.At(0, 2)!;
        Assert.Same(grown, again);
        Assert.Equal(3, again.GrowthLevel);
        Assert.Equal(1, again.skillLevel);
        Assert.False(again.IsFear);
        Assert.False(again.isInStatus);
    }

    [Fact]
    public void AnOverflowingPassiveSurvivorPlaysFirstAndStopsAtSixteen()
    {
        var f = new PlayFixture().Cleared();
        var played = new List<(string id, int level)>();
        Hexapaw.Game.Effects.PlayerManager.ins!.EffectBranchHook = (card, effect) =>
        {
            // Growth is noted at the moment of play, which shows whether the effect ran with the
            // capped value. Returning null leaves the effect without a routine of its own.
            played.Add((card.cardID!, card.GrowthLevel));
            return null;
        };
        var passive = PlayFixture.Kind("P", CardData.PlayType.Passive, effect: CardData.CardEffect.GainStar);
        f.Put(passive, 0, 1, 4);
        // 4 + 16 would be 20; the survivor stays at 16 and plays once for the overflow.
        f.Put(passive, 0, 2, 16);
        f.Move(0);
        Assert.Equal(new[] { ("P", 16) }, played);
        Assert.Equal(16, f.At(0, 2)!.GrowthLevel);
        Assert.Equal(4, f.At(0, 2)!.skillLevel);
    }

    [Fact]
    public void AnOverflowingSurvivorThatDiscardsItsOwnPartnerLeavesItInThePileOnce()
    {
        var f = new PlayFixture().Cleared();
        var goat = PlayFixture.Kind("G", CardData.PlayType.Passive, effect: CardData.CardEffect.DiscardRandomAround);
        // The first parameter is 1 at all four levels, so the amount is the same whichever skill
        // level the survivor plays at.
        goat.var1stLv1 = goat.var1stLv2 = goat.var1stLv3 = goat.var1stLv4 = 1;
        var partner = f.Put(goat, 0, 1, 4);
        var survivor = f.Put(goat, 0, 2, 16);
        // A draw pile, so that the discard pile stays as the move leaves it.
        for (int i = 0; i < 3; i++) f.Pool("D" + i);
        f.Move(0);
        // The partner can be discarded twice over, by the survivor's effect and by the merge
        // itself, yet must be listed once.
        Assert.Single(f.Bm.discardPoolCardList, c => c == partner);
        Assert.Equal(f.Bm.discardPoolCardList.Count, f.Bm.DiscardPileCount);
        Assert.DoesNotContain(partner, f.Bm.cardBoardList);
        Assert.Same(survivor, f.At(0, 2));
        Assert.Equal(16, survivor.GrowthLevel);
    }

    [Fact]
    public void AMatchingCardPlaysBothCardsInsteadOfMerging()
    {
        var f = new PlayFixture().Cleared();
        var order = new List<int>();
        // Notes the row each card stands in as it plays.
        Hexapaw.Game.Effects.PlayerManager.ins!.EffectBranchHook = (card, _) => { order.Add(card.xyIndex.y); return null; };
        var matching = PlayFixture.Kind("M", CardData.PlayType.Matching, effect: CardData.CardEffect.GainStar);
        f.Put(matching, 0, 1);
        f.Put(matching, 0, 2);
        f.Move(0);
        // Two entries of 2 mean the sliding card had already taken the front row when its turn to
        // play came.
        Assert.Equal(new[] { 2, 2 }, order);
        Assert.Equal(2, f.Bm.cardBoardList.Count);
        Assert.All(f.Bm.cardBoardList, c => Assert.Equal(1, c.GrowthLevel));
    }

    [Fact]
    public void ASwipeWhereNothingSlidesIsNotCounted()
    {
        var f = new PlayFixture().Cleared().WithSounds();
        // (0, 2) is the front end of its column, so move 0 has nothing to slide.
        var card = f.Put("A", 0, 2);
        var next = f.Pool("N");
        f.Mb.ShowNextCard();
        f.Gm.Turn = 20;
        var at = card.Owner.Position;
        // The swipe still starts and ends a move, which f.Move insists on; only its consequences,
        // the count, the turn and the new card, are left out.
        f.Move(0);
        Assert.Contains("cantMoveClip", f.Sounds());
        Assert.DoesNotContain("slidingCardClip", f.Sounds());
        Assert.Equal(0, f.Gm.move);
        Assert.Equal(20, f.Gm.Turn);
        Assert.Equal(0, f.Bm.Chain);
        Assert.Same(next, f.Mb.nextCard);
        Assert.Single(f.Bm.cardBoardList);
        Assert.Equal(at, card.Owner.Position);
        Assert.True(f.Gm.isSlideFinish);
        Assert.False(f.Gm.isCardMoving);
    }

    [Fact]
    public void ACountedMoveLowersTheTurnsAndBringsTheNextCardFromTheDrawPile()
    {
        var f = new PlayFixture().Cleared().WithSounds();
        f.Put("A", 0, 0);
        var next = f.Pool("N");
        f.Pool("M");
        f.Mb.ShowNextCard();
        // The shown card is read back instead of assuming whether N or M is drawn first.
        var second = f.Mb.nextCard;
        f.Gm.Turn = 20;
        f.Move(0);
        Assert.Contains("slidingCardClip", f.Sounds());
        Assert.Equal(1, f.Gm.move);
        Assert.Equal(19, f.Gm.Turn);
        Assert.Equal(2, f.Bm.cardBoardList.Count);
        Assert.Contains(second!, f.Bm.cardBoardList);
        Assert.NotNull(f.Mb.nextCard);
        Assert.NotSame(second, f.Mb.nextCard);
        // Of the two pooled cards one has entered the board and the other is now the next card, so
        // the pile is empty.
        Assert.Equal(0, f.Bm.CardPoolCount);
        Assert.Equal(new GridIndex(0, 1), f.At(0, 1)!.xyIndex);
        _ = next;
    }
}
