using System.Text.Json;
using System.Text.Json.Serialization;
using Hexapaw.Engine;

namespace Hexapaw.Game.Definitions;

/// <summary>A data file that cannot be used; the message names the file, the entry and the field.</summary>
public sealed class DataException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>Loads card definitions from the data files under assets/data.</summary>
public static class CatalogueLoader
{
    public const string PlayerFile = "data/cards_player.json";
    public const string EnemyFile = "data/cards_enemy.json";
    public const string TileFile = "data/tiles.json";

    private static readonly JsonSerializerOptions Options = new()
    {
        Converters = { new JsonStringEnumConverter(allowIntegerValues: true) },
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private sealed class CardFile
    {
        public List<JsonElement>? cards { get; set; }
    }

    /// <summary>Reads one file of definitions. A missing optional file yields an empty list.</summary>
    public static List<CardData> Load(IAssets assets, string file, bool optional = false)
    {
        if (!assets.Exists(file))
        {
            if (optional) return new List<CardData>();
            throw new DataException($"{file}: the file is missing");
        }
        string text;
        try { text = assets.ReadText(file); }
        catch (AssetException e) { throw new DataException(e.Message, e); }
        return Parse(text, file);
    }

    public static List<CardData> Parse(string text, string file)
    {
        CardFile? root;
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("cards", out var arr) || arr.ValueKind != JsonValueKind.Array)
                throw new DataException($"{file}: expected an object with a \"cards\" array");
            root = JsonSerializer.Deserialize<CardFile>(text, Options);
        }
        catch (JsonException e)
        {
            throw new DataException($"{file}: not valid JSON ({e.Message})", e);
        }
        if (root?.cards == null) throw new DataException($"{file}: expected an object with a \"cards\" array");
        var list = new List<CardData>();
        for (int i = 0; i < root.cards.Count; i++)
        {
            var element = root.cards[i];
            string entry = element.ValueKind == JsonValueKind.Object && element.TryGetProperty("cardID", out var id) && id.ValueKind == JsonValueKind.String
                ? $"entry {i} ({id.GetString()})"
                : $"entry {i}";
            if (element.ValueKind != JsonValueKind.Object) throw new DataException($"{file}: {entry}: expected an object");
            foreach (var prop in element.EnumerateObject())
            {
                var member = typeof(CardData).GetProperty(prop.Name);
                if (member == null) throw new DataException($"{file}: {entry}: unknown field \"{prop.Name}\"");
                try
                {
                    prop.Value.Deserialize(member.PropertyType, Options);
                }
                catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException)
                {
                    throw new DataException($"{file}: {entry}: field \"{prop.Name}\" has a bad value {prop.Value.GetRawText()}", e);
                }
            }
            var card = element.Deserialize<CardData>(Options)!;
            list.Add(card);
        }
        return list;
    }
}
