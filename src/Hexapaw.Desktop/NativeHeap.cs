using System.Runtime.InteropServices;

namespace Hexapaw.Desktop;

/// <summary>
/// How the C library's allocator serves the graphics driver and the picture decoder. Left to itself, glibc
/// raises the size above which a block gets pages of its own each time such a block is freed, so after the
/// first decoded picture is let go every later picture and texture (a few megabytes each) is carved out of
/// the shared heap, whose holes are never given back; and every thread that allocates gets an arena of its
/// own. A fixed threshold gives every large block its own pages, returned the moment it is freed, and two
/// arenas serve all threads.
/// </summary>
public static partial class NativeHeap
{
    private const int M_MMAP_THRESHOLD = -3;
    private const int M_ARENA_MAX = -8;

    /// <summary>Blocks at least this large get pages of their own (glibc's default starting threshold).</summary>
    public const int OwnPagesFrom = 128 * 1024;

    public const int Arenas = 2;

    [LibraryImport("libc.so.6", EntryPoint = "mallopt")]
    private static partial int MallOpt(int parameter, int value);

    /// <summary>Sets the allocator up; call before the window opens. Elsewhere than glibc on Linux it does nothing.</summary>
    public static void Tune()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            MallOpt(M_MMAP_THRESHOLD, OwnPagesFrom);
            MallOpt(M_ARENA_MAX, Arenas);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library: its own habits stand.
        }
    }
}
