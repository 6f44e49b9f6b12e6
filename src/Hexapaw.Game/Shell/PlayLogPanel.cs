using Hexapaw.Engine;
using Hexapaw.Game.Board;
using Hexapaw.Game.Services;

namespace Hexapaw.Game.Shell;

/// <summary>The play log as the player reads it: a panel over the board, opened by the Log button or the L
/// key, with the game's moves and plays in the player's language, newest at the bottom, scrolled by the
/// wheel, by dragging the list, by the arrow buttons and by the arrow and page keys.</summary>
public sealed class PlayLogPanel : Component
{
    [ThreadStatic] public static PlayLogPanel? ins;

    public const float Width = 960;
    public const float Height = 1380;
    private const float ListWidth = 880;
    private const float ListHeight = 1010;
    private const float ListTop = -480;
    private const float RowHeight = 46;
    private const float FontSize = 31;
    private const float Indent = 34;
    private const float TextLeft = -ListWidth / 2 + 28;
    private const float TextRight = ListWidth / 2 - 44;
    private static readonly Rgba8 Inset = new(28, 34, 52, 255);

    public SceneObject? zone;
    public Button? openButton;
    private readonly List<Label> rowLabels = new();
    private Label? emptyText;
    private Sprite? thumb;
    private SceneObject? listArea;

    /// <summary>The display rows: log lines broken to the list's width.</summary>
    private readonly List<(string text, LogKind kind, int depth)> rows = new();
    private int builtVersion = -1;
    private string? builtLanguage;
    private int top;
    private bool atBottom = true;
    private float? dragFrom;
    private int dragTop;

    public bool IsOpen => zone?.ActiveSelf == true;

    private long escapeFrame = -1;

    /// <summary>Escape belongs to the log while it is open: it closes the log and opens nothing else.</summary>
    public bool TakesEscape => IsOpen || escapeFrame == World.FrameCount;

    public int VisibleRows => (int)(ListHeight / RowHeight);

    /// <summary>The first row shown and the number of rows.</summary>
    public (int top, int count) Scroll => (top, rows.Count);

    /// <summary>The texts of the rows now shown, top to bottom.</summary>
    public IEnumerable<string> ShownRows => rowLabels.Where(l => l.Owner.ActiveSelf && l.Text.Length > 0).Select(l => l.Text);

    protected override void Awake() => ins = this;

    protected override void OnDestroy()
    {
        if (ins == this) ins = null;
    }

    public static PlayLogPanel Build(World world, SceneObject canvas, SceneObject hud)
    {
        var o = world.CreateObject("PlayLogPanel");
        var panelComponent = o.AddComponent(new PlayLogPanel());

        // The button sits under the settings button, beside the environment row, while a game is shown.
        var buttonZone = Ui.Node(hud, "PlayLogButtonZone", 0, 0);
        var button = Ui.Button(buttonZone, "PlayLogButton", 990, PlayScreen.HudY + 122, 120, 76, "log_button", panelComponent.Toggle, Ui.Neutral, 34);
        var bg = button.Owner.GetComponent<Sprite>()!;
        bg.OutlineColor = Ui.PanelEdge;
        bg.OutlineWidth = 4;
        panelComponent.openButton = button;
        // Shown only in a game, from the very first frame on.
        button.Owner.SetActive(false);
        buttonZone.AddComponent(new ShownInPlay());
        // Hidden until a game is shown, it is readied for drawing with the game's screen.
        world.ScreensAhead.Add(button.Owner);

        var zone = Ui.Node(canvas, "PlayLogZone", World.CanvasWidth / 2, 0);
        var dim = Ui.Node(zone, "Backdrop", 0, world.CanvasHeight / 2);
        dim.AddComponent(new Sprite { Shape = ShapeKind.Rect, Width = World.CanvasWidth, Height = 4000, Color = Ui.Curtain, BlocksPointer = true, CoversWindow = true });
        var panel = Ui.Node(zone, "Panel", 0, world.CanvasHeight / 2 - 40);
        Ui.PanelBox(panel, "Box", 0, 0, Width, Height).CornerRadius = 0.06f;

        var title = Ui.Text(panel, "Title", 0, -Height / 2 + 80, "log_title", 62, Ui.Primary, 700);
        title.Bold = true;
        Ui.Text(panel, "Hint", 0, -Height / 2 + 148, "log_hint", 28, Ui.TextDim, 820).AutoSize = true;
        PreviewPanel.CloseButton(panel, Width / 2 - 70, -Height / 2 + 70, panelComponent.Close);

        var list = Ui.Box(panel, "List", 0, ListTop + ListHeight / 2, ListWidth, ListHeight + 24, Inset, 0.04f);
        list.OutlineColor = Ui.PanelEdge;
        list.OutlineWidth = 3;
        panelComponent.listArea = list.Owner;
        for (int i = 0; i < panelComponent.VisibleRows; i++)
        {
            var label = Ui.Plain(list.Owner, "Row" + i, TextLeft, -ListHeight / 2 + RowHeight * (i + 0.5f), "", FontSize, Ui.TextColor, TextRight - TextLeft, TextAlign.Left);
            label.Wrap = false;
            label.AutoSize = true;
            // Left-aligned labels are laid out from their object's place: the box starts at the row's left edge.
            label.Owner.LocalPosition = new WorldPoint(TextLeft + (TextRight - TextLeft) / 2, label.Owner.LocalPosition.y, 0);
            panelComponent.rowLabels.Add(label);
        }
        panelComponent.emptyText = Ui.Text(list.Owner, "Empty", 0, 0, "log_empty", 36, Ui.TextDim, 760);

        var track = Ui.Box(list.Owner, "ScrollTrack", ListWidth / 2 - 20, 0, 10, ListHeight - 20, new Rgba8(16, 20, 32, 255), 0.5f);
        panelComponent.thumb = Ui.Box(track.Owner, "ScrollThumb", 0, 0, 10, 100, Ui.TextDim, 0.5f);

        ArrowButton(panel, "ScrollUpButton", -130, Height / 2 - 95, up: true, () => panelComponent.ScrollBy(-panelComponent.VisibleRows + 2));
        ArrowButton(panel, "ScrollDownButton", 130, Height / 2 - 95, up: false, () => panelComponent.ScrollBy(panelComponent.VisibleRows - 2));

        panelComponent.zone = zone;
        zone.SetActive(false);
        return panelComponent;
    }

    /// <summary>The button and the L key: open the log, or close it when it is open.</summary>
    public void Toggle()
    {
        if (IsOpen) Close();
        else Open();
    }

    public void Open()
    {
        var gm = GameManager.ins;
        if (gm == null || zone == null || gm.currentMode != GameManager.Mode.PlayMode || gm.isSettingMode || gm.isPreviewMode) return;
        AudioManager.ins?.PlayEffectAudioSource(AudioManager.ins.openingPreviewClip);
        // The swipe reader and the card presses rest while a panel is open, as they do for the preview.
        gm.isPreviewMode = true;
        zone.SetActive(true);
        builtVersion = -1;
        atBottom = true;
        Refresh();
    }

    public void Close()
    {
        if (!IsOpen) return;
        AudioManager.ins?.PlayEffectAudioSource(AudioManager.ins.closingPreviewClip);
        zone!.SetActive(false);
        dragFrom = null;
        if (GameManager.ins != null) GameManager.ins.isPreviewMode = false;
    }

    public void ScrollBy(int delta)
    {
        int max = Math.Max(0, rows.Count - VisibleRows);
        top = Math.Clamp(top + delta, 0, max);
        atBottom = top >= max;
        Show();
    }

    protected override void Update()
    {
        var input = World.Input;
        var gm = GameManager.ins;
        if (!IsOpen)
        {
            if (input.KeyDown(Key.L) && World.FocusedField == null) Open();
            return;
        }
        if (gm == null || gm.currentMode != GameManager.Mode.PlayMode)
        {
            zone!.SetActive(false);
            if (gm != null) gm.isPreviewMode = false;
            return;
        }
        if (input.KeyDown(Key.L) || input.KeyDown(Key.Escape))
        {
            if (input.KeyDown(Key.Escape)) escapeFrame = World.FrameCount;
            Close();
            return;
        }
        if (input.KeyDown(Key.Up)) ScrollBy(-1);
        if (input.KeyDown(Key.Down)) ScrollBy(1);
        if (input.Scroll != 0) ScrollBy(input.Scroll > 0 ? -3 : 3);
        Drag(input);
        Refresh();
    }

    /// <summary>Dragging the list moves it with the pointer, one row per row height.</summary>
    private void Drag(InputState input)
    {
        float k = World.CanvasWidth / MathF.Max(1, World.ScreenWidth);
        var p = new Point2(input.PointerPosition.x * k, input.PointerPosition.y * k);
        if (input.PointerPressed && listArea != null)
        {
            var c = listArea.Position;
            if (Math.Abs(p.x - c.x) <= ListWidth / 2 && Math.Abs(p.y - c.y) <= ListHeight / 2)
            {
                dragFrom = p.y;
                dragTop = top;
            }
        }
        if (!input.PointerHeld)
        {
            dragFrom = null;
            return;
        }
        if (dragFrom is not { } from) return;
        int rowsMoved = (int)MathF.Round((from - p.y) / RowHeight);
        int max = Math.Max(0, rows.Count - VisibleRows);
        int wanted = Math.Clamp(dragTop + rowsMoved, 0, max);
        if (wanted != top)
        {
            top = wanted;
            atBottom = top >= max;
            Show();
        }
    }

    /// <summary>Breaks the log into rows again when it has changed (or the language has), keeping the view at
    /// the newest lines if it was there.</summary>
    private void Refresh()
    {
        var log = PlayLog.ins;
        var language = LocalizationManager.ins?.LoadedFile;
        int version = log?.Version ?? 0;
        if (version == builtVersion && language == builtLanguage) return;
        builtVersion = version;
        builtLanguage = language;
        rows.Clear();
        if (log != null)
        {
            foreach (var line in log.lines)
            {
                float width = TextRight - TextLeft - Indent * Math.Min(line.Depth, 6);
                foreach (var piece in Wrap(line.Text(), width)) rows.Add((piece, line.Kind, line.Depth));
            }
        }
        int max = Math.Max(0, rows.Count - VisibleRows);
        top = atBottom ? max : Math.Min(top, max);
        Show();
    }

    /// <summary>Breaks a text at spaces so that each piece fits the width.</summary>
    private List<string> Wrap(string text, float width)
    {
        var measure = World.Services.Text;
        var pieces = new List<string>();
        var current = "";
        foreach (var word in text.Split(' '))
        {
            var candidate = current.Length == 0 ? word : current + " " + word;
            if (current.Length > 0 && measure.MeasureWidth(candidate, FontSize) > width)
            {
                pieces.Add(current);
                current = "    " + word;
            }
            else
            {
                current = candidate;
            }
        }
        pieces.Add(current);
        return pieces;
    }

    private void Show()
    {
        for (int i = 0; i < rowLabels.Count; i++)
        {
            var label = rowLabels[i];
            int r = top + i;
            if (r >= rows.Count)
            {
                label.Text = "";
                continue;
            }
            var (text, kind, depth) = rows[r];
            label.Text = text;
            label.Bold = kind is LogKind.Move or LogKind.Play or LogKind.Game;
            label.Color = kind switch
            {
                LogKind.Move => Ui.Primary,
                LogKind.Play => PlayScreen.ChainColor,
                LogKind.Game => Ui.Secondary,
                _ => depth > 1 ? Ui.TextDim : Ui.TextColor,
            };
            float x = TextLeft + Indent * Math.Min(depth, 6);
            float w = TextRight - x;
            label.Width = w;
            label.Owner.LocalPosition = new WorldPoint(x + w / 2, label.Owner.LocalPosition.y, 0);
        }
        emptyText?.Owner.SetActive(rows.Count <= 1);
        if (thumb != null)
        {
            float trackHeight = ListHeight - 20;
            float share = rows.Count <= VisibleRows ? 1 : VisibleRows / (float)rows.Count;
            thumb.Height = MathF.Max(60, trackHeight * share);
            int max = Math.Max(1, rows.Count - VisibleRows);
            float along = rows.Count <= VisibleRows ? 0 : top / (float)max;
            thumb.Owner.LocalPosition = new WorldPoint(0, -trackHeight / 2 + thumb.Height / 2 + (trackHeight - thumb.Height) * along, 0);
        }
    }

    private static void ArrowButton(SceneObject parent, string name, float x, float y, bool up, Action onClick)
    {
        var o = Ui.Node(parent, name, x, y);
        var bg = o.AddComponent(new Sprite { Shape = ShapeKind.Circle, Width = 110, Height = 110, Color = Ui.Neutral, OutlineColor = Ui.PanelEdge, OutlineWidth = 4 });
        var button = o.AddComponent(new Button { Width = 130, Height = 130, Target = bg, NormalColor = Ui.Neutral, PressedColor = Ui.Darker(Ui.Neutral) });
        button.Clicked += onClick;
        float dir = up ? 1 : -1;
        for (int side = -1; side <= 1; side += 2)
        {
            var bar = Ui.Box(o, "Chevron" + side, side * 17, -dir * 6, 52, 14, Ui.TextColor, 0.5f);
            bar.Owner.LocalRotation = -side * dir * 45;
        }
    }

    /// <summary>The log button is there exactly while a game is shown.</summary>
    private sealed class ShownInPlay : Component
    {
        // Set before the first frame that shows the screen, not only from the next one.
        protected override void Start() => Update();

        protected override void Update()
        {
            bool shown = BoardManager.ins != null && BoardManager.ins.Owner.ActiveInHierarchy
                && GameManager.ins?.currentMode == GameManager.Mode.PlayMode && GameManager.ins?.isTutorialMode != true;
            var children = Owner.Children;
            for (int i = 0; i < children.Count; i++)
            {
                if (children[i].ActiveSelf != shown) children[i].SetActive(shown);
            }
        }
    }
}
