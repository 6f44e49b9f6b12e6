namespace Hexapaw.Engine;

public enum ShapeKind
{
    /// <summary>The picture named by <see cref="Sprite.Image"/>.</summary>
    Texture,
    Rect,
    RoundedRect,
    Circle,
    /// <summary>A hexagon with a corner pointing up.</summary>
    HexagonPointy,
    /// <summary>A hexagon with a flat top, the shape of a board cell.</summary>
    HexagonFlat,
    Ring,
    /// <summary>A triangle with its apex at the top middle.</summary>
    Triangle,
}

/// <summary>How a fill amount below 1 cuts a sprite: from the left, from the bottom, or clockwise from the top.</summary>
public enum FillMethod { Horizontal, Vertical, Radial }

/// <summary>Draws a picture or a shape centred on its object. Sizes are in the layer's units.</summary>
public sealed class Sprite : Component
{
    public string? Image { get; set; }
    public ShapeKind Shape { get; set; } = ShapeKind.Texture;
    public float Width { get; set; } = 1;
    public float Height { get; set; } = 1;
    public Rgba8 Color { get; set; } = Rgba8.White;
    /// <summary>Rounding of a RoundedRect's corners as a fraction of half its shorter side (1 makes a pill).</summary>
    public float CornerRadius { get; set; } = 0.2f;
    public Rgba8 OutlineColor { get; set; } = Rgba8.Clear;
    public float OutlineWidth { get; set; }
    /// <summary>Ring thickness as a fraction of the radius.</summary>
    public float RingThickness { get; set; } = 0.15f;
    public float FillAmount { get; set; } = 1;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    /// <summary>Drawing order among world objects at the same depth (higher is drawn later).</summary>
    public int Order { get; set; }
    /// <summary>On the interface layer: the sprite takes presses so nothing under it gets them.</summary>
    public bool BlocksPointer { get; set; }
    /// <summary>A picture is drawn keeping its aspect ratio inside Width × Height.</summary>
    public bool PreserveAspect { get; set; } = true;
    /// <summary>On the interface layer: a curtain that dims the whole window, the backdrop beside a wide
    /// window's portrait column included, whatever its own size.</summary>
    public bool CoversWindow { get; set; }
}

public enum TextAlign { Left, Center, Right }
public enum TextVAlign { Top, Middle, Bottom }

/// <summary>A rich-text label centred on its object (or anchored by the alignment).</summary>
public sealed class Label : Component
{
    private string text = "";
    private List<RichRun>? parsed;

    public string Text
    {
        get => text;
        set
        {
            value ??= "";
            if (text == value) return;
            text = value;
            parsed = null;
            Version++;
        }
    }

    public float FontSize { get; set; } = 32;
    public Rgba8 Color { get; set; } = Rgba8.White;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public TextVAlign VAlign { get; set; } = TextVAlign.Middle;
    /// <summary>Box the label is laid out in; 0 width means one unwrapped line centred on the object.</summary>
    public float Width { get; set; }
    public float Height { get; set; }
    public bool Wrap { get; set; } = true;
    public float LineSpacing { get; set; } = 1.25f;
    public int Order { get; set; } = 10;
    /// <summary>Shrinks the font (down to half) so the text fits the box.</summary>
    public bool AutoSize { get; set; }
    public Rgba8 OutlineColor { get; set; } = Rgba8.Clear;
    public bool Bold { get; set; }

    /// <summary>False for text a player typed: it is shown exactly as written, tags and all.</summary>
    public bool Markup
    {
        get => markup;
        set
        {
            if (markup == value) return;
            markup = value;
            parsed = null;
            Version++;
        }
    }

    private bool markup = true;

    /// <summary>Bumped on every change of the text so hosts can cache what they draw.</summary>
    public int Version { get; private set; }

    public IReadOnlyList<RichRun> Runs => parsed ??= markup ? RichText.Parse(text) : RichText.PlainRuns(text);
}

/// <summary>
/// A circular area that takes presses in the world layer. Press, drag and release go to the
/// components of the same object that implement <see cref="IPointerHandler"/>.
/// </summary>
public sealed class PointerArea : Component
{
    public float Radius { get; set; } = 0.5f;
    public WorldPoint Offset { get; set; }

    public bool Contains(WorldPoint worldPoint)
    {
        var c = Owner.Position + Offset;
        var s = Owner.LossyScale;
        float r = Radius * MathF.Max(MathF.Abs(s.x), MathF.Abs(s.y));
        return WorldPoint.PlanarDistance(c, worldPoint) <= r;
    }
}

public interface IPointerHandler
{
    void OnPointerPress();
    void OnPointerDrag();
    void OnPointerRelease();
}

/// <summary>The orthographic camera of the world layer, centred on its position; size is half the visible height.</summary>
public sealed class Camera
{
    public float OrthographicSize { get; set; } = 5f;
    public WorldPoint Position { get; set; }
    public Rgba8 Background { get; set; } = new(30, 34, 48, 255);

    public float PixelsPerUnit(float viewportHeight) => viewportHeight / (2f * OrthographicSize);

    public WorldPoint ScreenToWorld(Point2 screen, float viewportWidth, float viewportHeight)
    {
        float ppu = PixelsPerUnit(viewportHeight);
        return new WorldPoint(
            Position.x + (screen.x - viewportWidth / 2f) / ppu,
            Position.y - (screen.y - viewportHeight / 2f) / ppu,
            0);
    }

    public Point2 WorldToScreen(WorldPoint world, float viewportWidth, float viewportHeight)
    {
        float ppu = PixelsPerUnit(viewportHeight);
        return new Point2(viewportWidth / 2f + (world.x - Position.x) * ppu, viewportHeight / 2f - (world.y - Position.y) * ppu);
    }
}
