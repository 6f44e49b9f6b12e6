using Hexapaw.Engine;
using Hexapaw.Game.Definitions;

namespace Hexapaw.Game.Services;

public sealed class LocalizationItem
{
    public string? key { get; set; }
    public string? value { get; set; }
}

public sealed class LocalizationData
{
    public List<LocalizationItem>? items { get; set; }
}

/// <summary>The table of localized texts, loaded once from the language file of the language chosen in the
/// settings (or the system's). Switching the language makes a new manager: see <see cref="GameWorld.SwitchLanguage"/>.</summary>
public sealed class LocalizationManager : Component
{
    [ThreadStatic] public static LocalizationManager? ins;

    public const string EnglishFile = "English.json";
    public const string KoreanFile = "Korean.json";

    public Dictionary<string, string> localizedTextDic = new();
    public bool isReady;
    public readonly string missingTextString = " Localized text not found";

    /// <summary>The saved choice of the settings: "en" or "ko"; without it the system's language is shown.</summary>
    public const string LanguageKey = SavedKeys.Language;

    /// <summary>The file a language switch asks for; it goes before the run's and the saved choice.</summary>
    public string? chosenFile;

    /// <summary>Set on a manager about to be replaced by a language switch: the file its successor loads.</summary>
    public string? switchTo;

    /// <summary>The file whose texts fill the table (the other language's when the chosen one cannot be read).</summary>
    public string? LoadedFile { get; private set; }

    /// <summary>Set when no language file could be read: every text then shows its key.</summary>
    public bool showsKeys;

    /// <summary>The longest text a value may be, and the longest run of it without a space or line break:
    /// a label lays out and draws every character, so a hostile file must not make a frame that long.</summary>
    public const int MaxValueLength = 1000, MaxWordLength = 80;

    /// <summary>At most this many problems of one file are named; the rest are counted.</summary>
    public const int MaxProblemLines = 8;

    protected override void Awake()
    {
        if (ins == null) ins = this;
        else if (ins != this)
        {
            Owner.Destroy();
            return;
        }
        LoadLocalizedText(chosenFile != null ? Drawable(chosenFile) : AutoSetLanguage());
    }

    protected override void OnDestroy()
    {
        if (ins == this) ins = null;
    }

    public string AutoSetLanguage()
    {
        var language = World.Services.System.Language;
        World.Log("systemLanguage:" + language);
        // The command line's language holds for its run; then the player's choice; then the system's.
        string file = World.Services.Language is { } fixedLanguage ? FileOf(fixedLanguage)
            : FileOfChoice(World.Store.GetString(LanguageKey)) ?? FileOf(language);
        return Drawable(file);
    }

    public static string FileOf(SystemLanguage language) => language == SystemLanguage.Korean ? KoreanFile : EnglishFile;

    /// <summary>The file of a saved choice; null for none (an older store) or a value the game does not know.</summary>
    public static string? FileOfChoice(string choice) => choice switch
    {
        "en" => EnglishFile,
        "ko" => KoreanFile,
        _ => null,
    };

    public static string ChoiceOf(string file) => file == KoreanFile ? "ko" : "en";

    /// <summary>Korean texts need a font that can draw them; without one the English texts are shown.</summary>
    private string Drawable(string file)
    {
        if (file != KoreanFile || World.Services.CanDrawKorean) return file;
        World.Warn("no font left can draw Korean; the English texts are shown");
        return EnglishFile;
    }

    /// <summary>
    /// Loads a language file into a new table; never stops the game. Each problem is named in one line
    /// (the file and the entry): a file that cannot be read or is no language file gives way to the other
    /// language's file, the keys it lacks are named (they show the missing-text string, as any unknown key
    /// does), a bad entry is skipped, and a text too long for a label is cut. With neither file readable
    /// every text shows its key.
    /// </summary>
    public void LoadLocalizedText(string fileName)
    {
        var assets = World.Services.Assets;
        string otherName = fileName == KoreanFile ? EnglishFile : KoreanFile;
        var chosen = Read(assets, fileName);
        var other = Read(assets, otherName);
        Report(chosen);
        showsKeys = false;
        if (chosen.Table != null)
        {
            localizedTextDic = chosen.Table;
            LoadedFile = fileName;
            if (other.Table != null)
            {
                // A table never mixes two languages: a lacking key is named here and shows the missing-text string.
                var lacking = other.Table.Keys.Where(k => !localizedTextDic.ContainsKey(k)).ToList();
                if (lacking.Count > 0)
                    World.Warn($"{fileName} lacks {Count(lacking.Count, "key")} ({Names(lacking)}) that {otherName} has");
            }
        }
        else if (other.Table != null)
        {
            Report(other);
            localizedTextDic = other.Table;
            LoadedFile = otherName;
            World.Warn($"the texts of {otherName} are shown instead of those of {fileName}");
        }
        else
        {
            Report(other);
            localizedTextDic = new Dictionary<string, string>(StringComparer.Ordinal);
            LoadedFile = null;
            showsKeys = true;
            World.Warn("no language file can be read; every text shows its key");
        }
        isReady = true;
    }

    private void Report(LanguageFile file)
    {
        foreach (var line in file.Problems.Take(MaxProblemLines)) World.Warn(line);
        if (file.Problems.Count > MaxProblemLines)
            World.Warn($"{file.Name}: and {Count(file.Problems.Count - MaxProblemLines, "more problem")}");
    }

    private static string Count(int n, string what) => n == 1 ? "1 " + what : $"{n} {what}s";

    private static string Names(List<string> keys)
    {
        var shown = string.Join(", ", keys.Take(5).Select(Shown));
        return keys.Count > 5 ? shown + $" and {keys.Count - 5} more" : shown;
    }

    /// <summary>A key or text as it appears in a one-line message: quoted, short, without line breaks.</summary>
    public static string Shown(string text)
    {
        var cut = text.Length > 40 ? string.Concat(text.AsSpan(0, 40), "…") : text;
        var sb = new System.Text.StringBuilder("\"");
        foreach (char c in cut) sb.Append(char.IsControl(c) ? $"\\u{(int)c:X4}" : c);
        return sb.Append('"').ToString();
    }

    /// <summary>A language file as read: its table (null when the file cannot be used at all) and the
    /// problems found, one line each, naming the file and the entry.</summary>
    public sealed record LanguageFile(string Name, Dictionary<string, string>? Table, List<string> Problems);

    public static LanguageFile Read(IAssets assets, string fileName)
    {
        string text;
        try
        {
            text = assets.ReadText(fileName);
        }
        catch (AssetException e)
        {
            return new LanguageFile(fileName, null, [$"Language file {e.Message.ReplaceLineEndings(" ")}"]);
        }
        return Read(text, fileName);
    }

    /// <summary>Reads the text of a language file item by item, so that one bad entry costs only itself.</summary>
    public static LanguageFile Read(string text, string fileName)
    {
        var problems = new List<string>();
        void Problem(string line) => problems.Add($"{fileName}: {line}");
        JsonTree doc;
        try
        {
            doc = JsonTree.Parse(text, new JsonTreeOptions(AllowTrailingCommas: true));
        }
        catch (JsonTextException e)
        {
            Problem($"not valid JSON (line {(e.LineNumber ?? 0) + 1}): {e.Message.ReplaceLineEndings(" ")}");
            return new LanguageFile(fileName, null, problems);
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonKind.Object || !root.TryGetProperty("items", out var items) || items.ValueKind != JsonKind.Array)
            {
                Problem("has no \"items\" array");
                return new LanguageFile(fileName, null, problems);
            }
            var table = new Dictionary<string, string>(StringComparer.Ordinal);
            int i = 0;
            foreach (var item in items.EnumerateArray())
            {
                int index = i++;
                string? key = item.ValueKind == JsonKind.Object && item.TryGetProperty("key", out var k) && k.ValueKind == JsonKind.String ? k.GetString() : null;
                string? value = item.ValueKind == JsonKind.Object && item.TryGetProperty("value", out var v) && v.ValueKind == JsonKind.String ? v.GetString() : null;
                if (key == null || value == null)
                {
                    string which = key == null ? "a string \"key\"" : $"a string \"value\" (key {Shown(key)})";
                    Problem($"item {index} needs {which}; it is skipped");
                    continue;
                }
                if (table.ContainsKey(key))
                {
                    Problem($"the key {Shown(key)} appears twice (again at item {index}); the first text is kept");
                    continue;
                }
                table[key] = Tame(value, key, Problem);
            }
            return new LanguageFile(fileName, table, problems);
        }
    }

    /// <summary>Cuts a text that no label could show in reasonable time and names a placeholder that cannot be filled.</summary>
    private static string Tame(string value, string key, Action<string> problem)
    {
        if (value.Length > MaxValueLength)
        {
            problem($"the text of {Shown(key)} is {value.Length} characters long; only its first {MaxValueLength} are shown");
            value = Cut(value, MaxValueLength);
        }
        int longest = 0, at = 0, run = 0;
        for (int i = 0; i < value.Length; i++)
        {
            if (value[i] == ' ' || value[i] == '\n') { run = 0; continue; }
            if (++run > longest) { longest = run; at = i - run + 1; }
        }
        if (longest > MaxWordLength)
        {
            problem($"the text of {Shown(key)} has a word of {longest} characters without a space; it is cut to {MaxWordLength}");
            var sb = new System.Text.StringBuilder(value.Length);
            run = 0;
            for (int i = 0; i < value.Length; i++)
            {
                char c = value[i];
                if (c == ' ' || c == '\n') run = 0;
                else if (++run > MaxWordLength)
                {
                    if (run == MaxWordLength + 1) sb.Append('…');
                    continue;
                }
                // Never leave half of a character that takes two code units.
                if (run == MaxWordLength && char.IsHighSurrogate(c)) { run++; sb.Append('…'); continue; }
                sb.Append(c);
            }
            value = sb.ToString();
        }
        if (value.Contains('{') || value.Contains('}'))
        {
            // The callers fill at most three values; a text that cannot take them is shown as written.
            var bad = RichText.CheckFormat(value, 3);
            if (bad != null) problem($"the text of {Shown(key)}: {bad}; it is shown as written");
        }
        return value;
    }

    private static string Cut(string text, int length)
    {
        if (char.IsHighSurrogate(text[length - 1])) length--;
        return string.Concat(text.AsSpan(0, length), "…");
    }

    /// <summary>The table of a language file, for tools and checks; a file that cannot be used at all
    /// stops with a <see cref="DataException"/> naming it.</summary>
    public static Dictionary<string, string> Parse(IAssets assets, string fileName)
    {
        var file = Read(assets, fileName);
        return file.Table ?? throw new DataException(file.Problems[0]);
    }

    public bool GetIsReady() => isReady;

    public string GetLocalizedValue(string key) =>
        key != null && localizedTextDic.TryGetValue(key, out var v) ? v : showsKeys && key != null ? key : missingTextString;

    /// <summary>A localized format text with its placeholders filled.</summary>
    public string Format(string key, params object?[] args) => RichText.Format(GetLocalizedValue(key), args);

    /// <summary>Text for a key, or null when the table lacks it.</summary>
    public string? TryGet(string key) => localizedTextDic.TryGetValue(key, out var v) ? v : null;
}

/// <summary>A label that fills itself with the text of its key when first shown.</summary>
public sealed class LocalizedText : Component
{
    private bool filled;
    public string? key;

    protected override void OnEnable()
    {
        if (filled || string.IsNullOrEmpty(key) || LocalizationManager.ins == null) return;
        var label = Owner.GetComponent<Label>();
        if (label == null) return;
        label.Text = LocalizationManager.ins.GetLocalizedValue(key);
        filled = true;
    }
}
