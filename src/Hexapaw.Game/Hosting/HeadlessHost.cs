using Hexapaw.Engine;

namespace Hexapaw.Game.Hosting;

/// <summary>The game without a window: fixed 1/60 s frames, an in-memory store (unless one is given),
/// silent audio that records what was played, seeded random and no textures.</summary>
public sealed class HeadlessHost
{
    public const float Step60 = 1f / 60f;

    private Point2 pointer;
    private bool held;
    private bool middle;
    private readonly List<Key> keysDown = new();
    private string typed = "";

    public HeadlessHost(int seed = 1, SystemLanguage language = SystemLanguage.English, IKeyValueStore? store = null,
        string? assetsFolder = null, int? animationSpeed = null, IGameServices? gameServices = null,
        IRandom? random = null, SystemLanguage? runLanguage = null)
    {
        Store = store ?? new MemoryStore();
        Assets = new FolderAssets(assetsFolder ?? FolderAssets.Locate());
        Services = new HostServices
        {
            Store = Store,
            Audio = Audio,
            Assets = new AnswersKept(Assets),
            Random = random ?? new SeededRandom(seed),
            System = new FixedSystemInfo(language),
            Language = runLanguage,
            GameServices = gameServices ?? new OfflineGameServices(),
            Screenshot = Screenshots,
            Text = new FixedWidthMeasurer(),
            Log = line => { if (Log.Count < 5000) Log.Add(line); },
            AnimationSpeed = animationSpeed,
        };
        World = GameWorld.Create(Services);
    }

    public World World { get; }
    public HostServices Services { get; }
    public IKeyValueStore Store { get; }
    public FolderAssets Assets { get; }
    public SilentAudio Audio { get; } = new();
    public NoScreenshot Screenshots { get; } = new();
    public List<string> Log { get; } = new();

    /// <summary>The assets folder does not change while a headless game runs, and every card made asks
    /// whether its picture is there: each file is looked for once.</summary>
    private sealed class AnswersKept(IAssets folder) : IAssets
    {
        private readonly Dictionary<string, bool> exists = new();

        public bool Exists(string relativePath)
        {
            if (!exists.TryGetValue(relativePath, out bool there)) exists[relativePath] = there = folder.Exists(relativePath);
            return there;
        }

        public string ReadText(string relativePath) => folder.ReadText(relativePath);
    }

    /// <summary>Runs frames with the current input; presses and key taps last one frame.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            World.Input.Sample(pointer, held, middle, keysDown, keysDown, typed);
            World.Frame(Step60);
            middle = false;
            keysDown.Clear();
            typed = "";
        }
    }

    /// <summary>Steps until the condition holds; false if it did not within the time.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds = 10)
    {
        int max = (int)MathF.Ceiling(maxSeconds * 60);
        for (int i = 0; i < max; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public void PressKey(Key key)
    {
        keysDown.Add(key);
        Step();
    }

    public void Type(string text)
    {
        typed = text;
        Step();
    }

    public void MiddleClick()
    {
        middle = true;
        Step();
    }

    public Point2 CanvasToScreen(Point2 canvas) =>
        new(canvas.x * World.ScreenWidth / World.CanvasWidth, canvas.y * World.ScreenWidth / World.CanvasWidth);

    public Point2 WorldToScreen(WorldPoint p) => World.Camera.WorldToScreen(p, World.ScreenWidth, World.ScreenHeight);

    public void PointerDown(Point2 screen)
    {
        pointer = screen;
        held = true;
        Step();
    }

    public void PointerMove(Point2 screen, int frames = 1)
    {
        pointer = screen;
        Step(frames);
    }

    public void PointerUp()
    {
        held = false;
        Step();
    }

    /// <summary>A release and a key press in the same frame, as a player with a hand on each can make them.</summary>
    public void PointerUp(Key alsoPressed)
    {
        keysDown.Add(alsoPressed);
        PointerUp();
    }

    /// <summary>Presses and releases on a button as a player would.</summary>
    public void Click(Button button)
    {
        var c = button.Bounds.Center;
        PointerDown(CanvasToScreen(c));
        PointerUp();
    }

    /// <summary>A press, a straight drag over some frames and a release, in viewport pixels.</summary>
    public void Drag(Point2 from, Point2 to, int frames = 6)
    {
        PointerDown(from);
        for (int i = 1; i <= frames; i++)
        {
            float t = i / (float)frames;
            PointerMove(new Point2(from.x + (to.x - from.x) * t, from.y + (to.y - from.y) * t));
        }
        PointerUp();
    }
}
