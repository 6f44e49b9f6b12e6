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
        Assert.Equal(GameWorld.StartUpScene, host.World.CurrentScene);
        host.Step();
        Assert.Equal(GameWorld.MenuScene, host.World.CurrentScene);
        Assert.NotNull(GameManager.ins);
        Assert.Equal(GameManager.Mode.MainMode, GameManager.ins!.currentMode);
        Assert.Equal(60, host.World.TargetFrameRate);
        Assert.True(GameManager.ins.MenuDisplayUI!.ActiveInHierarchy);
        Assert.False(BoardManager.ins!.Owner.ActiveSelf);
    }

    [Fact]
    public void ASecondGameManagerDestroysItself()
    {
        var host = new HeadlessHost();
        host.Step();
        var first = GameManager.ins;
        var second = host.World.CreateObject("GameManager2").AddComponent(new GameManager());
        Assert.Same(first, GameManager.ins);
        Assert.True(second.Owner.IsDestroyed);
    }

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

    [Theory]
    [InlineData(0, GameManager.GameMode.BeginnerMode)]
    [InlineData(1, GameManager.GameMode.ExpertMode)]
    [InlineData(2, GameManager.GameMode.ExpertMode)]
    public void StoredGameModeSelectsDifficultyAndToggle(int stored, GameManager.GameMode expected)
    {
        var store = new MemoryStore();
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
        Assert.Equal(new[] { "TestScreen" }, host.Screenshots.Requested);
        Assert.Contains("Capture ScreenShot", host.Log);
    }

    [Fact]
    public void MenuButtonsSwitchModesAndFillTheCurrentButton()
    {
        var host = new HeadlessHost();
        host.Step();
        var gm = GameManager.ins!;
        float Fill(Button b) => gm.buttonFillImages[b].FillAmount;
        host.Click(gm.rankingButton!);
        Assert.Equal(GameManager.Mode.RankingMode, gm.currentMode);
        Assert.True(gm.recordManager!.ActiveInHierarchy);
        Assert.False(gm.MenuDisplayUI!.ActiveInHierarchy);
        Assert.Equal(1f, Fill(gm.rankingButton!));
        Assert.Equal(gm.mainMenuButtonFillAmount, Fill(gm.mainMenuButton!));
        host.Click(gm.storeButton!);
        Assert.Equal(GameManager.Mode.StoreMode, gm.currentMode);
        Assert.False(gm.recordManager.ActiveInHierarchy);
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
        Assert.InRange(text.Color.a, 100, 155);
        host.Step(62);
        Assert.False(text.Owner.ActiveSelf);
    }
}

public class LocalizationTests
{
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
        Assert.Empty(en.Keys.Except(ko.Keys));
        Assert.Empty(ko.Keys.Except(en.Keys));
    }

    [Theory]
    [InlineData("{ \"items\": [ {\"key\": \"a\", \"value\": \"x\"} ", "not valid JSON")]
    [InlineData("{ \"things\": [] }", "no \"items\" array")]
    [InlineData("{ \"items\": [ {\"key\": \"a\"} ] }", "item 0 needs")]
    [InlineData("{ \"items\": [ {\"key\": \"a\", \"value\": \"x\"}, {\"key\": \"a\", \"value\": \"y\"} ] }", "\"a\" appears twice")]
    public void BadLanguageFilesStopWithAMessageNamingTheFile(string text, string expected)
    {
        var e = Assert.Throws<DataException>(() => LocalizationManager.Parse(text, "English.json"));
        Assert.Contains("English.json", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void AMissingLanguageFileStopsStartUp()
    {
        var dir = Directory.CreateTempSubdirectory();
        try
        {
            var e = Assert.Throws<DataException>(() => new HeadlessHost(assetsFolder: dir.FullName));
            Assert.Contains("English.json", e.Message);
        }
        finally { dir.Delete(true); }
    }
}

public class CardDefinitionTests
{
    private static CardData Def(string id, string name, CardData.CardEffect effect = CardData.CardEffect.None) =>
        new() { cardID = id, name = name, cardEffect = effect };

    [Fact]
    public void FindCardDataTakesTheLastMatchAndEnemyWins()
    {
        var world = new World(TestServices.Create());
        var cat = world.CreateObject("Catalogue").AddComponent(new CardDataManager());
        cat.playerCardDataList.AddRange(new[] { Def("HU01", "first"), Def("SC01", "scorer"), Def("HU01", "second") });
        cat.enemyCardDataList.Add(Def("SC01", "enemy"));
        Assert.Equal("second", PlayerManager.FindCardData(cat, "HU01").name);
        Assert.Equal("enemy", PlayerManager.FindCardData(cat, "SC01").name);
        var blank = PlayerManager.FindCardData(cat, "hu01");
        Assert.Null(blank.cardID);
        Assert.Null(blank.image);
        Assert.Equal(CardData.CardEffect.None, blank.cardEffect);
        Assert.Equal(CardData.PlayType.None, blank.playType);
        Assert.Equal(CardData.Timing.None, blank.timing);
    }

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
        Assert.Equal((0, 0), (d.Var1st(0), d.Var2nd(0)));
        Assert.Equal((1, 2), (d.Var1st(CardData.SkillLevelOf(3)), d.Var2nd(CardData.SkillLevelOf(3))));
        Assert.Equal((9, 8), (d.Var1st(CardData.SkillLevelOf(16)), d.Var2nd(CardData.SkillLevelOf(16))));
    }

    [Theory]
    [InlineData("{\"cards\": [ {\"cardID\": \"X\", \"playType\": \"Sometimes\"} ]}", "X: playType")]
    [InlineData("{\"cards\": [ {\"cardID\": \"X\", \"colour\": 1} ]}", "X: colour")]
    [InlineData("{\"cards\": [ {\"cardID\": \"X\", \"emojiID\": \"many\"} ]}", "X: emojiID")]
    [InlineData("[1, 2]", "(file): cards")]
    [InlineData("{\"cards\": [", "not valid JSON")]
    public void BadCardDataNamesFileEntryAndField(string text, string expected)
    {
        var e = Assert.Throws<DataException>(() => CatalogueLoader.Parse(text, "data/cards_player.json"));
        Assert.Contains("data/cards_player.json", e.Message);
        Assert.Contains(expected, e.Message);
    }
}

public class BoardGeometryTests
{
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
        var expected = new (int, int)[]
        {
            (-2, 0), (-2, 1), (-2, 2), (-1, -1), (-1, 0), (-1, 1), (-1, 2), (0, -2), (0, -1), (0, 0),
            (0, 1), (0, 2), (1, -2), (1, -1), (1, 0), (1, 1), (2, -2), (2, -1), (2, 0),
        };
        Assert.Equal(expected.Select(p => new GridIndex(p.Item1, p.Item2)), board.allTileXyList);
        Assert.Equal(19, board.boardTileCardList.Count);
        Assert.Equal("(-2,0)", board.boardTileCardList[0].Owner.Name);
        Assert.Equal("(2,0)", board.boardTileCardList[^1].Owner.Name);
        Assert.Equal(board.allTileXyList, board.boardTileCardList.Select(t => t.xyIndex));
        Assert.Equal("CardPoolTile", board.cardPoolTile!.Owner.Name);
        Assert.Equal("DiscardPileTile", board.discardPileTile!.Owner.Name);
        Assert.False(board.IsOnBoard(board.cardPoolPositionXY));
        Assert.False(board.IsOnBoard(board.discardPilePositionXY));
    }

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

    [Theory]
    [InlineData(0, 0, 1, -1, 1)]
    [InlineData(0, 0, 1, 1, 2)]
    [InlineData(-2, 0, 2, 0, 4)]
    public void Distance(int ax, int ay, int bx, int by, int d) => Assert.Equal(d, GridIndex.Distance(new(ax, ay), new(bx, by)));

    [Fact]
    public void EntryEdgesMatchTheirRules()
    {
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
            Assert.Equal(HexGeometry.CellsInOrder().Where(rules[d]), edge);
        }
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
        Assert.Equal(2, board.CheckAvailableGrid());
        var two = board.RandomPositionList(5);
        Assert.Equal(2, two.Count);
        Assert.Equal(new HashSet<GridIndex> { tiles[17].xyIndex, tiles[18].xyIndex }, two.ToHashSet());
        board.cardBoardDic[tiles[17]] = tiles[17].xyIndex;
        board.cardBoardDic[tiles[18]] = tiles[18].xyIndex;
        Assert.Equal(GridIndex.NoFreeCell, board.RandomPosition());
        Assert.Empty(board.RandomPositionList(3));
        Assert.Equal(0, board.CheckAvailableGrid());
    }

    [Fact]
    public void DarkenAllAroundTargetDimsEveryOtherCard()
    {
        var board = Board();
        var cards = board.boardTileCardList.Take(4).ToList();
        board.cardBoardList.AddRange(cards);
        board.DarkenAllAroundTarget(cards[1]);
        Assert.False(cards[1].grayEffectSprite!.ActiveSelf);
        Assert.All(cards.Where(c => c != cards[1]), c => Assert.True(c.grayEffectSprite!.ActiveSelf));
    }
}
