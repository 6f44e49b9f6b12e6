using System.Diagnostics;
using Hexapaw.Engine;
using Hexapaw.Game;
using Hexapaw.Game.Definitions;
using Hexapaw.Game.Services.Sound;
using Microsoft.Data.Sqlite;
using Raylib_cs;

namespace Hexapaw.Desktop;

/// <summary>The game in a window: builds the host services, then runs frames until the window closes.</summary>
public static class DesktopGame
{
    public static int Run(Options options, TextWriter errors)
    {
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

        // The store and the glyph atlases need no window: they are made while the window opens.
        // A missing or damaged asset is named on every run, not only with --verbose.
        Action<string> problem = line => errors.WriteLine("Hexapaw: " + line);
        var preparedFonts = FontSet.PrepareAsync(assets.Root, problem);
        var opening = Task.Run(() => SqliteStore.OpenOrKeepInMemory(Path.Combine(dataDir, SqliteStore.FileName), errors));
        var checkingPictures = Task.Run(() =>
        {
            var lines = new List<string>();
            return (unusable: PictureCheck.Run(assets, GamePictures.Required(assets), lines.Add), lines);
        });
        string iconFile = PictureCheck.FileOf(GamePictures.AppIcon);
        string? icon = PictureCheck.Problem(assets, iconFile, out _) == null ? assets.Resolve(iconFile) : null;
        bool windowOpen = DesktopWindow.Open(options.Width, options.Height, icon, errors);
        var (unusablePictures, pictureProblems) = checkingPictures.GetAwaiter().GetResult();
        foreach (var line in pictureProblems) problem(line);

        var (store, saved) = opening.GetAwaiter().GetResult();
        bool written = true;
        using (store as IDisposable)
        {
            if (options.Deck != null)
            {
                string? refused;
                try
                {
                    refused = Game.Collection.DeckOption.Store(store, options.Deck, CatalogueLoader.Load(assets, CatalogueLoader.PlayerFile));
                }
                catch (DataException e)
                {
                    refused = e.Message;
                }
                if (refused != null)
                {
                    errors.WriteLine("Hexapaw: " + refused);
                    if (windowOpen) Raylib.CloseWindow();
                    return 2;
                }
            }
            if (!windowOpen) return 1;
            FontSet? fonts = null;
            TextureCache? textures = null;
            IAudio? audio = null;
            IDisposable? serviceStore = null;
            try
            {
                var gameServices = OpenGameServices(options, dataDir, errors, out serviceStore);
                fonts = FontSet.Load(preparedFonts.GetAwaiter().GetResult(), problem);
                textures = new TextureCache(assets, log);
                var screenshots = new Screenshots(Path.Combine(dataDir, "screenshots"), log);
                audio = CreateAudio(log);
                var services = new HostServices
                {
                    Store = store,
                    Audio = audio,
                    Assets = new CheckedAssets(assets, unusablePictures),
                    Random = new SeededRandom(options.Seed ?? Random.Shared.Next()),
                    System = new EnvironmentSystemInfo(),
                    Language = RunLanguage(options),
                    // Rather than a screen of question marks, English when the fonts left cannot draw Korean.
                    CanDrawKorean = !fonts.Regular.IsBuiltIn,
                    GameServices = gameServices,
                    Screenshot = screenshots,
                    Text = fonts.Regular,
                    Log = log,
                    Warn = problem,
                    AnimationSpeed = options.Speed,
                    ProgressIsSaved = saved,
                };
                Game.Shell.GameManager.developerSwitches = options.Dev;
                using var renderer = new Renderer(fonts, textures) { CacheShapes = true };
                // A tool's run (a frame count) keeps the size it was given and leaves the player's size alone.
                var window = new WindowControl(store, remember: options.Frames == null);
                if (!options.SizeGiven) window.Restore();
                try
                {
                    written = RunGame(GameWorld.Create(services), options, renderer, screenshots, audio, stats, window, errors);
                }
                catch (DataException e)
                {
                    errors.WriteLine("Hexapaw: " + e.Message);
                    ShowStartError(e.Message, services, options, renderer, screenshots, audio, window, errors);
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
                (audio as IDisposable)?.Dispose();
                serviceStore?.Dispose();
                textures?.Dispose();
                fonts?.Dispose();
                Raylib.CloseWindow();
            }
        }
        if (options.Bench is string bench) written &= OutputFile.Try("figures", bench, () => stats.WriteJson(bench, "game"), errors);
        return written ? 0 : 1;
    }

    /// <summary>Attaches the tools the command line asked for and runs the game's frames.</summary>
    private static bool RunGame(World world, Options options, Renderer renderer, Screenshots screenshots, IAudio audio, FrameStats stats, WindowControl window, TextWriter errors)
    {
        if (options.Open != null) Game.Shell.ScreenOpener.Attach(world, options.Open);
        if (options.Statuses != null) Game.Cards.StatusOption.Attach(world, Game.Cards.StatusOption.Parse(options.Statuses).cards);
        if (options.Stage != null) Game.Simulation.DemoStage.Attach(world, options.Stage);
        if (options.Lesson != null && Game.Simulation.LessonPilot.Parse(options.Lesson) is { } lesson)
            Game.Simulation.LessonPilot.Attach(world, lesson.missionNum, lesson.stopOrder, lesson.answer);
        if (options.Stages != null) Game.Enemy.FreeGameOption.Attach(world, Game.Enemy.FreeGameOption.Parse(options.Stages).stages!);
        if (options.Autoplay != null)
            Game.Simulation.AutoPlayer.Attach(world, options.Autoplay == "full" ? Game.Simulation.AutoPlayMode.Full : Game.Simulation.AutoPlayMode.Random, options.Seed ?? 1);
        return RunFrames(world, options, renderer, screenshots, audio, stats, window, errors);
    }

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
        RunFrames(world, options, renderer, screenshots, audio, new FrameStats(), window, errors, () => quit);
    }

    /// <summary>The command line's language for this run; null leaves it to the player's choice and the system.</summary>
    private static SystemLanguage? RunLanguage(Options options) => options.Lang switch
    {
        "ko" => SystemLanguage.Korean,
        "en" => SystemLanguage.English,
        _ => null,
    };

    public const string GameServicesFile = "gameservices.db";

    /// <summary>The game service: the local profile in its own file beside the saved progress, or none at
    /// all when asked to play offline or when that file cannot be used.</summary>
    private static IGameServices OpenGameServices(Options options, string dataDir, TextWriter errors, out IDisposable? store)
    {
        store = null;
        if (options.Offline) return new OfflineGameServices();
        try
        {
            var opened = SqliteStore.Open(Path.Combine(dataDir, GameServicesFile), errors);
            store = opened;
            return new LocalGameServices(opened, Environment.UserName, () => DateTime.Now);
        }
        catch (Exception e) when (e is StoreUnusableException or SqliteException or IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"Hexapaw: the game service profile {GameServicesFile} cannot be used ({e.Message.Split('\n')[0]}); playing offline.");
            return new OfflineGameServices();
        }
    }

    /// <summary>The one place that picks the sound backend.</summary>
    private static IAudio CreateAudio(Action<string> log)
    {
        var audio = new RaylibAudio(log);
        // The synthesised sounds render on a background thread while the menu opens.
        if (audio.IsAvailable) SoundBank.Shared.RenderInBackground();
        return audio;
    }

    /// <returns>False when the screenshot asked for could not be written (said on <paramref name="errors"/>).</returns>
    private static bool RunFrames(World world, Options options, Renderer renderer, Screenshots screenshots, IAudio audio, FrameStats stats, WindowControl window, TextWriter errors, Func<bool>? done = null)
    {
        bool written = true;
        var input = new InputSampler();
        var cameraFit = new CameraShapeFit();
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

            long start = Stopwatch.GetTimestamp();
            var vp = Viewport.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            world.ScreenWidth = vp.Width;
            world.ScreenHeight = vp.Height;
            world.Camera.OrthographicSize = cameraFit.Apply(world.Camera.OrthographicSize, vp.Height / vp.Width);
            input.Sample(world.Input, vp);
            int fps = world.TargetFrameRate > 0 ? world.TargetFrameRate : 60;
            float dt = fixedStep || frame == 0
                ? 1f / fps
                : (float)Math.Clamp(Stopwatch.GetElapsedTime(previous, start).TotalSeconds, 0, 0.1);
            previous = start;

            world.Frame(dt);
            window.ShowCursorFor(world);
            audio.Update();

            Raylib.BeginDrawing();
            renderer.Draw(world, vp);
            // Writing a picture is not frame work: it is left out of the figures.
            long shotStart = Stopwatch.GetTimestamp();
            screenshots.WritePending();
            if (last && options.Screenshot is string shotFile)
                written = OutputFile.Try("screenshot", shotFile, () => Screenshots.WriteFrame(shotFile), errors);
            var shot = Stopwatch.GetElapsedTime(shotStart);
            Raylib.EndDrawing();

            var log = Game.Board.PlayLog.ins;
            stats.Frame((Stopwatch.GetElapsedTime(start) - shot).TotalSeconds, world.CurrentScene == GameWorld.MenuScene,
                log is { InPlay: true } ? log.PlayNumber : 0, log?.PlayName);
            if (last) break;
            DesktopWindow.WaitForNextFrame(start, 1.0 / fps);
        }
        return written;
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
