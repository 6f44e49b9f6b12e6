using Hexapaw.Engine;
using Hexapaw.Game.Collection;
using Hexapaw.Game.Definitions;
using Hexapaw.Game.Movement;
using Hexapaw.Game.Services;
using Hexapaw.Game.Shell;

namespace Hexapaw.Game.Cards;

/// <summary>What one press in the deck editor did.</summary>
public enum EditorPressResult
{
    /// <summary>Ignored, or nothing exchanged (the earlier selection stays).</summary>
    Nothing,
    /// <summary>An earlier selected card moved into the pressed empty slot.</summary>
    MovedIntoSlot,
    /// <summary>An inventory card and a deck card changed places.</summary>
    SwappedWithInventory,
    /// <summary>Two deck cards changed places.</summary>
    SwappedInDeck,
    /// <summary>The pressed card was selected (unless locked) and the preview opened.</summary>
    Selected,
    /// <summary>The pressed card was selected already; it was deselected and the preview closed.</summary>
    Deselected,
}

/// <summary>The press rules of the deck editor: selecting a card, moving it between the deck's eight
/// slots and the inventory, and swapping two cards. The lists and the screen's own work (redrawing the
/// inventory, the containers the cards live under) are given by the deck editor screen.</summary>
public sealed class DeckEditorPress
{
    /// <summary>The selected deck: eight entries, null for an empty slot.</summary>
    public Func<List<Card?>> deck = () => DeckManager.ins?.currentDeckCardList ?? new List<Card?>();
    /// <summary>The eight slot tiles, in slot order.</summary>
    public Func<List<Card>> slots = () => DeckManager.ins?.deckBoardTileList ?? new List<Card>();
    /// <summary>The cards of the inventory, in inventory order.</summary>
    public Func<List<Card>> inventory = () => InventoryManager.ins?.inventoryCardList ?? new List<Card>();
    /// <summary>Redraws the inventory at a page.</summary>
    public Action<int>? refreshInventory = page => InventoryManager.ins?.RefreshInventory(page);
    /// <summary>Puts a card under the deck's card container.</summary>
    public Action<Card> putUnderDeck = c => c.Owner.SetParent(DeckManager.ins?.deckCardListTrans, keepWorldPosition: true);
    /// <summary>Puts a card under the inventory's card container.</summary>
    public Action<Card>? putUnderInventory = c => c.Owner.SetParent(InventoryManager.ins?.inventoryCardListTrans, keepWorldPosition: true);
    /// <summary>Saves the selected deck.</summary>
    public Action saveDeck = () => DeckManager.ins?.SaveDeckCardDataList();

    public const float MoveTime = 0.2f;

    /// <summary>The editor's glides under way, each with the way to put its cards where it takes them.</summary>
    private readonly List<(Routine glide, Action land)> glides = new();

    /// <summary>A card of the editor is still on its way. One flag cannot say so: two glides overlap, and
    /// the first to land clears it.</summary>
    public bool IsGliding
    {
        get
        {
            glides.RemoveAll(g => g.glide.IsDone);
            return glides.Count > 0;
        }
    }

    /// <summary>Ends every glide under way with its cards where it was taking them. A card placed at once
    /// (a page turned, a deck changed, a card sent back) is then not pulled on by an older glide.</summary>
    public void LandGlides()
    {
        if (glides.Count == 0) return;
        foreach (var (glide, land) in glides)
        {
            if (glide.IsDone) continue;
            glide.Owner.StopRoutine(glide);
            land();
        }
        glides.Clear();
        if (GameManager.ins != null) GameManager.ins.isRoutineFinish = true;
    }

    private static bool IsSlotTile(Card c) => c.cardData == null || c.cardData.cardType == CardData.CardType.Tile;

    /// <summary>Handles a press on <paramref name="card"/> in the deck editor.</summary>
    public EditorPressResult Press(Card card)
    {
        var gm = GameManager.ins;
        if (gm == null) return EditorPressResult.Nothing;
        var deckList = deck();
        var inventoryList = inventory();
        var other = Selected(card, deckList, inventoryList);
        if (other != null) return PressWithSelection(gm, card, other, deckList, inventoryList);

        if (IsSlotTile(card))
        {
            card.IsClicked = false;
            return EditorPressResult.Nothing;
        }
        if (card.IsClicked)
        {
            card.IsClicked = false;
            Play(AudioManager.ins?.closingPreviewClip);
            gm.HidePreview();
            return EditorPressResult.Deselected;
        }
        if (!card.IsLocked) card.IsClicked = true;
        Play(AudioManager.ins?.openingPreviewClip);
        gm.ShowPreview(card);
        return EditorPressResult.Selected;
    }

    /// <summary>The first other selected card of the deck or the inventory.</summary>
    private static Card? Selected(Card card, List<Card?> deckList, List<Card> inventoryList)
    {
        foreach (var c in deckList)
        {
            if (c != null && c != card && c.IsClicked) return c;
        }
        foreach (var c in inventoryList)
        {
            if (c != card && c.IsClicked) return c;
        }
        return null;
    }

    private EditorPressResult PressWithSelection(GameManager gm, Card card, Card other, List<Card?> deckList, List<Card> inventoryList)
    {
        bool otherInDeck = deckList.Contains(other);
        EditorPressResult result;
        if (IsSlotTile(card))
        {
            int slot = slots().IndexOf(card);
            if (slot < 0 || slot >= deckList.Count) return EditorPressResult.Nothing;
            card.IsClicked = false;
            other.IsClicked = false;
            var slotPosition = card.Owner.Position;
            if (!otherInDeck)
            {
                deckList[slot] = other;
                card.IsCardOn = true;
                inventoryList.Remove(other);
                refreshInventory?.Invoke(0);
                putUnderDeck(other);
                other.whereInDeckEditor = WhereInEditor.Deck;
            }
            else
            {
                int old = deckList.IndexOf(other);
                deckList[slot] = other;
                deckList[old] = null;
                card.IsCardOn = true;
                other.SetTileCardOut();
            }
            other.xyIndex = card.xyIndex;
            // After the inventory is redrawn, which lands the glides before it.
            Glide(other, slotPosition);
            result = EditorPressResult.MovedIntoSlot;
        }
        else if (!otherInDeck)
        {
            int mine = deckList.IndexOf(card);
            if (mine < 0) return EditorPressResult.Nothing;
            card.IsClicked = false;
            other.IsClicked = false;
            Switch(card, other);
            putUnderDeck(other);
            putUnderInventory?.Invoke(card);
            deckList[mine] = other;
            int at = inventoryList.IndexOf(other);
            if (at >= 0) inventoryList[at] = card;
            other.whereInDeckEditor = WhereInEditor.Deck;
            card.whereInDeckEditor = WhereInEditor.Inventory;
            result = EditorPressResult.SwappedWithInventory;
        }
        else
        {
            int mine = deckList.IndexOf(card);
            if (mine < 0) return EditorPressResult.Nothing;
            Switch(card, other);
            int theirs = deckList.IndexOf(other);
            deckList[mine] = other;
            deckList[theirs] = card;
            card.IsClicked = false;
            other.IsClicked = false;
            result = EditorPressResult.SwappedInDeck;
        }
        saveDeck();
        gm.HidePreview();
        return result;
    }

    /// <summary>The card glides to <paramref name="to"/> (keeping its depth).</summary>
    public void Glide(Card card, WorldPoint to, int sound = 1, float time = MoveTime)
    {
        var mb = MovingBoard.ins;
        to = to with { z = card.Owner.Position.z };
        if (mb == null || card.Owner.IsDestroyed)
        {
            card.Owner.Position = to;
            return;
        }
        var glide = card.StartRoutine(mb.MoveCardRoutine(card, to, time, sound));
        glides.Add((glide, () =>
        {
            if (!card.Owner.IsDestroyed) card.Owner.Position = to;
        }
        ));
    }

    /// <summary>The two cards change places and cells, travelling together as two cards swapped on the board do.</summary>
    private void Switch(Card a, Card b)
    {
        var pm = Effects.PlayerManager.ins;
        var (pa, pb) = (a.Owner.Position, b.Owner.Position);
        if (pm != null && !pm.Owner.IsDestroyed && MovingBoard.ins != null)
        {
            var glide = pm.StartRoutine(pm.SwitchXyPositionRoutine(a, b, MoveTime));
            glides.Add((glide, () =>
            {
                if (!a.Owner.IsDestroyed) a.Owner.Position = pb;
                if (!b.Owner.IsDestroyed) b.Owner.Position = pa;
                (a.xyIndex, b.xyIndex) = (b.xyIndex, a.xyIndex);
            }
            ));
            return;
        }
        (a.Owner.Position, b.Owner.Position) = (pb, pa);
        (a.xyIndex, b.xyIndex) = (b.xyIndex, a.xyIndex);
    }

    private static void Play(AudioClip? clip) => AudioManager.ins?.PlayEffectAudioSource(clip);
}
