/*
 * Checks how a played card is carried out and used up, then lets whole games run unattended. The
 * card tests start play by a tap or by PlayCardRoutine, wait until isCardPlaying and isLockClick
 * are both off, and look at which list the card ended in. The simulator test reads the report of
 * several games. The autoplayer tests attach an AutoPlayer to a bare headless host, after any
 * screen has been opened, and step it frame by frame.
 */
using Hexapaw.Game.Definitions;
using Hexapaw.Game.Effects;
using Hexapaw.Game.Simulation;

namespace Hexapaw.Tests.CorePlay;

/// <summary>Playing a card through the one pipeline, and whole games played by the simulator.</summary>
public class PlayAndSimulationTests
{
    [Fact]
    public void TappingAPlayableOneTimeCardPlaysItThroughThePipelineAndUsesItUp()
    {
        var f = new PlayFixture().Cleared();
        var played = new List<string>();
        // Records the kind and effect in place of a real effect, so one entry shows that the tap
        // went through the pipeline once.
        PlayerManager.ins!.EffectBranchHook = (card, effect) => { played.Add(card.cardID + ":" + effect); return null; };
        var kind = PlayFixture.Kind("T", CardData.PlayType.OneTime, CardData.Timing.Play, CardData.CardEffect.None);
        kind.afterPlay = CardData.AfterPlay.Discard;
        var card = f.Put(kind, 0, 0, 2);
        f.Put("A", -2, 2);
        Assert.True(card.IsPlayable);
        var at = f.Host.WorldToScreen(card.Owner.Position);
        f.Host.PointerDown(at);
        f.Host.PointerUp();
        // Gives the tap a few frames to take hold; the wait that follows would otherwise pass at
        // once, before play had begun.
        f.Host.Step(3);
        Assert.True(f.Host.RunUntil(() => !f.Gm.isCardPlaying && !f.Gm.isLockClick, 5));
        Assert.Equal(new[] { "T:None" }, played);
        Assert.False(card.IsPlayable);
        Assert.False(card.IsNowPlaying);
        Assert.Contains(card, f.Bm.discardPoolCardList);
        Assert.DoesNotContain(card, f.Bm.cardBoardList);
        Assert.Equal(Hexapaw.Game.Board.GridIndex.OffBoard, card.xyIndex);
        Assert.Contains(card, f.Bm.playedCardList);
    }

    [Fact]
    public void ACardWithoutAnEffectOnlyRunsItsAfterPlayRule()
    {
        var f = new PlayFixture().Cleared();
        var kind = PlayFixture.Kind("V", CardData.PlayType.OneTime);
        kind.afterPlay = CardData.AfterPlay.Vanish;
        var card = f.Put(kind, 0, 0, 2);
        f.Put("A", 1, 1);
        // Calling the routine directly skips the tap, so the flag is set by hand.
        card.IsNowPlaying = true;
        card.StartRoutine(card.PlayCardRoutine());
        f.Host.Step(3);
        Assert.True(f.Host.RunUntil(() => !f.Gm.isCardPlaying && !f.Gm.isLockClick, 5));
        Assert.Contains(card, f.Bm.vanishedCardList);
        Assert.Single(f.Bm.cardBoardList);
        Assert.False(f.Gm.isGameOver);
    }

    [Fact]
    public void CopyingADefinitionSetsTheLevelsParametersAndStatusButNotOnTheNextCard()
    {
        var f = new PlayFixture().Cleared();
        var kind = PlayFixture.Kind("S");
        kind.var1stLv1 = 3; kind.var2ndLv1 = 4; kind.var1stLv4 = 9;
        kind.cardStatus = CardData.CardStatus.Fear;
        var card = f.Put(kind, 0, 0, 1);
        // At growth 1 the skill level is still 0, so no level's parameters apply, though the
        // status is already in place.
        Assert.Equal((0, 0), (card.arg1, card.arg2));
        Assert.True(card.IsFear);
        card.GrowthLevel = 3;
        card.IsInBoard = true;
        // Growth 3 lies in skill level 1, which gives var1stLv1 and var2ndLv1.
        Assert.Equal((3, 4), (card.arg1, card.arg2));
        card.GrowthLevel = 20;
        // 20 is held at 16, the growth of skill level 4, so arg1 becomes the 9 of var1stLv4.
        Assert.Equal(16, card.GrowthLevel);
        Assert.Equal(9, card.arg1);
        Assert.Equal(f.Gm.level4Color, card.GrowthLevelText!.Color);

        var next = f.Pool("N");
        f.Mb.ShowNextCard();
        next.IsWindy = true;
        PlayerManager.ins!.CopyTargetCardData(next, kind);
        // On the next card the copy neither clears the status it has nor brings in the
        // definition's Fear.
        Assert.True(next.IsWindy);
        Assert.False(next.IsFear);
    }

    [Fact]
    public void SimulatedGamesEndWithAReasonAndBreakNoRule()
    {
        var report = new Simulator(7).Run(4);
        Assert.Equal(4, report.Games.Count);
        Assert.Empty(report.Violations);
        Assert.All(report.Games, g => Assert.NotNull(g.Reason));
        // Guards against games that end at once, which would break no rule and still prove
        // nothing.
        Assert.True(report.TotalMoves > 20);
        var text = new StringWriter();
        Simulator.Print(report, text);
        Assert.Contains("rule violations: 0", text.ToString());
    }
}

/// <summary>The window's autoplayer, alone or with the play screen opened for it.</summary>
public class AutoPlayerTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheAutoplayersSwipesMoveTheCardsWhetherOrNotThePlayScreenWasOpenedForIt(bool opened)
    {
        var host = new Hexapaw.Game.Hosting.HeadlessHost(seed: 3);
        if (opened) Hexapaw.Game.Shell.ScreenOpener.Attach(host.World, "play");
        AutoPlayer.Attach(host.World, AutoPlayMode.Full, 3);
        host.Step(60 * 20);
        var moves = Hexapaw.Game.Board.PlayLog.ins!.lines.Where(l => l.Kind == Hexapaw.Game.Board.LogKind.Move).ToList();
        // A swipe that moved nothing is logged as a move too, under another key, so the key has to
        // be checked.
        int slid = moves.Count(l => l.Key == "log_move");
        Assert.True(slid >= 10, $"{slid} of {moves.Count} swipes moved a card");
    }

    [Fact]
    public void TheAutoplayerPlaysTheDayOpenedForIt_WithNoFreeGameUnderIt()
    {
        var host = new Hexapaw.Game.Hosting.HeadlessHost(seed: 3);
        Hexapaw.Game.Shell.ScreenOpener.Attach(host.World, "mission");
        AutoPlayer.Attach(host.World, AutoPlayMode.Random, 3);
        bool freeGame = false;
        int moves = 0, last = 0;
        for (int f = 0; f < 60 * 20; f++)
        {
            // The mode is looked at after each single frame, so even a brief free game would be
            // noticed.
            host.Step();
            if (Hexapaw.Game.Shell.GameManager.ins is not { currentMode: Hexapaw.Game.Shell.GameManager.Mode.PlayMode } gm) continue;
            if (!gm.isMissionIncluded) freeGame = true;
            // Its tip is closed and the day played, again after each ending.
            moves += Math.Max(0, gm.move - last);
            // Follows the counter down when a new game resets it: from 7 to 0 adds nothing, and
            // the next move adds 1.
            last = gm.move;
        }
        Assert.False(freeGame, "a free game was started");
        Assert.True(moves >= 5, $"{moves} moves made");
    }
}
