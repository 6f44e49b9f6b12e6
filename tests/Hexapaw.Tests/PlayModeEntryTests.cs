using Hexapaw.Game.Board;
using Hexapaw.Game.Hosting;
using Hexapaw.Game.Shell;

namespace Hexapaw.Tests;

public class PlayModeEntryTests
{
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
        gm.MissionMode();
        gm.PlayMode();
        Assert.True(gm.isMissionIncluded);
        Assert.Equal(GameManager.Mode.PlayMode, gm.currentMode);
        gm.RestartPlayMode();
        Assert.True(gm.isMissionIncluded);
        Assert.True(gm.isRestart);
        gm.SwitchModeByMission();
        Assert.Equal(GameManager.Mode.MissionMode, gm.currentMode);
        Assert.False(gm.isMissionIncluded);
        Assert.False(gm.isRestart);
    }

    [Fact]
    public void SettingsInPlayShowTheBoardPanelAndLockCards()
    {
        var (host, gm) = Started();
        gm.StartAdventure();
        host.RunUntil(() => gm.isGameStart);
        gm.ClickSettingButton();
        var board = BoardManager.ins!;
        Assert.True(board.settingPanelUI!.ActiveInHierarchy);
        Assert.True(board.cardPoolTile!.IsCardOn);
        gm.ClickSettingButton();
        Assert.False(board.settingPanelUI.ActiveInHierarchy);
        Assert.True(board.cardPoolTile.IsCardOn);
        _ = host;
    }
}
