using System.Runtime.ExceptionServices;
using Hexapaw.Engine;
using Hexapaw.Game;
using Hexapaw.Game.Definitions;
using Hexapaw.Game.Services.Sound;
using Raylib_cs;

namespace Hexapaw.Desktop;

/// <summary>
/// Everything the game needs before its first frame. Opening the window takes most of the start-up time,
/// and none of the game's own work needs it: so a thread of its own opens the saved progress, makes the
/// host services, builds the world and runs its first frame (the menu scene is built then), and readies
/// the glyphs and pictures that frame draws, all while the window opens. The window's thread then adopts
/// that world and only draws. Whatever the thread could not do (no font file left, so raylib's own font is
/// needed; a window that came up another size than the world was built for) is done after the window is
/// open, exactly as it would have been without the thread.
/// </summary>
public sealed class GameStart : IDisposable
{
    private readonly Options options;
    private readonly string dataDir;
    private readonly FolderAssets assets;
    private readonly Action<string> log, problem;
    private readonly TextWriter errors;
    private readonly Task<PreparedFonts> preparedFonts;
    private readonly Task<(IKeyValueStore store, bool saved)> opening;
    private readonly Task<(HashSet<string> unusable, List<string> lines)> checkingPictures;
    private readonly Thread thread;
    private ExceptionDispatchInfo? failure;
    private Task<(IGameServices services, IDisposable? store)>? openingServices;
    private object?[]? managers;
    private Viewport builtFor;

    private GameStart(Options options, string dataDir, FolderAssets assets, Action<string> log, Action<string> problem, TextWriter errors,
        Task<PreparedFonts> preparedFonts, Task<(IKeyValueStore, bool)> opening, Task<(HashSet<string>, List<string>)> checkingPictures)
    {
        this.options = options;
        this.dataDir = dataDir;
        this.assets = assets;
        this.log = log;
        this.problem = problem;
        this.errors = errors;
        this.preparedFonts = preparedFonts;
        this.opening = opening;
        this.checkingPictures = checkingPictures;
        thread = new Thread(Work) { IsBackground = true, Name = "Game start" };
    }

    public IKeyValueStore? Store { get; private set; }
    public bool Saved { get; private set; }
    /// <summary>Why the deck given on the command line was refused, or null.</summary>
    public string? Refused { get; private set; }
    public IGameServices? GameServices { get; private set; }
    public IDisposable? ServiceStore { get; private set; }
    public FontSet? Fonts { get; private set; }
    public TextureCache? Textures { get; private set; }
    public Screenshots? Screenshots { get; private set; }
    public IAudio? Audio { get; private set; }
    public World? World { get; private set; }
    public HostServices? Services { get; private set; }
    public Renderer? Renderer { get; private set; }
    /// <summary>The camera's shape rule as the world's first frame left it; the frame loop goes on with it.</summary>
    public CameraShapeFit CameraFit { get; private set; } = new();
    /// <summary>The world has run its first frame (for the viewport the window now has): the loop only draws it.</summary>
    public bool FirstFrameRun { get; private set; }

    /// <summary>Starts the work while the window opens on this thread.</summary>
    public static GameStart Begin(Options options, string dataDir, FolderAssets assets, Action<string> log, Action<string> problem, TextWriter errors,
        Task<PreparedFonts> preparedFonts, Task<(IKeyValueStore, bool)> opening, Task<(HashSet<string>, List<string>)> checkingPictures)
    {
        var start = new GameStart(options, dataDir, assets, log, problem, errors, preparedFonts, opening, checkingPictures);
        // The game service's own file opens beside the saved progress, not after it.
        start.openingServices = Task.Run(() =>
        {
            var services = OpenGameServices(options, dataDir, errors, out var serviceStore);
            return (services, serviceStore);
        });
        start.thread.Start();
        return start;
    }

    /// <summary>The viewport the first frame is expected to have: the window's size as asked for.</summary>
    public static Viewport ExpectedViewport(Options options) => Viewport.Fit(options.Width, options.Height);

    /// <summary>Waits for the thread; its failure (a damaged store, data file, …) is thrown here.</summary>
    public void Join()
    {
        thread.Join();
        if (Store == null) failure?.Throw();
        // The damaged pictures are named before the first frame, as the world may not have asked.
        UnusablePictures.GetAwaiter().GetResult();
    }

    private void Work()
    {
        try
        {
            (Store, Saved) = opening.GetAwaiter().GetResult();
            if (options.Deck != null)
            {
                try
                {
                    Refused = Game.Collection.DeckOption.Store(Store, options.Deck, CatalogueLoader.Load(assets, CatalogueLoader.PlayerFile));
                }
                catch (DataException e)
                {
                    Refused = e.Message;
                }
                if (Refused != null) return;
            }
            var prepared = preparedFonts.GetAwaiter().GetResult();
            // raylib's own font, the last resort, needs the window.
            if (prepared.Regular == null && prepared.Bold == null) return;
            Fonts = FontSet.Load(prepared, problem);
            var vp = ExpectedViewport(options);
            Build(vp);
            builtFor = vp;
            managers = GameWorld.TakeInstances();
        }
        catch (Exception e)
        {
            failure = ExceptionDispatchInfo.Capture(e);
            // What was built goes to the window's thread all the same (its texts name the problem there).
            managers = GameWorld.TakeInstances();
        }
    }

    /// <summary>The pictures that cannot be drawn, once their check has named them; the world asks only when it needs a picture.</summary>
    private Task<HashSet<string>> UnusablePictures => unusablePictures ??= checkingPictures.ContinueWith(t =>
    {
        var (unusable, lines) = t.GetAwaiter().GetResult();
        foreach (var line in lines) problem(line);
        return unusable;
    }, TaskContinuationOptions.ExecuteSynchronously);

    private Task<HashSet<string>>? unusablePictures;

    /// <summary>
    /// After the window is open, on its thread: finishes what the start-up thread left, and makes the world
    /// this thread's. <paramref name="vp"/> is the viewport the first frame has; a world built for another
    /// is built again here and runs its first frame in the loop.
    /// </summary>
    public void Finish(Viewport vp)
    {
        if (failure != null)
        {
            if (managers != null) GameWorld.AdoptInstances(managers);
            failure.Throw();
        }
        if (World != null && managers != null && builtFor == vp)
        {
            GameWorld.AdoptInstances(managers);
            return;
        }
        Fonts ??= FontSet.Load(preparedFonts.GetAwaiter().GetResult(), problem);
        FirstFrameRun = false;
        CameraFit = new CameraShapeFit();
        Build(null);
    }

    /// <summary>The host services, the world and the renderer; with a viewport, also the world's first frame
    /// and the drawing work it will ask for.</summary>
    private void Build(Viewport? firstFrame)
    {
        if (GameServices == null)
        {
            (GameServices, ServiceStore) = openingServices!.GetAwaiter().GetResult();
        }
        Textures ??= new TextureCache(assets, log);
        Screenshots ??= new Screenshots(Path.Combine(dataDir, "screenshots"), log);
        Audio ??= CreateAudio(log);
        var services = Services = new HostServices
        {
            Store = Store!,
            Audio = Audio,
            Assets = new CheckedAssets(assets, UnusablePictures),
            Random = new SeededRandom(options.Seed ?? Random.Shared.Next()),
            System = new EnvironmentSystemInfo(),
            Language = RunLanguage(options),
            // Rather than a screen of question marks, English when the fonts left cannot draw Korean.
            CanDrawKorean = !Fonts!.Regular.IsBuiltIn,
            GameServices = GameServices,
            Screenshot = Screenshots,
            Text = Fonts!.Regular,
            Log = log,
            Warn = problem,
            AnimationSpeed = options.Speed,
            ProgressIsSaved = Saved,
            PictureReady = Textures.IsReady,
        };
        Renderer ??= new Renderer(Fonts, Textures) { CacheShapes = true };
        var world = GameWorld.Create(services);
        if (options.Open != null) Game.Shell.ScreenOpener.Attach(world, options.Open);
        if (options.Statuses != null) Game.Cards.StatusOption.Attach(world, Game.Cards.StatusOption.Parse(options.Statuses).cards);
        if (options.Stage != null) Game.Simulation.DemoStage.Attach(world, options.Stage);
        if (options.Lesson != null && Game.Simulation.LessonPilot.Parse(options.Lesson) is { } lesson)
            Game.Simulation.LessonPilot.Attach(world, lesson.missionNum, lesson.stopOrder, lesson.answer);
        if (options.Stages != null) Game.Enemy.FreeGameOption.Attach(world, Game.Enemy.FreeGameOption.Parse(options.Stages).stages!);
        if (options.Autoplay != null)
            Game.Simulation.AutoPlayer.Attach(world, options.Autoplay == "full" ? Game.Simulation.AutoPlayMode.Full : Game.Simulation.AutoPlayMode.Random, options.Seed ?? 1);
        World = world;
        if (firstFrame is not Viewport vp) return;
        // The loop's first frame, as it would run it: no input yet, one step of the frame rate.
        world.ScreenWidth = vp.Width;
        world.ScreenHeight = vp.Height;
        world.Camera.OrthographicSize = CameraFit.Apply(world.Camera.OrthographicSize, vp.Height / vp.Width);
        int fps = world.TargetFrameRate > 0 ? world.TargetFrameRate : 60;
        world.Frame(1f / fps);
        // The menu scene opened at the end of that frame; its objects' starts (the catalogue's lock marks,
        // the decks, the manager's start-up) would open the next frame, on the window's thread, for tens of
        // milliseconds. They run here instead: still after the first frame and before the second one's
        // updates, and the first frame shows what they set up.
        world.RunPendingStarts();
        if (options.Autoplay != null) Game.Simulation.AutoPlayer.ReadyDeck(world);
        FirstFrameRun = true;
        Renderer.DrawAhead(world, vp);
        Renderer.PlaceAhead();
        Textures.FinishReading();
        // What building the world left behind (parsed data files, layouts) goes before the first frame's
        // drawing adds its own memory, and the heap gives its unused pages back: on this thread, it costs
        // the window nothing.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    private bool disposed;

    /// <summary>Lets go of the sound, the game service's file, the pictures and the fonts (before the window closes).</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        thread.Join();
        // Opened while the window opened, even when the game never came to use it (its failure then matters to no one).
        if (ServiceStore == null && openingServices is { } opening)
        {
            try { opening.Wait(); }
            catch (AggregateException) { }
            if (opening.IsCompletedSuccessfully) ServiceStore = opening.Result.store;
        }
        (Audio as IDisposable)?.Dispose();
        ServiceStore?.Dispose();
        Textures?.Dispose();
        Fonts?.Dispose();
    }

    /// <summary>The command line's language for this run; null leaves it to the player's choice and the system.</summary>
    private static SystemLanguage? RunLanguage(Options options) => options.Lang switch
    {
        "ko" => SystemLanguage.Korean,
        "en" => SystemLanguage.English,
        _ => null,
    };

    /// <summary>The game service: the local profile in its own file beside the saved progress, or none at
    /// all when asked to play offline or when that file cannot be used.</summary>
    private static IGameServices OpenGameServices(Options options, string dataDir, TextWriter errors, out IDisposable? store)
    {
        store = null;
        if (options.Offline) return new OfflineGameServices();
        try
        {
            var opened = SqliteStore.Open(Path.Combine(dataDir, DesktopGame.GameServicesFile), errors);
            store = opened;
            return new LocalGameServices(opened, Environment.UserName, () => DateTime.Now);
        }
        catch (Exception e) when (e is StoreUnusableException or SqliteException or IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"Hexapaw: the game service profile {DesktopGame.GameServicesFile} cannot be used ({e.Message.Split('\n')[0]}); playing offline.");
            return new OfflineGameServices();
        }
    }

    /// <summary>
    /// The renders leave megabytes of working buffers behind, and a run collects no garbage on its own after
    /// the start's collection (see <see cref="Build"/>), so they would stay for the whole run. They go in a
    /// background collection: it runs beside the frames, which stop only for its short pauses, where a
    /// blocking compacting one would stop a menu frame for about ten milliseconds.
    /// </summary>
    internal static void LetRenderGarbageGo() =>
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: false, compacting: false);

    /// <summary>The one place that picks the sound backend.</summary>
    private static IAudio CreateAudio(Action<string> log)
    {
        var audio = new RaylibAudio(log);
        // The menu music and the effects render on a background thread while the menu opens; each stage's
        // music renders while the stage before it plays (see RaylibAudio).
        if (audio.IsAvailable) SoundBank.Shared.RenderInBackground(LetRenderGarbageGo);
        return audio;
    }
}
