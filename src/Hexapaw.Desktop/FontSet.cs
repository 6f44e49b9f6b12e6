using Hexapaw.Engine;
using Raylib_cs;

namespace Hexapaw.Desktop;

/// <summary>One loaded font face: its atlas and the advance of every glyph, for measuring without raylib.</summary>
public sealed unsafe class FontFace : ITextMeasurer
{
    private readonly Dictionary<int, float> advances = new();
    private readonly float fallbackAdvance;

    public FontFace(Font font, string name)
    {
        Font = font;
        Name = name;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            float adv = g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width + g.OffsetX;
            advances[g.Value] = adv;
        }
        // raylib draws a code point the atlas lacks as '?'.
        fallbackAdvance = advances.TryGetValue('?', out var q) ? q : font.BaseSize * 0.5f;
    }

    public Font Font { get; }
    public string Name { get; }
    public float BaseSize => Font.BaseSize;

    public float Advance(int codepoint) => advances.TryGetValue(codepoint, out var a) ? a : fallbackAdvance;

    public float MeasureWidth(string text, float fontSize)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        float sum = 0;
        foreach (var rune in text.EnumerateRunes()) sum += Advance(rune.Value);
        return sum * fontSize / Font.BaseSize;
    }

    public float MeasureWidth(ReadOnlySpan<int> codepoints, float fontSize)
    {
        float sum = 0;
        foreach (int c in codepoints) sum += Advance(c);
        return sum * fontSize / Font.BaseSize;
    }
}

/// <summary>
/// The game's fonts: a regular and (when there is one) a bold face from assets/fonts, loaded once at a
/// large size with only the characters the language files use, and sampled with mipmaps so that small
/// and large text both stay smooth.
/// </summary>
public sealed class FontSet : IDisposable
{
    /// <summary>Atlas size in pixels; text is drawn from it at any size.</summary>
    public const int BaseSize = 64;

    /// <summary>Space around each glyph in the atlas, wide enough that the smaller mipmaps do not mix neighbours.</summary>
    public const int GlyphPadding = 6;

    private readonly List<Font> owned = new();

    private FontSet(FontFace regular, FontFace bold, bool hasBoldFace)
    {
        Regular = regular;
        Bold = bold;
        HasBoldFace = hasBoldFace;
    }

    public FontFace Regular { get; }
    /// <summary>The bold face, or the regular one when there is none (drawn thicker then).</summary>
    public FontFace Bold { get; }
    public bool HasBoldFace { get; }

    public FontFace Face(bool bold) => bold ? Bold : Regular;

    /// <summary>
    /// Reads the font files and draws the glyph atlases. This needs no window, so it runs while the
    /// window opens; <see cref="Load"/> then hands the atlases to the graphics card.
    /// </summary>
    public static Task<PreparedFonts> PrepareAsync(string assetsRoot, Action<string> warn) => Task.Run(() =>
    {
        var codepoints = CollectCodepoints(assetsRoot);
        var (regularPath, boldPath) = FindFontFiles(Path.Combine(assetsRoot, "fonts"));
        // One face after the other: both are done before the window is, and the peak memory stays lower.
        var regular = regularPath == null ? null : PreparedFace.Rasterize(regularPath, codepoints, warn);
        var bold = boldPath == null ? null : PreparedFace.Rasterize(boldPath, codepoints, warn);
        return new PreparedFonts(regular, bold);
    });

    /// <summary>Makes the fonts from prepared atlases; needs the window. Never fails: raylib's own font is the last resort.</summary>
    public static FontSet Load(PreparedFonts prepared, Action<string> warn)
    {
        var owned = new List<Font>();
        FontFace? regular = Upload(prepared.Regular, owned);
        if (regular == null)
        {
            warn("no font found in assets/fonts; using raylib's built-in font (Latin only)");
            regular = new FontFace(Raylib.GetFontDefault(), "raylib default");
        }
        FontFace? bold = Upload(prepared.Bold, owned);
        foreach (var f in owned) warn($"font: {f.GlyphCount} glyphs in a {f.Texture.Width}x{f.Texture.Height} atlas");
        var set = new FontSet(regular, bold ?? regular, bold != null);
        set.owned.AddRange(owned);
        return set;
    }

    private static unsafe FontFace? Upload(PreparedFace? face, List<Font> owned)
    {
        if (face == null) return null;
        var font = face.ToFont();
        Raylib.SetTextureFilter(font.Texture, font.Texture.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(font.Texture, TextureWrap.Clamp);
        owned.Add(font);
        return new FontFace(font, face.Name);
    }

    /// <summary>The regular and bold font files in a folder: a name with "Bold" (or ending in "B") is the bold face.</summary>
    public static (string? Regular, string? Bold) FindFontFiles(string folder)
    {
        if (!Directory.Exists(folder)) return (null, null);
        var files = Directory.GetFiles(folder)
            .Where(f => f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
            .OrderBy(f => f, StringComparer.Ordinal)
            .ToList();
        static bool IsBold(string f)
        {
            string n = Path.GetFileNameWithoutExtension(f);
            return n.Contains("Bold", StringComparison.OrdinalIgnoreCase) || n.EndsWith('B') || n.EndsWith("-B", StringComparison.Ordinal);
        }
        static bool IsOther(string f)
        {
            string n = Path.GetFileNameWithoutExtension(f);
            return n.Contains("Light", StringComparison.OrdinalIgnoreCase) || n.Contains("Extra", StringComparison.OrdinalIgnoreCase)
                || n.EndsWith('L') || n.EndsWith("EB", StringComparison.Ordinal) || n.Contains("Italic", StringComparison.OrdinalIgnoreCase);
        }
        string? bold = files.FirstOrDefault(f => IsBold(f) && !IsOther(f));
        string? regular = files.FirstOrDefault(f => !IsBold(f) && !IsOther(f)) ?? files.FirstOrDefault(f => f != bold);
        if (regular == null) (regular, bold) = (bold, null);
        return (regular, bold);
    }

    /// <summary>The game's glyph set (<see cref="GlyphSet"/>) and the marks the engine's widgets draw themselves.</summary>
    public static int[] CollectCodepoints(string assetsRoot)
    {
        var assets = new FolderAssets(assetsRoot);
        var set = GlyphSet.FromLanguageTexts([]);
        foreach (var file in GlyphSet.LanguageFiles)
        {
            try
            {
                set.UnionWith(GlyphSet.FromLanguageTexts([(file, assets.ReadText(file))]));
            }
            catch (AssetException)
            {
                // The game itself stops with a message naming a missing or malformed language file.
            }
        }
        // A text field shows '<' as '‹'; plain text shows icons as '□'.
        foreach (char c in "\u2039\u25A1\u00A0") set.Add(c);
        return set.ToArray();
    }

    public void Dispose()
    {
        foreach (var f in owned) Raylib.UnloadFont(f);
        owned.Clear();
    }
}

public sealed record PreparedFonts(PreparedFace? Regular, PreparedFace? Bold);

/// <summary>A face's glyphs and atlas picture, made without a window.</summary>
public sealed unsafe class PreparedFace
{
    private GlyphInfo* glyphs;
    private Rectangle* recs;
    private Image atlas;
    private int count;

    private PreparedFace(string name) => Name = name;

    public string Name { get; }

    public static PreparedFace? Rasterize(string path, int[] codepoints, Action<string> warn)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warn($"the font {Path.GetFileName(path)} cannot be read: {e.Message}");
            return null;
        }
        var face = new PreparedFace(Path.GetFileNameWithoutExtension(path)) { count = codepoints.Length };
        fixed (byte* d = data)
        fixed (int* cps = codepoints)
        {
            face.glyphs = Raylib.LoadFontData(d, data.Length, FontSet.BaseSize, cps, codepoints.Length, FontType.Default);
        }
        if (face.glyphs == null)
        {
            warn($"the font {Path.GetFileName(path)} could not be loaded");
            return null;
        }
        Rectangle* r = null;
        face.atlas = Raylib.GenImageFontAtlas(face.glyphs, &r, face.count, FontSet.BaseSize, FontSet.GlyphPadding, 0);
        face.recs = r;
        // Mipmaps keep text smooth when it is drawn much smaller than the atlas. They are made here,
        // off the window's thread, rather than by the graphics driver.
        var atlas = face.atlas;
        Raylib.ImageMipmaps(&atlas);
        face.atlas = atlas;
        // The single glyph pictures are in the atlas now.
        for (int i = 0; i < face.count; i++)
        {
            Raylib.UnloadImage(face.glyphs[i].Image);
            face.glyphs[i].Image = default;
        }
        return face;
    }

    /// <summary>The raylib font with its atlas on the graphics card; the font then owns the glyph data.</summary>
    public Font ToFont()
    {
        var font = new Font
        {
            BaseSize = FontSet.BaseSize,
            GlyphCount = count,
            GlyphPadding = FontSet.GlyphPadding,
            Texture = Raylib.LoadTextureFromImage(atlas),
            Recs = recs,
            Glyphs = glyphs,
        };
        Raylib.UnloadImage(atlas);
        atlas = default;
        return font;
    }
}
