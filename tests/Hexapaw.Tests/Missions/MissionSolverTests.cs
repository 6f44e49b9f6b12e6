/*
 * Runs the mission solver against the shipped days, both in process and through the desktop
 * command line. The first class loads the days, lets Solve search for a winning path, and feeds
 * the seed and path it returns back into Replay, so a claimed win is checked by playing it. It
 * also squeezes one day until it is unwinnable, and checks the tip texts of each day. The second
 * class starts the real program and reads its exit code, output and error text, and checks that
 * the days cover the environments.
 */
using System.Text.RegularExpressions;
using Hexapaw.Engine;
using Hexapaw.Game.Definitions;
using Hexapaw.Game.Services;
using Hexapaw.Game.Simulation;

namespace Hexapaw.Tests.Missions;

/// <summary>The days are proven winnable by playing them: the search player clears the first days within their
/// moves, the moves it prints clear the day again from a new game, and a day that cannot be won is never
/// reported as cleared.</summary>
public class MissionSolverTests
{
    private static readonly FolderAssets Assets = new(FolderAssets.Locate());

    /// <summary>
    /// Calls the loader on each use and keeps no list here, because one test rewrites the mission
    /// it takes.
    /// </summary>
    private static List<MissionData> Days() => MissionLoader.Load(Assets,
        CatalogueLoader.Load(Assets, CatalogueLoader.PlayerFile), CatalogueLoader.Load(Assets, CatalogueLoader.EnemyFile));

    private static MissionSolver Solver(int replays = 6000) => new(Assets.Root) { Workers = 2, MaxReplaysPerSeed = replays };

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(5)]
    public void AnEarlyDay_IsCleared_AndItsMovesClearItAgainInANewGame(int day)
    {
        // Day numbers count from 1 and the list from 0, so day 3 reads index 2.
        var mission = Days()[day - 1];
        var solver = Solver();
        var result = solver.Solve(mission);

        Assert.True(result.Cleared, MissionSolver.Describe(result));
        Assert.InRange(result.Moves, 0, mission.TargetMoves);
        Assert.Equal(result.Path.Count, result.Steps.Count);
        // A path is tied to the seed it was found with, so the replay takes result.Seed and not
        // the seed the search began at.
        var first = solver.Replay(mission, result.Seed, result.Path);
        var again = solver.Replay(mission, result.Seed, result.Path);
        Assert.True(first.Cleared);
        Assert.Equal("dreamCameTrue", first.Reason);
        // The same seed and moves give the same game, move for move.
        Assert.Equal(first.Key, again.Key);
        Assert.Equal(first.Steps, again.Steps);
    }

    [Fact]
    public void ADayThatCannotBeWon_IsReportedAsNotCleared()
    {
        var mission = Days()[0];
        // A card grows to 16 only by many merges; three moves are not enough.
        mission.initialChangeCount = 3;
        // With the day's own conditions removed, the level-16 goal is the sole one left, so no
        // easier condition can decide the result.
        mission.missionConditionList.Clear();
        mission.missionConditionList.Add(new MissionCondition
        {
            missionSubject = MissionData.MissionSubject.SC01, missionTarget = MissionData.MissionTarget.ReachLevel,
            missionTargetNum = 16, missionTargetNumOfTimes = 1,
        });
        var solver = new MissionSolver(Assets.Root) { Workers = 2, Seeds = 2, MaxReplaysPerSeed = 400 };

        var result = solver.Solve(mission, firstSeed: 7);

        Assert.False(result.Cleared);
        Assert.Empty(result.Path);
        Assert.Contains("NOT cleared", MissionSolver.Describe(result));
    }

    [Fact]
    public void EveryDay_HasItsTip_InBothLanguages()
    {
        var english = LocalizationManager.Parse(Assets, "English.json");
        var korean = LocalizationManager.Parse(Assets, "Korean.json");
        var days = Days();
        // Guards the loop below, which would pass without checking anything if no days were
        // loaded.
        Assert.True(days.Count >= 24, $"only {days.Count} days");
        foreach (var d in days)
        {
            // missionNum counts from 0: the first day uses the key missionTip_0, and the failure
            // messages add 1 to name it day 1.
            string key = "missionTip_" + d.missionNum;
            Assert.True(english.TryGetValue(key, out var en) && en.Length > 40, $"English.json lacks a tip for day {d.missionNum + 1}");
            // Asking for a Hangul syllable catches an English tip pasted into the Korean table,
            // which a length check would let through.
            Assert.True(korean.TryGetValue(key, out var ko) && Regex.IsMatch(ko!, @"\p{IsHangulSyllables}"), $"Korean.json lacks a Korean tip for day {d.missionNum + 1}");
        }
    }
}

public class MissionSolverCommandTests
{
    [Fact]
    public void EveryEnvironment_HasADayOfItsOwn()
    {
        var assets = new FolderAssets(FolderAssets.Locate());
        var days = MissionLoader.Load(assets, CatalogueLoader.Load(assets, CatalogueLoader.PlayerFile), CatalogueLoader.Load(assets, CatalogueLoader.EnemyFile));
        // A day counts for an environment when that is its sole deck entry; a day mixing two
        // proves neither.
        var alone = days.Where(d => d.deckDataIndexList.Count == 1).Select(d => d.deckDataIndexList[0]).ToHashSet();
        Assert.Equal(Enum.GetValues<MissionData.Environment>().ToHashSet(), alone);
    }

    [Fact]
    public void SolveMissions_PrintsTheDay_ItsSeed_AndItsMoves()
    {
        var run = DesktopProcess.Run(["--solve-missions", "--mission", "1", "--seed", "4"], TimeSpan.FromMinutes(3));

        Assert.True(run.ExitCode == 0, run.Errors);
        // The search may move on from the requested seed 4, so 5 and 6 are accepted too.
        Assert.Matches(@"day  1: cleared in \d+ moves and \d+ taps with seed [4-6]", run.Output);
        Assert.Matches(@"moves: ([WSEQDA]|tap)", run.Output);
        Assert.Contains("all 1 cleared", run.Output);
    }

    /// <summary>
    /// The cases fail for different reasons: an option without its partner, a day past the end of
    /// the list, and a number below the lowest allowed. Each must end with exit code 2 and its
    /// message on the error stream.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--mission", "2" }, "--mission goes with --solve-missions")]
    [InlineData(new[] { "--solve-missions", "--mission", "999" }, "there is no day 999")]
    [InlineData(new[] { "--solve-missions", "--mission", "0" }, "--mission must be between 1")]
    public void SolveMissions_RefusesADayThatIsNotThere(string[] args, string message)
    {
        var run = DesktopProcess.Run(args);

        Assert.Equal(2, run.ExitCode);
        Assert.Contains(message, run.Errors);
    }
}
