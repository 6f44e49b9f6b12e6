using Hexapaw.Engine;
using Hexapaw.Game.Board;
using Hexapaw.Game.Cards;
using Hexapaw.Game.Collection;
using Hexapaw.Game.Definitions;
using Hexapaw.Game.Movement;
using CardStatus = Hexapaw.Game.Definitions.CardData.CardStatus;

namespace Hexapaw.Game.Shell;

/// <summary>The card preview panel: one card large with its picture, name, explanation, play type,
/// abilities and status, page buttons, and in the deck editor the buttons that move or unlock it.</summary>
public partial class GameManager
{
    public SceneObject? previewZoneTrans;
    public Sprite? PreviewImage;
    public Sprite? PreviewFace;
    public Label? NamePanelText, PreviewText01, LevelText01, TypePanelText, CardAbilityText;
    public SceneObject? AfterPlayStatusImage;
    public SceneObject? StatusPanel;
    public Sprite? StatusPanelImage;
    public Label? StatusPanelText;
    public Button? UnlockCardButton, AddFromInventoryButton, RemoveCardFromDeckButton;
    /// <summary>Offered for an inventory card when the deck is full: the panel closes with the card still
    /// chosen, so that the next press on a deck card changes the two over (the panel covers the deck).</summary>
    public Button? SwapIntoDeckButton;
    public SceneObject? AddFromInventoryButtonUI, RemoveCardFromDeckButtonUI;
    public Label? UnlockCostText;

    /// <summary>The deck editor's press rules; the deck editor screen gives them its inventory.</summary>
    public DeckEditorPress deckEditorPress = new();

    /// <summary>The unlock price of the shown card and the reward balance, given by the rewards once they exist.</summary>
    public Func<(int cost, int balance)>? unlockPrice;

    /// <summary>The preview's deck-editor buttons, for the collection screens to act on <see cref="currentPreviewedCard"/>.</summary>
    public event Action? UnlockCardClicked, AddFromInventoryClicked, RemoveCardFromDeckClicked;

    public void ClickUnlockCard() => UnlockCardClicked?.Invoke();
    public void ClickAddFromInventory() => AddFromInventoryClicked?.Invoke();
    public void ClickRemoveCardFromDeck() => RemoveCardFromDeckClicked?.Invoke();

    public void ClickSwapIntoDeck()
    {
        var card = currentPreviewedCard;
        if (!isPreviewMode || card == null || card.IsLocked) return;
        OutFromPreview();
        card.IsClicked = true;
    }

    /// <summary>The icon of each ability, by its value.</summary>
    public static readonly string[] AbilityIcons =
    {
        "", "<sprite=65>", "<sprite=56>", "<sprite=63>", "<sprite=67>", "<sprite=57>", "<sprite=58>",
        "<sprite=59>", "<sprite=60>", "<sprite=61>", "<sprite=62>", "<sprite=64>", "<sprite=52>", "<sprite=53>",
    };

    public const string PassiveIcon = "<sprite=55>";
    public const string OneTimeIcon = "<sprite=54>";

    /// <summary>The status the preview shows: the first the card has, in this order.</summary>
    public static readonly CardStatus[] PreviewStatusOrder =
    {
        CardStatus.Burning, CardStatus.Freezing, CardStatus.Creeper, CardStatus.Windy, CardStatus.Epidemic,
        CardStatus.Lightening, CardStatus.Draw, CardStatus.Fear, CardStatus.Drought, CardStatus.Drown,
    };

    /// <summary>Opens the panel on a card: preview mode, the panel shown and filled.</summary>
    /// <summary>The hold that opened the preview hid the target panel of a play still waiting on it.</summary>
    public bool isTargetPanelUnderPreview;

    public void ShowPreview(Card card)
    {
        isPreviewMode = true;
        bool opening = previewZoneTrans is { ActiveSelf: false };
        previewZoneTrans?.SetActive(true);
        if (opening) ScreenFade.In(previewZoneTrans);
        PreviewTargetCard(card);
    }

    /// <summary>Tells the host the size the preview will draw <paramref name="card"/>'s picture at, about to
    /// open on it, so that the picture is read that large before the preview's first frame.</summary>
    public void PreviewPictureAhead(Card card)
    {
        if (PreviewImage == null || card.IsInvisible || card.cardData?.image is not { Length: > 0 } image) return;
        var scale = PreviewImage.Owner.LossyScale;
        float canvas = MathF.Max(PreviewImage.Width * MathF.Abs(scale.x), PreviewImage.Height * MathF.Abs(scale.y));
        // Interface canvas units to pixels, then to the world units the host is told sizes in.
        float pixels = canvas * World.ScreenWidth / World.CanvasWidth;
        float ppu = World.Camera.PixelsPerUnit(World.ScreenHeight);
        if (!(pixels > 0) || !(ppu > 0)) return;
        World.PicturesAhead.Add(image);
        World.PictureUnitsAhead[image] = pixels / ppu;
    }

    /// <summary>Closes the panel without the close button's sound.</summary>
    public void HidePreview()
    {
        isPreviewMode = false;
        previewZoneTrans?.SetActive(false);
    }

    /// <summary>Fills the panel for a card (showing it is the opener's part).</summary>
    public void PreviewTargetCard(Card card)
    {
        ShowPreviewButtons(card);
        StatusPanel?.SetActive(false);
        currentPreviewedCard = card;
        var data = card.cardData ?? new CardData();
        PreviewCardType(card, data);
        CardStatus shown;
        if (card.IsInvisible)
        {
            SetPreviewPicture(StatusMarkers.Picture(CardStatus.Invisible), white);
            if (PreviewFace != null) PreviewFace.Color = new Rgba8(96, 100, 120, 255);
            if (NamePanelText != null) NamePanelText.Text = "???";
            if (PreviewText01 != null) PreviewText01.Text = "???";
            if (LevelText01 != null) LevelText01.Text = "";
            shown = CardStatus.Invisible;
        }
        else
        {
            SetPreviewPicture(data.image, card.IsLocked ? gray : white);
            if (PreviewFace != null) PreviewFace.Color = card.IsLocked ? CardTemplates.LockedFaceColor(data.cardID) : CardTemplates.FaceColor(data.cardID);
            var name = TargetNameOf(card);
            if (NamePanelText != null) NamePanelText.Text = name;
            if (PreviewText01 != null) PreviewTargetText(card, PreviewText01, null);
            if (LevelText01 != null)
            {
                LevelText01.Text = card.GrowthLevel > 0 ? Localization("preview_level", card.GrowthLevel) : "";
                LevelText01.Color = Card.LevelColor(this, card.GrowthLevel);
            }
            shown = CardStatus.None;
            foreach (var s in PreviewStatusOrder)
            {
                if (card.HasStatus(s))
                {
                    shown = s;
                    break;
                }
            }
        }
        if (shown == CardStatus.None) return;
        StatusPanel?.SetActive(true);
        if (StatusPanelImage != null) StatusPanelImage.Image = StatusMarkers.Picture(shown);
        if (StatusPanelText != null) StatusPanelText.Text = StatusText(card, shown);
    }

    /// <summary>The localized text of a status; burning and epidemic name the moves left.</summary>
    public static string StatusText(Card card, CardStatus status)
    {
        string key = "status_is" + status;
        return status switch
        {
            CardStatus.Burning => Localization(key, 4 - card.BurningCount),
            CardStatus.Epidemic => Localization(key, 6 - card.EpidemicCount),
            _ => Localized(key),
        };
    }

    private static string Localization(string key, params object?[] args) =>
        Hexapaw.Game.Services.LocalizationManager.ins?.Format(key, args) ?? key;

    private void SetPreviewPicture(string? image, Rgba8 tint)
    {
        if (PreviewImage == null) return;
        bool has = !string.IsNullOrEmpty(image) && CardTemplates.ImageExists(World, image);
        PreviewImage.Image = has ? image : null;
        PreviewImage.Color = tint;
        PreviewImage.Owner.SetActive(has);
    }

    private void ShowPreviewButtons(Card card)
    {
        bool editor = currentMode == Mode.DeckEditorMode;
        var deck = deckEditorPress.deck();
        bool inDeck = deck.Contains(card);
        // The animal book offers the unlock too; moving cards belongs to the deck editor alone.
        bool locked = (editor || currentMode == Mode.StoreMode) && card.IsLocked;
        UnlockCardButton?.Owner.SetActive(locked);
        AddFromInventoryButtonUI?.SetActive(editor && !locked && !inDeck && deck.Any(c => c == null));
        RemoveCardFromDeckButtonUI?.SetActive(editor && !locked && inDeck);
        SwapIntoDeckButton?.Owner.SetActive(editor && !locked && !inDeck && !deck.Any(c => c == null));
        if (!locked) return;
        var (cost, balance) = unlockPrice?.Invoke() ?? (0, 0);
        if (UnlockCostText != null) UnlockCostText.Text = cost.ToString();
        if (UnlockCardButton != null) UnlockCardButton.Interactable = balance >= cost;
    }

    /// <summary>The play-type and ability icons.</summary>
    public void PreviewCardType(Card card, CardData cardData)
    {
        if (card.IsInvisible)
        {
            if (TypePanelText != null) TypePanelText.Text = "??";
            if (CardAbilityText != null) CardAbilityText.Text = "??";
            TypePanelText?.Owner.Parent?.SetActive(true);
            PlayClip(Audio?.InvisibleClip);
            return;
        }
        switch (cardData.playType)
        {
            case CardData.PlayType.Passive:
                AfterPlayStatusImage?.SetActive(false);
                if (TypePanelText != null) TypePanelText.Text = PassiveIcon;
                break;
            case CardData.PlayType.OneTime:
                AfterPlayStatusImage?.SetActive(false);
                if (TypePanelText != null) TypePanelText.Text = OneTimeIcon;
                break;
            default:
                // A card the player neither taps nor waits for (an enemy card) shows no play type, rather
                // than the type of the card previewed before it.
                if (TypePanelText != null) TypePanelText.Text = "";
                break;
        }
        string abilities = AbilityIcon(cardData.ability1) + AbilityIcon(cardData.ability2);
        if (CardAbilityText != null) CardAbilityText.Text = abilities;
        // With nothing to show, the bar of icons goes too.
        TypePanelText?.Owner.Parent?.SetActive(TypePanelText.Text.Length > 0 || abilities.Length > 0);
    }

    private static string AbilityIcon(CardData.CardAbililty a) => (int)a >= 0 && (int)a < AbilityIcons.Length ? AbilityIcons[(int)a] : "";

    public void PreviewLeftClick() => TurnPreviewPage(-1);

    public void PreviewRightClick() => TurnPreviewPage(1);

    private void TurnPreviewPage(int step)
    {
        PlayClip(Audio?.turningPreviewPageClip);
        var shown = currentPreviewedCard;
        if (currentMode == Mode.PlayMode)
        {
            var board = BoardManager.ins?.cardBoardList;
            if (board == null || board.Count == 0) return;
            int at = shown == null ? -1 : board.IndexOf(shown);
            int next = at < 0 ? (step > 0 ? 0 : board.Count - 1) : (at + step + board.Count) % board.Count;
            PreviewTargetCard(board[next]);
            return;
        }
        if (currentMode != Mode.DeckEditorMode) return;
        if (shown != null) shown.IsClicked = false;
        var sequence = deckEditorPress.deck().Where(c => c != null).Select(c => c!).Concat(deckEditorPress.inventory()).ToList();
        if (sequence.Count == 0) return;
        int i = shown == null ? -1 : sequence.IndexOf(shown);
        if (i < 0)
        {
            // A card in neither list only turns the inventory to its page.
            if (shown != null) PreviewPageTurned?.Invoke(shown);
            return;
        }
        var card = sequence[(i + step + sequence.Count) % sequence.Count];
        currentPreviewedCard = card;
        PreviewTargetCard(card);
        PreviewPageTurned?.Invoke(card);
    }

    /// <summary>The deck editor turns the inventory to the page of the card the preview browsed to, and selects it if unlocked.</summary>
    public event Action<Card>? PreviewPageTurned;

    /// <summary>The close button.</summary>
    public void OutFromPreview()
    {
        PlayClip(Audio?.closingPreviewClip);
        if (!isPreviewMode) return;
        if (MovingBoard.ins != null) MovingBoard.ins.isClick = false;
        if (currentPreviewedCard != null) currentPreviewedCard.IsClicked = false;
        StatusPanel?.SetActive(false);
        previewZoneTrans?.SetActive(false);
        GrayCurtainPanelUI?.SetActive(false);
        isPreviewMode = false;
        AddFromInventoryButtonUI?.SetActive(false);
        RemoveCardFromDeckButtonUI?.SetActive(false);
        SwapIntoDeckButton?.Owner.SetActive(false);
        if (isTargetPanelUnderPreview && isCardPlaying && currentMode == Mode.PlayMode) BoardManager.ins?.TargetPanelUI?.SetActive(true);
        isTargetPanelUnderPreview = false;
        Missions.TutorialManager.Report("previewOver");
    }
}
