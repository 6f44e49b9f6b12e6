using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Hexapaw.Desktop;

/// <summary>Opening the window and keeping frames to the target rate.</summary>
public static class DesktopWindow
{
    public const string Title = "Hexapaw";

    /// <summary>Opens the resizable game window; false (with the reason on <paramref name="errors"/>) when there is no display.</summary>
    public static bool Open(int width, int height, string? iconPath, TextWriter errors)
    {
        // raylib does not survive a display that cannot be opened (it goes on without a window and
        // crashes), so that is checked first. The checking connection stays open until the window is: an
        // X server with no client left resets itself, and refuses connections while it does, so closing
        // it first would leave the window's own connection to fail now and then.
        if (CannotReachDisplay(out var display) is string reason)
        {
            errors.WriteLine("Hexapaw: cannot open a window: " + reason);
            return false;
        }
        try
        {
            // raylib's own info lines would flood the console; its warnings still show.
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
            Raylib.InitWindow(width, height, Title);
        }
        finally
        {
            display.Dispose();
        }
        if (!Raylib.IsWindowReady())
        {
            errors.WriteLine("Hexapaw: cannot open a window (see the warnings above).");
            return false;
        }
        // Escape opens the game's settings; it must not close the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        var (minW, minH) = WindowControl.MinimumFor(Raylib.GetMonitorHeight(Raylib.GetCurrentMonitor()));
        Raylib.SetWindowMinSize(minW, minH);
        // Not every window manager holds a window to its minimum, and a size asked for may be below it.
        if (width < minW || height < minH) Raylib.SetWindowSize(Math.Max(width, minW), Math.Max(height, minH));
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

    /// <summary>
    /// Why no X display can be reached, or null when one can (or the system is not one that uses X). On
    /// success <paramref name="held"/> keeps the checking connection open until it is disposed.
    /// </summary>
    public static unsafe string? CannotReachDisplay(out HeldDisplay held)
    {
        held = default;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        string display = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
        if (display.Length == 0) return "no display (DISPLAY is not set).";
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return "the X11 library (libX11.so.6) is not installed.";
        // The library stays loaded: the window opens through it next.
        var open = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        var close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
        // A server that is resetting (its last client has just left) refuses for a moment: try for half a second.
        nint handle = open(null);
        for (int attempt = 0; handle == 0 && attempt < 20; attempt++)
        {
            Thread.Sleep(25);
            handle = open(null);
        }
        if (handle == 0) return $"the display '{display}' cannot be opened.";
        held = new HeldDisplay(handle, close);
        return null;
    }

    /// <summary>An open X connection, closed on dispose.</summary>
    public readonly unsafe struct HeldDisplay(nint handle, delegate* unmanaged<nint, int> close) : IDisposable
    {
        public void Dispose()
        {
            if (handle != 0) close(handle);
        }
    }

    /// <summary>Sleeps until <paramref name="frameSeconds"/> have passed since <paramref name="frameStart"/>.
    /// Sleeping in whole milliseconds holds the pace as well as spinning did, and leaves the processor
    /// to the rest of the system; what is left under a millisecond is not waited for.</summary>
    public static void WaitForNextFrame(long frameStart, double frameSeconds)
    {
        while (true)
        {
            double left = frameSeconds - Stopwatch.GetElapsedTime(frameStart).TotalSeconds;
            if (left < 0.001) return;
            Thread.Sleep((int)(left * 1000));
        }
    }
}
