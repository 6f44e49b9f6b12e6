using Hexapaw.Engine;
using Hexapaw.Game.Definitions;
using Hexapaw.Game.Shell;

namespace Hexapaw.Game.Shell
{
    /// <summary>The twelve achievements: earned here first and kept in the store (0 not earned, 1 earned,
    /// 2 sent), sent to the game service whenever the player is signed in.</summary>
    public partial class GameManager
    {
        public const int NotEarned = 0, Earned = 1, Sent = 2;
        public const int UnlocksForAnimalMaster = 32;
        public const int MissionsForAllResearch = 16;

        private static readonly int[] ChainThresholds = { 50, 30, 20, 10, 5 };
        private static readonly int[] StarThresholds = { 500, 300, 200, 100, 50 };

        /// <summary>Set when a sign-in succeeds; it lasts until the game is closed.</summary>
        public bool loginSuccessful;

        public GameServiceIds serviceIds = new();

        private IGameServices Services => World.Services.GameServices;

        public static string ChainKey(int threshold) => "reach" + threshold + "Chain";
        public static string StarKey(int threshold) => "reach" + threshold + "Star";
        private static readonly string[] ChainKeys = Array.ConvertAll(ChainThresholds, ChainKey);
        private static readonly string[] StarKeys = Array.ConvertAll(StarThresholds, StarKey);
        public const string UnlockKey = "Unlock40Animals";
        public const string ResearchKey = "completeAllResearch";

        /// <summary>The common step: a new achievement is stored as earned, and sent at once when signed in.</summary>
        private void Award(string stateKey)
        {
            var store = World.Store;
            if (store.GetInt(stateKey) != NotEarned) return;
            store.SetInt(stateKey, Earned);
            AnnounceAchievement(stateKey);
            if (!loginSuccessful) return;
            Services.UnlockAchievement(serviceIds.AchievementId(stateKey));
            store.SetInt(stateKey, Sent);
        }

        /// <summary>The notice of a new achievement, built on top of the canvas the first time it is needed.</summary>
        public AchievementToast? achievementToast;

        private void AnnounceAchievement(string stateKey)
        {
            var canvas = MenuButtonUI?.Parent;
            if (canvas == null) return;
            if (achievementToast == null || achievementToast.Owner.IsDestroyed) achievementToast = AchievementToast.Build(canvas);
            achievementToast.Show(LocalText("achievement_toast"), LocalText("achievement_" + stateKey + "_name"));
        }

        private static string LocalText(string key) => Hexapaw.Game.Services.LocalizationManager.ins?.GetLocalizedValue(key) ?? key;

        public void CheckChainAchievement(int value)
        {
            var store = World.Store;
            // Asked at every link of a chain: the saved progress is written only when something changes.
            if (store.GetInt(SavedKeys.HighestChain, 0) >= value && !AnyDue(ChainKeys, ChainThresholds, value)) return;
            store.RunBatch(() =>
            {
                if (store.GetInt(SavedKeys.HighestChain, 0) < value) store.SetInt(SavedKeys.HighestChain, value);
                for (int i = 0; i < ChainThresholds.Length; i++)
                {
                    if (value >= ChainThresholds[i]) Award(ChainKeys[i]);
                }
            });
        }

        /// <summary>Whether <paramref name="value"/> reaches a threshold whose achievement is not earned yet.</summary>
        private bool AnyDue(string[] keys, int[] thresholds, int value)
        {
            var store = World.Store;
            for (int i = 0; i < thresholds.Length; i++)
            {
                if (value >= thresholds[i] && store.GetInt(keys[i]) == NotEarned) return true;
            }
            return false;
        }

        public void CheckStarAchievement(int value)
        {
            // Asked at every change of the stars: the saved progress is written only when one is earned.
            if (!AnyDue(StarKeys, StarThresholds, value)) return;
            World.Store.RunBatch(() =>
            {
                for (int i = 0; i < StarThresholds.Length; i++)
                {
                    if (value >= StarThresholds[i]) Award(StarKeys[i]);
                }
            });
        }

        /// <summary>
        /// 32 unlocks, or every card that can be unlocked when the catalogue holds fewer: an award that
        /// no player can reach would only be a broken promise on the achievements panel.
        /// </summary>
        public static int UnlocksNeededForAnimalMaster()
        {
            var catalogue = CardDataManager.ins?.playerCardDataList;
            if (catalogue == null) return UnlocksForAnimalMaster;
            int unlockable = catalogue.Count(d => d.cardID != null && !d.isEntryCard);
            return unlockable == 0 ? UnlocksForAnimalMaster : Math.Min(UnlocksForAnimalMaster, unlockable);
        }

        public void CheckUnlockCardAchievement()
        {
            var store = World.Store;
            if (store.GetInt(SavedKeys.NumOfUnlocked) >= UnlocksNeededForAnimalMaster() && store.GetInt(UnlockKey) == NotEarned)
                store.RunBatch(() => Award(UnlockKey));
        }

        public void CheckCompleteAllResearchAchievement()
        {
            var store = World.Store;
            if (store.GetInt(ResearchKey) == NotEarned && store.GetInt(SavedKeys.NumOfMissionCleared) == MissionsForAllResearch)
                store.RunBatch(() => Award(ResearchKey));
        }

        /// <summary>At the start of a game: sends every achievement earned while signed out.</summary>
        public void CheckAllAchievement()
        {
            if (!loginSuccessful) return;
            var store = World.Store;
            store.RunBatch(() =>
            {
                foreach (var key in SavedKeys.Achievements)
                {
                    if (store.GetInt(key) != Earned) continue;
                    Services.UnlockAchievement(serviceIds.AchievementId(key));
                    store.SetInt(key, Sent);
                }
            });
        }

        partial void ReportStars(int stars)
        {
            if (stars > 0) CheckStarAchievement(stars);
        }
    }
}

namespace Hexapaw.Game.Board
{
    public partial class BoardManager
    {
        partial void ReportChain(int chain)
        {
            if (chain >= 2) GameManager.ins?.CheckChainAchievement(chain);
        }

        partial void GameStarted() => GameManager.ins?.CheckAllAchievement();
    }
}
