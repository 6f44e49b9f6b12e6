/*
 * Builds the mission interface once and keeps parts of it current while the game runs. Build lays
 * out the day list, creates the MissionManager, then hands that manager to one builder per panel;
 * the builders store the labels and buttons they make in its fields. Presses go back through the
 * static GameManager.ins and MissionManager.ins, which are looked up at the moment of the press.
 * Small components added during the build work each frame: they hide panels that no longer belong
 * on screen, refresh the goal chips and show or hide the editor button. MiniBoard, built once for
 * the preview, redraws its cells whenever Show gets a set of preset cards.
 */
using Hexapaw.Engine;
using Hexapaw.Game.Board;
using Hexapaw.Game.Collection;
using Hexapaw.Game.Definitions;
using Hexapaw.Game.Services;
using Hexapaw.Game.Shell;

namespace Hexapaw.Game.Missions;

/// <summary>Builds the mission screens (canvas pixels, y down): the paged list of days, the preview, the tip
/// panel, the goals row of a mission game and the mission-cleared panel.</summary>
public static class MissionScreen
{
    /// <summary>
    /// Lines counts downwards and Places across, so the grid has 4 × 3 = 12 positions.
    /// </summary>
    public const int Lines = 4, Places = 3;
    /// <summary>
    /// The steps run from tile centre to tile centre, which leaves a gap of 330 - 300 = 30 pixels
    /// across and 300 - 270 = 30 down. GridTop is the centre of the first line, not its upper edge.
    /// </summary>
    public const float TileWidth = 300, TileHeight = 270, StepX = 330, StepY = 300, GridTop = 520;

    private static readonly Rgba8 OpenColor = new(52, 74, 112, 255);
    private static readonly Rgba8 ClearedColor = new(36, 58, 84, 255);
    /// <summary>
    /// Also fills the keyhole of the padlock, so on a locked tile the keyhole looks like an opening
    /// onto the tile behind.
    /// </summary>
    private static readonly Rgba8 LockedColor = new(33, 38, 54, 255);
    private static readonly Rgba8 Check = new(147, 246, 132, 255);

    /// <summary>Builds everything and the mission manager. <paramref name="top"/> is drawn over the board and
    /// its head-up area; the list itself goes under <c>gm.missionManager</c>.</summary>
    public static MissionManager Build(World world, SceneObject top, SceneObject hud, GameManager gm)
    {
        const float cx = World.CanvasWidth / 2;
        // The height belongs to this world, so it is read here and passed to the panel builders.
        // It is read once: the panels keep the positions worked out from it.
        float h = world.CanvasHeight;
        // gm.missionManager must already be set, because both the list and the manager component
        // are attached to it.
        var root = gm.missionManager!;
        var list = Ui.Node(root, "MissionComponents", 0, 0);
        gm.missionComponents = list;
        var title = Ui.Text(list, "Title", cx, 200, "screen_mission", 80, Ui.Primary);
        title.Bold = true;
        var summary = Ui.Plain(list, "Summary", cx, 318, "", 38, Ui.TextDim, 960);
        var entries = Ui.Node(list, "MissionList", 0, 0);

        var panels = Ui.Node(top, "MissionPanels", 0, 0);
        var preview = Ui.Node(panels, "MissionPreviewPanelUI", 0, 0);
        var tip = Ui.Node(panels, "MissionTipUI", 0, 0);
        // This node has to exist before PanelsVisibility is created just below, which takes its
        // reference from the field, and before BuildClearedPanel fills it.
        gm.DreamCameTruePanelUI = Ui.Node(panels, "DreamCameTruePanelUI", 0, 0);
        gm.missionPreviewPanelUI = preview;
        gm.missionTipUI = tip;
        // Panels of a game follow the board; the preview belongs to the list.
        panels.AddComponent(new PanelsVisibility { list = list, preview = preview, tip = tip, cleared = gm.DreamCameTruePanelUI });

        // Column receives the number of lines and Row the number of places in a line. The first
        // place is one step left of the middle, cx - (3 - 1) / 2 × 330 = cx - 330, so the three
        // places sit evenly around cx.
        var manager = root.AddComponent(new MissionManager
        {
            Column = Lines,
            Row = Places,
            xStartFrame = cx - (Places - 1) / 2f * StepX,
            yStartFrame = GridTop,
            xSpacing = StepX,
            // The canvas runs downwards, so the lines step by a negative spacing.
            ySpacing = -StepY,
            missionListTrans = entries,
            missionPrefab = EntryTemplate(),
            missionComponents = list,
            missionPreviewPanelUI = preview,
            missionTipUI = tip,
            summaryText = summary,
        });
        // The last line has its centre at 520 + 3 × 300 = 1420 and its tiles end 135 lower, at
        // 1555. The page row is 95 below that, at 1650. It follows the grid constants, whereas the
        // x positions of the arrows are fixed.
        float pageY = GridTop + (Lines - 1) * StepY + TileHeight / 2 + 95;
        DeckEditorScreen.ArrowButton(list, "PageDown", 330, pageY, false, () => MissionManager.ins?.MissionPageDownButtonClick());
        manager.pageText = Ui.Plain(list, "PageText", cx, pageY, "", 42, Ui.TextDim);
        DeckEditorScreen.ArrowButton(list, "PageUp", 750, pageY, true, () => MissionManager.ins?.MissionPageUpButtonClick());
        list.SetActive(false);

        // These calls come after the manager is created because each builder writes its labels and
        // buttons into the manager's fields. Only then are the finished panels switched off.
        BuildPreview(preview, manager, h);
        BuildTip(tip, manager, h);
        BuildClearedPanel(gm.DreamCameTruePanelUI, manager, h);
        BuildGoalsRow(hud, manager);
        // Without a menu the developer button is left out and the rest of the build goes on. The
        // switch component sits on the parent node, so hiding the button does not deactivate the
        // object that carries the check.
        if (gm.MenuDisplayUI != null)
        {
            var dev = Ui.Node(gm.MenuDisplayUI, "DeveloperTools", 0, 0);
            var editorButton = Ui.Button(dev, "MissionEditorButton", 230, 100, 400, 96, "screen_missionEditor", () => GameManager.ins?.MissionEditorMode(), Ui.Neutral, 36);
            // Hidden from the start: the very first frame is drawn before the switch below is read.
            editorButton.Owner.SetActive(false);
            dev.AddComponent(new DeveloperOnly { target = editorButton.Owner });
        }
        preview.SetActive(false);
        tip.SetActive(false);
        gm.DreamCameTruePanelUI.SetActive(false);
        return manager;
    }

    /// <summary>
    /// Makes one tile of the list with blank day and environment texts, in the open colour. The
    /// values come later through the fields stored on the entry, and Style sets the colours for its
    /// state.
    /// </summary>
    private static Template<MissionUI> EntryTemplate() => new("MissionUI", (world, parent) =>
    {
        // With no parent the tile becomes an object of the world itself.
        var o = parent != null ? parent.AddChild("MissionUI") : world.CreateObject("MissionUI");
        var entry = o.AddComponent(new MissionUI());
        // All that is visible, and the button too, hangs below this inner node rather than on the
        // entry's own object, so the picture can be moved or scaled without touching the entry's
        // place in the grid.
        var picture = Ui.Node(o, "Picture", 0, 0);
        entry.picture = picture;
        entry.background = picture.AddComponent(new Sprite
        {
            Shape = ShapeKind.RoundedRect, Width = TileWidth, Height = TileHeight, CornerRadius = 0.16f, Color = OpenColor,
            OutlineColor = Ui.PanelEdge, OutlineWidth = 3,
        });
        var button = picture.AddComponent(new Button { Width = TileWidth, Height = TileHeight, Target = null });
        button.Clicked += entry.Press;
        var caption = Ui.Text(picture, "Caption", 0, -88, "mission_dayCaption", 30, Ui.TextDim, TileWidth - 30);
        caption.Bold = true;
        entry.dayText = Ui.Plain(picture, "DayText", 0, -12, "", 100, Rgba8.White);
        entry.dayText.Bold = true;
        entry.environmentText = Ui.Plain(picture, "EnvironmentText", 0, 82, "", 40, Rgba8.White, TileWidth - 24);
        // AutoSize without wrapping keeps the environments on one line: a long list shrinks to the
        // width of the tile.
        entry.environmentText.AutoSize = true;
        entry.environmentText.Wrap = false;
        // The tick and the padlock take the same corner and both are built active, so they overlap
        // unless one is hidden. The circle reaches 104 + 32 = 136 of the 150 pixels to the tile's
        // right edge.
        var mark = Ui.Node(picture, "ClearCheckSprite", 104, -90);
        mark.AddComponent(new Sprite { Shape = ShapeKind.Circle, Width = 64, Height = 64, Color = Check, OutlineColor = new Rgba8(20, 60, 30, 255), OutlineWidth = 3 });
        CheckMark(mark, 0, 2, 1f, new Rgba8(22, 70, 34, 255));
        entry.clearCheckSprite = mark;
        entry.lockSprite = Padlock(picture, 104, -88, 1f);
        return entry;
    });

    /// <summary>A tick drawn with two bars.</summary>
    public static void CheckMark(SceneObject parent, float x, float y, float scale, Rgba8 colour)
    {
        // Each offset and size is multiplied by scale, so the bars keep meeting at any size. At
        // scale 1 the lower ends of both come together near (-3, 12), which makes the corner of
        // the tick. Changing a length or an angle alone pulls them apart.
        var o = Ui.Node(parent, "Check", x, y);
        var shortBar = Ui.Box(o, "Short", -9 * scale, 5 * scale, 20 * scale, 8 * scale, colour, 0.5f);
        shortBar.Owner.LocalRotation = -45;
        var longBar = Ui.Box(o, "Long", 7 * scale, -2 * scale, 36 * scale, 8 * scale, colour, 0.5f);
        longBar.Owner.LocalRotation = 55;
    }

    /// <summary>A small padlock: a shackle over a body with a keyhole.</summary>
    public static SceneObject Padlock(SceneObject parent, float x, float y, float scale)
    {
        // At scale 1 the ring runs from -32 to 8 and the body from -9 to 25. They overlap in the
        // same colour, so only the upper arch of the ring stands out as the shackle.
        var o = Ui.Node(parent, "LockSprite", x, y);
        Ui.Node(o, "Shackle", 0, -12 * scale).AddComponent(new Sprite { Shape = ShapeKind.Ring, Width = 34 * scale, Height = 40 * scale, RingThickness = 0.28f, Color = Ui.TextDim });
        Ui.Box(o, "Body", 0, 8 * scale, 46 * scale, 34 * scale, Ui.TextDim, 0.2f);
        Ui.Node(o, "Keyhole", 0, 6 * scale).AddComponent(new Sprite { Shape = ShapeKind.Circle, Width = 10 * scale, Height = 10 * scale, Color = LockedColor });
        return o;
    }

    /// <summary>
    /// Colours a tile for one of three states. Locked wins over cleared: with available false and
    /// cleared true the tile still gets the locked look. Only a day that is available and not yet
    /// cleared has the wide outline of 6.
    /// </summary>
    internal static void Style(MissionUI entry, bool available, bool cleared)
    {
        // An entry without a background is left wholly unstyled, its environment text included.
        if (entry.background == null) return;
        entry.background.Color = !available ? LockedColor : cleared ? ClearedColor : OpenColor;
        entry.background.OutlineColor = !available ? new Rgba8(52, 60, 84, 255) : cleared ? (GameManager.ins?.blue ?? Ui.PanelEdge) : Ui.Primary;
        entry.background.OutlineWidth = available && !cleared ? 6 : 3;
        if (entry.environmentText != null) entry.environmentText.Color = available ? Rgba8.White : new Rgba8(255, 255, 255, 90);
    }

    /// <summary>
    /// Covers the whole canvas behind a panel and blocks the pointer. The preview and the tip call
    /// it before adding their panel, so the panel comes after it among the children. The cleared
    /// panel has no curtain.
    /// </summary>
    private static void Curtain(SceneObject panel, float h)
    {
        var c = Ui.Node(panel, "Curtain", World.CanvasWidth / 2, h / 2);
        c.AddComponent(new Sprite { Shape = ShapeKind.Rect, Width = World.CanvasWidth, Height = h, Color = Ui.Curtain, BlocksPointer = true, CoversWindow = true });
    }

    /// <summary>
    /// x is the middle of the text box, although the text is aligned left. For the text to start at
    /// -440 in a box 880 wide, the caller passes -440 + 440 = 0.
    /// </summary>
    private static Label Section(SceneObject parent, string name, float x, float y, string key, float width)
    {
        var l = Ui.Text(parent, name, x, y, key, 34, Ui.Primary, width, TextAlign.Left);
        l.Bold = true;
        return l;
    }

    private static void BuildPreview(SceneObject preview, MissionManager m, float h)
    {
        Curtain(preview, h);
        const float cx = World.CanvasWidth / 2;
        // Between the screen's title, which stays whole above it, and the menu bar; it covers the page row.
        float cy = h / 2 + 20;
        // Everything below is placed relative to the centre of this panel, so with a height of
        // 1460 its edges are at -730 and 730.
        var p = Ui.Node(preview, "Panel", cx, cy);
        Ui.PanelBox(p, "Back", 0, 0, 1000, 1460);
        const float left = -440, width = 880;
        DeckEditorScreen.ArrowButton(p, "PreviewLeft", -400, -610, false, () => MissionManager.ins?.PreviewMissionLeftClick());
        DeckEditorScreen.ArrowButton(p, "PreviewRight", 400, -610, true, () => MissionManager.ins?.PreviewMissionRightClick());
        m.previewTitleText = Ui.Plain(p, "TitleText", 0, -625, "", 72, Ui.Primary, 600);
        m.previewTitleText.Bold = true;
        m.previewStateText = Ui.Plain(p, "StateText", 0, -540, "", 34, Ui.TextDim, 760);

        // y marks the caption line of the current block and is set anew for each: environments at
        // -450, goals at -250, cards at 60. Moving a block means changing its y, then checking
        // that its tallest text still ends above the next caption.
        float y = -450;
        Section(p, "EnvironmentCaption", left + width / 2, y, "mission_environments", width);
        m.missionStageListPanelText = Ui.Plain(p, "MissionStageListPanelText", left + width / 2, y + 70, "", 64, Rgba8.White, width, TextAlign.Left);
        m.missionStageListPanelText.AutoSize = true;
        m.missionStageListPanelText.Wrap = false;
        m.previewEnvironmentNames = Ui.Plain(p, "EnvironmentNames", left + width / 2, y + 135, "", 34, Ui.TextDim, width, TextAlign.Left);
        m.previewEnvironmentNames.AutoSize = true;
        // The box is 300 wide around 290, so its right edge is at 440, level with the right end of
        // the captions.
        m.missionTargetMoveText = Ui.Plain(p, "MissionTargetMoveText", 440 - 150, y, "", 38, Ui.TextColor, 300, TextAlign.Right);
        m.missionTargetMoveText.Bold = true;

        y = -250;
        Section(p, "GoalCaption", left + width / 2, y, "mission_goals", width);
        m.missionDiscriptionText = Ui.Plain(p, "MissionDiscriptionText", left + width / 2, y + 110, "", 40, Ui.TextColor, width, TextAlign.Left);
        // Top alignment keeps the first goal at a fixed place however many lines follow. The box
        // ends at -140 + 85 = -55, which leaves room before the card block at 60.
        m.missionDiscriptionText.Height = 170;
        m.missionDiscriptionText.VAlign = TextVAlign.Top;
        m.missionDiscriptionText.AutoSize = true;

        y = 60;
        Section(p, "CardCaption", left + width / 2, y, "mission_cards", width);
        // The card block has two columns: the pool from -440 to 40, and the preset caption and
        // small board centred on 250.
        m.previewPoolCaption = Ui.Plain(p, "PoolCaption", left + 240, y + 60, "", 34, Ui.TextDim, 480, TextAlign.Left);
        m.previewPoolText = Ui.Plain(p, "PoolText", left + 240, y + 200, "", 46, Ui.TextColor, 480, TextAlign.Left);
        m.previewPoolText.Height = 230;
        m.previewPoolText.VAlign = TextVAlign.Top;
        m.previewPoolText.AutoSize = true;
        Ui.Text(p, "PresetCaption", 250, y + 60, "mission_preset", 34, Ui.TextDim, 340);
        m.previewBoard = MiniBoard.Build(p, 250, y + 285, 29);

        m.missionStartButton = Ui.Button(p, "MissionStartButton", -170, 580, 440, 130, "mission_day", () => GameManager.ins?.StartAdventure(), Ui.Primary, 44);
        m.missionStartButtonText = m.missionStartButton.Owner.GetComponentInChildren<Label>();
        // The button is created with a key, which is then removed so that LocalizedText has no
        // entry to look up for this label. Its wording is left to whoever writes
        // missionStartButtonText.
        if (m.missionStartButtonText?.Owner.GetComponent<LocalizedText>() is { } lt) lt.key = null;
        // The padlock is a child of the button, so -170 counts from the button's middle: 50 pixels
        // in from the left end of its 440 width.
        m.previewLockedHint = Padlock(m.missionStartButton.Owner, -170, 0, 1f);
        Ui.Button(p, "CloseButton", 260, 580, 320, 130, "settings_close", () => MissionManager.ins?.OutFromMissionPreview(), Ui.Neutral, 44);
    }

    private static void BuildTip(SceneObject tip, MissionManager m, float h)
    {
        Curtain(tip, h);
        const float cx = World.CanvasWidth / 2;
        var p = Ui.Node(tip, "Panel", cx, h / 2);
        Ui.PanelBox(p, "Back", 0, 0, 920, 860);
        // -430 is the upper edge of the 860 high panel, so the badge sits half outside it.
        var book = Ui.Node(p, "Badge", 0, -430);
        book.AddComponent(new Sprite { Shape = ShapeKind.Circle, Width = 120, Height = 120, Color = Ui.Primary, OutlineColor = Ui.Panel, OutlineWidth = 8 });
        m.tipBadgeText = Ui.Plain(book, "BadgeText", 0, 2, "", 56, new Rgba8(70, 40, 14, 255));
        m.tipBadgeText.Bold = true;
        m.missionTipPanelNumText = Ui.Plain(p, "MissionTipPanelNumText", 0, -300, "", 60, Ui.Primary, 820);
        m.missionTipPanelNumText.Bold = true;
        m.missionTipPanelText = Ui.Plain(p, "MissionTipPanelText", 0, -10, "", 42, Ui.TextColor, 800);
        m.missionTipPanelText.Height = 440;
        m.missionTipPanelText.AutoSize = true;
        m.tipPageText = Ui.Plain(p, "PageText", -300, 340, "", 34, Ui.TextDim, 200);
        var close = Ui.Button(p, "CloseButton", 90, 340, 460, 120, "mission_tipNext", () => MissionManager.ins?.CloseMissionTip(), Ui.Primary, 48);
        m.tipButtonText = close.Owner.GetComponentInChildren<Label>();
        // As with the start button, the key is dropped so that the label can change through
        // tipButtonText.
        if (m.tipButtonText?.Owner.GetComponent<LocalizedText>() is { } lt) lt.key = null;
        // The finger lies over the right part of the button, which spans -140 to 320.
        var finger = Ui.Node(p, "MissionTipClosingFingerImage", 255, 340);
        m.missionTipClosingFingerImage = finger.AddComponent(Ui.PointingFinger(84));
    }

    private static void BuildClearedPanel(SceneObject panel, MissionManager m, float h)
    {
        const float cx = World.CanvasWidth / 2;
        var p = Ui.Node(panel, "Panel", cx, h / 2 - 60);
        // The badge sits on the top edge; the lowest buttons keep the same margin as at the sides.
        var back = Ui.PanelBox(p, "Back", 0, 20, 900, 940);
        back.OutlineColor = Check;
        back.OutlineWidth = 6;
        var badge = Ui.Node(p, "Badge", 0, -450);
        badge.AddComponent(new Sprite { Shape = ShapeKind.Circle, Width = 150, Height = 150, Color = Check, OutlineColor = Ui.Panel, OutlineWidth = 10 });
        CheckMark(badge, 0, 4, 2.2f, new Rgba8(22, 70, 34, 255));
        var title = Ui.Text(p, "Title", 0, -300, "dreamCameTrue", 76, Check, 840);
        title.Bold = true;
        m.clearedDayText = Ui.Plain(p, "DayText", 0, -200, "", 44, Ui.TextColor, 840);
        m.clearedGoalsText = Ui.Plain(p, "GoalsText", 0, -50, "", 38, Ui.TextColor, 780);
        m.clearedGoalsText.Height = 200;
        m.clearedGoalsText.AutoSize = true;
        m.clearedStarsText = Ui.Plain(p, "StarsText", 0, 110, "", 54, PlayScreen.ChainColor, 780);
        // The next-day button and the last-day text share this place and are both built active, so
        // one of them has to be hidden before the panel is shown.
        m.nextDayButton = Ui.Button(p, "NextDayButton", 0, 240, 600, 120, "mission_nextDay", () => GameManager.ins?.StartNextDay(), Ui.Primary, 50);
        m.clearedLastDayText = Ui.Text(p, "LastDayText", 0, 240, "mission_allCleared", 40, Check, 800);
        Ui.Button(p, "RestartButton", -205, 380, 370, 110, "gameOver_restart", () => GameManager.ins?.RestartPlayMode(), Ui.Neutral, 42);
        Ui.Button(p, "ListButton", 205, 380, 370, 110, "mission_toList", () => GameManager.ins?.SwitchModeByMission(), Ui.Neutral, 42);
    }

    /// <summary>The goals of a mission game under the head-up row: one chip per goal, counting down, ticked when met.
    /// A press opens the tip panel.</summary>
    private static void BuildGoalsRow(SceneObject hud, MissionManager m)
    {
        // GoalsRow sits on the holder and not on the row, because the row is the object it
        // switches off.
        var holder = Ui.Node(hud, "MissionGoalsHud", 0, 0);
        var row = Ui.Node(holder, "MissionCheckButton", 0, GoalsRowY);
        row.AddComponent(new Button { Width = World.CanvasWidth - 40, Height = 96, HandCursor = true, PressedScale = 0.97f }).Clicked += () =>
        {
            var gm = GameManager.ins;
            // A press does nothing while a card moves or is being played, after the game is over
            // or while clicks are locked, so the tip cannot open over an unfinished move.
            if (gm == null || gm.isCardMoving || gm.isCardPlaying || gm.isGameOver || gm.isLockClick) return;
            MissionManager.ins?.PopUpMissionTipClick();
        };
        var goals = holder.AddComponent(new GoalsRow { row = row });
        // All chips are made in advance and placed at zero. GoalsRow.Update sets their position,
        // width and text once a mission is in play and hides the spare ones.
        for (int i = 0; i < GoalsRow.MaxChips; i++)
        {
            var chip = Ui.Node(row, "Goal" + i, 0, 0);
            var back = chip.AddComponent(new Sprite { Shape = ShapeKind.RoundedRect, Width = 300, Height = 84, CornerRadius = 0.5f, Color = Ui.Panel, OutlineColor = Ui.PanelEdge, OutlineWidth = 3 });
            // Three or four goals share the row: a long goal wraps onto a second line before it shrinks.
            var text = Ui.Plain(chip, "Text", 0, 0, "", 30, Ui.TextColor, 280);
            text.AutoSize = true;
            text.Height = 76;
            text.LineSpacing = 1.1f;
            var count = Ui.Plain(chip, "Count", 0, 0, "", 30, PlayScreen.ChainColor, 90);
            count.Bold = true;
            var done = Ui.Node(chip, "Done", 0, 0);
            done.AddComponent(new Sprite { Shape = ShapeKind.Circle, Width = 50, Height = 50, Color = Check });
            CheckMark(done, 0, 1, 0.8f, new Rgba8(22, 70, 34, 255));
            goals.chips.Add(new GoalsRow.Chip(chip, back, text, count, done));
        }
        // Gives the board manager its handle on the row, so BoardManager.ins has to exist before
        // this runs. GoalsRow only ever hides the row; it never switches it on.
        if (BoardManager.ins != null) BoardManager.ins.MissionCheckButton = row;
        row.SetActive(false);
        _ = m;
    }

    public const float GoalsRowY = 330;

    /// <summary>Keeps the goal chips in step with the goal table of the game in play.</summary>
    public sealed class GoalsRow : Component
    {
        /// <summary>
        /// Goals beyond the fourth get no chip in the row.
        /// </summary>
        public const int MaxChips = 4;
        public sealed record Chip(SceneObject node, Sprite back, Label text, Label count, SceneObject done);

        public SceneObject? row;
        public readonly List<Chip> chips = new();
        /// <summary>
        /// These three fields record what the chips were last drawn from. -1 stands for nothing
        /// drawn yet.
        /// </summary>
        private int shownVersion = -1;
        private string? shownLanguage;
        private bool shownStarted;

        protected override void Update()
        {
            var gm = GameManager.ins;
            // Includes the check that gm is not null, so the code after the inPlay test may use gm
            // without asking again.
            bool inPlay = gm != null && gm.isMissionIncluded && !gm.isTutorialMode && gm.currentMode == GameManager.Mode.PlayMode && BoardManager.ins?.Owner.ActiveInHierarchy == true;
            if (row == null) return;
            if (!inPlay)
            {
                if (row.ActiveSelf) row.SetActive(false);
                return;
            }
            var mm = MissionManager.ins;
            var mission = mm?.currentMissionUI?.missionData;
            // A hidden row is left before the comparison below, so changes made meanwhile are
            // still noticed on the first frame it is active again.
            if (mm == null || mission == null || !row.ActiveSelf) return;
            string? language = LocalizationManager.ins?.LoadedFile;
            // While the opening cards are laid the goals are not counted yet: none of them is met.
            bool started = gm!.isGameStart;
            // Rebuilds the chips only when the goal version, the language or the started flag has
            // changed. The mission itself is not compared, so a new mission or new progress must
            // come with a new goalVersion, or the old chips stay.
            if (mm.goalVersion == shownVersion && language == shownLanguage && started == shownStarted) return;
            shownVersion = mm.goalVersion;
            shownLanguage = language;
            shownStarted = started;
            int n = Math.Min(MaxChips, mission.missionConditionList.Count);
            const float gap = 16, room = World.CanvasWidth - 60;
            // The goals share the room equally. On a canvas 1080 wide, three goals get (1020 - 2 ×
            // 16) / 3 ≈ 329 each, centred at about 195, 540 and 885, with 30 left free at both
            // sides. With no goals the width is 0 and every chip is hidden.
            float w = n > 0 ? (room - gap * (n - 1)) / n : 0;
            for (int i = 0; i < chips.Count; i++)
            {
                var c = chips[i];
                c.node.SetActive(i < n);
                if (i >= n) continue;
                c.node.LocalPosition = new WorldPoint(30 + w / 2 + i * (w + gap), 0, 0);
                c.back.Width = w;
                var goal = mission.missionConditionList[i];
                // Before the count starts, all of a goal is still to do.
                int left = started ? mm.GoalCountLeft(i) : goal.missionTargetNumOfTimes;
                bool met = started && left <= 0;
                // The chip counts down what is left of a goal met several times; a goal met once has nothing to count.
                bool counted = goal.missionTargetNumOfTimes > 1;
                bool beside = counted || met;
                c.text.Text = MissionManager.ConvertToMissionString(goal, withTimes: false);
                // With a count or tick the text gives up 96 of the width and moves 34 left, so it
                // ends at w / 2 - 82. The tick, 50 wide around w / 2 - 42, begins at w / 2 - 67,
                // which leaves 15 between them.
                c.text.Width = beside ? w - 96 : w - 40;
                c.text.Owner.LocalPosition = new WorldPoint(beside ? -34 : 0, 0, 0);
                c.text.Color = met ? Ui.TextDim : Ui.TextColor;
                c.count.Owner.LocalPosition = new WorldPoint(w / 2 - 42, 0, 0);
                // The count and the tick use the same spot, so the count is emptied once the goal
                // is met. A goal of three with two left shows ×2; a goal of one shows no number at
                // any time.
                c.count.Text = met || !counted ? "" : "×" + left;
                c.done.SetActive(met);
                c.done.LocalPosition = new WorldPoint(w / 2 - 42, 0, 0);
                c.back.OutlineColor = met ? Check : Ui.PanelEdge;
                c.back.Color = met ? new Rgba8(34, 62, 52, 255) : Ui.Panel;
            }
        }
    }

    /// <summary>The mission editor's way in shows only while a developer switch is on.</summary>
    private sealed class DeveloperOnly : Component
    {
        public SceneObject? target;

        // Set before the first frame that shows the menu, not only from the next one.
        protected override void Start() => Update();

        protected override void Update()
        {
            // Either unlock switch is enough. While there is no GameManager the result is false
            // and the button stays hidden.
            bool on = GameManager.ins is { } gm && (gm.isUnlockMissionAll || gm.isUnlockCardAll);
            if (target != null && target.ActiveSelf != on) target.SetActive(on);
        }
    }

    /// <summary>The list shows only in mission mode; a game's panels only over the board; nothing of a
    /// mission game survives leaving it.</summary>
    private sealed class PanelsVisibility : Component
    {
        public SceneObject? list, preview, tip, cleared;

        protected override void Update()
        {
            var gm = GameManager.ins;
            if (gm == null) return;
            // The tip and the cleared panel need both an active board and play mode; losing either
            // closes them on the next update.
            bool board = BoardManager.ins?.Owner.ActiveInHierarchy == true && gm.currentMode == GameManager.Mode.PlayMode;
            if (!board)
            {
                if (tip?.ActiveSelf == true) tip.SetActive(false);
                if (cleared?.ActiveSelf == true) cleared.SetActive(false);
            }
            // The preview depends on mission mode alone, so it is checked apart from the board.
            // This component only closes panels and never opens one.
            if (gm.currentMode != GameManager.Mode.MissionMode && preview?.ActiveSelf == true) preview.SetActive(false);
        }
    }
}

/// <summary>A small drawing of the board: 19 hexagons with card icons on the cells that hold a card.</summary>
public sealed class MiniBoard
{
    /// <summary>
    /// The width of a card on the real board, converted from world units to canvas pixels. Build
    /// uses it to find the scale of the small board.
    /// </summary>
    private const float CardWidthPixels = Cards.CardTemplates.CardWidth / DeckEditorScreen.UnitsPerPixel;
    public readonly Dictionary<GridIndex, (Sprite cell, Label icon, Label level)> cells = new();

    /// <summary>
    /// r is half the width of a cell. Positions are worked out only here, so BoardManager.ins must
    /// exist by now; without it every cell lands on the same point, (x, y).
    /// </summary>
    public static MiniBoard Build(SceneObject parent, float x, float y, float r)
    {
        var b = new MiniBoard();
        var o = Ui.Node(parent, "MiniBoard", x, y);
        var bm = BoardManager.ins;
        foreach (var c in HexGeometry.CellsInOrder())
        {
            // The cells stand as on the board in play, scaled down.
            var at = bm?.ConvertToRealPosition(c.x, c.y, 0) ?? WorldPoint.Zero;
            // The scale turns half a real card width into r, so the spacing shrinks in step with
            // the cells. If a card were 200 pixels wide, r = 29 would give 0.29, and a cell 150
            // pixels from the origin would be drawn 43.5 away.
            float k = r / (CardWidthPixels / 2);
            float px = at.x / DeckEditorScreen.UnitsPerPixel * k;
            // The sign is turned because y grows upwards on the board and downwards on the canvas.
            float py = -at.y / DeckEditorScreen.UnitsPerPixel * k;
            var cell = Ui.Node(o, $"Cell({c.x},{c.y})", px, py);
            var sprite = cell.AddComponent(new Sprite { Shape = ShapeKind.HexagonFlat, Width = r * 2, Height = r * 2 * Cards.CardTemplates.CardHeight / Cards.CardTemplates.CardWidth, Color = new Rgba8(33, 40, 60, 255), OutlineColor = Ui.PanelEdge, OutlineWidth = 2 });
            var icon = Ui.Plain(cell, "Icon", 0, -2, "", r * 0.95f, Rgba8.White);
            var level = Ui.Plain(cell, "Level", r * 0.55f, r * 0.5f, "", r * 0.5f, Ui.TextColor);
            level.Bold = true;
            b.cells[c] = (sprite, icon, level);
        }
        return b;
    }

    /// <summary>
    /// Replaces whatever was shown before. Every cell is cleared first, so cards of the previous
    /// mission cannot remain; if two presets name the same cell, the later one is seen.
    /// </summary>
    public void Show(IEnumerable<MissionCardProperty> presets)
    {
        foreach (var (cell, icon, level) in cells.Values)
        {
            icon.Text = "";
            level.Text = "";
            cell.Color = new Rgba8(33, 40, 60, 255);
        }
        foreach (var p in presets)
        {
            // A preset whose index is not one of the board's cells is passed over and the rest are
            // still drawn.
            if (!cells.TryGetValue(p.cardXyIndex, out var c)) continue;
            var def = Effects.PlayerManager.FindCardData(CardDataManager.ins, p.puzzleCardID);
            c.icon.Text = "<sprite=" + def.emojiID + ">";
            c.level.Text = p.puzzleCardLevel.ToString();
            // Enemy cards share one reddish colour; other cards take the face colour that belongs
            // to their ID.
            c.cell.Color = def.isEnemyCard ? new Rgba8(92, 50, 60, 255) : Cards.CardTemplates.FaceColor(def.cardID);
        }
    }
}
