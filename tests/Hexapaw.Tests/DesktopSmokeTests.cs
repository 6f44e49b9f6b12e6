/*
 * Runs the built game as a separate process and judges it from outside, by exit code, error lines,
 * files written and the pixels of its screenshots. The tests give it a temporary data folder and a
 * --frames limit so that it ends by itself. MeanBrightness and DistinctColours load a screenshot
 * with raylib inside the test process, which needs no window, and reduce it to one number to hold
 * against a threshold. DamagedAssetsTests uses DistinctColours too.
 */
using Raylib_cs;

namespace Hexapaw.Tests;

/// <summary>The real program in a real window.</summary>
public class DesktopSmokeTests
{
    [DisplayFact]
    public void The_game_draws_its_menu_and_writes_the_screenshot()
    {
        using var dir = new TempFolder();
        // The shots folder does not exist yet, so the program has to create it.
        string png = dir.File("shots/menu.png");
        var run = DesktopProcess.Run(["--frames", "120", "--screenshot", png, "--data-dir", dir.File("data"), "--seed", "3", "--lang", "en"]);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}: {run.Errors}");
        Assert.True(File.Exists(png), "no screenshot was written: " + run.Errors);
        Assert.True(File.Exists(dir.File("data/progress.db")), "the store was not made in the data folder");

        var colours = DistinctColours(png, out int width, out int height);
        Assert.Equal((540, 960), (width, height));
        // A menu has a background, panels, buttons and antialiased text: many colours, not a blank frame.
        Assert.True(colours > 50, $"the screenshot has only {colours} colours");
    }

    [DisplayFact]
    public void A_store_that_is_not_a_database_is_kept_and_the_game_starts_fresh()
    {
        using var dir = new TempFolder();
        string data = dir.File("data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "progress.db"), "not a database");
        var run = DesktopProcess.Run(["--frames", "3", "--data-dir", data]);
        Assert.Equal(0, run.ExitCode);
        var line = Assert.Single(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.Contains("progress.db"));
        Assert.Contains("was kept as", line);
        var kept = Assert.Single(Directory.GetFiles(data, "progress.db.broken-*"));
        Assert.Equal("not a database", File.ReadAllText(kept));
        using var store = Hexapaw.Desktop.SqliteStore.Open(Path.Combine(data, "progress.db"), TextWriter.Null);
        Assert.Equal(1, store.GetInt("numOfDeck", 1));
    }

    [DisplayFact]
    public void An_output_place_that_goes_away_during_the_run_is_one_line_and_a_failed_exit()
    {
        using var dir = new TempFolder();
        string outputs = dir.File("out");
        // Started directly and not through Run, which returns only after the exit, because the
        // test has to act while the game runs.
        var psi = DesktopProcess.StartInfo("Hexapaw", ["--frames", "300", "--screenshot", Path.Combine(outputs, "shot.png"),
            "--bench", Path.Combine(outputs, "figures.json"), "--data-dir", dir.File("data")]);
        using var p = System.Diagnostics.Process.Start(psi)!;
        p.StandardInput.Close();
        var errors = p.StandardError.ReadToEndAsync();
        // Once the game runs, a file takes the place where the outputs were to go.
        var until = DateTime.UtcNow.AddSeconds(60);
        while (!File.Exists(dir.File("data/progress.db")) && DateTime.UtcNow < until && !p.HasExited) Thread.Sleep(20);
        // A file named out makes it impossible to create anything under out/. The write works only
        // while the game has not made that folder, as writing text to a folder's path throws.
        File.WriteAllText(outputs, "in the way");
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(90)), "the game did not finish");
        p.WaitForExit();

        Assert.Equal(1, p.ExitCode);
        var lines = errors.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // One line per output shows that the failed screenshot did not keep the figures from being
        // tried.
        Assert.Equal(2, lines.Length);
        Assert.StartsWith($"Hexapaw: cannot write the screenshot {Path.Combine(outputs, "shot.png")}: ", lines[0]);
        Assert.StartsWith($"Hexapaw: cannot write the figures {Path.Combine(outputs, "figures.json")}: ", lines[1]);
        Assert.Equal("in the way", File.ReadAllText(outputs));
    }

    [Fact]
    public void Without_a_display_the_program_says_so_instead_of_crashing()
    {
        using var dir = new TempFolder();
        // The empty DISPLAY reaches only the child process, so this runs with or without a real
        // display.
        var run = DesktopProcess.Run(["--frames", "1", "--data-dir", dir.File("data")], environment: new Dictionary<string, string?> { ["DISPLAY"] = "" });
        Assert.Equal(1, run.ExitCode);
        Assert.Equal("Hexapaw: cannot open a window: no display (DISPLAY is not set).", run.Errors.Trim());
    }

    [DisplayFact]
    public void A_panel_opened_in_a_wide_window_dims_the_backdrop_beside_the_column_too()
    {
        using var dir = new TempFolder();
        // Averages two strips, x 0 to 279 and 720 to 999. The column covers 303 to 696, so both
        // stay 23 pixels clear of it. Each run has its own data folder, so nothing saved by one
        // reaches the other.
        double SideBrightness(string name, params string[] extra)
        {
            string png = dir.File(name + ".png");
            var run = DesktopProcess.Run(["--frames", "90", "--width", "1000", "--height", "700", "--screenshot", png,
                "--data-dir", dir.File("data-" + name), "--lang", "en", .. extra]);
            Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}: {run.Errors}");
            // The column is 394 pixels wide in the middle; the backdrop shows in the 303 pixels on each side.
            return (MeanBrightness(png, 0, 0, 280, 700) + MeanBrightness(png, 720, 0, 280, 700)) / 2;
        }
        double plain = SideBrightness("menu");
        double dimmed = SideBrightness("settings", "--open", "settings");
        Assert.True(dimmed < plain * 0.6, $"the backdrop beside the settings panel is {dimmed:F1} bright, {plain:F1} without the panel");
    }

    /// <summary>
    /// Averages red, green and blue over the rectangle, from 0 to 255; a pure red pixel counts as
    /// 85. The rectangle must lie inside the picture and not be empty: pixels is a raw pointer
    /// without bounds checks, and the sum is divided by w * h.
    /// </summary>
    internal static unsafe double MeanBrightness(string png, int x, int y, int w, int h)
    {
        var image = Raylib.LoadImage(png);
        var pixels = Raylib.LoadImageColors(image);
        try
        {
            double sum = 0;
            for (int j = y; j < y + h; j++)
            {
                for (int i = x; i < x + w; i++)
                {
                    var c = pixels[j * image.Width + i];
                    sum += (c.R + c.G + c.B) / 3.0;
                }
            }
            return sum / (w * h);
        }
        finally
        {
            Raylib.UnloadImageColors(pixels);
            Raylib.UnloadImage(image);
        }
    }

    internal static unsafe int DistinctColours(string png, out int width, out int height)
    {
        var image = Raylib.LoadImage(png);
        try
        {
            width = image.Width;
            height = image.Height;
            // raylib reports a failed load as an empty image, not an exception, so the size is
            // checked before the pixels are read.
            Assert.True(width > 0 && height > 0, "the screenshot is not a readable PNG");
            var colours = new HashSet<uint>();
            var pixels = Raylib.LoadImageColors(image);
            try
            {
                // Looks at one pixel in seven, so the count is a lower bound. A width of 540 is 77
                // sevens and one over, so the sampled columns shift by one from row to row.
                for (int i = 0; i < width * height; i += 7)
                {
                    var c = pixels[i];
                    // Gives each channel its own 8 bits, so two colours never share a key: 1, 2,
                    // 3, 255 becomes 0xFF030201.
                    colours.Add((uint)(c.R | c.G << 8 | c.B << 16 | c.A << 24));
                }
            }
            finally
            {
                Raylib.UnloadImageColors(pixels);
            }
            return colours.Count;
        }
        finally
        {
            // The image and its colour array are separate native memory, so both are released even
            // when an assertion throws.
            Raylib.UnloadImage(image);
        }
    }
}
