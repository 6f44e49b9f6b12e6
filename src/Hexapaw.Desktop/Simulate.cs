/*
 * Runs the requested number of games through a Simulator and turns the outcome into a return code:
 * 2 for a refused deck, 1 for rule violations or a DataException, 0 otherwise.
 */
using Hexapaw.Engine;
using Hexapaw.Game.Definitions;
using Hexapaw.Game.Simulation;

namespace Hexapaw.Desktop;

/// <summary>--simulate: free games headless with a seeded random player; the rules are checked after every move.</summary>
public static class Simulate
{
    public static int Run(int games, Options options, TextWriter output, TextWriter errors)
    {
        var assets = new FolderAssets(FolderAssets.Locate());
        List<string>? deck = null;
        try
        {
            if (options.Deck != null)
            {
                // Parsed against the player catalogue before any game starts, so a refused deck
                // ends the run with its reason and no report.
                var (ids, refused) = Game.Collection.DeckOption.Parse(options.Deck, CatalogueLoader.Load(assets, CatalogueLoader.PlayerFile));
                if (refused != null)
                {
                    errors.WriteLine("Hexapaw: " + refused);
                    return 2;
                }
                deck = ids;
            }
            // Without a seed option the seed is 1, not a random one; a deck left out is passed on
            // as null.
            var simulator = new Simulator(options.Seed ?? 1, assets.Root, deck)
            {
                LogLine = options.Verbose ? output.WriteLine : null,
                Stages = options.Stages != null ? Game.Enemy.FreeGameOption.Parse(options.Stages).stages : null,
            };
            var report = simulator.Run(games);
            Simulator.Print(report, output);
            // A single violation in any number of games is enough for 1.
            return report.Violations.Count > 0 ? 1 : 0;
        }
        catch (DataException e)
        {
            errors.WriteLine("Hexapaw: " + e.Message);
            return 1;
        }
    }
}
