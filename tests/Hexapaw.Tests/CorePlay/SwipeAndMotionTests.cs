/*
 * Tests how swipes and keys become moves and how motions report that they are over. The input
 * tests send pointer and key events to the host and read isCardMoving and moveTypeIndex. The
 * motion tests close a gate, start routines and step frames until it opens: for slides and bumps
 * that is isSlideFinish, with SlideCount set beforehand to the number of motions, and for an
 * appear it is isRoutineFinish. The rest check CheckMovable, which marks pairs that can merge and
 * reports through isMoved whether a move is left.
 */
using Hexapaw.Engine;
using Hexapaw.Game.Board;
using Hexapaw.Game.Cards;
using Hexapaw.Game.Movement;

namespace Hexapaw.Tests.CorePlay;

/// <summary>Reading swipes and keys into moves, and the motion routines with their two gates.</summary>
public class SwipeAndMotionTests
{
    /// <summary>
    /// A vertical swipe needs more than 0.3 along y with less than 0.15 along x; both limits are
    /// exclusive, so 0.3 and 0.15 themselves give -1. A diagonal needs enough of both: 0.22 by 0.22
    /// counts, but 0.18 by 1.0 is too slanted for a vertical swipe and too narrow for a diagonal
    /// one.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.31f, 0)]
    [InlineData(0.1f, 0.29f, -1)]
    [InlineData(-0.14f, -0.5f, 1)]
    [InlineData(0.22f, 0.22f, 2)]
    [InlineData(-0.22f, 0.22f, 3)]
    [InlineData(0.22f, -0.22f, 4)]
    [InlineData(-0.22f, -0.22f, 5)]
    [InlineData(0.18f, 1.0f, -1)]
    [InlineData(0.15f, 0.5f, -1)]
    [InlineData(0.1f, 0.3f, -1)]
    public void SwipeThresholds(float dx, float dy, int moveType)
    {
        var f = new PlayFixture(start: false);
        Assert.Equal(moveType, f.Mb.ReadSwipe(dx, dy));
    }

    /// <summary>
    /// Lets the tests state drags in board units, in which the swipe limits are measured, while the
    /// host takes screen points.
    /// </summary>
    private static Point2 Screen(PlayFixture f, float x, float y) => f.Host.WorldToScreen(new WorldPoint(x, y, 0));

    [Fact]
    public void ADragStartsOneMoveAndHoldingOnStartsNoOther()
    {
        var f = new PlayFixture().Cleared();
        f.Put("A", 0, -1);
        f.Pool("N");
        // The drag is measured from here: at y 3.5 it has covered 0.2, too little for a move, and
        // at 3.75 it has covered 0.45 and starts type 0.
        f.Host.PointerDown(Screen(f, 0.5f, 3.3f));
        f.Host.PointerMove(Screen(f, 0.5f, 3.5f));
        Assert.False(f.Gm.isCardMoving);
        f.Host.PointerMove(Screen(f, 0.52f, 3.75f));
        Assert.True(f.Gm.isCardMoving);
        Assert.Equal(0, f.Mb.moveTypeIndex);
        Assert.True(f.Host.RunUntil(() => !f.Gm.isCardMoving, 5));
        // The pointer is still down and travels another 0.65, enough for a second swipe, but one
        // press may start only one move.
        f.Host.PointerMove(Screen(f, 0.52f, 4.4f), 30);
        Assert.False(f.Gm.isCardMoving);
        Assert.Equal(1, f.Gm.move);
        f.Host.PointerUp();
        // After a release a new press counts again: -0.4 by -0.5 is the diagonal of type 5.
        f.Host.Drag(Screen(f, 0.5f, 3.5f), Screen(f, 0.1f, 3.0f));
        Assert.True(f.Host.RunUntil(() => !f.Gm.isCardMoving, 5));
        Assert.Equal(5, f.Mb.moveTypeIndex);
    }

    [Fact]
    public void KeysStartTheSixMoveTypesAndObeyTheBansAndFlags()
    {
        var f = new PlayFixture().Cleared();
        f.Put("A", 0, 0);
        for (int d = 0; d < 6; d++)
        {
            f.Move(d);
            Assert.Equal(d, f.Mb.moveTypeIndex);
        }
        Assert.Equal(6, f.Gm.move);

        // With type 0 alone allowed, S is recorded as move type 1 but starts nothing, while W,
        // type 0, does move.
        f.Mb.BanAllMoveType();
        f.Mb.moveType0Ban = false;
        f.Host.PressKey(Key.S);
        Assert.False(f.Gm.isCardMoving);
        Assert.Equal(1, f.Mb.moveTypeIndex);
        f.Host.PressKey(Key.W);
        Assert.True(f.Gm.isCardMoving);
        f.Host.RunUntil(() => !f.Gm.isCardMoving, 5);
        f.Mb.ResetBanMoveType();

        // Preview mode and the click lock are tried one at a time, so each is shown to block a key
        // by itself.
        f.Gm.isPreviewMode = true;
        f.Host.PressKey(Key.W);
        Assert.False(f.Gm.isCardMoving);
        f.Gm.isPreviewMode = false;
        f.Gm.isLockClick = true;
        f.Host.PressKey(Key.W);
        Assert.False(f.Gm.isCardMoving);
    }

    /// <summary>
    /// The middle values tell the curves apart. At 0.25 smooth step gives 0.0625 × 2.5 = 0.15625
    /// and smoother step 0.015625 × 6.625 = 0.103515625; ease-out at 0.5 is the sine of 45 degrees.
    /// </summary>
    [Theory]
    [InlineData(InterpType.Linear, 0.25f, 0.25f)]
    [InlineData(InterpType.EaseOut, 1f, 1f)]
    [InlineData(InterpType.EaseIn, 1f, 1f)]
    [InlineData(InterpType.SmoothStep, 0.5f, 0.5f)]
    [InlineData(InterpType.SmootherStep, 0.5f, 0.5f)]
    [InlineData(InterpType.EaseOut, 0.5f, 0.70710677f)]
    [InlineData(InterpType.SmoothStep, 0.25f, 0.15625f)]
    [InlineData(InterpType.SmootherStep, 0.25f, 0.103515625f)]
    public void Easings(InterpType type, float t, float eased)
    {
        Assert.Equal(eased, Easing.Apply(type, t), 5);
    }

    [Fact]
    public void ABatchOpensItsGateOnlyAtTheLastMotion()
    {
        var f = new PlayFixture().Cleared();
        f.Mb.slideInterPolation = InterpType.Linear;
        var cards = new[] { f.Put("A", -2, 0), f.Put("B", 0, 0), f.Put("C", 2, 0) };
        f.Gm.isSlideFinish = false;
        // The count must equal the number of motions started, because each one takes off one when
        // it ends and the gate opens at zero.
        f.Mb.SlideCount = 3;
        var durations = new[] { 0.1f, 0.2f, 0.3f };
        for (int i = 0; i < 3; i++)
            f.Mb.StartRoutine(f.Mb.MoveCardRoutine(cards[i], cards[i].Owner.Position + new WorldPoint(0, 1, 0), durations[i], 2));
        int frames = 0;
        var counts = new List<int>();
        while (!f.Gm.isSlideFinish && frames < 60)
        {
            f.Host.Step();
            frames++;
            if (counts.Count == 0 || counts[^1] != f.Mb.SlideCount) counts.Add(f.Mb.SlideCount);
        }
        // A count is noted only when it changes. The 3 put in front stands for the start, and
        // Distinct drops it again if the first frame also saw 3.
        Assert.Equal(new[] { 3, 2, 1, 0 }, counts.Prepend(3).Distinct());
        // The longest motion, 0.3 s, takes about 18 frames at sixty a second. Motions run one
        // after another would need 0.6 s, about 36 frames.
        Assert.InRange(frames, 18, 20);
        Assert.All(cards, c => Assert.Equal(0, WorldPoint.Distance(c.Owner.Position, f.Bm.ConvertToRealPosition(c.xyIndex.x, c.xyIndex.y, 0) + new WorldPoint(0, 1, 0)), 4));
    }

    [Fact]
    public void ABumpNudgesACardATenthOfACellAndSnapsBack()
    {
        var f = new PlayFixture().Cleared();
        var card = f.Put("A", 0, 0);
        var start = card.Owner.Position;
        f.Gm.isSlideFinish = false;
        // One bump is one motion, so the gate opens as soon as this card is back.
        f.Mb.SlideCount = 1;
        f.Mb.StartRoutine(f.Mb.TrySlideCardRoutine(card, HexGeometry.Step(0), 0.15f));
        float furthest = 0;
        while (!f.Gm.isSlideFinish)
        {
            f.Host.Step();
            furthest = MathF.Max(furthest, card.Owner.Position.y - start.y);
        }
        Assert.InRange(furthest, 0.1f, 0.117f);
        // Exact equality is meant: the card is set back to its start, not left near it, and its
        // cell never changes.
        Assert.Equal(start, card.Owner.Position);
        Assert.Equal(new GridIndex(0, 0), card.xyIndex);
    }

    [Fact]
    public void TheBumpsOfAMoveRunTogetherEachAsALoneBumpWould()
    {
        // Counts frames until the slide gate opens, giving up at 120 so that a gate that stays
        // shut cannot hang the test.
        static int FramesUntilOpen(PlayFixture f)
        {
            int frames = 0;
            while (!f.Gm.isSlideFinish && frames < 120)
            {
                f.Host.Step();
                frames++;
            }
            return frames;
        }
        var alone = new PlayFixture().Cleared();
        var single = alone.Put("A", 0, 0);
        alone.Gm.isSlideFinish = false;
        alone.Mb.SlideCount = 1;
        // Same direction and speed as the group bump below, so that the two frame counts can be
        // compared.
        alone.Mb.StartRoutine(alone.Mb.TrySlideCardRoutine(single, HexGeometry.Step(2), alone.Mb.slideSpeed));
        int loneFrames = FramesUntilOpen(alone);

        var f = new PlayFixture().Cleared();
        var cards = new[] { f.Put("A", -1, 0), f.Put("B", 0, 0), f.Put("C", 1, 1) };
        var starts = cards.Select(c => c.Owner.Position).ToArray();
        f.Mb.isMoved = false;
        f.Gm.isSlideFinish = false;
        f.Mb.SlideCount = cards.Length;
        f.Mb.StartRoutine(f.Mb.TryCantSlideCardRoutine(2));
        var furthest = new float[cards.Length];
        int frames = 0;
        while (!f.Gm.isSlideFinish && frames < 120)
        {
            f.Host.Step();
            frames++;
            for (int i = 0; i < cards.Length; i++) furthest[i] = MathF.Max(furthest[i], WorldPoint.Distance(cards[i].Owner.Position, starts[i]));
        }
        // Equal frame counts show that the three bumps overlap; in sequence they would take about
        // three times as long.
        Assert.Equal(loneFrames, frames);
        Assert.Equal(0, f.Mb.SlideCount);
        Assert.All(furthest, d => Assert.InRange(d, 0.09f, 0.12f));
        Assert.Equal(starts, cards.Select(c => c.Owner.Position));
    }

    [Fact]
    public void AnAppearDoublesTheCardAndReturnsItExactly()
    {
        var f = new PlayFixture().Cleared();
        var card = f.Put("A", 0, 0);
        var normal = card.Owner.LocalScale;
        float biggest = 0;
        var r = f.Mb.StartRoutine(f.Mb.AppearRoutine(card, null, 2, 1));
        // The gate is already shut before any frame has been stepped, so code that waits on it
        // cannot slip past a routine just started.
        Assert.False(f.Gm.isRoutineFinish);
        Assert.True(card.levelUpSprite!.ActiveSelf);
        while (!r.IsDone)
        {
            f.Host.Step();
            biggest = MathF.Max(biggest, card.Owner.LocalScale.x);
        }
        // The scale is sampled once per frame, so the peak of 2 may fall between two samples;
        // hence the small margin below it.
        Assert.InRange(biggest, 1.98f, 2.0f);
        Assert.Equal(normal, card.Owner.LocalScale);
        Assert.True(f.Gm.isRoutineFinish);
    }

    [Fact]
    public void HintPulsesMarkMergeablePairsOnceAndStopRestoresTheCards()
    {
        var f = new PlayFixture().Cleared();
        var a = f.Put("A", 0, 1);
        var b = f.Put("A", 0, 2);
        var lone = f.Put("B", -2, 0);
        f.Mb.CheckMovable();
        Assert.True(a.isMatchable && b.isMatchable);
        Assert.False(lone.isMatchable);
        int pulses = f.Mb.movingRoutineList.Count;
        f.Mb.CheckMovable();
        f.Host.Step(10);
        Assert.True(a.Owner.LocalScale.x > 1.0f);
        f.Mb.StopAllMovingRoutine();
        Assert.Empty(f.Mb.movingRoutineList);
        // More frames after the stop show that no pulse is still changing the scale.
        f.Host.Step(5);
        Assert.All(new[] { a, b, lone }, c => Assert.Equal(c.originalScale, c.Owner.LocalScale));
        Assert.False(a.isMatchable);
        Assert.True(pulses >= 2);
    }

    [Fact]
    public void MovabilityOfAFullBoard()
    {
        var f = new PlayFixture().Cleared();
        int n = 0;
        var cards = new List<Card>();
        // Every cell gets a kind of its own, so there is neither a free cell nor a pair, and
        // CheckMovable must leave isMoved false.
        foreach (var cell in f.Bm.allTileXyList) cards.Add(f.Put("K" + n++, cell.x, cell.y));
        f.Mb.CheckMovable();
        Assert.False(f.Mb.isMoved);

        // Two equal neighbours make it movable, unless one of them is frozen.
        var twin = f.At(0, 1)!;
        f.Bm.ChangeIntoNewCardDataInBoard(twin, PlayFixture.Kind(f.At(0, 2)!.cardID!), 3);
        f.Mb.CheckMovable();
        Assert.True(f.Mb.isMoved);
        // Ends the hint pulses and clears the marks of the previous check, so the frozen case
        // starts without leftovers.
        f.Mb.StopAllMovingRoutine();
        twin.IsFreezing = true;
        f.Mb.CheckMovable();
        Assert.False(f.Mb.isMoved);
        Assert.False(twin.isMatchable);
    }
}

/// <summary>
/// Covers a press that begins on a card, where a swipe competes with the hold that opens the card's
/// preview.
/// </summary>
public class SlowSwipeTests
{
    [Fact]
    public void ASlowSwipeThatStartsOnACardStillMovesTheBoard()
    {
        var f = new PlayFixture().Cleared();
        var card = f.Put("A", 0, -1);
        var from = f.Host.WorldToScreen(card.Owner.Position);
        f.Host.PointerDown(from);
        // Held still any longer, the press would open the card's preview instead.
        f.Host.PointerMove(from, 15);
        // Half a unit straight up is clearly past the 0.3 limit, so the press turns into a move of
        // type 0.
        var to = f.Host.WorldToScreen(card.Owner.Position + new WorldPoint(0, 0.5f, 0));
        f.Host.PointerMove(to, 2);
        Assert.True(f.Gm.isCardMoving);
        Assert.False(f.Gm.isPreviewMode);
        Assert.True(f.Host.RunUntil(() => !f.Gm.isCardMoving, 5));
        f.Host.PointerUp();
        // The release comes after the move has ended and must not count as a tap: no target panel
        // opens and the move count stays at one.
        f.Host.Step(5);
        Assert.Equal(1, f.Gm.move);
        Assert.False(f.Bm.TargetPanelUI!.ActiveSelf);
        Assert.False(f.Gm.isPreviewTargetText);
    }
}
