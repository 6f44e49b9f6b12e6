/*
 * Gives the interface its shared colours and builds its pieces, from bare nodes to complete
 * buttons, sliders and switches. The builders hang a new object under the given parent through
 * Node, attach components to it and hand back the main one, so a caller can go on adjusting it or
 * nest more under its Owner. Larger pieces are made from smaller ones: PanelBox uses Box, and
 * Button uses Text for its caption. No state is kept here, but Text reads the current
 * LocalizationManager, so its first wording depends on whether one exists yet.
 */
using Hexapaw.Engine;
using Hexapaw.Game.Services;

namespace Hexapaw.Game.Shell;

/// <summary>The house look of the interface and builders for its pieces (canvas pixels, y down).</summary>
public static class Ui
{
    public static readonly Rgba8 Background = new(27, 32, 46, 255);
    public static readonly Rgba8 Panel = new(38, 46, 68, 255);
    public static readonly Rgba8 PanelEdge = new(74, 88, 128, 255);
    public static readonly Rgba8 Primary = new(244, 162, 97, 255);
    public static readonly Rgba8 PrimaryDark = new(196, 118, 60, 255);
    public static readonly Rgba8 Secondary = new(42, 157, 143, 255);
    public static readonly Rgba8 Neutral = new(64, 76, 108, 255);
    public static readonly Rgba8 TextColor = new(243, 240, 232, 255);
    public static readonly Rgba8 TextDim = new(170, 178, 200, 255);
    /// <summary>
    /// The one see-through colour of the set: at alpha 170 of 255 the screen behind stays visible
    /// but dimmed.
    /// </summary>
    public static readonly Rgba8 Curtain = new(8, 10, 18, 170);
    public static readonly Rgba8 Warning = new(255, 141, 151, 255);

    /// <summary>
    /// The position is relative to the parent, so moving a parent carries its whole piece along.
    /// </summary>
    public static SceneObject Node(SceneObject parent, string name, float x, float y) => parent.AddChild(name, new WorldPoint(x, y, 0));

    /// <summary>
    /// A radius of 0 gives a plain rectangle, as for thin dividers; anything above it gives rounded
    /// corners. Presses are blocked only when asked for.
    /// </summary>
    public static Sprite Box(SceneObject parent, string name, float x, float y, float w, float h, Rgba8 color, float radius = 0.25f, bool blocks = false)
    {
        var o = Node(parent, name, x, y);
        return o.AddComponent(new Sprite
        {
            Shape = radius > 0 ? ShapeKind.RoundedRect : ShapeKind.Rect, Width = w, Height = h, Color = color,
            CornerRadius = radius, BlocksPointer = blocks,
        });
    }

    /// <summary>
    /// Blocks the pointer, unlike a plain Box, so that a press on an empty part of a panel does not
    /// reach what lies behind it.
    /// </summary>
    public static Sprite PanelBox(SceneObject parent, string name, float x, float y, float w, float h)
    {
        var s = Box(parent, name, x, y, w, h, Panel, 0.08f, blocks: true);
        s.OutlineColor = PanelEdge;
        s.OutlineWidth = 4;
        return s;
    }

    /// <summary>A label whose text comes from the localization table (filled when first shown).</summary>
    public static Label Text(SceneObject parent, string name, float x, float y, string key, float size, Rgba8? color = null, float width = 0, TextAlign align = TextAlign.Center)
    {
        var o = Node(parent, name, x, y);
        var label = o.AddComponent(new Label { FontSize = size, Color = color ?? TextColor, Width = width, Align = align });
        // Without a manager the label is left unfilled here, and the LocalizedText added next
        // carries the key for later.
        if (LocalizationManager.ins != null) label.Text = LocalizationManager.ins.GetLocalizedValue(key);
        o.AddComponent(new LocalizedText { key = key });
        return label;
    }

    /// <summary>A label with text set by code.</summary>
    public static Label Plain(SceneObject parent, string name, float x, float y, string text, float size, Rgba8? color = null, float width = 0, TextAlign align = TextAlign.Center)
    {
        var o = Node(parent, name, x, y);
        return o.AddComponent(new Label { Text = text, FontSize = size, Color = color ?? TextColor, Width = width, Align = align });
    }

    /// <summary>
    /// The caption is a child label, which callers reach with GetComponentInChildren to move or
    /// reword it. The colour applies to the background only; the caption keeps TextColor.
    /// </summary>
    public static Button Button(SceneObject parent, string name, float x, float y, float w, float h, string key, Action onClick, Rgba8? color = null, float fontSize = 46)
    {
        var o = Node(parent, name, x, y);
        var bg = o.AddComponent(new Sprite { Shape = ShapeKind.RoundedRect, Width = w, Height = h, Color = color ?? Primary, CornerRadius = 0.45f });
        // The normal colour repeats the sprite's own, so the button looks the same before and
        // after a press.
        var button = o.AddComponent(new Button { Width = w, Height = h, Target = bg, NormalColor = color ?? Primary, PressedColor = Darker(color ?? Primary) });
        button.Clicked += onClick;
        // The caption gets 24 pixels less width and, below, 8 less height than the button: 496 by
        // 112 on one of 520 by 120.
        var label = Text(o, "Text", 0, 0, key, fontSize, TextColor, w - 24);
        label.Bold = true;
        // Whatever the language file says, the caption stays on its button.
        label.Height = h - 8;
        label.AutoSize = true;
        return button;
    }

    /// <summary>The hand that points at the button to press (the icon of a card played by a tap).</summary>
    public static Sprite PointingFinger(float size) => new() { Image = "icons/54", Width = size, Height = size, Color = Rgba8.White };

    /// <summary>
    /// Scales each channel to 80 percent, dropping fractions, and keeps alpha: Primary (244, 162,
    /// 97) becomes (195, 129, 77).
    /// </summary>
    public static Rgba8 Darker(Rgba8 c) => new((byte)(c.r * 0.8f), (byte)(c.g * 0.8f), (byte)(c.b * 0.8f), c.a);

    public static Slider Slider(SceneObject parent, string name, float x, float y, float w)
    {
        var o = Node(parent, name, x, y);
        // Height of the press area; the visible track is only 18 high, too thin to hit easily.
        const float h = 64;
        var track = Node(o, "Track", 0, 0);
        track.AddComponent(new Sprite { Shape = ShapeKind.RoundedRect, Width = w, Height = 18, Color = Neutral, CornerRadius = 0.5f });
        var fillObj = Node(o, "Fill", 0, 0);
        // Same size and place as the track, so a full slider covers it completely and a partial
        // one shows the neutral colour in the rest.
        var fill = fillObj.AddComponent(new Sprite { Shape = ShapeKind.RoundedRect, Width = w, Height = 18, Color = Secondary, CornerRadius = 0.5f, FillMethod = FillMethod.Horizontal });
        var handle = Node(o, "Handle", 0, 0);
        handle.AddComponent(new Sprite { Shape = ShapeKind.Circle, Width = 54, Height = 54, Color = TextColor, OutlineColor = Secondary, OutlineWidth = 5 });
        var slider = o.AddComponent(new Slider { Width = w, Height = h, Fill = fill, Handle = handle });
        // Has to follow the initializer above, which hands over the fill and the handle.
        slider.RefreshParts();
        return slider;
    }

    /// <summary>An on/off switch: a pill with a knob that sits left and grey when off, right on a lit track when on.</summary>
    public static Toggle Toggle(SceneObject parent, string name, float x, float y)
    {
        // The knob's centre moves (132 - 72) / 2 = 30 pixels to either side of the middle. At -30
        // its left edge is at -59, leaving 7 pixels to the track's end at -66.
        const float w = 132, h = 72, knob = 58;
        var o = Node(parent, name, x, y);
        var track = Node(o, "Background", 0, 0);
        track.AddComponent(new Sprite { Shape = ShapeKind.RoundedRect, Width = w, Height = h, Color = Neutral, CornerRadius = 1, OutlineColor = PanelEdge, OutlineWidth = 4 });
        var off = Node(o, "KnobOff", -(w - h) / 2, 0);
        off.AddComponent(new Sprite { Shape = ShapeKind.Circle, Width = knob, Height = knob, Color = TextDim });
        // Shown while on, drawn over the grey knob.
        var on = Node(o, "Checkmark", 0, 0);
        // As large as the track, so it hides the grey knob, which is never switched off here.
        on.AddComponent(new Sprite { Shape = ShapeKind.RoundedRect, Width = w, Height = h, Color = Secondary, CornerRadius = 1 });
        // A child of the lit track, so one switch shows or hides both together.
        var knobOn = Node(on, "Knob", (w - h) / 2, 0);
        knobOn.AddComponent(new Sprite { Shape = ShapeKind.Circle, Width = knob, Height = knob, Color = TextColor });
        on.SetActive(false);
        // Starts off, with a press area 20 wider and 30 higher than the pill.
        return o.AddComponent(new Toggle { Width = w + 20, Height = h + 30, Checkmark = on });
    }

    /// <summary>
    /// Show and Hide do nothing on null, so callers can use them on fields that may not be set.
    /// </summary>
    public static void Show(this SceneObject? o) => o?.SetActive(true);
    public static void Hide(this SceneObject? o) => o?.SetActive(false);
}
