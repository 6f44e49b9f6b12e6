using System.Numerics;
using System.Runtime.CompilerServices;
using Hexapaw.Engine;
using Raylib_cs;

namespace Hexapaw.Desktop;

/// <summary>
/// Shapes drawn once into a texture and then shown as one quad each. A card's rounded body, its badges
/// and the board's hexagons are hundreds of vertices with their soft edges; built and sent every frame
/// they were most of a frame's work, most of it the software renderer's. Any sprite shape takes part,
/// keyed by everything that sets its pixels, so shapes added or changed later are cached as well.
/// A shape whose size or colour changes from one frame to the next (a swell, a pulse) is drawn directly
/// until it holds still again, so an animation does not fill the atlas. New shapes go into the atlas
/// before the frame draws anything, all together.
/// </summary>
public sealed class ShapeAtlas : IDisposable
{
    /// <summary>Atlas width and largest height in pixels. It starts a quarter as tall, room for the menu's
    /// shapes, and grows by half as shapes need room (see <see cref="GrownHeight"/>). The first growth, to
    /// the room a full board's shapes take, is made ahead in a frame of its own once the page is seven
    /// eighths full, so that no frame of a game both copies the page and draws new shapes into it; later
    /// ones, rare, wait until a shape finds no room.</summary>
    public const int Size = 1024;

    /// <summary>The page's height to begin with.</summary>
    public const int FirstHeight = Size / 4;

    private int height = FirstHeight;

    /// <summary>The height a page of <paramref name="height"/> rows grows to: half as tall again, in
    /// steps of 128 rows, up to <see cref="Size"/>: doubling left a board's page with a megabyte of clear rows.</summary>
    public static int GrownHeight(int height) => Math.Min(Size, (height + height / 2 + 127) / 128 * 128);

    /// <summary>Shapes larger than this on either side (panels, curtains) are few and drawn directly.</summary>
    public const int MaxSide = 320;

    /// <summary>Clear pixels around each entry, so that filtering never reads a neighbour.</summary>
    private const int Pad = 2;

    /// <summary>The page's top left corner, this many pixels square, is kept for a patch of full coverage:
    /// opaque white from <see cref="Pad"/> to <see cref="PatchRoom"/> - <see cref="Pad"/>, clear around it.
    /// raylib draws every shape it is not given a texture for (the shapes drawn directly, a curtain) from
    /// that patch, so they draw from the same texture as the shapes of the atlas, with the same blending,
    /// and go to the graphics driver in one call with them rather than one call each side of every switch:
    /// the software renderer keeps a hundred kilobytes and more for each call until the frame is drawn.</summary>
    public const int PatchRoom = 8;

    /// <summary>raylib's own shapes texture, given back while shapes are drawn into the page (a texture cannot
    /// be read while drawn into) and when the atlas is let go.</summary>
    private Texture2D raylibShapes;
    private Rectangle raylibShapesPatch;
    private bool shapesFromPage, raylibShapesKnown;

    private readonly Dictionary<ShapeKey, Rectangle> entries = new();
    private readonly ConditionalWeakTable<Sprite, LastKey> lastKeys = new();
    private RenderTexture2D page;
    /// <summary>The top of what is placed along the page's width, left to right: runs of columns filled to the same row.</summary>
    private readonly List<(int X, int Width, int Y)> skyline = [(0, PatchRoom, PatchRoom), (PatchRoom, Size - PatchRoom, 0)];
    /// <summary>Rows down to the lowest entry's bottom.</summary>
    private int used = PatchRoom;
    private long frame, clearedAt = long.MinValue / 2;
    /// <summary>The page holds shapes no longer listed: it is wiped before the next shape goes in.</summary>
    private bool stale;

    /// <summary>Everything that sets the pixels of a shape, in pixels rounded to a quarter.</summary>
    public readonly record struct ShapeKey(ShapeKind Shape, int W4, int H4, float Corner, int Outline4, Rgba8 Fill,
        Rgba8 OutlineColor, FillMethod Method, float Amount, float Ring);

    private sealed class LastKey
    {
        public ShapeKey Key;
        public bool Seen;
    }

    public int Count => entries.Count;

    /// <summary>The page's height in pixels now.</summary>
    public int PageHeight => height;

    /// <summary>Whether raylib draws its shapes from the page's patch now (see <see cref="PatchRoom"/>): shapes
    /// drawn directly are then drawn premultiplied, as the atlas's shapes are.</summary>
    public bool ShapesFromPage => shapesFromPage;

    /// <summary>The patch of the page raylib's shapes are drawn from, in the page texture's pixels (a render
    /// texture is stored upside down): the middle of the white, a pixel in from its edges on every side, so
    /// that neither filtering nor a shape's texture corners reach past it.</summary>
    public Rectangle PatchInPage => new(Pad + 1, height - (PatchRoom - Pad - 1), PatchRoom - 2 * Pad - 2, PatchRoom - 2 * Pad - 2);

    /// <summary>The page's texture, for the tests.</summary>
    public Texture2D PageTexture => page.Texture;

    /// <summary>Runs the entries' dictionary once on throwaway keys (see <see cref="CodeWarmUp"/>).</summary>
    internal static void WarmUpCode()
    {
        var entries = new Dictionary<ShapeKey, Rectangle>();
        for (int i = 0; i < 40; i++)
        {
            var key = new ShapeKey(ShapeKind.Rect, i, 4, 0.5f, 0, Rgba8.White, default, FillMethod.Horizontal, 1, 0);
            if (!entries.ContainsKey(key)) entries[key] = new Rectangle(i, 0, 1, 1);
            entries.TryGetValue(key, out _);
        }
        entries.Clear();
    }

    public static ShapeKey KeyOf(Sprite s, float w, float h, float outline) => new(
        s.Shape, Q(w), Q(h), s.CornerRadius, Q(outline), s.Color, outline > 0 ? s.OutlineColor : default,
        s.FillAmount >= 1 ? FillMethod.Horizontal : s.FillMethod, MathF.Min(s.FillAmount, 1),
        s.Shape == ShapeKind.Ring ? s.RingThickness : 0);

    private static int Q(float px) => (int)MathF.Round(px * 4);

    /// <summary>The most pixels of new shapes drawn into the page in one frame (a larger shape still goes in,
    /// alone). A screen that opens brings dozens of shapes at once, and drawing all of them into the page in
    /// its second frame cost that frame as much again as all the rest of its drawing; the others wait for the
    /// next frames and are drawn directly until then, as they were in their first frame.</summary>
    public const int PixelsPerFrame = 32 * 1024;

    private long pixelsThisFrame;

    /// <summary>Called once a frame before drawing.</summary>
    public void NextFrame()
    {
        frame++;
        pixelsThisFrame = 0;
        if (grown.Id != 0)
        {
            FinishGrowing();
            // New shapes wait for the next frame: this one has copied the page.
            pixelsThisFrame = PixelsPerFrame;
        }
        else if (page.Id != 0 && height == FirstHeight && used * 8 > height * 7)
        {
            // Making the taller page and copying into it are a few milliseconds each: one frame makes it,
            // the next copies, and neither puts new shapes in.
            StartGrowing(GrownHeight(height));
            pixelsThisFrame = PixelsPerFrame;
        }
    }

    /// <summary>Puts the shape into the atlas if it held still since the last frame. Called for every shape
    /// of a frame before anything of it is drawn: drawing into a page that the frame has already drawn
    /// from makes a software renderer finish everything drawn so far first. The shapes of one frame are
    /// drawn into the page together, until <see cref="EndPrepare"/>. <paramref name="draw"/> draws the shape
    /// of a key, untinted and centred on the given point.</summary>
    public void Prepare(Sprite s, float w, float h, float outline, Action<Placement, ShapeKey> draw)
    {
        if (w > MaxSide || h > MaxSide) return;
        var key = KeyOf(s, w, h, outline);
        if (entries.ContainsKey(key)) return;
        var last = lastKeys.GetOrCreateValue(s);
        bool steady = last.Seen && last.Key == key;
        last.Key = key;
        last.Seen = true;
        if (!steady || (pixelsThisFrame > 0 && pixelsThisFrame + Area(key) > PixelsPerFrame) || !TryAdd(key, out var slot)) return;
        pixelsThisFrame += Area(key);
        if (!rendering) BeginRender();
        draw(new Placement(new Vector2(slot.X + slot.Width / 2f, slot.Y + slot.Height / 2f), 0), key);
    }

    /// <summary>Ends the drawing into the page that <see cref="Prepare"/> began; true when it had begun.</summary>
    public bool EndPrepare()
    {
        if (!rendering) return false;
        EndRender();
        return true;
    }

    /// <summary>Draws the shape from the atlas; false when it is not there (it is then drawn directly).
    /// <paramref name="beforeQuad"/> readies premultiplied blending.</summary>
    public bool TryDraw(Sprite s, Placement at, float w, float h, float outline, Rgba8 tint, Action beforeQuad)
    {
        if (w > MaxSide || h > MaxSide) return false;
        if (!entries.TryGetValue(KeyOf(s, w, h, outline), out var slot)) return false;
        // Premultiplied: the atlas holds colour times coverage, so the tint's alpha scales all four.
        var colour = Polygons.Premultiply(new Color(tint.r, tint.g, tint.b, tint.a));
        beforeQuad();
        var src = new Rectangle(slot.X, height - slot.Y - slot.Height, slot.Width, -slot.Height);
        float sw = slot.Width, sh = slot.Height;
        if (MathF.Abs(at.Degrees) < 0.01f)
        {
            // Whole pixels: the atlas texels land one to one on the screen and stay sharp.
            var dest = new Rectangle(MathF.Round(at.Center.X - sw / 2), MathF.Round(at.Center.Y - sh / 2), sw, sh);
            Raylib.DrawTexturePro(page.Texture, src, dest, Vector2.Zero, 0, colour);
        }
        else
        {
            // Turned, the texels fall between pixels: filtered for these draws, which are few.
            Filtered(true);
            Raylib.DrawTexturePro(page.Texture, src, new Rectangle(at.Center.X, at.Center.Y, sw, sh), new Vector2(sw / 2, sh / 2), -at.Degrees, colour);
            Filtered(false);
        }
        return true;
    }

    /// <summary>Switches the page between filtered and texel-for-texel reading; the draws queued so far are
    /// sent first, each with the filter it was queued with.</summary>
    private void Filtered(bool on)
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.SetTextureFilter(page.Texture, on ? TextureFilter.Bilinear : TextureFilter.Point);
    }

    private static int Area(ShapeKey key) => SlotWidth(key) * SlotHeight(key);
    private static int SlotWidth(ShapeKey key) => (int)MathF.Ceiling(key.W4 / 4f) + 2 * Pad;
    private static int SlotHeight(ShapeKey key) => (int)MathF.Ceiling(key.H4 / 4f) + 2 * Pad;

    private bool TryAdd(ShapeKey key, out Rectangle slot)
    {
        int w = SlotWidth(key), h = SlotHeight(key);
        if (!Place(w, h, out slot))
        {
            if (height < Size)
            {
                // Full: a page tall enough for it, with the shapes of the old one copied to the same places.
                if (rendering) EndRender();
                int bottom = Spot(w, h, out _, out _), grown = height;
                do grown = GrownHeight(grown); while (grown < bottom && grown < Size);
                Grow(grown);
                if (!Place(w, h, out slot)) return false;
                entries[key] = slot;
                return true;
            }
            else
            {
                // Full at its largest: start again, but not more than once a second; until then the
                // overflow is drawn directly.
                if (frame - clearedAt < 60) return false;
                Clear();
            }
            if (!Place(w, h, out slot)) return false;
        }
        entries[key] = slot;
        return true;
    }

    /// <summary>Skyline packing: an entry goes where its bottom is highest up the page (then leftmost), on
    /// top of what is there. Shapes of many heights side by side waste far less than rows as tall as
    /// their tallest entry: a board's shapes take three quarters of the rows that rows of them took.</summary>
    private bool Place(int w, int h, out Rectangle slot)
    {
        slot = default;
        int bestBottom = Spot(w, h, out int bestX, out int bestY);
        if (bestBottom > height) return false;
        Raise(bestX, w, bestBottom);
        used = Math.Max(used, bestBottom);
        slot = new Rectangle(bestX, bestY, w, h);
        return true;
    }

    /// <summary>Where an entry would go, however tall the page: the row its bottom would reach
    /// (int.MaxValue when it is wider than the page).</summary>
    private int Spot(int w, int h, out int bestX, out int bestY)
    {
        int bestBottom = int.MaxValue;
        bestX = bestY = 0;
        for (int i = 0; i < skyline.Count; i++)
        {
            int x = skyline[i].X;
            if (x + w > Size) break;
            int y = 0;
            for (int j = i; j < skyline.Count && skyline[j].X < x + w; j++) y = Math.Max(y, skyline[j].Y);
            if (y + h < bestBottom) (bestBottom, bestX, bestY) = (y + h, x, y);
        }
        return bestBottom;
    }

    /// <summary>Columns <paramref name="x"/> to <paramref name="x"/> + <paramref name="w"/> are filled down to row <paramref name="y"/>.</summary>
    private void Raise(int x, int w, int y)
    {
        int end = x + w;
        for (int i = skyline.Count - 1; i >= 0; i--)
        {
            var (sx, sw, sy) = skyline[i];
            if (sx >= end || sx + sw <= x) continue;
            skyline.RemoveAt(i);
            // What sticks out on either side stays as it was.
            if (sx + sw > end) skyline.Insert(i, (end, sx + sw - end, sy));
            if (sx < x) skyline.Insert(i, (sx, x - sx, sy));
        }
        int at = 0;
        while (at < skyline.Count && skyline[at].X < x) at++;
        skyline.Insert(at, (x, w, y));
        // Runs side by side at the same row are one.
        for (int i = skyline.Count - 1; i > 0; i--)
        {
            if (skyline[i - 1].Y == skyline[i].Y)
            {
                skyline[i - 1] = (skyline[i - 1].X, skyline[i - 1].Width + skyline[i].Width, skyline[i].Y);
                skyline.RemoveAt(i);
            }
        }
    }

    private void Clear()
    {
        if (rendering) EndRender();
        entries.Clear();
        skyline.Clear();
        skyline.Add((0, PatchRoom, PatchRoom));
        skyline.Add((PatchRoom, Size - PatchRoom, 0));
        used = PatchRoom;
        clearedAt = frame;
        // Wiped as the next shape goes in: the wipe is part of drawing into the page, before the frame
        // sets the screen's clip (under a clip it would reach only the part of the page the clip covers).
        stale = true;
    }

    private bool rendering;

    /// <summary>Makes the page <paramref name="to"/> rows tall and copies the old page into its top, so every entry stays where it is.</summary>
    private void Grow(int to)
    {
        if (page.Id == 0)
        {
            height = to;
            return;
        }
        if (grown.Id != 0 && grown.Texture.Height < to) Unload(ref grown);
        if (grown.Id == 0) StartGrowing(to);
        FinishGrowing();
    }

    /// <summary>A taller page made ahead, its new rows clear, for the next frame to copy the page into.</summary>
    private RenderTexture2D grown;

    private void StartGrowing(int to)
    {
        grown = LoadPage(to);
        // Only the rows below the old page's are wiped: the copy replaces the rest. They are drawn over
        // with the copy's own blending and picture, tinted to nothing, so nothing new is compiled for it.
        Raylib.BeginTextureMode(grown);
        Copy(page.Texture, height, to - height, new Color(0, 0, 0, 0));
        Raylib.EndTextureMode();
    }

    private void FinishGrowing()
    {
        var old = page;
        int oldHeight = height;
        page = grown;
        grown = default;
        height = page.Texture.Height;
        BeginRender();
        Copy(old.Texture, 0, oldHeight, Color.White);
        EndRender();
        Unload(ref old);
    }

    /// <summary>Draws rows 0 to <paramref name="rows"/> of <paramref name="from"/> at row <paramref name="top"/>,
    /// replacing what is there: an exact copy of its premultiplied pixels, or clear ones with a clear tint.</summary>
    internal static void Copy(Texture2D from, int top, int rows, Color tint)
    {
        Rlgl.SetBlendFactors(1, 0, 0x8006);
        Rlgl.SetBlendMode(BlendMode.Custom);
        // A render texture is stored upside down: read with a negative height it comes out upright.
        Raylib.DrawTexturePro(from, new Rectangle(0, 0, Size, -Math.Min(rows, from.Height)), new Rectangle(0, top, Size, rows), Vector2.Zero, 0, tint);
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    /// <summary>Makes the empty page before the first frame: made in the frame that first needs it, its
    /// making and first wipe were a good part of that frame. A clear triangle is drawn into it too, which
    /// leaves every pixel as it is: the software renderer readies its drawing into this page the first
    /// time something is drawn there, and that cost the frame of the first shapes about a millisecond.</summary>
    public void MakePage()
    {
        if (page.Id != 0 || rendering) return;
        BeginRender();
        Raylib.DrawTriangle(new Vector2(0, 0), new Vector2(0, 4), new Vector2(4, 4), new Color(0, 0, 0, 0));
        EndRender();
    }

    private void BeginRender()
    {
        UseRaylibShapes();
        if (page.Id == 0)
        {
            page = LoadPage(height);
            stale = true;
        }
        Raylib.BeginTextureMode(page);
        if (stale)
        {
            // Quads of this frame from the page were drawn when it was bound, before the wipe.
            Raylib.ClearBackground(new Color(0, 0, 0, 0));
            Raylib.DrawRectangle(Pad, Pad, PatchRoom - 2 * Pad, PatchRoom - 2 * Pad, Color.White);
            stale = false;
        }
        // Colour times coverage over the clear page, and coverage summed the usual way: a premultiplied
        // picture, which keeps the soft edges right when it is drawn over anything.
        Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
        rendering = true;
    }

    private void EndRender()
    {
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Raylib.EndTextureMode();
        rendering = false;
        if (!raylibShapesKnown)
        {
            raylibShapes = Raylib.GetShapesTexture();
            raylibShapesPatch = Raylib.GetShapesTextureRectangle();
            raylibShapesKnown = true;
        }
        // Set again after every drawing into the page: a page that grew is another texture, its patch further down.
        Raylib.SetShapesTexture(page.Texture, PatchInPage);
        shapesFromPage = true;
    }

    private void UseRaylibShapes()
    {
        if (!shapesFromPage) return;
        // What is queued already keeps the texture it was queued with.
        Raylib.SetShapesTexture(raylibShapes, raylibShapesPatch);
        shapesFromPage = false;
    }

    /// <summary>A colour-only render target: raylib's own would add a depth buffer as large as the page,
    /// which flat shapes never use. Four bytes a texel, each shape in its own colours: a page of coverage
    /// alone, a byte a texel, with shapes tinted as they are drawn (as glyphs are), took a quarter of the
    /// memory, but a busy game took an eighth more processor time (a fifth with such shapes on a four-byte
    /// page): the software renderer copies a picture drawn untinted, texel for texel, a fast way that a
    /// tinted one does not take.
    /// It is read texel for texel and clamped at its edges: a shape drawn upright lands one to one on whole
    /// pixels, where filtering gives the same pixels at a higher cost to the software renderer. A turned
    /// shape is filtered (see TryDraw).</summary>
    internal static unsafe RenderTexture2D LoadPage(int height, int width = Size)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(fbo);
        uint tex = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(fbo, tex, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.DisableFramebuffer();
        var texture = new Texture2D { Id = tex, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureFilter(texture, TextureFilter.Point);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return new RenderTexture2D { Id = fbo, Texture = texture, Depth = default };
    }

    private void Unload()
    {
        Unload(ref page);
        Unload(ref grown);
    }

    internal static void Unload(ref RenderTexture2D target)
    {
        if (target.Id != 0)
        {
            Rlgl.UnloadFramebuffer(target.Id);
            Rlgl.UnloadTexture(target.Texture.Id);
        }
        target = default;
    }

    public void Dispose()
    {
        if (rendering) EndRender();
        UseRaylibShapes();
        Unload();
        entries.Clear();
    }
}
