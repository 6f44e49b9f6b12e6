using Hexapaw.Engine;
using Hexapaw.Game.Cards;
using Hexapaw.Game.Definitions;
using Hexapaw.Game.Services;

namespace Hexapaw.Game.Shell;

/// <summary>The text builder of a card's explanation and coloured name, shared by the preview panel and
/// the target panel on the board.</summary>
public partial class GameManager
{
    public static readonly string[] LevelColorTags = { "<color=#93F684FF>", "<color=#FFF87DFF>", "<color=#FF8D97FF>", "<color=#C2AEFFFF>" };
    public const string LevelZeroNameColorTag = "<color=#7DACDDFF>";
    public const string CloseColorTag = "</color>";

    private static string Localized(string key) => LocalizationManager.ins?.GetLocalizedValue(key) ?? key;

    /// <summary>Writes the card's explanation into <paramref name="targetText"/> and its coloured name into
    /// <paramref name="secondText"/> when one is given.</summary>
    public void PreviewTargetText(Card card, Label targetText, Label? secondText)
    {
        if (card.IsInvisible)
        {
            PlayClip(Audio?.InvisibleClip);
            targetText.Text = Localized("status_isInvisible");
            return;
        }
        var text = CardExplanation(card, out var name);
        if (text == null) return;
        targetText.Text = text;
        if (secondText != null) secondText.Text = name;
    }

    /// <summary>The explanation of a visible card with its level values coloured, and its coloured name.
    /// Null for a skill level outside 0 to 4, which writes nothing.</summary>
    public static string? CardExplanation(Card card, out string name)
    {
        var data = card.cardData;
        string id = data?.cardID ?? card.cardID ?? "";
        string plainName = LocalizationManager.ins?.TryGet(id + "_name") ?? data?.name ?? "";
        string format = LocalizationManager.ins?.TryGet(id) ?? "";
        name = plainName;
        if (data == null) return format;
        // An enemy's text names no level values.
        if (data.isEnemyCard) return format;
        string first, second, nameTag;
        int level = card.skillLevel;
        if (level == 0)
        {
            first = AllLevels(data.var1stLv1, data.var1stLv2, data.var1stLv3, data.var1stLv4);
            second = AllLevels(data.var2ndLv1, data.var2ndLv2, data.var2ndLv3, data.var2ndLv4);
            nameTag = LevelZeroNameColorTag;
        }
        else if (level is >= 1 and <= 4)
        {
            nameTag = LevelColorTags[level - 1];
            first = nameTag + data.Var1st(level) + CloseColorTag;
            second = nameTag + data.Var2nd(level) + CloseColorTag;
        }
        else
        {
            return null;
        }
        name = nameTag + plainName + CloseColorTag;
        return RichText.Format(format, first, second);
    }

    private static string AllLevels(int l1, int l2, int l3, int l4) =>
        "(" + LevelColorTags[0] + l1 + CloseColorTag + "," + LevelColorTags[1] + l2 + CloseColorTag + ","
        + LevelColorTags[2] + l3 + CloseColorTag + "," + LevelColorTags[3] + l4 + CloseColorTag + ")";

    /// <summary>The card's coloured name as the target panel shows it.</summary>
    public string TargetNameOf(Card card)
    {
        if (card.IsInvisible) return "???";
        CardExplanation(card, out var name);
        return name;
    }
}
