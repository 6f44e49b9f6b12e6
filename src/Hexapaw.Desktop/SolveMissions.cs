using Hexapaw.Engine;
using Hexapaw.Game.Definitions;
using Hexapaw.Game.Simulation;

namespace Hexapaw.Desktop;

/// <summary>--solve-missions: plays every day (or the one of --mission) headless with the search player and
/// prints whether it was cleared, in how many moves, with which seed and by which moves.</summary>
public static class SolveMissions
{
    public static int Run(Options options, TextWriter output, TextWriter errors)
    {
        try
        {
            var assets = new FolderAssets(FolderAssets.Locate());
            var missions = LoadMissions(assets);
            var days = options.Mission is int day ? missions.Where(m => m.missionNum == day - 1).ToList() : missions;
            if (days.Count == 0)
            {
                errors.WriteLine($"Hexapaw: there is no day {options.Mission} (the days are 1 to {missions.Count})");
                return 2;
            }
            var solver = new MissionSolver(assets.Root);
            int failed = 0;
            foreach (var m in days)
            {
                var result = solver.Solve(m, options.Seed ?? 1, options.Verbose ? line => errors.WriteLine($"day {m.missionNum + 1}: {line}") : null);
                if (!result.Cleared) failed++;
                output.WriteLine(MissionSolver.Describe(result));
                output.Flush();
            }
            output.WriteLine(failed == 0 ? $"all {days.Count} cleared" : $"{failed} of {days.Count} not cleared");
            return failed == 0 ? 0 : 1;
        }
        catch (DataException e)
        {
            errors.WriteLine("Hexapaw: " + e.Message);
            return 1;
        }
    }

    /// <summary>The days as the game reads them.</summary>
    private static List<MissionData> LoadMissions(FolderAssets assets)
    {
        var players = CatalogueLoader.Load(assets, CatalogueLoader.PlayerFile);
        var enemies = CatalogueLoader.Load(assets, CatalogueLoader.EnemyFile);
        return MissionLoader.Load(assets, players, enemies);
    }
}
