using Hexapaw.Engine;
using Hexapaw.Game.Services;

namespace Hexapaw.Game.Shell;

/// <summary>What the window shows instead of the game when the game's own data cannot be read: the problem
/// in one line, a word that the saved progress is safe, and a button to quit. A player who started the game
/// from a desktop sees no error output, only this.</summary>
public static class StartErrorScreen
{
    public const string SceneName = "StartError";

    /// <summary>The texts of the screen in the player's language, read from the language table of the game
    /// that failed; its own English when that table was never read (a language file is what is broken).</summary>
    public sealed record Texts(string Title, string Body, string Quit)
    {
        public static readonly Texts English = new(
            "Hexapaw cannot start",
            "The game found a problem with its own files. Your saved progress was not changed. Installing the game again should fix it.",
            "Quit");

        public static Texts FromTable(LocalizationManager? table)
        {
            string Get(string key, string english) => table?.TryGet(key) ?? english;
            return new(Get("startError_title", English.Title), Get("startError_text", English.Body), Get("startError_quit", English.Quit));
        }
    }

    /// <summary>A world of its own that shows <paramref name="problem"/>; <paramref name="quit"/> runs when the
    /// player presses Quit, Enter or Escape. The world has no managers and writes nothing: give it a store that
    /// is not the player's.</summary>
    public static World Create(HostServices services, string problem, Texts texts, Action quit)
    {
        GameWorld.ClearInstances();
        var world = new World(services);
        world.RegisterScene(SceneName, w => Build(w, problem, texts, quit));
        world.LoadSceneNow(SceneName);
        return world;
    }

    private static void Build(World world, string problem, Texts texts, Action quit)
    {
        const float cx = World.CanvasWidth / 2, w = 940, h = 800;
        var canvas = world.CreateObject("Canvas");
        canvas.Layer = Layer.Interface;
        var back = Ui.Node(canvas, "Background", cx, 0);
        var backdrop = back.AddComponent(new Sprite { Shape = ShapeKind.Rect, Width = World.CanvasWidth, Height = 1920, Color = Ui.Background });

        var panel = Ui.Node(canvas, "Panel", cx, 960);
        Ui.PanelBox(panel, "Box", 0, 0, w, h).OutlineColor = Ui.Warning;
        var title = Ui.Plain(panel, "Title", 0, -h / 2 + 90, texts.Title, 60, Ui.Primary, w - 80);
        title.Bold = true;
        title.Height = 110;
        title.AutoSize = true;
        var body = Ui.Plain(panel, "Body", 0, -h / 2 + 260, texts.Body, 38, Ui.TextColor, w - 100, TextAlign.Left);
        body.Height = 200;
        body.AutoSize = true;
        // The problem as the loader named it: the file, the entry, the field.
        Ui.Box(panel, "ProblemBox", 0, 80, w - 80, 200, new Rgba8(24, 28, 42, 255), 0.1f);
        var line = Ui.Plain(panel, "ProblemText", 0, 80, problem, 34, Ui.Warning, w - 130, TextAlign.Left);
        line.Height = 170;
        line.AutoSize = true;
        line.Markup = false;
        var button = Ui.Button(panel, "QuitButton", 0, h / 2 - 100, 420, 120, "startError_quit", quit, Ui.Primary, 48);
        if (button.Owner.GetComponentInChildren<Label>() is { } caption) caption.Text = texts.Quit;
        canvas.AddComponent(new Keeper { world = world, panel = panel, backdrop = backdrop, quit = quit });
    }

    /// <summary>Keeps the panel in the middle of a window of any height, and takes the keys.</summary>
    private sealed class Keeper : Component
    {
        public World? world;
        public SceneObject? panel;
        public Sprite? backdrop;
        public Action? quit;

        protected override void Update()
        {
            if (world == null || panel == null || backdrop == null) return;
            float h = world.CanvasHeight;
            panel.LocalPosition = new WorldPoint(World.CanvasWidth / 2, h / 2, 0);
            backdrop.Owner.LocalPosition = new WorldPoint(World.CanvasWidth / 2, h / 2, 0);
            backdrop.Height = h;
            if (world.Input.KeyDown(Key.Enter) || world.Input.KeyDown(Key.Escape)) quit?.Invoke();
        }
    }
}
