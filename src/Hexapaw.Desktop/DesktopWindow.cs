using System.Diagnostics;
using Raylib_cs;

namespace Hexapaw.Desktop;

/// <summary>Opening the window and keeping frames to the target rate.</summary>
public static class DesktopWindow
{
    public const string Title = "Hexapaw";

    /// <summary>Opens the resizable game window; false (with the reason on <paramref name="errors"/>) when there is no display.</summary>
    public static bool Open(int width, int height, string? iconPath, TextWriter errors)
    {
        // raylib's own info lines would flood the console; its warnings still show.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, Title);
        if (!Raylib.IsWindowReady())
        {
            string display = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
            errors.WriteLine(display.Length == 0
                ? "Hexapaw: cannot open a window: no display (DISPLAY is not set)."
                : $"Hexapaw: cannot open a window on display '{display}'.");
            return false;
        }
        // Escape opens the game's settings; it must not close the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(180, 320);
        // Frames are paced by the host so that the work of a frame can be timed apart from the wait.
        Raylib.SetTargetFPS(0);
        if (iconPath != null && File.Exists(iconPath))
        {
            var icon = Raylib.LoadImage(iconPath);
            if (icon.Width > 0)
            {
                Raylib.ImageFormat(ref icon, PixelFormat.UncompressedR8G8B8A8);
                Raylib.SetWindowIcon(icon);
            }
            Raylib.UnloadImage(icon);
        }
        // Shapes are drawn in either winding.
        Rlgl.DisableBackfaceCulling();
        return true;
    }

    /// <summary>Waits until <paramref name="frameSeconds"/> have passed since <paramref name="frameStart"/>.</summary>
    public static void WaitForNextFrame(long frameStart, double frameSeconds)
    {
        while (true)
        {
            double left = frameSeconds - Stopwatch.GetElapsedTime(frameStart).TotalSeconds;
            if (left <= 0) return;
            if (left > 0.002) Thread.Sleep(TimeSpan.FromSeconds(left - 0.0015));
            else Thread.Yield();
        }
    }
}
