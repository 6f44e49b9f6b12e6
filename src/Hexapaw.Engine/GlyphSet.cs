using Hexapaw.Engine;
using System.Text;

namespace Hexapaw.Engine;

/// <summary>
/// The code points a font must hold for the game's texts: printable ASCII, a few symbols the interface
/// draws itself, and every character of the language files. Loading only these keeps a Hangul font small
/// in memory.
/// </summary>
public static class GlyphSet
{
    public static readonly string[] LanguageFiles = ["English.json", "Korean.json"];

    /// <summary>Symbols shown by the interface outside the language files (counters, arrows, placeholders).</summary>
    public const string Symbols = "…·★☆←→↑↓×÷–—‘’“”°";

    /// <summary>The set for the language files in the assets folder. A file that is missing or malformed adds
    /// nothing: the game's texts then come from the other file, and loading them names the problem.</summary>
    public static SortedSet<int> FromLanguageFiles(IAssets assets, params string[] files)
    {
        if (files.Length == 0) files = LanguageFiles;
        var set = Base();
        foreach (var file in files)
        {
            try { set.UnionWith(FromLanguageTexts([(file, assets.ReadText(file))])); }
            catch (AssetException) { }
        }
        return set;
    }

    /// <summary>The set for language file texts given with their file names (the names appear in errors).</summary>
    public static SortedSet<int> FromLanguageTexts(IEnumerable<(string File, string Json)> files)
    {
        var set = Base();
        foreach (var (file, json) in files)
        {
            foreach (var value in Values(file, json))
                foreach (var rune in value.EnumerateRunes())
                    if (!Rune.IsControl(rune)) set.Add(rune.Value);
        }
        return set;
    }

    static SortedSet<int> Base()
    {
        var set = new SortedSet<int>();
        for (int c = 0x20; c <= 0x7E; c++) set.Add(c);
        foreach (var rune in Symbols.EnumerateRunes()) set.Add(rune.Value);
        return set;
    }

    static IEnumerable<string> Values(string file, string json)
    {
        JsonTree doc;
        try { doc = JsonTree.Parse(json); }
        catch (JsonTextException e) { throw new AssetException($"{file}: not valid JSON ({e.Message})", e); }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonKind.Object
                || !doc.RootElement.TryGetProperty("items", out var items) || items.ValueKind != JsonKind.Array)
                throw new AssetException($"{file}: expected an object with an array \"items\"");
            var values = new List<string>();
            foreach (var item in items.EnumerateArray())
                if (item.ValueKind == JsonKind.Object && item.TryGetProperty("value", out var v) && v.ValueKind == JsonKind.String)
                    values.Add(v.GetString()!);
            return values;
        }
    }
}
