using Hexapaw.Engine;
using Hexapaw.Game.Definitions;

namespace Hexapaw.Game.Collection;

/// <summary>A deck given on the command line: eight card identifiers, stored as deck 0 and selected.</summary>
public static class DeckOption
{
    /// <summary>Splits and checks the list; the error says what is wrong, or is null when the deck is good.</summary>
    public static (List<string> ids, string? error) Parse(string? list, IReadOnlyList<CardData> catalogue)
    {
        var (ids, error) = Split(list);
        if (error != null) return (ids, error);
        var known = new HashSet<string>(catalogue.Select(c => c.cardID ?? ""), StringComparer.Ordinal);
        var unknown = ids.Where(id => !known.Contains(id)).Distinct().ToList();
        if (unknown.Count > 0)
            return (ids, $"--deck: unknown card identifier{(unknown.Count > 1 ? "s" : "")} {string.Join(", ", unknown)} " +
                "(identifiers are case-sensitive, for example " + string.Join(", ", catalogue.Take(3).Select(c => c.cardID)) + ")");
        return (ids, null);
    }

    /// <summary>The list's shape, without the catalogue: eight identifiers, none empty, none twice.</summary>
    public static (List<string> ids, string? error) Split(string? list)
    {
        var ids = (list ?? "").Split(',', StringSplitOptions.TrimEntries).ToList();
        if (ids.Count > 1 && ids.Any(s => s.Length == 0))
            return (ids, "--deck has an empty entry: give eight card identifiers separated by single commas");
        ids.RemoveAll(s => s.Length == 0);
        if (ids.Count != DeckManager.SlotCount)
            return (ids, $"--deck needs exactly {DeckManager.SlotCount} card identifiers separated by commas; {ids.Count} given");
        var twice = ids.GroupBy(id => id, StringComparer.Ordinal).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        if (twice.Count > 0)
            return (ids, $"--deck names {string.Join(", ", twice)} more than once; a deck holds each card once");
        return (ids, null);
    }

    /// <summary>Stores the deck as deck 0 and selects it. Nothing is written when the list is refused.</summary>
    public static string? Store(IKeyValueStore store, string? list, IReadOnlyList<CardData> catalogue)
    {
        var (ids, error) = Parse(list, catalogue);
        if (error != null) return error;
        store.RunBatch(() =>
        {
            for (int s = 0; s < ids.Count; s++) store.SetString(DeckManager.SlotKey(0, s), ids[s]);
            store.SetInt(DeckManager.CurrentDeckNumKey, 0);
        });
        return null;
    }
}
