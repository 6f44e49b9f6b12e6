/*
 * Checks movement from single motions up to the end of a game. The first tests start one routine
 * by hand and follow its position, scale and the SlideCount that opens isSlideFinish. The middle
 * ones run whole moves and use EffectBranchHook to catch the state at the instant an effect fires.
 * The later ones fill the board with unlike cards, so that a chosen cell or pair alone decides
 * whether a move remains, and the last drives the pointer to see when a press is accepted.
 */
using Hexapaw.Engine;
using Hexapaw.Game.Board;
using Hexapaw.Game.Cards;
using Hexapaw.Game.Definitions;
using Hexapaw.Game.Movement;

namespace Hexapaw.Tests.CorePlay;

/// <summary>Movement rules checked against how the game is meant to play, not against how it is coded.</summary>
public class MovementAuditTests
{
    /// <summary>The desktop host hands the game frames of up to 0.1 s after a stall. A motion whose
    /// time runs past its end in one such frame must still arrive and count itself off the batch.</summary>
    [Theory]
    [InlineData("slide", 7)]
    [InlineData("glide", 7)]
    [InlineData("bump", 5)]
    public void AMotionCaughtByALongFrameStillArrivesAndOpensTheGate(string motion, int framesBeforeStall)
    {
        var f = new PlayFixture().Cleared();
        f.Mb.slideInterPolation = InterpType.SmoothStep;
        f.Mb.trySlideInterPolation = InterpType.SmoothStep;
        var card = f.Put("A", 0, 0);
        var start = card.Owner.Position;
        var above = f.Bm.allTilePositionDic[new GridIndex(0, 1)];
        // Stands in for the start of a move: a closed gate and a batch of one motion. The routine
        // must bring the count to 0 itself, which opens the gate.
        f.Gm.isSlideFinish = false;
        f.Mb.SlideCount = 1;
        f.Mb.StartRoutine(motion switch
        {
            "slide" => f.Mb.SlideCardRoutine(card, new GridIndex(0, 1), 0.15f, 0.85f),
            "glide" => f.Mb.MoveCardRoutine(card, above, 0.15f, 2),
            _ => f.Mb.TrySlideCardRoutine(card, HexGeometry.Step(0), 0.15f),
        });
        // The motion lasts 0.15 s and must still be running after these steps, so that the 0.1 s
        // frame is the one that overruns its end.
        f.Host.Step(framesBeforeStall);
        Assert.False(f.Gm.isSlideFinish);
        f.Host.World.Frame(0.1f);
        Assert.True(f.Host.RunUntil(() => f.Gm.isSlideFinish, 1), "the motion never ended");
        Assert.Equal(0, f.Mb.SlideCount);
        // A bump goes towards the neighbour and comes back, so it ends where it began; the other
        // two end on the cell above.
        Assert.Equal(motion == "bump" ? start : above, card.Owner.Position);
        // The slide shrinks the card on its way, so an overrun frame must also restore the scale.
        Assert.Equal(card.originalScale, card.Owner.LocalScale);
    }

    [Fact]
    public void ASlideShrinksOnTheSameEasedTimeAsItTravels()
    {
        var f = new PlayFixture().Cleared();
        f.Mb.slideInterPolation = InterpType.SmoothStep;
        var card = f.Put("A", 0, 0);
        var from = card.Owner.Position;
        var to = f.Bm.allTilePositionDic[new GridIndex(0, 1)];
        float normal = card.Owner.LocalScale.x;
        // The first frame of a slide runs as it starts.
        f.Mb.StartRoutine(f.Mb.SlideCardRoutine(card, new GridIndex(0, 1), 0.15f, 0.5f));
        // One frame has run, so the eased time comes from that frame's share of 0.15 s.
        float eased = Easing.Apply(InterpType.SmoothStep, f.Host.World.DeltaTime / 0.15f);
        Assert.Equal(from.y + (to.y - from.y) * eased, card.Owner.Position.y, 4);
        // With a shrink of 0.5, an eased time of 0.2 would leave 0.9 of the normal scale. Easing
        // the position but not the scale would fail here.
        Assert.Equal(normal * (1 - 0.5f * eased), card.Owner.LocalScale.x, 4);
    }

    /// <summary>The entry edges as the board's geometry names them: cells with the given sums.</summary>
    public static TheoryData<int, string> EntryEdges => new()
    {
        { 0, "x+y=-2 | y=-2" },
        { 1, "x+y=2 | y=2" },
        { 2, "x+y=-2 | x=-2" },
        { 3, "x=2 | y=-2" },
        { 4, "x=-2 | y=2" },
        { 5, "x+y=2 | x=2" },
    };

    [Theory]
    [MemberData(nameof(EntryEdges))]
    public void EachMoveTypeHasItsFiveEntryCellsInCellOrder(int moveType, string rule)
    {
        bool Holds(GridIndex c, string term)
        {
            // "x+y=-2" splits into the name "x+y" and the value -2; a name other than x or y is
            // taken as the sum. Trim removes the spaces left around the bar.
            var parts = term.Trim().Split('=');
            int v = int.Parse(parts[1]);
            return parts[0] switch { "x" => c.x == v, "y" => c.y == v, _ => c.x + c.y == v };
        }
        // Each edge has three cells and the two share a corner, so 3 + 3 - 1 gives five. For type
        // 0 the shared cell is (0, -2), and Any takes it once. Filtering the ordered cells keeps
        // their order, which the comparison with EntryList also checks.
        var expected = HexGeometry.CellsInOrder().Where(c => rule.Split('|').Any(t => Holds(c, t))).ToList();
        Assert.Equal(5, expected.Count);
        var f = new PlayFixture();
        Assert.Equal(expected, f.Mb.EntryList(moveType));
    }

    [Fact]
    public void AMatchingPairPlaysTheSlidingCardFirst()
    {
        var f = new PlayFixture().Cleared();
        var played = new List<Card>();
        // The cards themselves are recorded, since both stand in the same row when they play and a
        // coordinate could not tell them apart.
        Hexapaw.Game.Effects.PlayerManager.ins!.EffectBranchHook = (card, _) => { played.Add(card); return null; };
        var matching = PlayFixture.Kind("M", CardData.PlayType.Matching, effect: CardData.CardEffect.GainStar);
        var behind = f.Put(matching, 0, 1);
        var ahead = f.Put(matching, 0, 2);
        f.Move(0);
        Assert.Equal(new[] { behind, ahead }, played);
    }

    /// <summary>
    /// The higher growth survives, and on a tie the sliding card does, so with 1 and 1 the card
    /// ahead is hidden.
    /// </summary>
    [Theory]
    [InlineData(1, 2, "behind")]
    [InlineData(2, 1, "ahead")]
    [InlineData(1, 1, "ahead")]
    public void TheCardAMergeDiscardsIsHiddenBeforeTheMoveTimingFires(int behindLevel, int aheadLevel, string hidden)
    {
        var f = new PlayFixture().Cleared();
        Card? behind = null, ahead = null;
        (bool behindShown, bool aheadShown)? seen = null;
        Hexapaw.Game.Effects.PlayerManager.ins!.EffectBranchHook = (card, _) =>
        {
            // Keeps the first play alone; later ones would show the board after the timing under
            // test.
            seen ??= (behind!.spriteList!.ActiveSelf, ahead!.spriteList!.ActiveSelf);
            return null;
        };
        var watcher = PlayFixture.Kind("W", CardData.PlayType.Passive, CardData.Timing.Move, CardData.CardEffect.GainStar);
        // (-2, 2) is the front of its column, so the watcher stays still and takes no part in the
        // merge.
        f.Put(watcher, -2, 2, 2);
        behind = f.Put("A", 0, 1, behindLevel);
        ahead = f.Put("A", 0, 2, aheadLevel);
        f.Pool("N");
        f.Move(0);
        // For "behind" the expected pair is (false, true): the discarded card is already hidden
        // and the survivor still shown.
        Assert.Equal((hidden != "behind", hidden != "ahead"), seen);
        var survivor = Assert.Single(f.Bm.cardBoardList, c => c.cardID == "A");
        Assert.Same(hidden == "behind" ? ahead : behind, survivor);
        Assert.True(survivor.spriteList!.ActiveSelf);
    }

    [Fact]
    public void StuckFiresAfterEverySlideHasEndedAndOnlyWhenSomethingSlid()
    {
        var f = new PlayFixture().Cleared();
        var fired = new List<(bool gateOpen, WorldPoint mover)>();
        Card? mover = null;
        Hexapaw.Game.Effects.PlayerManager.ins!.EffectBranchHook = (card, _) =>
        {
            // Samples the gate and the mover's place when the effect fires, since by the end of
            // the move both would look right whatever the order had been.
            if (card.cardID == "S") fired.Add((f.Gm.isSlideFinish, mover!.Owner.Position));
            return null;
        };
        var stuck = PlayFixture.Kind("S", CardData.PlayType.Passive, CardData.Timing.Stuck, CardData.CardEffect.GainStar);
        f.Put(stuck, 0, 2, 2);
        mover = f.Put("A", -2, 0);
        f.Move(0);
        var arrived = f.Bm.allTilePositionDic[new GridIndex(-2, 1)];
        // One entry proves a single firing, with the gate open and the mover already at (-2, 1).
        Assert.Equal(new[] { (true, arrived) }, fired);

        // Both cards at the top of their columns: nothing slides, so nothing is stuck either.
        f.Cleared();
        fired.Clear();
        f.Put(stuck, 0, 2, 2);
        mover = f.Put("A", -2, 2);
        int moves = f.Gm.move;
        f.Move(0);
        Assert.Equal(moves, f.Gm.move);
        Assert.Empty(fired);
    }

    [Fact]
    public void AFullBoardIsStuckWhenTheOnlyFreeCellLiesBeyondCreepers()
    {
        // The free cell (0, 2) is reached only through (0, 1), (−1, 2) and (1, 1).
        var gate = new[] { new GridIndex(0, 1), new GridIndex(-1, 2), new GridIndex(1, 1) };
        foreach (int creepers in new[] { 2, 3 })
        {
            var f = new PlayFixture().Cleared();
            int n = 0;
            foreach (var cell in f.Bm.allTileXyList)
            {
                if (cell == new GridIndex(0, 2)) continue;
                // Each card gets a kind of its own, so no pair can merge and the free cell is the
                // only way left to move.
                var card = f.Put("K" + n++, cell.x, cell.y);
                // IndexOf gives -1 for a cell outside the gate. With two creepers (1, 1) can still
                // slide into the free cell; with three nothing can.
                if (Array.IndexOf(gate, cell) is int i && i >= 0 && i < creepers) card.IsCreeper = true;
            }
            f.Mb.CheckMovable();
            Assert.Equal(creepers < 3, f.Mb.isMoved);
        }
    }

    [Fact]
    public void ADrownedPlayableCardDoesNotKeepAStuckBoardAlive()
    {
        var f = new PlayFixture().Cleared();
        int n = 0;
        Card? keeper = null;
        foreach (var cell in f.Bm.allTileXyList)
        {
            if (cell == new GridIndex(0, 2)) continue;
            if (cell == new GridIndex(-2, 2))
            {
                var kind = PlayFixture.Kind("P", CardData.PlayType.OneTime);
                kind.isGameOverFactor = true;
                // Growth 2 makes the one-time card playable, and it too has no partner to merge
                // with.
                keeper = f.Put(kind, cell.x, cell.y, 2);
            }
            else f.Put("K" + n++, cell.x, cell.y);
        }
        keeper!.IsDrown = true;
        f.Pool("N");
        // The middle column steps up into (0, 2) and N enters at the vacated back cell (0, -2).
        // The board is then full of unlike cards, so the check at the end of the move finds no way
        // on.
        f.Move(0);
        Assert.True(f.Gm.isGameOver);
        Assert.Equal("gameOver_cantMove", f.Mb.lastGameOverReason);
    }

    [Fact]
    public void AnInvisibleCardIsNotHintedButStillCountsAsMergeable()
    {
        var f = new PlayFixture().Cleared();
        int n = 0;
        foreach (var cell in f.Bm.allTileXyList) f.Put("K" + n++, cell.x, cell.y);
        var hidden = f.At(0, 1)!;
        // Makes the single matching pair on a full board, so isMoved can be true only because of
        // the hidden card.
        f.Bm.ChangeIntoNewCardDataInBoard(hidden, PlayFixture.Kind(f.At(0, 2)!.cardID!), 1);
        hidden.IsInvisible = true;
        f.Mb.CheckMovable();
        Assert.True(f.Mb.isMoved);
        Assert.False(hidden.isMatchable);
        Assert.True(f.At(0, 2)!.isMatchable);
    }

    [Fact]
    public void APressHeldThroughAPreviewIsReadOnceItClosesButAPressDuringAMoveIsNot()
    {
        var f = new PlayFixture().Cleared();
        f.Put("A", 0, -1);
        Point2 At(float x, float y) => f.Host.WorldToScreen(new WorldPoint(x, y, 0));

        f.Host.PointerDown(At(0.5f, 3.0f));
        // The preview opens after the press and before the drag, so the drag happens while moves
        // are held back.
        f.Gm.isPreviewMode = true;
        f.Host.PointerMove(At(0.5f, 3.6f), 5);
        Assert.False(f.Gm.isCardMoving);
        f.Gm.isPreviewMode = false;
        // The pointer does not move again here; one frame is enough for the kept press and its 0.6
        // units of drag to start the move.
        f.Host.Step();
        Assert.True(f.Gm.isCardMoving);
        Assert.True(f.Host.RunUntil(() => !f.Gm.isCardMoving, 5));
        f.Host.PointerUp();

        // Pressed while the board is still moving: the press is not taken, so dragging after the move does nothing.
        f.Mb.StartMove(1);
        Assert.True(f.Gm.isCardMoving);
        f.Host.PointerDown(At(0.5f, 3.0f));
        Assert.True(f.Host.RunUntil(() => !f.Gm.isCardMoving, 5));
        // Taken after the hand-started move has ended, so the later comparison shows only what the
        // drag would add.
        int moves = f.Gm.move;
        f.Host.PointerMove(At(0.5f, 3.6f), 5);
        Assert.False(f.Gm.isCardMoving);
        Assert.Equal(moves, f.Gm.move);
        f.Host.PointerUp();
    }
}
