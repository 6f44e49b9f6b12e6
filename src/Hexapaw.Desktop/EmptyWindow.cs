/*
 * Opens a window, clears it to one colour on each pass at up to 60 frames a second, and hands each
 * frame's work time to a FrameStats. The loop ends when the window is closed or the requested
 * frame count is reached; the figures are written after that, and any output that failed turns the
 * exit code into 1.
 */
using System.Diagnostics;
using Raylib_cs;

namespace Hexapaw.Desktop;

/// <summary>An empty window run the same way as the game: the baseline the game's figures are set beside.</summary>
public static class EmptyWindow
{
    public static int Run(Options options, TextWriter errors)
    {
        var stats = new FrameStats();
        if (!DesktopWindow.Open(options.Width, options.Height, null, errors)) return 1;
        int frames = 0;
        bool written = true;
        while (!Raylib.WindowShouldClose())
        {
            long start = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(30, 34, 48, 255));
            // With Frames at 1 the first pass is already the last; with no frame count no pass is,
            // so no screenshot is taken.
            bool last = options.Frames is int n && frames + 1 >= n;
            long shotStart = Stopwatch.GetTimestamp();
            if (last && options.Screenshot is string shotFile)
                written &= OutputFile.Try("screenshot", shotFile, () => Screenshots.WriteFrame(shotFile), errors);
            // Taken out of the frame's work below, so writing the image does not count as drawing
            // time.
            var shot = Stopwatch.GetElapsedTime(shotStart);
            Raylib.EndDrawing();
            stats.Frame((Stopwatch.GetElapsedTime(start) - shot).TotalSeconds, measured: true);
            frames++;
            if (last) break;
            DesktopWindow.WaitForNextFrame(start, 1.0 / 60);
        }
        Raylib.CloseWindow();
        if (options.Bench is string bench) written &= OutputFile.Try("figures", bench, () => stats.WriteJson(bench, "empty-window"), errors);
        return written ? 0 : 1;
    }
}
