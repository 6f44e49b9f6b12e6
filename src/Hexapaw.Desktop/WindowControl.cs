using Hexapaw.Engine;
using Raylib_cs;

namespace Hexapaw.Desktop;

/// <summary>
/// The window as a desktop program keeps it: F11 and Alt+Enter switch to the whole screen and back, the
/// size is remembered in the saved progress from one launch to the next, and the pointer turns into a
/// hand over what can be pressed.
/// </summary>
public sealed class WindowControl(IKeyValueStore store, bool remember)
{
    public const string WidthKey = "WindowWidth";
    public const string HeightKey = "WindowHeight";

    /// <summary>
    /// The smallest window: three quarters of the default size. Below it card names and labels would shrink
    /// under about eleven pixels, so the window stops there and the text keeps its size.
    /// </summary>
    public const int MinWidth = 405, MinHeight = 720;

    private bool handShown;

    /// <summary>The smallest window that fits a monitor of the given height: the usual minimum, or less on a
    /// screen too low for it (keeping the game's shape).</summary>
    public static (int Width, int Height) MinimumFor(int monitorHeight)
    {
        if (monitorHeight <= 0 || monitorHeight - 80 >= MinHeight) return (MinWidth, MinHeight);
        int h = Math.Max(320, monitorHeight - 80);
        return ((int)MathF.Round(h * Viewport.GameAspect), h);
    }

    /// <summary>A remembered size made safe to use: null when nothing (or nonsense) was saved, otherwise within
    /// the minimum and the monitor.</summary>
    public static (int Width, int Height)? Restored(int savedWidth, int savedHeight, int monitorWidth, int monitorHeight)
    {
        if (savedWidth <= 0 || savedHeight <= 0) return null;
        var (minW, minH) = MinimumFor(monitorHeight);
        int maxW = monitorWidth > 0 ? Math.Max(minW, monitorWidth) : 8192, maxH = monitorHeight > 0 ? Math.Max(minH, monitorHeight) : 8192;
        return (Math.Clamp(savedWidth, minW, maxW), Math.Clamp(savedHeight, minH, maxH));
    }

    /// <summary>Gives the window the size it had when the game was last closed.</summary>
    public void Restore()
    {
        int monitor = Raylib.GetCurrentMonitor();
        var size = Restored(store.GetInt(WidthKey, 0), store.GetInt(HeightKey, 0), Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        if (size is var (w, h) && (w != Raylib.GetScreenWidth() || h != Raylib.GetScreenHeight())) Raylib.SetWindowSize(w, h);
    }

    /// <summary>Saves the window's size for the next launch; a whole-screen window keeps the size it had before.</summary>
    public void Remember()
    {
        if (!remember || IsWholeScreen || !Raylib.IsWindowReady()) return;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w == store.GetInt(WidthKey, 0) && h == store.GetInt(HeightKey, 0)) return;
        store.SetInt(WidthKey, w);
        store.SetInt(HeightKey, h);
    }

    private static bool IsWholeScreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();

    /// <summary>F11 or Alt+Enter: the whole screen, without changing the monitor's mode, and back.</summary>
    public void HandleKeys()
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (!Raylib.IsKeyPressed(KeyboardKey.F11) && !(alt && (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)))) return;
        // The windowed size is saved first, so leaving the whole screen, or quitting in it, keeps it.
        Remember();
        Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>A hand over what a press would act on, the arrow elsewhere; raylib is told only of changes.</summary>
    public void ShowCursorFor(World world)
    {
        bool hand = world.Input.PointerInside && world.PointerOverPressable && Raylib.IsWindowFocused();
        if (hand == handShown) return;
        handShown = hand;
        Raylib.SetMouseCursor(hand ? MouseCursor.PointingHand : MouseCursor.Default);
    }
}
