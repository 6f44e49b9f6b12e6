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

    /// <summary>Reads a file strictly; any problem stops with a message naming the file, the entry and the field.</summary>
    public static List<CardData> Parse(string text, string file)
    {
        var problems = new List<CatalogueProblem>();
        var list = CatalogueValidator.ReadCards(file, text, problems);
        ThrowIfAny(problems);
        return list;
    }

    /// <summary>Loads the three data files and checks them together (identifiers, icon numbers, summons). A
    /// missing picture does not stop the game: it is drawn blank, and the host names it at start.</summary>
    public static (List<CardData> players, List<CardData> enemies, List<CardData> tiles) LoadCatalogue(IAssets assets)
    {
        var players = Load(assets, PlayerFile);
        var enemies = Load(assets, EnemyFile, optional: true);
        var tiles = Load(assets, TileFile, optional: true);
        var problems = CatalogueValidator.Validate(new CatalogueFile[]
        {
            new(PlayerFile, players, CatalogueFileKind.PlayerCards),
            new(EnemyFile, enemies, CatalogueFileKind.EnemyCards),
            new(TileFile, tiles, CatalogueFileKind.Tiles),
        }, imageExists: null);
        ThrowIfAny(problems);
        return (players, enemies, tiles);
    }

    private static void ThrowIfAny(List<CatalogueProblem> problems)
    {
        if (problems.Count == 0) return;
        var shown = string.Join("\n", problems.Take(5).Select(p => p.ToString()));
        if (problems.Count > 5) shown += $"\n(and {problems.Count - 5} more)";
        throw new DataException(shown);
    }
}
