namespace Hexapaw.Engine;

/// <summary>
/// An interface element that takes presses inside its rectangle (centred on its object, canvas pixels).
/// A widget that is not interactable still takes presses so that nothing under it reacts.
/// </summary>
public abstract class Widget : Component
{
    public float Width { get; set; } = 100;
    public float Height { get; set; } = 100;
    public bool Interactable { get; set; } = true;
    /// <summary>True between press and release.</summary>
    public bool IsPressed { get; internal set; }
    /// <summary>Whether the pointer turns into a hand over the widget; a backdrop that closes a panel does not.</summary>
    public bool HandCursor { get; set; } = true;
    /// <summary>True while the pointer rests over the widget and nothing covers it.</summary>
    public bool IsHovered { get; internal set; }

    public Rect2 Bounds
    {
        get
        {
            var p = Owner.Position;
            var s = Owner.LossyScale;
            // A pressed button's shrink is only a look: the press keeps the area it started in.
            float k = 1 / VisualScale;
            float w = Width * MathF.Abs(s.x) * k, h = Height * MathF.Abs(s.y) * k;
            return new Rect2(p.x - w / 2, p.y - h / 2, w, h);
        }
    }

    public virtual bool HitTest(Point2 canvasPoint) => Bounds.Contains(canvasPoint);

    /// <summary>The factor by which the widget's own look scales its object just now (1: none).</summary>
    protected virtual float VisualScale => 1;

    internal void Press(Point2 p) { IsPressed = true; OnPress(p); }
    internal void Drag(Point2 p) => OnDrag(p);
    internal void Release(Point2 p) { IsPressed = false; OnRelease(p, HitTest(p)); }

    protected virtual void OnPress(Point2 p) { }
    protected virtual void OnDrag(Point2 p) { }
    protected virtual void OnRelease(Point2 p, bool inside) { }
}

/// <summary>A button: clicked when released inside after a press. Its sprite is tinted while pressed or disabled,
/// and the button sinks a little under the finger and springs back when let go.</summary>
public sealed class Button : Widget
{
    /// <summary>Seconds the button takes to spring back to its size after a release.</summary>
    public const float SpringBackSeconds = 0.12f;

    public event Action? Clicked;
    /// <summary>The size of a pressed button against its own (1: it does not move); a backdrop that only
    /// catches presses sets 1.</summary>
    public float PressedScale { get; set; } = 0.93f;
    /// <summary>Whether a press of this button is announced to <see cref="World.WidgetPressed"/> (its click sound).</summary>
    public bool PressSound { get; set; } = true;
    private float shownScale = 1;
    private WorldPoint restScale, lastShown;
    public Sprite? Target { get; set; }
    public Rgba8 NormalColor { get; set; } = Rgba8.White;
    public Rgba8 PressedColor { get; set; } = new(200, 200, 200, 255);
    /// <summary>The tint under the pointer; unset, the normal colour a little lighter.</summary>
    public Rgba8? HoverColor { get; set; }
    public Rgba8 DisabledColor { get; set; } = new(150, 150, 150, 160);

    public void Click()
    {
        if (Interactable && IsLive) Clicked?.Invoke();
    }

    protected override void Update()
    {
        Refresh();
        float target = IsPressed && Interactable ? PressedScale : 1;
        if (shownScale == target) return;
        // Down at once, so the press is felt on the frame it lands; back up over a short spring.
        float step = target < shownScale ? 1 : World.DeltaTime / SpringBackSeconds * (1 - PressedScale);
        ShowScale(target < shownScale ? target : MathF.Min(target, shownScale + step));
    }

    protected override float VisualScale => shownScale;

    private void ShowScale(float k)
    {
        var s = Owner.LocalScale;
        // The size at rest, kept exact so that the spring ends on it; taken again if something else set the scale.
        if (shownScale == 1 || s != lastShown) restScale = new WorldPoint(s.x / shownScale, s.y / shownScale, s.z);
        shownScale = k;
        lastShown = Owner.LocalScale = k == 1 ? restScale : new WorldPoint(restScale.x * k, restScale.y * k, restScale.z);
    }

    protected override void OnPress(Point2 p)
    {
        if (!Interactable) return;
        if (PressedScale != 1) ShowScale(PressedScale);
        if (PressSound) World.RaiseWidgetPressed(this);
    }

    // A button hidden mid-press (its click changed the screen) comes back at its own size.
    protected override void OnDisable()
    {
        if (shownScale != 1) ShowScale(1);
    }

    public void Refresh()
    {
        if (Target == null) return;
        Target.Color = !Interactable ? DisabledColor : IsPressed ? PressedColor : IsHovered ? HoverColor ?? Lighter(NormalColor) : NormalColor;
    }

    protected override void OnRelease(Point2 p, bool inside)
    {
        if (inside) Click();
    }

    /// <summary>A colour an eighth of the way to white.</summary>
    public static Rgba8 Lighter(Rgba8 c) => new((byte)(c.r + (255 - c.r) / 8), (byte)(c.g + (255 - c.g) / 8), (byte)(c.b + (255 - c.b) / 8), c.a);
}

/// <summary>A component that tells whether a press on its object's pointer area would do anything now.</summary>
public interface IPressable
{
    bool IsPressable { get; }
}

/// <summary>An on/off switch; shows <see cref="Checkmark"/> while on.</summary>
public sealed class Toggle : Widget
{
    private bool isOn;
    public event Action<bool>? ValueChanged;
    public SceneObject? Checkmark { get; set; }

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value) return;
            isOn = value;
            Checkmark?.SetActive(value);
            ValueChanged?.Invoke(value);
        }
    }

    /// <summary>Sets the state without raising the value-changed event.</summary>
    public void SetIsOnWithoutNotify(bool value)
    {
        isOn = value;
        Checkmark?.SetActive(value);
    }

    protected override void OnPress(Point2 p)
    {
        if (Interactable) World.RaiseWidgetPressed(this);
    }

    protected override void OnRelease(Point2 p, bool inside)
    {
        if (inside && Interactable) IsOn = !IsOn;
    }
}

/// <summary>A horizontal slider from <see cref="Min"/> to <see cref="Max"/>; the value follows the pointer while held.</summary>
public sealed class Slider : Widget
{
    private float value;
    public event Action<float>? ValueChanged;
    public float Min { get; set; }
    public float Max { get; set; } = 1;
    public Sprite? Fill { get; set; }
    public SceneObject? Handle { get; set; }

    public float Value
    {
        get => value;
        set
        {
            float v = Math.Clamp(value, Min, Max);
            if (this.value == v) return;
            this.value = v;
            RefreshParts();
            ValueChanged?.Invoke(v);
        }
    }

    public void SetValueWithoutNotify(float v)
    {
        value = Math.Clamp(v, Min, Max);
        RefreshParts();
    }

    public float Normalized => Max > Min ? (value - Min) / (Max - Min) : 0;

    public void RefreshParts()
    {
        if (Fill != null) Fill.FillAmount = Normalized;
        if (Handle != null) Handle.LocalPosition = new WorldPoint(-Width / 2 + Width * Normalized, 0, 0);
    }

    protected override void Awake() => RefreshParts();
    protected override void OnPress(Point2 p) => Follow(p);
    protected override void OnDrag(Point2 p) => Follow(p);

    private void Follow(Point2 p)
    {
        if (!Interactable) return;
        var b = Bounds;
        float t = b.w <= 0 ? 0 : Math.Clamp((p.x - b.x) / b.w, 0, 1);
        Value = Min + (Max - Min) * t;
    }
}

/// <summary>A one-line text input. A press focuses it; typing edits it; Enter, Escape or a press elsewhere ends the edit.</summary>
public sealed class TextField : Widget
{
    private string text = "";
    public event Action<string>? EndEdit;
    public event Action<string>? ValueChanged;
    /// <summary>Raised when a press gives the field the focus.</summary>
    public event Action? Focused;
    public Label? TextLabel { get; set; }
    /// <summary>The widest text the field shows, in its label's units (0: no limit); longer text is refused.</summary>
    public float MaxTextWidth { get; set; }
    /// <summary>Which typed characters are taken (null: every printable one).</summary>
    public Func<char, bool>? AcceptCharacter { get; set; }
    public Label? PlaceholderLabel { get; set; }
    public int CharacterLimit { get; set; } = 24;
    public bool IsFocused { get; private set; }

    public string Text
    {
        get => text;
        set
        {
            value ??= "";
            if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
            while (value.Length > 0 && !Fits(value)) value = value[..^1];
            if (text == value) return;
            text = value;
            ValueChanged?.Invoke(text);
            RefreshParts();
        }
    }

    public string Placeholder
    {
        get => PlaceholderLabel?.Text ?? "";
        set { if (PlaceholderLabel != null) PlaceholderLabel.Text = value; }
    }

    private bool Fits(string value) =>
        MaxTextWidth <= 0 || TextLabel == null || !IsAttached
        || World.Services.Text.MeasureWidth(value, TextLabel.FontSize) <= MaxTextWidth;

    public void Focus()
    {
        if (IsFocused || !Interactable) return;
        IsFocused = true;
        World.FocusedField = this;
        Focused?.Invoke();
        RefreshParts();
    }

    public void Unfocus()
    {
        if (!IsFocused) return;
        IsFocused = false;
        if (World.FocusedField == this) World.FocusedField = null;
        RefreshParts();
        EndEdit?.Invoke(text);
    }

    public void RefreshParts()
    {
        if (TextLabel != null)
        {
            // Typed text is shown as written: a '<' must not open a tag.
            TextLabel.Markup = false;
            TextLabel.Text = text + (IsFocused && (World.FrameCount / 30) % 2 == 0 ? "|" : "");
        }
        PlaceholderLabel?.Owner.SetActive(text.Length == 0 && !IsFocused);
    }

    protected override void OnRelease(Point2 p, bool inside)
    {
        if (inside) Focus();
    }

    protected override void OnDisable() => Unfocus();

    protected override void Update()
    {
        if (!IsFocused) return;
        var input = World.Input;
        foreach (char c in input.TypedText)
        {
            if (!char.IsControl(c) && (AcceptCharacter == null || AcceptCharacter(c))) Text += c;
        }
        if (input.KeyDown(Key.Backspace) && text.Length > 0) Text = text[..^1];
        if (input.KeyDown(Key.Enter) || input.KeyDown(Key.Escape)) Unfocus();
        else RefreshParts();
    }
}

/// <summary>A drop-down list: a press opens the option list below it; choosing an option closes it.</summary>
public sealed class Dropdown : Widget
{
    private int value;
    private SceneObject? list;
    public event Action<int>? ValueChanged;
    public List<string> Options { get; } = new();
    public Label? CaptionLabel { get; set; }
    public float OptionHeight { get; set; } = 70;
    public float FontSize { get; set; } = 34;
    public Rgba8 ListColor { get; set; } = new(40, 46, 64, 250);
    public Rgba8 TextColor { get; set; } = Rgba8.White;
    public bool IsExpanded => list != null;

    public int Value
    {
        get => value;
        set
        {
            int v = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
            if (this.value == v) { RefreshCaption(); return; }
            this.value = v;
            RefreshCaption();
            ValueChanged?.Invoke(v);
        }
    }

    public void SetValueWithoutNotify(int v)
    {
        value = Options.Count == 0 ? 0 : Math.Clamp(v, 0, Options.Count - 1);
        RefreshCaption();
    }

    public void RefreshCaption()
    {
        if (CaptionLabel != null) CaptionLabel.Text = value < Options.Count ? Options[value] : "";
    }

    protected override void OnRelease(Point2 p, bool inside)
    {
        if (!inside || !Interactable) return;
        if (IsExpanded) Close(); else Open();
    }

    public void Open()
    {
        Close();
        list = new SceneObject(World, "DropdownList", Owner) { Layer = Layer.Interface };
        float h = OptionHeight * Options.Count;
        list.LocalPosition = new WorldPoint(0, Height / 2 + h / 2, 0);
        var bg = list.AddComponent(new Sprite { Shape = ShapeKind.Rect, Width = Width, Height = h, Color = ListColor, BlocksPointer = true });
        _ = bg;
        for (int i = 0; i < Options.Count; i++)
        {
            int index = i;
            var row = new SceneObject(World, "Option" + i, list);
            row.LocalPosition = new WorldPoint(0, -h / 2 + OptionHeight * (i + 0.5f), 0);
            var rowSprite = row.AddComponent(new Sprite { Shape = ShapeKind.Rect, Width = Width - 8, Height = OptionHeight - 6, Color = i == value ? new Rgba8(80, 96, 140, 255) : new Rgba8(56, 64, 88, 255) });
            var button = row.AddComponent(new Button { Width = Width, Height = OptionHeight, Target = rowSprite, NormalColor = rowSprite.Color });
            button.Clicked += () => { Value = index; Close(); };
            var labelObj = new SceneObject(World, "Text", row);
            labelObj.AddComponent(new Label { Text = Options[i], FontSize = FontSize, Color = TextColor, Width = Width - 24, Height = OptionHeight });
        }
    }

    public void Close()
    {
        list?.Destroy();
        list = null;
    }

    protected override void OnDisable() => Close();
}
