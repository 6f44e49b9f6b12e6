using System.Runtime.CompilerServices;
using Hexapaw.Engine;
using Hexapaw.Game.Hosting;
using Hexapaw.Game.Shell;
using Hexapaw.Game.Simulation;

namespace Hexapaw.Desktop;

/// <summary>
/// The release build is compiled ahead of time, all but the framework's collections made over the game's own
/// value types (lists of points and cells, dictionaries keyed by a shape or a glyph), LINQ over them and the
/// like: those are compiled on their first call, a tenth of a millisecond or more each, and the start-up
/// thread, the first frames and the first game would wait for hundreds of them. A thread of its own calls them
/// first, while the window opens: the drawing code's collections on throwaway data (no graphics call), then
/// the opening of a free game played out of sight in a world of its own (its own store in memory, no sound,
/// no game service: nothing saved is touched). Compiled code serves every thread.
/// </summary>
public static class CodeWarmUp
{
    /// <summary>Frames of the hidden game: the menu, the game's start and its first moves. Each frame more
    /// compiles more of the game, and keeps that code in memory for good.</summary>
    public const int GameFrames = 120;

    public static Thread Start(string assetsRoot)
    {
        var thread = new Thread(() => Run(assetsRoot)) { IsBackground = true, Name = "Code warm-up" };
        thread.Start();
        return thread;
    }

    private static void Run(string assetsRoot)
    {
        try
        {
            DrawingCode();
            PlayHidden(assetsRoot);
        }
        catch (Exception)
        {
            // Only time is at stake here: whatever did not run is compiled where it is first needed.
        }
    }

    /// <summary>The collections of the window's own code, run once on throwaway data.</summary>
    public static void DrawingCode()
    {
        RuntimeHelpers.RunClassConstructor(typeof(InputSampler).TypeHandle);
        Renderer.WarmUpCode();
        ShapeAtlas.WarmUpCode();
        GlyphAtlas.WarmUpCode();
        var input = new InputState();
        var keys = new List<Key> { Key.Enter, Key.Escape };
        keys.Remove(Key.Enter);
        input.Sample(new Point2(1, 1), true, false, keys, keys, "a", 0);
        _ = input.KeyDown(Key.Escape) | input.KeyHeld(Key.Enter) | keys.Contains(Key.Tab);
    }

    /// <summary>Opens a free game on a hidden world and plays its first moves the way the autoplayer plays,
    /// every cell filled; true when the game got under way. The world's managers are this thread's and
    /// are let go with it.</summary>
    public static bool PlayHidden(string assetsRoot, int frames = GameFrames)
    {
        try
        {
            var host = new HeadlessHost(seed: 1, assetsFolder: assetsRoot);
            AutoPlayer.Attach(host.World, AutoPlayMode.Full, 1);
            host.Step(frames);
            return GameManager.ins is { currentMode: GameManager.Mode.PlayMode, isGameStart: true };
        }
        finally
        {
            Game.GameWorld.ClearInstances();
        }
    }
}
