/*
 * Fills settings objects from JSON by reflection: the public writable properties of the target
 * type decide which members the data file must hold. Load fetches the text through the asset store
 * and hands it to Parse, which checks and assigns one property at a time. Asset, syntax and value
 * failures are turned into DataException, so a caller gets either a completely filled object or an
 * exception. CollectionSettings and GameServiceIds are plain targets for this, each naming its own
 * file in a constant.
 */
using Hexapaw.Engine;

namespace Hexapaw.Game.Definitions;

/// <summary>Reads a small data file of named settings into a record; every member must be present.</summary>
public static class JsonData
{
    public static T Load<T>(IAssets assets, string file) where T : new()
    {
        string text;
        try
        {
            text = assets.ReadText(file);
        }
        catch (AssetException e)
        {
            // The asset message is passed on without the file prefix that Parse puts before its
            // own messages.
            throw new DataException(e.Message, e);
        }
        return Parse<T>(text, file);
    }

    public static T Parse<T>(string text, string file) where T : new()
    {
        JsonTree doc;
        try { doc = JsonTree.Parse(text); }
        catch (JsonTextException e) { throw new DataException($"{file}: not valid JSON ({e.Message})", e); }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonKind.Object) throw new DataException($"{file}: expected an object of settings");
            var result = new T();
            // Constants such as File are fields, and get-only properties fail CanWrite, so neither
            // is expected in the JSON.
            foreach (var prop in typeof(T).GetProperties().Where(p => p.CanWrite))
            {
                // The lookup uses the C# property name, so renaming a property means renaming the
                // member in the data file too. Extra members in the file are not reported.
                if (!doc.RootElement.TryGetProperty(prop.Name, out var value))
                    throw new DataException($"{file}: the setting \"{prop.Name}\" is missing");
                // Null marks an unusable value. For an int property 5 gives 5, while "5" in quotes
                // or 5000000000 gives null. Every other property type is read as text, so only int
                // and string properties work here.
                object? v = prop.PropertyType == typeof(int)
                    ? value.ValueKind == JsonKind.Number && value.TryGetInt32(out int i) ? i : null
                    : value.ValueKind == JsonKind.String && value.GetString()!.Length > 0 ? value.GetString() : null;
                if (v == null)
                    throw new DataException($"{file}: the setting \"{prop.Name}\" must be {(prop.PropertyType == typeof(int) ? "a whole number" : "a non-empty text")}");
                // SetValue takes the target as an object, so T has to be a class: a struct would
                // be boxed and the values lost with the copy.
                prop.SetValue(result, v);
            }
            return result;
        }
    }
}

/// <summary>The prices of unlocking cards.</summary>
public sealed class CollectionSettings
{
    public const string File = "data/collection.json";
    /// <summary>
    /// Parse checks only that this is an int; zero and negative costs pass.
    /// </summary>
    public int unlockCost { get; set; }
    public int incrementalUnlockCost { get; set; }
}

/// <summary>The game service's identifiers of the twelve achievements and the leaderboards (configuration of
/// the deployed service).</summary>
public sealed class GameServiceIds
{
    public const string File = "data/game_services.json";
    /// <summary>
    /// A new achievement needs its property here, its member in the data file, a case in
    /// AchievementId and its state key in SavedKeys.Achievements.
    /// </summary>
    public string achievement_5_chain { get; set; } = "";
    public string achievement_10_chain { get; set; } = "";
    public string achievement_20_chain { get; set; } = "";
    public string achievement_30_chain { get; set; } = "";
    public string achievement_50_chain { get; set; } = "";
    public string achievement_50_star { get; set; } = "";
    public string achievement_100_star { get; set; } = "";
    public string achievement_200_star { get; set; } = "";
    public string achievement_300_star { get; set; } = "";
    public string achievement_500_star { get; set; } = "";
    public string achievement_unlock_40_animals { get; set; } = "";
    public string achievement_complete_all_research { get; set; } = "";
    /// <summary>
    /// Leaderboards have no state key, so AchievementId does not cover them and they are read
    /// straight from their properties.
    /// </summary>
    public string leaderboard_highest_star { get; set; } = "";
    public string leaderboard_cumulative_star { get; set; } = "";
    public string leaderboard_highest_chain { get; set; } = "";
    /// <summary>The leaderboard of the single-score post button.</summary>
    public string leaderboard_post { get; set; } = "";

    /// <summary>The service identifier of each achievement's state key.</summary>
    public string AchievementId(string stateKey) => stateKey switch
    {
        "reach5Chain" => achievement_5_chain,
        "reach10Chain" => achievement_10_chain,
        "reach20Chain" => achievement_20_chain,
        "reach30Chain" => achievement_30_chain,
        "reach50Chain" => achievement_50_chain,
        "reach50Star" => achievement_50_star,
        "reach100Star" => achievement_100_star,
        "reach200Star" => achievement_200_star,
        "reach300Star" => achievement_300_star,
        "reach500Star" => achievement_500_star,
        "completeAllResearch" => achievement_complete_all_research,
        "Unlock40Animals" => achievement_unlock_40_animals,
        _ => "",
    };
}
