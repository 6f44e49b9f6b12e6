using Hexapaw.Engine;
using Raylib_cs;

namespace Hexapaw.Desktop;

/// <summary>
/// Pictures under assets/images, loaded on first use and kept. A picture is kept at the size it is
/// drawn (halved while that still covers it), not at the size it is stored: a card's 256-pixel picture
/// drawn 60 pixels wide costs a quarter. Drawn larger later, it is loaded again at the new size.
/// A missing or damaged picture is drawn as nothing (the start-up check has named it already).
/// A picture the game says it will show soon is read and made ready on a worker thread and sent to the
/// graphics card in a later frame (a large one a strip a frame), so the frame that first shows it (a new
/// environment's) does no decoding; asked for while still being read, it is not drawn until it is ready.
/// </summary>
public sealed class TextureCache(FolderAssets assets, Action<string> log) : IDisposable
{
    private readonly Dictionary<string, Entry> textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Task<Decoded>> ahead = new(StringComparer.Ordinal);
    /// <summary>The size pictures of each folder were last drawn at: the size a picture read ahead is made for.</summary>
    private readonly Dictionary<string, float> drawnByFolder = new(StringComparer.Ordinal);
    private readonly List<string> done = new();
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

    /// <summary>A picture read and sized, not yet on the graphics card; <see cref="Problem"/> when it cannot be used.</summary>
    private sealed record Decoded(Image Picture, int Halvings, string? Problem);

    private sealed class Entry(Texture2D? texture, int halvings)
    {
        public Texture2D? Texture = texture;
        /// <summary>How many times the stored picture was halved.</summary>
        public int Halvings = halvings;
    }

    /// <param name="image">Path under assets/images without the extension, e.g. "cards/HU01" or "icons/52".</param>
    public Texture2D? Get(string image) => Get(image, float.MaxValue);

    /// <param name="drawnPixels">The larger side the picture is drawn at now, in pixels.</param>
    public Texture2D? Get(string image, float drawnPixels)
    {
        if (drawnPixels < float.MaxValue) drawnByFolder[Folder(image)] = drawnPixels;
        if (textures.TryGetValue(image, out var e))
        {
            // Kept as it is unless drawn larger than it is kept (and it was made smaller).
            if (e.Texture is not Texture2D kept || e.Halvings == 0 || drawnPixels <= Math.Max(kept.Width, kept.Height)) return e.Texture;
            Raylib.UnloadTexture(kept);
        }
        else if (ahead.TryGetValue(image, out var reading))
        {
            // Still being read: drawn as nothing for the frame or two until it is ready (an arriving
            // environment fades in over the picture before it), rather than waited for.
            if (!reading.IsCompleted || sending?.Image == image) return null;
            ahead.Remove(image);
            textures[image] = new Entry(Upload(image, reading.GetAwaiter().GetResult(), out int h), h);
            return Get(image, drawnPixels);
        }
        var t = Upload(image, Decode(assets, image, drawnPixels), out int halvings);
        textures[image] = new Entry(t, halvings);
        return t;
    }

    private static string Folder(string image)
    {
        int slash = image.LastIndexOf('/');
        return slash < 0 ? "" : image[..slash];
    }

    /// <summary>Starts reading pictures the game is about to show (see <see cref="World.PicturesAhead"/>),
    /// sized as their folder's pictures were last drawn (or <paramref name="fallbackPixels"/>), and sends the
    /// ones read since the last call to the graphics card. Called once a frame, before drawing.</summary>
    public void ReadAhead(HashSet<string> images, float fallbackPixels)
    {
        foreach (var image in images)
        {
            if (textures.ContainsKey(image) || ahead.ContainsKey(image)) continue;
            float drawn = drawnByFolder.TryGetValue(Folder(image), out var d) ? d : fallbackPixels;
            ahead[image] = Task.Run(() => Decode(assets, image, drawn));
        }
        images.Clear();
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
            textures[image] = new Entry(Upload(image, decoded, out int h), h);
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
            textures[s.Image] = new Entry(null, s.Decoded.Halvings);
            return;
        }
        Raylib.SetTextureFilter(s.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(s.Texture, TextureWrap.Clamp);
        textures[s.Image] = new Entry(s.Texture, s.Decoded.Halvings);
    }

    /// <summary>
    /// Reads and sizes a picture about to be drawn <paramref name="drawnPixels"/> large on the calling thread,
    /// without any graphics call, so that it can run on another thread while the window opens (never while
    /// this cache is drawn from). Its first <see cref="Get(string, float)"/> then only uploads it.
    /// </summary>
    public void ReadInBackground(string image, float drawnPixels)
    {
        if (textures.ContainsKey(image) || ahead.ContainsKey(image)) return;
        ahead[image] = Task.FromResult(Decode(assets, image, drawnPixels));
    }

    /// <summary>Pictures being read ahead: for the tests.</summary>
    public int ReadingAhead => ahead.Count + (sending != null ? 1 : 0);

    /// <summary>How many times a picture of <paramref name="side"/> pixels can be halved and still cover <paramref name="drawn"/>.</summary>
    public static int HalvingsFor(int side, float drawn)
    {
        int k = 0;
        while (side >> (k + 1) >= 8 && (side >> (k + 1)) >= drawn) k++;
        return k;
    }

    /// <summary>Reads and sizes a picture: no graphics call, so it may run on any thread.</summary>
    private static Decoded Decode(FolderAssets assets, string image, float drawnPixels)
    {
        // A damaged file is refused here, before raylib's image parser ever sees it.
        string file = PictureCheck.FileOf(image);
        if (PictureCheck.Read(assets, file, out _, out var data) is string problem)
            return new Decoded(default, 0, $"{file}: {problem}");
        var picture = Raylib.LoadImageFromMemory(".png", data);
        if (picture.Width == 0) return new Decoded(default, 0, "it could not be read");
        // Room for twice the size, so that a card's swell does not load it again mid-motion.
        int halvings = HalvingsFor(Math.Max(picture.Width, picture.Height), drawnPixels * 2);
        if (halvings > 0) Raylib.ImageResize(ref picture, Math.Max(1, picture.Width >> halvings), Math.Max(1, picture.Height >> halvings));
        // Pictures are mostly drawn smaller than they are stored; mipmaps keep them smooth. They are
        // made here rather than by the driver, which is slow to start on software rendering.
        if (Math.Max(picture.Width, picture.Height) <= LargeSide) Raylib.ImageMipmaps(ref picture);
        return new Decoded(picture, halvings, null);
    }

    /// <summary>Sends a read picture to the graphics card and lets go of its pixels.</summary>
    private Texture2D? Upload(string image, Decoded decoded, out int halvings)
    {
        halvings = decoded.Halvings;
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
        Raylib.SetTextureFilter(tex, tex.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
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
        foreach (var t in textures.Values)
        {
            if (t.Texture is Texture2D tex) Raylib.UnloadTexture(tex);
        }
        textures.Clear();
    }
}
