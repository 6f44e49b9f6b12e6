/*
 * Drives the game in and out of play mode through a headless host, by calling GameManager
 * directly, pressing keys or clicking buttons, and checks the mode, the flags and which panels are
 * up. The usual path is to build a host on a store, step it through start-up, enter play, and run
 * until isGameStart is set before touching the board. GameManager.ins and BoardManager.ins are
 * static, so each test builds its own host first and reads them afterwards. Later classes cover
 * starting early, starting with no deck, and restarting after an interrupted card play.
 */
using Hexapaw.Game.Board;
using Hexapaw.Game.Hosting;
using Hexapaw.Game.Shell;

namespace Hexapaw.Tests;

public class PlayModeEntryTests
{
    /// <summary>
    /// Uses a store with a full deck, since play is refused without one, and reads GameManager.ins
    /// after the steps so that it belongs to this host.
    /// </summary>
    private static (HeadlessHost host, GameManager gm) Started()
    {
        var host = new HeadlessHost(store: CorePlay.TestDeck.FullDeckStore());
        host.Step(40);
        return (host, GameManager.ins!);
    }

    [Fact]
    public void EnteringPlayShowsTheBoardAndHidesTheMenus()
    {
        var (_, gm) = Started();
        gm.StartAdventure();
        Assert.Equal(GameManager.Mode.PlayMode, gm.currentMode);
        Assert.True(BoardManager.ins!.Owner.ActiveInHierarchy);
        Assert.False(gm.MenuButtonUI!.ActiveInHierarchy);
        Assert.False(gm.MenuDisplayUI!.ActiveInHierarchy);
        Assert.All(gm.modeButtonList, b => Assert.False(b.Interactable));
        Assert.False(gm.isMissionIncluded);

        // Leaving play goes back to where the game was entered from: the main menu here, because
        // isMissionIncluded is false, and the mission screen for a mission game.
        gm.SwitchModeByMission();
        Assert.Equal(GameManager.Mode.MainMode, gm.currentMode);
        Assert.False(BoardManager.ins.Owner.ActiveSelf);
        Assert.True(gm.MenuButtonUI.ActiveInHierarchy);
        Assert.All(gm.modeButtonList, b => Assert.True(b.Interactable));
    }

    [Fact]
    public void PlayFromTheMissionScreenIsAMissionGameAndRestartKeepsIt()
    {
        var (_, gm) = Started();
        // Order matters: PlayMode called from the mission screen is what sets isMissionIncluded,
        // whereas StartAdventure leaves it false.
        gm.MissionMode();
        gm.PlayMode();
        Assert.True(gm.isMissionIncluded);
        Assert.Equal(GameManager.Mode.PlayMode, gm.currentMode);
        gm.RestartPlayMode();
        Assert.True(gm.isMissionIncluded);
        Assert.True(gm.isRestart);
        gm.SwitchModeByMission();
        Assert.Equal(GameManager.Mode.MissionMode, gm.currentMode);
        // Both flags must be cleared on leaving, or the next ordinary game would begin as a
        // restarted mission.
        Assert.False(gm.isMissionIncluded);
        Assert.False(gm.isRestart);
    }

    [Fact]
    public void SettingsInPlayShowTheBoardPanelAndLockCards()
    {
        var (host, gm) = Started();
        gm.StartAdventure();
        // The settings are opened only once the deal is over, because opening them waits for a
        // board that is not busy.
        host.RunUntil(() => gm.isGameStart);
        gm.ClickSettingButton();
        var board = BoardManager.ins!;
        Assert.True(board.settingPanelUI!.ActiveInHierarchy);
        Assert.True(board.cardPoolTile!.IsCardOn);
        // The same call toggles: the first opened the panel, this one closes it.
        gm.ClickSettingButton();
        Assert.False(board.settingPanelUI.ActiveInHierarchy);
        Assert.True(board.cardPoolTile.IsCardOn);
        _ = host;
    }

    /// <summary>Escape opens the settings whatever panel is up; they must come over it, not hide behind it.</summary>
    [Theory]
    [InlineData("day preview")]
    [InlineData("lesson")]
    public void TheSettingsOpenOverAPanelThatIsAlreadyUp(string over)
    {
        HeadlessHost host;
        GameManager gm;
        // Each branch builds its own host and leaves a different panel open, so the shared part
        // below starts with something for the settings to cover.
        if (over == "day preview")
        {
            (host, gm) = Started();
            gm.MissionMode();
            Hexapaw.Game.Missions.MissionManager.ins!.missionList[0].Press();
            Assert.True(gm.isPreviewMode);
        }
        else
        {
            var p = new Tutorial.LessonPlayer();
            (host, gm) = (p.Host, p.Gm);
            gm.StartLesson(0, fromMainMenu: true);
            // Plays the lesson up to a point where it waits for the player, so its panel is up and
            // the board is idle when Escape is pressed.
            Assert.True(p.PlayUntilWaitingFor("moveType0", 7));
        }
        host.PressKey(Hexapaw.Engine.Key.Escape);
        Assert.True(gm.isSettingMode);
        var settings = gm.soundAndGamemodeOption!;
        foreach (var name in new[] { "Title", "CloseButton" })
        {
            var part = settings.Find(name)!;
            // Asks the interface what a press would reach at a point 2 units above the part's
            // position. The answer must be the settings object or something inside it; any other
            // owner means the older panel lies on top, and null means nothing there can be
            // pressed.
            var hit = host.World.InterfaceHit(new Hexapaw.Engine.Point2(part.Position.x, part.Position.y + 2));
            Assert.True(hit != null && (hit.Owner == settings || IsWithin(hit.Owner, settings)), $"the settings' {name} is under {hit?.Owner.Name}");
        }
    }

    /// <summary>The settings can stay open into a move (a lesson restarted from them starts with its board
    /// busy): they must close all the same, or nothing on screen can be pressed any more.</summary>
    [Fact]
    public void TheSettingsCloseWhileTheBoardIsBusy()
    {
        var (host, gm) = Started();
        gm.StartAdventure();
        Assert.True(host.RunUntil(() => gm.isGameStart));
        host.PressKey(Hexapaw.Engine.Key.Escape);
        Assert.True(gm.isSettingMode);
        // Set by hand to stand for a move in progress, so the close button is tried while the
        // board counts as busy.
        gm.isCardMoving = true;
        host.Click(gm.soundAndGamemodeOption!.Find("CloseButton")!.GetComponent<Hexapaw.Engine.Button>()!);
        Assert.False(gm.isSettingMode);
        Assert.False(gm.soundAndGamemodeOption.ActiveSelf);
        // Opening still waits for the board.
        host.PressKey(Hexapaw.Engine.Key.Escape);
        Assert.False(gm.isSettingMode);
    }

    /// <summary>
    /// Climbs the Parent chain from o until it meets root or runs out; o itself counts as within
    /// root when the two are the same object.
    /// </summary>
    private static bool IsWithin(Hexapaw.Engine.SceneObject o, Hexapaw.Engine.SceneObject root)
    {
        for (var p = o; p != null; p = p.Parent) if (p == root) return true;
        return false;
    }

    [Fact]
    public void TheInPlaySettingsRestartAFreshGame()
    {
        var (host, gm) = Started();
        gm.StartAdventure();
        host.RunUntil(() => gm.isGameStart);
        host.PressKey(Hexapaw.Engine.Key.W);
        host.RunUntil(() => !gm.isCardMoving);
        // Proves a move was counted before the restart; otherwise the zero at the end would also
        // hold if nothing had been reset.
        Assert.Equal(1, gm.move);
        gm.ClickSettingButton();
        var restart = BoardManager.ins!.settingPanelUI!.Find("RestartButton")!.GetComponent<Hexapaw.Engine.Button>()!;
        host.Click(restart);
        Assert.False(gm.isSettingMode);
        Assert.False(gm.soundAndGamemodeOption!.ActiveSelf);
        // isGameStart has to come true again before the count is read, so the zero belongs to the
        // newly dealt game.
        Assert.True(host.RunUntil(() => gm.isGameStart));
        Assert.Equal(GameManager.Mode.PlayMode, gm.currentMode);
        Assert.Equal(0, gm.move);
    }
}

public class EarlyStartTests
{
    [Fact]
    public void AGameStartedBeforeTheDeckIsFirstSavedIsDealtTheStoredDeck()
    {
        var store = new Hexapaw.Engine.MemoryStore();
        var assets = new Hexapaw.Engine.FolderAssets(Hexapaw.Engine.FolderAssets.Locate());
        var catalogue = Hexapaw.Game.Definitions.CatalogueLoader.Load(assets, Hexapaw.Game.Definitions.CatalogueLoader.PlayerFile);
        // Store returns null when it accepts the deck, so this stops the test early if one of the
        // eight card ids is refused.
        Assert.Null(Hexapaw.Game.Collection.DeckOption.Store(store, "HU01,HU02,SC01,SU01,CL01,MO01,SC02,KI01", catalogue));
        var host = new HeadlessHost(store: store);
        // Two steps instead of the usual 40 put the start of play inside start-up, before the deck
        // has been saved by the game itself.
        host.Step(2);
        GameManager.ins!.StartAdventure();
        Assert.True(host.RunUntil(() => GameManager.ins.isGameStart, 10));
        Assert.NotEmpty(BoardManager.ins!.cardBoardList);
        Assert.NotEmpty(BoardManager.ins.cardPoolList);
    }
}

public class StarterDeckTests
{
    [Fact]
    public void ANewPlayerFillsTheDeckWithStarterCardsAndCanPlay()
    {
        // No store is passed, so this player has no deck yet; StartAdventure must then leave the
        // game in the main menu.
        var host = new HeadlessHost();
        host.Step(40);
        var gm = GameManager.ins!;
        gm.StartAdventure();
        Assert.Equal(GameManager.Mode.MainMode, gm.currentMode);

        host.Click(gm.deckEditorButton!);
        var fill = gm.DeckEditor!.Find("FillStarterButton")!.GetComponent<Hexapaw.Engine.Button>()!;
        // The button's visibility is updated by a step, so one is run after opening the editor and
        // another after filling the deck, before each check.
        host.Step();
        Assert.True(fill.Owner.ActiveInHierarchy);
        host.Click(fill);
        var deck = Hexapaw.Game.Collection.DeckManager.ins!.currentDeckCardList;
        Assert.All(deck, c => Assert.True(c?.cardData?.isEntryCard));
        // Eight distinct ids show both that the deck is full and that no starter card was dealt
        // twice.
        Assert.Equal(8, deck.Select(c => c!.cardID).Distinct().Count());
        // Reads the first slot of deck 0 straight from the store, so the fill is known to be saved
        // and not just held in memory.
        Assert.Equal(deck[0]!.cardID, host.Store.GetString("0playerDeckCardNum_0"));
        host.Step();
        Assert.False(fill.Owner.ActiveInHierarchy);

        gm.MainMode();
        gm.StartAdventure();
        Assert.Equal(GameManager.Mode.PlayMode, gm.currentMode);
        Assert.True(host.RunUntil(() => gm.isGameStart, 10));
        Assert.NotEmpty(BoardManager.ins!.cardBoardList);
    }
}

public class RestartAfterAnInterruptedPlayTests
{
    [Fact]
    public void AGameThatEndedDuringACardPlayRestartsPlayable()
    {
        var store = new Hexapaw.Engine.MemoryStore();
        var assets = new Hexapaw.Engine.FolderAssets(Hexapaw.Engine.FolderAssets.Locate());
        Hexapaw.Game.Collection.DeckOption.Store(store, "SC02,SC03,KI04,SC05,CL02,GE02,SC09,EN01",
            Hexapaw.Game.Definitions.CatalogueLoader.Load(assets, Hexapaw.Game.Definitions.CatalogueLoader.PlayerFile));
        var host = new HeadlessHost(store: store);
        host.Step(40);
        var gm = GameManager.ins!;
        gm.StartAdventure();
        Assert.True(host.RunUntil(() => gm.isGameStart && !gm.isCardMoving, 10));
        // The game ends while a triggered card is being played.
        gm.isCardPlaying = true;
        // These flags are set by hand to freeze the game halfway through a card play. Nothing will
        // finish that play, so RestartPlayMode has to clear what it left behind or the new game
        // would refuse input.
        gm.isLockClick = true;
        gm.isTriggered = true;
        gm.isGameOver = true;
        gm.RestartPlayMode();
        Assert.True(host.RunUntil(() => gm.isGameStart && !gm.isCardMoving, 10));
        Assert.False(gm.isCardPlaying);
        Assert.False(gm.isTriggered);
        int before = gm.move;
        // A direction in which no card can move does not raise the count, so up to six are tried
        // and the loop ends at the first that does. If the restart had left input blocked, all six
        // would fail and the final check with them.
        for (int d = 0; d < 6 && gm.move == before; d++)
        {
            Hexapaw.Game.Movement.MovingBoard.ins!.TakeMoveType(d);
            host.RunUntil(() => !gm.isCardMoving, 5);
        }
        Assert.True(gm.move > before);
    }
}
