/*
 * Shows the cards that are not in the selected deck on a grid of places, one page at a time. Start
 * readies the decks, builds the places, collects the cards and shows page 0, in that order, since
 * each step reads what the one before it left. RefreshInventory does the paging: it sorts
 * inventoryCardList, parks its cards off screen and moves those of the wanted page onto the grid.
 * The page buttons and FindTargetCardInventoryPage choose a page number and leave the rest to it.
 */
using Hexapaw.Engine;
using Hexapaw.Game.Board;
using Hexapaw.Game.Cards;
using Hexapaw.Game.Services;
using Hexapaw.Game.Shell;

namespace Hexapaw.Game.Collection;

/// <summary>The cards outside the selected deck, a page at a time, unlocked cards first.</summary>
public sealed class InventoryManager : DeckEditor
{
    /// <summary>
    /// Each thread has its own instance here; Awake sets it, and code on another thread reads null.
    /// </summary>
    [ThreadStatic] public static InventoryManager? ins;

    public SceneObject? inventoryBoardTileTrans, inventoryCardListTrans;
    public Label? inventoryPageText;
    /// <summary>
    /// Filled row by row together with inventoryTilePositionList, so one index, j + Column * i,
    /// means the same place in both.
    /// </summary>
    public readonly List<Card> inventoryBoardTileList = new();
    public readonly List<WorldPoint> inventoryTilePositionList = new();
    /// <summary>
    /// The order matters: a card's index decides its page and place, and RefreshInventory sorts the
    /// list again before it uses the indices.
    /// </summary>
    public readonly List<Card> inventoryCardList = new();
    /// <summary>
    /// Counts from 0; the page label shows it plus 1.
    /// </summary>
    public int currentInventoryPage;
    /// <summary>
    /// The number of pages, not of cards; it is 0 when the inventory is empty.
    /// </summary>
    public int m_numberOfList;

    /// <summary>
    /// Four columns by three rows make a page of 12 places.
    /// </summary>
    public InventoryManager()
    {
        Column = 4;
        Row = 3;
    }

    /// <summary>Places on one page.</summary>
    public int PageSize => Column * Row;

    /// <summary>Where the cards that are not on the shown page wait, off screen.</summary>
    public WorldPoint ParkingSpot => ConvertToXYPosition(5, -5, 0);

    protected override void Awake()
    {
        ins = this;
        inventoryBoardTileTrans ??= Owner.AddChild("InventoryBoardTiles");
        inventoryCardListTrans ??= Owner.AddChild("InventoryCards");
    }

    protected override void OnDestroy()
    {
        // Clears the reference only while it still points here, so a manager that has replaced
        // this one stays registered.
        if (ins == this) ins = null;
    }

    protected override void Start()
    {
        // The decks must be set up first: LoadInventoryCardList sorts out the cards by reading the
        // deck manager's lists.
        DeckManager.ins?.SetUp();
        SetupInventoryBoard();
        LoadInventoryCardList();
        RefreshInventory(0);
    }

    public void SetupInventoryBoard()
    {
        if (tileCardPrefab == null) return;
        for (int i = 0; i < Row; i++)
        {
            for (int j = 0; j < Column; j++)
            {
                var tile = CreateDeckEditorTileCard(tileCardPrefab, new GridIndex(i, j));
                tile.xyIndex = new GridIndex(i, j);
                inventoryBoardTileList.Add(tile);
                // Recorded before the tile changes its parent; keepWorldPosition then leaves the
                // tile where it was.
                inventoryTilePositionList.Add(tile.Owner.Position);
                tile.Owner.Name = "inventoryBoardTile(" + i + "," + j + ")";
                tile.Owner.SetParent(inventoryBoardTileTrans, keepWorldPosition: true);
                // The inventory's places are backdrops only: a press goes to the card on them.
                if (tile.circleCollider2D != null) tile.circleCollider2D.Enabled = false;
            }
        }
    }

    /// <summary>
    /// Rebuilds the list from all cards less those in the selected deck and parks them. Nothing
    /// appears on the grid until RefreshInventory runs.
    /// </summary>
    public void LoadInventoryCardList()
    {
        // Cards placed here must not be pulled on by a glide still under way.
        GameManager.ins?.deckEditorPress.LandGlides();
        inventoryCardList.Clear();
        var dm = DeckManager.ins;
        if (dm == null) return;
        foreach (var card in dm.allCardList)
        {
            if (dm.currentDeckCardList.Contains(card)) continue;
            inventoryCardList.Add(card);
            card.Owner.SetParent(inventoryCardListTrans, keepWorldPosition: true);
            card.Owner.Position = ParkingSpot;
        }
    }

    public void RefreshInventory(int page)
    {
        GameManager.ins?.deckEditorPress.LandGlides();
        // Dividing as double keeps the part page: 25 cards on pages of 12 give 2.08, rounded up to
        // 3, where whole division would give 2.
        m_numberOfList = (int)Math.Ceiling(inventoryCardList.Count / (double)PageSize);
        foreach (var card in inventoryCardList)
        {
            if (card.IsClicked) card.IsClicked = false;
            card.xyIndex = new GridIndex(-1, -1);
        }
        // While a card is moving, the shown page, the list order and the card positions stay as
        // they are.
        if (GameManager.ins?.isCardMoving == true) return;
        currentInventoryPage = page;
        // Unlocked cards by identifier, then locked cards by identifier (both sorts are stable).
        var sorted = inventoryCardList
            .OrderBy(c => c.cardData?.cardID ?? "", StringComparer.Ordinal)
            .OrderBy(c => c.isLocked)
            .ToList();
        inventoryCardList.Clear();
        inventoryCardList.AddRange(sorted);
        if (inventoryPageText != null && LocalizationManager.ins != null)
            inventoryPageText.Text = LocalizationManager.ins.Format("inventory_pageText", page + 1, m_numberOfList);
        // Parking the whole list first clears the previous page, so the loop below has to place
        // just the cards of the new one.
        foreach (var card in inventoryCardList)
        {
            card.Owner.Position = ParkingSpot;
            card.whereInDeckEditor = WhereInEditor.Inventory;
        }
        for (int i = 0; i < Row; i++)
        {
            for (int j = 0; j < Column; j++)
            {
                // Row 2, column 3 on page 1 gives 3 + 4 * (2 + 1 * 3) = 23, the last of the
                // indices 12 to 23. An index past the end leaves its place empty, as on a last
                // page that is not full.
                int n = j + Column * (i + page * Row);
                if (n < 0 || n >= inventoryCardList.Count) continue;
                inventoryCardList[n].Owner.Position = ConvertToXYPosition(i, j, 0);
                inventoryCardList[n].xyIndex = new GridIndex(i, j);
            }
        }
    }

    private void HideTileHighlights()
    {
        foreach (var tile in inventoryBoardTileList) Card.SetShown(tile.tileAvailableEffectSprite, false);
    }

    public void InventoryPageUpButtonClick()
    {
        if (GameManager.ins?.isCardMoving == true) return;
        if (AudioManager.ins is { } audio) audio.PlayEffectAudioSource(audio.turningPageRightClip);
        HideTileHighlights();
        // Stops at the last page. With no cards the page count is 0 and this gives -1, which
        // Math.Max turns into page 0.
        int next = currentInventoryPage + 1 < m_numberOfList ? currentInventoryPage + 1 : m_numberOfList - 1;
        RefreshInventory(Math.Max(0, next));
    }

    public void InventoryPageDownButtonClick()
    {
        HideTileHighlights();
        if (GameManager.ins?.isCardMoving == true) return;
        if (AudioManager.ins is { } audio) audio.PlayEffectAudioSource(audio.turningPageLeftClip);
        if (currentInventoryPage == 0)
        {
            RefreshInventory(0);
            return;
        }
        int previous = currentInventoryPage - 1;
        // The list can have shrunk since the page was shown: from page 3 with two pages left,
        // previous is 2 and is cut to 1.
        if (previous > m_numberOfList - 1) previous = m_numberOfList - 1;
        RefreshInventory(Math.Max(0, previous));
    }

    /// <summary>Turns to the page that holds the card, and selects the previewed card when it is unlocked.</summary>
    public void FindTargetCardInventoryPage(Card card)
    {
        int index = inventoryCardList.IndexOf(card);
        // A card that is not in the inventory leads to page 0; index 13 leads to page 1.
        int page = index < 0 ? 0 : index / PageSize;
        if (page != currentInventoryPage) RefreshInventory(page);
        var previewed = GameManager.ins?.currentPreviewedCard;
        // Comes after the page turn, because RefreshInventory clears the selection of the
        // inventory's cards.
        if (previewed != null && !previewed.IsLocked) previewed.IsClicked = true;
    }
}
