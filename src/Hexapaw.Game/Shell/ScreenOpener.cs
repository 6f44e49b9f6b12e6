using Hexapaw.Engine;

namespace Hexapaw.Game.Shell;

/// <summary>Opens a named screen once the menu has finished starting, as if the player had chosen it.</summary>
public sealed class ScreenOpener : Component
{
    public static readonly string[] Screens = { "deck", "missions", "rankings", "store", "play", "settings", "achievements", "leaderboard", "inventory2", "unlock", "editor", "mission-preview", "mission", "mission-cleared", "mission-goals", "play-settings" };

    /// <summary>The screens that open a day in play: a player of the window waits for that game and plays it.</summary>
    public static readonly string[] MissionScreens = { "mission", "mission-cleared", "mission-goals" };

    public string screen = "";

    /// <summary>True while a day is still to be opened in play.</summary>
    public bool OpensMission => MissionScreens.Contains(screen);
    private int waited;

    /// <summary>The frame, of the forty waited, at which a day about to be opened starts reading its pictures.</summary>
    private const int PreviewFrames = 20;

    public static ScreenOpener Attach(World world, string screen)
    {
        var o = world.CreateObject("ScreenOpener");
        o.KeepOnSceneLoad = true;
        return o.AddComponent(new ScreenOpener { screen = screen });
    }

    protected override void Update()
    {
        var gm = GameManager.ins;
        // The start-up routine saves the deck and shows the best score after half a second.
        if (gm == null) return;
        // A player reaches a day through its preview, which reads the day's pictures while it is up: a day
        // opened straight away gets them read as early.
        if (++waited == PreviewFrames && OpensMission && Missions.MissionManager.ins is { } mm && mm.currentMissionNum < Missions.MissionManager.Catalogue.Count)
            mm.ReadDayAhead(Missions.MissionManager.Catalogue[mm.currentMissionNum]);
        if (waited < 40) return;
        switch (screen)
        {
            case "deck": gm.DeckEditorMode(); break;
            case "missions": gm.MissionMode(); break;
            case "editor": gm.MissionEditorMode(); break;
            case "mission-preview":
                gm.MissionMode();
                Missions.MissionManager.ins?.PreviewCurrentMission();
                break;
            case "mission": Missions.MissionManager.ins?.StartMission(Missions.MissionManager.ins.currentMissionNum); break;
            case "mission-goals":
                // The next day in play with its tip read: the board and the goals of the head-up area.
                if (gm.currentMode != GameManager.Mode.PlayMode)
                {
                    Missions.MissionManager.ins?.StartMission(Missions.MissionManager.ins.currentMissionNum);
                    return;
                }
                if (Missions.MissionManager.ins?.missionTipUI?.ActiveSelf != true) return;
                Missions.MissionManager.ins.CloseMissionTip();
                Missions.MissionManager.ins.CloseMissionTip();
                break;
            case "mission-cleared":
                Missions.MissionManager.ins?.StartMission(Missions.MissionManager.ins.currentMissionNum);
                Missions.MissionManager.ins?.StageGoalsMet();
                break;
            case "rankings": gm.RankingMode(); break;
            case "store": gm.StoreMode(); break;
            // A game already in play (the autoplayer starts one itself) is not started a second time.
            case "play":
                if (gm.currentMode != GameManager.Mode.PlayMode) gm.StartAdventure();
                break;
            case "settings": gm.ClickSettingButton(); break;
            case "play-settings":
                // The settings of a game in play, once its opening cards have settled.
                if (gm.currentMode != GameManager.Mode.PlayMode)
                {
                    gm.StartAdventure();
                    return;
                }
                if (!gm.isGameStart || gm.isCardMoving) return;
                gm.ClickSettingButton();
                break;
            case "inventory2":
                gm.DeckEditorMode();
                Collection.InventoryManager.ins?.InventoryPageUpButtonClick();
                break;
            case "unlock":
                gm.DeckEditorMode();
                if (Collection.InventoryManager.ins?.inventoryCardList.FirstOrDefault(c => c.IsLocked) is { } locked)
                {
                    Collection.InventoryManager.ins.FindTargetCardInventoryPage(locked);
                    gm.ShowPreview(locked);
                }
                break;
            case "achievements":
                gm.RankingMode();
                Records.RecordManager.ins?.ShowAchievements();
                break;
            case "leaderboard":
                gm.RankingMode();
                Records.RecordManager.ins?.CheckOnlineRanking();
                break;
        }
        Owner.Destroy();
    }
}
