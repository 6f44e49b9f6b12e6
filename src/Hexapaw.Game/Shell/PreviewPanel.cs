/*
 * Builds one hidden object tree for the card preview and hands its changeable parts to the
 * GameManager, which is then the only link to them. Build runs top to bottom: backdrop, panel,
 * title, card face, text areas, then the deck buttons, and last it stores the root in
 * previewZoneTrans and switches it off. Texts start empty, so the panel has nothing to say until
 * other code fills those fields and shows the root. Presses go straight to GameManager handlers.
 * The two private-use shapes, the chevron and the cross, are drawn from rotated bars by PageButton
 * and CloseButton.
 */
using Hexapaw.Engine;
using Hexapaw.Game.Board;
using Hexapaw.Game.Cards;

namespace Hexapaw.Game.Shell;

/// <summary>Builds the card preview panel on the interface canvas, over the board and the deck editor.</summary>
public static class PreviewPanel
{
    /// <summary>
    /// Child positions are measured from the panel's centre, so these give edges at x = -480 and
    /// 480, y = -690 and 690. Moving an edge means checking the fixed offsets in Build.
    /// </summary>
    public const float Width = 960;
    public const float Height = 1380;
    private static readonly Rgba8 Inset = new(28, 34, 52, 255);

    /// <summary>
    /// Needs a live GameManager, whose fields it overwrites. A second call would add another zone
    /// and leave the fields pointing at the newer one.
    /// </summary>
    public static void Build(World world, SceneObject canvas, GameManager gm)
    {
        var zone = Ui.Node(canvas, "PreviewZone", World.CanvasWidth / 2, 0);
        // The dimmed board behind the panel takes no presses.
        var dim = Ui.Node(zone, "Backdrop", 0, world.CanvasHeight / 2);
        dim.AddComponent(new Sprite { Shape = ShapeKind.Rect, Width = World.CanvasWidth, Height = 4000, Color = Ui.Curtain, BlocksPointer = true, CoversWindow = true });
        // The centre sits 40 pixels above the middle of the canvas, taken from the canvas height
        // at the time of building.
        var panel = Ui.Node(zone, "Panel", 0, world.CanvasHeight / 2 - 40);
        var box = Ui.PanelBox(panel, "Box", 0, 0, Width, Height);
        box.CornerRadius = 0.06f;

        // At 720 wide the title ends at x = 360, just short of the close circle, whose left edge
        // is at 410 - 48 = 362.
        gm.NamePanelText = Ui.Plain(panel, "NamePanelText", 0, -600, "", 68, Ui.TextColor, 720);
        gm.NamePanelText.Bold = true;
        gm.NamePanelText.AutoSize = true;
        gm.NamePanelText.Wrap = false;
        gm.LevelText01 = Ui.Plain(panel, "LevelText01", 0, -528, "", 38, Ui.TextDim, 600);
        gm.LevelText01.Bold = true;

        // The card itself, as on the board but large; its name is the panel's title.
        var face = CardFaceUi.Build(panel, "PictureFrame", 0, -282, 500, withName: false);
        gm.PreviewFace = face.Face;
        face.Picture.Owner.Name = "PreviewImage";
        gm.PreviewImage = face.Picture;
        PageButton(panel, "PreviewLeftButton", -385, -290, left: true, gm.PreviewLeftClick);
        PageButton(panel, "PreviewRightButton", 385, -290, left: false, gm.PreviewRightClick);
        // Works out to (410, -620), 70 pixels in from both edges of the top right corner.
        CloseButton(panel, Width / 2 - 70, -Height / 2 + 70, gm.OutFromPreview);

        var icons = Ui.Box(panel, "TypeAndAbilities", 0, 0, 440, 110, Inset, 0.5f);
        gm.TypePanelText = Ui.Plain(icons.Owner, "TypePanelText", -130, 0, "", 76);
        Ui.Box(icons.Owner, "Divider", -60, 0, 4, 70, Ui.PanelEdge, 0);
        gm.CardAbilityText = Ui.Plain(icons.Owner, "CardAbilityText", 60, 0, "", 76, Ui.TextColor, 260);
        // Only the empty, hidden object is made here; it carries no sprite yet.
        var afterPlay = Ui.Node(icons.Owner, "AfterPlayStatusImage", 190, 0);
        afterPlay.SetActive(false);
        gm.AfterPlayStatusImage = afterPlay;

        // With a height of 230 the text fills y = 70 to 300, between the icon row, which ends at
        // 55, and the status box, which starts at 320. AutoSize goes with that fixed height.
        gm.PreviewText01 = Ui.Plain(panel, "PreviewText01", 0, 185, "", 44, Ui.TextColor, 860);
        gm.PreviewText01.Height = 230;
        gm.PreviewText01.AutoSize = true;

        var status = Ui.Box(panel, "StatusPanel", 0, 405, 860, 170, Inset, 0.2f);
        status.OutlineColor = Ui.PanelEdge;
        status.OutlineWidth = 3;
        var disc = Ui.Box(status.Owner, "StatusDisc", -345, 0, 130, 130, new Rgba8(16, 20, 32, 255), 0.5f);
        var statusPicture = Ui.Node(disc.Owner, "StatusImage", 0, 0);
        gm.StatusPanelImage = statusPicture.AddComponent(new Sprite { Shape = ShapeKind.Texture, Width = 104, Height = 104 });
        // The text spans x = -245 to 395, which keeps it clear of the disc ending at -280.
        gm.StatusPanelText = Ui.Plain(status.Owner, "StatusText", 75, 0, "", 34, Ui.TextColor, 640, TextAlign.Left);
        gm.StatusPanelText.Height = 150;
        gm.StatusPanelText.AutoSize = true;
        // The box's object is the switch for the whole block, since the disc, picture and text are
        // its descendants.
        gm.StatusPanel = status.Owner;
        status.Owner.SetActive(false);

        // The deck editor's buttons share one place: a card is locked, in the inventory or in the deck.
        gm.UnlockCardButton = Ui.Button(panel, "UnlockCardButton", 0, 590, 520, 120, "preview_unlock", gm.ClickUnlockCard, Ui.Secondary, 44);
        // Looks up the caption before the cost label exists, so the search can only find the
        // caption. It moves left to make room for the price pill at x = 100 to 240.
        gm.UnlockCardButton.Owner.GetComponentInChildren<Label>()!.Owner.LocalPosition = new WorldPoint(-60, 0, 0);
        var cost = Ui.Node(gm.UnlockCardButton.Owner, "Cost", 170, 0);
        cost.AddComponent(new Sprite { Shape = ShapeKind.RoundedRect, Width = 140, Height = 76, CornerRadius = 0.5f, Color = new Rgba8(16, 20, 32, 200) });
        gm.UnlockCostText = Ui.Plain(cost, "UnlockCostText", 0, 0, "", 44, PlayScreen.ChainColor);
        gm.UnlockCostText.Bold = true;
        gm.UnlockCardButton.Owner.SetActive(false);
        gm.AddFromInventoryButton = Ui.Button(panel, "AddFromInventoryButton", 0, 590, 520, 120, "preview_add", gm.ClickAddFromInventory, Ui.Primary, 44);
        // The object is kept beside its Button so that it can be shown or hidden directly. All
        // four deck buttons start hidden because they overlap exactly.
        gm.AddFromInventoryButtonUI = gm.AddFromInventoryButton.Owner;
        gm.AddFromInventoryButtonUI.SetActive(false);
        gm.RemoveCardFromDeckButton = Ui.Button(panel, "RemoveCardFromDeckButton", 0, 590, 520, 120, "preview_remove", gm.ClickRemoveCardFromDeck, Ui.Neutral, 44);
        gm.RemoveCardFromDeckButtonUI = gm.RemoveCardFromDeckButton.Owner;
        gm.RemoveCardFromDeckButtonUI.SetActive(false);
        gm.SwapIntoDeckButton = Ui.Button(panel, "SwapIntoDeckButton", 0, 590, 520, 120, "preview_swap", gm.ClickSwapIntoDeck, Ui.Primary, 44);
        gm.SwapIntoDeckButton.Owner.SetActive(false);

        gm.previewZoneTrans = zone;
        zone.SetActive(false);
    }

    private static void PageButton(SceneObject parent, string name, float x, float y, bool left, Action onClick)
    {
        var o = Ui.Node(parent, name, x, y);
        var bg = o.AddComponent(new Sprite { Shape = ShapeKind.Circle, Width = 110, Height = 110, Color = Ui.Neutral, OutlineColor = Ui.PanelEdge, OutlineWidth = 4 });
        // The press area is 130 wide against a drawn circle of 110, which forgives a near miss.
        var button = o.AddComponent(new Button { Width = 130, Height = 130, Target = bg, NormalColor = Ui.Neutral, PressedColor = Ui.Darker(Ui.Neutral) });
        button.Clicked += onClick;
        float dir = left ? -1 : 1;
        for (int side = -1; side <= 1; side += 2)
        {
            // For the left button dir is -1: both bars sit at x = 6, the upper one at y = -17
            // turned 45 and the lower one at y = 17 turned -45, so they meet in a point on the
            // left. The right button mirrors this.
            var bar = Ui.Box(o, "Chevron" + side, -dir * 6, side * 17, 52, 14, Ui.TextColor, 0.5f);
            bar.Owner.LocalRotation = side * dir * 45;
        }
    }

    /// <summary>The round red close button of the game's panels.</summary>
    internal static void CloseButton(SceneObject parent, float x, float y, Action onClick)
    {
        var o = Ui.Node(parent, "CloseButton", x, y);
        var bg = o.AddComponent(new Sprite { Shape = ShapeKind.Circle, Width = 96, Height = 96, Color = new Rgba8(200, 70, 80, 255), OutlineColor = Ui.TextColor, OutlineWidth = 4 });
        var button = o.AddComponent(new Button { Width = 110, Height = 110, Target = bg, NormalColor = new Rgba8(200, 70, 80, 255), PressedColor = new Rgba8(160, 50, 60, 255) });
        button.Clicked += onClick;
        // Two bars on the same centre, turned 45 and -45, cross into an X.
        for (int i = 0; i < 2; i++) Ui.Box(o, "Bar" + i, 0, 0, 54, 12, Ui.TextColor, 0.5f).Owner.LocalRotation = i == 0 ? 45 : -45;
    }
}
