using System.Numerics;
using Raylib_cs;

namespace Hexapaw.Desktop;

/// <summary>
/// A software renderer compiles its drawing code for each new combination of texture format, filter, wrap
/// and blending the first time it meets it, several milliseconds each, and holds several megabytes while it
/// compiles. Once the game's world is built (and what building it left behind is collected), before the
/// first frame, the window's thread draws one tiny piece in each combination the game's first frame uses
/// (shapes, glyph pages, pictures with and without mipmaps, the shape atlas drawn into and drawn from), out
/// of sight: the first frame clears them away before anything is shown.
/// </summary>
public static unsafe class GraphicsWarmUp
{
    public static void Run()
    {
        var white = new Color(255, 255, 255, 255);
        var tiny = new Rectangle(0, 0, 4, 4);
        var gray = GlyphPage();
        var picture = Picture(mipmaps: true);
        var flat = Picture(mipmaps: false);
        var target = Raylib.LoadRenderTexture(8, 8);
        try
        {
            // Into a texture, as the shape atlas is drawn into.
            Raylib.BeginTextureMode(target);
            // The atlas's own blending: colour times coverage, coverage summed.
            Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
            Rlgl.SetBlendMode(BlendMode.CustomSeparate);
            Raylib.DrawTriangle(new Vector2(0, 0), new Vector2(0, 4), new Vector2(4, 4), white);
            Rlgl.SetBlendMode(BlendMode.Alpha);
            Raylib.EndTextureMode();
            Raylib.BeginScissorMode(0, 0, 8, 8);
            Raylib.DrawTriangle(new Vector2(0, 0), new Vector2(0, 4), new Vector2(4, 4), new Color(10, 20, 30, 200));
            foreach (var t in new[] { gray, picture, flat })
            {
                Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), tiny, Vector2.Zero, 0, white);
                Rlgl.DrawRenderBatchActive();
            }
            Rlgl.SetBlendMode(BlendMode.AlphaPremultiply);
            Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, 8, -8), tiny, Vector2.Zero, 0, white);
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetBlendMode(BlendMode.Alpha);
            Raylib.EndScissorMode();
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
            Raylib.UnloadTexture(flat);
            Raylib.UnloadTexture(picture);
            Raylib.UnloadTexture(gray);
        }
    }

    private static Texture2D GlyphPage()
    {
        var pixels = new byte[8 * 8];
        Texture2D t;
        fixed (byte* p = pixels) t = CoverageTexture.Load(8, 8, p);
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(t, TextureWrap.Clamp);
        return t;
    }

    private static Texture2D Picture(bool mipmaps)
    {
        var image = Raylib.GenImageColor(16, 16, new Color(255, 255, 255, 255));
        if (mipmaps) Raylib.ImageMipmaps(ref image);
        var t = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(t, TextureWrap.Clamp);
        return t;
    }
}
