/*
 * Tests how the program reads its command line and finds the system language. The parsing tests
 * call CommandLine.Parse in process and check the Options it returns or the CommandLineException
 * it throws. One test starts the built program to check exit codes and output, and another holds
 * the README table against CommandLine.AllOptions. The language tests give EnvironmentSystemInfo a
 * locale string or a lookup function, so the machine's own settings play no part.
 */
using System.Text.RegularExpressions;
using Hexapaw.Desktop;
using Hexapaw.Engine;

namespace Hexapaw.Tests;

public class DesktopCommandLineTests
{
    [Fact]
    public void Options_are_read_in_both_spellings()
    {
        // The value -7 is taken although it begins with a dash. SizeGiven has no option of its
        // own: it follows from --width and --height being given. Assert.Equal on two separate
        // objects needs Options to compare by value.
        var o = CommandLine.Parse(["--seed", "-7", "--data-dir=saves", "--lang", "ko", "--frames", "120", "--screenshot", "menu.png", "--width", "800", "--height=1000", "--speed", "4"]);
        Assert.Equal(new Options
        {
            Seed = -7, DataDir = "saves", Lang = "ko", Frames = 120, Screenshot = "menu.png", Width = 800, Height = 1000, SizeGiven = true, Speed = 4,
        }, o);
        Assert.Equal(new Options(), CommandLine.Parse([]));
        Assert.True(CommandLine.Parse(["-h"]).Help);
    }

    /// <summary>
    /// The first string is how the message must start, the rest are the arguments. The first --deck
    /// case lists 8 entries, so only the repeat is wrong, and 99999999999, too big for a 32-bit
    /// int, still gets the range message. The cases with /dev/null and /proc rest on a Linux file
    /// system.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--fast'", "--fast")]
    [InlineData("unexpected argument 'menu.png'", "menu.png")]
    [InlineData("--seed needs a whole number, not 'abc'", "--seed", "abc")]
    [InlineData("--seed needs a value", "--seed")]
    [InlineData("--frames must be between 1 and", "--frames", "0")]
    [InlineData("--lang must be en or ko, not 'fr'", "--lang", "fr")]
    [InlineData("--data-dir needs a non-empty value", "--data-dir", "")]
    [InlineData("--help takes no value", "--help=yes")]
    [InlineData("--stages needs three whole numbers", "--stages", "2,4")]
    [InlineData("--stages: a stage needs at least one move", "--stages", "2,0,3")]
    [InlineData("--speed must be 1, 2 or 4, not '3'", "--speed", "3")]
    [InlineData("--width must be between", "--width", "99999999999")]
    [InlineData("--screenshot needs a value", "--screenshot", "--verbose")]
    [InlineData("--bench needs a value", "--bench", "--frames", "5")]
    [InlineData("--screenshot: /tmp is a folder", "--screenshot", "/tmp")]
    [InlineData("--bench: /dev/null/run.json lies under the file /dev/null", "--bench", "/dev/null/run.json")]
    [InlineData("--bench: /dev/null/a\\nb/run.json lies under", "--bench", "/dev/null/a\nb/run.json")]
    [InlineData("--contact-sheet: /proc/cards.png cannot be written", "--contact-sheet", "/proc/cards.png")]
    [InlineData("--export-sounds: /dev/null is a file", "--export-sounds", "/dev/null")]
    [InlineData("--film: /dev/null is a file", "--film", "/dev/null")]
    [InlineData("--film-every must be between 1 and", "--film-every", "0")]
    [InlineData("--deck names HU01 more than once", "--deck", "HU01,HU02,SC01,SU01,CL01,MO01,SC02,HU01")]
    [InlineData("--deck has an empty entry", "--deck", "HU01,,HU02,SC01,SU01,CL01,MO01,SC02,KI01")]
    [InlineData("--deck needs exactly 8", "--deck", "HU01,HU02")]
    [InlineData("--statuses: 'Fire' is not a status", "--statuses", "Burning,Fire")]
    [InlineData("--statuses: '3' is not a status", "--statuses", "3")]
    [InlineData("--statuses: the count of Epidemic must be between 1 and 6, not '7'", "--statuses", "Fear+Epidemic:7")]
    [InlineData("--statuses: Drown takes no count", "--statuses", "Drown:2")]
    public void Bad_arguments_are_named_in_one_line(string expected, params string[] args)
    {
        var e = Assert.Throws<CommandLineException>(() => CommandLine.Parse(args));
        Assert.StartsWith(expected, e.Message);
        // A line break inside an argument must come out escaped, as in the /dev/null/a case, or
        // the error would take two lines.
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void The_program_rejects_an_unknown_option_with_exit_code_2_and_lists_every_option_in_its_help()
    {
        var bad = DesktopProcess.Run(["--frames", "1", "--colour", "blue"]);
        Assert.Equal(2, bad.ExitCode);
        Assert.Equal("Hexapaw: unknown option '--colour' (try --help)", bad.Errors.Trim());

        var help = DesktopProcess.Run(["--help"]);
        Assert.Equal(0, help.ExitCode);
        // The fixed names guard against an option being dropped from AllOptions, which a loop over
        // that list alone could not notice.
        string[] required = ["--help", "--seed", "--data-dir", "--lang", "--frames", "--screenshot"];
        foreach (var name in required.Concat(CommandLine.AllOptions.Select(s => s.Name)))
            Assert.Matches($@"(?m)^\s+{name}\b", help.Output);
    }

    [Fact]
    public void The_readme_options_table_names_every_option_of_the_help()
    {
        // Climbs from the test output folder towards the root until a folder holds README.md; dir
        // ends as null if none does.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "README.md"))) dir = dir.Parent;
        Assert.NotNull(dir);
        string readme = File.ReadAllText(Path.Combine(dir.FullName, "README.md"));
        // The pattern looks only in the first cell of a table row. The space or backtick required
        // after the name keeps --film-every from standing in for --film.
        var missing = CommandLine.AllOptions.Select(o => o.Name).Where(n => !Regex.IsMatch(readme, $@"(?m)^\|[^|\n]*`{n}[ `]")).ToList();
        Assert.Empty(missing);
    }

    [Theory]
    [InlineData("ko_KR.UTF-8", SystemLanguage.Korean)]
    [InlineData("ko", SystemLanguage.Korean)]
    [InlineData("en_GB.UTF-8", SystemLanguage.English)]
    [InlineData("fr_FR@euro", SystemLanguage.French)]
    [InlineData("zh_TW.UTF-8", SystemLanguage.ChineseTraditional)]
    [InlineData("C.UTF-8", SystemLanguage.English)]
    [InlineData("POSIX", SystemLanguage.English)]
    [InlineData("", SystemLanguage.English)]
    [InlineData(null, SystemLanguage.English)]
    public void The_system_language_comes_from_the_locale(string? locale, SystemLanguage expected) =>
        Assert.Equal(expected, EnvironmentSystemInfo.FromLocale(locale));

    [Fact]
    public void LC_ALL_wins_over_LC_MESSAGES_and_LANG()
    {
        // Three different languages show which variable was used. The lookup reads env when
        // called, so the edits below reach each new EnvironmentSystemInfo: an empty LC_ALL gives
        // way to de_DE, then a null LC_MESSAGES to en_US.
        var env = new Dictionary<string, string?> { ["LC_ALL"] = "ko_KR.UTF-8", ["LC_MESSAGES"] = "de_DE", ["LANG"] = "en_US.UTF-8" };
        Assert.Equal(SystemLanguage.Korean, new EnvironmentSystemInfo(k => env.GetValueOrDefault(k)).Language);
        env["LC_ALL"] = "";
        Assert.Equal(SystemLanguage.German, new EnvironmentSystemInfo(k => env.GetValueOrDefault(k)).Language);
        env["LC_MESSAGES"] = null;
        Assert.Equal(SystemLanguage.English, new EnvironmentSystemInfo(k => env.GetValueOrDefault(k)).Language);
    }
}
