using System.Collections;
using Hexapaw.Engine;
using Hexapaw.Game.Cards;
using Hexapaw.Game.Collection;
using Hexapaw.Game.Definitions;
using Hexapaw.Game.Movement;
using Hexapaw.Game.Services;

namespace Hexapaw.Game.Shell;

/// <summary>The preview panel's collection buttons (unlock, add to the deck, remove from the deck) and the
/// animated reward balance.</summary>
public partial class GameManager
{
    public const float RewardCountSeconds = 0.5f;
    public const float RewardShowSeconds = 2f;

    /// <summary>Hands the preview panel and the deck editor's press rules the inventory, the price and the
    /// collection actions.</summary>
    public void WireCollection()
    {
        deckEditorPress.inventory = () => InventoryManager.ins?.inventoryCardList ?? new List<Card>();
        deckEditorPress.refreshInventory = page => InventoryManager.ins?.RefreshInventory(page);
        deckEditorPress.putUnderInventory = c => c.Owner.SetParent(InventoryManager.ins?.inventoryCardListTrans, keepWorldPosition: true);
        unlockPrice = () => RewardManager.ins is { } r ? (r.unlockCost, r.rewardCount) : (0, 0);
        UnlockCardClicked += UnlockCard;
        AddFromInventoryClicked += AddPreviewedCardFromInventory;
        RemoveCardFromDeckClicked += RemovePreviewedCardFromDeck;
        PreviewPageTurned += card => InventoryManager.ins?.FindTargetCardInventoryPage(card);
    }

    private void RefreshPreview(Card card)
    {
        if (previewZoneTrans != null && previewZoneTrans.ActiveSelf) PreviewTargetCard(card);
    }

    public void HidePreviewPanel() => HidePreview();

    /// <summary>Selects the card unless it is locked (the preview's arrows call this).</summary>
    public void CheckUnlock(Card card)
    {
        if (!card.IsLocked) card.IsClicked = true;
    }

    /// <summary>Unlocks the previewed card with the reward balance.</summary>
    public void UnlockCard()
    {
        var card = currentPreviewedCard;
        var rewards = RewardManager.ins;
        if (card == null || rewards == null || !card.IsLocked || !rewards.CanAffordUnlock) return;
        PlayClip(Audio?.unlockCardClip);
        var store = World.Store;
        // The card, the count and the balance change together.
        store.RunBatch(() =>
        {
            card.IsLocked = false;
            if (card.cardID != null) store.SetString(card.cardID, SavedKeys.Unlocked);
            store.SetInt(SavedKeys.NumOfUnlocked, store.GetInt(SavedKeys.NumOfUnlocked) + 1);
            CheckUnlockCardAchievement();
            StartRoutine(AnimateRewardCountRoutine(-rewards.unlockCost));
            rewards.unlockCost += rewards.incrementalUnlockCost;
        });
        RefreshPreview(card);
        // The animal comes out of its lock with a bump and a burst of stars.
        if (PreviewFace != null)
        {
            Pop.Bump(PreviewFace.Owner, 1.15f);
            Sparkles.Burst(PreviewFace.Owner, 0, 0, 330, 70, Board.PlayScreen.ChainColor, 14);
        }
    }

    /// <summary>Changes the balance by <paramref name="count"/>, stores it and counts the shown number to it.</summary>
    public IEnumerator AnimateRewardCountRoutine(int count)
    {
        var rewards = RewardManager.ins;
        if (count == 0) yield break;
        if (rewards == null)
        {
            World.Store.SetInt(SavedKeys.RewardCount, SavedKeys.AddSaturated(World.Store.GetInt(SavedKeys.RewardCount), count));
            yield break;
        }
        int from = rewards.rewardCount;
        rewards.rewardCount = SavedKeys.AddSaturated(from, count);
        PlayClip(Audio?.rewardGainClip);
        rewards.rewardCountUI.Show();
        var label = rewards.RewardCountText;
        int to = rewards.rewardCount;
        float elapsed = 0;
        while (label != null && elapsed < RewardCountSeconds)
        {
            elapsed += World.DeltaTime;
            float t = Math.Clamp(elapsed / RewardCountSeconds, 0, 1);
            rewards.ShowBalance((int)MathF.Round(from + (to - from) * t));
            float pulse = 1 + 0.25f * MathF.Sin(t * MathF.PI);
            label.Owner.LocalScale = new WorldPoint(pulse, pulse, 1);
            yield return null;
        }
        if (label != null) label.Owner.LocalScale = WorldPoint.One;
        rewards.ShowBalance(rewards.rewardCount);
        yield return Wait.Seconds(RewardShowSeconds);
        if (!RewardManager.KeepsBalanceShown(this)) rewards.rewardCountUI.Hide();
    }

    /// <summary>Moves the previewed inventory card into the first empty slot and previews the next inventory card.</summary>
    public void AddPreviewedCardFromInventory()
    {
        var card = currentPreviewedCard;
        var dm = DeckManager.ins;
        var inventory = InventoryManager.ins;
        if (card == null || dm == null || inventory == null || card.IsLocked) return;
        int a = inventory.inventoryCardList.IndexOf(card);
        int slot = dm.currentDeckCardList.IndexOf(null);
        if (a < 0 || slot < 0) return;
        card.IsClicked = false;
        card.Owner.SetParent(dm.deckBoardTileTrans, keepWorldPosition: true);
        card.whereInDeckEditor = WhereInEditor.Deck;
        dm.currentDeckCardList[slot] = card;
        var tile = slot < dm.deckBoardTileList.Count ? dm.deckBoardTileList[slot] : null;
        if (tile != null)
        {
            card.xyIndex = tile.xyIndex;
            tile.IsCardOn = true;
        }
        inventory.inventoryCardList.Remove(card);
        var target = tile != null ? tile.Owner.Position : card.Owner.Position;
        dm.SaveDeckCardDataList();
        inventory.LoadInventoryCardList();
        inventory.RefreshInventory(inventory.currentInventoryPage);
        // After the redraw, which lands the glides before this one.
        deckEditorPress.Glide(card, target with { z = 0 });
        var next = NextPreviewAfter(inventory, Math.Min(a, inventory.inventoryCardList.Count - 1));
        ShowInPreview(next);
    }

    /// <summary>Moves the previewed deck card back to the inventory and previews the next filled slot after it.</summary>
    public void RemovePreviewedCardFromDeck()
    {
        var card = currentPreviewedCard;
        var dm = DeckManager.ins;
        var inventory = InventoryManager.ins;
        if (card == null || dm == null || inventory == null) return;
        int s = dm.currentDeckCardList.IndexOf(card);
        if (s < 0) return;
        PlayClip(Audio?.removeFromDeckClip);
        dm.RemoveCardFromDeck(card);
        dm.SaveDeckCardDataList();
        inventory.LoadInventoryCardList();
        inventory.RefreshInventory(inventory.currentInventoryPage);
        Card? next = null;
        for (int k = s + 1; k < dm.currentDeckCardList.Count && next == null; k++) next = dm.currentDeckCardList[k];
        next ??= inventory.inventoryCardList.FirstOrDefault();
        ShowInPreview(next);
    }

    private static Card? NextPreviewAfter(InventoryManager inventory, int index) =>
        index >= 0 && index < inventory.inventoryCardList.Count ? inventory.inventoryCardList[index] : null;

    private void ShowInPreview(Card? next)
    {
        if (next == null)
        {
            HidePreviewPanel();
            return;
        }
        currentPreviewedCard = next;
        if (!next.IsLocked) next.IsClicked = true;
        RefreshPreview(next);
    }
}
