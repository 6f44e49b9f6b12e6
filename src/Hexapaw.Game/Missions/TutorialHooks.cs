using Hexapaw.Engine;
using Hexapaw.Game.Definitions;
using Hexapaw.Game.Missions;

// Where the rest of the game starts, ends and reports to the lessons.

namespace Hexapaw.Game.Missions
{
    public sealed partial class TutorialManager
    {
        /// <summary>The way out of a lesson midway: back to where the lesson was started from.</summary>
        public void LeaveLesson()
        {
            var gm = Shell.GameManager.ins;
            if (gm == null) return;
            bool toMainMenu = startedFromMainMenu;
            if (toMainMenu) gm.MainMode();
            else gm.MissionMode();
        }

        /// <summary>The settings panel's restart during a lesson starts the lesson again from its first order.</summary>
        public void RestartLesson()
        {
            var gm = Shell.GameManager.ins;
            int num = lessonMissionNum;
            if (gm == null || num < 0) return;
            bool fromMenu = startedFromMainMenu;
            gm.StartLesson(num, fromMenu);
        }

        /// <summary>The words the game reports about card levels, from a card in play whose level changed:
        /// "madeLevel3" when it reaches level 3 or more from below, "finishLevelUp" when it reaches the top
        /// level 16, "cardLevelUp" when its skill level rises.</summary>
        public static void GrowthChanged(int oldLevel, int newLevel)
        {
            if (Shell.GameManager.ins?.isTutorialMode != true) return;
            if (CardData.SkillLevelOf(newLevel) > CardData.SkillLevelOf(oldLevel)) Report("cardLevelUp");
            if (oldLevel < 16 && newLevel >= 16) Report("finishLevelUp");
            if (oldLevel < 3 && newLevel >= 3) Report("madeLevel3");
        }

        /// <summary>"2Chain", "3Chain", …: the chain has just grown to that length.</summary>
        public static void ChainChanged(int chain)
        {
            if (chain >= 2) Report(chain + "Chain");
        }

    }
}

namespace Hexapaw.Game.Shell
{
    public partial class GameManager
    {
        /// <summary>The main menu's offer of the lessons at first start.</summary>
        public SceneObject? tutorialOfferUI;

        /// <summary>Starts the lesson of the current mission: the board is cleared and the script takes over.
        /// A lesson is played like a mission game (the menus are put away and swipes are read), but its
        /// script, not the enemy, decides what happens on the board.</summary>
        public void StartTutorial()
        {
            var tm = TutorialManager.ins;
            bool mission = isMissionIncluded;
            isSettingMode = false;
            CurrentModeOut();
            isMissionIncluded = mission;
            deckManagerObject.Hide();
            isTutorialMode = true;
            Board.BoardManager.ins?.Owner.Show();
            tm?.Owner.Show();
            HideTutorialOffer();
            StopAllRoutines();
            Movement.MovingBoard.ins?.StopAllRoutines();
            Enemy.EnemyManager.ins?.ClearForNewGame();
            Enemy.EnemyManager.ins?.HideEnemy();
            foreach (var b in modeButtonList) b.Interactable = false;
            MenuButtonUI.Hide();
            MenuDisplayUI.Hide();
            rewardCountUI.Hide();
            missionTipUI.Hide();
            missionPreviewPanelUI.Hide();
            DreamCameTruePanelUI.Hide();
            GrayCurtainPanelUI.Hide();
            isPreviewMode = false;
            isCardPlaying = isTargeting = isTriggered = isLockClick = isSkipWait = false;
            isGameOver = false;
            isGameStart = false;
            isRestart = false;
            if (Movement.MovingBoard.ins != null) Movement.MovingBoard.ins.isDreamCameTrue = false;
            ResetCountersHook();
            currentMode = Mode.PlayMode;
            tm?.StartTutorial();
        }

        /// <summary>Makes a day the mission in play and starts its lesson.</summary>
        public void StartLesson(int missionNum, bool fromMainMenu)
        {
            var tm = TutorialManager.ins;
            if (tm == null || !TutorialManager.HasLesson(missionNum)) return;
            tm.requestedMissionNum = missionNum;
            tm.selectMission?.Invoke(missionNum);
            isMissionIncluded = true;
            tm.startedFromMainMenu = fromMainMenu;
            StartTutorial();
        }

        public void ShowTutorialOffer() => tutorialOfferUI?.SetActive(true);

        public void HideTutorialOffer() => tutorialOfferUI?.SetActive(false);

        partial void EndTutorialHook() => TutorialManager.ins?.EndLesson();

        partial void RestartLessonHook(ref bool restarted)
        {
            var tm = TutorialManager.ins;
            if (!isTutorialMode || tm == null || tm.lessonMissionNum < 0) return;
            tm.RestartLesson();
            restarted = true;
        }

        partial void OfferTutorialHook()
        {
            if (tutorialOfferUI != null) tutorialOfferUI.SetActive(TutorialScreen.OfferDue(World.Store));
        }
    }
}

namespace Hexapaw.Game.Movement
{
    public partial class MovingBoard
    {
        partial void SetTutorialWord(string word) => TutorialManager.Report(word);
    }
}

namespace Hexapaw.Game.Cards
{
    public partial class Card
    {
        partial void TutorialWord(string word) => TutorialManager.Report(word);
    }
}
