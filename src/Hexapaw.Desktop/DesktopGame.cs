using System.Diagnostics;
using Hexapaw.Engine;
using Hexapaw.Game;
using Hexapaw.Game.Definitions;
using Raylib_cs;

namespace Hexapaw.Desktop;

/// <summary>The game in a window: builds the host services, then runs frames until the window closes.</summary>
public static class DesktopGame
{
    public static int Run(Options options, TextWriter errors)
    {
        NativeHeap.Tune();
        var stats = new FrameStats();
        Action<string> log = options.Verbose ? line => errors.WriteLine(line) : _ => { };

        string? dataDir = options.DataDir ?? DataFolder.Default();
        if (dataDir == null)
        {
            errors.WriteLine("Hexapaw: cannot tell where to keep saved progress (no home folder); give one with --data-dir DIR.");
            return 1;
        }
        dataDir = Path.GetFullPath(dataDir);
        var assets = new FolderAssets(FolderAssets.Locate());
        CodeWarmUp.Start();

        // The store and the glyph atlases need no window: they are made while the window opens.
        // A missing or damaged asset is named on every run, not only with --verbose.
        Action<string> problem = line => errors.WriteLine("Hexapaw: " + line);
        // raylib's own info lines would flood the console (the audio device may open before the window); its warnings still show.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var preparedFonts = FontSet.PrepareAsync(assets.Root, problem);
        var opening = Task.Run(() => SqliteStore.OpenOrKeepInMemory(Path.Combine(dataDir, SqliteStore.FileName), errors));
        // Where raylib keeps its draw batch is read from its file while the window opens.
        var batchState = Task.Run(DrawBatch.LocateState);
        var checkingPictures = Task.Run(() =>
        {
            var lines = new List<string>();
            return (unusable: PictureCheck.Run(assets, GamePictures.Required(assets), lines.Add), lines);
        });
        Game.Shell.GameManager.developerSwitches = options.Dev;
        var start = GameStart.Begin(options, dataDir, assets, log, problem, errors, preparedFonts, opening, checkingPictures);
        string iconFile = PictureCheck.FileOf(GamePictures.AppIcon);
        string? icon = PictureCheck.Problem(assets, iconFile, out _) == null ? assets.Resolve(iconFile) : null;
        bool windowOpen = DesktopWindow.Open(options.Width, options.Height, icon, errors);
        if (windowOpen && !DrawBatch.UseSmaller(batchState.GetAwaiter().GetResult())) log("raylib's own draw batch is kept: it is not where this build of the game looks for it");
        start.Join();
        // After the world is built and what building it left behind is collected: compiling the drawing
        // code beside that garbage made the most memory the menu ever held.
        if (windowOpen)
        {
            GraphicsWarmUp.Run();
            start.Renderer?.MakePages();
        }

        var store = start.Store!;
        bool written = true;
        using (store as IDisposable)
        {
            try
            {
                if (start.Refused != null)
                {
                    errors.WriteLine("Hexapaw: " + start.Refused);
                    if (windowOpen) Raylib.CloseWindow();
                    return 2;
                }
                if (!windowOpen) return 1;
                try
                {
                    // A tool's run (a frame count) keeps the size it was given and leaves the player's size alone.
                    var window = new WindowControl(store, remember: options.Frames == null);
                    if (!options.SizeGiven) window.Restore();
                    try
                    {
                        start.Finish(Viewport.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
                        written = RunFrames(start.World!, options, start.Renderer!, start.Screenshots!, start.Audio!, stats, window, errors,
                            start.CameraFit, start.FirstFrameRun);
                    }
                    catch (DataException e) when (start.Services != null && start.Renderer != null)
                    {
                        errors.WriteLine("Hexapaw: " + e.Message);
                        ShowStartError(e.Message, start.Services, options, start.Renderer, start.Screenshots!, start.Audio!, window, errors);
                        return 1;
                    }
                    window.Remember();
                }
                catch (DataException e)
                {
                    errors.WriteLine("Hexapaw: " + e.Message);
                    return 1;
                }
                catch (Exception e)
                {
                    // Saved progress is safe (every write is already on disk); the details help find the fault.
                    errors.WriteLine("Hexapaw: stopped by an unexpected error: " + e.Message);
                    errors.WriteLine(e.ToString());
                    return 1;
                }
                finally
                {
                    GraphicsWarmUp.Release();
                    start.Renderer?.Dispose();
                    start.Dispose();
                    Raylib.CloseWindow();
                }
            }
            finally
            {
                start.Dispose();
            }
        }
        if (options.Bench is string bench) written &= OutputFile.Try("figures", bench, () => stats.WriteJson(bench, "game"), errors);
        return written ? 0 : 1;
    }

    public const string GameServicesFile = "gameservices.db";

    /// <summary>The game's data cannot be read: the window says so (a player who started the game from a
    /// desktop sees no error output) until the player quits. The screen runs on a store of its own, and the
    /// window's size is not remembered, so nothing saved is touched.</summary>
    private static void ShowStartError(string problem, HostServices game, Options options, Renderer renderer, Screenshots screenshots, IAudio audio, WindowControl window, TextWriter errors)
    {
        var texts = Game.Shell.StartErrorScreen.Texts.FromTable(Game.Services.LocalizationManager.ins);
        bool quit = false;
        var services = new HostServices
        {
            Store = new MemoryStore(),
            Audio = new SilentAudio(),
            Assets = game.Assets,
            Random = new SeededRandom(1),
            System = game.System,
            GameServices = new OfflineGameServices(),
            Screenshot = new NoScreenshot(),
            Text = game.Text,
            Log = game.Log,
        };
        var world = Game.Shell.StartErrorScreen.Create(services, problem, texts, () => quit = true);
        RunFrames(world, options, renderer, screenshots, audio, new FrameStats(), window, errors, done: () => quit);
    }

    /// <param name="cameraFit">The camera's shape rule as the world's first frame left it, when that frame ran already.</param>
    /// <param name="firstFrameRun">The world ran its first frame while the window opened: that frame is only drawn.</param>
    /// <returns>False when the screenshot asked for could not be written (said on <paramref name="errors"/>).</returns>
    private static bool RunFrames(World world, Options options, Renderer renderer, Screenshots screenshots, IAudio audio, FrameStats stats, WindowControl window, TextWriter errors,
        CameraShapeFit? cameraFit = null, bool firstFrameRun = false, Func<bool>? done = null)
    {
        bool written = true;
        var input = new InputSampler();
        cameraFit ??= new CameraShapeFit();
        // A run with a frame count is a tool's run: every frame advances the game by the same step, so
        // frame N shows the same moment on any machine.
        bool fixedStep = options.Frames != null;
        long previous = Stopwatch.GetTimestamp();
        for (int frame = 0; ; frame++)
        {
            bool closing = Raylib.WindowShouldClose();
            window.HandleKeys();
            // Kept as soon as it changes: a game stopped without closing its window still comes back at this size.
            if (Raylib.IsWindowResized()) window.Remember();
            if (closing && options.Screenshot == null) break;
            if (done?.Invoke() == true) break;
            bool last = closing || (options.Frames is int n && frame + 1 >= n);

            long begin = Stopwatch.GetTimestamp();
            var vp = Viewport.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            // The first frame may have run already, while the window opened.
            bool ran = frame == 0 && firstFrameRun;
            world.ScreenWidth = vp.Width;
            world.ScreenHeight = vp.Height;
            world.Camera.OrthographicSize = cameraFit.Apply(world.Camera.OrthographicSize, vp.Height / vp.Width);
            // Sampled all the same: the next frame tells presses and moves from this one.
            input.Sample(world.Input, vp);
            int fps = world.TargetFrameRate > 0 ? world.TargetFrameRate : 60;
            float dt = fixedStep || frame == 0
                ? 1f / fps
                : (float)Math.Clamp(Stopwatch.GetElapsedTime(previous, begin).TotalSeconds, 0, 0.1);
            previous = begin;

            if (!ran) world.Frame(dt);
            window.ShowCursorFor(world);
            audio.Update();

            Raylib.BeginDrawing();
            // The first frame's drawing was readied before it; what later frames may meet is readied one piece a frame.
            if (frame > 0) GraphicsWarmUp.Next();
            renderer.Draw(world, vp);
            // Writing a picture is not frame work: it is left out of the figures.
            long shotStart = Stopwatch.GetTimestamp();
            screenshots.WritePending();
            if (last && options.Screenshot != null) written = WriteScreenshot(options.Screenshot, errors);
            if (options.Film != null && frame % options.FilmEvery == 0) written &= WriteFilmFrame(options.Film, frame, errors);
            var shot = Stopwatch.GetElapsedTime(shotStart);
            Raylib.EndDrawing();

            var log = Game.Board.PlayLog.ins;
            // Glyphs and pictures readied for the first frames and not drawn by now are let go.
            if (frame == 1) renderer.ForgetAhead();
            stats.Frame((Stopwatch.GetElapsedTime(begin) - shot).TotalSeconds, world.CurrentScene == GameWorld.MenuScene,
                log is { InPlay: true } ? log.PlayNumber : 0, log?.PlayName);
            if (options.Bench != null && frame % 30 == 0) stats.Textures(renderer.TextureBytes());
            if (last) break;
            DesktopWindow.WaitForNextFrame(begin, 1.0 / fps);
        }
        return written;
    }

    // Apart from the loop, so that a frame that writes nothing makes nothing to collect.
    private static bool WriteScreenshot(string file, TextWriter errors) =>
        OutputFile.Try("screenshot", file, () => Screenshots.WriteFrame(file), errors);

    private static bool WriteFilmFrame(string film, int frame, TextWriter errors)
    {
        string file = Path.Combine(film, $"frame-{frame:D5}.png");
        return OutputFile.Try("film frame", file, () => { Directory.CreateDirectory(film); Screenshots.WriteFrame(file); }, errors);
    }
}

public static class DataFolder
{
    /// <summary>The user's data folder for the game (on Linux $XDG_DATA_HOME/Hexapaw or ~/.local/share/Hexapaw).</summary>
    public static string? Default()
    {
        string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        return string.IsNullOrEmpty(root) ? null : Path.Combine(root, "Hexapaw");
    }
}
