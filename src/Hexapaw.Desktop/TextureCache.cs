using Hexapaw.Engine;
using Raylib_cs;

namespace Hexapaw.Desktop;

/// <summary>
/// Pictures under assets/images, loaded on first use and kept. A picture is kept at the size it is
/// drawn (halved while that still covers it), not at the size it is stored: a card's 256-pixel picture
/// drawn 60 pixels wide costs a quarter. Drawn larger later, it is loaded again at the new size.
/// A missing or damaged picture is drawn as nothing (the start-up check has named it already).
/// </summary>
public sealed class TextureCache(FolderAssets assets, Action<string> log) : IDisposable
{
    private readonly Dictionary<string, Entry> textures = new(StringComparer.Ordinal);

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
        if (textures.TryGetValue(image, out var e))
        {
            // Kept as it is unless drawn larger than it is kept (and it was made smaller).
            if (e.Texture is not Texture2D kept || e.Halvings == 0 || drawnPixels <= Math.Max(kept.Width, kept.Height)) return e.Texture;
            Raylib.UnloadTexture(kept);
        }
        var t = Load(image, drawnPixels, out int halvings);
        textures[image] = new Entry(t, halvings);
        return t;
    }

    /// <summary>How many times a picture of <paramref name="side"/> pixels can be halved and still cover <paramref name="drawn"/>.</summary>
    public static int HalvingsFor(int side, float drawn)
    {
        int k = 0;
        while (side >> (k + 1) >= 8 && (side >> (k + 1)) >= drawn) k++;
        return k;
    }

    /// <summary>A picture read and sized, not yet on the graphics card; no picture when it cannot be drawn.</summary>
    private readonly record struct Decoded(Image? Picture, int Halvings, int StoredSide);

    /// <summary>Pictures read ahead of their first draw (<see cref="ReadAhead"/>), keyed by name.</summary>
    private readonly Dictionary<string, Decoded> ahead = new(StringComparer.Ordinal);

    /// <summary>
    /// Reads and sizes a picture that is about to be drawn <paramref name="drawnPixels"/> large, without any
    /// graphics call, so that it can run on another thread while the window opens (never while this cache
    /// is drawn from). Its first <see cref="Get(string, float)"/> at that size then only uploads it.
    /// </summary>
    public void ReadAhead(string image, float drawnPixels)
    {
        if (textures.ContainsKey(image) || ahead.ContainsKey(image)) return;
        ahead[image] = Decode(image, drawnPixels);
    }

    /// <summary>Pictures read ahead that were never drawn, let go.</summary>
    public void ForgetAhead()
    {
        foreach (var decoded in ahead.Values)
        {
            if (decoded.Picture is Image picture) Raylib.UnloadImage(picture);
        }
        ahead.Clear();
    }

    private Texture2D? Load(string image, float drawnPixels, out int halvings)
    {
        Decoded decoded;
        // Read ahead at the size it is drawn now (or found unusable): only the upload is left.
        if (ahead.Remove(image, out var early) && (early.Picture == null || early.Halvings == HalvingsFor(early.StoredSide, drawnPixels * 2))) decoded = early;
        else
        {
            if (early.Picture is Image stale) Raylib.UnloadImage(stale);
            decoded = Decode(image, drawnPixels);
        }
        halvings = decoded.Halvings;
        return decoded.Picture is Image picture ? Upload(image, picture) : null;
    }

    /// <summary>Reads a picture and makes it the size it is kept at, with its mipmaps: CPU work only.</summary>
    private Decoded Decode(string image, float drawnPixels)
    {
        // A damaged file is refused here, before raylib's image parser ever sees it.
        string file = PictureCheck.FileOf(image);
        if (PictureCheck.Read(assets, file, out _, out var data) is string problem)
        {
            log($"picture '{image}' is not drawn: {file}: {problem}");
            return default;
        }
        var picture = Raylib.LoadImageFromMemory(".png", data);
        if (picture.Width == 0)
        {
            log($"picture '{image}' could not be read");
            return default;
        }
        // Room for twice the size, so that a card's swell does not load it again mid-motion.
        int side = Math.Max(picture.Width, picture.Height);
        int halvings = HalvingsFor(side, drawnPixels * 2);
        if (halvings > 0) Raylib.ImageResize(ref picture, Math.Max(1, picture.Width >> halvings), Math.Max(1, picture.Height >> halvings));
        // Pictures are mostly drawn smaller than they are stored; mipmaps keep them smooth. They are
        // made here rather than by the driver, which is slow to start on software rendering.
        Raylib.ImageMipmaps(ref picture);
        return new Decoded(picture, halvings, side);
    }

    /// <summary>Puts a decoded picture on the graphics card and lets the decoded one go.</summary>
    private Texture2D? Upload(string image, Image picture)
    {
        var tex = Raylib.LoadTextureFromImage(picture);
        Raylib.UnloadImage(picture);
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
        ForgetAhead();
        foreach (var t in textures.Values)
        {
            if (t.Texture is Texture2D tex) Raylib.UnloadTexture(tex);
        }
        textures.Clear();
    }
}
