/*
 * Follows the chain counter and the stars it earns, from merge to booked score. A merge, or a
 * chain raised to 2 or more, launches a marker from scoreUnitList, and the star is added to
 * Gm.Star only when that marker arrives. Tests therefore call Settle before reading the score, or
 * skip it on purpose to catch a star in flight. Most boards are built with Pair, which sets up one
 * sure merge for a swipe in direction 0.
 */
namespace Hexapaw.Tests.CorePlay;

/// <summary>The chain across moves, its display, and stars booked when their markers arrive.</summary>
public class ChainAndStarsTests
{
    /// <summary>Puts a pair that merges on the next swipe up, at the top of a column.</summary>
    private static void Pair(PlayFixture f, string id, int x)
    {
        // The top cell of column x on the hexagonal board: 2 for x = 0, but 1 for x = 1, where the
        // edge slants down. The upper card cannot move, so the lower one runs into it.
        int top = Math.Min(2, 2 - x);
        f.Put(id, x, top - 1);
        f.Put(id, x, top);
    }

    /// <summary>
    /// 120 frames let the markers land and the chain display finish; a score read earlier may miss
    /// stars.
    /// </summary>
    private static void Settle(PlayFixture f) => f.Host.Step(120);

    [Fact]
    public void TheChainRisesWithMergesAndBreaksOnAMoveWithout()
    {
        var f = new PlayFixture().Cleared().WithSounds();
        Pair(f, "A", 0);
        f.Move(0);
        Settle(f);
        Assert.Equal(1, f.Bm.Chain);
        Assert.False(f.Bm.ChainUI!.ActiveSelf);
        Assert.Equal(1, f.Gm.Star);
        Assert.DoesNotContain("chainUpClip", f.Sounds());

        // Column 1 is free, as the merged A stays in column 0.
        Pair(f, "B", 1);
        f.Move(0);
        Assert.Equal(2, f.Bm.Chain);
        Assert.True(f.Bm.ChainUI.ActiveSelf);
        Assert.Contains("chainUpClip", f.Sounds());
        Settle(f);
        Assert.Equal("2", f.Bm.ChainUINumberText!.Text);
        Assert.Equal(f.Gm.white, f.Bm.ChainUINumberText.Color);
        Assert.Equal(3, f.Gm.Star); // two merge stars and one from the chain display

        // A lone card one cell below the top of its column can slide but has no partner, which
        // makes a valid move without a merge.
        f.Put("C", -1, 1);
        f.Move(0);
        Assert.Equal(0, f.Bm.Chain);
        Assert.False(f.Bm.ChainUI.ActiveSelf);
    }

    [Fact]
    public void TwoMergesInOneMoveRaiseTheChainByTwo()
    {
        var f = new PlayFixture().Cleared();
        // Raising the chain by hand earns stars too, so they are settled before the baseline is
        // read.
        f.Bm.Chain = 3;
        Settle(f);
        int before = f.Gm.Star;
        Pair(f, "A", 0);
        Pair(f, "B", 1);
        f.Move(0);
        Settle(f);
        Assert.Equal(5, f.Bm.Chain);
        Assert.Equal(f.Gm.level0Color, f.Bm.ChainUINumberText!.Color);
        // Two stars come from the merges and two from the chain's rise from 3 to 5.
        Assert.Equal(before + 4, f.Gm.Star);
    }

    [Fact]
    public void AConnectedChainSurvivesMovesWithoutMerges()
    {
        var f = new PlayFixture().Cleared();
        f.Bm.Chain = 4;
        // Each move without a merge uses up one connection and spares the chain: 2 to 1, then 1 to
        // 0. The third such move finds none left and breaks it.
        f.Bm.chainConnectCount = 2;
        f.Put("A", 0, 0);
        f.Move(0);
        Assert.Equal(4, f.Bm.Chain);
        Assert.Equal(1, f.Bm.chainConnectCount);
        f.Move(1);
        Assert.Equal(4, f.Bm.Chain);
        Assert.Equal(0, f.Bm.chainConnectCount);
        f.Move(0);
        Assert.Equal(0, f.Bm.Chain);
    }

    [Fact]
    public void LoweringTheChainIsSilentAndRecolours()
    {
        var f = new PlayFixture().Cleared().WithSounds();
        f.Put("A", 0, 0);
        f.Bm.Chain = 6;
        Settle(f);
        Assert.Equal(f.Gm.level0Color, f.Bm.ChainUINumberText!.Color);
        // Both baselines are taken after the rise to 6 has settled, so whatever is added later
        // could come only from the drop to 3.
        int stars = f.Gm.Star;
        int ups = f.Sounds().Count(s => s == "chainUpClip");
        f.Bm.Chain = 3;
        Settle(f);
        Assert.Equal(f.Gm.white, f.Bm.ChainUINumberText.Color);
        Assert.Equal(stars, f.Gm.Star);
        Assert.Equal(ups, f.Sounds().Count(s => s == "chainUpClip"));
    }

    [Fact]
    public void AMergeStarIsBookedWhenItsMarkerArrives()
    {
        var f = new PlayFixture().Cleared();
        Pair(f, "A", 0);
        f.Move(0);
        Assert.Equal(0, f.Gm.Star);
        var marker = Assert.Single(f.Bm.scoreUnitList);
        Assert.True(marker.isBeingUsed);
        Assert.Equal("1", marker.scoreNumText!.Text);
        Assert.True(f.Host.RunUntil(() => f.Gm.Star == 1, 3));
        Assert.False(marker.isBeingUsed);
        Assert.False(marker.Owner.ActiveSelf);
        // The counter's place is converted to a scene point before it is compared with the marker.
        // An idle marker keeps its last position, so the landing can still be measured.
        var star = f.Bm.ScenePointOf(f.Gm.StarUI!);
        Assert.True(Hexapaw.Engine.WorldPoint.PlanarDistance(star, marker.Owner.Position) < 0.02f);
    }

    [Fact]
    public void AChainStarSwellsAndFliesInsideTheWindow()
    {
        var f = new PlayFixture().Cleared();
        f.Put("A", 0, 0);
        f.Bm.Chain = 1;
        f.Bm.Chain = 2;
        var world = f.Host.World;
        var top = world.Camera.ScreenToWorld(new Hexapaw.Engine.Point2(0, 0), world.ScreenWidth, world.ScreenHeight).y;
        // Still MinValue at the end would mean that no active marker was ever seen, and the height
        // check would prove nothing.
        float highest = float.MinValue;
        // The condition doubles as a probe: it measures the active markers on each check before
        // asking whether the flight is over. The half height is multiplied by the current scale,
        // so the swelling counts.
        Assert.True(f.Host.RunUntil(() =>
        {
            foreach (var m in f.Bm.scoreUnitList.Where(m => m.Owner.ActiveSelf))
                highest = MathF.Max(highest, m.Owner.Position.y + Hexapaw.Game.Board.BoardManager.MarkerHalfHeight * m.Owner.LocalScale.y);
            return !f.Bm.IsScoreFlying;
        }, 5));
        Assert.NotEqual(float.MinValue, highest);
        Assert.True(highest <= top, $"the marker reached {highest}, over the window's top at {top}");
    }

    [Fact]
    public void StarsStillInFlightCountWhenTheGameIsLeftOrEndsButNotInTheNextGame()
    {
        // Left at once: the star of the merge is banked with the game.
        var f = new PlayFixture().Cleared();
        Pair(f, "A", 0);
        f.Move(0);
        Assert.True(f.Bm.IsScoreFlying);
        // No frame is stepped after this call, so leaving must book the star itself instead of
        // waiting for the marker.
        f.Gm.MainMode();
        Assert.Equal(1, f.Gm.Star);
        Assert.Equal(1, f.Host.Store.GetInt(Hexapaw.Game.Definitions.SavedKeys.HighScore));
        Assert.False(f.Bm.IsScoreFlying);

        // The end of the game stops the movement engine, not the last merge's star.
        var g = new PlayFixture().Cleared();
        Pair(g, "A", 0);
        g.Move(0);
        g.Mb.StartRoutine(g.Mb.GameOverRoutine("gameOver_cantMove"));
        Assert.True(g.Host.RunUntil(() => g.Gm.Star == 1 && !g.Bm.IsScoreFlying, 3));

        // A new game drops what the old one had in flight.
        var h = new PlayFixture().Cleared();
        Pair(h, "A", 0);
        h.Move(0);
        h.Gm.RestartPlayMode();
        Assert.True(h.Host.RunUntil(() => h.Gm.isGameStart, 10));
        // Gives a star left over from the old game time to arrive; without the wait, a score of 0
        // would say little.
        Settle(h);
        Assert.Equal(0, h.Gm.Star);
    }

    [Fact]
    public void IdleMarkersAreReusedInListOrder()
    {
        var f = new PlayFixture().Cleared();
        var card = f.Put("A", 0, 0);
        // Asking for a marker also marks it as used: the second call returns another one, and the
        // test has to free both by hand.
        var a = f.Bm.ReturnAvailableScoreUnit(card);
        var b = f.Bm.ReturnAvailableScoreUnit(card);
        a.isBeingUsed = b.isBeingUsed = false;
        Assert.Same(a, f.Bm.ReturnAvailableScoreUnit(card));
        Assert.Same(b, f.Bm.ReturnAvailableScoreUnit(card));
        // With both markers busy, the list grows to three.
        var c = f.Bm.ReturnAvailableScoreUnit(card);
        Assert.Equal(3, f.Bm.scoreUnitList.Count);
        Assert.NotSame(a, c);
    }
}
