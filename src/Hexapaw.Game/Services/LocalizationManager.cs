using System.Text.Json;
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

/// <summary>The table of localized texts, loaded once from the language file of the system language.</summary>
public sealed class LocalizationManager : Component
{
    [ThreadStatic] public static LocalizationManager? ins;

    public const string EnglishFile = "English.json";
    public const string KoreanFile = "Korean.json";

    public Dictionary<string, string> localizedTextDic = new();
    public bool isReady;
    public readonly string missingTextString = " Localized text not found";

    /// <summary>The file the table was loaded from.</summary>
    public string? LoadedFile { get; private set; }

    protected override void Awake()
    {
        if (ins == null) ins = this;
        else if (ins != this)
        {
            Owner.Destroy();
            return;
        }
        LoadLocalizedText(AutoSetLanguage());
    }

    protected override void OnDestroy()
    {
        if (ins == this) ins = null;
    }

    public string AutoSetLanguage()
    {
        var language = World.Services.System.Language;
        World.Log("systemLanguage:" + language);
        return language == SystemLanguage.Korean ? KoreanFile : EnglishFile;
    }

    /// <summary>Loads a language file into a new table. A missing, unreadable or malformed file stops with
    /// a <see cref="DataException"/> naming the file.</summary>
    public void LoadLocalizedText(string fileName)
    {
        localizedTextDic = Parse(World.Services.Assets, fileName);
        LoadedFile = fileName;
        isReady = true;
    }

    public static Dictionary<string, string> Parse(IAssets assets, string fileName)
    {
        string text;
        try
        {
            text = assets.ReadText(fileName);
        }
        catch (AssetException e)
        {
            throw new DataException($"Language file {e.Message}", e);
        }
        return Parse(text, fileName);
    }

    public static Dictionary<string, string> Parse(string text, string fileName)
    {
        LocalizationData? data;
        try
        {
            data = JsonSerializer.Deserialize<LocalizationData>(text, new JsonSerializerOptions { AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new DataException($"Language file {fileName} is not valid JSON (line {e.LineNumber + 1}): {e.Message}", e);
        }
        if (data?.items == null) throw new DataException($"Language file {fileName} has no \"items\" array");
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 0; i < data.items.Count; i++)
        {
            var item = data.items[i];
            if (item?.key == null || item.value == null)
                throw new DataException($"Language file {fileName}: item {i} needs a string \"key\" and a string \"value\"");
            if (!table.TryAdd(item.key, item.value))
                throw new DataException($"Language file {fileName}: the key \"{item.key}\" appears twice");
        }
        return table;
    }

    public bool GetIsReady() => isReady;

    public string GetLocalizedValue(string key) =>
        key != null && localizedTextDic.TryGetValue(key, out var v) ? v : missingTextString;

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
