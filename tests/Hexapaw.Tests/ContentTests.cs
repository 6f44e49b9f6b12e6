/*
 * Checks the shipped card, tile, language, picture and font data against the game's own
 * definitions, and tests the helpers for such checks on small made-up inputs. ContentTests reads
 * the real asset folder, with the three card files loaded once into a lazy record that its tests
 * share and must therefore only read. CatalogueValidatorTests starts from one good JSON entry,
 * breaks it in a chosen way and looks for the matching problem. The font test joins two helpers:
 * GlyphSet gives the characters the texts need, and TrueTypeCmap, defined here, gives those a font
 * maps. ContactSheetTests builds its cards and texts in memory, so edits to the data files do not
 * reach it. No test needs another to run first.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Hexapaw.Engine;
using Hexapaw.Game.Definitions;
using static Hexapaw.Game.Definitions.CardData;

namespace Hexapaw.Tests;

/// <summary>The authored content: catalogue, enemy cards, tiles, texts, pictures and font agree with each other.</summary>
public class ContentTests
{
    /// <summary>
    /// These paths serve twice: to read the asset and as the file name that a reported problem
    /// carries.
    /// </summary>
    const string PlayerFile = "data/cards_player.json";
    const string EnemyFile = "data/cards_enemy.json";
    const string TileFile = "data/tiles.json";

    /// <summary>The animal cards in the order of AnimalEnum; missions name them by these identifiers.</summary>
    static readonly string[] Animals =
    [
        "HU01", "HU02", "HU03", "SC01", "SU01", "CL01", "MO01", "SC02", "SC03", "SC04", "KI01", "KI02", "KI03", "KI04",
        "SC05", "CH01", "CH02", "CL02", "SC06", "SC07", "LV01", "LV02", "LV03", "LV04", "LV05", "GE01", "GE02", "GE03",
        "SC08", "SU02", "MO02", "MO03", "MO04", "SC09", "SU03", "GE04", "IN01", "MO05", "TU01", "TU02", "EN01",
    ];

    /// <summary>The environments in enumeration order and the effect that brings each one's trouble.</summary>
    static readonly (string Environment, CardEffect Effect)[] Environments =
    [
        ("Burning", CardEffect.MakeRandomBurning), ("Freezing", CardEffect.MakeRandomFreezing), ("Invisible", CardEffect.DarkenNextCard),
        ("Windy", CardEffect.MakeRandomWindy), ("Drown", CardEffect.MakeRandomDrown), ("Fear", CardEffect.MakeRandomFear),
        ("Epidemic", CardEffect.MakeRandomEpidemic), ("Canyon", CardEffect.SummonEnemyCard), ("Draw", CardEffect.MakeRandomDraw),
        ("Drought", CardEffect.MakeRandomDrought), ("Lightening", CardEffect.MakeRandomLightening), ("Creeper", CardEffect.MakeRandomCreeper),
    ];

    /// <summary>
    /// These keys must stand in both language files next to the card texts. Two of them must also
    /// carry a {0}, as the text test checks.
    /// </summary>
    static readonly string[] StatusKeys =
    [
        "status_isBurning", "status_isFreezing", "status_isCreeper", "status_isWindy", "status_isEpidemic", "status_isLightening",
        "status_isDraw", "status_isFear", "status_isDrought", "status_isDrown", "status_isInvisible",
    ];

    /// <summary>
    /// The translation test compares against the literal "Korean.json", so renaming that file means
    /// changing both places.
    /// </summary>
    static readonly string[] Languages = ["English.json", "Korean.json"];

    static readonly FolderAssets Assets = new(FolderAssets.Locate());

    /// <summary>
    /// Problems is the one list that all three reads append to, so a fault in any file shows up
    /// there.
    /// </summary>
    sealed record Loaded(List<CardData> Player, List<CardData> Enemy, List<CardData> Tiles, List<CatalogueProblem> Problems)
    {
        /// <summary>
        /// Player cards come first, then enemy cards. Tiles are left out because they have no texts
        /// and are not targets of references.
        /// </summary>
        public IEnumerable<CardData> Cards => Player.Concat(Enemy);
        public IEnumerable<CatalogueFile> Files =>
        [
            new(PlayerFile, Player, CatalogueFileKind.PlayerCards),
            new(EnemyFile, Enemy, CatalogueFileKind.EnemyCards),
            new(TileFile, Tiles, CatalogueFileKind.Tiles),
        ];
    }

    /// <summary>
    /// The factory runs on first use and its result is kept for the whole class. If a file cannot
    /// be read, the exception is kept as well and every test that asks for the value fails with it.
    /// </summary>
    static readonly Lazy<Loaded> Data = new(() =>
    {
        var problems = new List<CatalogueProblem>();
        return new Loaded(
            CatalogueValidator.ReadCards(PlayerFile, Assets.ReadText(PlayerFile), problems),
            CatalogueValidator.ReadCards(EnemyFile, Assets.ReadText(EnemyFile), problems),
            CatalogueValidator.ReadCards(TileFile, Assets.ReadText(TileFile), problems),
            problems);
    });

    /// <summary>
    /// Parses the file anew on each call and gives the caller its own table. It walks the "items"
    /// array by hand so that a repeated key fails the calling test instead of silently replacing
    /// the earlier text. Keys are compared ordinally, so case matters.
    /// </summary>
    static Dictionary<string, string> Texts(string language)
    {
        using var doc = JsonDocument.Parse(Assets.ReadText(language));
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var item in doc.RootElement.GetProperty("items").EnumerateArray())
        {
            string key = item.GetProperty("key").GetString()!;
            Assert.True(table.TryAdd(key, item.GetProperty("value").GetString()!), $"{language}: the key '{key}' is given twice");
        }
        return table;
    }

    /// <summary>
    /// Card data names a picture without folder or extension: "tiles/cell" stands for
    /// images/tiles/cell.png.
    /// </summary>
    static bool ImageExists(string image) => Assets.Exists($"images/{image}.png");

    /// <summary>
    /// Every card identifier the authored data names outside the catalogue itself. Missions, their starting cards and
    /// the tutorial's cards join this list when their data files exist.
    /// </summary>
    static IEnumerable<CatalogueReference> AuthoredReferences(Loaded data)
    {
        // The problem is filed under the card that holds the reference, in the file that its
        // isEnemyCard flag points to.
        foreach (var c in data.Cards.Where(c => !string.IsNullOrEmpty(c.stringVar)))
            yield return new(c.isEnemyCard ? EnemyFile : PlayerFile, c.cardID!, "stringVar", c.stringVar!);
        // The hard-coded list is checked too, so removing an animal from the catalogue is reported
        // by its identifier.
        foreach (var id in Animals)
            yield return new("AnimalEnum", id, "name", id);
    }

    /// <summary>
    /// The order helps in reading a failure: problems from parsing are shown before those from
    /// validation and references. They are turned into strings so that the failure message shows
    /// file, entry and field.
    /// </summary>
    [Fact]
    public void DataFiles_LoadWithoutProblems_AndPassTheChecks()
    {
        var data = Data.Value;
        Assert.Empty(data.Problems.Select(p => p.ToString()));
        Assert.Empty(CatalogueValidator.Validate(data.Files, ImageExists).Select(p => p.ToString()));
        Assert.Empty(CatalogueValidator.CheckReferences(data.Cards, AuthoredReferences(data)).Select(p => p.ToString()));
    }

    [Fact]
    public void PlayerCatalogue_HoldsTheAnimals_InDeckEditorOrder()
    {
        var data = Data.Value;
        // Compares the sequence, not just the set, so moving a card within the file fails as much
        // as adding or dropping one.
        Assert.Equal(Animals, data.Player.Select(c => c.cardID));
        // The lower bound makes sure the entry cards can fill a deck.
        Assert.InRange(data.Player.Count(c => c.isEntryCard), CatalogueValidator.DeckSize, Animals.Length);
    }

    [Fact]
    public void EnemyCatalogue_HasOneCardPerEnvironment_BringingItsTrouble()
    {
        var enemy = Data.Value.Enemy;
        // Cards are matched by position: the first twelve enemy entries must follow the order of
        // Environments. Entries after those are free, which leaves room for cards that are only
        // summoned.
        for (int i = 0; i < Environments.Length; i++)
        {
            var card = enemy[i];
            Assert.True(card.cardEffect == Environments[i].Effect, $"{card.cardID} ({Environments[i].Environment}) plays {card.cardEffect}");
            Assert.True(card.isEnemyCard);
        }
        // Index 7 is the Canyon row of Environments, the one whose effect is SummonEnemyCard. Its
        // stringVar must name exactly one card in the enemy file, so a player card's identifier
        // does not count.
        var canyon = enemy[7];
        var summoned = Assert.Single(enemy, c => c.cardID == canyon.stringVar);
        Assert.True(summoned.isEnemyCard);
    }

    [Fact]
    public void Tiles_AreTheCellThePoolAndTheDiscardPile()
    {
        // The order is part of the check, so the three entries cannot be swapped in the file.
        Assert.Equal(["tiles/cell", "tiles/card_pool", "tiles/discard_pile"], Data.Value.Tiles.Select(t => t.image));
        Assert.All(Data.Value.Tiles, t => Assert.Equal(CardType.Tile, t.cardType));
    }

    [Fact]
    public void CardsThatAskThePlayer_AreTapped_AndOnlyTappedCardsKeepTheGameGoing()
    {
        foreach (var c in Data.Value.Player)
        {
            // This goes one way only: a card that asks must be OneTime, but a OneTime card need
            // not ask.
            if (EffectParameters.AsksPlayer(c.cardEffect))
                Assert.True(c.playType == PlayType.OneTime, $"{c.cardID}: {c.cardEffect} stops for a choice, so it should be tapped, not fired by {c.timing}");
            // This goes both ways: the flag must be set on OneTime cards and clear on the others.
            Assert.True(c.isGameOverFactor == (c.playType == PlayType.OneTime), $"{c.cardID}: isGameOverFactor should follow its play type");
        }
    }

    [Fact]
    public void Parameters_ChangeSteadilyWithSkillLevel()
    {
        foreach (var c in Data.Value.Player)
        {
            int[] a = [c.var1stLv1, c.var1stLv2, c.var1stLv3, c.var1stLv4];
            int[] b = [c.var2ndLv1, c.var2ndLv2, c.var2ndLv3, c.var2ndLv4];
            // Compares the three neighbouring pairs and accepts values that never fall or never
            // rise, with equal neighbours allowed. So 1, 2, 3, 5 passes and so does 4, 4, 2, 1,
            // while 1, 3, 2, 4 fails both halves.
            bool Steady(int[] v) => v.Zip(v.Skip(1)).All(p => p.First <= p.Second) || v.Zip(v.Skip(1)).All(p => p.First >= p.Second);
            Assert.True(Steady(a) && Steady(b), $"{c.cardID}: its parameters go up and down between levels");
            // Cards whose eight values are all 0 have nothing to level and are let through. For
            // the rest, one of the two parameters must differ between levels; the other may stay
            // constant.
            if (a.Concat(b).Any(v => v != 0))
                Assert.True(a.Distinct().Count() > 1 || b.Distinct().Count() > 1, $"{c.cardID}: levelling it up changes nothing");
        }
    }

    [Fact]
    public void LanguageFiles_HaveTheSameKeys()
    {
        var en = Texts("English.json");
        var ko = Texts("Korean.json");
        // Except works in one direction only, so both are needed: the first lists keys missing
        // from Korean, the second those missing from English.
        Assert.Empty(en.Keys.Except(ko.Keys));
        Assert.Empty(ko.Keys.Except(en.Keys));
    }

    [Fact]
    public void EveryCardAndStatus_HasItsTexts_InBothLanguages()
    {
        foreach (var language in Languages)
        {
            var t = Texts(language);
            foreach (var c in Data.Value.Cards)
            {
                // The lookup comes first so that a missing key ends the condition before text is
                // used. A text of nothing but white space counts as missing.
                Assert.True(t.TryGetValue(c.cardID!, out var text) && text.Trim().Length > 0, $"{language}: no description for {c.cardID}");
                Assert.True(t.TryGetValue(c.cardID + "_name", out var name) && name.Trim().Length > 0, $"{language}: no name for {c.cardID}");
                // One Hangul syllable in each text is enough, so a translation may still hold
                // Latin letters, digits and tags.
                if (language == "Korean.json")
                    Assert.True(name.Any(IsHangul) && text.Any(IsHangul), $"{c.cardID} is not translated into Korean");
            }
            foreach (var key in StatusKeys)
            {
                Assert.True(t.TryGetValue(key, out var text), $"{language}: no text for {key}");
                bool counted = key is "status_isBurning" or "status_isEpidemic";
                // The comparison is between sets: the two counted statuses must show {0} and no
                // other number, though they may show it more than once. The other statuses must
                // have no placeholder.
                Assert.True(Placeholders(text).SetEquals(counted ? [0] : []), $"{language}: {key} should {(counted ? "" : "not ")}show the moves left");
            }
        }
    }

    /// <summary>
    /// The range covers the precomposed Hangul syllables of Unicode. Single consonants and vowels
    /// lie outside it and do not count.
    /// </summary>
    static bool IsHangul(char c) => c is >= '\uAC00' and <= '\uD7A3';

    /// <summary>
    /// Collects the distinct numbers in plain placeholders: "Hunt within {0}, gain {1}." gives 0
    /// and 1. A choice form such as {0?a|b} is not matched, because the closing brace must follow
    /// the digits directly, so it does not count as showing the parameter.
    /// </summary>
    static HashSet<int> Placeholders(string text) =>
        Regex.Matches(text, @"\{(\d+)\}").Select(m => int.Parse(m.Groups[1].Value)).ToHashSet();

    [Fact]
    public void Descriptions_ShowExactlyTheParametersTheCardUses()
    {
        foreach (var language in Languages)
        {
            var t = Texts(language);
            foreach (var c in Data.Value.Cards)
            {
                // Stays empty for an enemy card, so a placeholder in an enemy text fails the test.
                var expected = new HashSet<int>();
                // An enemy card's text is shown without its parameters.
                if (!c.isEnemyCard)
                {
                    // A parameter is expected only if the effect reads it and at least one of
                    // levels 1 to 4 is not 0. An effect that can read a value the card leaves at 0
                    // throughout must not show it.
                    if (EffectParameters.ReadsFirst(c.cardEffect) && Enumerable.Range(1, 4).Any(l => c.Var1st(l) != 0)) expected.Add(0);
                    if (EffectParameters.ReadsSecond(c.cardEffect) && Enumerable.Range(1, 4).Any(l => c.Var2nd(l) != 0)) expected.Add(1);
                }
                var found = Placeholders(t[c.cardID!]);
                // The doubled braces and the "},{" separator print the sets as placeholders: 0 and
                // 1 appear as {0},{1}, and an empty set as {}.
                Assert.True(found.SetEquals(expected),
                    $"{language}: {c.cardID} ({c.cardEffect}) shows {{{string.Join("},{", found)}}} but uses {{{string.Join("},{", expected)}}}");
            }
        }
    }

    /// <summary>
    /// Takes anything between angle brackets, known or not, so that the markup test can reject what
    /// it does not recognise. A literal "&lt;" followed later by "&gt;" in a text is therefore
    /// treated as a tag too.
    /// </summary>
    static readonly Regex Tag = new(@"<[^>]*>");

    [Fact]
    public void Markup_IsWellFormed_AndEveryInlineIconExists()
    {
        foreach (var language in Languages)
        {
            foreach (var (key, value) in Texts(language))
            {
                // Counts the colours open at this point of the text. Nesting is allowed, but the
                // count may not drop below 0 on the way and must end at 0, so
                // "</color><color=#93F684FF>" fails although its tags are equal in number.
                int open = 0;
                foreach (Match m in Tag.Matches(value))
                {
                    // The anchors demand the exact form with digits only; a sprite tag written in
                    // another way ends up as an unknown tag below.
                    var sprite = Regex.Match(m.Value, @"^<sprite=(\d+)>$");
                    if (sprite.Success)
                        Assert.True(Assets.Exists($"images/icons/{sprite.Groups[1].Value}.png"), $"{language}: {key} shows icon {sprite.Groups[1].Value}, which does not exist");
                    else if (Regex.IsMatch(m.Value, "^<color=#[0-9A-Fa-f]{8}>$")) open++;
                    else if (m.Value == "</color>") Assert.True(--open >= 0, $"{language}: {key} closes a colour it never opened");
                    else Assert.Fail($"{language}: {key} has the unknown tag {m.Value}");
                }
                Assert.True(open == 0, $"{language}: {key} leaves a colour open");
                // Removes valid placeholders first, both {0} and the choice forms {0?a|b} and
                // {0~a|b}; a brace that remains is stray. The two halves of a choice may not
                // contain braces or a bar, so a placeholder nested inside one leaves braces behind
                // and fails.
                Assert.True(Regex.Replace(value, @"\{\d+([?~][^{}|]*\|[^{}|]*)?\}", "").IndexOfAny(['{', '}']) < 0, $"{language}: {key} has a stray brace");
            }
        }
    }

    [Fact]
    public void EveryPictureTheGameNames_Exists()
    {
        // The second argument of Range is a count: these are icons 0 to 11 and 52 to 67, followed
        // by each card's own icon.
        var icons = Enumerable.Range(0, 12).Concat(Enumerable.Range(52, 16)).Concat(Data.Value.Cards.Select(c => c.emojiID));
        foreach (int n in icons) Assert.True(Assets.Exists($"images/icons/{n}.png"), $"icon {n} is missing");
        foreach (var c in Data.Value.Cards.Concat(Data.Value.Tiles)) Assert.True(ImageExists(c.image!), $"{c.cardID}: picture {c.image} is missing");
        foreach (var (environment, _) in Environments) Assert.True(Assets.Exists($"images/environments/{environment}.png"), $"no picture for {environment}");
        // The marker files are named after the CardStatus members, so adding a status calls for a
        // new picture. None is the exception and needs no marker.
        foreach (var status in Enum.GetNames<CardStatus>().Where(s => s != "None")) Assert.True(Assets.Exists($"images/status/{status}.png"), $"no marker for {status}");
        Assert.True(Assets.Exists("images/app_icon.png"));
    }

    [Theory]
    [InlineData("fonts/NanumSquareRoundR.ttf")]
    [InlineData("fonts/NanumSquareRoundB.ttf")]
    public void Font_HoldsEveryCharacterOfTheTexts(string font)
    {
        var cmap = TrueTypeCmap.Read(File.ReadAllBytes(Assets.Resolve(font)));
        // What is left are code points the texts need but the font does not map, listed as U+
        // numbers so that they can be looked up even when they cannot be displayed.
        var missing = GlyphSet.FromLanguageFiles(Assets).Where(cp => !cmap.Contains(cp)).Select(cp => $"U+{cp:X4}").ToList();
        Assert.Empty(missing);
    }
}

/// <summary>The checks report faults in the data by file, entry and field.</summary>
public class CatalogueValidatorTests
{
    /// <summary>
    /// Tests alter this entry by replacing exact pieces of text, so its spacing and quoting matter.
    /// A piece that is no longer found leaves the entry unchanged and its fault never appears.
    /// </summary>
    const string Good = """
        { "cardID": "HU01", "name": "Fox", "image": "cards/HU01", "emojiID": 100,
          "var1stLv1": 1, "var1stLv2": 2, "var1stLv3": 3, "var1stLv4": 5,
          "var2ndLv1": 1, "var2ndLv2": 2, "var2ndLv3": 3, "var2ndLv4": 4,
          "cardType": "Card", "playType": "OneTime", "afterPlay": "Stay", "timing": "Play",
          "cardEffect": "HuntTargetAndGainStar", "cardStatus": "None", "ability1": "Hunt", "ability2": "Score",
          "isGameOverFactor": true, "isEnemyCard": false, "isEntryCard": true }
        """;

    /// <summary>
    /// Wraps the entries in the "cards" object the reader expects and returns the problems, with
    /// the parsed cards in the out parameter.
    /// </summary>
    static List<CatalogueProblem> Read(string entries, out List<CardData> cards)
    {
        var problems = new List<CatalogueProblem>();
        cards = CatalogueValidator.ReadCards("cards_player.json", $"{{\"cards\":[{entries}]}}", problems);
        return problems;
    }

    /// <summary>
    /// Each row makes one replacement in the good entry. Together they show that enum names are
    /// matched with their case, that numbers are not taken for enum values or quoted numbers for
    /// integers, and that a misspelt field is reported under its misspelt name.
    /// </summary>
    [Theory]
    [InlineData("\"playType\": \"OneTime\"", "\"playType\": \"OneTim\"", "playType", "'OneTim' is not a PlayType")]
    [InlineData("\"cardEffect\": \"HuntTargetAndGainStar\"", "\"cardEffect\": \"hunttargetandgainstar\"", "cardEffect", "is not a CardEffect")]
    [InlineData("\"timing\": \"Play\"", "\"timing\": 1", "timing", "expected the name of a Timing")]
    [InlineData("\"emojiID\": 100", "\"emojiID\": \"100\"", "emojiID", "expected a whole number")]
    [InlineData("\"isEntryCard\": true", "\"isEntryCard\": \"yes\"", "isEntryCard", "expected true or false")]
    [InlineData("\"ability2\": \"Score\"", "\"abilty2\": \"Score\"", "abilty2", "no card has such a field")]
    public void ReadingRejects_BadFieldsAndNames(string from, string to, string field, string message)
    {
        var problems = Read(Good.Replace(from, to), out var cards);
        var p = Assert.Single(problems);
        Assert.Equal(("cards_player.json", "HU01", field), (p.File, p.Entry, p.Field));
        Assert.Contains(message, p.Message);
        // A bad field does not drop the card: it is still returned, so that later checks can go on
        // with it.
        Assert.Single(cards);
    }

    [Fact]
    public void Reading_NamesTheFile_WhenItIsNotACardFile()
    {
        var problems = new List<CatalogueProblem>();
        CatalogueValidator.ReadCards("tiles.json", "{\"cards\": [", problems);
        Assert.Equal("tiles.json", Assert.Single(problems).File);
        // The reader appends to the list it is given, so without clearing it the second Single
        // would see both problems.
        problems.Clear();
        CatalogueValidator.ReadCards("tiles.json", "[]", problems);
        Assert.Contains("\"cards\"", Assert.Single(problems).ToString());
    }

    /// <summary>
    /// Parses a new card on each call, so a change cannot leak into another test. Replacing the
    /// identifier also renames the picture: "XX00" gets "cards/XX00". The change is made after
    /// reading and so reaches the validator without passing the reader's checks.
    /// </summary>
    static CardData Card(string id, Action<CardData>? change = null)
    {
        Read(Good.Replace("HU01", id), out var cards);
        var c = cards[0];
        change?.Invoke(c);
        return c;
    }

    /// <summary>
    /// The filler cards XX00 to XX06 get icons 900 to 906, apart from each other and from the 100
    /// of the good entry. No picture lookup is passed to Validate here, so the invented picture
    /// names need no files.
    /// </summary>
    static List<CatalogueProblem> Check(List<CardData> player, List<CardData>? enemy = null)
    {
        // Seven more entry cards so that the first deck can be filled.
        var fill = Enumerable.Range(0, 7).Select(i => Card($"XX{i:00}", c => c.emojiID = 900 + i));
        return CatalogueValidator.Validate(
        [
            new("cards_player.json", player.Concat(fill).ToList(), CatalogueFileKind.PlayerCards),
            new("cards_enemy.json", enemy ?? [], CatalogueFileKind.EnemyCards),
        ]);
    }

    /// <summary>
    /// Each row gives a label, the change, the field to be blamed and a part of the message. Some
    /// rows change further fields to fit the case: the summoning card, for instance, also has its
    /// eight parameters set to 0.
    /// </summary>
    public static TheoryData<string, Action<CardData>, string, string> Faults => new()
    {
        { "parameter left at 0", c => c.var2ndLv3 = 0, "var2ndLv3", "must be at least 1" },
        { "parameter not read", c => { c.cardEffect = CardEffect.GainStar; }, "var2ndLv1", "does not read this parameter" },
        { "reserved icon", c => c.emojiID = 55, "emojiID", "is an environment, play-type or ability icon" },
        { "no picture", c => c.image = "", "image", "needs a picture" },
        { "never acts", c => c.playType = PlayType.None, "timing", "its effect never happens" },
        { "never fired", c => { c.playType = PlayType.Passive; c.timing = Timing.Level3; c.isGameOverFactor = false; }, "timing", "no card is ever fired" },
        { "holds the game open", c => { c.playType = PlayType.Passive; c.timing = Timing.Move; }, "isGameOverFactor", "only a OneTime card" },
        { "stray text parameter", c => c.stringVar = "EV00", "stringVar", "only SummonEnemyCard reads stringVar" },
        { "summons nothing", c => { c.cardEffect = CardEffect.SummonEnemyCard; c.var1stLv1 = c.var1stLv2 = c.var1stLv3 = c.var1stLv4 = 0;
              c.var2ndLv1 = c.var2ndLv2 = c.var2ndLv3 = c.var2ndLv4 = 0; c.stringVar = "RK99"; }, "stringVar", "no enemy card 'RK99'" },
        { "marked as enemy", c => c.isEnemyCard = true, "isEnemyCard", "only enemy cards" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Validation_FindsEachFault(string what, Action<CardData> change, string field, string message)
    {
        var problems = Check([Card("HU01", change)]);
        Assert.True(problems.Count > 0, what);
        // Looks for the expected problem among those found, because one change may break several
        // rules. Problems of the filler cards cannot satisfy it, as the entry must be HU01.
        Assert.Contains(problems, p => p.File == "cards_player.json" && p.Entry == "HU01" && p.Field == field && p.Message.Contains(message));
    }

    [Fact]
    public void Validation_FindsRepeatsAcrossFiles_AndTooFewEntryCards()
    {
        // Apart from the identifier this is set up as an enemy card, with its own icon. The repeat
        // is reported against the later file and names the one that used the identifier first.
        var enemy = Card("HU01", c => { c.isEnemyCard = true; c.isEntryCard = false; c.emojiID = 5000; });
        var problems = Check([Card("HU01")], [enemy]);
        Assert.Contains(problems, p => p.File == "cards_enemy.json" && p.Field == "cardID" && p.Message.Contains("already used in cards_player.json"));

        // Calls the validator directly, because Check would add seven entry cards and hide the
        // shortage.
        var few = CatalogueValidator.Validate([new("cards_player.json", [Card("HU01")], CatalogueFileKind.PlayerCards)]);
        Assert.Contains(few, p => p.Field == "isEntryCard" && p.Message.Contains("no first deck"));
    }

    [Fact]
    public void References_ToUnknownCards_AreNamed()
    {
        // Only the spelling "hu01" is reported, which shows that references are compared with
        // their case.
        var problems = CatalogueValidator.CheckReferences([Card("HU01")],
            [new("missions.json", "Day 3", "puzzleCardID", "HU01"), new("missions.json", "Day 4", "puzzleCardID", "hu01")]);
        var p = Assert.Single(problems);
        Assert.Equal("missions.json: Day 4: puzzleCardID: there is no card 'hu01'", p.ToString());
    }
}

/// <summary>
/// Tests how the set of needed characters is gathered from language texts that are passed in as
/// strings.
/// </summary>
public class GlyphSetTests
{
    /// <summary>
    /// Builds a name and JSON pair in the shape of a language file, with the keys k0, k1 and so on.
    /// The serializer escapes Hangul by default, so the characters can only be found by parsing the
    /// JSON, not by scanning its raw text.
    /// </summary>
    static (string, string) File(string name, params string[] values) =>
        (name, JsonSerializer.Serialize(new { items = values.Select((v, i) => new { key = $"k{i}", value = v }) }));

    /// <summary>
    /// "A" and the star occur in neither text, so they must come from the fixed part of the set.
    /// The line break does occur in the Korean text and must still be left out, as it needs no
    /// glyph.
    /// </summary>
    [Fact]
    public void HoldsAscii_SymbolsAndTheCharactersOfEveryFile_Only()
    {
        var set = GlyphSet.FromLanguageTexts([File("English.json", "Fox"), File("Korean.json", "여우\n")]);
        Assert.Contains('A', set);
        Assert.Contains('★', set);
        Assert.Contains('여', set);
        Assert.Contains('우', set);
        Assert.DoesNotContain('뷁', set);
        Assert.DoesNotContain('\n', set);
    }

    /// <summary>
    /// The first input is cut-off JSON, the second is valid but lacks "items". Both must end in the
    /// same exception type, with the file name at the start of the message.
    /// </summary>
    [Theory]
    [InlineData("{\"items\": [")]
    [InlineData("{\"entries\": []}")]
    public void ABrokenLanguageFile_IsNamedInTheError(string json)
    {
        var e = Assert.Throws<AssetException>(() => GlyphSet.FromLanguageTexts([("Korean.json", json)]));
        Assert.StartsWith("Korean.json:", e.Message);
    }
}

/// <summary>Reads which characters a TrueType font maps to glyphs (cmap formats 4 and 12).</summary>
static class TrueTypeCmap
{
    /// <summary>
    /// Finds the cmap table through the font's table directory, then merges the code points of each
    /// Unicode subtable it can read. The offsets follow the TrueType layout, in which numbers are
    /// stored with the high byte first.
    /// </summary>
    public static HashSet<int> Read(byte[] f)
    {
        int U16(int o) => (f[o] << 8) | f[o + 1];
        // The cast wraps values from 0x8000 up to negative ones: 0xFFFD becomes -3.
        int S16(int o) => (short)U16(o);
        // Works in long, because a top byte of 0x80 or more would turn an int negative.
        long U32(int o) => ((long)f[o] << 24) | ((long)f[o + 1] << 16) | ((long)f[o + 2] << 8) | f[o + 3];
        int tables = U16(4);
        int cmap = -1;
        // Directory records start at byte 12 and are 16 bytes each: a four-letter tag, and at
        // offset 8 within the record the position of the table from the start of the file.
        for (int i = 0; i < tables; i++)
            if (System.Text.Encoding.ASCII.GetString(f, 12 + i * 16, 4) == "cmap") cmap = (int)U32(12 + i * 16 + 8);
        if (cmap < 0) throw new InvalidDataException("the font has no character map");
        var set = new HashSet<int>();
        int subtables = U16(cmap + 2);
        for (int i = 0; i < subtables; i++)
        {
            int platform = U16(cmap + 4 + i * 8), encoding = U16(cmap + 6 + i * 8);
            // Keeps the Unicode mappings: platform 0, and platform 3 with encoding 1 or 10. In
            // other subtables, such as symbol mappings, the codes need not be Unicode and would
            // add wrong entries.
            if (!(platform == 3 && encoding is 1 or 10) && platform != 0) continue;
            // Subtable offsets count from the start of the cmap table, not of the file.
            int s = cmap + (int)U32(cmap + 8 + i * 8);
            int format = U16(s);
            if (format == 4)
            {
                // The field holds twice the number of segments.
                int segs = U16(s + 6) / 2;
                // Four arrays of two-byte values lie one after the other, with two bytes of
                // padding after the first. With 3 segments they start at s + 14, s + 22, s + 28
                // and s + 34.
                int ends = s + 14, starts = ends + segs * 2 + 2, deltas = starts + segs * 2, ranges = deltas + segs * 2;
                for (int g = 0; g < segs; g++)
                {
                    int end = U16(ends + g * 2), start = U16(starts + g * 2), delta = S16(deltas + g * 2), range = U16(ranges + g * 2);
                    // The last segment of a format 4 table ends at 0xFFFF, which is a marker and
                    // not a character, so it is skipped.
                    for (int c = start; c <= end && c != 0xFFFF; c++)
                    {
                        // With range 0 the glyph is the code plus delta, modulo 65536: code 65
                        // with delta -29 gives glyph 36. Otherwise range is a distance in bytes
                        // from its own place in the array to the segment's first glyph entry, with
                        // two bytes for each further character.
                        int glyph = range == 0 ? (c + delta) & 0xFFFF : U16(ranges + g * 2 + range + (c - start) * 2);
                        // Glyph 0 is the one drawn for missing characters, so a code mapped to it
                        // is not held by the font.
                        if (glyph != 0) set.Add(c);
                    }
                }
            }
            else if (format == 12)
            {
                long groups = U32(s + 12);
                for (int g = 0; g < groups; g++)
                {
                    // Groups are 12 bytes each, starting 16 bytes into the subtable, and both ends
                    // are inclusive. This format also reaches characters above 0xFFFF.
                    long start = U32(s + 16 + g * 12), end = U32(s + 20 + g * 12);
                    for (long c = start; c <= end; c++) set.Add((int)c);
                }
            }
        }
        return set;
    }
}

/// <summary>The contact sheet writes the texts the way the preview does.</summary>
public class ContactSheetTests
{
    static readonly Dictionary<string, string> Texts = new()
    {
        ["HU01"] = "Hunt within {0}, gain {1}.", ["HU01_name"] = "Fox",
        ["EV00"] = "Sets a card on fire.", ["EV00_name"] = "Wildfire",
    };

    /// <summary>
    /// The two parameters differ only at level 4, 5 against 4, so the expected texts can tell them
    /// apart there.
    /// </summary>
    static CardData Fox() => new()
    {
        cardID = "HU01", image = "cards/HU01", var1stLv1 = 1, var1stLv2 = 2, var1stLv3 = 3, var1stLv4 = 5,
        var2ndLv1 = 1, var2ndLv2 = 2, var2ndLv3 = 3, var2ndLv4 = 4, playType = PlayType.OneTime,
        ability1 = CardAbililty.Hunt, ability2 = CardAbililty.Score,
    };

    /// <summary>
    /// Level 0 stands for a card that cannot be played: each placeholder becomes a list of all four
    /// values, each in the colour of its level. At level 3 only that level's value appears, still
    /// in its colour.
    /// </summary>
    [Fact]
    public void AnUnplayableCard_ShowsEveryLevelsValue_InTheLevelColours()
    {
        Assert.Equal("Hunt within (<color=#93F684FF>1</color>,<color=#FFF87DFF>2</color>,<color=#FF8D97FF>3</color>,<color=#C2AEFFFF>5</color>), gain "
            + "(<color=#93F684FF>1</color>,<color=#FFF87DFF>2</color>,<color=#FF8D97FF>3</color>,<color=#C2AEFFFF>4</color>).",
            Hexapaw.Desktop.CardTexts.Description(Fox(), Texts, 0));
        Assert.Equal("<color=#7DACDDFF>Fox</color>", Hexapaw.Desktop.CardTexts.Name(Fox(), Texts, 0));
        Assert.Equal("Hunt within <color=#FF8D97FF>3</color>, gain <color=#FF8D97FF>3</color>.", Hexapaw.Desktop.CardTexts.Description(Fox(), Texts, 3));
        // The numbers lie within the 52 to 67 that the picture test requires to exist.
        Assert.Equal("<sprite=54> <sprite=67><sprite=65>", Hexapaw.Desktop.CardTexts.Icons(Fox()));
    }

    /// <summary>
    /// The parameter of 7 must not show up anywhere, and the name stays without the colour that a
    /// player card gets at level 0.
    /// </summary>
    [Fact]
    public void AnEnemyCard_ShowsItsTextAsWritten()
    {
        var fire = new CardData { cardID = "EV00", isEnemyCard = true, var1stLv1 = 7 };
        Assert.Equal("Sets a card on fire.", Hexapaw.Desktop.CardTexts.Description(fire, Texts, 0));
        Assert.Equal("Wildfire", Hexapaw.Desktop.CardTexts.Name(fire, Texts, 0));
    }

    [Fact]
    public void ABlock_ShowsTheCardAtBoardAndPreviewSize_WithBothLanguages()
    {
        var world = new World(TestServices.Create());
        // The Korean text begins with {0}, so its label must start with the list of values. This
        // tells it apart from the English label in the checks below.
        var korean = new Dictionary<string, string> { ["HU01"] = "{0}칸 안에서 {1}", ["HU01_name"] = "여우" };
        var block = Hexapaw.Desktop.ContactSheetBlock.Build(world, Fox(), Texts, korean);
        // Sorting the widths puts the board picture first and the preview second, whatever order
        // the block creates them in.
        var pictures = block.GetComponentsInChildren<Sprite>().Where(s => s.Image == "cards/HU01").Select(s => s.Width).Order().ToList();
        Assert.Equal(2, pictures.Count);
        Assert.True(pictures[1] >= 2 * pictures[0], "the preview picture is at least twice the board picture");
        var labels = block.GetComponentsInChildren<Label>().Select(l => l.Text).ToList();
        Assert.Contains("<color=#7DACDDFF>여우</color>", labels);
        Assert.Contains(labels, t => t.StartsWith("Hunt within (<color=#93F684FF>1</color>"));
        Assert.Contains(labels, t => t.StartsWith("(<color=#93F684FF>1</color>") && t.Contains("칸 안에서"));
        Assert.Equal("sheet.png", Hexapaw.Desktop.CommandLine.Parse(["--contact-sheet", "sheet.png"]).ContactSheet);
    }
}
