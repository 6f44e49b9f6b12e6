using System.Globalization;
using System.Text;

namespace Hexapaw.Desktop;

/// <summary>What the command line asked for. Defaults are a normal game in a window.</summary>
public sealed record Options
{
    public bool Help { get; init; }
    public int? Seed { get; init; }
    public string? DataDir { get; init; }
    /// <summary>"en" or "ko"; null follows the system language.</summary>
    public string? Lang { get; init; }
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    /// <summary>A folder that gets every <see cref="FilmEvery"/>-th frame as a numbered PNG picture.</summary>
    public string? Film { get; init; }
    public int FilmEvery { get; init; } = 1;
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    /// <summary>The size came from the command line, so the remembered one is not used.</summary>
    public bool SizeGiven { get; init; }
    public string? Bench { get; init; }
    public bool EmptyWindow { get; init; }
    public bool Verbose { get; init; }
    public string? ExportSounds { get; init; }
    public string? ContactSheet { get; init; }
    /// <summary>Eight card identifiers, stored as deck 0 and selected.</summary>
    public string? Deck { get; init; }
    public int? Simulate { get; init; }
    public bool SolveMissions { get; init; }
    /// <summary>The day (from 1) that --solve-missions plays alone.</summary>
    public int? Mission { get; init; }
    public string? Autoplay { get; init; }
    /// <summary>A screen to open once the menu is up (for screenshots and checks).</summary>
    public string? Open { get; init; }
    /// <summary>Animation speed for this run (1, 2 or 4); null keeps the saved setting.</summary>
    public int? Speed { get; init; }
    /// <summary>Statuses put on the cards of the game in play, card by card.</summary>
    public string? Statuses { get; init; }
    /// <summary>A demonstration state to lay out once a free game has started.</summary>
    public string? Stage { get; init; }
    /// <summary>A lesson to start once the menu is up, and how far to play it: "DAY", "DAY@ORDER" or "DAY@ORDER+".</summary>
    public string? Lesson { get; init; }
    /// <summary>The shape of the free games of this run: "OPENING,PERSTAGE,STAGES".</summary>
    public string? Stages { get; init; }
    /// <summary>No game service: signing in fails and achievements wait, as on a computer without one.</summary>
    public bool Offline { get; init; }
    /// <summary>The developer switches: every card unlocked, every day open, the mission editor on the menu.</summary>
    public bool Dev { get; init; }
}

public sealed class CommandLineException(string message) : Exception(message);

/// <summary>
/// The program's options. Each entry of <see cref="AllOptions"/> names an option, its value and how it sets
/// <see cref="Options"/>; the parser and --help are both driven by that table, so a new option is one
/// property on <see cref="Options"/> and one entry here.
/// </summary>
public static class CommandLine
{
    /// <param name="Value">Name of the option's value in the help text; null for a switch.</param>
    public sealed record OptionInfo(string Name, string? Value, string Help, Func<Options, string, Options> Apply);

    public static readonly IReadOnlyList<OptionInfo> AllOptions =
    [
        new("--help", null, "show this help and exit", (o, _) => o with { Help = true }),
        new("--seed", "N", "seed the game's randomness (reproducible games)", (o, v) => o with { Seed = Int("--seed", v, int.MinValue, int.MaxValue) }),
        new("--data-dir", "DIR", "keep saved progress in DIR instead of the user's data folder", (o, v) => o with { DataDir = NonEmpty("--data-dir", v) }),
        new("--lang", "en|ko", "show the game in English or Korean for this run (the language chosen in the settings is kept)", (o, v) => o with { Lang = Lang(v) }),
        new("--frames", "N", "quit after N frames (the game then runs on a fixed time step)", (o, v) => o with { Frames = Int("--frames", v, 1, int.MaxValue) }),
        new("--screenshot", "FILE", "write the last frame, the whole window, to FILE as a PNG picture", (o, v) => o with { Screenshot = OutputFile("--screenshot", v) }),
        new("--film", "DIR", "write frames into DIR as frame-NNNNN.png (every frame, or every --film-every K-th), to watch motion frame by frame", (o, v) => o with { Film = OutputFolder("--film", v) }),
        new("--film-every", "K", "with --film: write only every K-th frame", (o, v) => o with { FilmEvery = Int("--film-every", v, 1, 10_000) }),
        new("--width", "PIXELS", "window width for this run (default the remembered width, first 540)", (o, v) => o with { Width = Int("--width", v, 200, 8192), SizeGiven = true }),
        new("--height", "PIXELS", "window height for this run (default the remembered height, first 960)", (o, v) => o with { Height = Int("--height", v, 200, 8192), SizeGiven = true }),
        new("--bench", "FILE", "write start-up time, frame work times and peak memory to FILE as JSON", (o, v) => o with { Bench = OutputFile("--bench", v) }),
        new("--empty-window", null, "open an empty window instead of the game (a baseline for --bench)", (o, _) => o with { EmptyWindow = true }),
        new("--contact-sheet", "FILE", "draw every card with its texts in both languages into FILE (a PNG picture) and exit", (o, v) => o with { ContactSheet = OutputFile("--contact-sheet", v) }),
        new("--deck", "ID,ID,…", "store these eight cards (identifiers such as HU01) as deck 0 and select it", (o, v) => o with { Deck = DeckList(v) }),
        new("--simulate", "N", "play N free games headless with a random player at full speed, print statistics and rule violations, and exit (exit code 1 on a violation)", (o, v) => o with { Simulate = Int("--simulate", v, 1, 1_000_000) }),
        new("--solve-missions", null, "play every mission headless with a search player that looks ahead over swipes, card plays and their targets; print per day whether it was cleared, in how many moves, with which seed (from --seed, default 1; the next two are tried if needed) and the moves; exit code 1 if a day was not cleared", (o, _) => o with { SolveMissions = true }),
        new("--mission", "DAY", "with --solve-missions: play only this day (1 for the first); --verbose shows the search's rounds", (o, v) => o with { Mission = Int("--mission", v, 1, 10_000) }),
        new("--autoplay", "random|full", "let a random player play in the window; full keeps all 19 cells filled (for --bench)", (o, v) => o with { Autoplay = Autoplay(v) }),
        new("--dev", null, "developer switches for this run: every card unlocked, every day open and the mission editor on the main menu; nothing saved is erased", (o, _) => o with { Dev = true }),
        new("--open", "SCREEN", "open a screen once the menu is up: " + string.Join(", ", Game.Shell.ScreenOpener.Screens), (o, v) => o with { Open = Screen(v) }),
        new("--lesson", "DAY[@ORDER[+]]", "start the lesson of day 1-6 once the menu is up; with @ORDER play it up to that order's line or wait, with + also answer it", (o, v) => o with { Lesson = Game.Simulation.LessonPilot.Parse(v) != null ? v : throw new CommandLineException($"--lesson must be a day from 1 to 6, optionally followed by @ORDER of that lesson and +, not '{v}'") }),
        new("--speed", "1|2|4", "play every animation at this speed for this run (the settings panel's choice is kept)", (o, v) => o with { Speed = Speed(v) }),
        new("--statuses", "LIST", "put statuses on the cards of the game in play, card by card in board order, e.g. Burning:2+Fear,Epidemic:4,Drown (with --open play)", (o, v) => o with { Statuses = Statuses(v) }),
        new("--stage", "preview|targeting|log|board", "once a free game has started (with --open play), lay out a board with statuses and open the card preview or a choice of targets, or leave it with its playable cards marked; or, with --autoplay, open the play log after some moves", (o, v) => o with { Stage = Stage(v) }),
        new("--stages", "O,M,S", "free games of this run get O opening moves before the first environment, M moves a stage and S stages (e.g. 2,4,3; with --open play or --simulate)", (o, v) => o with { Stages = FreeStages(v) }),
        new("--offline", null, "play without the game service: signing in fails and earned achievements wait to be sent", (o, _) => o with { Offline = true }),
        new("--verbose", null, "print the game's log lines on the error output", (o, _) => o with { Verbose = true }),
        new("--export-sounds", "DIR", "write every sound clip and music loop into DIR as WAV files and exit", (o, v) => o with { ExportSounds = OutputFolder("--export-sounds", v) }),
    ];

    private static string Stage(string v) => Game.Simulation.DemoStage.Stages.Contains(v)
        ? v
        : throw new CommandLineException($"--stage must be one of {string.Join(", ", Game.Simulation.DemoStage.Stages)}, not '{v}'");

    private static string Screen(string v) => Game.Shell.ScreenOpener.Screens.Contains(v)
        ? v
        : throw new CommandLineException($"--open must be one of {string.Join(", ", Game.Shell.ScreenOpener.Screens)}, not '{v}'");

    /// <summary>Reads the arguments; throws <see cref="CommandLineException"/> with a one-line reason.</summary>
    public static Options Parse(IReadOnlyList<string> args)
    {
        var options = new Options();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }
            if (name is "-h" or "-?") name = "--help";
            var option = AllOptions.FirstOrDefault(s => s.Name == name)
                ?? throw new CommandLineException(arg.StartsWith('-')
                    ? $"unknown option '{name}' (try --help)"
                    : $"unexpected argument '{arg}' (try --help)");
            string value = "";
            if (option.Value != null)
            {
                // The next option is not a value: "--screenshot --verbose" lacks the file name (write
                // "--screenshot=--verbose" for a file of that name).
                if (inline != null) value = inline;
                else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
                else throw new CommandLineException($"{option.Name} needs a value: {option.Name} {option.Value}");
            }
            else if (inline != null)
            {
                throw new CommandLineException($"{option.Name} takes no value");
            }
            options = option.Apply(options, value);
        }
        return options;
    }

    public static string HelpText()
    {
        var sb = new StringBuilder();
        sb.AppendLine("Hexapaw: swipe, merge and play animal cards on a hexagonal board.");
        sb.AppendLine();
        sb.AppendLine("Usage: Hexapaw [options]");
        sb.AppendLine();
        sb.AppendLine("Options:");
        int width = AllOptions.Max(s => Usage(s).Length) + 2;
        foreach (var s in AllOptions) sb.Append("  ").Append(Usage(s).PadRight(width)).AppendLine(s.Help);
        sb.AppendLine();
        sb.AppendLine("Controls: swipe with the mouse (or Q W E / A S D) to move the cards, click a card to play it,");
        sb.AppendLine("Esc opens the settings, the middle mouse button saves a screenshot.");
        return sb.ToString();
    }

    private static string Usage(OptionInfo s) => s.Value == null ? s.Name : s.Name + " " + s.Value;

    private static int Int(string option, string v, int min, int max)
    {
        if (!long.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long n))
        {
            bool tooLong = v.TrimStart('-', '+') is { Length: > 0 } digits && digits.All(char.IsAsciiDigit);
            throw new CommandLineException(tooLong
                ? $"{option} must be between {min} and {max}, not {v}"
                : $"{option} needs a whole number, not '{v}'");
        }
        if (n < min || n > max)
            throw new CommandLineException($"{option} must be between {min} and {max}, not {n}");
        return (int)n;
    }

    private static string NonEmpty(string option, string v) =>
        string.IsNullOrWhiteSpace(v) ? throw new CommandLineException($"{option} needs a non-empty value") : v;

    private static string FreeStages(string v) =>
        Game.Enemy.FreeGameOption.Parse(v).error is { } error ? throw new CommandLineException(error) : v;

    private static string Statuses(string v) =>
        Game.Cards.StatusOption.Parse(v).error is { } error ? throw new CommandLineException(error) : v;

    private static string DeckList(string v)
    {
        var (_, error) = Game.Collection.DeckOption.Split(NonEmpty("--deck", v));
        return error == null ? v : throw new CommandLineException(error);
    }

    /// <summary>A file the run writes at its end: checked now, so that a long run is not lost to a bad path.</summary>
    private static string OutputFile(string option, string v)
    {
        string full = FullPath(option, NonEmpty(option, v));
        if (Directory.Exists(full))
            throw new CommandLineException($"{option}: {SqliteStore.Shown(full)} is a folder; give a file name");
        CheckWritable(option, full, Path.GetDirectoryName(full));
        return v;
    }

    private static string OutputFolder(string option, string v)
    {
        string full = FullPath(option, NonEmpty(option, v));
        if (File.Exists(full))
            throw new CommandLineException($"{option}: {SqliteStore.Shown(full)} is a file, not a folder");
        CheckWritable(option, full, full);
        return v;
    }

    private static string FullPath(string option, string v)
    {
        try
        {
            return Path.GetFullPath(v);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new CommandLineException($"{option}: '{SqliteStore.Shown(v)}' is not a usable path");
        }
    }

    /// <summary>The nearest folder of <paramref name="folder"/> that exists must be a folder one may write in (the rest is made at the end).</summary>
    private static void CheckWritable(string option, string target, string? folder)
    {
        string? existing = folder;
        while (existing != null && !Directory.Exists(existing))
        {
            if (File.Exists(existing))
                throw new CommandLineException($"{option}: {SqliteStore.Shown(target)} lies under the file {SqliteStore.Shown(existing)}, not under a folder");
            existing = Path.GetDirectoryName(existing);
        }
        if (existing == null) throw new CommandLineException($"{option}: {SqliteStore.Shown(target)} has no folder to go in");
        string probe = Path.Combine(existing, $".hexapaw-check-{Environment.ProcessId}-{Guid.NewGuid():N}");
        try
        {
            using (File.Create(probe, 1, FileOptions.DeleteOnClose)) { }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new CommandLineException($"{option}: {SqliteStore.Shown(target)} cannot be written ({SqliteStore.Shown(existing)}: {e.Message.ReplaceLineEndings(" ")})");
        }
    }

    private static string Autoplay(string v) => v switch
    {
        "random" or "full" => v,
        _ => throw new CommandLineException($"--autoplay must be random or full, not '{v}'"),
    };

    private static int Speed(string v) => v switch
    {
        "1" => 1,
        "2" => 2,
        "4" => 4,
        _ => throw new CommandLineException($"--speed must be 1, 2 or 4, not '{v}'"),
    };

    private static string Lang(string v) => v switch
    {
        "en" or "ko" => v,
        _ => throw new CommandLineException($"--lang must be en or ko, not '{v}'"),
    };
}
