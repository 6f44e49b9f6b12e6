using Hexapaw.Game.Definitions;
using Hexapaw.Game.Missions;

// Where the rest of the game reports to the missions and asks them for the mission in play.

namespace Hexapaw.Game.Movement
{
    public static partial class EnemyHooks
    {
        static partial void OnCountMissionGoals(ref int left) => left = MissionManager.PruneGoals();

        static partial void OnMissionCleared() => MissionManager.ins?.MissionCleared();
    }
}

namespace Hexapaw.Game.Shell
{
    public partial class GameManager
    {
        partial void LoadCurrentAdventurePageHook() => MissionManager.ins?.LoadCurrentAdventurePage();

        partial void ReportStarsToMissions(int stars)
        {
            if (stars > 0) MissionManager.ins?.MissionCheck("Total", "Score", stars);
        }

        /// <summary>Plays the day after the one just played; after the last day there is none, and the way
        /// leads back to the list.</summary>
        public void StartNextDay()
        {
            if (MissionManager.ins?.AdvanceToNextDay() == true) PlayMode();
            else SwitchModeByMission();
        }

        partial void ReplaceMissionInventoryCardHook() => MissionEditor.ins?.ReplaceMissionInventoryCard();
    }
}

namespace Hexapaw.Game.Board
{
    public partial class BoardManager
    {
        partial void ReportChainToMissions(int chain)
        {
            if (chain >= 2) MissionManager.ins?.MissionCheck("Total", "Chain", chain);
        }

        /// <summary>A mission's pool (the player's deck or its own cards) and its preset board.</summary>
        partial void MissionCardSetup()
        {
            var pm = Effects.PlayerManager.ins;
            var m = MissionManager.ins?.currentMissionUI?.missionData;
            if (pm == null || m == null) return;
            var defs = pm.playerDeckData.playerDeckCardDataList;
            defs.Clear();
            void Remember(CardData d)
            {
                if (!d.isEnemyCard && !defs.Contains(d)) defs.Add(d);
            }
            if (m.isConstructedDeck)
            {
                Collection.DeckManager.ins?.RefreshMainDeck();
                DeckLoop();
            }
            else
            {
                foreach (var s in m.missionStartingCardList)
                {
                    for (int i = 0; i < s.numOfCard; i++)
                    {
                        var d = pm.FindCardData(s.animalEnum.ToString());
                        Remember(d);
                        CreateNewCardInCardPool(d, cardPoolPosition, 1);
                    }
                }
            }
            foreach (var p in m.missionCardPropertyList)
            {
                var d = pm.FindCardData(p.puzzleCardID);
                Remember(d);
                CreateNewCardInBoard(d, p.cardXyIndex, p.puzzleCardLevel, p.cardStatus);
            }
        }
    }
}

namespace Hexapaw.Game.Cards
{
    public partial class Card
    {
        // Only a card in play carries its identifier to the goals; one still in the pool reports nothing.
        partial void ReportGrowthLevel(int value)
        {
            if (cardID != null && Board.BoardManager.ins?.cardBoardList.Contains(this) == true)
                MissionManager.ins?.MissionCheck(cardID, "ReachLevel", value);
        }

        partial void ReportVanished()
        {
            if (cardID != null) MissionManager.ins?.MissionCheck(cardID, "Vanished", 1);
        }
    }
}

namespace Hexapaw.Game.Effects
{
    public partial class PlayerManager
    {
        partial void ReportCleanse() => MissionManager.ins?.MissionCheck("Total", "Cleanse", 1);
    }
}
