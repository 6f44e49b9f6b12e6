/*
 * Checks what happens when pictures, a font, a language file or a data file are missing or broken.
 * The in-process tests hand damaged bytes or a temporary folder to PictureCheck, whose set of
 * unusable pictures then feeds CheckedAssets. The display tests damage a copy of the program made
 * by DesktopProcess.CopyProgram, run it as a separate process and read its exit code, error lines
 * and screenshot. StartErrorScreen is driven in process, frame by frame. The shared Assets folder
 * is only read.
 */
using System.Buffers.Binary;
using Hexapaw.Desktop;
using Hexapaw.Engine;
using Hexapaw.Game.Definitions;
using Hexapaw.Game.Shell;

namespace Hexapaw.Tests;

/// <summary>Missing and damaged pictures, fonts and language files: named at start, and the game plays on.</summary>
public class DamagedAssetsTests
{
    private static readonly FolderAssets Assets = new(FolderAssets.Locate());
    private static byte[] Good => File.ReadAllBytes(Assets.Resolve("images/cards/HU01.png"));

    /// <summary>A picture header (IHDR) of the given size, with its checksum right.</summary>
    private static byte[] WithSize(byte[] png, uint width, uint height)
    {
        var data = (byte[])png.Clone();
        // A PNG opens with an 8-byte signature, then the header chunk: length at 8, type at 12,
        // width at 16, height at 20 and checksum at 29.
        BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(16), width);
        BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(20), height);
        // The checksum covers the 4 type bytes and 13 data bytes, hence 17 from offset 12. With
        // the old checksum the header itself would count as damaged, and the case would not
        // isolate the size.
        BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(29), PictureCheck.Crc32(data.AsSpan(12, 17)));
        return data;
    }

    /// <summary>
    /// Pairs the name of a damage with the exact problem text, null meaning the picture is fine. A
    /// name needs its own case in the switch of the test below, or it gets the oversized header, as
    /// the 100000 pixel case does.
    /// </summary>
    public static TheoryData<string, string?> Damage() => new()
    {
        { "whole", null },
        { "empty", "empty" },
        { "text", "not a PNG picture" },
        { "cut to 100 bytes", "cut short" },
        { "end chunk cut off", "cut short" },
        { "picture data scribbled", "chunk IDAT is damaged" },
        { "no picture data", "no picture data" },
        { "claims 100000 pixels across", "100000 × 64 pixels" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_picture_is_checked_whole_before_raylib_reads_it(string damage, string? problem)
    {
        var good = Good;
        // The last 12 bytes of a PNG are its end chunk (length, type and checksum, no data) and
        // the first 33 are the signature and header, so those slices cut at chunk borders.
        byte[] data = damage switch
        {
            "whole" => good,
            "empty" => [],
            "text" => "not a picture"u8.ToArray(),
            "cut to 100 bytes" => good[..100],
            "end chunk cut off" => good[..^12],
            "picture data scribbled" => Scribbled(good),
            // The signature, the header and the end chunk: a picture of nothing.
            "no picture data" => [.. good[..33], .. good[^12..]],
            _ => WithSize(good, 100_000, 64),
        };
        Assert.Equal(problem, PictureCheck.PngProblem(data));
    }

    private static byte[] Scribbled(byte[] png)
    {
        var data = (byte[])png.Clone();
        // XOR with a non-zero value changes each of the 50 bytes, so the stored checksum no longer
        // fits. The middle of this picture lies in its IDAT data, the chunk the expected message
        // names.
        for (int i = 0; i < 50; i++) data[data.Length / 2 + i] ^= 0x5A;
        return data;
    }

    [Fact]
    public void Missing_and_damaged_pictures_are_named_in_one_line_each_and_count_as_missing_for_the_game()
    {
        using var dir = new TempFolder();
        Directory.CreateDirectory(dir.File("images/cards"));
        File.WriteAllBytes(dir.File("images/cards/HU01.png"), Good);
        // The first 500 bytes keep the PNG signature, so this is reported as cut short, while the
        // plain text below has no signature and is reported as not a PNG.
        File.WriteAllBytes(dir.File("images/cards/HU02.png"), Good[..500]);
        File.WriteAllText(dir.File("images/cards/HU03.png"), "nothing");
        var folder = new FolderAssets(dir.Path);
        var lines = new List<string>();
        var unusable = PictureCheck.Run(folder, ["cards/HU01", "cards/HU02", "cards/HU03", "cards/SC01", "icons/52"], lines.Add);
        Assert.Equal(new[]
        {
            "2 pictures are missing and drawn blank: images/cards/SC01.png, images/icons/52.png",
            "2 pictures are damaged and drawn blank: images/cards/HU02.png (cut short), images/cards/HU03.png (not a PNG picture)",
        }, lines);
        // HU02.png does exist in the folder, so only the set of unusable pictures can make Exists
        // answer false for it.
        var game = new CheckedAssets(folder, unusable);
        Assert.True(game.Exists("images/cards/HU01.png"));
        Assert.False(game.Exists("images/cards/HU02.png"));
        Assert.False(game.Exists("images/cards/SC01.png"));
    }

    [Fact]
    public void Every_picture_the_game_draws_is_there_and_whole()
    {
        var required = GamePictures.Required(Assets);
        // Each kind the game draws is in the list.
        foreach (var name in new[] { "app_icon", "cards/HU01", "tiles/cell", "icons/130", "icons/0", "icons/67", "environments/Burning", "status/Fear" })
            Assert.Contains(name, required);
        var lines = new List<string>();
        Assert.Empty(PictureCheck.Run(Assets, required, lines.Add));
        Assert.Empty(lines);
    }

    /// <summary>
    /// A tag counts only when digits and a closing bracket follow the equals sign, and the five
    /// digits of 12345 are refused too. In &lt;sprite=&lt;sprite=7&gt; the first opening fails, yet
    /// the tag inside it is still found.
    /// </summary>
    [Theory]
    [InlineData("<sprite=3> and <sprite=130>!", "3,130")]
    [InlineData("<sprite=<sprite=7>", "7")]
    [InlineData("<sprite=12345> <sprite=> <sprite=4 <sprite=x>", "")]
    [InlineData("text ends in <sprite=9", "")]
    public void The_icons_a_text_shows_are_read_from_its_sprite_tags(string text, string icons)
    {
        Assert.Equal(icons, string.Join(",", GamePictures.SpriteTags(text)));
    }

    [DisplayFact]
    public void With_pictures_a_font_and_a_language_file_damaged_the_game_names_each_in_one_line_and_starts()
    {
        using var dir = new TempFolder();
        // The damage goes into a copy, because the built program's assets are shared with other
        // tests.
        string game = DesktopProcess.CopyProgram(dir.File("game"));
        string Asset(string name) => Path.Combine(game, "assets", name);
        File.Delete(Asset("images/cards/HU01.png"));
        File.Delete(Asset("images/environments/Burning.png"));
        File.WriteAllBytes(Asset("images/status/Fear.png"), File.ReadAllBytes(Asset("images/status/Fear.png"))[..300]);
        File.WriteAllBytes(Asset("images/app_icon.png"), File.ReadAllBytes(Asset("images/app_icon.png"))[..2000]);
        File.WriteAllText(Asset("images/icons/65.png"), "not a picture");
        File.WriteAllBytes(Asset("fonts/NanumSquareRoundR.ttf"), File.ReadAllBytes(Asset("fonts/NanumSquareRoundR.ttf"))[..200_000]);
        File.WriteAllText(Asset("Korean.json"), "{ \"items\": [");
        string png = dir.File("menu.png");

        var run = DesktopProcess.Run(["--frames", "30", "--screenshot", png, "--data-dir", dir.File("data"), "--lang", "ko", "--open", "play"], folder: game);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}: {run.Errors}");
        Assert.True(new FileInfo(png).Length > 10_000, "no screenshot of the game");
        var lines = run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.All(lines, l => Assert.StartsWith("Hexapaw: ", l));
        Assert.Contains(lines, l => l.Contains("NanumSquareRoundR.ttf is damaged and is not used", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("Hexapaw: Korean.json: not valid JSON", StringComparison.Ordinal));
        Assert.Contains("Hexapaw: the texts of English.json are shown instead of those of Korean.json", lines);
        Assert.Contains("Hexapaw: 2 pictures are missing and drawn blank: images/cards/HU01.png, images/environments/Burning.png", lines);
        Assert.Contains("Hexapaw: 3 pictures are damaged and drawn blank: images/app_icon.png (cut short), images/icons/65.png (not a PNG picture), images/status/Fear.png (cut short)", lines);
        // Seven harmed files give five lines: one for the font, two for Korean.json (the fault and
        // the fallback), one for the two missing pictures and one for the three damaged ones.
        Assert.Equal(5, lines.Length);
    }

    /// <summary>A data file missing or damaged: the error output names it in one line, the window shows it
    /// with a Quit button until the player quits, and the saved progress is exactly as it was.</summary>
    [DisplayTheory]
    [InlineData("data/missions.json", "missing", "Hexapaw: data/missions.json: the file is missing")]
    [InlineData("data/cards_player.json", "missing", "Hexapaw: data/cards_player.json: the file is missing")]
    [InlineData("data/enemies.json", "cut", "Hexapaw: data/enemies.json: ")]
    public void A_broken_data_file_is_shown_in_the_window_and_nothing_saved_changes(string file, string damage, string line)
    {
        using var dir = new TempFolder();
        string game = DesktopProcess.CopyProgram(dir.File("game"));
        string path = Path.Combine(game, "assets", file);
        if (damage == "missing") File.Delete(path);
        else File.WriteAllText(path, File.ReadAllText(path)[..200]);
        string data = dir.File("data");
        Directory.CreateDirectory(data);
        // The store is filled and closed before the game starts. The saved width of 600 differs
        // from the 540 passed below, so a run that stored its window size would show in the
        // comparison.
        using (var store = SqliteStore.Open(Path.Combine(data, SqliteStore.FileName), TextWriter.Null))
        {
            store.SetInt(SavedKeys.NumOfMissionCleared, 5);
            store.SetString("deckName0", "Mine");
            store.SetInt("windowWidth", 600);
        }
        // Opens the store afresh and copies its values, since the store is disposed when the
        // method returns.
        Dictionary<string, object> Saved()
        {
            using var store = SqliteStore.Open(Path.Combine(data, SqliteStore.FileName), TextWriter.Null);
            return new Dictionary<string, object>(store.Values);
        }
        var before = Saved();
        string png = dir.File("error.png");

        var run = DesktopProcess.Run(["--frames", "30", "--screenshot", png, "--data-dir", data, "--width", "540", "--height", "960"], folder: game);

        Assert.Equal(1, run.ExitCode);
        var error = Assert.Single(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // Only the start is compared, because the case for the cut file leaves the rest of the
        // message open.
        Assert.StartsWith(line, error);
        Assert.True(new FileInfo(png).Length > 5_000, "the window showed nothing: " + run.Errors);
        Assert.True(DesktopSmokeTests.DistinctColours(png, out _, out _) > 20, "the error screen is blank");
        Assert.Equal(before, Saved());
    }

    [Theory]
    [InlineData("button")]
    [InlineData("escape")]
    [InlineData("enter")]
    public void The_start_error_screen_shows_the_problem_and_quits_on_its_button_or_a_key(string how)
    {
        bool quit = false;
        var world = StartErrorScreen.Create(TestServices.Create(), "data/missions.json: the file is missing", StartErrorScreen.Texts.English, () => quit = true);
        // Feeds one input sample, then advances the world by a sixtieth of a second.
        void Frame(Point2 at, bool held, params Key[] keys)
        {
            world.Input.Sample(at, held, false, keys, keys);
            world.Frame(1 / 60f);
        }
        Frame(default, false);
        var texts = world.FindAll<Label>().Select(l => l.Text).ToList();
        Assert.Contains("data/missions.json: the file is missing", texts);
        Assert.Contains(StartErrorScreen.Texts.English.Title, texts);
        Assert.Contains("Quit", texts);
        // An idle frame must not quit, which ties the later quit to the input.
        Frame(default, false);
        Assert.False(quit);
        if (how == "button")
        {
            // Bounds are in canvas units but Sample takes window pixels. Width sets the scale on
            // both axes: with a window half as wide as the canvas, (200, 900) becomes (100, 450).
            var c = Assert.Single(world.FindAll<Button>()).Bounds.Center;
            var at = new Point2(c.x * world.ScreenWidth / World.CanvasWidth, c.y * world.ScreenWidth / World.CanvasWidth);
            Frame(at, true);
            Frame(at, false);
        }
        else Frame(default, false, how == "escape" ? Key.Escape : Key.Enter);
        Assert.True(quit);
    }
}
