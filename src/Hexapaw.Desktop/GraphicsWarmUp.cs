using System.Numerics;
using Raylib_cs;

namespace Hexapaw.Desktop;

/// <summary>
/// A software renderer compiles its drawing code for each new combination of texture format, filter, wrap,
/// blending and drawing target the first time it meets it, a millisecond or more each, and holds several
/// megabytes while it compiles. Whether a texture's sides are powers of two counts too: the shape atlas's
/// page is 256 rows tall at first and 384 once it grows, and pictures kept at the size they are drawn seldom
/// have such sides. So the window's thread draws one tiny piece in each combination the game uses, out of
/// sight, ahead of the frame that would first meet it:
/// <list type="bullet">
/// <item>before the first frame (once the game's world is built and what building it left behind is
/// collected), what the first frame draws: shapes, glyph pages, pictures, and the shape atlas's page drawn
/// into and drawn from;</item>
/// <item>one a frame after that (<see cref="Next"/>), what comes later in a game: the page copied as it
/// grows and drawn from when taller, texel for texel and filtered for turned shapes, and large opaque
/// pictures drawn without blending. Drawn before the frame clears the screen, they never show.</item>
/// </list>
/// </summary>
public static unsafe class GraphicsWarmUp
{
    private static readonly Color White = new(255, 255, 255, 255);
    private static readonly Rectangle Tiny = new(0, 0, 4, 4);

    /// <summary>The pieces left for later frames, and what they draw from.</summary>
    private static readonly Queue<Action> later = new();
    private static readonly List<Texture2D> textures = new();
    private static readonly List<RenderTexture2D> pages = new();

    /// <summary>Combinations still to be readied in later frames.</summary>
    public static int Left => later.Count;

    public static void Run()
    {
        var glyphs = Keep(GlyphPage());
        // Pictures with mipmaps, as small pictures are kept: at the sides they are drawn at, seldom powers of two.
        var picture = Keep(Picture(12, 12, mipmaps: true));
        // Large pictures, read without mipmaps: see-through ones in four bytes a texel, opaque ones in 5:6:5
        // (a backdrop for a window 960 rows tall is kept 576 by 1024: one side a power of two, as here).
        var flat = Keep(Picture(16, 16, mipmaps: false));
        var opaque = Keep(Opaque(12, 16));
        // Pages as the shape atlas keeps them: 256 rows (a power of two) at first, 384 or 640 once grown.
        var page = KeepPage(8);
        var grownPage = KeepPage(12);

        // Into the page, as the shape atlas draws its shapes.
        Raylib.BeginTextureMode(page);
        // The atlas's own blending: colour times coverage, coverage summed.
        Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
        Raylib.DrawTriangle(new Vector2(0, 0), new Vector2(0, 4), new Vector2(4, 4), White);
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Raylib.EndTextureMode();

        OnScreen(() =>
        {
            Raylib.DrawTriangle(new Vector2(0, 0), new Vector2(0, 4), new Vector2(4, 4), new Color(10, 20, 30, 200));
            Rlgl.DrawRenderBatchActive();
            foreach (var t in new[] { glyphs, picture, flat }) Draw(t, BlendMode.Alpha);
            Draw(page.Texture, BlendMode.AlphaPremultiply);
        });

        // The page when it first grows: copied into a taller one, which is then drawn from, texel for texel
        // and filtered (a turned shape). Then large opaque pictures (the environments' backdrops), drawn
        // without blending (see Renderer.Unblended). Rarer ones (a page grown twice, pictures with sides of
        // powers of two, a wide window's first frame) are compiled where they first come: readying them all
        // held more memory for the few milliseconds they would save once.
        later.Enqueue(() => CopyInto(grownPage, page.Texture));
        later.Enqueue(() => OnScreen(() => Draw(grownPage.Texture, BlendMode.AlphaPremultiply)));
        later.Enqueue(() => OnScreen(() => Filtered(grownPage.Texture, () => Draw(grownPage.Texture, BlendMode.AlphaPremultiply))));
        later.Enqueue(() => OnScreen(() => Unblended(opaque)));
    }

    /// <summary>Readies the next combination left, if any: called between starting a frame and clearing its
    /// screen, so that the clear wipes the piece. The textures go once the last is drawn.</summary>
    public static void Next()
    {
        if (!later.TryDequeue(out var step)) return;
        step();
        if (later.Count == 0) Release();
    }

    /// <summary>Lets go of the pieces' textures (the window closing before all were drawn).</summary>
    public static void Release()
    {
        later.Clear();
        foreach (var t in textures) Raylib.UnloadTexture(t);
        textures.Clear();
        for (int i = 0; i < pages.Count; i++)
        {
            var p = pages[i];
            ShapeAtlas.Unload(ref p);
        }
        pages.Clear();
    }

    private static void OnScreen(Action draw)
    {
        Raylib.BeginScissorMode(0, 0, 8, 8);
        draw();
        Rlgl.DrawRenderBatchActive();
        Raylib.EndScissorMode();
    }

    private static void Draw(Texture2D t, BlendMode blend)
    {
        Rlgl.SetBlendMode(blend);
        Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), Tiny, Vector2.Zero, 0, White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    private static void Unblended(Texture2D t)
    {
        Renderer.Unblended(true);
        Draw(t, BlendMode.Alpha);
        Renderer.Unblended(false);
    }

    private static void Filtered(Texture2D t, Action draw)
    {
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        draw();
        Raylib.SetTextureFilter(t, TextureFilter.Point);
    }

    private static void CopyInto(RenderTexture2D target, Texture2D from)
    {
        Raylib.BeginTextureMode(target);
        ShapeAtlas.Copy(from, 0, 4, new Color(0, 0, 0, 0));
        Raylib.EndTextureMode();
    }

    private static Texture2D Keep(Texture2D t)
    {
        textures.Add(t);
        return t;
    }

    /// <summary>A page as the shape atlas makes it.</summary>
    private static RenderTexture2D KeepPage(int rows)
    {
        var page = ShapeAtlas.LoadPage(rows, 8);
        pages.Add(page);
        return page;
    }

    private static Texture2D GlyphPage()
    {
        var pixels = new byte[8 * 8];
        Texture2D t;
        fixed (byte* p = pixels) t = CoverageTexture.Load(8, 8, p);
        TextureCache.Smooth(t);
        return t;
    }

    private static Texture2D Picture(int width, int height, bool mipmaps)
    {
        var image = Raylib.GenImageColor(width, height, White);
        if (mipmaps) Raylib.ImageMipmaps(ref image);
        var t = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        TextureCache.Smooth(t);
        return t;
    }

    private static Texture2D Opaque(int width, int height)
    {
        var texels = new ushort[width * height];
        uint id;
        fixed (ushort* p = texels) id = Rlgl.LoadTexture(p, width, height, PixelFormat.UncompressedR5G6B5, 1);
        var t = new Texture2D { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR5G6B5 };
        TextureCache.Smooth(t);
        return t;
    }
}
