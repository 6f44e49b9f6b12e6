/*
 * Tests the base layers of the game: start-up and mode switching, language files, safe text
 * formatting, card definitions, and the geometry of the hexagonal board. Tests that need a running
 * game build a HeadlessHost and then reach it through GameManager.ins, BoardManager.ins or
 * LocalizationManager.ins, so the host must exist before these are read. The texts are ready once
 * the host is constructed, while the game and board managers are read after a first step. Plain
 * rules such as RichText.Format, CardData.SkillLevelOf and HexGeometry are called directly,
 * without a host.
 */
using System.Text.Json;
using Hexapaw.Engine;
using Hexapaw.Game;
using Hexapaw.Game.Board;
using Hexapaw.Game.Definitions;
using Hexapaw.Game.Effects;
using Hexapaw.Game.Hosting;
using Hexapaw.Game.Services;
using Hexapaw.Game.Shell;

namespace Hexapaw.Tests;

public class StartUpAndModeTests
{
    [Fact]
    public void MenuOpensOnTheFirstFrameAndMainModeAfterStartUp()
    {
        var host = new HeadlessHost();
        // Construction alone stays in the start-up scene; it is the first step that moves to the
        // menu and creates the managers.
        Assert.Equal(GameWorld.StartUpScene, host.World.CurrentScene);
        host.Step();
        Assert.Equal(GameWorld.MenuScene, host.World.CurrentScene);
        Assert.NotNull(GameManager.ins);
        Assert.Equal(GameManager.Mode.MainMode, GameManager.ins!.currentMode);
        Assert.Equal(60, host.World.TargetFrameRate);
        Assert.True(GameManager.ins.MenuDisplayUI!.ActiveInHierarchy);
        // The board manager already exists under the menu, but its object is switched off until a
        // game begins.
        Assert.False(BoardManager.ins!.Owner.ActiveSelf);
        // The first frame is drawn as it stands: nothing that belongs to the developer switches or to a game
        // may flash on the menu.
        Assert.False(GameManager.ins.MenuDisplayUI.Find("DeveloperTools")!.Find("MissionEditorButton")!.ActiveSelf);
        Assert.False(Hexapaw.Game.Shell.PlayLogPanel.ins!.openButton!.Owner.ActiveInHierarchy);
    }

    [Fact]
    public void ASecondGameManagerDestroysItself()
    {
        var host = new HeadlessHost();
        host.Step();
        var first = GameManager.ins;
        // AddComponent still hands back the new component, so its owner can be checked. No step
        // runs in between: the second manager must give way while it is being added.
        var second = host.World.CreateObject("GameManager2").AddComponent(new GameManager());
        Assert.Same(first, GameManager.ins);
        Assert.True(second.Owner.IsDestroyed);
    }

    /// <summary>
    /// At 500 by 1000 the height is twice the width, and 5 × 2 ÷ (16 ÷ 9) = 5.625, which keeps the
    /// visible width of a 540 by 960 screen. At 500 by 900 the ratio is 1.8, slightly above 16:9,
    /// and the size must still stay 5, so the rule sets in somewhere between 1.8 and 2.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 5f, 5f)]
    [InlineData(500, 900, 5f, 5f)]
    [InlineData(500, 1000, 5f, 5.625f)]
    public void TallScreensWidenTheCamera(float w, float h, float size, float expected)
    {
        var cam = new Camera { OrthographicSize = size };
        GameManager.ApplyCameraRule(cam, w, h);
        Assert.Equal(expected, cam.OrthographicSize, 4);
    }

    /// <summary>
    /// A stored 2 selects expert mode just as 1 does, so a value the toggle never writes still
    /// gives a usable mode.
    /// </summary>
    [Theory]
    [InlineData(0, GameManager.GameMode.BeginnerMode)]
    [InlineData(1, GameManager.GameMode.ExpertMode)]
    [InlineData(2, GameManager.GameMode.ExpertMode)]
    public void StoredGameModeSelectsDifficultyAndToggle(int stored, GameManager.GameMode expected)
    {
        var store = new MemoryStore();
        // Must be stored before the host is built, since the mode is taken from the store during
        // start-up.
        store.SetInt("CurrentGameMode", stored);
        var host = new HeadlessHost(store: store);
        host.Step();
        Assert.Equal(expected, GameManager.ins!.currenGameMode);
        Assert.Equal(expected == GameManager.GameMode.ExpertMode, GameManager.ins.expertModeToggleUI!.IsOn);
    }

    [Fact]
    public void ExpertToggleWritesTheStore()
    {
        var host = new HeadlessHost();
        host.Step();
        // Setting the property runs the toggle's handler at once: the store and the mode are
        // checked with no step in between.
        GameManager.ins!.expertModeToggleUI!.IsOn = true;
        Assert.Equal(1, host.Store.GetInt("CurrentGameMode"));
        Assert.Equal(GameManager.GameMode.ExpertMode, GameManager.ins.currenGameMode);
        GameManager.ins.expertModeToggleUI.IsOn = false;
        Assert.Equal(0, host.Store.GetInt("CurrentGameMode"));
    }

    [Fact]
    public void EscapeTogglesSettingsButNotDuringAMove()
    {
        var host = new HeadlessHost();
        host.Step();
        var gm = GameManager.ins!;
        // The press during a move is dropped, not kept for later. If it were kept, the next press
        // would close the settings again and the check after it would fail.
        gm.isCardMoving = true;
        host.PressKey(Key.Escape);
        Assert.False(gm.isSettingMode);
        gm.isCardMoving = false;
        host.PressKey(Key.Escape);
        Assert.True(gm.isSettingMode);
        Assert.True(gm.soundAndGamemodeOption!.ActiveInHierarchy);
        Assert.True(gm.GrayCurtainPanelUI!.ActiveInHierarchy);
        host.PressKey(Key.Escape);
        Assert.False(gm.isSettingMode);
        Assert.False(gm.soundAndGamemodeOption.ActiveInHierarchy);
    }

    [Fact]
    public void MiddleButtonTakesAScreenshot()
    {
        var host = new HeadlessHost();
        host.Step();
        host.MiddleClick();
        // The host records the requested name, so the test needs no image file.
        Assert.Equal(new[] { "TestScreen" }, host.Screenshots.Requested);
        Assert.Contains("Capture ScreenShot", host.Log);
    }

    [Fact]
    public void MenuButtonsSwitchModesAndFillTheCurrentButton()
    {
        var host = new HeadlessHost();
        host.Step();
        var gm = GameManager.ins!;
        // Looks the image up on each call, so the asserts below read the fill as it stands after
        // the latest click.
        float Fill(Button b) => gm.buttonFillImages[b].FillAmount;
        host.Click(gm.rankingButton!);
        Assert.Equal(GameManager.Mode.RankingMode, gm.currentMode);
        Assert.True(gm.recordManager!.ActiveInHierarchy);
        Assert.False(gm.MenuDisplayUI!.ActiveInHierarchy);
        Assert.Equal(1f, Fill(gm.rankingButton!));
        // The current mode's button is filled to 1 and the others rest at an amount of their own,
        // held in a field per button. Comparing with the field keeps the test valid when that
        // amount is tuned.
        Assert.Equal(gm.mainMenuButtonFillAmount, Fill(gm.mainMenuButton!));
        host.Click(gm.storeButton!);
        Assert.Equal(GameManager.Mode.StoreMode, gm.currentMode);
        Assert.False(gm.recordManager.ActiveInHierarchy);
        // Leaving a mode has to put its button back to the resting amount, or two buttons would
        // look current.
        Assert.Equal(gm.rankingButtonFillAmount, Fill(gm.rankingButton!));
        host.Click(gm.missionButton!);
        Assert.True(gm.missionComponents!.ActiveInHierarchy);
        gm.MainMode();
        Assert.Equal(GameManager.Mode.MainMode, gm.currentMode);
        Assert.True(gm.MenuDisplayUI.ActiveInHierarchy);
        Assert.Equal(1f, Fill(gm.mainMenuButton!));
        Assert.False(gm.missionComponents.ActiveInHierarchy);
    }

    [Fact]
    public void FadingNoticeDisappearsAfterItsTime()
    {
        var host = new HeadlessHost();
        host.Step();
        var gm = GameManager.ins!;
        var text = gm.deckEditorScreenText!;
        gm.StartRoutine(gm.FadeOutTextRoutine(text, 2));
        Assert.True(text.Owner.ActiveSelf);
        host.Step(60);
        // The routine gets 2 seconds, which is 120 frames at 60 per second. After 60 frames the
        // alpha should be near half of 255, about 127, and the range leaves room for rounding and
        // a late start.
        Assert.InRange(text.Color.a, 100, 155);
        // 60 + 62 = 122 frames, two more than the fade needs, after which the object itself must
        // be switched off and not merely clear.
        host.Step(62);
        Assert.False(text.Owner.ActiveSelf);
    }
}

public class LocalizationTests
{
    /// <summary>
    /// Of these languages only Korean has a file of its own; the others fall back to English.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.Korean, "Korean.json")]
    [InlineData(SystemLanguage.Japanese, "English.json")]
    [InlineData(SystemLanguage.English, "English.json")]
    [InlineData(SystemLanguage.French, "English.json")]
    public void SystemLanguagePicksTheFile(SystemLanguage language, string file)
    {
        var host = new HeadlessHost(language: language);
        Assert.Equal(file, LocalizationManager.ins!.LoadedFile);
        Assert.Contains("systemLanguage:" + language, host.Log);
    }

    [Fact]
    public void MissingKeysShowTheFixedTextAndFormatsFillPlaceholders()
    {
        // Built only for its effect: constructing a host fills LocalizationManager.ins, and no
        // step is needed for that.
        new HeadlessHost();
        var loc = LocalizationManager.ins!;
        Assert.Equal(" Localized text not found", loc.GetLocalizedValue("no_such_key"));
        Assert.Equal("Deck 3", loc.Format("deckName_inputField", 3));
    }

    [Fact]
    public void BothLanguageFilesHaveTheSameKeys()
    {
        var assets = new FolderAssets(FolderAssets.Locate());
        var en = LocalizationManager.Parse(assets, "English.json");
        var ko = LocalizationManager.Parse(assets, "Korean.json");
        // Except works in one direction only, so both are needed to show that the key sets are
        // equal.
        Assert.Empty(en.Keys.Except(ko.Keys));
        Assert.Empty(ko.Keys.Except(en.Keys));
    }

    [Theory]
    [InlineData("{ \"items\": [ {\"key\": \"a\", \"value\": \"x\"} ", "English.json: not valid JSON (line 1)", null)]
    [InlineData("{ \"things\": [] }", "English.json: has no \"items\" array", null)]
    [InlineData("[1, 2]", "English.json: has no \"items\" array", null)]
    [InlineData("{ \"items\": [ {\"key\": \"a\"}, {\"key\": \"b\", \"value\": \"y\"} ] }", "English.json: item 0 needs a string \"value\" (key \"a\"); it is skipped", "b=y")]
    [InlineData("{ \"items\": [ 7, {\"key\": \"b\", \"value\": \"y\"} ] }", "English.json: item 0 needs a string \"key\"; it is skipped", "b=y")]
    [InlineData("{ \"items\": [ {\"key\": \"a\", \"value\": \"x\"}, {\"key\": \"a\", \"value\": \"y\"} ] }", "English.json: the key \"a\" appears twice (again at item 1); the first text is kept", "a=x")]
    [InlineData("{ \"items\": [ {\"key\": \"a\\nb\", \"value\": \"{0:D999999999}\"} ] }", "English.json: the text of \"a\\u000Ab\": the placeholder {0:D999999999} asks for more than 99 digits; it is shown as written", "a\nb={0:D999999999}")]
    public void ABadLanguageFileNamesTheFileAndTheEntry_AndKeepsWhatItCan(string text, string problem, string? kept)
    {
        var file = LocalizationManager.Read(text, "English.json");
        // Only the start is compared, so the JSON parser's own details may follow. The count
        // checked next makes sure that one fault is reported once.
        Assert.StartsWith(problem, file.Problems[0]);
        Assert.Single(file.Problems);
        if (kept == null) Assert.Null(file.Table);
        else Assert.Equal(kept, string.Join(";", file.Table!.Select(p => p.Key + "=" + p.Value)));
    }

    [Fact]
    public void TextsTooLongForALabelAreCut_WithOneLineEach()
    {
        var word = new string('W', 40_000);
        // 2,000 words of 4 letters with 1,999 spaces between them make 9,999 characters, the
        // length named in the third message.
        var words = string.Join(" ", Enumerable.Repeat("word", 2_000));
        var json = JsonSerializer.Serialize(new { items = new[] { new { key = "long", value = word }, new { key = "many", value = words }, new { key = "fine", value = "Cock-a-doodle-doo! <color=#93F684FF>{0}</color>" } } });
        var file = LocalizationManager.Read(json, "Korean.json");
        // The first text breaks two limits and the second one, which makes three messages; the
        // short text with its colour tag must cause none.
        Assert.Equal(3, file.Problems.Count);
        Assert.Equal("Korean.json: the text of \"long\" is 40000 characters long; only its first 1000 are shown", file.Problems[0]);
        // The cuts run one after the other: the 40,000 letters become 1,000 plus an ellipsis, so
        // the word check then sees 1,001 characters and cuts it to 80 plus an ellipsis.
        Assert.Equal("Korean.json: the text of \"long\" has a word of 1001 characters without a space; it is cut to 80", file.Problems[1]);
        Assert.StartsWith("Korean.json: the text of \"many\" is 9999 characters", file.Problems[2]);
        Assert.Equal(new string('W', 80) + "…", file.Table!["long"]);
        // The extra 1 is the ellipsis added after a cut.
        Assert.True(file.Table["many"].Length <= LocalizationManager.MaxValueLength + 1);
        Assert.Equal("Cock-a-doodle-doo! <color=#93F684FF>{0}</color>", file.Table["fine"]);
    }

    /// <summary>
    /// A null leaves that file out of the folder, which is how a missing language file is set up; a
    /// text is written as it is, valid or not. The caller owns the folder and must dispose it.
    /// </summary>
    private static TempFolder LanguageFolder(string? english, string? korean)
    {
        var dir = new TempFolder();
        if (english != null) File.WriteAllText(dir.File("English.json"), english);
        if (korean != null) File.WriteAllText(dir.File("Korean.json"), korean);
        return dir;
    }

    /// <summary>
    /// The tuple names become the JSON property names, so they must stay key and value for the
    /// loader to find them.
    /// </summary>
    private static string Items(params (string key, string value)[] items) =>
        JsonSerializer.Serialize(new { items = items.Select(i => new { i.key, i.value }) });

    /// <summary>
    /// The bar separates the expected log lines in the warnings, in the order they must appear, and
    /// the two shown texts in the last argument.
    /// </summary>
    [Theory]
    // The chosen file cannot be used: the other language's texts are shown.
    [InlineData("{ \"items\": [", "Korean.json: not valid JSON|the texts of English.json are shown instead of those of Korean.json", "English.json", "Play|Deck")]
    [InlineData(null, "Language file Korean.json: the file is missing|the texts of English.json are shown instead of those of Korean.json", "English.json", "Play|Deck")]
    // A key the chosen file lacks is named, and shows the missing-text string: no mix of two languages.
    [InlineData("{ \"items\": [ {\"key\": \"menu_play\", \"value\": \"시작\"} ] }", "Korean.json lacks 1 key (\"menu_deck\") that English.json has", "Korean.json", "시작| Localized text not found")]
    public void TheGameStartsOnWhatCanBeRead(string? korean, string warnings, string loaded, string texts)
    {
        using var dir = LanguageFolder(Items(("menu_play", "Play"), ("menu_deck", "Deck")), korean);
        var host = new HeadlessHost(language: SystemLanguage.Korean, assetsFolder: dir.Path);
        var loc = LocalizationManager.ins!;
        Assert.True(loc.GetIsReady());
        Assert.Equal(loaded, loc.LoadedFile);
        Assert.Equal(texts, loc.GetLocalizedValue("menu_play") + "|" + loc.GetLocalizedValue("menu_deck"));
        Assert.Equal(" Localized text not found", loc.GetLocalizedValue("no_such_key"));
        // The language line is logged in healthy runs too, so it is taken out. What remains must
        // match the expected warnings in number and order, so an extra warning also fails.
        var lines = host.Log.Where(l => !l.StartsWith("systemLanguage:", StringComparison.Ordinal)).ToList();
        var expected = warnings.Split('|');
        Assert.Equal(expected.Length, lines.Count);
        for (int i = 0; i < expected.Length; i++) Assert.StartsWith(expected[i], lines[i]);
    }

    [Fact]
    public void WithNoLanguageFileEveryTextShowsItsKey()
    {
        using var dir = LanguageFolder(null, "not json");
        var host = new HeadlessHost(assetsFolder: dir.Path);
        var loc = LocalizationManager.ins!;
        Assert.True(loc.GetIsReady());
        // With no table at all the key itself is shown, unlike a key that is missing from a loaded
        // table, which shows the fixed text.
        Assert.Equal("menu_play", loc.GetLocalizedValue("menu_play"));
        Assert.Contains("Language file English.json: the file is missing", host.Log);
        Assert.Contains(host.Log, l => l.StartsWith("Korean.json: not valid JSON", StringComparison.Ordinal));
        Assert.Contains("no language file can be read; every text shows its key", host.Log);
    }
}

public class SafeFormatTests
{
    /// <summary>
    /// The arguments are 42 and "x", so {5} has no value and stays as written. In "{0:{1}}" the
    /// outer braces form no valid placeholder, but the inner {1} is still filled, which gives
    /// "{0:x}". One bad placeholder must not stop the good ones around it.
    /// </summary>
    [Theory]
    [InlineData("Best score: {0}", "Best score: 42")]
    [InlineData("{0:D5} of {1}", "00042 of x")]
    [InlineData("{{0}} is {0}", "{0} is 42")]
    [InlineData("{0,3}|", " 42|")]
    // Asks for a text no label can hold: shown as written, with plain placeholders filled.
    [InlineData("{0:D999999999} {0}", "{0:D999999999} 42")]
    [InlineData("{0:N100000}", "{0:N100000}")]
    [InlineData("{0,100000}", "{0,100000}")]
    [InlineData("{0:#############################}", "{0:#############################}")]
    // Malformed.
    [InlineData("{0 and {1}", "{0 and x")]
    [InlineData("a } b {0}", "a } b 42")]
    [InlineData("{5} {0}", "{5} 42")]
    [InlineData("{x}", "{x}")]
    [InlineData("{0:{1}}", "{0:x}")]
    public void FormatNeverThrowsNorBuildsAHugeText(string format, string expected)
    {
        Assert.Equal(expected, RichText.Format(format, 42, "x"));
    }
}

public class CardDefinitionTests
{
    private static CardData Def(string id, string name, CardData.CardEffect effect = CardData.CardEffect.None) =>
        new() { cardID = id, name = name, cardEffect = effect };

    [Fact]
    public void FindCardDataTakesTheLastMatchAndEnemyWins()
    {
        // The catalogue is a component, so it needs a world to live in, but no frames and no host.
        var world = new World(TestServices.Create());
        var cat = world.CreateObject("Catalogue").AddComponent(new CardDataManager());
        // HU01 stands twice in the player list, to show that the later entry wins. SC01 stands in
        // both lists, to show that the enemy list overrides the player's.
        cat.playerCardDataList.AddRange(new[] { Def("HU01", "first"), Def("SC01", "scorer"), Def("HU01", "second") });
        cat.enemyCardDataList.Add(Def("SC01", "enemy"));
        Assert.Equal("second", PlayerManager.FindCardData(cat, "HU01").name);
        Assert.Equal("enemy", PlayerManager.FindCardData(cat, "SC01").name);
        // Ids are matched by case, so "hu01" finds nothing. The result is then an empty definition
        // and not null, with its enums at None, so callers can read its fields without a null
        // check.
        var blank = PlayerManager.FindCardData(cat, "hu01");
        Assert.Null(blank.cardID);
        Assert.Null(blank.image);
        Assert.Equal(CardData.CardEffect.None, blank.cardEffect);
        Assert.Equal(CardData.PlayType.None, blank.playType);
        Assert.Equal(CardData.Timing.None, blank.timing);
    }

    /// <summary>
    /// The level goes up when growth reaches 2, 4, 8 and 16. Growth 7 is at least 4 but below 8, so
    /// it gives 2. The rows sit on both sides of each step to catch a boundary that is off by one.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(3, 1)]
    [InlineData(4, 2)]
    [InlineData(7, 2)]
    [InlineData(8, 3)]
    [InlineData(15, 3)]
    [InlineData(16, 4)]
    public void SkillLevelFollowsGrowthLevel(int growth, int skill) => Assert.Equal(skill, CardData.SkillLevelOf(growth));

    [Fact]
    public void ParametersComeFromTheSkillLevel()
    {
        var d = new CardData { var1stLv1 = 1, var1stLv4 = 9, var2ndLv1 = 2, var2ndLv4 = 8 };
        // Skill level 0 has no parameters of its own, and both must read as 0.
        Assert.Equal((0, 0), (d.Var1st(0), d.Var2nd(0)));
        // Growth 3 gives skill level 1 and so the Lv1 pair, 1 and 2; growth 16 gives level 4 and
        // the Lv4 pair, 9 and 8. Different numbers in the two series show up a mix of first and
        // second.
        Assert.Equal((1, 2), (d.Var1st(CardData.SkillLevelOf(3)), d.Var2nd(CardData.SkillLevelOf(3))));
        Assert.Equal((9, 8), (d.Var1st(CardData.SkillLevelOf(16)), d.Var2nd(CardData.SkillLevelOf(16))));
    }

    /// <summary>
    /// The expected text names the card and then the field. When the fault lies in no single card,
    /// "(file)" takes the card's place.
    /// </summary>
    [Theory]
    [InlineData("{\"cards\": [ {\"cardID\": \"X\", \"playType\": \"Sometimes\"} ]}", "X: playType")]
    [InlineData("{\"cards\": [ {\"cardID\": \"X\", \"colour\": 1} ]}", "X: colour")]
    [InlineData("{\"cards\": [ {\"cardID\": \"X\", \"emojiID\": \"many\"} ]}", "X: emojiID")]
    [InlineData("[1, 2]", "(file): cards")]
    [InlineData("{\"cards\": [", "not valid JSON")]
    public void BadCardDataNamesFileEntryAndField(string text, string expected)
    {
        // The path serves only the message here, as the JSON is passed in as text; the error must
        // carry the path so that a broken file can be found.
        var e = Assert.Throws<DataException>(() => CatalogueLoader.Parse(text, "data/cards_player.json"));
        Assert.Contains("data/cards_player.json", e.Message);
        Assert.Contains(expected, e.Message);
    }
}

public class BoardGeometryTests
{
    /// <summary>
    /// The step is needed because the board manager is created with the menu scene, on the first
    /// frame.
    /// </summary>
    private static BoardManager Board()
    {
        var host = new HeadlessHost();
        host.Step();
        return BoardManager.ins!;
    }

    [Fact]
    public void NineteenCellsInOrderWithNamedTiles()
    {
        var board = Board();
        // The cells are those where x, y and x + y all lie from -2 to 2, listed by x and then by
        // y. The columns hold 3, 4, 5, 4 and 3 cells, 19 in all.
        var expected = new (int, int)[]
        {
            (-2, 0), (-2, 1), (-2, 2), (-1, -1), (-1, 0), (-1, 1), (-1, 2), (0, -2), (0, -1), (0, 0),
            (0, 1), (0, 2), (1, -2), (1, -1), (1, 0), (1, 1), (2, -2), (2, -1), (2, 0),
        };
        Assert.Equal(expected.Select(p => new GridIndex(p.Item1, p.Item2)), board.allTileXyList);
        Assert.Equal(19, board.boardTileCardList.Count);
        Assert.Equal("(-2,0)", board.boardTileCardList[0].Owner.Name);
        Assert.Equal("(2,0)", board.boardTileCardList[^1].Owner.Name);
        // Tiles and cells share one order, so an index into one list is valid in the other. Other
        // tests here rely on that to find a tile by its cell.
        Assert.Equal(board.allTileXyList, board.boardTileCardList.Select(t => t.xyIndex));
        Assert.Equal("CardPoolTile", board.cardPoolTile!.Owner.Name);
        Assert.Equal("DiscardPileTile", board.discardPileTile!.Owner.Name);
        // The card pool and the discard pile have tiles as well, but their positions must never
        // count as playable cells.
        Assert.False(board.IsOnBoard(board.cardPoolPositionXY));
        Assert.False(board.IsOnBoard(board.discardPilePositionXY));
    }

    /// <summary>
    /// The two lower corners differ slightly in height, -1.1622 against -1.1778, so the layout is
    /// not an exact mirror image and one side cannot be worked out from the other.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0f, 0f)]
    [InlineData(2, -2, 2.0228f, -1.1622f)]
    [InlineData(-2, 0, -2.0228f, -1.1778f)]
    public void CellPositions(int x, int y, float sx, float sy)
    {
        var board = Board();
        var p = board.allTilePositionDic[new GridIndex(x, y)];
        Assert.Equal(sx, p.x, 4);
        Assert.Equal(sy, p.y, 4);
        Assert.Equal(1f, board.boardTileCardList[board.allTileXyList.IndexOf(new GridIndex(x, y))].Owner.LocalPosition.z);
    }

    /// <summary>
    /// The axes are skewed, so a step of (1, -1) reaches a neighbour at distance 1, while (1, 1)
    /// takes two moves. These values fit the largest of |dx|, |dy| and |dx + dy|.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, -1, 1)]
    [InlineData(0, 0, 1, 1, 2)]
    [InlineData(-2, 0, 2, 0, 4)]
    public void Distance(int ax, int ay, int bx, int by, int d) => Assert.Equal(d, GridIndex.Distance(new(ax, ay), new(bx, by)));

    [Fact]
    public void EntryEdgesMatchTheirRules()
    {
        // Each rule joins two adjacent sides of the hexagon, indexed by direction. A side has
        // three cells and the two share a corner, so an edge has 3 + 3 - 1 = 5. For direction 0
        // they are the cells that have no neighbour one step back in y.
        Func<GridIndex, bool>[] rules =
        {
            c => c.x + c.y == -2 || c.y == -2,
            c => c.x + c.y == 2 || c.y == 2,
            c => c.x + c.y == -2 || c.x == -2,
            c => c.x == 2 || c.y == -2,
            c => c.x == -2 || c.y == 2,
            c => c.x + c.y == 2 || c.x == 2,
        };
        for (int d = 0; d < 6; d++)
        {
            var edge = HexGeometry.EntryEdge(d);
            Assert.Equal(5, edge.Count);
            // Compares the order as well as the cells: an edge must list them in the board's own
            // order.
            Assert.Equal(HexGeometry.CellsInOrder().Where(rules[d]), edge);
        }
        // Direction 0 raises y. The lane leaves out its starting cell and ends at the rim, so from
        // (0, 0) it holds two cells, and from the rim cell (0, 2) it is empty.
        Assert.Equal(new[] { new GridIndex(0, 1), new GridIndex(0, 2) }, HexGeometry.Lane(new GridIndex(0, 0), 0));
        Assert.Empty(HexGeometry.Lane(new GridIndex(0, 2), 0));
    }

    [Fact]
    public void FreeCellLookups()
    {
        var board = Board();
        var tiles = board.boardTileCardList;
        // Occupy all but two cells with stand-in cards.
        for (int i = 0; i < 17; i++) board.cardBoardDic[tiles[i]] = tiles[i].xyIndex;
        // A cell counts as taken when it is a value in cardBoardDic, whatever object is the key:
        // 19 - 17 leaves 2.
        Assert.Equal(2, board.CheckAvailableGrid());
        // Asking for more cells than are free returns just the free ones, without repeats or an
        // error. The picks are random, so they are compared as a set.
        var two = board.RandomPositionList(5);
        Assert.Equal(2, two.Count);
        Assert.Equal(new HashSet<GridIndex> { tiles[17].xyIndex, tiles[18].xyIndex }, two.ToHashSet());
        board.cardBoardDic[tiles[17]] = tiles[17].xyIndex;
        board.cardBoardDic[tiles[18]] = tiles[18].xyIndex;
        // On a full board the single pick returns the NoFreeCell marker, which callers must test
        // for, and the list version returns an empty list.
        Assert.Equal(GridIndex.NoFreeCell, board.RandomPosition());
        Assert.Empty(board.RandomPositionList(3));
        Assert.Equal(0, board.CheckAvailableGrid());
    }

    [Fact]
    public void DarkenAllAroundTargetDimsEveryOtherCard()
    {
        var board = Board();
        // The board's tiles serve as cards here. They must be added to cardBoardList, as that list
        // tells the method which cards lie on the board.
        var cards = board.boardTileCardList.Take(4).ToList();
        board.cardBoardList.AddRange(cards);
        board.DarkenAllAroundTarget(cards[1]);
        // The target is checked apart from the rest, since dimming all four cards would also
        // satisfy the check on the others.
        Assert.False(cards[1].grayEffectSprite!.ActiveSelf);
        Assert.All(cards.Where(c => c != cards[1]), c => Assert.True(c.grayEffectSprite!.ActiveSelf));
    }
}
