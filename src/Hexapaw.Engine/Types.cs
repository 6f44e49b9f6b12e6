/*
 * Supplies the small values the engine computes with: scene positions and scales, colours, canvas
 * points and rectangles. They are readonly record structs, so operators and helpers return new
 * values, and equality compares field by field; Button relies on that to notice that its object's
 * scale was changed elsewhere. Colours are stored as bytes, and the helpers that take floats round
 * and clamp before narrowing. No mutable state is shared, so calls need no particular order.
 */
namespace Hexapaw.Engine;

/// <summary>A position or scale in scene units.</summary>
public readonly record struct WorldPoint(float x, float y, float z)
{
    public static readonly WorldPoint Zero = new(0, 0, 0);
    public static readonly WorldPoint One = new(1, 1, 1);

    public static WorldPoint operator +(WorldPoint a, WorldPoint b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static WorldPoint operator -(WorldPoint a, WorldPoint b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    public static WorldPoint operator *(WorldPoint a, float k) => new(a.x * k, a.y * k, a.z * k);

    public float Length => MathF.Sqrt(x * x + y * y + z * z);

    /// <summary>Distance in the screen plane, ignoring depth.</summary>
    public static float PlanarDistance(WorldPoint a, WorldPoint b)
    {
        // Depth is dropped: (0, 0, 5) and (3, 4, -5) are 5 apart here, but about 11.2 by Distance.
        float dx = a.x - b.x, dy = a.y - b.y;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    public static float Distance(WorldPoint a, WorldPoint b) => (a - b).Length;

    /// <summary>Linear interpolation with t clamped to [0, 1].</summary>
    public static WorldPoint Lerp(WorldPoint a, WorldPoint b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t);
    }

    /// <summary>
    /// With t outside [0, 1] the result runs past the ends: from x = 0 to x = 10, t = 1.2 gives 12.
    /// </summary>
    public static WorldPoint LerpUnclamped(WorldPoint a, WorldPoint b, float t) =>
        new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t);

    public override string ToString() => $"({x:0.###}, {y:0.###}, {z:0.###})";
}

/// <summary>A colour of four 8-bit channels.</summary>
public readonly record struct Rgba8(byte r, byte g, byte b, byte a)
{
    public static readonly Rgba8 White = new(255, 255, 255, 255);
    public static readonly Rgba8 Black = new(0, 0, 0, 255);
    public static readonly Rgba8 Clear = new(0, 0, 0, 0);

    public float A => a / 255f;

    /// <summary>
    /// Clamping comes before the cast to byte, which would otherwise wrap: alpha 1.2 rounds to 306
    /// and becomes 255, not 50.
    /// </summary>
    public Rgba8 WithAlpha(float alpha) => this with { a = (byte)Math.Clamp((int)MathF.Round(alpha * 255f), 0, 255) };

    public static Rgba8 FromFloats(float r, float g, float b, float a) => new(
        (byte)Math.Clamp((int)MathF.Round(r * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(g * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(b * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(a * 255f), 0, 255));

    public static Rgba8 Lerp(Rgba8 x, Rgba8 y, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        // The bytes widen to int, so q - p may be negative: from 200 to 100 at t = 0.25 gives 175.
        static byte L(byte p, byte q, float t) => (byte)Math.Clamp((int)MathF.Round(p + (q - p) * t), 0, 255);
        return new(L(x.r, y.r, t), L(x.g, y.g, t), L(x.b, y.b, t), L(x.a, y.a, t));
    }

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the leading # optional).</summary>
    public static bool TryParseHex(ReadOnlySpan<char> s, out Rgba8 colour)
    {
        // Set before any check, so a failed parse leaves white, even when some pairs were already
        // read.
        colour = White;
        if (s.Length > 0 && s[0] == '#') s = s[1..];
        if (s.Length != 6 && s.Length != 8) return false;
        Span<byte> v = stackalloc byte[4];
        // Six digits fill only three channels, so alpha starts opaque; an eight-digit string
        // overwrites it.
        v[3] = 255;
        for (int i = 0; i < s.Length / 2; i++)
        {
            if (!byte.TryParse(s.Slice(i * 2, 2), System.Globalization.NumberStyles.HexNumber, null, out v[i])) return false;
        }
        colour = new Rgba8(v[0], v[1], v[2], v[3]);
        return true;
    }

    public static Rgba8 Hex(string s) => TryParseHex(s, out var c) ? c : throw new FormatException($"'{s}' is not a colour (#RRGGBB or #RRGGBBAA)");

    /// <summary>
    /// Alpha is written even when opaque, and TryParseHex reads the result back to the same colour.
    /// </summary>
    public string ToHex() => $"#{r:X2}{g:X2}{b:X2}{a:X2}";
}

/// <summary>A 2D point on the screen or on the interface canvas (pixels, y down).</summary>
public readonly record struct Point2(float x, float y)
{
    public static Point2 operator +(Point2 a, Point2 b) => new(a.x + b.x, a.y + b.y);
    public static Point2 operator -(Point2 a, Point2 b) => new(a.x - b.x, a.y - b.y);
    public float Length => MathF.Sqrt(x * x + y * y);
}

/// <summary>An axis-aligned rectangle on the interface canvas.</summary>
public readonly record struct Rect2(float x, float y, float w, float h)
{
    /// <summary>
    /// All four edges count as inside, so a point on the border shared by two touching rectangles
    /// is in both.
    /// </summary>
    public bool Contains(Point2 p) => p.x >= x && p.x <= x + w && p.y >= y && p.y <= y + h;
    public Point2 Center => new(x + w / 2, y + h / 2);
}
