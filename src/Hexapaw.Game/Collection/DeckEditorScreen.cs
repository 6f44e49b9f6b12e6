using Hexapaw.Engine;
using Hexapaw.Game.Cards;
using Hexapaw.Game.Services;
using Hexapaw.Game.Shell;

namespace Hexapaw.Game.Collection;

/// <summary>Builds the deck editor's interface (canvas pixels, y down) around the deck slots and the
/// inventory grid, which live in the world and line up with the rows left free here.</summary>
public static class DeckEditorScreen
{
    /// <summary>World units per canvas pixel at the menu camera's size.</summary>
    public const float UnitsPerPixel = 2 * MenuScene.CameraSize / 1920f;

    // Rows of the screen, in canvas pixels from the top.
    public const float DeckRowY = 190, NameRowY = 292, DeckSlotsY = 480, SlotLineStep = 200, ButtonRowY = 845;
    public const float InventoryY = 1010, InventoryLineStep = 195, PageRowY = 1565, HintRowY = 1662;
    public const float PlaceStep = 218, PanelWidth = 960;

    /// <summary>Lays the deck and inventory grids out under the rows of the screen.</summary>
    public static void LayOut(DeckManager deck, InventoryManager inventory, float canvasHeight)
    {
        float mid = canvasHeight / 2;
        float step = PlaceStep * UnitsPerPixel;
        deck.xSpacing = inventory.xSpacing = step;
        deck.xStartFrame = -1.5f * step;
        inventory.xStartFrame = -(inventory.Column - 1) / 2f * step;
        deck.yStartFrame = (mid - DeckSlotsY) * UnitsPerPixel;
        deck.ySpacing = SlotLineStep * UnitsPerPixel;
        inventory.yStartFrame = (mid - InventoryY) * UnitsPerPixel;
        inventory.ySpacing = InventoryLineStep * UnitsPerPixel;
    }

    public static void Build(SceneObject screen, DeckManager deck, InventoryManager inventory)
    {
        const float cx = World.CanvasWidth / 2;

        // Deck caption between its page buttons
        ArrowButton(screen, "DeckButtonDown", 200, DeckRowY, false, () => DeckManager.ins?.DeckButtonDownClick());
        deck.deckPageText = Ui.Plain(screen, "DeckPageText", cx, DeckRowY, "", 54, Ui.TextColor);
        deck.deckPageText.Bold = true;
        ArrowButton(screen, "DeckButtonUp", 880, DeckRowY, true, () => DeckManager.ins?.DeckButtonUpClick());

        deck.deckNameInputField = NameField(screen, "DeckNameInputField", cx, NameRowY, 660, 92);
        deck.deckNameInputField.Focused += () => DeckManager.ins?.OnSelectDeckName();
        deck.deckNameInputField.EndEdit += _ => DeckManager.ins?.SaveDeckName();

        // The deck's three buttons fill the width of the panels above and below them, in the gap between.
        const float third = (PanelWidth - 2 * 30) / 3;
        // Clearing or deleting a deck cannot be undone: the first press asks, a second one acts.
        var clear = Ui.Button(screen, "RemoveAllButton", cx - third - 30, ButtonRowY, third, 84, "deck_removeAll", () => { }, Ui.Neutral, 36);
        PressTwice.Add(clear, () => DeckManager.ins?.RemoveAllCardFromDeck());
        Ui.Button(screen, "AddDeckButton", cx, ButtonRowY, third, 84, "deck_add", () => DeckManager.ins?.AddEmptyDeck(), Ui.Secondary, 36);
        var remove = Ui.Button(screen, "RemoveDeckButton", cx + third + 30, ButtonRowY, third, 84, "deck_remove", () => { }, Ui.Neutral, 36);
        PressTwice.Add(remove, () => DeckManager.ins?.RemoveCurrentDeck());

        if (deck.editorWorld != null) BuildBackdrops(deck.editorWorld, screen.World.CanvasHeight, inventory.Row);
        ArrowButton(screen, "InventoryPageDown", 330, PageRowY, false, () => InventoryManager.ins?.InventoryPageDownButtonClick());
        inventory.inventoryPageText = Ui.Plain(screen, "InventoryPageText", cx, PageRowY, "", 42, Ui.TextDim);
        ArrowButton(screen, "InventoryPageUp", 750, PageRowY, true, () => InventoryManager.ins?.InventoryPageUpButtonClick());

        // A deck that is not full says how to fill it.
        var hint = Ui.Plain(screen, "DeckHint", 330, HintRowY, "", 32, Ui.TextColor, 560);
        var fill = Ui.Button(screen, "FillStarterButton", 820, HintRowY, 400, 92, "deck_fillStarter", () =>
        {
            if (DeckManager.ins is { } dm && StarterDeck.FillEmptySlots(dm) > 0)
            {
                InventoryManager.ins?.LoadInventoryCardList();
                InventoryManager.ins?.RefreshInventory(0);
                AudioManager.ins?.PlayEffectAudioSource(AudioManager.ins.addEmptyDeckClip);
            }
        }, Ui.Primary, 32);
        screen.AddComponent(new DeckEditorWatcher { hint = hint, fill = fill.Owner, removeDeck = remove });
    }

    /// <summary>The panels behind the deck slots and the inventory. They are drawn in the world, under the
    /// cards, because the interface is drawn over everything in the world.</summary>
    private static void BuildBackdrops(SceneObject editorWorld, float canvasHeight, int inventoryRows)
    {
        float mid = canvasHeight / 2;
        void Panel(string name, float centreY, float heightPx, Rgba8 colour, bool outline)
        {
            var o = editorWorld.AddChild(name, new WorldPoint(0, (mid - centreY) * UnitsPerPixel, 6));
            o.AddComponent(new Sprite
            {
                Shape = ShapeKind.RoundedRect, Width = PanelWidth * UnitsPerPixel, Height = heightPx * UnitsPerPixel,
                CornerRadius = 0.12f, Color = colour, OutlineColor = outline ? Ui.PanelEdge : Rgba8.Clear,
                OutlineWidth = outline ? 4 * UnitsPerPixel : 0, Order = -30,
            });
        }
        Panel("DeckPanel", DeckSlotsY + SlotLineStep / 2, 2 * SlotLineStep + 6, Ui.Panel, true);
        Panel("InventoryPanel", InventoryY + (inventoryRows - 1) * InventoryLineStep / 2, (inventoryRows - 1) * InventoryLineStep + 210, new Rgba8(33, 40, 58, 255), false);
    }

    /// <summary>A round button with an arrow drawn from two bars.</summary>
    public static Button ArrowButton(SceneObject parent, string name, float x, float y, bool right, Action onClick)
    {
        var o = Ui.Node(parent, name, x, y);
        var bg = o.AddComponent(new Sprite { Shape = ShapeKind.Circle, Width = 100, Height = 100, Color = Ui.Neutral, OutlineColor = Ui.PanelEdge, OutlineWidth = 3 });
        var button = o.AddComponent(new Button { Width = 120, Height = 110, Target = bg, NormalColor = Ui.Neutral, PressedColor = Ui.Darker(Ui.Neutral) });
        button.Clicked += onClick;
        float dir = right ? 1 : -1;
        for (int side = -1; side <= 1; side += 2)
        {
            var bar = Ui.Box(o, "Bar" + (side + 1), dir * 4, side * 12, 38, 10, Ui.TextColor, 0.5f);
            bar.Owner.LocalRotation = side * dir * 45;
        }
        return button;
    }

    /// <summary>A one-line text field: a box, the text shown as typed, and a grey placeholder.</summary>
    public static TextField NameField(SceneObject parent, string name, float x, float y, float w, float h)
    {
        var o = Ui.Node(parent, name, x, y);
        o.AddComponent(new Sprite { Shape = ShapeKind.RoundedRect, Width = w, Height = h, Color = new Rgba8(22, 26, 38, 255), CornerRadius = 0.35f, OutlineColor = Ui.PanelEdge, OutlineWidth = 4 });
        var text = Ui.Plain(o, "Text", 0, 0, "", 46, Ui.TextColor);
        text.Markup = false;
        var placeholder = Ui.Plain(o, "Placeholder", 0, 0, "", 46, Ui.TextDim);
        placeholder.Markup = false;
        var field = o.AddComponent(new TextField { Width = w, Height = h, TextLabel = text, PlaceholderLabel = placeholder, CharacterLimit = 24, MaxTextWidth = w - 60 });
        var glyphs = GlyphSet.FromLanguageFiles(parent.World.Services.Assets);
        // Only characters the game's font can draw are taken.
        field.AcceptCharacter = c => glyphs.Contains(c);
        return field;
    }

    /// <summary>A button whose work cannot be undone: its first press turns it into a question ("Sure? Press
    /// again"), a second press within a few seconds does the work; otherwise, or when another deck is shown,
    /// it turns back.</summary>
    public sealed class PressTwice : Component
    {
        public const float AskSeconds = 3f;
        public Button? button;
        public Label? caption;
        public Action? act;
        private float asking;
        private string? restingText;
        private int askedDeck = -1;

        public bool Asking => asking > 0;

        public static PressTwice Add(Button button, Action act)
        {
            var p = button.Owner.AddComponent(new PressTwice { button = button, caption = button.Owner.GetComponentInChildren<Label>(), act = act });
            button.Clicked += p.Press;
            return p;
        }

        public void Press()
        {
            if (Asking)
            {
                TurnBack();
                act?.Invoke();
                return;
            }
            asking = AskSeconds;
            askedDeck = DeckManager.ins?.currentDeckNum ?? -1;
            if (caption != null)
            {
                restingText = caption.Text;
                caption.Text = Services.LocalizationManager.ins?.GetLocalizedValue("deck_pressAgain") ?? restingText;
                caption.Color = Ui.Warning;
            }
        }

        protected override void Update()
        {
            if (!Asking) return;
            asking -= World.UnscaledDeltaTime;
            if (!Asking || askedDeck != (DeckManager.ins?.currentDeckNum ?? -1) || button is { Interactable: false }) TurnBack();
        }

        protected override void OnDisable() => TurnBack();

        private void TurnBack()
        {
            asking = 0;
            if (caption != null && restingText != null)
            {
                caption.Text = restingText;
                caption.Color = Ui.TextColor;
            }
            restingText = null;
        }
    }

    /// <summary>Keeps the hint, the starter button and the remove button in step with the selected deck.</summary>
    private sealed class DeckEditorWatcher : Component
    {
        public Label? hint;
        public SceneObject? fill;
        public Button? removeDeck;
        private int shownCount = -1;
        private string? shownLanguage;
        private Card? shownSwap;

        protected override void Update()
        {
            var dm = DeckManager.ins;
            if (dm == null) return;
            int count = 0;
            foreach (var c in dm.currentDeckCardList) if (c != null) count++;
            if (removeDeck != null) removeDeck.Interactable = dm.playerDeckCardListOfList.Count > 1;
            string? language = LocalizationManager.ins?.LoadedFile;
            bool full = count >= DeckManager.SlotCount;
            // An inventory card chosen for a swap waits for the press on a deck card: the hint says so.
            Card? swap = null;
            if (full && GameManager.ins?.isPreviewMode == false && InventoryManager.ins is { } inventory)
                foreach (var c in inventory.inventoryCardList) if (c.IsClicked) { swap = c; break; }
            if (count == shownCount && language == shownLanguage && swap == shownSwap) return;
            shownCount = count;
            shownLanguage = language;
            shownSwap = swap;
            fill?.SetActive(!full);
            if (hint == null) return;
            hint.Owner.SetActive(!full || swap != null);
            if (swap != null && LocalizationManager.ins is { } l)
                hint.Text = l.Format("deck_hintSwap", l.GetLocalizedValue(swap.cardID + "_name"));
            // The count and the way to fill the deck each keep a line of their own.
            if (!full && LocalizationManager.ins is { } loc)
                hint.Text = loc.Format("deck_hint", count, DeckManager.SlotCount) + "\n" + loc.GetLocalizedValue("deck_hintHow");
        }
    }
}

/// <summary>Shows the deck editor's world objects exactly while its screen is open.</summary>
public sealed class WorldLink : Component
{
    public SceneObject? target;

    protected override void OnEnable() => target?.SetActive(true);
    protected override void OnDisable() => target?.SetActive(false);
}
