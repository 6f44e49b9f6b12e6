using System.Runtime.InteropServices;
using Raylib_cs;

namespace Hexapaw.Desktop;

/// <summary>
/// Textures of coverage alone, one byte a texel: the glyph pages. The software renderer keeps every
/// texture whole in memory, and the pages held white in every texel beside the coverage they carry (two
/// bytes a texel). raylib reads a one-channel texture as grey (red, red, red, one); these are read as
/// white with the channel as alpha (one, one, one, red), so they draw tinted with the usual alpha
/// blending, as the two-channel pages did.
/// </summary>
public static unsafe class CoverageTexture
{
    public const PixelFormat Format = PixelFormat.UncompressedGrayscale;

    private const int Texture2D = 0x0DE1, SwizzleRgba = 0x8E46, One = 1, Red = 0x1903;

    /// <summary>Where raylib keeps its pointers to the two calls, loaded for its context: read at each call,
    /// since closing the window unloads the driver, and a window opened again may find it elsewhere.</summary>
    private static nint* raylibBind, raylibParam;
    /// <summary>The calls of the system's OpenGL library, when raylib's are not to be found.</summary>
    private static delegate* unmanaged<int, uint, void> systemBind;
    private static delegate* unmanaged<int, int, int*, void> systemParam;
    private static bool resolved;

    /// <summary>Makes the texture read as white with its one channel as alpha.</summary>
    public static void ReadAsAlpha(uint texture)
    {
        if (!resolved) Resolve();
        var bind = raylibBind != null ? (delegate* unmanaged<int, uint, void>)*raylibBind : systemBind;
        var param = raylibParam != null ? (delegate* unmanaged<int, int, int*, void>)*raylibParam : systemParam;
        if (bind == null || param == null) throw new InvalidOperationException("No graphics context: a texture cannot be made.");
        int* swizzle = stackalloc int[] { One, One, One, Red };
        bind(Texture2D, texture);
        param(Texture2D, SwizzleRgba, swizzle);
        bind(Texture2D, 0);
    }

    /// <summary>raylib's own pointers to the two calls; else the system's OpenGL library's, which has both
    /// on every desktop (they date from its first versions).</summary>
    private static void Resolve()
    {
        resolved = true;
        if (NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var raylib)
            && NativeLibrary.TryGetExport(raylib, "glad_glBindTexture", out var bind)
            && NativeLibrary.TryGetExport(raylib, "glad_glTexParameteriv", out var param))
        {
            raylibBind = (nint*)bind;
            raylibParam = (nint*)param;
            return;
        }
        foreach (var name in new[] { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
        {
            if (NativeLibrary.TryLoad(name, out var gl)
                && NativeLibrary.TryGetExport(gl, "glBindTexture", out bind)
                && NativeLibrary.TryGetExport(gl, "glTexParameteriv", out param))
            {
                systemBind = (delegate* unmanaged<int, uint, void>)bind;
                systemParam = (delegate* unmanaged<int, int, int*, void>)param;
                return;
            }
        }
        throw new InvalidOperationException("The graphics driver's OpenGL library was not found: text cannot be drawn.");
    }

    /// <summary>A one-channel texture read as white coverage, its texels <paramref name="texels"/> (one byte
    /// each), or left to be cleared by drawing into it when null.</summary>
    public static Texture2D Load(int width, int height, void* texels = null)
    {
        uint id = Rlgl.LoadTexture(texels, width, height, Format, 1);
        ReadAsAlpha(id);
        return new Texture2D { Id = id, Width = width, Height = height, Mipmaps = 1, Format = Format };
    }
}
