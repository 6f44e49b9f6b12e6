/*
 * Turns the command line into exactly one run and hands back its exit code: the first option that
 * matches, from top to bottom, decides which command runs, and the game itself starts only when
 * none does.
 */
namespace Hexapaw.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Options options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (CommandLineException e)
        {
            Console.Error.WriteLine("Hexapaw: " + e.Message);
            return 2;
        }
        if (options.Help)
        {
            Console.Out.Write(CommandLine.HelpText());
            return 0;
        }
        if (options.ExportSounds != null) return SoundExportCommand.Run(options.ExportSounds, Console.Out, Console.Error);
        if (options.SolveMissions) return SolveMissions.Run(options, Console.Out, Console.Error);
        // Reached only when no missions are being solved, so a mission given alone ends with exit
        // code 2 instead of opening the game.
        if (options.Mission != null)
        {
            Console.Error.WriteLine("Hexapaw: --mission goes with --solve-missions");
            return 2;
        }
        // Matches any number, even 0; only null falls through.
        if (options.Simulate is int games) return Simulate.Run(games, options, Console.Out, Console.Error);
        if (options.ContactSheet != null) return ContactSheet.Run(options.ContactSheet, options, Console.Error);
        if (options.EmptyWindow) return EmptyWindow.Run(options, Console.Error);
        return DesktopGame.Run(options, Console.Error);
    }
}
