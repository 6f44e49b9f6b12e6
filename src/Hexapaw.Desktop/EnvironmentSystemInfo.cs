/*
 * Works out the player's system language once, at construction, from the first locale variable
 * that is not blank. The locale string is cut down to a language and a region, and the language is
 * looked up in a table, except for Chinese, where the region decides. Whatever finds no match
 * becomes English, so a caller always gets a language.
 */
using Hexapaw.Engine;

namespace Hexapaw.Desktop;

/// <summary>The system language from the POSIX locale variables (LC_ALL, then LC_MESSAGES, then LANG).</summary>
public sealed class EnvironmentSystemInfo : ISystemInfo
{
    public EnvironmentSystemInfo(Func<string, string?>? getVariable = null)
    {
        getVariable ??= Environment.GetEnvironmentVariable;
        // A blank variable counts as unset: with LC_ALL empty and LANG "ko_KR.UTF-8", LANG
        // decides. The query is lazy, so variables after the first match are not read.
        string? locale = new[] { "LC_ALL", "LC_MESSAGES", "LANG" }
            .Select(getVariable)
            .FirstOrDefault(v => !string.IsNullOrWhiteSpace(v));
        Language = FromLocale(locale);
    }

    public SystemLanguage Language { get; }

    /// <summary>"ko_KR.UTF-8" → Korean. Locales the game has no name for, and "C"/"POSIX", count as English.</summary>
    public static SystemLanguage FromLocale(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale)) return SystemLanguage.English;
        string s = locale.Trim();
        // Drops the encoding and modifier, whichever comes first: "ca_ES@valencia" leaves "ca_ES".
        int cut = s.IndexOfAny(['.', '@']);
        if (cut >= 0) s = s[..cut];
        string[] parts = s.Split('_', '-');
        string lang = parts[0].ToLowerInvariant();
        string region = parts.Length > 1 ? parts[1].ToUpperInvariant() : "";
        // Chinese needs the region to choose the script: "zh_TW" is traditional, while a bare "zh"
        // has an empty region and stays plain Chinese.
        if (lang == "zh")
        {
            return region switch
            {
                "CN" or "SG" => SystemLanguage.ChineseSimplified,
                "TW" or "HK" or "MO" => SystemLanguage.ChineseTraditional,
                _ => SystemLanguage.Chinese,
            };
        }
        // "C" arrives here as "c" and "POSIX" as "posix"; neither is a key, so both give English.
        return Languages.TryGetValue(lang, out var l) ? l : SystemLanguage.English;
    }

    /// <summary>
    /// Keys must be lower case, since the lookup is case-sensitive and FromLocale lowers the code
    /// first. Several codes may share a language, as "he" and "iw" do.
    /// </summary>
    private static readonly Dictionary<string, SystemLanguage> Languages = new()
    {
        ["af"] = SystemLanguage.Afrikaans, ["ar"] = SystemLanguage.Arabic, ["eu"] = SystemLanguage.Basque,
        ["be"] = SystemLanguage.Belarusian, ["bg"] = SystemLanguage.Bulgarian, ["ca"] = SystemLanguage.Catalan,
        ["cs"] = SystemLanguage.Czech, ["da"] = SystemLanguage.Danish, ["nl"] = SystemLanguage.Dutch,
        ["en"] = SystemLanguage.English, ["et"] = SystemLanguage.Estonian, ["fo"] = SystemLanguage.Faroese,
        ["fi"] = SystemLanguage.Finnish, ["fr"] = SystemLanguage.French, ["de"] = SystemLanguage.German,
        ["el"] = SystemLanguage.Greek, ["he"] = SystemLanguage.Hebrew, ["iw"] = SystemLanguage.Hebrew,
        ["hu"] = SystemLanguage.Hungarian, ["is"] = SystemLanguage.Icelandic, ["id"] = SystemLanguage.Indonesian,
        ["in"] = SystemLanguage.Indonesian, ["it"] = SystemLanguage.Italian, ["ja"] = SystemLanguage.Japanese,
        ["ko"] = SystemLanguage.Korean, ["lv"] = SystemLanguage.Latvian, ["lt"] = SystemLanguage.Lithuanian,
        ["nb"] = SystemLanguage.Norwegian, ["nn"] = SystemLanguage.Norwegian, ["no"] = SystemLanguage.Norwegian,
        ["pl"] = SystemLanguage.Polish, ["pt"] = SystemLanguage.Portuguese, ["ro"] = SystemLanguage.Romanian,
        ["ru"] = SystemLanguage.Russian, ["sr"] = SystemLanguage.SerboCroatian, ["hr"] = SystemLanguage.SerboCroatian,
        ["bs"] = SystemLanguage.SerboCroatian, ["sk"] = SystemLanguage.Slovak, ["sl"] = SystemLanguage.Slovenian,
        ["es"] = SystemLanguage.Spanish, ["sv"] = SystemLanguage.Swedish, ["th"] = SystemLanguage.Thai,
        ["tr"] = SystemLanguage.Turkish, ["uk"] = SystemLanguage.Ukrainian, ["vi"] = SystemLanguage.Vietnamese,
    };
}
