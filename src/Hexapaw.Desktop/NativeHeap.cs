using System.Runtime.InteropServices;

namespace Hexapaw.Desktop;

/// <summary>
/// How the C library's allocator serves the graphics driver and the picture decoder. Left to itself, glibc
/// raises the size above which a block gets pages of its own each time such a block is freed, so after the
/// first decoded picture is let go every later picture and texture (a few megabytes each) is carved out of
/// the shared heap, whose holes are never given back; and every thread that allocates gets an arena of its
/// own. A fixed threshold gives every large block its own pages, returned the moment it is freed, and two
/// arenas serve all threads.
/// A fixed threshold also fixes how much free room at the top of the heap is given back, at glibc's 128 KiB:
/// the small blocks the software renderer takes for each frame's scene and lets go once it is drawn went
/// back to the system and came again as new pages in every frame, a thousand times a minute of the menu and
/// more in a game, a millisecond of the menu's frames. Up to <see cref="KeptFree"/> are kept for the next frame.
/// </summary>
public static partial class NativeHeap
{
    private const int M_TRIM_THRESHOLD = -1;
    private const int M_MMAP_THRESHOLD = -3;
    private const int M_ARENA_MAX = -8;

    /// <summary>Blocks at least this large get pages of their own (glibc's default starting threshold).</summary>
    public const int OwnPagesFrom = 128 * 1024;

    public const int Arenas = 2;

    /// <summary>Free room at the top of the heap kept rather than given back: more than a busy frame's scene takes.</summary>
    public const int KeptFree = 8 * 1024 * 1024;

    [LibraryImport("libc.so.6", EntryPoint = "mallopt")]
    private static partial int MallOpt(int parameter, int value);

    /// <summary>Sets the allocator up; call before the window opens. Elsewhere than glibc on Linux it does nothing.</summary>
    public static void Tune()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            MallOpt(M_MMAP_THRESHOLD, OwnPagesFrom);
            MallOpt(M_TRIM_THRESHOLD, KeptFree);
            MallOpt(M_ARENA_MAX, Arenas);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library: its own habits stand.
        }
    }
}
