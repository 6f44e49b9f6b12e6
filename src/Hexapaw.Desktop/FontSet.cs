using System.Text;
using System.Text.Json;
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

    // Used before the game's own font is in assets/fonts (Debian's fonts-nanum).
    private static readonly string[] SystemFallbacks =
    [
        "/usr/share/fonts/truetype/nanum/NanumSquareRoundR.ttf",
        "/usr/share/fonts/truetype/nanum/NanumGothic.ttf",
    ];
    private static readonly string[] SystemBoldFallbacks =
    [
        "/usr/share/fonts/truetype/nanum/NanumSquareRoundB.ttf",
        "/usr/share/fonts/truetype/nanum/NanumGothicBold.ttf",
    ];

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

    /// <summary>Loads the fonts; needs the window to exist. Never fails: raylib's own font is the last resort.</summary>
    public static FontSet Load(string assetsRoot, Action<string> warn)
    {
        var codepoints = CollectCodepoints(assetsRoot);
        var (regularPath, boldPath) = FindFontFiles(Path.Combine(assetsRoot, "fonts"));
        regularPath ??= SystemFallbacks.FirstOrDefault(File.Exists);
        boldPath ??= regularPath != null && !regularPath.StartsWith(assetsRoot, StringComparison.Ordinal)
            ? SystemBoldFallbacks.FirstOrDefault(File.Exists)
            : null;

        var owned = new List<Font>();
        FontFace? regular = regularPath != null ? TryLoad(regularPath, codepoints, owned, warn) : null;
        if (regular == null)
        {
            warn("no font found in assets/fonts; using raylib's built-in font (Latin only)");
            regular = new FontFace(Raylib.GetFontDefault(), "raylib default");
        }
        FontFace? bold = boldPath != null ? TryLoad(boldPath, codepoints, owned, warn) : null;
        var set = new FontSet(regular, bold ?? regular, bold != null);
        set.owned.AddRange(owned);
        return set;
    }

    private static FontFace? TryLoad(string path, int[] codepoints, List<Font> owned, Action<string> warn)
    {
        var font = Raylib.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
        if (font.Texture.Id == 0 || font.GlyphCount == 0 || font.BaseSize != BaseSize)
        {
            warn($"the font {Path.GetFileName(path)} could not be loaded");
            return null;
        }
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(font.Texture, TextureWrap.Clamp);
        owned.Add(font);
        return new FontFace(font, Path.GetFileNameWithoutExtension(path));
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

    /// <summary>Printable ASCII, a few symbols the engine shows, and every character of the language files.</summary>
    public static int[] CollectCodepoints(string assetsRoot)
    {
        var set = new SortedSet<int>();
        for (int c = 32; c < 127; c++) set.Add(c);
        foreach (char c in "\u2039\u25A1\u2026\u00B7\u00D7\u2022\u2190\u2191\u2192\u2193\u2605\u2606\u00A0") set.Add(c);
        foreach (var name in new[] { "English.json", "Korean.json" })
        {
            string path = Path.Combine(assetsRoot, name);
            if (!File.Exists(path)) continue;
            string text;
            try { text = File.ReadAllText(path); }
            catch (IOException) { continue; }
            AddRunes(set, text);
            try
            {
                // Escaped characters (\uXXXX) only show up once decoded.
                using var doc = JsonDocument.Parse(text);
                AddStrings(set, doc.RootElement);
            }
            catch (JsonException)
            {
                // The game itself reports a malformed language file.
            }
        }
        set.Remove('\n');
        set.Remove('\r');
        set.Remove('\t');
        return set.ToArray();
    }

    private static void AddStrings(SortedSet<int> set, JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String: AddRunes(set, e.GetString() ?? ""); break;
            case JsonValueKind.Array: foreach (var x in e.EnumerateArray()) AddStrings(set, x); break;
            case JsonValueKind.Object: foreach (var p in e.EnumerateObject()) AddStrings(set, p.Value); break;
        }
    }

    private static void AddRunes(SortedSet<int> set, string s)
    {
        foreach (var r in s.EnumerateRunes())
        {
            if (r.Value >= 32) set.Add(r.Value);
        }
    }

    public void Dispose()
    {
        foreach (var f in owned) Raylib.UnloadFont(f);
        owned.Clear();
    }
}
