/*
 * Shows a day's preset board as a scaled-down copy, beside a paged inventory of enemy and player
 * cards and a large sample card. Start builds the inventory, the sample card and the board, then
 * loads the day whose number is saved; the page and day buttons afterwards refill what was built
 * instead of building again. Board cards and their press places are paired by list index, and
 * IsCardNotNull tells an occupied cell from an empty one. Pressing a cell copies its card to the
 * sample card, while Update keeps the press places, the rim and the caption in step with the
 * pointer.
 */
using Hexapaw.Engine;
using Hexapaw.Game.Board;
using Hexapaw.Game.Cards;
using Hexapaw.Game.Collection;
using Hexapaw.Game.Definitions;
using Hexapaw.Game.Effects;
using Hexapaw.Game.Services;
using Hexapaw.Game.Shell;

namespace Hexapaw.Game.Missions;

/// <summary>The developers' view of the days: a day's preset board with its cards, levels and statuses, an
/// inventory of every card, and a large sample card to try levels and statuses on. It writes nothing.</summary>
public sealed class MissionEditor : DeckEditor
{
    /// <summary>
    /// One per thread, so worlds on different threads do not share an editor. GameWorld finds this
    /// field by reflection under the name "ins" and skips readonly fields, so renaming it or making
    /// it readonly would leave it out of clearing and handing over between threads.
    /// </summary>
    [ThreadStatic] public static MissionEditor? ins;

    /// <summary>
    /// Null while the catalogue is empty; otherwise the catalogue entry at currentMissionNum, which
    /// counts from zero.
    /// </summary>
    public MissionData? currentMissionData;
    public int currentMissionNum;
    /// <summary>
    /// Set by LoadMissionData, so it is 0 until a first day is loaded; the day buttons take their
    /// upper limit from it.
    /// </summary>
    public int numOfMission;
    public Card? missionTargetCard;
    public SceneObject? missionInventoryTileTrans, missionInventoryCardListTrans;
    public readonly List<Card> missionInventoryTileList = new();
    /// <summary>
    /// Holds the cards of all pages; a page turn switches cards on and off and moves them, but does
    /// not take them out.
    /// </summary>
    public readonly List<Card> missionInventoryCardList = new();
    /// <summary>
    /// World positions of one page's places, row by row, so the index is the slot: with 5 columns,
    /// row 1 column 2 is slot 7.
    /// </summary>
    public readonly List<WorldPoint> missionEditorTilePositionList = new();
    public Label? missionInventoryText, missionNumText, missionInfoText, targetLevelText;
    /// <summary>
    /// The page counts from zero, though the label shows it from one; the number of pages is at
    /// least 1 once the inventory has been refreshed.
    /// </summary>
    public int currentMissionInventoryCardListPage, numberOfInventoryPage;
    public SceneObject? missionBoardTileCardTrans, missionBoardPlayCardTrans;
    public readonly List<Card> missionBoardTileList = new();
    public readonly List<Card> missionBoardCardList = new();
    public readonly List<WorldPoint> missionBoardTilePositionList = new();
    /// <summary>
    /// Its value is used as a card status number, with 0 for no status.
    /// </summary>
    public Dropdown? statusDropDown;
    /// <summary>Where the board's cells are drawn and how large, in world units.</summary>
    public WorldPoint boardCentre;
    /// <summary>
    /// Multiplies both the distance between cells and the size of the cards, so the board shrinks
    /// as a whole. Start builds the board with it, so it has to be set before then.
    /// </summary>
    public float boardScale = 0.6f;
    public WorldPoint targetCardPosition;
    public float targetCardScale = 1.6f;
    public float inventoryScale = 0.72f;

    /// <summary>The board's cards are too small to carry their names: a caption under the board names the card
    /// under the pointer, or else the one last pressed, with its level and statuses.</summary>
    public Label? boardCaptionText;
    /// <summary>Parent of the board's press places, one over each cell, on the canvas.</summary>
    public SceneObject? boardPlacesTrans;
    /// <summary>
    /// Entry i lies over missionBoardCardList[i]; both are filled in the same pass and must keep
    /// the same order.
    /// </summary>
    public readonly List<Button> boardPlaceList = new();
    /// <summary>The board card last pressed (put on the sample card), or null.</summary>
    public Card? selectedBoardCard;
    /// <summary>The light rim around the board card the caption names.</summary>
    public SceneObject? boardMarkUI;
    /// <summary>
    /// What the caption was last written for, kept so that ShowBoardCaption can skip the text work
    /// on frames where nothing changed; the level is -1 when no card is named.
    /// </summary>
    private Card? captionCard;
    private int captionLevel = -1;

    private static List<MissionData> Catalogue => MissionManager.Catalogue;
    private static LocalizationManager? Loc => LocalizationManager.ins;
    private int PageSize => Row * Column;

    protected override void Awake() => ins = this;

    protected override void OnDestroy()
    {
        // Only the current editor clears the field; if a newer one has already put itself there,
        // it stays registered.
        if (ins == this) ins = null;
    }

    /// <summary>
    /// The order matters: the tiles give the positions the inventory page is laid out on, and
    /// LoadMissionData needs both the inventory, to look cards up by ID, and the board cards, to
    /// fill them. The base Start is not called.
    /// </summary>
    protected override void Start()
    {
        SetupMissionInventoryTile();
        SetupMissionTargetCard();
        SetupEnemyCardList();
        LoadMissionInventoryCardList();
        RefreshMissionInventoryCardList(0);
        SetupBoardEmptyPlayCard();
        GetCurrentMissionData();
        if (currentMissionData != null) LoadMissionData(currentMissionData);
    }

    /// <summary>
    /// Prefers the card manager's template and falls back to the board's play card; null when
    /// neither exists, in which case the set-up methods build no cards.
    /// </summary>
    private Template<Card>? CardTemplate => CardDataManager.ins?.card ?? BoardManager.ins?.playCard;

    public void SetupMissionInventoryTile()
    {
        if (tileCardPrefab == null) return;
        for (int i = 0; i < Row; i++)
        {
            for (int j = 0; j < Column; j++)
            {
                var tile = CreateDeckEditorTileCard(tileCardPrefab, new GridIndex(i, j));
                tile.xyIndex = new GridIndex(i, j);
                if (tile.circleCollider2D != null) tile.circleCollider2D.Enabled = false;
                tile.Owner.Name = "missionEditorBoardTile(" + i + "," + j + ")";
                tile.Owner.SetParent(missionInventoryTileTrans, keepWorldPosition: true);
                tile.Owner.LocalScale = new WorldPoint(inventoryScale, inventoryScale, 1);
                missionInventoryTileList.Add(tile);
                // Read after the tile has its parent, so the list holds its final world position.
                missionEditorTilePositionList.Add(tile.Owner.Position);
            }
        }
    }

    public void SetupMissionTargetCard()
    {
        // Without a template missionTargetCard stays null, which is why the methods that change
        // the sample card check it first.
        if (CardTemplate == null) return;
        missionTargetCard = CardTemplate.Instantiate(World, Owner, WorldPoint.Zero);
        missionTargetCard.Owner.Position = targetCardPosition;
        missionTargetCard.Owner.LocalScale = new WorldPoint(targetCardScale, targetCardScale, 1);
        missionTargetCard.Owner.Name = "MissionTargetCard";
        if (missionTargetCard.circleCollider2D != null) missionTargetCard.circleCollider2D.Enabled = false;
        // The sample starts as the first player card; with an empty list it keeps the template's
        // look.
        var first = CardDataManager.ins?.playerCardDataList.FirstOrDefault();
        if (first != null) ShowOnCard(missionTargetCard, first);
        GiveMissionTargetCardLevel(1);
    }

    /// <summary>Every enemy card first, as an editor card parked off the grid.</summary>
    public void SetupEnemyCardList()
    {
        // Clears the list, while LoadMissionInventoryCardList only appends, so this one has to run
        // first or the player cards would be lost.
        missionInventoryCardList.Clear();
        var catalogue = CardDataManager.ins;
        if (catalogue == null || CardTemplate == null) return;
        foreach (var d in catalogue.enemyCardDataList) missionInventoryCardList.Add(NewInventoryCard(d));
    }

    /// <summary>Then every player card. The deck editor keeps its own cards; these are the editor's copies.</summary>
    public void LoadMissionInventoryCardList()
    {
        var catalogue = CardDataManager.ins;
        if (catalogue == null || CardTemplate == null) return;
        foreach (var d in catalogue.playerCardDataList) missionInventoryCardList.Add(NewInventoryCard(d));
    }

    /// <summary>
    /// Callers have checked that CardTemplate is not null. The card starts inactive and appears
    /// only when RefreshMissionInventoryCardList finds it on the shown page.
    /// </summary>
    private Card NewInventoryCard(CardData d)
    {
        var card = CreateDeckEditorCard(CardTemplate!, d, new GridIndex(5, -5));
        card.Owner.Name = d.name ?? "";
        card.cardID = d.cardID;
        card.Owner.SetParent(missionInventoryCardListTrans, keepWorldPosition: true);
        if (card.circleCollider2D != null) card.circleCollider2D.Enabled = false;
        card.GrowthLevel = 1;
        card.Owner.LocalScale = new WorldPoint(inventoryScale, inventoryScale, 1);
        card.Owner.SetActive(false);
        return card;
    }

    /// <summary>Shows the inventory afresh (entering the editor).</summary>
    public void ReplaceMissionInventoryCard() => RefreshMissionInventoryCardList(0);

    public void RefreshMissionInventoryCardList(int page)
    {
        // Rounds up so a part-filled last page counts: 25 cards at 10 a page make 3 pages. An
        // empty inventory still has one page, which keeps the clamp below valid.
        numberOfInventoryPage = Math.Max(1, (int)Math.Ceiling(missionInventoryCardList.Count / (double)PageSize));
        page = Math.Clamp(page, 0, numberOfInventoryPage - 1);
        // Ordinal order does not depend on the machine's language, and the sort is stable, so
        // cards with equal IDs keep their order from one page turn to the next.
        var sorted = missionInventoryCardList.OrderBy(c => c.cardID, StringComparer.Ordinal).ToList();
        missionInventoryCardList.Clear();
        missionInventoryCardList.AddRange(sorted);
        for (int i = 0; i < missionInventoryCardList.Count; i++)
        {
            var card = missionInventoryCardList[i];
            // Place within the shown page: at 10 a page, on page 1, card 12 gets slot 2, while
            // card 3 gets -7 and is hidden.
            int slot = i - page * PageSize;
            // The last test covers a missing tile prefab, when no positions were recorded and no
            // card can be placed.
            bool shown = slot >= 0 && slot < PageSize && slot < missionEditorTilePositionList.Count;
            card.Owner.SetActive(shown);
            card.whereInDeckEditor = WhereInEditor.MissionInventory;
            if (shown) card.Owner.Position = missionEditorTilePositionList[slot] with { z = 0 };
        }
        currentMissionInventoryCardListPage = page;
        if (missionInventoryText != null && Loc != null) missionInventoryText.Text = Loc.Format("inventory_pageText", page + 1, numberOfInventoryPage);
    }

    /// <summary>The inventory card on a place of the shown page, if any.</summary>
    public Card? InventoryCardAt(int slot)
    {
        int i = currentMissionInventoryCardListPage * PageSize + slot;
        // The slot is checked as well as the index, since a slot past the page's end would
        // otherwise reach a card of the next page.
        return slot >= 0 && slot < PageSize && i < missionInventoryCardList.Count ? missionInventoryCardList[i] : null;
    }

    /// <summary>
    /// Stops at the last page instead of wrapping round to the first.
    /// </summary>
    public void MissionInventoryPageUpButtonClick() =>
        RefreshMissionInventoryCardList(Math.Min(currentMissionInventoryCardListPage + 1, numberOfInventoryPage - 1));

    public void MissionInventoryPageDownButtonClick() =>
        RefreshMissionInventoryCardList(currentMissionInventoryCardListPage == 0 ? 0 : Math.Min(currentMissionInventoryCardListPage - 1, numberOfInventoryPage - 1));

    /// <summary>
    /// Makes one card for each tile of the real board, with a background hexagon behind it and, if
    /// boardPlacesTrans is set, a button over it. Nothing is built when there is no BoardManager or
    /// card template.
    /// </summary>
    public void SetupBoardEmptyPlayCard()
    {
        missionBoardCardList.Clear();
        var bm = BoardManager.ins;
        if (bm == null || CardTemplate == null) return;
        foreach (var tile in bm.boardTileCardList)
        {
            var at = bm.ConvertToRealPosition(tile.xyIndex.x, tile.xyIndex.y, 0);
            // Scales the real board's position towards the centre: at scale 0.6, a tile at (2, 1)
            // lies (1.2, 0.6) from boardCentre.
            var local = new WorldPoint(at.x * boardScale, at.y * boardScale, 0);
            var cell = (missionBoardTileCardTrans ?? Owner).AddChild($"Cell({tile.xyIndex.x},{tile.xyIndex.y})", boardCentre + local);
            cell.LocalScale = new WorldPoint(boardScale, boardScale, 1);
            cell.AddComponent(new Sprite
            {
                Shape = ShapeKind.HexagonFlat, Width = CardTemplates.CardWidth, Height = CardTemplates.CardHeight, Color = CardTemplates.CellColor,
                OutlineColor = CardTemplates.CellEdge, OutlineWidth = 0.03f, Order = -10,
            });
            var card = CardTemplate.Instantiate(World, missionBoardPlayCardTrans ?? Owner, WorldPoint.Zero);
            card.Owner.Position = boardCentre + local;
            card.Owner.LocalScale = new WorldPoint(boardScale, boardScale, 1);
            card.xyIndex = tile.xyIndex;
            card.Owner.Name = "EmptyPlayCard(" + tile.xyIndex.x + "," + tile.xyIndex.y + ")";
            card.whereInDeckEditor = WhereInEditor.MissionBoard;
            if (card.circleCollider2D != null) card.circleCollider2D.Enabled = false;
            ShowCompact(card);
            missionBoardCardList.Add(card);
            if (boardPlacesTrans != null)
            {
                var place = boardPlacesTrans.AddChild("BoardPlace(" + tile.xyIndex.x + "," + tile.xyIndex.y + ")")
                    .AddComponent(new Button { HandCursor = true });
                // The card variable belongs to this turn of the loop, so each button selects its
                // own cell's card.
                place.Clicked += () => SelectBoardCard(card);
                boardPlaceList.Add(place);
            }
        }
        PlaceBoardPlaces();
        // One rim serves the whole board; it stays hidden until ShowBoardCaption moves it to a
        // card.
        if (boardPlacesTrans != null && boardMarkUI == null)
        {
            boardMarkUI = (missionBoardPlayCardTrans ?? Owner).AddChild("BoardMark");
            boardMarkUI.LocalScale = new WorldPoint(boardScale, boardScale, 1);
            boardMarkUI.AddComponent(new Sprite
            {
                Shape = ShapeKind.HexagonFlat, Width = CardTemplates.CardWidth + 0.08f, Height = CardTemplates.CardHeight + 0.07f,
                Color = Rgba8.Clear, OutlineColor = Shell.Ui.Primary, OutlineWidth = 0.07f, Order = 40,
            });
            boardMarkUI.SetActive(false);
        }
    }

    /// <summary>A board card shows its picture large and no name: at the board's size a name could not be read.</summary>
    private static void ShowCompact(Card card)
    {
        var parts = card.spriteList;
        if (parts == null) return;
        card.NameText?.Owner.SetActive(false);
        foreach (var name in new[] { "PictureWindow", "CardImageSprite", "Placeholder", "CancelEffectSprite" })
        {
            // A template without one of these parts is accepted; that part is passed over.
            if (parts.Find(name) is not { } part) continue;
            part.LocalPosition = part.LocalPosition with { y = 0 };
            part.LocalScale = new WorldPoint(CompactPictureScale, CompactPictureScale, 1);
        }
        if (parts.Find("GrowthLevelBadge") is { } badge) badge.LocalScale = new WorldPoint(CompactBadgeScale, CompactBadgeScale, 1);
    }

    /// <summary>
    /// These apply on top of the card's own scale: at a boardScale of 0.6 the picture ends at 0.6 ×
    /// 1.3 = 0.78.
    /// </summary>
    public const float CompactPictureScale = 1.3f, CompactBadgeScale = 1.35f;

    /// <summary>Canvas point of a world point.</summary>
    private Point2 ToCanvas(WorldPoint p) => World.ScreenToCanvas(World.Camera.WorldToScreen(p, World.ScreenWidth, World.ScreenHeight));

    /// <summary>Lays each press place over its cell (again when the window changes shape).</summary>
    private void PlaceBoardPlaces()
    {
        for (int i = 0; i < boardPlaceList.Count && i < missionBoardCardList.Count; i++)
        {
            var card = missionBoardCardList[i].Owner;
            var at = ToCanvas(card.Position);
            // The upper right corner of the card's box, half a scaled width and height from its
            // centre; its distance from the centre on the canvas gives the button's size.
            var edge = ToCanvas(card.Position + new WorldPoint(CardTemplates.CardWidth * boardScale / 2, CardTemplates.CardHeight * boardScale / 2, 0));
            var place = boardPlaceList[i];
            place.Owner.Position = new WorldPoint(at.x, at.y, 0);
            // The inner rectangle of the hexagon, so neighbouring places do not overlap.
            place.Width = (edge.x - at.x) * 1.5f;
            // Canvas y grows downwards, so the centre's y is the larger. Twice the difference
            // would be the full height: with 300 and 250, the place is 90 high out of 100.
            place.Height = (at.y - edge.y) * 1.8f;
        }
    }

    /// <summary>A press on a board cell: the caption stays on it and the sample card takes its card, level and status.</summary>
    public void SelectBoardCard(Card card)
    {
        // Pressing an empty cell drops the selection but leaves the sample card as it was.
        if (!card.IsCardNotNull || card.cardData == null)
        {
            selectedBoardCard = null;
            return;
        }
        // Set before the sample card is checked, so the caption follows the press even without a
        // sample card.
        selectedBoardCard = card;
        if (missionTargetCard == null) return;
        ShowOnCard(missionTargetCard, card.cardData);
        GiveMissionTargetCardLevel(card.GrowthLevel);
        // The sample card takes a single status: the first in the order of StatusMarkers.All that
        // the board card has, or 0 when it has none.
        int status = 0;
        foreach (var s in StatusMarkers.All)
        {
            if (!card.HasStatus(s)) continue;
            status = (int)s;
            break;
        }
        // The list is set without raising its change event, because the next line applies the
        // status itself.
        statusDropDown?.SetValueWithoutNotify(status);
        GiveMissionTargetCardStatus(status);
    }

    protected override void Update()
    {
        if (boardCaptionText == null) return;
        // Repeated each frame, so the buttons stay over their cells when the window or camera
        // changes.
        PlaceBoardPlaces();
        Card? shown = null;
        for (int i = 0; i < boardPlaceList.Count && i < missionBoardCardList.Count; i++)
        {
            if (boardPlaceList[i].IsHovered && missionBoardCardList[i].IsCardNotNull) shown = missionBoardCardList[i];
        }
        // A hovered card goes before the selected one. The selected card is tested again because
        // its cell may have been emptied since it was pressed.
        shown ??= selectedBoardCard is { IsCardNotNull: true } ? selectedBoardCard : null;
        ShowBoardCaption(shown);
    }

    /// <summary>The caption names a board card, or, with none, says how to get a name.</summary>
    public void ShowBoardCaption(Card? card)
    {
        // The rim is handled before the early return below, so it follows the card even when the
        // caption's text stays the same.
        if (boardMarkUI != null)
        {
            if (card != null) boardMarkUI.Position = card.Owner.Position;
            if (boardMarkUI.ActiveSelf != (card != null)) boardMarkUI.SetActive(card != null);
        }
        // The test for empty text lets the first hint through: captionCard starts as null, so a
        // first call with no card would otherwise count as unchanged.
        if (boardCaptionText == null || (card == captionCard && (card == null || card.GrowthLevel == captionLevel) && boardCaptionText.Text.Length > 0)) return;
        captionCard = card;
        captionLevel = card?.GrowthLevel ?? -1;
        var loc = Loc;
        if (loc == null) return;
        boardCaptionText.Text = card == null
            ? loc.GetLocalizedValue("missionEditor_boardHint")
            : Card.LocalizedName(card.cardID, card.cardData?.name) + "   <color=#AAB2C8FF>" + BoardCaptionDetail(card) + "</color>";
        boardCaptionText.Color = card == null ? Shell.Ui.TextDim : Shell.Ui.TextColor;
    }

    /// <summary>"Level 3 · Burning", as the sample card's captions name them.</summary>
    public static string BoardCaptionDetail(Card card)
    {
        var loc = Loc;
        if (loc == null) return "";
        var detail = loc.Format("missionEditor_level", card.GrowthLevel);
        foreach (var s in StatusMarkers.All)
        {
            // The text key ends in the status's enum name, so a status added to StatusMarkers.All
            // needs a language entry of that name.
            if (card.HasStatus(s)) detail += " · " + loc.GetLocalizedValue("missionEditor_status" + s);
        }
        return detail;
    }

    public void GetCurrentMissionData()
    {
        currentMissionNum = World.Store.GetInt(SavedKeys.CurrentMissionNum, 0);
        var catalogue = Catalogue;
        // Keeps a saved number inside the catalogue: 45 with 30 days becomes 29. The empty
        // catalogue is handled apart because Math.Clamp throws when the upper limit is below the
        // lower.
        currentMissionNum = catalogue.Count == 0 ? 0 : Math.Clamp(currentMissionNum, 0, catalogue.Count - 1);
        currentMissionData = catalogue.Count > 0 ? catalogue[currentMissionNum] : null;
    }

    public void LoadMissionData(MissionData missionData)
    {
        selectedBoardCard = null;
        // A day lists only the cells it uses, so every cell is emptied first or cards of the
        // previous day would remain.
        foreach (var c in missionBoardCardList) MarkEmpty(c);
        foreach (var p in missionData.missionCardPropertyList)
        {
            var board = missionBoardCardList.FirstOrDefault(c => c.xyIndex == p.cardXyIndex);
            // An entry whose position matches no cell of this board is skipped.
            if (board == null) continue;
            board.cardID = p.puzzleCardID;
            // Cards are looked up in the inventory by ID, enemy and player cards alike. Without a
            // match the cell stays marked empty, though its ID and level are still set.
            var match = missionInventoryCardList.FirstOrDefault(c => c.cardID == p.puzzleCardID);
            if (match?.cardData != null)
            {
                World.Log("Match with allCardList");
                ShowOnCard(board, match.cardData);
                board.IsCardNotNull = true;
            }
            board.GrowthLevel = p.puzzleCardLevel;
            if (match != null) board.IsInBoard = true;
            PlayerManager.ins?.CopyTargetCardStatus(board, p.cardStatus);
        }
        numOfMission = Catalogue.Count;
        if (missionNumText != null && Loc != null) missionNumText.Text = Loc.Format("missionEditor_mission", currentMissionNum, numOfMission);
        if (missionInfoText != null)
        {
            // missionNum counts from zero, so 0 is shown as day 1. The goal lines are joined into
            // one, separated by spaces.
            missionInfoText.Text = Loc == null ? "" : Loc.Format("mission_day", missionData.missionNum + 1) + "   " +
                Loc.Format("mission_targetMove", missionData.TargetMoves) + "   " + MissionManager.EnvironmentIcons(missionData) + "\n" +
                MissionManager.GoalLines(missionData).Replace("\n", "   ");
        }
    }

    /// <summary>
    /// Leaves cardData in place, so whether a cell is occupied must be read from IsCardNotNull and
    /// not from the data.
    /// </summary>
    private static void MarkEmpty(Card c)
    {
        c.IsCardNotNull = false;
        c.cardID = null;
        Card.SetShown(c.spriteList, false);
    }

    private static void ShowOnCard(Card card, CardData d)
    {
        // The card gets its own clone, so a change to its data does not touch the inventory card
        // or the catalogue. IsCardNotNull is left to the caller.
        card.cardData = d.Clone();
        card.cardID = d.cardID;
        card.RefreshCardImage();
        Card.SetShown(card.spriteList, true);
    }

    public void RefreshMissionBoard(int missionNum)
    {
        var catalogue = Catalogue;
        // A number outside the catalogue is ignored and the current day stays on show.
        if (missionNum < 0 || missionNum >= catalogue.Count) return;
        currentMissionNum = missionNum;
        currentMissionData = catalogue[missionNum];
        LoadMissionData(currentMissionData);
    }

    /// <summary>
    /// Index of the last day, 29 for 30 days; held at 0 when there are none, so the buttons never
    /// ask for -1.
    /// </summary>
    private int LastMission => Math.Max(0, numOfMission - 1);

    public void MissionNumUpButtonClick() => RefreshMissionBoard(Math.Min(currentMissionNum + 1, LastMission));

    public void MissionNumDownButtonClick() => RefreshMissionBoard(currentMissionNum == 0 ? 0 : Math.Min(currentMissionNum - 1, LastMission));

    /// <summary>
    /// A jump past the end lands on the last day: from 25 of 30 days it goes to 29.
    /// </summary>
    public void MissionNum10UpButtionClick() => RefreshMissionBoard(Math.Min(currentMissionNum + 10, LastMission));

    public void MissionNum10DownButtionClick() => RefreshMissionBoard(Math.Max(currentMissionNum - 10, 0));

    public void DeleteAllMissionBoard()
    {
        // Empties only the cells on show; the day's MissionData is untouched, so loading the day
        // again brings its cards back.
        foreach (var c in missionBoardCardList) MarkEmpty(c);
    }

    /// <summary>Puts the inventory card of a place on the sample card.</summary>
    public void ChooseInventoryCard(int slot)
    {
        var card = InventoryCardAt(slot);
        if (card?.cardData == null || missionTargetCard == null) return;
        // Carries the sample card's level over to the new card, raising 0 to 1.
        int level = Math.Max(1, missionTargetCard.GrowthLevel);
        ShowOnCard(missionTargetCard, card.cardData);
        GiveMissionTargetCardLevel(level);
        // Applies the status chosen in the list to the new card, or none when there is no list.
        GiveMissionTargetCardStatus(statusDropDown?.Value ?? 0);
    }

    public void GiveMissionTargetCardLevel(int num)
    {
        if (missionTargetCard == null) return;
        // Limits the level to 0 to 16, so 20 becomes 16; the label shows the limited value.
        missionTargetCard.GrowthLevel = Math.Clamp(num, 0, 16);
        missionTargetCard.IsInBoard = true;
        if (targetLevelText != null && Loc != null) targetLevelText.Text = Loc.Format("missionEditor_level", missionTargetCard.GrowthLevel);
    }

    public void GiveMissionTargetCardStatus(int num)
    {
        if (missionTargetCard == null) return;
        // Old statuses go first, so a new choice replaces them instead of adding to them; 0
        // therefore leaves the card with none.
        missionTargetCard.ResetStatus();
        SwithStatusByNum(missionTargetCard, num);
    }

    public void SwithStatusByNum(Card card, int num)
    {
        // Only 1 to 11 are passed on as a CardStatus; any other number, 0 included, leaves the
        // card unchanged.
        if (num < 1 || num > 11) return;
        PlayerManager.ins?.CopyTargetCardStatus(card, (CardData.CardStatus)num);
    }
}
