using Hexapaw.Engine;
using Raylib_cs;

namespace Hexapaw.Desktop;

/// <summary>
/// One font face: the advance of every glyph (for measuring without raylib) and the font file, from which
/// <see cref="GlyphAtlas"/> rasterises glyphs at the pixel size they are drawn. raylib's built-in font,
/// the last resort when no font file can be read, is drawn from its own atlas instead.
/// </summary>
public sealed unsafe class FontFace : ITextMeasurer
{
    private readonly Dictionary<int, float> advances;
    private readonly float fallbackAdvance;

    public FontFace(string name, Dictionary<int, float> advances, float baseSize, byte[] fileData)
    {
        Name = name;
        this.advances = advances;
        BaseSize = baseSize;
        FileData = fileData;
        fallbackAdvance = advances.TryGetValue('?', out var q) ? q : baseSize * 0.5f;
    }

    /// <summary>A face drawn from a ready raylib font (its built-in one).</summary>
    public FontFace(Font font, string name)
    {
        Font = font;
        Name = name;
        BaseSize = font.BaseSize;
        advances = new Dictionary<int, float>();
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            advances[g.Value] = g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width + g.OffsetX;
        }
        // raylib draws a code point the atlas lacks as '?'.
        fallbackAdvance = advances.TryGetValue('?', out var q) ? q : font.BaseSize * 0.5f;
    }

    /// <summary>The raylib font of a face without a font file; null for a face rasterised from its file.</summary>
    public Font? Font { get; }
    public byte[]? FileData { get; }
    public string Name { get; }
    public float BaseSize { get; }

    public bool Has(int codepoint) => advances.ContainsKey(codepoint);

    /// <summary>raylib's built-in font, the last resort: it draws Latin letters only.</summary>
    public bool IsBuiltIn => Font != null;

    public float Advance(int codepoint) => advances.TryGetValue(codepoint, out var a) ? a : fallbackAdvance;

    public float MeasureWidth(string text, float fontSize)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        float sum = 0;
        foreach (var rune in text.EnumerateRunes()) sum += Advance(rune.Value);
        return sum * fontSize / BaseSize;
    }

    public float MeasureWidth(ReadOnlySpan<int> codepoints, float fontSize)
    {
        float sum = 0;
        foreach (int c in codepoints) sum += Advance(c);
        return sum * fontSize / BaseSize;
    }
}

/// <summary>
/// The game's fonts: a regular and (when there is one) a bold face from assets/fonts, measured once at a
/// large size over the characters the language files use. Their glyphs are drawn by
/// <see cref="GlyphAtlas"/>, rasterised for the size on screen.
/// </summary>
public sealed class FontSet : IDisposable
{
    /// <summary>The pixel size at which advances are measured; layouts scale them to any size.</summary>
    public const int BaseSize = 64;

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
    /// Reads the font files, checks them and measures their glyphs. This is managed code only (raylib is
    /// called from the window's thread alone), so it runs while the window opens; <see cref="Load"/> then
    /// makes the faces. A missing or damaged font is named on <paramref name="warn"/>.
    /// </summary>
    public static Task<PreparedFonts> PrepareAsync(string assetsRoot, Action<string> warn) => Task.Run(() =>
    {
        var codepoints = CollectCodepoints(assetsRoot);
        var (regularPath, boldPath) = FindFontFiles(Path.Combine(assetsRoot, "fonts"));
        // One face after the other: both are done before the window is, and the peak memory stays lower.
        var regular = regularPath == null ? null : PreparedFace.Read(regularPath, codepoints, warn);
        var bold = boldPath == null ? null : PreparedFace.Read(boldPath, codepoints, warn);
        // A damaged regular face gives way to the bold one rather than to raylib's Latin-only font.
        return regular == null ? new PreparedFonts(bold, null) : new PreparedFonts(regular, bold);
    });

    /// <summary>Makes the fonts from prepared faces; needs the window. Never fails: raylib's own font is the last resort.</summary>
    public static FontSet Load(PreparedFonts prepared, Action<string> warn)
    {
        FontFace? regular = prepared.Regular?.ToFace();
        if (regular == null)
        {
            warn("no usable font in assets/fonts; using raylib's built-in font (Latin letters only)");
            regular = new FontFace(Raylib.GetFontDefault(), "raylib default");
        }
        FontFace? bold = prepared.Bold?.ToFace();
        return new FontSet(regular, bold ?? regular, bold != null);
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
        var set = GlyphSet.FromLanguageFiles(new FolderAssets(assetsRoot));
        // A text field shows '<' as '‹'; plain text shows icons as '□'.
        foreach (char c in "\u2039\u25A1\u00A0") set.Add(c);
        return set.ToArray();
    }

    /// <summary>Nothing to release: a face holds only its measures and its file; raylib owns its built-in font.</summary>
    public void Dispose()
    {
    }
}

public sealed record PreparedFonts(PreparedFace? Regular, PreparedFace? Bold);

/// <summary>A face's measures and checked font file, made without a window or any native call.</summary>
public sealed class PreparedFace
{
    private readonly Dictionary<int, float> advances;
    private readonly byte[] data;

    private PreparedFace(string name, Dictionary<int, float> advances, byte[] data)
    {
        Name = name;
        this.advances = advances;
        this.data = data;
    }

    public string Name { get; }

    /// <summary>
    /// Reads a font file and measures the glyphs of <paramref name="codepoints"/>, in managed code only: the
    /// file is checked before raylib's parser ever sees it (<see cref="TrueTypeFile"/>). Null, with one line
    /// naming the file on <paramref name="warn"/>, when it cannot be read or is damaged.
    /// </summary>
    public static PreparedFace? Read(string path, int[] codepoints, Action<string> warn)
    {
        // The whole file is read outside the managed heap and let go at once: only the glyphs the game
        // draws are kept, in a file of their own a few dozen kilobytes long.
        NativeFile file;
        try { file = NativeFile.Read(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warn($"the font {path} cannot be read ({e.Message.ReplaceLineEndings(" ")})");
            return null;
        }
        using (file)
        {
            var (font, problem) = TrueTypeFile.Read(file.Memory);
            // '?' stands in for whatever the face lacks, so it must be drawable too.
            var drawn = codepoints.Append('?').ToArray();
            problem ??= font!.CheckGlyphs(drawn);
            if (problem != null)
            {
                warn($"the font {path} is damaged and is not used ({problem})");
                return null;
            }
            var advances = new Dictionary<int, float>(codepoints.Length);
            foreach (int cp in codepoints) advances[cp] = font!.Advance(cp, FontSet.BaseSize);
            return new PreparedFace(Path.GetFileNameWithoutExtension(path), advances, font!.Subset(drawn));
        }
    }

    public FontFace ToFace() => new(Name, advances, FontSet.BaseSize, data);
}
