using Hexapaw.Engine;
using Raylib_cs;

namespace Hexapaw.Desktop;

/// <summary>
/// Pictures under assets/images, loaded on first use and kept. A picture is kept at about the size it is
/// drawn, not at the size it is stored: a card's 256-pixel picture drawn 60 pixels wide is kept 70 wide
/// (room for a card lifting under the pointer), under a tenth of the room. Drawn larger later (a card swelling
/// as it merges, the card preview, a larger window), a small picture is read again at the new size before
/// it is drawn, in the same frame, so that it never shows blurred; drawn smaller again for a while, it is
/// read again smaller off this thread.
/// A missing or damaged picture is drawn as nothing (the start-up check has named it already).
/// A picture the game says it will show soon is read and made ready on a worker thread and sent to the
/// graphics card in a later frame, so the frame that first shows it does no decoding.
/// A large picture (an environment) is kept at the very size it is drawn and let go as soon as a frame
/// goes by without drawing it. It is never held whole outside the graphics card: a worker reads it a
/// strip of rows at a time into 5:6:5 pixels (see <see cref="LargePicture"/>, half the room of plain
/// colour), a few strips ahead at most, and each frame sends the strips that are ready into a texture
/// made empty; it is drawn once the last strip is in (<see cref="IsReady"/>), as nothing before that.
/// A large picture is read ahead only while no other is held, so that an environment that takes over
/// from another never has both on the graphics card.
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
    /// <summary>Small pictures the game gave a drawn size for while they were being read: the size is
    /// looked at again once the read is in.</summary>
    private readonly Dictionary<string, float> sizeLater = new(StringComparer.Ordinal);
    /// <summary>Pictures read ahead that the game gave a small drawn size (a card's, not an environment's):
    /// asked for before they are ready, they are waited for, or read in the frame, as if never read ahead,
    /// so that they never show a frame late.</summary>
    private readonly HashSet<string> smallAhead = new(StringComparer.Ordinal);
    private readonly List<string> large = new();
    private long frame;
    /// <summary>Large pictures being read on a worker and sent to the graphics card a strip at a time.</summary>
    private readonly List<LargeLoad> loads = new();

    /// <summary>Rows of a large picture read and sent to the graphics card at a time: a whole environment
    /// picture sent at once holds a software renderer's frame for several milliseconds.</summary>
    public const int StripRows = 64;

    /// <summary>Strips a worker reads ahead of the graphics card at most.</summary>
    public const int StripsAhead = 3;

    /// <summary>About how long a frame spends sending pictures read ahead to the graphics card.</summary>
    public const double UploadMillisecondsPerFrame = 1.0;

    /// <summary>Pictures larger than this (the environments') get no mipmaps: they are drawn near their own
    /// size, and without mipmaps they cost a quarter less to keep, to send and to draw.</summary>
    public const int LargeSide = 512;

    /// <summary>Frames after a large picture first shows (its fade in, the banner over it) in which no
    /// picture is read ahead beside the new drawing work.</summary>
    public const int ArrivalFrames = 60;

    /// <summary>The drawn size a large picture is made for is rounded up to this, so that a size that
    /// wavers a pixel or two does not load it again.</summary>
    public const int LargeStep = 64;

    /// <summary>A small picture is kept this much larger than it is drawn: a card under the pointer lifts
    /// by 6%, a hinted card pulses by 8%, both at once by 14.5%; a merge's swell (twice the size) reads it
    /// again. No more than that, so that a sliding card (shrunk by 15%) is still drawn from the picture
    /// itself and not from its mipmap of half the size, which is blurred.</summary>
    public const float SmallMargin = 1.15f;

    /// <summary>The kept side of a small picture is rounded up to this, so that a size that wavers a pixel
    /// does not read it again.</summary>
    public const int SmallStep = 2;

    /// <summary>The least side a small picture is kept at.</summary>
    public const int SmallLeast = 8;

    /// <summary>Frames over which a small picture's largest drawn size is watched: kept at least a third
    /// larger than that needs, it is read again smaller.</summary>
    public const int SmallWatchFrames = 60;

    /// <summary>A picture read and sized, not yet on the graphics card; <see cref="Problem"/> when it cannot be used.
    /// A large one comes as its <see cref="Rows"/> still to be read instead of a picture.</summary>
    private sealed record Decoded(Image Picture, bool Reduced, string? Problem, LargePicture.Rows? Rows = null);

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
            // A large one is kept as it is unless drawn larger than it is kept (and it was made smaller).
            if (!e.Reduced || drawnPixels <= keptSide) return kept;
            // Drawn larger than it is kept: read again at the new size off this thread while the smaller one
            // is drawn, until the larger one takes its place.
            if (!Loading(image)) StartLoad(image, drawnPixels);
            return kept;
        }
        else if (Loading(image))
        {
            // Drawn as nothing until its last strip is in.
            return null;
        }
        else if (ahead.TryGetValue(image, out var reading))
        {
            // A small picture (a card's) is waited for: reading it takes no longer than reading it here.
            if (!reading.IsCompleted && smallAhead.Contains(image)) reading.Wait();
            // Still being read: drawn as nothing for the frame or two until it is ready (an arriving
            // environment fades in over the picture before it), rather than waited for.
            if (!reading.IsCompleted) return null;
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
            size = drawnPixels < float.MaxValue ? drawnPixels : size;
            if (size > LargeSide) StartLoad(image, size);
            else StartReading(image, size);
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
            var ready = TakeOver(Keep(image, Upload(image, reading.GetAwaiter().GetResult(), out bool r), r), e, drawnPixels);
            if (ready.Texture is not Texture2D got) return null;
            e = ready;
            kept = got;
            keptSide = Math.Max(got.Width, got.Height);
        }
        if (drawnPixels > keptSide && e.Reduced)
        {
            // Twice the size drawn now: a swell that has just started reads it once, not every few frames.
            var t = Upload(image, Decode(assets, image, drawnPixels * 2), out bool reduced);
            TakeOver(Keep(image, t, reduced), e, drawnPixels);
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

    /// <summary>A picture read again takes over from the one drawn before it, as drawn now.</summary>
    private static Entry TakeOver(Entry next, Entry before, float drawnPixels)
    {
        next.Drawn = true;
        next.FirstDrawn = before.FirstDrawn;
        next.DrawnMost = drawnPixels;
        return next;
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
    public int LargeHeld
    {
        get
        {
            int n = large.Count;
            foreach (var l in loads) if (l.OnCard) n++;
            return n;
        }
    }

    /// <summary>Counts the frame and lets go of the large pictures no longer drawn. Called once a frame, before drawing.</summary>
    public void NextFrame()
    {
        frame++;
        foreach (var t in replaced) Raylib.UnloadTexture(t);
        replaced.Clear();
        if (large.Count == 0) return;
        // Not drawn in the last frame: gone, so that the next one never has it beside it.
        for (int i = large.Count - 1; i >= 0; i--)
        {
            var e = textures[large[i]];
            if (e.Drawn && frame - e.Used > 1) LetGo(i);
        }
    }

    private void LetGo(int index)
    {
        string image = large[index];
        if (textures[image].Texture is Texture2D t) Raylib.UnloadTexture(t);
        textures.Remove(image);
        large.RemoveAt(index);
    }

    /// <summary>A large picture is on its way to the graphics card, or has just come on screen: its first
    /// second (a fade in, the banner over it) draws new things and compiles new drawing code, and a
    /// picture decoded beside all that would add to the most memory the game ever holds.</summary>
    private bool LoadingOrArriving()
    {
        if (loads.Count > 0) return true;
        foreach (var image in large)
        {
            var e = textures[image];
            if (e.Drawn && frame - e.FirstDrawn <= ArrivalFrames) return true;
        }
        return false;
    }

    /// <summary>Whether <paramref name="image"/> is drawn whole now (or known not to be drawable): false
    /// while it has still to be read, or some of its strips have still to reach the graphics card.</summary>
    public bool IsReady(string image) => textures.ContainsKey(image);

    private bool Loading(string image)
    {
        foreach (var l in loads)
        {
            if (l.Image == image) return true;
        }
        return false;
    }

    /// <summary>Starts reading a large picture that is wanted now: large pictures read ahead and never
    /// drawn, and the ones waiting to be read ahead, make way for it (the game asks for an environment's
    /// picture again as it arrives).</summary>
    private void StartLoad(string image, float drawnPixels)
    {
        for (int i = large.Count - 1; i >= 0; i--)
        {
            if (large[i] != image && !textures[large[i]].Drawn) LetGo(i);
        }
        for (int i = waiting.Count - 1; i >= 0; i--)
        {
            if (!smallAhead.Contains(waiting[i]))
            {
                sizeAhead.Remove(waiting[i]);
                waiting.RemoveAt(i);
            }
        }
        loads.Add(new LargeLoad(image, assets, drawnPixels));
    }

    /// <summary>A large picture read on a worker a strip at a time, a few strips ahead at most, and sent
    /// to the graphics card on the drawing thread strip by strip into a texture made empty.</summary>
    private sealed class LargeLoad
    {
        public readonly string Image;
        private readonly StripHandOver strips = new(StripsAhead);
        private readonly Task worker;
        /// <summary>Set by the worker before its first strip: the sized picture's size.</summary>
        private int width, height;
        private bool reduced;
        /// <summary>Set by the worker before it ends: the picture whole where it was not read in strips
        /// (a large picture of another kind), or the reason it cannot be used.</summary>
        private Decoded? whole;
        private volatile bool finished;
        private Texture2D texture;
        private int sent;

        /// <summary>Its texture is made (and some of it sent).</summary>
        public bool OnCard => texture.Id != 0;

        public LargeLoad(string image, FolderAssets assets, float drawnPixels)
        {
            Image = image;
            worker = Task.Run(() => Read(assets, drawnPixels));
        }

        private void Read(FolderAssets assets, float drawnPixels)
        {
            try
            {
                var d = Decode(assets, Image, drawnPixels);
                if (d.Rows is not { } rows)
                {
                    whole = d;
                    return;
                }
                using (rows)
                {
                    (width, height, reduced) = (rows.Width, rows.Height, d.Reduced);
                    while (rows.Left > 0 && strips.Free(StripRows * rows.Width) is ushort[] pixels)
                        strips.Filled(rows.Next(pixels));
                }
            }
            catch (InvalidDataException e)
            {
                whole = new Decoded(default, false, $"{PictureCheck.FileOf(Image)}: {e.Message}");
            }
            finally
            {
                finished = true;
            }
        }

        /// <summary>Sends the strips read so far, for about <paramref name="milliseconds"/>; true once the
        /// picture is done with, <paramref name="result"/> then its texture (or null, <paramref name="problem"/> saying why).</summary>
        public unsafe bool Send(double milliseconds, out Texture2D? result, out bool isReduced, out string? problem, out Decoded? asWhole)
        {
            (result, isReduced, problem, asWhole) = (null, false, null, null);
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            while (System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds < milliseconds && strips.Oldest(out var pixels, out int rows))
            {
                if (sent == 0 && texture.Id == 0)
                {
                    uint id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR5G6B5, 1);
                    texture = new Texture2D { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR5G6B5 };
                }
                if (texture.Id != 0)
                {
                    fixed (ushort* p = pixels) Raylib.UpdateTextureRec(texture, new Rectangle(0, sent, width, rows), p);
                }
                sent += rows;
                strips.Sent();
            }
            // Everything the worker sent is in once it has finished and nothing is left to send.
            if (!finished || !strips.IsEmpty) return false;
            worker.Wait();
            isReduced = reduced;
            if (whole is { Problem: null } w)
            {
                asWhole = w;
                return true;
            }
            if (whole != null || texture.Id == 0 || sent < height)
            {
                problem = whole?.Problem;
                if (texture.Id != 0) Raylib.UnloadTexture(texture);
                return true;
            }
            Smooth(texture);
            result = texture;
            return true;
        }

        /// <summary>Stops the worker and lets go of what it has read.</summary>
        public void Abandon()
        {
            strips.Stop();
            try { worker.Wait(); }
            catch (AggregateException) { }
            if (texture.Id != 0) Raylib.UnloadTexture(texture);
            if (whole is { Problem: null } w) Raylib.UnloadImage(w.Picture);
        }
    }

    /// <summary>
    /// Strips handed from the worker that reads a large picture to the drawing thread that sends them,
    /// in order, a few at most: the worker fills a strip, waits while <c>capacity</c> are filled and not
    /// yet sent, and the drawing thread hands each one back once it is sent. The strips' pixels are made
    /// as they are first needed and used again after that.
    /// </summary>
    public sealed class StripHandOver(int capacity)
    {
        private readonly ushort[]?[] pixels = new ushort[capacity][];
        private readonly int[] rows = new int[capacity];
        private readonly object gate = new();
        /// <summary>The oldest strip filled and not yet sent, and how many are.</summary>
        private int oldest, filled;
        /// <summary>The worker holds the strip after the filled ones (between <see cref="Free"/> and <see cref="Filled"/>).</summary>
        private bool filling;
        private bool stopped;

        /// <summary>Filled and not yet handed back.</summary>
        public int Held
        {
            get { lock (gate) return filled; }
        }

        public bool IsEmpty => Held == 0;

        /// <summary>For the worker: a strip of at least <paramref name="length"/> pixels to fill, once fewer
        /// than <c>capacity</c> are filled and not yet sent; null once stopped.</summary>
        public ushort[]? Free(int length)
        {
            lock (gate)
            {
                if (filling) throw new InvalidOperationException("the strip before has not been handed over");
                while (filled == pixels.Length && !stopped) Monitor.Wait(gate);
                if (stopped) return null;
                int at = (oldest + filled) % pixels.Length;
                if (pixels[at] is not { } strip || strip.Length < length) strip = pixels[at] = new ushort[length];
                filling = true;
                return strip;
            }
        }

        /// <summary>For the worker: the strip from <see cref="Free"/> holds <paramref name="rowCount"/> rows now.</summary>
        public void Filled(int rowCount)
        {
            lock (gate)
            {
                if (!filling) throw new InvalidOperationException("no strip is being filled");
                filling = false;
                rows[(oldest + filled) % pixels.Length] = rowCount;
                filled++;
            }
        }

        /// <summary>For the drawing thread: the oldest strip filled, left in place until <see cref="Sent"/>.</summary>
        public bool Oldest(out ushort[] strip, out int rowCount)
        {
            lock (gate)
            {
                (strip, rowCount) = (filled > 0 ? pixels[oldest]! : [], filled > 0 ? rows[oldest] : 0);
                return filled > 0;
            }
        }

        /// <summary>For the drawing thread: the oldest strip is sent, and the worker may fill it again.</summary>
        public void Sent()
        {
            lock (gate)
            {
                if (filled == 0) throw new InvalidOperationException("no strip is filled");
                oldest = (oldest + 1) % pixels.Length;
                filled--;
                Monitor.PulseAll(gate);
            }
        }

        /// <summary>Lets a worker waiting for a strip go: it gets none, now or later.</summary>
        public void Stop()
        {
            lock (gate)
            {
                stopped = true;
                Monitor.PulseAll(gate);
            }
        }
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
        if (sizeLater.Count > 0)
        {
            foreach (var image in sizeLater.Keys) images.Add(image);
        }
        foreach (var image in images)
        {
            float given = drawnPixels != null && drawnPixels.TryGetValue(image, out var d) ? d : 0;
            if (sizeLater.Remove(image, out var before)) given = Math.Max(given, before);
            if (given > 0 && given <= LargeSide && ahead.ContainsKey(image))
            {
                // Being read (at the size it was first wanted, or smaller): looked at again once that is in.
                sizeLater[image] = given;
                continue;
            }
            if (textures.TryGetValue(image, out var kept))
            {
                // A small picture about to be drawn larger than it is kept (a card about to swell, a card
                // coming onto the board, the card preview): read again larger at once, off this thread,
                // rather than in the frame that draws it so.
                if (kept is { Reduced: true, Texture: Texture2D t } && Math.Max(t.Width, t.Height) is int side && side <= LargeSide
                    && given > side && !ahead.ContainsKey(image))
                    StartReading(image, given);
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
        // Read a second after a large picture has arrived, not beside its arrival nor beside one being sent.
        // A frame later at the soonest: a picture asked for as an environment arrives waits for that one's first draw.
        if (waiting.Count > 0 && frame > waitingFrom && !LoadingOrArriving())
        {
            for (int i = 0; i < waiting.Count; i++)
            {
                string image = waiting[i];
                bool small = smallAhead.Contains(image);
                // A large picture only while none is held: the next environment waits until it is wanted.
                if (!small && large.Count > 0) continue;
                float size = SizeAhead(image, fallbackPixels);
                if (!small && size > LargeSide)
                {
                    // One at a time; the others stay waiting.
                    if (loads.Count > 0) continue;
                    loads.Add(new LargeLoad(image, assets, size));
                }
                else StartReading(image, size);
                waiting.RemoveAt(i--);
            }
        }
        SendLoads();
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

    /// <summary>Sends the strips of large pictures read since the last frame, for about
    /// <see cref="UploadMillisecondsPerFrame"/>, and keeps the ones whose last strip is in.</summary>
    private void SendLoads()
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        for (int i = 0; i < loads.Count; i++)
        {
            double left = UploadMillisecondsPerFrame - System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            var l = loads[i];
            if (!l.Send(Math.Max(0, left), out var texture, out bool reduced, out string? problem, out var whole)) continue;
            loads.RemoveAt(i--);
            if (whole != null)
            {
                Keep(l.Image, Upload(l.Image, whole, out bool r), r);
                continue;
            }
            if (texture == null) log(problem != null ? $"picture '{l.Image}' is not drawn: {problem}" : $"picture '{l.Image}' could not be loaded");
            Keep(l.Image, texture, reduced);
        }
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
    public int ReadingAhead => ahead.Count + waiting.Count + loads.Count + sizeLater.Count;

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
        if (LargePicture.Takes(data!.GetSpan(), out int width, out int height) && Math.Max(width, height) > LargeSide)
            return OpenLarge(data, width, height, drawnPixels, file);
        using (data)
        {
            var bytes = data.GetSpan();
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

    /// <summary>A large opaque picture to be read a strip of rows at a time into 5:6:5 pixels at the size
    /// it is drawn (see <see cref="LargePicture"/>): its rows own the file's bytes from here on.</summary>
    private static Decoded OpenLarge(NativeFile data, int width, int height, float drawnPixels, string file)
    {
        var (w, h) = LargeSize(width, height, drawnPixels);
        try
        {
            return new Decoded(default, w != width || h != height, null, new LargePicture.Rows(data.Memory, w, h, data));
        }
        catch (InvalidDataException e)
        {
            ((IDisposable)data).Dispose();
            return new Decoded(default, false, $"{file}: {e.Message}");
        }
    }

    /// <summary>Reads a large picture's rows a strip at a time straight into a texture made empty.</summary>
    private unsafe Texture2D? LoadRows(string image, LargePicture.Rows rows)
    {
        using (rows)
        {
            uint id = Rlgl.LoadTexture(null, rows.Width, rows.Height, PixelFormat.UncompressedR5G6B5, 1);
            var tex = new Texture2D { Id = id, Width = rows.Width, Height = rows.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR5G6B5 };
            if (id == 0)
            {
                log($"picture '{image}' could not be loaded");
                return null;
            }
            var strip = new ushort[StripRows * rows.Width];
            try
            {
                for (int y = 0; rows.Left > 0;)
                {
                    int n = rows.Next(strip);
                    fixed (ushort* p = strip) Raylib.UpdateTextureRec(tex, new Rectangle(0, y, rows.Width, n), p);
                    y += n;
                }
            }
            catch (InvalidDataException e)
            {
                Raylib.UnloadTexture(tex);
                log($"picture '{image}' is not drawn: {PictureCheck.FileOf(image)}: {e.Message}");
                return null;
            }
            Smooth(tex);
            return tex;
        }
    }

    /// <summary>Filtered between texels (with mipmaps, from the level nearest the drawn size) and clamped at the edges.</summary>
    internal static void Smooth(Texture2D tex)
    {
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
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
        if (decoded.Rows is { } rows) return LoadRows(image, rows);
        var tex = Raylib.LoadTextureFromImage(decoded.Picture);
        Raylib.UnloadImage(decoded.Picture);
        if (tex.Id == 0)
        {
            log($"picture '{image}' could not be loaded");
            return null;
        }
        // With mipmaps, the level nearest the drawn size: a small picture kept a little larger than it is
        // drawn is drawn from its own pixels, not blended with the level half its size (which blurs it).
        Smooth(tex);
        return tex;
    }

    /// <summary>Bytes the pictures held hold on the graphics card, by folder (three-byte pixels kept in four).
    /// One table, filled anew at each call (asked for all through a measured run).</summary>
    public Dictionary<string, long> HeldBytes()
    {
        held.Clear();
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

    private readonly Dictionary<string, long> held = new(StringComparer.Ordinal);

    public int LoadedCount => textures.Values.Count(t => t.Texture != null);

    public void Dispose()
    {
        foreach (var l in loads) l.Abandon();
        loads.Clear();
        foreach (var reading in ahead.Values)
        {
            if (reading.GetAwaiter().GetResult() is { Problem: null } d)
            {
                if (d.Rows != null) d.Rows.Dispose();
                else Raylib.UnloadImage(d.Picture);
            }
        }
        ahead.Clear();
        waiting.Clear();
        sizeAhead.Clear();
        sizeLater.Clear();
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
