/*
 * Sets up and clears a game, and keeps each playing card's place: pool, board, discard, vanished
 * and next-card lists, with the two counters shown on labels. GameStartRoutine drives a start:
 * ResetBoard empties what the last game left, CardPoolListSetup fills the pool from the deck or
 * the mission, and PlaceCardsAtRandomRoutine then deals from that pool, so these must run in this
 * order. Cards are built by NewPlayingCard and reach a cell through CreateNewCardInBoard or
 * PlayCardToBoard, which both write cardBoardDic and cardBoardList; code that moves a card must
 * keep those two in step.
 */
using Hexapaw.Engine;
using Hexapaw.Game.Cards;
using Hexapaw.Game.Collection;
using Hexapaw.Game.Definitions;
using Hexapaw.Game.Effects;
using Hexapaw.Game.Movement;
using Hexapaw.Game.Shell;

namespace Hexapaw.Game.Board;

/// <summary>Setting up a game and the zones a playing card can be in: pool, next card, board, discard
/// pile, vanished.</summary>
public partial class BoardManager
{
    public Template<Card>? playCard;
    public int initialCardCountOnBoard = 5;
    public int numOfCopy = 3;
    public int initialCardLevel = 1;

    public SceneObject? cardPoolTrans, cardBoardTrans, discardPileTrans, vanishedCardTrans;

    public readonly List<Card> discardPoolCardList = new();
    public readonly List<Card> vanishedCardList = new();
    /// <summary>
    /// ResetBoard only empties this list, whereas the cards in the other zone lists are destroyed
    /// as well.
    /// </summary>
    public readonly List<Card> playedCardList = new();
    public readonly List<Card> nextCardList = new();

    private int m_cardPoolCount;
    private int m_discardPileCount;
    public Label? CardPoolCountText, DiscardPileCountText;
    public SceneObject? MissionCheckButton;
    public Sprite? BoardSprite;
    public Rgba8 BoardSpriteColor = new(44, 53, 78, 255);

    /// <summary>
    /// Stored apart from cardPoolList: adding to or clearing the list directly leaves this number
    /// and its label as they were, which is why ResetBoard sets the count to 0 as well as clearing
    /// the list.
    /// </summary>
    public int CardPoolCount
    {
        get => m_cardPoolCount;
        set
        {
            m_cardPoolCount = value;
            if (CardPoolCountText != null) CardPoolCountText.Text = value.ToString();
        }
    }

    public int DiscardPileCount
    {
        get => m_discardPileCount;
        set
        {
            m_discardPileCount = value;
            if (DiscardPileCountText != null) DiscardPileCountText.Text = value.ToString();
        }
    }

    // The explanation panel and the end-of-game panel.
    public Label? TargetText, TargetNameText;
    public SceneObject? TargetFingerSprite;
    public SceneObject? GameOverUI;
    public Label? GameOverUIText, GameOverUIReasonText, GameOverStarsText;
    public Button? GameOverRestartButton, GameOverMenuButton;
    public SceneObject? GameOverButtons;

    public void ShowTargetText(string text, string name)
    {
        if (TargetText != null) TargetText.Text = text;
        if (TargetNameText != null) TargetNameText.Text = name;
        TargetPanelUI?.GetComponentInChildren<Button>()?.Owner.SetActive(true);
        TargetPanelUI?.SetActive(true);
    }

    /// <summary>Shows the end-of-game panel with its title, its reason and the stars of the game.</summary>
    public void ShowGameOverPanel(string title, string reason)
    {
        if (GameOverUIText != null) GameOverUIText.Text = title;
        if (GameOverUIReasonText != null) GameOverUIReasonText.Text = reason;
        if (GameOverStarsText != null) GameOverStarsText.Text = "★ " + (GameManager.ins?.Star ?? 0);
        GameOverButtons?.SetActive(reason.Length > 0);
        // The entrance plays only when the panel was hidden, so a second call while it is up just
        // replaces the texts.
        if (GameOverUI is { ActiveSelf: false })
        {
            GameOverUI.SetActive(true);
            Pop.In(GameOverUI);
        }
    }

    /// <summary>Keeps the end panel's star line equal to the game's stars while the panel is up.</summary>
    public void RefreshGameOverStars()
    {
        // Stars still flying when the panel opens are booked later through BookStars, so the total
        // written by ShowGameOverPanel can fall behind.
        if (GameOverStarsText != null && GameOverUI is { ActiveSelf: true })
            GameOverStarsText.Text = "★ " + (GameManager.ins?.Star ?? 0);
    }

    /// <summary>Offers the way on from an ending that has no reason to read (a mission accomplished).</summary>
    public void ShowGameOverButtons() => GameOverButtons?.SetActive(true);

    public void HideGameOverPanel() => GameOverUI?.SetActive(false);

    /// <summary>
    /// Both shortcuts only silence the compiler's null warning: using them before the MovingBoard
    /// or GameManager instance exists throws.
    /// </summary>
    private static MovingBoard Mb => MovingBoard.ins!;
    private static GameManager Gm => GameManager.ins!;

    public void RestoreBoardColor()
    {
        if (BoardSprite != null) BoardSprite.Color = BoardSpriteColor;
    }

    public IEnumerator<object?> GameStartRoutine()
    {
        var gm = Gm;
        var mb = Mb;
        gm.isCardMoving = true;
        mb.isClick = false;
        EnemyHooks.HideEnvironment();
        ResetBoard();
        PlayLog.ins?.BeginGame();
        CardPoolListSetup();
        // Waits until the whole deal has ended, so the spawnable grid, the next card and the
        // movability check below work from the dealt board.
        yield return PlaceCardsAtRandomRoutine(initialCardCountOnBoard);
        mb.SetSpawnableGrid();
        mb.ShowNextCard();
        gm.isCardMoving = false;
        gm.isGameOver = false;
        mb.lastGameOverReason = null;
        mb.CheckMovable();
        mb.isMoved = true;
        EnemyHooks.EnemySetup();
        gm.isGameStart = true;
        GameStarted();
    }

    /// <summary>The achievements look at a new game once they exist.</summary>
    partial void GameStarted();

    /// <summary>
    /// Must run before the new pool is filled, because it destroys whatever the zone lists hold at
    /// that moment.
    /// </summary>
    public void ResetBoard()
    {
        EnemyHooks.TintEnvironment(Rgba8.White);
        RestoreBoardColor();
        Gm.Star = 0;
        CardPoolCount = 0;
        DiscardPileCount = 0;
        // Goes through the setter, which also hides the chain display when a chain was running.
        // The setter leaves longestChain alone at 0, hence its own reset below.
        Chain = 0;
        chainConnectCount = 0;
        longestChain = 0;
        foreach (var tile in boardTileCardList) tile.isTargetableTile = true;
        DropStarsInFlight();
        foreach (var unit in scoreUnitList)
        {
            unit.gain = null;
            // Releasing the marker is what ends a flight still running. timesTaken is deliberately
            // not reset here: a flight compares it with the value it started with, and so notices
            // even when the new game has already taken the marker again.
            unit.isBeingUsed = false;
            unit.Owner.SetActive(false);
        }
        HideGameOverPanel();
        Gm.GrayCurtainPanelUI?.SetActive(false);
        cardBoardDic.Clear();
        foreach (var list in new[] { cardBoardList, cardPoolList, discardPoolCardList, vanishedCardList, nextCardList })
        {
            // Walks a copy, so the loop holds even if destroying a card changes the list.
            foreach (var c in list.ToArray()) c.Owner.Destroy();
            list.Clear();
        }
        playedCardList.Clear();
        Mb.nextCard = null;
        if (PlayerManager.ins != null)
        {
            // A play of the previous game that still waits for the player must not wake up in this one.
            PlayerManager.ins.StopAllRoutines();
            PlayerManager.ins.targetableCardList.Clear();
            PlayerManager.ins.targetableTileList.Clear();
        }
        Gm.move = 0;
    }

    /// <summary>Fills the pool from the deck (or from the mission) and places a mission's preset cards.</summary>
    public void CardPoolListSetup()
    {
        if (!Gm.isMissionIncluded)
        {
            MissionCheckButton?.SetActive(false);
            DeckLoop();
            return;
        }
        MissionCheckButton?.SetActive(true);
        MissionCardSetup();
    }

    /// <summary>A mission's own cards and preset board, filled in by the missions.</summary>
    partial void MissionCardSetup();

    /// <summary>Every filled slot of the selected deck, <see cref="numOfCopy"/> times, at the opening level.</summary>
    public void DeckLoop()
    {
        var slots = DeckManager.ins?.currentDeckCardList;
        var defs = PlayerManager.ins?.playerDeckData.playerDeckCardDataList;
        if (slots == null || defs == null) return;
        for (int s = 0; s < slots.Count; s++)
        {
            // Slots and definitions are paired by index. With 10 slots and 8 definitions, slots 8
            // and 9 are skipped even when filled.
            if (slots[s] == null || s >= defs.Count || defs[s] == null) continue;
            Card? made = null;
            // With 3 copies, 10 filled slots give 30 pool cards. Only the last copy is kept in
            // made, enough to request the picture once per slot; with 0 copies made stays null and
            // the image is queued directly.
            for (int k = 0; k < numOfCopy; k++) made = CreateNewCardInCardPool(defs[s]!, cardPoolPosition, initialCardLevel);
            // The deck's pictures are read ahead at the size they are drawn on the board: they come onto it
            // one by one as the game goes.
            if (made != null) made.PictureAhead(1);
            else if (defs[s]!.image is { } image) World.PicturesAhead.Add(image);
        }
    }

    private Card NewPlayingCard(SceneObject? parent, WorldPoint at, CardData cardData)
    {
        if (playCard == null) throw new InvalidOperationException("The board needs its playing-card template");
        var card = playCard.Instantiate(World, parent, WorldPoint.Zero);
        card.Owner.Position = at;
        // Each card gets its own clone, so replacing a value on one card's data does not alter the
        // deck's definition or the other copies.
        card.cardData = cardData.Clone();
        card.RefreshCardImage();
        card.Owner.Name = cardData.name ?? "";
        return card;
    }

    public Card CreateNewCardInCardPool(CardData cardData, WorldPoint position, int growthLevel)
    {
        var card = NewPlayingCard(cardPoolTrans, position, cardData);
        Card.SetShown(card.spriteList, false);
        card.cardID = cardData.cardID;
        card.GrowthLevel = growthLevel;
        card.IsPlayable = false;
        Mb.AddAndRefreshListCount(cardPoolList, card);
        if (card.circleCollider2D != null) card.circleCollider2D.Enabled = false;
        return card;
    }

    /// <summary>
    /// Does not check that the cell is free; the caller must pass an empty one.
    /// </summary>
    public Card CreateNewCardInBoard(CardData cardData, GridIndex cell, int cardGrowthLevel, CardData.CardStatus cardStatus)
    {
        var card = NewPlayingCard(cardBoardTrans, ConvertToRealPosition(cell.x, cell.y, 0), cardData);
        card.cardID = cardData.cardID;
        card.GrowthLevel = cardGrowthLevel;
        card.xyIndex = cell;
        cardBoardDic[card] = cell;
        cardBoardList.Add(card);
        card.IsInBoard = true;
        PlayLog.ins?.Generated(card);
        PlayerManager.ins?.CopyTargetCardStatus(card, cardStatus);
        return card;
    }

    public IEnumerator<object?> CreateNewCardInBoardRoutine(CardData cardData, GridIndex cell, int cardGrowthLevel)
    {
        var card = CreateNewCardInBoard(cardData, cell, cardGrowthLevel, CardData.CardStatus.None);
        yield return Mb.AppearRoutine(card, null, 2, 0);
    }

    /// <summary>
    /// The card object, its cell and its entries in the board collections stay; only its data,
    /// picture, name and level change.
    /// </summary>
    public void ChangeIntoNewCardDataInBoard(Card card, CardData cardData, int growthLevel)
    {
        card.cardData = cardData.Clone();
        card.RefreshCardImage();
        card.Owner.Name = cardData.name ?? "";
        card.GrowthLevel = growthLevel;
        card.IsInBoard = true;
    }

    /// <summary>Puts an existing card on a cell, from whatever zone it was in.</summary>
    public void PlayCardToBoard(Card? card, GridIndex cell)
    {
        if (card == null) return;
        Card.SetShown(card.spriteList, true);
        card.Owner.Position = ConvertToRealPosition(cell.x, cell.y, 0);
        card.xyIndex = cell;
        cardBoardDic[card] = cell;
        cardBoardList.Add(card);
        if (cardPoolList.Contains(card)) Mb.RemoveAndRefreshListCount(cardPoolList, card);
        if (discardPoolCardList.Contains(card)) Mb.RemoveAndRefreshListCount(discardPoolCardList, card);
        vanishedCardList.Remove(card);
        card.Owner.SetParent(cardBoardTrans, keepWorldPosition: true);
        card.IsInBoard = true;
        PlayLog.ins?.Entered(card);
    }

    /// <summary>Moves up to <paramref name="num"/> random pool cards onto random free cells, one after another.</summary>
    public IEnumerator<object?> PlaceCardsAtRandomRoutine(int num)
    {
        for (int i = 0; i < num; i++)
        {
            var cell = RandomPosition();
            if (cell == GridIndex.NoFreeCell) yield break;
            // Read before the card lands, while this cell still counts as free; it ends the loop
            // once the last cell is filled.
            bool lastCell = boardTileEmptyGridList.Count == 1;
            if (cardPoolList.Count == 0)
            {
                if (lastCell) yield break;
                // An empty pool skips the pass: asked for 5 with 3 cards in the pool, the loop
                // places 3 and the last two passes do nothing visible.
                continue;
            }
            var card = cardPoolList[World.Random.Range(cardPoolList.Count)];
            Card.SetTint(card.cardImageSprite, Rgba8.White);
            Card.SetShown(card.spriteList, true);
            yield return Mb.MoveCardRoutine(card, ConvertToRealPosition(cell.x, cell.y, 0), 0.2f, 1);
            PlayCardToBoard(card, cell);
            if (lastCell) yield break;
        }
    }
}
