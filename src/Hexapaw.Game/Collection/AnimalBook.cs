/*
 * Shows the catalogue page by page on a fixed set of tiles that Build creates once and Refresh
 * refills. Enabling the screen, turning a page and a changed unlock count in the store all lead to
 * Refresh, which derives everything from currentPage and the deck manager's card list. A press
 * goes through Open and CardOnTile to the game manager's preview. This class never writes the
 * unlock state: Update polls the stored count and redraws when it differs from the one last drawn.
 */
using Hexapaw.Engine;
using Hexapaw.Game.Cards;
using Hexapaw.Game.Definitions;
using Hexapaw.Game.Services;
using Hexapaw.Game.Shell;

namespace Hexapaw.Game.Collection;

/// <summary>The store screen: every animal of the catalogue in a paged grid with its picture, name and
/// whether it is a starter, unlocked or locked. A press opens the card preview, which unlocks a locked
/// animal with the reward balance.</summary>
public sealed class AnimalBook : Component
{
    public const int Columns = 4, Rows = 4;
    public const float TileWidth = 232, TileHeight = 272, StepX = 246, StepY = 288, GridTop = 500;
    private const float CardWidthOnTile = 212, CardY = -26, StateY = 106;

    private sealed class Tile
    {
        public Button button = null!;
        public CardFaceUi card = null!;
        public Label state = null!;
    }

    private readonly List<Tile> tiles = new();
    /// <summary>
    /// Both stay null until Build assigns them, so Refresh checks each one before writing.
    /// </summary>
    private Label? pageText, summaryText;
    /// <summary>
    /// Counted from zero; the caption adds one.
    /// </summary>
    public int currentPage;
    private int shownUnlocks = -1;

    /// <summary>
    /// The cast to double keeps the fraction for rounding up: 33 cards on 16 tiles give 3 pages. An
    /// empty catalogue still counts as one page, because Math.Clamp throws when its upper bound,
    /// PageCount - 1, falls below 0.
    /// </summary>
    public int PageCount => Math.Max(1, (int)Math.Ceiling(Cards.Count / (double)(Columns * Rows)));

    private static List<Card> Cards => DeckManager.ins?.allCardList ?? new List<Card>();

    private static string Text(string key) => LocalizationManager.ins?.GetLocalizedValue(key) ?? key;

    public static AnimalBook Build(SceneObject screen)
    {
        const float cx = World.CanvasWidth / 2;
        var book = screen.AddComponent(new AnimalBook());
        var title = Ui.Text(screen, "Title", cx, 200, "store_title", 80, Ui.Primary);
        title.Bold = true;
        book.summaryText = Ui.Plain(screen, "Summary", cx, 330, "", 38, Ui.TextDim, 960);
        for (int i = 0; i < Columns * Rows; i++)
        {
            // The handler needs its own copy: a lambda capturing i would see the loop's final
            // value, 16, on every tile.
            int index = i;
            // Offsets are centred on the screen: columns 0 to 3 land at -369, -123, 123 and 369
            // from cx.
            float x = cx + (i % Columns - (Columns - 1) / 2f) * StepX;
            // Integer division gives the row, so tile 5 sits in row 1 at y 788.
            float y = GridTop + i / Columns * StepY;
            var o = Ui.Node(screen, "Animal" + i, x, y);
            var t = new Tile();
            // The same place and card as the deck editor's inventory: a slot with a hexagonal card in it.
            o.AddComponent(new Sprite
            {
                Shape = ShapeKind.RoundedRect, Width = TileWidth, Height = TileHeight, CornerRadius = 0.16f, Color = EditorTemplates.SlotColor,
                OutlineColor = CardTemplates.CellEdge, OutlineWidth = 3,
            });
            t.button = o.AddComponent(new Button { Width = TileWidth, Height = TileHeight });
            t.button.Clicked += () => book.Open(index);
            t.card = CardFaceUi.Build(o, "Card", 0, CardY, CardWidthOnTile, withName: true);
            Ui.Box(o, "StateBack", 0, StateY, TileWidth - 30, 38, new Rgba8(16, 20, 32, 200), 0.5f);
            t.state = Ui.Plain(o, "State", 0, StateY, "", 26, Ui.TextDim, TileWidth - 40);
            t.state.Wrap = false;
            t.state.AutoSize = true;
            // The position in this list must equal the index captured by the click handler, as
            // both are passed to CardOnTile.
            book.tiles.Add(t);
        }
        float pageY = GridTop + Rows * StepY - 40;
        DeckEditorScreen.ArrowButton(screen, "PageDown", 330, pageY, false, () => book.TurnPage(-1));
        book.pageText = Ui.Plain(screen, "PageText", cx, pageY, "", 42, Ui.TextDim);
        DeckEditorScreen.ArrowButton(screen, "PageUp", 750, pageY, true, () => book.TurnPage(1));
        return book;
    }

    protected override void OnEnable()
    {
        RewardManager.ins?.rewardCountUI.Show();
        Refresh();
    }

    protected override void OnDisable()
    {
        // The reward counter stays up when the game is already in deck editor mode; the preview
        // closes either way.
        if (GameManager.ins is { } gm && gm.currentMode != GameManager.Mode.DeckEditorMode) RewardManager.ins?.rewardCountUI.Hide();
        GameManager.ins?.HidePreview();
    }

    protected override void Update()
    {
        // An unlock through the preview changes a tile and the summary.
        int unlocks = World.Store.GetInt(SavedKeys.NumOfUnlocked);
        if (unlocks != shownUnlocks) Refresh();
    }

    public void TurnPage(int step)
    {
        if (AudioManager.ins is { } audio) audio.PlayEffectAudioSource(step > 0 ? audio.turningPageRightClip : audio.turningPageLeftClip);
        // At either end the page stays put, though the sound has already played.
        currentPage = Math.Clamp(currentPage + step, 0, PageCount - 1);
        Refresh();
    }

    /// <summary>The animal on a tile of the shown page, or null for an empty tile.</summary>
    public Card? CardOnTile(int index)
    {
        // Tile 3 of page 1 is card 1 * 16 + 3 = 19.
        int n = currentPage * Columns * Rows + index;
        return n < Cards.Count ? Cards[n] : null;
    }

    private void Open(int index)
    {
        var card = CardOnTile(index);
        if (card == null || GameManager.ins is not { } gm) return;
        if (AudioManager.ins is { } audio) audio.PlayEffectAudioSource(audio.openingPreviewClip);
        gm.ShowPreview(card);
    }

    public void Refresh()
    {
        var store = World.Store;
        // Recorded on each redraw, so Update stays quiet until the stored count changes again.
        shownUnlocks = store.GetInt(SavedKeys.NumOfUnlocked);
        currentPage = Math.Clamp(currentPage, 0, PageCount - 1);
        var gm = GameManager.ins;
        for (int i = 0; i < tiles.Count; i++)
        {
            var t = tiles[i];
            var card = CardOnTile(i);
            // Tiles past the last card are hidden with their old content, which is overwritten
            // when a card lands there again.
            t.button.Owner.SetActive(card != null);
            if (card?.cardData == null) continue;
            var def = card.cardData;
            // Tiles are reused, so a missing image must be set to null or the previous animal's
            // picture would remain.
            t.card.Picture.Image = def.image != null && CardTemplates.ImageExists(World, def.image) ? def.image : null;
            t.card.Picture.Color = card.IsLocked ? new Rgba8(90, 92, 104, 150) : Rgba8.White;
            t.card.Face.Color = card.IsLocked ? CardTemplates.LockedFaceColor(def.cardID) : CardTemplates.FaceColor(def.cardID);
            t.card.Name!.Text = Card.LocalizedName(def.cardID, def.name);
            t.card.Name.Color = card.IsLocked ? Ui.TextDim : Ui.TextColor;
            // Being a starter decides the wording before the lock does, while the colour below
            // tests the lock first.
            string state = def.isEntryCard ? "store_entry" : card.IsLocked ? "store_locked" : "store_unlocked";
            t.state.Text = Text(state);
            t.state.Color = card.IsLocked ? Ui.TextDim : def.isEntryCard ? Ui.TextColor : (gm?.level1Color ?? Ui.TextColor);
        }
        if (pageText != null && LocalizationManager.ins != null)
            pageText.Text = LocalizationManager.ins.Format("inventory_pageText", currentPage + 1, PageCount);
        // Starters are left out of both totals, as are cards without data, since null == false is
        // false. With 20 cards, 8 of them starters and 3 others unlocked, the summary gets 3 and
        // 12.
        var catalogue = Cards.Where(c => c.cardData?.isEntryCard == false).ToList();
        if (summaryText != null && LocalizationManager.ins != null && RewardManager.ins is { } rewards)
            summaryText.Text = LocalizationManager.ins.Format("store_summary", catalogue.Count(c => !c.IsLocked), catalogue.Count, rewards.unlockCost);
    }
}
