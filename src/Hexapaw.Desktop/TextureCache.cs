using Hexapaw.Engine;
using Raylib_cs;

namespace Hexapaw.Desktop;

/// <summary>
/// Pictures under assets/images, loaded on first use and kept. A picture is kept at about the size it is
/// drawn, not at the size it is stored: a card's 256-pixel picture drawn 60 pixels wide is kept 80 wide
/// (room for a card lifting under the pointer), a tenth of the room. Drawn larger later (a card swelling
/// as it merges, the card preview, a larger window), a small picture is read again at the new size before
/// it is drawn, in the same frame, so that it never shows blurred; drawn smaller again for a while, it is
/// read again smaller off this thread.
/// A missing or damaged picture is drawn as nothing (the start-up check has named it already).
/// A picture the game says it will show soon is read and made ready on a worker thread and sent to the
/// graphics card in a later frame (a large one a strip a frame), so the frame that first shows it (a new
/// environment's) does no decoding; asked for while still being read, it is not drawn until it is ready.
/// A large picture (an environment) is kept at the very size it is drawn, and let go about a second after
/// it was last drawn: the one fading out goes once its fade is over. Pictures read ahead wait until it has
/// gone, so that no more than two large pictures are held at once. A large opaque picture is read a row at
/// a time into 5:6:5 pixels (see <see cref="LargePicture"/>): half the room of plain colour.
/// </summary>
public sealed class TextureCache(FolderAssets assets, Action<string> log) : IDisposable
{
    private readonly Dictionary<string, Entry> textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Task<Decoded>> ahead = new(StringComparer.Ordinal);
    /// <summary>The size pictures of each folder were last drawn at: the size a picture read ahead is made for.</summary>
    private readonly Dictionary<string, float> drawnByFolder = new(StringComparer.Ordinal);
    private readonly List<string> done = new();
    /// <summary>Pictures to read ahead once the large picture being let go has gone.</summary>
    private readonly List<string> waiting = new();
    private long waitingFrom;
    /// <summary>The drawn size the game gave for a picture still to be read ahead.</summary>
    private readonly Dictionary<string, float> sizeAhead = new(StringComparer.Ordinal);
    /// <summary>Pictures read ahead that the game gave a small drawn size (a card's, not an environment's):
    /// asked for before they are ready, they are waited for, or read in the frame, as if never read ahead,
    /// so that they never show a frame late.</summary>
    private readonly HashSet<string> smallAhead = new(StringComparer.Ordinal);
    private readonly List<string> large = new();
    private long frame;
    /// <summary>A large picture read ahead going to the graphics card a strip at a time, one strip a frame.</summary>
    private Strips? sending;

    private sealed class Strips(string image, Decoded decoded, Texture2D texture)
    {
        public readonly string Image = image;
        public readonly Decoded Decoded = decoded;
        public readonly Texture2D Texture = texture;
        public int Row;
    }

    /// <summary>Rows of a large picture sent to the graphics card in one frame: a whole environment picture
    /// sent at once holds a software renderer's frame for several milliseconds.</summary>
    public const int StripRows = 256;

    /// <summary>About how long a frame spends sending pictures read ahead to the graphics card.</summary>
    public const double UploadMillisecondsPerFrame = 1.0;

    /// <summary>Pictures larger than this (the environments') get no mipmaps: they are drawn near their own
    /// size, and without mipmaps they cost a quarter less to keep, to send and to draw.</summary>
    public const int LargeSide = 512;

    /// <summary>Frames a large picture stays after it was last drawn: past a cross-fade, and past a panel
    /// that hides it for a moment.</summary>
    public const int LargeKeptFrames = 60;

    /// <summary>Large pictures held at most (the one shown, the one fading out, the next read ahead).</summary>
    public const int LargeKept = 3;

    /// <summary>The drawn size a large picture is made for is rounded up to this, so that a size that
    /// wavers a pixel or two does not load it again.</summary>
    public const int LargeStep = 64;

    /// <summary>A small picture is kept this much larger than it is drawn: a card under the pointer lifts
    /// by 6%, a card in a row of cards by 8%; a merge's swell (twice the size) reads it again.</summary>
    public const float SmallMargin = 1.25f;

    /// <summary>The kept side of a small picture is rounded up to this, so that a size that wavers a pixel
    /// does not read it again.</summary>
    public const int SmallStep = 4;

    /// <summary>The least side a small picture is kept at.</summary>
    public const int SmallLeast = 8;

    /// <summary>Frames over which a small picture's largest drawn size is watched: kept at least a third
    /// larger than that needs, it is read again smaller.</summary>
    public const int SmallWatchFrames = 60;

    /// <summary>A picture read and sized, not yet on the graphics card; <see cref="Problem"/> when it cannot be used.</summary>
    private sealed record Decoded(Image Picture, bool Reduced, string? Problem);

    private sealed class Entry(Texture2D? texture, bool reduced)
    {
        public Texture2D? Texture = texture;
        /// <summary>Kept smaller than it is stored.</summary>
        public bool Reduced = reduced;
        /// <summary>The frame it was last drawn in or arrived in, and whether it has been drawn.</summary>
        public long Used;
        public bool Drawn;
        /// <summary>The frame it was first drawn in.</summary>
        public long FirstDrawn = long.MinValue / 2;
        /// <summary>A small picture's largest drawn size since <see cref="WatchFrom"/>.</summary>
        public float DrawnMost;
        public long WatchFrom;
        /// <summary>The frame it was kept in.</summary>
        public long Since;
    }

    /// <param name="image">Path under assets/images without the extension, e.g. "cards/HU01" or "icons/52".</param>
    public Texture2D? Get(string image) => Get(image, float.MaxValue);

    /// <param name="drawnPixels">The larger side the picture is drawn at now, in pixels.</param>
    public Texture2D? Get(string image, float drawnPixels)
    {
        if (drawnPixels < float.MaxValue) drawnByFolder[Folder(image)] = drawnPixels;
        if (textures.TryGetValue(image, out var e))
        {
            e.Used = frame;
            if (!e.Drawn) e.FirstDrawn = frame;
            e.Drawn = true;
            if (e.Texture is not Texture2D kept) return null;
            int keptSide = Math.Max(kept.Width, kept.Height);
            if (keptSide <= LargeSide) return Small(image, e, kept, keptSide, drawnPixels);
            // Kept as it is unless drawn larger than it is kept (and it was made smaller).
            if (!e.Reduced || drawnPixels <= keptSide) return kept;
            // Drawn larger than it is kept: read it again at the new size off this thread and keep drawing
            // the smaller one until the larger one is ready (it takes its place before a frame is drawn).
            if (!ahead.ContainsKey(image) && !waiting.Contains(image)) StartReading(image, drawnPixels);
            return kept;
        }
        else if (ahead.TryGetValue(image, out var reading))
        {
            // A small picture (a card's) is waited for: reading it takes no longer than reading it here.
            if (!reading.IsCompleted && smallAhead.Contains(image)) reading.Wait();
            // Still being read: drawn as nothing for the frame or two until it is ready (an arriving
            // environment fades in over the picture before it), rather than waited for.
            if (!reading.IsCompleted || sending?.Image == image) return null;
            // A large one goes a strip a frame all the same (the next frames' read ahead sends it), never whole.
            if (reading.Result is { Problem: null } d && Math.Max(d.Picture.Width, d.Picture.Height) > LargeSide) return null;
            ahead.Remove(image);
            Keep(image, Upload(image, reading.GetAwaiter().GetResult(), out bool r), r);
            return Get(image, drawnPixels);
        }
        else if (smallAhead.Contains(image) && waiting.Remove(image))
        {
            // Not started yet: read here, as it would have been without reading ahead.
            sizeAhead.Remove(image);
            smallAhead.Remove(image);
        }
        else if (waiting.Remove(image))
        {
            // Wanted now: read at once, still off this thread.
            float size = SizeAhead(image, drawnPixels);
            StartReading(image, drawnPixels < float.MaxValue ? drawnPixels : size);
            return null;
        }
        var t = Upload(image, Decode(assets, image, drawnPixels), out bool reduced);
        var loaded = Keep(image, t, reduced);
        loaded.Drawn = true;
        loaded.FirstDrawn = frame;
        return t;
    }

    /// <summary>Small pictures being read again smaller, and the frame each read started in.</summary>
    private readonly Dictionary<string, long> shrinking = new(StringComparer.Ordinal);

    /// <summary>A small picture kept: read again larger at once when drawn larger than it is kept, and
    /// smaller off this thread when it has been drawn much smaller than it is kept for a while.</summary>
    private Texture2D? Small(string image, Entry e, Texture2D kept, int keptSide, float drawnPixels)
    {
        if (drawnPixels > keptSide && e.Reduced && !shrinking.ContainsKey(image) && ahead.Remove(image, out var reading))
        {
            // Read larger ahead (a swell the game said was coming): waited for if it is not ready yet,
            // which takes no longer than reading it here.
            var ready = Keep(image, Upload(image, reading.GetAwaiter().GetResult(), out bool r), r);
            ready.Drawn = true;
            ready.FirstDrawn = e.FirstDrawn;
            ready.DrawnMost = drawnPixels;
            if (ready.Texture is not Texture2D got) return null;
            e = ready;
            kept = got;
            keptSide = Math.Max(got.Width, got.Height);
        }
        if (drawnPixels > keptSide && e.Reduced)
        {
            // Twice the size drawn now: a swell that has just started reads it once, not every few frames.
            var t = Upload(image, Decode(assets, image, drawnPixels * 2), out bool reduced);
            var grown = Keep(image, t, reduced);
            grown.Drawn = true;
            grown.FirstDrawn = e.FirstDrawn;
            grown.DrawnMost = drawnPixels;
            grown.WatchFrom = frame;
            return t;
        }
        if (drawnPixels > e.DrawnMost) e.DrawnMost = drawnPixels;
        if (frame - e.WatchFrom < SmallWatchFrames) return kept;
        // Drawn at most this large for a while: a picture a third smaller would do.
        if (e.DrawnMost < float.MaxValue && SmallSide(int.MaxValue, e.DrawnMost) * 4 <= keptSide * 3 && !ahead.ContainsKey(image))
        {
            shrinking[image] = frame;
            StartReading(image, e.DrawnMost);
        }
        e.DrawnMost = drawnPixels;
        e.WatchFrom = frame;
        return kept;
    }

    private readonly List<Texture2D> replaced = new();

    private Entry Keep(string image, Texture2D? texture, bool reduced)
    {
        smallAhead.Remove(image);
        // A picture read again replaces the one kept. That may happen while a frame is drawn, after the old
        // one was drawn in it: it is let go before the next frame.
        if (textures.TryGetValue(image, out var old) && old.Texture is Texture2D before && (texture is not Texture2D after || after.Id != before.Id))
            replaced.Add(before);
        var e = textures[image] = new Entry(texture, reduced) { Used = frame, WatchFrom = frame, Since = frame };
        if (texture is Texture2D t && Math.Max(t.Width, t.Height) > LargeSide && !large.Contains(image)) large.Add(image);
        return e;
    }

    private float FolderSize(string image, float fallback) =>
        drawnByFolder.TryGetValue(Folder(image), out var d) ? d : fallback;

    /// <summary>The size to read a picture ahead at: the one the game gave, else its folder's.</summary>
    private float SizeAhead(string image, float fallback) =>
        sizeAhead.Remove(image, out var given) ? given : FolderSize(image, fallback);

    private void StartReading(string image, float drawn) => ahead[image] = Task.Run(() => Decode(assets, image, drawn));

    /// <summary>Large pictures held now: for the tests.</summary>
    public int LargeHeld => large.Count;

    /// <summary>Counts the frame and lets go of the large pictures no longer drawn. Called once a frame, before drawing.</summary>
    public void NextFrame()
    {
        frame++;
        foreach (var t in replaced) Raylib.UnloadTexture(t);
        replaced.Clear();
        if (large.Count == 0) return;
        for (int i = large.Count - 1; i >= 0; i--)
        {
            var e = textures[large[i]];
            if (e.Drawn && frame - e.Used > LargeKeptFrames) LetGo(i);
        }
        while (large.Count > LargeKept)
        {
            // The one used longest ago, unless it was drawn in the last frame.
            int oldest = -1;
            for (int i = 0; i < large.Count; i++)
            {
                var e = textures[large[i]];
                if (frame - e.Used > 1 && (oldest < 0 || e.Used < textures[large[oldest]].Used)) oldest = i;
            }
            if (oldest < 0) break;
            LetGo(oldest);
        }
    }

    private void LetGo(int index)
    {
        string image = large[index];
        if (textures[image].Texture is Texture2D t) Raylib.UnloadTexture(t);
        textures.Remove(image);
        large.RemoveAt(index);
    }

    /// <summary>A large picture drawn before but not in the last frame is about to be let go, or one has
    /// just come on screen: its first second (a fade in, the banner over it) draws new things and
    /// compiles new drawing code, and a picture decoded beside all that would add to the most memory
    /// the game ever holds.</summary>
    private bool LettingGoOrArriving()
    {
        foreach (var image in large)
        {
            var e = textures[image];
            if (e.Drawn && (frame - e.Used > 1 || frame - e.FirstDrawn <= LargeKeptFrames)) return true;
        }
        return false;
    }

    /// <summary>The folder of each picture asked for: looked up, not cut out of the name, on every draw.</summary>
    private readonly Dictionary<string, string> folders = new(StringComparer.Ordinal);

    private string Folder(string image)
    {
        if (folders.TryGetValue(image, out var folder)) return folder;
        int slash = image.LastIndexOf('/');
        return folders[image] = slash < 0 ? "" : image[..slash];
    }

    /// <summary>Starts reading pictures the game is about to show (see <see cref="World.PicturesAhead"/>),
    /// sized as <paramref name="drawnPixels"/> says (the larger side they will be drawn at, where it is
    /// known), else as their folder's pictures were last drawn (or <paramref name="fallbackPixels"/>), and
    /// sends the ones read since the last call to the graphics card. Called once a frame, before drawing.</summary>
    public void ReadAhead(HashSet<string> images, float fallbackPixels, IReadOnlyDictionary<string, float>? drawnPixels = null)
    {
        foreach (var image in images)
        {
            if (textures.TryGetValue(image, out var kept))
            {
                // A small picture about to be drawn larger than it is kept (a card about to swell): read
                // again larger at once, off this thread, rather than in the frame that draws it so.
                if (drawnPixels != null && drawnPixels.TryGetValue(image, out var larger) && kept is { Reduced: true, Texture: Texture2D t }
                    && Math.Max(t.Width, t.Height) is int side && side <= LargeSide && larger > side && !ahead.ContainsKey(image))
                    StartReading(image, larger);
                continue;
            }
            if (ahead.ContainsKey(image) || waiting.Contains(image)) continue;
            if (waiting.Count == 0) waitingFrom = frame;
            waiting.Add(image);
            if (drawnPixels != null && drawnPixels.TryGetValue(image, out var px) && px > 0)
            {
                sizeAhead[image] = px;
                if (px <= LargeSide) smallAhead.Add(image);
            }
        }
        images.Clear();
        // Read once a large picture being let go has gone (a fade that has just ended), and a second after
        // one has arrived, not beside either.
        // A frame later at the soonest: a picture asked for as an environment arrives waits for that one's first draw.
        if (waiting.Count > 0 && frame > waitingFrom && !LettingGoOrArriving())
        {
            foreach (var image in waiting) StartReading(image, SizeAhead(image, fallbackPixels));
            waiting.Clear();
        }
        if (sending != null)
        {
            SendStrip(sending);
            return;
        }
        if (ahead.Count == 0) return;
        done.Clear();
        foreach (var (image, reading) in ahead)
        {
            if (reading.IsCompleted) done.Add(image);
        }
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        foreach (var image in done)
        {
            // Spread over frames: what is left waits for the next one.
            if (System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds > UploadMillisecondsPerFrame) break;
            var decoded = ahead[image].GetAwaiter().GetResult();
            if (decoded.Problem == null && Math.Max(decoded.Picture.Width, decoded.Picture.Height) > LargeSide)
            {
                // One large picture at a time, a strip a frame; it stays "being read" until the last strip.
                if (sending != null) continue;
                var picture = decoded.Picture;
                uint id;
                unsafe { id = Rlgl.LoadTexture(null, picture.Width, picture.Height, picture.Format, 1); }
                sending = new Strips(image, decoded, new Texture2D { Id = id, Width = picture.Width, Height = picture.Height, Mipmaps = 1, Format = picture.Format });
                SendStrip(sending);
                continue;
            }
            ahead.Remove(image);
            // Read smaller, but read larger again since (a swell): the smaller one is not wanted.
            textures.TryGetValue(image, out var now);
            if (shrinking.Remove(image, out long started) && now is { Texture: Texture2D held } && now.Since > started
                && decoded.Problem == null && decoded.Picture.Width < held.Width)
            {
                Raylib.UnloadImage(decoded.Picture);
                continue;
            }
            var entry = Keep(image, Upload(image, decoded, out bool r), r);
            if (now is { Drawn: true })
            {
                entry.Drawn = true;
                entry.FirstDrawn = now.FirstDrawn;
            }
        }
    }

    private unsafe void SendStrip(Strips s)
    {
        var picture = s.Decoded.Picture;
        int rows = Math.Min(StripRows, picture.Height - s.Row);
        if (rows > 0 && s.Texture.Id != 0)
        {
            // Rows are stored one after another.
            byte* start = (byte*)picture.Data + (long)s.Row * Raylib.GetPixelDataSize(picture.Width, 1, picture.Format);
            Raylib.UpdateTextureRec(s.Texture, new Rectangle(0, s.Row, picture.Width, rows), start);
        }
        s.Row += rows;
        if (s.Row < picture.Height && s.Texture.Id != 0) return;
        sending = null;
        ahead.Remove(s.Image);
        Raylib.UnloadImage(picture);
        if (s.Texture.Id == 0)
        {
            log($"picture '{s.Image}' could not be loaded");
            Keep(s.Image, null, s.Decoded.Reduced);
            return;
        }
        Raylib.SetTextureFilter(s.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(s.Texture, TextureWrap.Clamp);
        Keep(s.Image, s.Texture, s.Decoded.Reduced);
    }

    /// <summary>
    /// Starts reading and sizing a picture about to be drawn <paramref name="drawnPixels"/> large, on a worker,
    /// without any graphics call, so that it can be asked for on another thread while the window opens (never
    /// while this cache is drawn from). The pictures are read side by side, while the caller goes on;
    /// <see cref="FinishReading"/> waits for them. Their first <see cref="Get(string, float)"/> then only uploads them.
    /// </summary>
    public void ReadInBackground(string image, float drawnPixels)
    {
        if (textures.ContainsKey(image) || ahead.ContainsKey(image)) return;
        ahead[image] = Task.Run(() => Decode(assets, image, drawnPixels));
    }

    /// <summary>Waits until every picture started by <see cref="ReadInBackground"/> is read: the first frame
    /// then finds them all ready rather than drawing the missing ones as nothing.</summary>
    public void FinishReading()
    {
        foreach (var reading in ahead.Values) reading.Wait();
    }

    /// <summary>Pictures being read ahead: for the tests.</summary>
    public int ReadingAhead => ahead.Count + waiting.Count + (sending != null ? 1 : 0);

    /// <summary>The larger side a small picture whose larger side is <paramref name="side"/> is kept at when
    /// drawn <paramref name="drawn"/> pixels large: that with <see cref="SmallMargin"/>, rounded up to
    /// <see cref="SmallStep"/>, never larger than stored nor smaller than <see cref="SmallLeast"/>.</summary>
    public static int SmallSide(int side, float drawn)
    {
        if (!(drawn * SmallMargin < side)) return side;
        int wanted = (int)Math.Ceiling(Math.Max(SmallLeast, drawn * SmallMargin) / SmallStep) * SmallStep;
        return Math.Min(side, wanted);
    }

    /// <summary>Reads and sizes a picture: no graphics call, so it may run on any thread.</summary>
    private static unsafe Decoded Decode(FolderAssets assets, string image, float drawnPixels)
    {
        // A damaged file is refused here, before raylib's image parser ever sees it.
        string file = PictureCheck.FileOf(image);
        if (PictureCheck.Read(assets, file, out _, out var data) is string problem)
            return new Decoded(default, false, $"{file}: {problem}");
        Image picture;
        using (data)
        {
            var bytes = data!.GetSpan();
            if (LargePicture.Takes(bytes, out int width, out int height) && Math.Max(width, height) > LargeSide)
                return DecodeLarge(data.Memory, width, height, drawnPixels, file);
            fixed (byte* type = ".png\0"u8)
            fixed (byte* p = bytes)
            {
                picture = Raylib.LoadImageFromMemory((sbyte*)type, p, bytes.Length);
            }
        }
        if (picture.Width == 0) return new Decoded(default, false, "it could not be read");
        int side = Math.Max(picture.Width, picture.Height);
        bool reduced;
        if (side > LargeSide)
        {
            // A large picture holds still where it is drawn: made at that size, it is drawn texel for pixel.
            var (w, h) = LargeSize(picture.Width, picture.Height, drawnPixels);
            reduced = w != picture.Width || h != picture.Height;
            if (reduced) Raylib.ImageResize(ref picture, w, h);
        }
        else
        {
            // Resized exactly (not by halvings), with a little room for a card lifting under the pointer.
            int kept = SmallSide(side, drawnPixels);
            reduced = kept < side;
            if (reduced)
            {
                int w = Math.Max(1, (int)Math.Round(picture.Width * (double)kept / side));
                int h = Math.Max(1, (int)Math.Round(picture.Height * (double)kept / side));
                Raylib.ImageResize(ref picture, w, h);
            }
        }
        // Pictures are mostly drawn smaller than they are stored; mipmaps keep them smooth. They are
        // made here rather than by the driver, which is slow to start on software rendering.
        if (Math.Max(picture.Width, picture.Height) <= LargeSide) Raylib.ImageMipmaps(ref picture);
        return new Decoded(picture, reduced, null);
    }

    /// <summary>A large opaque picture read a row at a time into 5:6:5 pixels at the size it is drawn
    /// (see <see cref="LargePicture"/>).</summary>
    private static unsafe Decoded DecodeLarge(ReadOnlyMemory<byte> data, int width, int height, float drawnPixels, string file)
    {
        var (w, h) = LargeSize(width, height, drawnPixels);
        var pixels = (ushort*)Raylib.MemAlloc((uint)(w * h * 2));
        try
        {
            LargePicture.Read(data, w, h, new Span<ushort>(pixels, w * h));
        }
        catch (InvalidDataException e)
        {
            Raylib.MemFree(pixels);
            return new Decoded(default, false, $"{file}: {e.Message}");
        }
        var picture = new Image { Data = pixels, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR5G6B5 };
        return new Decoded(picture, w != width || h != height, null);
    }

    /// <summary>The size a large picture of <paramref name="width"/> by <paramref name="height"/> is kept at
    /// when drawn with a larger side of <paramref name="drawn"/> pixels: that side rounded up to
    /// <see cref="LargeStep"/>, never larger than stored nor smaller than <see cref="LargeSide"/>.</summary>
    public static (int Width, int Height) LargeSize(int width, int height, float drawn)
    {
        int side = Math.Max(width, height);
        if (!(drawn < side)) return (width, height);
        int wanted = (int)Math.Ceiling(Math.Max(drawn, LargeSide) / LargeStep) * LargeStep;
        if (wanted >= side) return (width, height);
        return (Math.Max(1, (int)Math.Round(width * (double)wanted / side)), Math.Max(1, (int)Math.Round(height * (double)wanted / side)));
    }

    /// <summary>Sends a read picture to the graphics card and lets go of its pixels.</summary>
    private Texture2D? Upload(string image, Decoded decoded, out bool reduced)
    {
        reduced = decoded.Reduced;
        if (decoded.Problem != null)
        {
            log($"picture '{image}' is not drawn: {decoded.Problem}");
            return null;
        }
        var tex = Raylib.LoadTextureFromImage(decoded.Picture);
        Raylib.UnloadImage(decoded.Picture);
        if (tex.Id == 0)
        {
            log($"picture '{image}' could not be loaded");
            return null;
        }
        // With mipmaps, the level nearest the drawn size: a small picture kept a quarter larger than it is
        // drawn is drawn from its own pixels, not blended with the level half its size (which blurs it).
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    /// <summary>Bytes the pictures held hold on the graphics card, by folder (three-byte pixels kept in four).</summary>
    public Dictionary<string, long> HeldBytes()
    {
        var held = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var (image, e) in textures)
        {
            if (e.Texture is not Texture2D t) continue;
            long bytes = (long)t.Width * t.Height * (t.Format == PixelFormat.UncompressedR8G8B8 ? 4 : Math.Max(1, Raylib.GetPixelDataSize(1, 1, t.Format)));
            if (t.Mipmaps > 1) bytes = bytes * 4 / 3;
            string folder = Folder(image);
            held[folder] = held.GetValueOrDefault(folder) + bytes;
        }
        return held;
    }

    public int LoadedCount => textures.Values.Count(t => t.Texture != null);

    public void Dispose()
    {
        if (sending != null)
        {
            Raylib.UnloadTexture(sending.Texture);
            ahead.Remove(sending.Image);
            Raylib.UnloadImage(sending.Decoded.Picture);
            sending = null;
        }
        foreach (var reading in ahead.Values)
        {
            if (reading.GetAwaiter().GetResult() is { Problem: null } d) Raylib.UnloadImage(d.Picture);
        }
        ahead.Clear();
        waiting.Clear();
        sizeAhead.Clear();
        shrinking.Clear();
        foreach (var t in replaced) Raylib.UnloadTexture(t);
        replaced.Clear();
        large.Clear();
        foreach (var t in textures.Values)
        {
            if (t.Texture is Texture2D tex) Raylib.UnloadTexture(tex);
        }
        textures.Clear();
    }
}
