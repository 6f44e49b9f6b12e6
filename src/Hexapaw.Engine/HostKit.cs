namespace Hexapaw.Engine;

/// <summary>An in-memory key/value store: the headless host's saved progress.</summary>
public sealed class MemoryStore : IKeyValueStore
{
    private readonly Dictionary<string, object> values = new();

    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public void SetInt(string key, int value) => values[key] = value;
    public float GetFloat(string key, float defaultValue = 0f) => values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    public void SetFloat(string key, float value) => values[key] = value;
    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public void SetString(string key, string value) => values[key] = value ?? "";
    public bool HasKey(string key) => values.ContainsKey(key);
    public void DeleteKey(string key) => values.Remove(key);
    public void DeleteAll() => values.Clear();
    public IReadOnlyCollection<string> Keys => values.Keys;

    private int batchDepth;

    public void RunBatch(Action changes)
    {
        if (batchDepth > 0)
        {
            changes();
            return;
        }
        var before = new Dictionary<string, object>(values);
        batchDepth++;
        try
        {
            changes();
        }
        catch
        {
            values.Clear();
            foreach (var kv in before) values[kv.Key] = kv.Value;
            throw;
        }
        finally
        {
            batchDepth--;
        }
    }
}

/// <summary>Reads assets from a folder. Paths are relative and may not leave the folder.</summary>
public sealed class FolderAssets(string root) : IAssets
{
    public string Root { get; } = Path.GetFullPath(root);

    public string Resolve(string relativePath)
    {
        if (string.IsNullOrEmpty(relativePath) || Path.IsPathRooted(relativePath))
            throw new AssetException($"'{relativePath}' is not a path inside the assets folder");
        var full = Path.GetFullPath(Path.Combine(Root, relativePath));
        var rootWithSep = Root.EndsWith(Path.DirectorySeparatorChar) ? Root : Root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSep, StringComparison.Ordinal))
            throw new AssetException($"'{relativePath}' is not a path inside the assets folder");
        return full;
    }

    public bool Exists(string relativePath)
    {
        try { return File.Exists(Resolve(relativePath)); }
        catch (AssetException) { return false; }
    }

    public string ReadText(string relativePath)
    {
        var full = Resolve(relativePath);
        try
        {
            return File.ReadAllText(full);
        }
        catch (FileNotFoundException e) { throw new AssetException($"{relativePath}: the file is missing", e); }
        catch (DirectoryNotFoundException e) { throw new AssetException($"{relativePath}: the file is missing", e); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AssetException($"{relativePath}: the file cannot be read ({e.Message})", e);
        }
    }

    /// <summary>
    /// The assets folder next to the program. Only that one: a build missing a file must say so, not
    /// quietly read another copy (a source tree's) from a folder above it.
    /// </summary>
    public static string Locate(string? start = null) => Path.Combine(Path.GetFullPath(start ?? AppContext.BaseDirectory), "assets");
}

/// <summary>A measurer for hosts without a font: every character is half the font size wide, Hangul a full size.</summary>
public sealed class FixedWidthMeasurer : ITextMeasurer
{
    public float MeasureWidth(string text, float fontSize)
    {
        float w = 0;
        foreach (char c in text) w += c >= 0x1100 ? fontSize : fontSize * 0.5f;
        return w;
    }
}

public sealed class FixedSystemInfo(SystemLanguage language) : ISystemInfo
{
    public SystemLanguage Language { get; } = language;
}

/// <summary>Screenshots are not taken; the names asked for are remembered.</summary>
public sealed class NoScreenshot : IScreenshot
{
    public List<string> Requested { get; } = new();
    public void Capture(string name) => Requested.Add(name);
}

/// <summary>No game service is reachable: sign-in fails, nothing is sent.</summary>
public sealed class OfflineGameServices : IGameServices
{
    public bool IsAuthenticated => false;
    public void Activate() { }
    public void Authenticate(Action<bool> onDone) => onDone(false);
    public void UnlockAchievement(string id) { }
    public void ReportScore(long score, string leaderboardId, Action<bool>? onDone = null) => onDone?.Invoke(false);
    public void ShowLeaderboardUI(string leaderboardId) { }
}
