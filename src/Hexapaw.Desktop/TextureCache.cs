using Hexapaw.Engine;
using Raylib_cs;

namespace Hexapaw.Desktop;

/// <summary>
/// Pictures under assets/images, loaded on first use and kept. A picture is kept at the size it is
/// drawn (halved while that still covers it), not at the size it is stored: a card's 256-pixel picture
/// drawn 60 pixels wide costs a quarter. Drawn larger later, it is loaded again at the new size.
/// A missing or damaged picture is drawn as nothing (the start-up check has named it already).
/// A picture the game says it will show soon is read and made ready on a worker thread and sent to the
/// graphics card in a later frame, so the frame that first shows it (a new environment's) does no decoding;
/// asked for while still being read, it is not drawn until it is ready.
/// </summary>
public sealed class TextureCache(FolderAssets assets, Action<string> log) : IDisposable
{
    private readonly Dictionary<string, Entry> textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Task<Decoded>> ahead = new(StringComparer.Ordinal);
    /// <summary>The size pictures of each folder were last drawn at: the size a picture read ahead is made for.</summary>
    private readonly Dictionary<string, float> drawnByFolder = new(StringComparer.Ordinal);
    private readonly List<string> done = new();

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
            if (!reading.IsCompleted) return null;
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
        if (ahead.Count == 0) return;
        done.Clear();
        foreach (var (image, reading) in ahead)
        {
            if (reading.IsCompleted) done.Add(image);
        }
        foreach (var image in done)
        {
            ahead.Remove(image, out var reading);
            textures[image] = new Entry(Upload(image, reading!.GetAwaiter().GetResult(), out int h), h);
        }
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
    public int ReadingAhead => ahead.Count;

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
        Raylib.ImageMipmaps(ref picture);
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
