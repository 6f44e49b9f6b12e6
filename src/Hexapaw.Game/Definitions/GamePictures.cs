using Hexapaw.Engine;
using Hexapaw.Game.Cards;

namespace Hexapaw.Game.Definitions;

/// <summary>
/// Every picture the game draws, as names under the pictures folder ("cards/HU01", "icons/52"): the card
/// and tile pictures and card icons of the catalogue, the environment and status pictures, the icons of
/// the interface and of the language files, and the program's icon. Checked at start so that a missing
/// or damaged one is named before it is needed.
/// </summary>
public static class GamePictures
{
    public const string AppIcon = "app_icon";

    /// <summary>The names, sorted; a data file that cannot be read adds nothing (the game names it itself).</summary>
    public static List<string> Required(IAssets assets)
    {
        var names = new SortedSet<string>(StringComparer.Ordinal) { AppIcon };
        foreach (var file in new[] { CatalogueLoader.PlayerFile, CatalogueLoader.EnemyFile, CatalogueLoader.TileFile })
        {
            List<CardData> cards;
            try { cards = CatalogueLoader.Load(assets, file, optional: true); }
            catch (DataException) { continue; }
            foreach (var c in cards)
            {
                if (!string.IsNullOrEmpty(c.image)) names.Add(c.image);
                if (c.cardType != CardData.CardType.Tile && c.emojiID > 0) names.Add("icons/" + c.emojiID);
            }
        }
        foreach (var e in Enum.GetNames<MissionData.Environment>()) names.Add("environments/" + e);
        foreach (var s in StatusMarkers.All) names.Add(StatusMarkers.Picture(s));
        for (int n = 0; n <= 67; n++)
            if (CatalogueValidator.IsReservedIcon(n)) names.Add("icons/" + n);
        foreach (var file in GlyphSet.LanguageFiles)
        {
            string text;
            try { text = assets.ReadText(file); }
            catch (AssetException) { continue; }
            foreach (var icon in SpriteTags(text)) names.Add("icons/" + icon);
        }
        return names.ToList();
    }

    private const string SpriteTag = "<sprite=";

    /// <summary>The icon numbers of the "&lt;sprite=N&gt;" tags in a text (one to four digits, as the labels read them).</summary>
    public static IEnumerable<string> SpriteTags(string text)
    {
        for (int at = text.IndexOf(SpriteTag, StringComparison.Ordinal); at >= 0; at = text.IndexOf(SpriteTag, at + 1, StringComparison.Ordinal))
        {
            int start = at + SpriteTag.Length, end = start;
            while (end < text.Length && end - start < 5 && char.IsAsciiDigit(text[end])) end++;
            if (end > start && end - start <= 4 && end < text.Length && text[end] == '>') yield return text[start..end];
        }
    }
}
