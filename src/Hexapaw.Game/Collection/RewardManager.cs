using Hexapaw.Engine;
using Hexapaw.Game.Definitions;
using Hexapaw.Game.Shell;

namespace Hexapaw.Game.Collection;

/// <summary>The reward balance and the price of the next unlock. At start it marks every card's
/// availability in the store, which the deck editor then reads.</summary>
public sealed class RewardManager : Component
{
    [ThreadStatic] public static RewardManager? ins;

    public SceneObject? rewardCountUI;
    public Label? RewardCountText;
    /// <summary>The balance. The store holds it, so a change that a failed batch undid is undone here too.</summary>
    public int rewardCount
    {
        get => IsAttached ? World.Store.GetInt(SavedKeys.RewardCount, 0) : 0;
        set => World.Store.SetInt(SavedKeys.RewardCount, value);
    }
    /// <summary>Price of the next unlock; the authored value is the price of the first.</summary>
    public int unlockCost = 100;
    public int incrementalUnlockCost = 50;

    private bool refreshed;

    protected override void Awake() => ins = this;

    protected override void OnDestroy()
    {
        if (ins == this) ins = null;
    }

    protected override void Start()
    {
        RefreshUnlockedCardOnce();
        DeckManager.ins?.SetUp();
    }

    /// <summary>Runs <see cref="RefreshUnlockedCard"/> the first time it is asked for.</summary>
    public void RefreshUnlockedCardOnce()
    {
        if (refreshed) return;
        refreshed = true;
        RefreshUnlockedCard();
    }

    /// <summary>Reads the balance, writes every card's availability and rebuilds the unlock count and price.</summary>
    public void RefreshUnlockedCard()
    {
        var store = World.Store;
        ShowBalance(rewardCount);
        var catalogue = CardDataManager.ins?.playerCardDataList;
        store.RunBatch(() =>
        {
            store.SetInt(SavedKeys.NumOfUnlocked, 0);
            if (catalogue == null) return;
            foreach (var def in catalogue)
            {
                if (def.cardID == null) continue;
                if (def.isEntryCard) store.SetString(def.cardID, SavedKeys.Entry);
                else if (store.GetString(def.cardID) != SavedKeys.Unlocked) store.SetString(def.cardID, SavedKeys.Locked);
                else
                {
                    store.SetInt(SavedKeys.NumOfUnlocked, store.GetInt(SavedKeys.NumOfUnlocked) + 1);
                    unlockCost += incrementalUnlockCost;
                }
            }
        });
    }

    public void ShowBalance(int value)
    {
        if (RewardCountText != null) RewardCountText.Text = value.ToString();
    }

    /// <summary>True when the balance pays for the next unlock.</summary>
    public bool CanAffordUnlock => rewardCount >= unlockCost;

    /// <summary>Shown in the deck editor and the store; elsewhere it is shown only while a change is counted.</summary>
    public static bool KeepsBalanceShown(GameManager gm) =>
        gm.currentMode is GameManager.Mode.DeckEditorMode or GameManager.Mode.StoreMode;
}
