/*
 * Builds the mission editor in two halves from one set of pixel measures: labels, buttons and a
 * dropdown on the canvas, and a separate world object for its cards. Build attaches a
 * MissionEditor to the world object, then hands it the labels and parents it works with. The
 * controls look up MissionEditor.ins only when used, so without an instance they do nothing.
 */
using Hexapaw.Engine;
using Hexapaw.Game.Collection;
using Hexapaw.Game.Definitions;
using Hexapaw.Game.Services;
using Hexapaw.Game.Shell;

namespace Hexapaw.Game.Missions;

/// <summary>Builds the mission editor: its interface on the canvas and its cards in the world, lined up.</summary>
public static class MissionEditorScreen
{
    /// <summary>
    /// Canvas pixels, growing downwards. SampleY, InventoryY and InventoryStep place both cards and
    /// controls, so a change here moves the two together.
    /// </summary>
    public const float StepperY = 265, BoardY = 618, CaptionY = 922, InfoY = 995, SampleY = 1170, InventoryY = 1385, InventoryStep = 140, PageY = 1662;
    public const float PlaceStep = 160;
    /// <summary>
    /// Both the editor's Row and Column and the button loop take these, so the twelve card places
    /// and the twelve buttons stay matched.
    /// </summary>
    public const int Lines = 2, Places = 6;

    private static float U => DeckEditorScreen.UnitsPerPixel;

    public static MissionEditor Build(World world, SceneObject screen)
    {
        const float cx = World.CanvasWidth / 2;
        // This canvas row falls on world y 0. World y grows upwards, hence mid minus y: on a
        // canvas 1920 high, BoardY 618 lies 342 pixels above the centre and InventoryY 1385 lies
        // 425 below, each times U.
        float mid = world.CanvasHeight / 2;
        var title = Ui.Text(screen, "Title", cx, 150, "screen_missionEditor", 72, Ui.Primary);
        title.Bold = true;

        var worldRoot = world.CreateObject("MissionEditorWorld");
        screen.AddComponent(new WorldLink { target = worldRoot });
        // The initializer runs before AddComponent, so the grid and positions are set when the
        // editor is attached; the roots and labels follow after. Six places centre on x 0: -2.5 ×
        // 160 puts the first at -400 pixels, the last at 400.
        var editor = worldRoot.AddComponent(new MissionEditor
        {
            tileCardPrefab = EditorTemplates.Slot(),
            Row = Lines,
            Column = Places,
            xStartFrame = -(Places - 1) / 2f * PlaceStep * U,
            yStartFrame = (mid - InventoryY) * U,
            xSpacing = PlaceStep * U,
            ySpacing = InventoryStep * U,
            boardCentre = new WorldPoint(0, (mid - BoardY) * U, 0),
            boardScale = 0.55f,
            targetCardPosition = new WorldPoint((200 - cx) * U, (mid - SampleY) * U, 0),
            targetCardScale = 1.45f,
        });
        editor.missionInventoryTileTrans = worldRoot.AddChild("MissionInventoryTiles");
        editor.missionInventoryCardListTrans = worldRoot.AddChild("MissionInventoryCards");
        editor.missionBoardTileCardTrans = worldRoot.AddChild("MissionBoardTiles");
        editor.missionBoardPlayCardTrans = worldRoot.AddChild("MissionBoardCards");

        // Stepping through the days, one or ten at a time.
        Ui.Button(screen, "MissionNum10Down", 95, StepperY, 130, 96, "missionEditor_back10", () => MissionEditor.ins?.MissionNum10DownButtionClick(), Ui.Neutral, 36);
        DeckEditorScreen.ArrowButton(screen, "MissionNumDown", 250, StepperY, false, () => MissionEditor.ins?.MissionNumDownButtonClick());
        editor.missionNumText = Ui.Plain(screen, "MissionNumText", cx, StepperY, "", 50, Ui.TextColor, 360);
        editor.missionNumText.Bold = true;
        DeckEditorScreen.ArrowButton(screen, "MissionNumUp", 830, StepperY, true, () => MissionEditor.ins?.MissionNumUpButtonClick());
        Ui.Button(screen, "MissionNum10Up", 985, StepperY, 130, 96, "missionEditor_forward10", () => MissionEditor.ins?.MissionNum10UpButtionClick(), Ui.Neutral, 36);

        // The board's cards carry no names; the line under the board names the card pointed at or pressed.
        editor.boardPlacesTrans = Ui.Node(screen, "BoardPlaces", 0, 0);
        editor.boardCaptionText = Ui.Plain(screen, "BoardCaptionText", cx, CaptionY, "", 36, Ui.TextDim, 1000);
        editor.boardCaptionText.AutoSize = true;
        editor.boardCaptionText.Height = 46;

        editor.missionInfoText = Ui.Plain(screen, "MissionInfoText", cx, InfoY, "", 32, Ui.TextDim, 1000);
        editor.missionInfoText.AutoSize = true;
        editor.missionInfoText.Height = 90;

        // The sample card: its level and its status.
        Ui.Button(screen, "LevelDown", 470, SampleY - 60, 96, 90, "missionEditor_minus", () => Step(-1), Ui.Neutral, 50);
        editor.targetLevelText = Ui.Plain(screen, "TargetLevelText", 660, SampleY - 60, "", 42, Ui.TextColor, 260);
        Ui.Button(screen, "LevelUp", 850, SampleY - 60, 96, 90, "missionEditor_plus", () => Step(1), Ui.Neutral, 50);
        editor.statusDropDown = StatusDropdown(screen, 660, SampleY + 60, 476);
        // Subscribed after StatusDropdown has set its first value without notifying, so building
        // the screen sends no status to the sample card.
        editor.statusDropDown.ValueChanged += v => MissionEditor.ins?.GiveMissionTargetCardStatus(v);
        Ui.Text(screen, "SampleHint", 660, SampleY + 128, "missionEditor_sampleHint", 26, Ui.TextDim, 480);

        // Pressing an inventory place tries that card on the sample.
        for (int i = 0; i < Lines * Places; i++)
        {
            // The loop has one i for all its passes, so a lambda using i itself would pass 12 from
            // every button; each needs its own copy.
            int slot = i;
            float x = cx + (i % Places - (Places - 1) / 2f) * PlaceStep;
            float y = InventoryY + i / Places * InventoryStep;
            Ui.Node(screen, "InventoryPlace" + i, x, y).AddComponent(new Button { Width = PlaceStep - 10, Height = InventoryStep - 10 })
                .Clicked += () => MissionEditor.ins?.ChooseInventoryCard(slot);
        }
        DeckEditorScreen.ArrowButton(screen, "InventoryPageDown", 330, PageY, false, () => MissionEditor.ins?.MissionInventoryPageDownButtonClick());
        editor.missionInventoryText = Ui.Plain(screen, "MissionInventoryText", cx, PageY, "", 40, Ui.TextDim);
        DeckEditorScreen.ArrowButton(screen, "InventoryPageUp", 750, PageY, true, () => MissionEditor.ins?.MissionInventoryPageUpButtonClick());
        worldRoot.SetActive(false);
        return editor;
    }

    /// <summary>
    /// Counts from the card's present level, so repeated presses add up. With no editor or no
    /// sample card the press does nothing.
    /// </summary>
    private static void Step(int by)
    {
        if (MissionEditor.ins is { missionTargetCard: { } card } editor) editor.GiveMissionTargetCardLevel(card.GrowthLevel + by);
    }

    private static Dropdown StatusDropdown(SceneObject parent, float x, float y, float w)
    {
        var o = Ui.Node(parent, "StatusDropDown", x, y);
        var bg = o.AddComponent(new Sprite { Shape = ShapeKind.RoundedRect, Width = w, Height = 84, Color = Ui.Neutral, CornerRadius = 0.4f, OutlineColor = Ui.PanelEdge, OutlineWidth = 3 });
        _ = bg;
        var caption = Ui.Plain(o, "Caption", -20, 0, "", 34, Ui.TextColor, w - 80);
        // Two bars, 7 pixels either side of one point and turned by -45 and 45, form the arrow; a
        // width of 476 puts them at 191 and 205.
        for (int side = -1; side <= 1; side += 2)
        {
            var bar = Ui.Box(o, "Arrow" + (side + 1), w / 2 - 40 + side * 7, 0, 22, 7, Ui.TextDim, 0.5f);
            bar.Owner.LocalRotation = side * 45;
        }
        var d = o.AddComponent(new Dropdown { Width = w, Height = 84, CaptionLabel = caption, OptionHeight = 46, FontSize = 28 });
        var loc = LocalizationManager.ins;
        // The statuses in the order of their values: none, then Burning (1) to Lightening (11).
        foreach (var s in Enum.GetValues<CardData.CardStatus>())
            d.Options.Add(loc?.GetLocalizedValue(s == CardData.CardStatus.None ? "missionEditor_noStatus" : "missionEditor_status" + s) ?? s.ToString());
        // Index 0 is None, so the list starts without a status. Build passes the index on as the
        // status, which holds only while the enum's values run from 0 without gaps.
        d.SetValueWithoutNotify(0);
        return d;
    }
}
