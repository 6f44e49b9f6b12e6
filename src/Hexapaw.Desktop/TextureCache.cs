using Hexapaw.Engine;
using Raylib_cs;

namespace Hexapaw.Desktop;

/// <summary>
/// Pictures under assets/images, loaded on first use and kept. A missing or damaged picture is drawn as
/// nothing (the start-up check has named it already).
/// </summary>
public sealed class TextureCache(FolderAssets assets, Action<string> log) : IDisposable
{
    private readonly Dictionary<string, Texture2D?> textures = new(StringComparer.Ordinal);

    /// <param name="image">Path under assets/images without the extension, e.g. "cards/HU01" or "icons/52".</param>
    public Texture2D? Get(string image)
    {
        if (textures.TryGetValue(image, out var t)) return t;
        t = Load(image);
        textures[image] = t;
        return t;
    }

    private Texture2D? Load(string image)
    {
        // A damaged file is refused here, before raylib's image parser ever sees it.
        string file = PictureCheck.FileOf(image);
        if (PictureCheck.Read(assets, file, out _, out var data) is string problem)
        {
            log($"picture '{image}' is not drawn: {file}: {problem}");
            return null;
        }
        var picture = Raylib.LoadImageFromMemory(".png", data);
        if (picture.Width == 0)
        {
            log($"picture '{image}' could not be read");
            return null;
        }
        // Pictures are mostly drawn smaller than they are stored; mipmaps keep them smooth. They are
        // made here rather than by the driver, which is slow to start on software rendering.
        Raylib.ImageMipmaps(ref picture);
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

    public int LoadedCount => textures.Values.Count(t => t != null);

    public void Dispose()
    {
        foreach (var t in textures.Values)
        {
            if (t is Texture2D tex) Raylib.UnloadTexture(tex);
        }
        textures.Clear();
    }
}
