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
    public const string NumOfDeckKey = SavedKeys.NumOfDeck;
    /// <summary>Most decks a player can have: the page caption and the stored keys stay sensible, and a
    /// damaged count cannot make the start build millions of decks.</summary>
    public const int MaxDeckCount = 99;
    public const string CurrentDeckNumKey = SavedKeys.CurrentDeckNum;
    public const string EmptySlot = "null";

    public SceneObject? deckBoardTileTrans, deckCardListTrans, deckEditorCardListTrans;
    /// <summary>Everything the deck editor draws in the world: shown only while its screen is open.</summary>
    public SceneObject? editorWorld;
    public int numOfDeck = 1;
    public int currentDeckNum;
    public readonly List<Card> allCardList = new();
    public List<Card?> currentDeckCardList = EmptyDeck();
    public readonly List<List<Card?>> playerDeckCardListOfList = new();
    public readonly List<CardData?> proxyMainCardDataList = new();
    public readonly List<Card> deckBoardTileList = new();
    public readonly List<WorldPoint> deckTilePositionList = new();
    public readonly List<Card> entryCardList = new();
    /// <summary>The definition the slot tiles carry, so a press can tell a slot from a card.</summary>
    public CardData? slotTileData;
    public Label? deckPageText;
    public TextField? deckNameInputField;

    public bool IsSetUp { get; private set; }

    public static string SlotKey(int deck, int slot) => SavedKeys.DeckSlot(deck, slot);
    public static string DeckNameKey(int deck) => SavedKeys.DeckName(deck);

    public static List<Card?> EmptyDeck() => Enumerable.Repeat<Card?>(null, SlotCount).ToList();

    private IKeyValueStore Store => World.Store;
    private static void Play(Func<AudioManager, AudioClip?> clip)
    {
        if (AudioManager.ins is { } audio) audio.PlayEffectAudioSource(clip(audio));
    }

    protected override void Awake()
    {
        ins = this;
        editorWorld ??= Owner.AddChild("DeckEditorWorld");
        editorWorld.SetActive(false);
        deckBoardTileTrans ??= editorWorld.AddChild("DeckBoardTiles");
        deckCardListTrans ??= editorWorld.AddChild("DeckCards");
        deckEditorCardListTrans ??= editorWorld.AddChild("DeckEditorCards");
    }

    protected override void OnDestroy()
    {
        if (ins == this) ins = null;
    }

    protected override void Start() => SetUp();

    /// <summary>The start-up sequence, run once, after the card availability has been refreshed.</summary>
    public void SetUp()
    {
        if (IsSetUp) return;
        IsSetUp = true;
        RewardManager.ins?.RefreshUnlockedCardOnce();
        SetupDeckBoard();
        SetupDeckCardList();
        SetupPlayerDeckCardListOfList();
        LoadDeckCardList();
        PlaceDeckCardList();
        // The selected deck is saved 0.5 s after start; a game started before that must still be dealt it.
        proxyMainCardDataList.Clear();
        foreach (var card in currentDeckCardList) proxyMainCardDataList.Add(card?.cardData);
        RefreshMainDeck();
        // An empty place gets a starter card (the deck screen fills them so): those are readied in its place.
        int empty = currentDeckCardList.Count(c => c == null);
        Board.CardSpecimens.Show(World, proxyMainCardDataList.Concat(StarterDeck.Spare(this).Take(empty).Select(c => c.cardData)));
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
                if (slotTileData != null) tile.cardData = slotTileData.Clone();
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
            // An editor card has no growth level; its level badge would show an empty circle.
            card.Owner.Find("SpriteList")?.Find("GrowthLevelBadge")?.SetActive(false);
            if (!unlockAll && def.cardID != null && Store.GetString(def.cardID) == SavedKeys.Locked) card.IsLocked = true;
        }
    }

    public void SetupPlayerDeckCardListOfList()
    {
        playerDeckCardListOfList.Clear();
        numOfDeck = Math.Clamp(Store.GetInt(NumOfDeckKey, 1), 1, MaxDeckCount);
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
        GameManager.ins?.deckEditorPress.LandGlides();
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

    /// <summary>Saves the selected deck and makes it the deck the next free game is built from. The deck
    /// number and its eight slots are kept together, so a kill never leaves two decks' cards mixed.</summary>
    public void SaveDeckCardDataList() => Store.RunBatch(() => SaveDeck(currentDeckNum, currentDeckCardList, keepCards: true));

    /// <summary>Writes one deck's eight slots; for the selected deck it also becomes the deck in play.</summary>
    private void SaveDeck(int deckNum, List<Card?> deck, bool keepCards)
    {
        var deckData = keepCards ? PlayerManager.ins?.playerDeckData : null;
        if (keepCards)
        {
            deckData?.playerDeckCardDataList.Clear();
            proxyMainCardDataList.Clear();
            Store.SetInt(CurrentDeckNumKey, currentDeckNum);
        }
        for (int s = 0; s < SlotCount; s++)
        {
            var card = s < deck.Count ? deck[s] : null;
            if (keepCards)
            {
                if (card != null) card.Owner.SetParent(deckCardListTrans, keepWorldPosition: true);
                deckData?.playerDeckCardDataList.Add(card?.cardData);
                proxyMainCardDataList.Add(card?.cardData);
            }
            Store.SetString(SlotKey(deckNum, s), card?.cardData?.cardID ?? EmptySlot);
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

    /// <summary>Moves every card outside the selected deck back to the inventory and shows its first page.</summary>
    private static void RebuildInventory()
    {
        var inventory = InventoryManager.ins;
        if (inventory == null) return;
        inventory.LoadInventoryCardList();
        inventory.RefreshInventory(0);
    }

    /// <summary>Puts the selected deck's definitions back into the deck in play (a mission may have replaced them).</summary>
    public void RefreshMainDeck()
    {
        var deckData = PlayerManager.ins?.playerDeckData;
        if (deckData == null) return;
        deckData.playerDeckCardDataList.Clear();
        deckData.playerDeckCardDataList.AddRange(proxyMainCardDataList);
    }

    // Deck buttons

    public void AddEmptyDeck()
    {
        if (playerDeckCardListOfList.Count >= MaxDeckCount) return;
        Play(a => a.addEmptyDeckClip);
        playerDeckCardListOfList.Add(EmptyDeck());
        Store.RunBatch(() =>
        {
            // Counted from the decks in play: a stored count beyond the limit was cut down on load.
            Store.SetInt(NumOfDeckKey, playerDeckCardListOfList.Count);
            numOfDeck = Store.GetInt(NumOfDeckKey, 1);
            RefreshDeck(numOfDeck - 1);
        });
    }

    public void RemoveCurrentDeck()
    {
        if (playerDeckCardListOfList.Count <= 1) return;
        Play(a => a.removeCurrentDeckClip);
        int a = currentDeckNum;
        playerDeckCardListOfList.RemoveAt(a);
        // The count, the renumbered decks and the newly selected deck are kept together or not at all.
        Store.RunBatch(() =>
        {
            Store.SetInt(NumOfDeckKey, playerDeckCardListOfList.Count);
            numOfDeck = Store.GetInt(NumOfDeckKey, 1);
            for (int d = a; d < playerDeckCardListOfList.Count; d++)
            {
                SaveDeck(d, playerDeckCardListOfList[d], keepCards: false);
                // The name moves with its deck; a deck without a name must not take over the removed deck's.
                if (Store.HasKey(DeckNameKey(d + 1))) Store.SetString(DeckNameKey(d), Store.GetString(DeckNameKey(d + 1)));
                else Store.DeleteKey(DeckNameKey(d));
            }
            RefreshDeck(Math.Min(a, numOfDeck - 1));
        });
    }

    public void DeckButtonUpClick()
    {
        if (GameManager.ins?.isCardMoving == true) return;
        Play(a => a.turningPageRightClip);
        if (currentDeckNum + 1 < playerDeckCardListOfList.Count) RefreshDeck(currentDeckNum + 1);
    }

    public void DeckButtonDownClick()
    {
        if (GameManager.ins?.isCardMoving == true) return;
        Play(a => a.turningPageLeftClip);
        if (currentDeckNum > 0) RefreshDeck(currentDeckNum - 1);
    }

    /// <summary>Moves one card from the selected deck to the inventory; the caller saves.</summary>
    public void RemoveCardFromDeck(Card card)
    {
        GameManager.ins?.deckEditorPress.LandGlides();
        card.IsClicked = false;
        card.DarkenAllDeckTile();
        var inventory = InventoryManager.ins;
        card.Owner.SetParent(inventory?.inventoryCardListTrans, keepWorldPosition: true);
        card.whereInDeckEditor = WhereInEditor.Inventory;
        card.SetTileCardOut();
        int s = currentDeckCardList.IndexOf(card);
        if (s >= 0) currentDeckCardList[s] = null;
        if (inventory != null && !inventory.inventoryCardList.Contains(card)) inventory.inventoryCardList.Add(card);
    }

    public void RemoveAllCardFromDeck()
    {
        Play(a => a.erasingDeckClip);
        foreach (var card in currentDeckCardList.ToList())
        {
            if (card != null) RemoveCardFromDeck(card);
        }
        SaveDeckCardDataList();
        RebuildInventory();
        GameManager.ins?.HidePreviewPanel();
    }

    // Deck names

    public string DefaultDeckName() =>
        LocalizationManager.ins?.Format("deckName_inputField", currentDeckNum + 1) ?? "Deck " + (currentDeckNum + 1);

    /// <summary>The selected deck's name as stored, or its default name.</summary>
    public string CurrentDeckName() => Store.GetString(DeckNameKey(currentDeckNum), DefaultDeckName());

    public void LoadDeckName()
    {
        if (deckNameInputField == null) return;
        var name = CurrentDeckName();
        deckNameInputField.Text = name;
        if (name.Length == 0) deckNameInputField.Placeholder = DefaultDeckName();
    }

    /// <summary>The name field gained focus: it starts empty, showing the default name as a hint.</summary>
    public void OnSelectDeckName()
    {
        World.Log("OnSelect");
        if (deckNameInputField == null) return;
        deckNameInputField.Text = "";
        deckNameInputField.Placeholder = DefaultDeckName();
    }

    /// <summary>Editing ended: a typed name is kept; an empty field brings the previous name back.</summary>
    public void SaveDeckName()
    {
        if (deckNameInputField == null) return;
        var typed = deckNameInputField.Text.Trim();
        if (typed.Length > 0) Store.SetString(DeckNameKey(currentDeckNum), typed);
        LoadDeckName();
    }
}
