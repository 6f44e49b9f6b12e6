using Hexapaw.Engine;
using Hexapaw.Game.Board;
using Hexapaw.Game.Cards;
using Hexapaw.Game.Definitions;
using Hexapaw.Game.Effects;
using Hexapaw.Game.Services;
using Hexapaw.Game.Shell;

namespace Hexapaw.Game.Collection;

/// <summary>A grid of slots that cards are cloned into: the base of the deck and inventory screens.</summary>
public abstract class DeckEditor : Component
{
    public Card? basic;
    public Template<Card>? tileCardPrefab;
    public int Column = 2;
    public int Row = 4;
    public float xStartFrame = -1.8f;
    public float yStartFrame = 1.2f;
    public float xSpacing = 1.2f;
    public float ySpacing = 1.3f;

    public WorldPoint ConvertToXYPosition(int a, int b, int c) =>
        new(xStartFrame + b * xSpacing, yStartFrame - a * ySpacing, c);

    public Card CreateDeckEditorCard(Template<Card> card, CardData cardData, GridIndex xyPos)
    {
        var made = card.Instantiate(World, null, ConvertToXYPosition(xyPos.x, xyPos.y, 0));
        made.cardData = cardData;
        made.RefreshCardImage();
        return made;
    }

    public Card CreateDeckEditorTileCard(Template<Card> card, GridIndex xyPos) =>
        card.Instantiate(World, null, ConvertToXYPosition(xyPos.x, xyPos.y, 3));
}

/// <summary>The player's decks of eight slots. The in-memory decks are the truth; the store mirrors the
/// selected deck after every change.</summary>
public sealed partial class DeckManager : DeckEditor
{
    [ThreadStatic] public static DeckManager? ins;

    public const int SlotCount = CatalogueValidator.DeckSize;
    public const string NumOfDeckKey = "numOfDeck";
    public const string CurrentDeckNumKey = "currentDeckNum";
    public const string EmptySlot = "null";

    public SceneObject? deckBoardTileTrans, deckCardListTrans, deckEditorCardListTrans;
    public int numOfDeck = 1;
    public int currentDeckNum;
    public readonly List<Card> allCardList = new();
    public List<Card?> currentDeckCardList = EmptyDeck();
    public readonly List<List<Card?>> playerDeckCardListOfList = new();
    public readonly List<CardData?> proxyMainCardDataList = new();
    public readonly List<Card> deckBoardTileList = new();
    public readonly List<WorldPoint> deckTilePositionList = new();
    public readonly List<Card> entryCardList = new();
    public Label? deckPageText;
    public TextField? deckNameInputField;

    public bool IsSetUp { get; private set; }

    public static string SlotKey(int deck, int slot) => deck + "playerDeckCardNum_" + slot;
    public static string DeckNameKey(int deck) => "deckName_" + deck;

    public static List<Card?> EmptyDeck() => Enumerable.Repeat<Card?>(null, SlotCount).ToList();

    private IKeyValueStore Store => World.Store;

    protected override void Awake()
    {
        ins = this;
        // The deck editor's screen shows these; until then the decks live in data only.
        deckBoardTileTrans ??= Hidden("DeckBoardTiles");
        deckCardListTrans ??= Hidden("DeckCards");
        deckEditorCardListTrans ??= Hidden("DeckEditorCards");
    }

    private SceneObject Hidden(string name)
    {
        var o = Owner.AddChild(name);
        o.SetActive(false);
        return o;
    }

    protected override void OnDestroy()
    {
        if (ins == this) ins = null;
    }

    protected override void Start() => SetUp();

    /// <summary>The start-up sequence, run once.</summary>
    public void SetUp()
    {
        if (IsSetUp) return;
        IsSetUp = true;
        SetupDeckBoard();
        SetupDeckCardList();
        SetupPlayerDeckCardListOfList();
        LoadDeckCardList();
        PlaceDeckCardList();
        // The selected deck is saved 0.5 s after start; a game started before that must still be dealt it.
        proxyMainCardDataList.Clear();
        foreach (var card in currentDeckCardList) proxyMainCardDataList.Add(card?.cardData);
        RefreshMainDeck();
    }

    public void SetupDeckBoard()
    {
        if (tileCardPrefab == null) return;
        for (int i = 0; i < Column; i++)
        {
            for (int j = 0; j < Row; j++)
            {
                var tile = CreateDeckEditorTileCard(tileCardPrefab, new GridIndex(i, j));
                tile.xyIndex = new GridIndex(i, j);
                deckBoardTileList.Add(tile);
                deckTilePositionList.Add(tile.Owner.Position);
                tile.Owner.Name = "DeckBoardTile(" + i + "," + j + ")";
                tile.Owner.SetParent(deckBoardTileTrans, keepWorldPosition: true);
            }
        }
    }

    public void SetupDeckCardList()
    {
        var catalogue = CardDataManager.ins;
        if (catalogue == null) return;
        var template = catalogue.card;
        bool unlockAll = GameManager.ins?.isUnlockCardAll ?? false;
        foreach (var def in catalogue.playerCardDataList)
        {
            Card card;
            if (template != null)
            {
                card = CreateDeckEditorCard(template, def, new GridIndex(4, -4));
            }
            else
            {
                card = World.CreateObject(def.name ?? "").AddComponent(new Card { cardData = def });
            }
            allCardList.Add(card);
            card.cardID = def.cardID;
            card.Owner.SetParent(deckEditorCardListTrans, keepWorldPosition: true);
            card.Owner.Name = def.name ?? "";
            if (!unlockAll && def.cardID != null && Store.GetString(def.cardID) == "Locked") card.IsLocked = true;
        }
    }

    public void SetupPlayerDeckCardListOfList()
    {
        playerDeckCardListOfList.Clear();
        numOfDeck = Math.Max(1, Store.GetInt(NumOfDeckKey, 1));
        for (int d = 0; d < numOfDeck; d++)
        {
            var deck = EmptyDeck();
            bool broken = false;
            for (int s = 0; s < SlotCount; s++)
            {
                var id = Store.GetString(SlotKey(d, s));
                if (string.IsNullOrEmpty(id) || id == EmptySlot) continue;
                var card = allCardList.FirstOrDefault(c => c.cardData?.cardID == id);
                if (card == null)
                {
                    broken = true;
                    break;
                }
                deck[s] = card;
            }
            playerDeckCardListOfList.Add(broken ? EmptyDeck() : deck);
        }
    }

    public void LoadDeckCardList()
    {
        currentDeckNum = Math.Clamp(Store.GetInt(CurrentDeckNumKey, 0), 0, numOfDeck - 1);
        World.Log("playerDeckCardListOfList.Count:" + playerDeckCardListOfList.Count);
        World.Log("currentDeckNum:" + currentDeckNum);
        currentDeckCardList = playerDeckCardListOfList[currentDeckNum];
        RefreshPageText();
        LoadDeckName();
    }

    private void RefreshPageText()
    {
        if (deckPageText != null && LocalizationManager.ins != null)
            deckPageText.Text = LocalizationManager.ins.Format("deck_pageText", currentDeckNum + 1, numOfDeck);
    }

    public void PlaceDeckCardList()
    {
        for (int i = 0; i < Column; i++)
        {
            for (int j = 0; j < Row; j++)
            {
                int s = i * Row + j;
                var card = s < currentDeckCardList.Count ? currentDeckCardList[s] : null;
                var cell = new GridIndex(i, j);
                if (card != null)
                {
                    card.Owner.Position = ConvertToXYPosition(i, j, 0);
                    card.xyIndex = cell;
                    card.whereInDeckEditor = WhereInEditor.Deck;
                }
                foreach (var tile in deckBoardTileList)
                {
                    if (tile.xyIndex == cell) tile.IsCardOn = card != null;
                }
            }
        }
    }

    /// <summary>Saves the selected deck and makes it the deck the next free game is built from.</summary>
    public void SaveDeckCardDataList() => Store.RunBatch(SaveDeckCardDataListNow);

    // The deck number and its eight slots are kept together, so a kill never leaves two decks' cards mixed.
    private void SaveDeckCardDataListNow()
    {
        var deckData = PlayerManager.ins?.playerDeckData;
        deckData?.playerDeckCardDataList.Clear();
        proxyMainCardDataList.Clear();
        Store.SetInt(CurrentDeckNumKey, currentDeckNum);
        for (int s = 0; s < SlotCount; s++)
        {
            var card = s < currentDeckCardList.Count ? currentDeckCardList[s] : null;
            if (card == null)
            {
                deckData?.playerDeckCardDataList.Add(null);
                proxyMainCardDataList.Add(null);
                Store.SetString(SlotKey(currentDeckNum, s), EmptySlot);
                continue;
            }
            card.Owner.SetParent(deckCardListTrans, keepWorldPosition: true);
            deckData?.playerDeckCardDataList.Add(card.cardData);
            proxyMainCardDataList.Add(card.cardData);
            Store.SetString(SlotKey(currentDeckNum, s), card.cardData?.cardID ?? EmptySlot);
        }
    }

    public void RefreshDeck(int deckNum)
    {
        currentDeckNum = Math.Clamp(deckNum, 0, playerDeckCardListOfList.Count - 1);
        currentDeckCardList = playerDeckCardListOfList[currentDeckNum];
        for (int s = 0; s < deckBoardTileList.Count && s < currentDeckCardList.Count; s++)
            deckBoardTileList[s].IsCardOn = currentDeckCardList[s] != null;
        SaveDeckCardDataList();
        PlaceDeckCardList();
        RefreshPageText();
        LoadDeckName();
        RebuildInventory();
    }

    /// <summary>The inventory redraws its first page after a deck switch once it exists.</summary>
    partial void RebuildInventory();

    /// <summary>Puts the selected deck's definitions back into the deck in play (a mission may have replaced them).</summary>
    public void RefreshMainDeck()
    {
        var deckData = PlayerManager.ins?.playerDeckData;
        if (deckData == null) return;
        deckData.playerDeckCardDataList.Clear();
        deckData.playerDeckCardDataList.AddRange(proxyMainCardDataList);
    }

    public string DefaultDeckName() =>
        LocalizationManager.ins?.Format("deckName_inputField", currentDeckNum + 1) ?? "Deck " + (currentDeckNum + 1);

    public void LoadDeckName()
    {
        if (deckNameInputField == null) return;
        var name = Store.GetString(DeckNameKey(currentDeckNum), DefaultDeckName());
        deckNameInputField.Text = name;
        if (name.Length == 0) deckNameInputField.Placeholder = DefaultDeckName();
    }
}
