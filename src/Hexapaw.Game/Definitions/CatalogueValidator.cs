/*
 * Turns card data files into CardData objects and reports faults as a list of problems instead of
 * stopping at the first. The work has two stages: ReadCards checks the form of one file, and
 * Validate then checks the loaded files against each other. CatalogueLoader runs them in that
 * order and throws when either finds a problem. EffectParameters tells Validate which parameters
 * an effect reads, and CheckReferences looks up card identifiers used elsewhere in the authored
 * data.
 */
using Hexapaw.Engine;
using System.Reflection;
using static Hexapaw.Game.Definitions.CardData;

namespace Hexapaw.Game.Definitions;

/// <summary>One fault in the authored card data, named so that the author can find it.</summary>
public sealed record CatalogueProblem(string File, string Entry, string Field, string Message)
{
    /// <summary>
    /// Replaces the text a record would generate, because CatalogueLoader puts these lines into its
    /// error message as they are.
    /// </summary>
    public override string ToString() => $"{File}: {Entry}: {Field}: {Message}";
}

/// <summary>A card identifier used somewhere else in the authored data (a summon, a mission, the tutorial).</summary>
public sealed record CatalogueReference(string File, string Entry, string Field, string CardID);

/// <summary>One loaded data file of card definitions and what its entries must be.</summary>
public sealed record CatalogueFile(string File, IReadOnlyList<CardData> Cards, CatalogueFileKind Kind);

/// <summary>
/// Decides which rules Validate applies: the expected cardType and isEnemyCard, whether entry cards
/// are allowed, and whether icons, parameters and play rules are checked.
/// </summary>
public enum CatalogueFileKind { PlayerCards, EnemyCards, Tiles }

/// <summary>Which of an effect's two parameters it reads. The texts and the level tables follow from it.</summary>
public static class EffectParameters
{
    /// <summary>
    /// An effect listed here needs a first parameter of at least 1 at all four skill levels; for an
    /// effect left out, all four must be 0.
    /// </summary>
    static readonly HashSet<CardEffect> UsesFirst =
    [
        CardEffect.GainStar, CardEffect.HuntTargetAndGainStar, CardEffect.DiscardRandomAndDraw, CardEffect.UpgradeTargetAround,
        CardEffect.RandomGenerate, CardEffect.PutTargetToNextCard, CardEffect.SwitchTargetCard, CardEffect.TransferCard,
        CardEffect.GainStarAndVanishRandomCard, CardEffect.ChangeDraw, CardEffect.RandomizeBoard, CardEffect.DiscardRandomCard,
        CardEffect.DiscardAllAround, CardEffect.UpgradeRandomCard, CardEffect.GainStarInTheCenter, CardEffect.GainStarEqualToChain,
        CardEffect.SelfChangeIntoTarget, CardEffect.SetChain, CardEffect.GainAdditionalChain, CardEffect.TransferNextCard,
        CardEffect.GainStarForeachVanish, CardEffect.DiscardTarget, CardEffect.UpgradeRandomAround, CardEffect.GainStarAndShuffle,
        CardEffect.VanishRandomAndGenerateRandom, CardEffect.GainStarForeachCounter, CardEffect.UpgradeTargetAroundAndDownGradeSelf,
        CardEffect.ChangeDrawFromDiscard, CardEffect.GainStarEqualToTotalMoves, CardEffect.GainStarEqualToLevelAndDowngrade,
        CardEffect.InitializeTargetCard, CardEffect.ConnectChain, CardEffect.CleanseRandomStatus, CardEffect.VanishRandomCard,
        CardEffect.StealLevelAround, CardEffect.Draw, CardEffect.GenerateAroundEmpty, CardEffect.DiscardTargetAround,
        CardEffect.GainsStarWhenSurrounded, CardEffect.DivideCardIntoTwo, CardEffect.SummonDiscarded, CardEffect.GenerateTarget,
        CardEffect.VanishTargetAroundAndUpgradeSelf, CardEffect.DiscardRandomSameKindAround, CardEffect.UpgradeLowerRandomAround,
        CardEffect.ChangeDrawIntoTarget, CardEffect.SummonRandomVanished, CardEffect.DiscardTargetLane, CardEffect.ChangeAround,
        CardEffect.GainStarEqualToEmptySpace, CardEffect.GainStarWhenChain, CardEffect.HuntTargetAndGainChain,
        CardEffect.CleanseRandomStatusWhenChain, CardEffect.GainStarWhenStuck, CardEffect.GainStarWhenTriggered,
        CardEffect.GainStarWhenBoardFull, CardEffect.DiscardTargetAllAround,
    ];

    /// <summary>
    /// Independent of the first set: HuntTargetAndGainStar is in both, UpgradeCard is just in this
    /// one, and SelfVanish is in neither.
    /// </summary>
    static readonly HashSet<CardEffect> UsesSecond =
    [
        CardEffect.HuntTargetAndGainStar, CardEffect.DiscardRandomAndDraw, CardEffect.UpgradeTargetAround, CardEffect.RandomGenerate,
        CardEffect.GainStarAndVanishRandomCard, CardEffect.UpgradeCard, CardEffect.UpgradeRandomCard, CardEffect.UpgradeRandomAround,
        CardEffect.VanishRandomAndGenerateRandom, CardEffect.UpgradeTargetAroundAndDownGradeSelf, CardEffect.InitializeTargetCard,
        CardEffect.CleanseRandomStatus, CardEffect.StealLevelAround, CardEffect.DiscardTargetAround, CardEffect.GainsStarWhenSurrounded,
        CardEffect.GainStarWhenChain, CardEffect.CleanseRandomStatusWhenChain,
    ];

    /// <summary>Effects that stop to let the player choose cards or cells.</summary>
    static readonly HashSet<CardEffect> PlayerChooses =
    [
        CardEffect.HuntTargetAndGainStar, CardEffect.UpgradeTargetAround, CardEffect.PutTargetToNextCard, CardEffect.SwitchTargetCard,
        CardEffect.TransferCard, CardEffect.SelfChangeIntoTarget, CardEffect.TransferNextCard, CardEffect.DiscardTarget,
        CardEffect.UpgradeTargetAroundAndDownGradeSelf, CardEffect.InitializeTargetCard, CardEffect.DiscardTargetAround,
        CardEffect.GenerateTarget, CardEffect.VanishTargetAroundAndUpgradeSelf, CardEffect.ChangeDrawIntoTarget,
        CardEffect.DiscardTargetLane, CardEffect.ChangeAround, CardEffect.HuntTargetAndGainChain, CardEffect.DiscardTargetAllAround,
    ];

    /// <summary>
    /// CheckParameters asks this and ReadsSecond, so the sets decide which data files load. Moving
    /// an effect between sets calls for a change to its cards as well.
    /// </summary>
    public static bool ReadsFirst(CardEffect effect) => UsesFirst.Contains(effect);
    public static bool ReadsSecond(CardEffect effect) => UsesSecond.Contains(effect);
    public static bool AsksPlayer(CardEffect effect) => PlayerChooses.Contains(effect);
}

/// <summary>
/// Reads card data files strictly and checks the loaded catalogue. Every problem names the file, the entry
/// (its cardID, or its position when it has none) and the field, so a typo in the data is found at once.
/// </summary>
public static class CatalogueValidator
{
    /// <summary>A deck holds this many cards; the cards available from the first start must fill one.</summary>
    public const int DeckSize = 8;

    /// <summary>
    /// Both ranges include their ends, and "and" binds tighter than "or": 11, 52 and 67 are
    /// reserved, while 12, 51 and 68 are free.
    /// </summary>
    public static bool IsReservedIcon(int n) => n is >= 0 and <= 11 or >= 52 and <= 67;

    /// <summary>
    /// Built once from the public writable properties of CardData, so a property added there
    /// becomes a field of the data files without a change here, provided ReadValue knows its type.
    /// The lookup is ordinal: "cardID" is found and "cardId" is not.
    /// </summary>
    static readonly Dictionary<string, PropertyInfo> Fields = typeof(CardData)
        .GetProperties(BindingFlags.Public | BindingFlags.Instance)
        .Where(p => p.CanWrite)
        .ToDictionary(p => p.Name, StringComparer.Ordinal);

    /// <summary>
    /// Reads a file of the form {"cards":[{...}]}. Fields are the <see cref="CardData"/> names; enumerations are
    /// written as their names. Unknown fields, unknown names and wrong types are problems; the entries that
    /// could be read are returned either way.
    /// </summary>
    public static List<CardData> ReadCards(string file, string json, List<CatalogueProblem> problems)
    {
        // Stays empty when the text is not JSON or has no "cards" array. The caller must look at
        // problems to tell that from a file with no cards.
        var cards = new List<CardData>();
        JsonTree doc;
        try
        {
            // Comments and trailing commas are let through so that files edited by hand may have
            // them; the strictness lies in the fields and their values.
            doc = JsonTree.Parse(json, new JsonTreeOptions(SkipComments: true, AllowTrailingCommas: true));
        }
        catch (JsonTextException e)
        {
            problems.Add(new(file, "(file)", "(json)", $"not valid JSON: {e.Message}"));
            return cards;
        }
        // The elements belong to doc, which is disposed at the end of this block, so they have to
        // be turned into CardData inside it.
        using (doc)
        {
            // The order of the tests matters: the property is looked up only once the root is
            // known to be an object, and its kind is tested only once it is found.
            if (doc.RootElement.ValueKind != JsonKind.Object
                || !doc.RootElement.TryGetProperty("cards", out var list) || list.ValueKind != JsonKind.Array)
            {
                problems.Add(new(file, "(file)", "cards", "the file must be an object with an array \"cards\""));
                return cards;
            }
            int index = 0;
            foreach (var element in list.EnumerateArray())
            {
                // The index goes up for refused entries too, so "entry 3" is the fourth element of
                // the array in the file whatever became of those before it.
                var card = ReadCard(file, index++, element, problems);
                if (card != null) cards.Add(card);
            }
        }
        return cards;
    }

    /// <summary>
    /// Returns null only when the element is not an object. Otherwise the card comes back even if
    /// some fields were refused, and those keep their default values.
    /// </summary>
    static CardData? ReadCard(string file, int index, JsonItem element, List<CatalogueProblem> problems)
    {
        string entry = $"entry {index}";
        if (element.ValueKind != JsonKind.Object)
        {
            problems.Add(new(file, entry, "(entry)", "each card must be a JSON object"));
            return null;
        }
        // Found before the other fields are read, so their problems carry the identifier even when
        // cardID stands last in the entry. An identifier that is missing, empty or not a text
        // leaves the position as the name.
        if (element.TryGetProperty("cardID", out var idElement) && idElement.ValueKind == JsonKind.String
            && !string.IsNullOrEmpty(idElement.GetString()))
            entry = idElement.GetString()!;

        // A field the entry leaves out is no problem here: it stays null, 0, false or the
        // enumeration's zero value. Validate later reports those that are required.
        var card = new CardData();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var member in element.EnumerateObject())
        {
            // Add returns false for a name already met. The repeated value is skipped, so the
            // first one stands.
            if (!seen.Add(member.Name))
            {
                problems.Add(new(file, entry, member.Name, "the field is given twice"));
                continue;
            }
            if (!Fields.TryGetValue(member.Name, out var field))
            {
                problems.Add(new(file, entry, member.Name, "no card has such a field (names are case-sensitive)"));
                continue;
            }
            // Problems are gathered field by field, so one run shows the author several typos in
            // the same entry.
            if (ReadValue(field.PropertyType, member.Value, out var value, out var error))
                field.SetValue(card, value);
            else
                problems.Add(new(file, entry, member.Name, error));
        }
        return card;
    }

    /// <summary>
    /// Converts one JSON value to the type of a CardData property. On true, value holds the result,
    /// ready for SetValue; on false, error holds the message and value stays null.
    /// </summary>
    static bool ReadValue(Type type, JsonItem v, out object? value, out string error)
    {
        value = null;
        error = "";
        if (type == typeof(string))
        {
            // A text may be null, which counts as read and leaves the property null. The other
            // types refuse null.
            if (v.ValueKind == JsonKind.Null) return true;
            if (v.ValueKind == JsonKind.String) { value = v.GetString(); return true; }
            error = $"expected a text, found {Describe(v)}";
            return false;
        }
        if (type == typeof(int))
        {
            // Both tests must hold: a number that TryGetInt32 cannot deliver is refused like a
            // value of the wrong kind, and the message quotes it as written.
            if (v.ValueKind == JsonKind.Number && v.TryGetInt32(out int i)) { value = i; return true; }
            error = $"expected a whole number, found {Describe(v)}";
            return false;
        }
        if (type == typeof(bool))
        {
            if (v.ValueKind is JsonKind.True or JsonKind.False) { value = v.GetBoolean(); return true; }
            error = $"expected true or false, found {Describe(v)}";
            return false;
        }
        if (type.IsEnum)
        {
            var names = Enum.GetNames(type);
            // The name is looked up before Enum.Parse because Parse also accepts numbers as text:
            // "3" would become a valid PlayType, but it is not among the names and is refused.
            if (v.ValueKind == JsonKind.String && names.Contains(v.GetString(), StringComparer.Ordinal))
            {
                value = Enum.Parse(type, v.GetString()!);
                return true;
            }
            error = v.ValueKind == JsonKind.String
                ? $"'{v.GetString()}' is not a {type.Name} (one of {string.Join(", ", names)})"
                : $"expected the name of a {type.Name}, found {Describe(v)}";
            return false;
        }
        // Reached when CardData has a property of a type not handled above, such as a double; that
        // type needs a branch of its own before the data can use it.
        error = $"cannot read a field of type {type.Name}";
        return false;
    }

    /// <summary>
    /// Names what was found for the second half of an error message. Numbers and flags appear as
    /// they stand in the file.
    /// </summary>
    static string Describe(JsonItem v) => v.ValueKind switch
    {
        JsonKind.String => $"the text '{v.GetString()}'",
        JsonKind.Number => $"the number {v.GetRawText()}",
        JsonKind.True or JsonKind.False => v.GetRawText(),
        JsonKind.Null => "null",
        JsonKind.Array => "a list",
        _ => "an object",
    };

    /// <summary>Checks the loaded files together: identifiers, pictures, icons, parameters, play rules and summons.</summary>
    /// <param name="imageExists">Tells whether a picture named as in <see cref="CardData.image"/> exists; null skips the check.</param>
    public static List<CatalogueProblem> Validate(IEnumerable<CatalogueFile> files, Func<string, bool>? imageExists = null)
    {
        var problems = new List<CatalogueProblem>();
        var fileList = files.ToList();
        // Maps each identifier to the file that used it first. One dictionary serves all the
        // files, so a player card and a tile cannot share an identifier either.
        var ids = new Dictionary<string, string>(StringComparer.Ordinal);
        // Maps each icon number to the entry that took it first, which the message for a second
        // user names.
        var icons = new Dictionary<int, string>();
        // Collected before the main loop, because player cards can come before the enemy file and
        // still name an enemy card from it.
        var enemyIds = new HashSet<string>(
            fileList.Where(f => f.Kind == CatalogueFileKind.EnemyCards).SelectMany(f => f.Cards).Select(c => c.cardID ?? ""),
            StringComparer.Ordinal);

        foreach (var f in fileList)
        {
            for (int i = 0; i < f.Cards.Count; i++)
            {
                var c = f.Cards[i];
                string entry = string.IsNullOrEmpty(c.cardID) ? $"entry {i}" : c.cardID;
                // Captures the file and entry of the current round, so the checks, including the
                // two helper methods that receive it, pass just a field and a message.
                void Problem(string field, string message) => problems.Add(new(f.File, entry, field, message));

                // At most one identifier problem is reported per card. An identifier that is empty
                // or has spaces is not entered in ids, so it raises no duplicate report later.
                if (string.IsNullOrEmpty(c.cardID)) Problem("cardID", "every card needs an identifier");
                else if (c.cardID.Any(char.IsWhiteSpace)) Problem("cardID", "an identifier may not contain spaces");
                else if (!ids.TryAdd(c.cardID, f.File)) Problem("cardID", $"the identifier is already used in {ids[c.cardID]}");

                if (string.IsNullOrWhiteSpace(c.name)) Problem("name", "every card needs a name");
                if (string.IsNullOrEmpty(c.image)) Problem("image", "every card needs a picture");
                else if (imageExists != null && !imageExists(c.image)) Problem("image", $"there is no picture '{c.image}'");

                bool tile = f.Kind == CatalogueFileKind.Tiles;
                // Compares two yes-or-no answers, so it catches a card in the tiles file as well
                // as a tile in a card file.
                if (tile != (c.cardType == CardType.Tile))
                    Problem("cardType", tile ? "a tile must have cardType Tile" : "a card must have cardType Card");
                if ((f.Kind == CatalogueFileKind.EnemyCards) != c.isEnemyCard)
                    Problem("isEnemyCard", f.Kind == CatalogueFileKind.EnemyCards ? "an enemy card must have isEnemyCard set" : "only enemy cards may have isEnemyCard set");
                if (c.isEntryCard && f.Kind != CatalogueFileKind.PlayerCards)
                    Problem("isEntryCard", "only player cards can be available from the first start");

                // Tiles skip the icon, parameter and play rules; their emojiID and effect
                // parameters are not looked at.
                if (!tile)
                {
                    // The order decides which message appears. A card that leaves out emojiID has
                    // 0, which is in the reserved range, and is reported here before it could
                    // count as a duplicate. Only a number that passes the first two tests is
                    // claimed in icons.
                    if (IsReservedIcon(c.emojiID)) Problem("emojiID", $"{c.emojiID} is an environment, play-type or ability icon");
                    else if (c.emojiID < 0) Problem("emojiID", "icon numbers are not negative");
                    else if (!icons.TryAdd(c.emojiID, entry)) Problem("emojiID", $"icon {c.emojiID} is already the icon of {icons[c.emojiID]}");
                    else if (imageExists != null && !imageExists($"icons/{c.emojiID}")) Problem("emojiID", $"there is no icon {c.emojiID}");
                    CheckParameters(c, Problem);
                    CheckPlayRules(c, f.Kind, Problem);
                }

                // Applies to tiles too. When no enemy cards are loaded, enemyIds is empty and a
                // card that summons is reported.
                if (c.cardEffect == CardEffect.SummonEnemyCard)
                {
                    if (string.IsNullOrEmpty(c.stringVar)) Problem("stringVar", "SummonEnemyCard needs the identifier of the enemy card it summons");
                    else if (!enemyIds.Contains(c.stringVar)) Problem("stringVar", $"there is no enemy card '{c.stringVar}' to summon");
                }
                else if (!string.IsNullOrEmpty(c.stringVar))
                {
                    // A leftover value would have no effect in play, so it is reported as a likely
                    // slip in cardEffect or stringVar.
                    Problem("stringVar", "only SummonEnemyCard reads stringVar");
                }
            }
        }

        var player = fileList.Where(f => f.Kind == CatalogueFileKind.PlayerCards).ToList();
        // The entry cards of all player files are added up: 7 is a problem, 8 is enough. Without a
        // player file the check is skipped; with an empty one the sum is 0 and it is reported. The
        // problem goes to the first player file because no single entry is at fault.
        if (player.Count > 0 && player.Sum(f => f.Cards.Count(c => c.isEntryCard)) < DeckSize)
            problems.Add(new(player[0].File, "(file)", "isEntryCard", $"fewer than {DeckSize} cards are available from the first start, so no first deck can be filled"));
        return problems;
    }

    /// <summary>
    /// Holds the level tables to the sets in EffectParameters, in both directions: a parameter that
    /// is read must be filled, and one that is not read must be left at 0.
    /// </summary>
    static void CheckParameters(CardData c, Action<string, string> problem)
    {
        void Check(string prefix, bool used, Func<int, int> value)
        {
            // Starts at 1 because skill level 0 has no stored parameter; Var1st and Var2nd give 0
            // for it.
            for (int level = 1; level <= 4; level++)
            {
                int v = value(level);
                // GainStar reads the first parameter, so values 1, 2, 0, 4 give one problem, and
                // prefix and level join to the field name "var1stLv3". A 5 in var2ndLv2 of the
                // same card is caught by the next line.
                if (used && v < 1) problem($"{prefix}{level}", $"{c.cardEffect} reads this parameter; it must be at least 1 at every skill level");
                if (!used && v != 0) problem($"{prefix}{level}", $"{c.cardEffect} does not read this parameter; leave it 0");
            }
        }
        Check("var1stLv", EffectParameters.ReadsFirst(c.cardEffect), c.Var1st);
        Check("var2ndLv", EffectParameters.ReadsSecond(c.cardEffect), c.Var2nd);
    }

    /// <summary>
    /// Runs for player and enemy cards. The rules on timing names and isGameOverFactor hold for
    /// both, the one in the middle for player cards alone.
    /// </summary>
    static void CheckPlayRules(CardData c, CatalogueFileKind kind, Action<string, string> problem)
    {
        if (c.timing is Timing.Level3 or Timing.Epidemic)
            problem("timing", $"no card is ever fired at the {c.timing} timing");
        // The enemy manager plays its card itself; player cards act by a tap, a merge or their timing.
        bool actsByItself = c.playType is PlayType.OneTime or PlayType.Matching or PlayType.LevelUp
            || c.timing is not (Timing.None or Timing.Play);
        // A Passive card with timing None or Play is refused, since nothing would set off its
        // effect; with timing Move it passes. A OneTime card passes with either, because a tap
        // plays it.
        if (kind == CatalogueFileKind.PlayerCards && !actsByItself)
            problem("timing", "the card has no timing and cannot be tapped, so its effect never happens");
        // Every card from skill level 1 counts as playable; only a tap uses that up, so a card that cannot
        // be tapped would keep the game from ever ending with no move left.
        if (c.isGameOverFactor && c.playType != PlayType.OneTime)
            problem("isGameOverFactor", "only a OneTime card may keep the game going; any other card stays playable for ever");
    }

    /// <summary>Problems for every reference to a card identifier that no catalogue entry has.</summary>
    public static List<CatalogueProblem> CheckReferences(IEnumerable<CardData> catalogue, IEnumerable<CatalogueReference> references)
    {
        // Empty identifiers are left out, so a reference with an empty CardID is reported even if
        // some card has no identifier.
        var known = new HashSet<string>(catalogue.Select(c => c.cardID ?? "").Where(id => id.Length > 0), StringComparer.Ordinal);
        return references
            .Where(r => !known.Contains(r.CardID))
            .Select(r => new CatalogueProblem(r.File, r.Entry, r.Field, $"there is no card '{r.CardID}'"))
            .ToList();
    }
}
