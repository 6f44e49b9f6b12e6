using System.Numerics;
using Raylib_cs;

namespace Hexapaw.Desktop;

/// <summary>
/// Glyphs rasterised at the whole pixel size they are drawn at, kept in a few atlas pages on the graphics
/// card. Drawn one texel to one pixel at whole-pixel positions, small text stays as sharp as the font
/// allows (Hangul included) where one large atlas scaled down would blur it. A glyph is rasterised the
/// first time it is drawn at a size; when the pages are full they are emptied and refilled with what is
/// on screen, so an animation that passes through many sizes cannot grow the cache without end.
/// </summary>
public sealed unsafe class GlyphAtlas : IDisposable
{
    /// <summary>Size of the first atlas page in pixels. A page is a strip: the menu's texts fit one, a game's
    /// a page and a little more, and a page is held whole by the graphics driver however little of it is
    /// used. The pages after the first are half as wide (<see cref="WidthOf"/>): a game's second page held
    /// a single row of glyphs.</summary>
    public const int PageWidth = 1024, PageHeight = 256;

    /// <summary>Pages kept before all are emptied and filled again: as much room as sixteen whole pages.</summary>
    public const int MaxPages = 31;

    /// <summary>The width of page <paramref name="page"/>: the first is whole, the others half as wide.</summary>
    public static int WidthOf(int page) => page == 0 ? PageWidth : PageWidth / 2;

    /// <summary>Pages the glyphs rasterised ahead may fill before the first frame.</summary>
    public const int MaxPagesAhead = 4;

    /// <summary>Above this size glyphs are drawn from this size, scaled: such text is large enough to stay sharp.</summary>
    public const int MaxPixelSize = 160;

    /// <summary>The sizes text changing size (a swell, a banner growing in) is drawn from, about a tenth
    /// apart: such text is rasterised at a few sizes shared by every animation rather than afresh every
    /// frame, and comes back to its exact size once it holds still.</summary>
    public static readonly int[] MotionSizes = BuildMotionSizes();

    private static int[] BuildMotionSizes()
    {
        var sizes = new List<int>();
        for (float s = 6; s < MaxPixelSize; s *= 1.1f)
        {
            int r = (int)MathF.Round(s);
            if (sizes.Count == 0 || sizes[^1] != r) sizes.Add(r);
        }
        sizes.Add(MaxPixelSize);
        return sizes.ToArray();
    }

    /// <summary>The size that text drawn at <paramref name="px"/> while changing size is rasterised at:
    /// the smallest of <see cref="MotionSizes"/> that is not smaller (its glyphs are drawn scaled down a little).</summary>
    public static int MotionSize(float px)
    {
        foreach (int s in MotionSizes)
        {
            if (s >= px - 0.5f) return s;
        }
        return MaxPixelSize;
    }

    /// <summary>Empty texels around a glyph, so that a scaled draw never samples a neighbour.</summary>
    private const int Gap = 2;

    private readonly record struct Key(FontFace Face, int Size, int Codepoint);

    private readonly record struct Glyph(int Page, Rectangle Source, int OffsetX, int OffsetY);

    private readonly Dictionary<Key, Glyph> glyphs = new();
    private readonly List<Texture2D> pages = new();
    private readonly List<int> missing = new();
    private int shelfX, shelfY, shelfHeight;

    /// <summary>Glyphs rasterised so far and times the pages were emptied: for the log and the tests.</summary>
    public int Rasterised { get; private set; }
    public int Resets { get; private set; }
    public int PageCount => pages.Count;

    /// <summary>Bytes the pages hold on the graphics card (one a texel).</summary>
    public long PageBytes
    {
        get
        {
            long bytes = 0;
            for (int i = 0; i < pages.Count; i++) bytes += (long)WidthOf(i) * PageHeight;
            return bytes;
        }
    }

    /// <summary>Runs the atlas's collections once on throwaway glyphs (see <see cref="CodeWarmUp"/>).</summary>
    internal static void WarmUpCode()
    {
        var glyphs = new Dictionary<Key, Glyph>();
        var ahead = new Dictionary<Key, Bitmap>();
        for (int cp = 'a'; cp < 'a' + 20; cp++)
        {
            var key = new Key(null!, 12, cp);
            ahead[key] = default;
            if (!glyphs.ContainsKey(key) && ahead.Remove(key, out var bitmap)) glyphs[key] = new Glyph(0, default, bitmap.OffsetX, bitmap.OffsetY);
            glyphs.TryGetValue(key, out _);
        }
        var keep = new HashSet<Key> { new Key(null!, 12, 'b') };
        if (keep.Count > 0) ForgetAllBut(ahead, keep);
        keep.Clear();
        ahead.Clear();
        glyphs.Clear();
        var pages = new List<Texture2D> { default };
        pages[^1] = default;
        foreach (var page in pages) _ = page.Id + pages[0].Id + pages.Count;
        pages.RemoveRange(0, 1);
        pages.Clear();
        new Span<byte>(new byte[8]).Fill(0xFF);
        var slot = NextSlot(1, 2, 3);
        _ = slot.Item1 + slot.Item2;
    }

    private static (int, int, int) NextSlot(int page, int x, int y) => (page, x, y);

    /// <summary>
    /// Draws code points from <paramref name="position"/> (the top of the line) at <paramref name="px"/> pixels.
    /// Advances come from the face's measures, so the text covers exactly what the layout measured.
    /// Text in motion (<paramref name="moving"/>) is drawn from the nearest of <see cref="MotionSizes"/>.
    /// </summary>
    public void Draw(FontFace face, ReadOnlySpan<int> codepoints, Vector2 position, float px, Color color, bool snap, bool moving = false)
    {
        if (face.FileData == null)
        {
            fixed (int* p = codepoints) Raylib.DrawTextCodepoints(face.Font!.Value, p, codepoints.Length, position, px, 0, color);
            return;
        }
        int size = SizeFor(px, moving);
        Prepare(face, size, codepoints);
        SendPending();
        float scale = moving || px > MaxPixelSize ? px / size : 1;
        float advanceScale = px / face.BaseSize;
        float x = position.X;
        foreach (int cp in codepoints)
        {
            if (glyphs.TryGetValue(new Key(face, size, cp), out var g) && g.Source.Width > 0)
            {
                float gx = x + g.OffsetX * scale, gy = position.Y + g.OffsetY * scale;
                if (snap)
                {
                    gx = MathF.Round(gx);
                    gy = MathF.Round(gy);
                }
                var dest = new Rectangle(gx, gy, g.Source.Width * scale, g.Source.Height * scale);
                Raylib.DrawTexturePro(pages[g.Page], g.Source, dest, Vector2.Zero, 0, color);
            }
            x += face.Advance(cp) * advanceScale;
        }
    }

    private static int SizeFor(float px, bool moving) => moving ? MotionSize(px) : Math.Clamp((int)MathF.Round(px), 1, MaxPixelSize);

    /// <summary>
    /// Rasterises ahead the glyphs that <see cref="Draw"/> with the same arguments needs. Putting a glyph
    /// into a page that the frame has already drawn from makes a software renderer finish everything
    /// drawn so far first, which costs milliseconds; before the frame's first draw it costs next to nothing.
    /// </summary>
    public void Prepare(FontFace face, ReadOnlySpan<int> codepoints, float px, bool moving)
    {
        if (face.FileData == null || codepoints.Length == 0) return;
        Prepare(face, SizeFor(px, moving), codepoints);
    }

    /// <summary>A rasterised glyph not yet on a page: a byte of coverage a pixel, or no pixels for a blank one.</summary>
    private readonly record struct Bitmap(int Width, int Height, int OffsetX, int OffsetY, byte[]? Pixels);

    /// <summary>Glyphs rasterised ahead of their first draw (<see cref="RasteriseInBackground"/>), waiting to go on a page.</summary>
    private readonly Dictionary<Key, Bitmap> ahead = new();

    /// <summary>
    /// Rasterises the glyphs that drawing <paramref name="codepoints"/> at <paramref name="px"/> pixels will
    /// need, without any graphics call, so that it can run on another thread while the window opens (never
    /// while this atlas draws). Their first <see cref="Draw"/> then only copies them onto a page.
    /// </summary>
    /// <param name="keep">Kept ready past <see cref="ForgetUnused"/> (a screen that shows later).</param>
    public void RasteriseInBackground(FontFace face, ReadOnlySpan<int> codepoints, float px, bool keep = false)
    {
        if (face.FileData == null) return;
        int size = SizeFor(px, moving: false);
        missing.Clear();
        foreach (int cp in codepoints)
        {
            int c = face.Has(cp) ? cp : '?';
            var key = new Key(face, size, c);
            if (keep) kept.Add(key);
            if (!glyphs.ContainsKey(key) && !ahead.ContainsKey(key) && !missing.Contains(c)) missing.Add(c);
        }
        if (missing.Count == 0) return;
        var list = missing.ToArray();
        var bitmaps = Rasterise(face, size, list);
        for (int i = 0; i < list.Length; i++) ahead[new Key(face, size, list[i])] = bitmaps?[i] ?? default;
    }

    /// <summary>Glyphs rasterised ahead to keep ready (<see cref="RasteriseInBackground"/>).</summary>
    private readonly HashSet<Key> kept = new();

    /// <summary>Glyphs rasterised ahead that were never drawn, let go, but for those kept ready.</summary>
    public void ForgetUnused()
    {
        if (kept.Count == 0)
        {
            ahead.Clear();
            return;
        }
        ForgetAllBut(ahead, kept);
    }

    private static void ForgetAllBut(Dictionary<Key, Bitmap> ahead, HashSet<Key> kept)
    {
        foreach (var key in ahead.Keys)
        {
            if (!kept.Contains(key)) ahead.Remove(key);
        }
    }

    /// <summary>Glyphs rasterised ahead and not yet on a page: for the tests.</summary>
    public int Ahead => ahead.Count;

    /// <summary>Puts the glyphs of <paramref name="codepoints"/> that are not yet in the atlas at this size on a page.</summary>
    private void Prepare(FontFace face, int size, ReadOnlySpan<int> codepoints)
    {
        missing.Clear();
        foreach (int cp in codepoints)
        {
            // The face draws a code point it lacks as '?', like raylib does.
            int c = face.Has(cp) ? cp : '?';
            if (!glyphs.ContainsKey(new Key(face, size, cp)) && !missing.Contains(c)) missing.Add(c);
        }
        if (missing.Count == 0) return;
        List<int>? rasterise = null;
        foreach (int c in missing)
        {
            if (ahead.Remove(new Key(face, size, c), out var bitmap)) Store(face, size, codepoints, c, bitmap);
            else (rasterise ??= new List<int>()).Add(c);
        }
        if (rasterise == null) return;
        var list = rasterise.ToArray();
        var bitmaps = Rasterise(face, size, list);
        if (bitmaps == null)
        {
            // Nothing can be drawn of these; remember that, so they are not asked for every frame.
            foreach (int cp in list) glyphs[new Key(face, size, cp)] = default;
            return;
        }
        for (int i = 0; i < list.Length; i++) Store(face, size, codepoints, list[i], bitmaps[i]);
    }

    /// <summary>Rasterises code points the face has (or '?') at a pixel size: CPU work only, no graphics
    /// call. Null when the font data yields nothing.</summary>
    private static Bitmap[]? Rasterise(FontFace face, int size, int[] list)
    {
        var data = face.FileData!;
        GlyphInfo* infos;
        fixed (byte* d = data)
        fixed (int* cps = list)
        {
            infos = Raylib.LoadFontData(d, data.Length, size, cps, list.Length, FontType.Default);
        }
        if (infos == null) return null;
        try
        {
            var bitmaps = new Bitmap[list.Length];
            for (int i = 0; i < list.Length; i++)
            {
                var info = infos[i];
                var image = info.Image;
                byte[]? pixels = null;
                if (image.Width > 0 && image.Height > 0 && image.Data != null && list[i] != ' ')
                {
                    // raylib's glyph pictures are one byte of coverage a pixel, as the pages are.
                    pixels = new byte[image.Width * image.Height];
                    new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels);
                }
                bitmaps[i] = new Bitmap(image.Width, image.Height, info.OffsetX, info.OffsetY, pixels);
            }
            return bitmaps;
        }
        finally
        {
            Raylib.UnloadFontData(infos, list.Length);
        }
    }

    private void Store(FontFace face, int size, ReadOnlySpan<int> wanted, int codepoint, Bitmap bitmap)
    {
        var glyph = default(Glyph);
        if (bitmap.Pixels is byte[] pixels)
        {
            var (page, x, y) = Place(bitmap.Width, bitmap.Height);
            var rect = new Rectangle(x, y, bitmap.Width, bitmap.Height);
            if (page >= PendingFrom) CopyIntoPending(page, pixels, x, y, bitmap.Width, bitmap.Height);
            else fixed (byte* p = pixels) Raylib.UpdateTextureRec(pages[page], rect, p);
            glyph = new Glyph(page, rect, bitmap.OffsetX, bitmap.OffsetY);
            Rasterised++;
        }
        glyphs[new Key(face, size, codepoint)] = glyph;
        // Code points the face lacks share the '?' glyph.
        if (codepoint == '?')
        {
            foreach (int cp in wanted)
            {
                if (!face.Has(cp)) glyphs[new Key(face, size, cp)] = glyph;
            }
        }
    }

    /// <summary>Finds room for a w × h glyph: along the current shelf, on a new shelf, on a new page, or after emptying all.</summary>
    private (int Page, int X, int Y) Place(int w, int h)
    {
        h = Math.Min(h, PageHeight - Gap);
        if (pages.Count == 0) AddPage();
        w = Math.Min(w, WidthOf(pages.Count - 1) - Gap);
        if (shelfX + w + Gap > WidthOf(pages.Count - 1))
        {
            shelfX = 0;
            shelfY += shelfHeight + Gap;
            shelfHeight = 0;
        }
        if (shelfY + h + Gap > PageHeight)
        {
            if (pages.Count >= MaxPages) Reset();
            else AddPage();
            w = Math.Min(w, WidthOf(pages.Count - 1) - Gap);
        }
        int x = shelfX + Gap, y = shelfY + Gap;
        shelfX += w + Gap;
        shelfHeight = Math.Max(shelfHeight, h);
        return (pages.Count - 1, x, y);
    }

    /// <summary>Pages made and not yet sent to the graphics card (the last ones): their glyphs are copied
    /// into their pixels, and each goes whole, once, before anything is drawn from it (<see cref="SendPending"/>).</summary>
    private readonly List<nint> pendingPixels = new();

    private int PendingFrom => pages.Count - pendingPixels.Count;

    /// <param name="send">Sends the pages made before first; false where no graphics call may be made.</param>
    private void AddPage(bool send = true)
    {
        if (send) SendPending();
        // An empty page is clear, made in its own format at once: made in colour and converted, it cost
        // tens of milliseconds of the first frame.
        pendingPixels.Add((nint)System.Runtime.InteropServices.NativeMemory.AllocZeroed((nuint)(WidthOf(pages.Count) * PageHeight)));
        pages.Add(default);
        shelfX = shelfY = shelfHeight = 0;
    }

    private void CopyIntoPending(int page, byte[] pixels, int x, int y, int w, int h)
    {
        var into = (byte*)pendingPixels[page - PendingFrom];
        int stride = WidthOf(page);
        for (int r = 0; r < h; r++)
            new ReadOnlySpan<byte>(pixels, r * w, w).CopyTo(new Span<byte>(into + (long)(y + r) * stride + x, w));
    }

    /// <summary>Sends the pages made since the last call to the graphics card. Called before a frame draws.</summary>
    public void SendPending()
    {
        int from = PendingFrom;
        for (int i = 0; i < pendingPixels.Count; i++)
        {
            var texture = CoverageTexture.Load(WidthOf(from + i), PageHeight, (void*)pendingPixels[i]);
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
            pages[from + i] = texture;
        }
        DropPending();
    }

    private void DropPending()
    {
        foreach (var p in pendingPixels) System.Runtime.InteropServices.NativeMemory.Free((void*)p);
        pendingPixels.Clear();
    }

    /// <summary>
    /// Puts the glyphs rasterised ahead on the first pages, made in memory: no graphics call, so it runs on
    /// the thread that rasterised them, while the window opens. The first frame then sends the pages whole
    /// instead of making them and copying the glyphs in one by one. Those that do not fit
    /// <see cref="MaxPagesAhead"/> pages stay ahead.
    /// </summary>
    public void PlaceAhead()
    {
        if (pages.Count > pendingPixels.Count) return;
        if (pages.Count == 0) AddPage(send: false);
        foreach (var (key, bitmap) in ahead)
        {
            if (bitmap.Pixels != null && !FitsOnPage(bitmap.Width, bitmap.Height))
            {
                if (pages.Count >= MaxPagesAhead) break;
                AddPage(send: false);
            }
            Store(key.Face, key.Size, ReadOnlySpan<int>.Empty, key.Codepoint, bitmap);
            ahead.Remove(key);
        }
    }

    /// <summary>Whether a w × h glyph goes on the current page without a new one.</summary>
    private bool FitsOnPage(int w, int h)
    {
        int width = WidthOf(pages.Count - 1);
        w = Math.Min(w, width - Gap);
        h = Math.Min(h, PageHeight - Gap);
        int y = shelfX + w + Gap > width ? shelfY + shelfHeight + Gap : shelfY;
        return y + h + Gap <= PageHeight;
    }

    /// <summary>Forgets every glyph and starts again on one empty page; what is on screen is rasterised again as it is drawn.</summary>
    private void Reset()
    {
        // Glyphs already drawn this frame point into the pages, so the batch is flushed first.
        Rlgl.DrawRenderBatchActive();
        SendPending();
        glyphs.Clear();
        for (int i = 1; i < pages.Count; i++) Raylib.UnloadTexture(pages[i]);
        var first = pages[0];
        pages.Clear();
        Raylib.UnloadTexture(first);
        AddPage();
        Resets++;
    }

    public void Dispose()
    {
        pages.RemoveRange(PendingFrom, pendingPixels.Count);
        DropPending();
        foreach (var t in pages) Raylib.UnloadTexture(t);
        pages.Clear();
        glyphs.Clear();
        ahead.Clear();
        kept.Clear();
    }
}
