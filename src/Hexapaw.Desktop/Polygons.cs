using System.Numerics;
using Raylib_cs;

namespace Hexapaw.Desktop;

/// <summary>
/// A shape's own frame on screen: its centre in window pixels and its rotation (degrees,
/// counter-clockwise as the player sees it). Local points are in pixels, x right, y down.
/// </summary>
public readonly struct Placement(Vector2 center, float degrees)
{
    private readonly float cos = MathF.Cos(degrees * MathF.PI / 180f);
    private readonly float sin = MathF.Sin(degrees * MathF.PI / 180f);

    public Vector2 Center { get; } = center;
    public float Degrees { get; } = degrees;

    public Vector2 Apply(Vector2 local) => new(Center.X + local.X * cos + local.Y * sin, Center.Y - local.X * sin + local.Y * cos);
}

/// <summary>
/// Filled convex polygons and strokes drawn through raylib's batch, with a one-pixel fading fringe
/// along every edge so that shapes look anti-aliased without multisampling.
/// </summary>
public static class Polygons
{
    [ThreadStatic] private static List<Vector2>? scratchA, scratchB;

    /// <summary>Fills a convex polygon given in window pixels (either winding). <paramref name="premultiplied"/>:
    /// the vertices carry colour times alpha, for premultiplied blending (see <see cref="Premultiply"/>).</summary>
    public static void FillConvex(ReadOnlySpan<Vector2> p, Color c, bool premultiplied = false)
    {
        int n = p.Length;
        if (n < 3 || c.A == 0) return;
        float orient = SignedArea(p) >= 0 ? 1 : -1;
        var inner = scratchA ??= new List<Vector2>();
        var outer = scratchB ??= new List<Vector2>();
        inner.Clear();
        outer.Clear();
        for (int i = 0; i < n; i++)
        {
            var off = MiterOffset(p[(i + n - 1) % n], p[i], p[(i + 1) % n], orient, 0.5f);
            inner.Add(p[i] - off);
            outer.Add(p[i] + off);
        }
        var clear = premultiplied ? default : c with { A = 0 };
        if (premultiplied) c = Premultiply(c);
        // Everything goes as quads, raylib's own batch shape: a quad (centre, p1, p2, p3) is the two fan
        // triangles (centre, p1, p2) and (centre, p2, p3), and a fringe is one quad per edge.
        BeginShapes();
        SetColor(c);
        for (int i = 1; i < n - 1; i += 2)
        {
            V(inner[0]); V(inner[i]); V(inner[i + 1]); V(inner[Math.Min(i + 2, n - 1)]);
        }
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            SetColor(c); V(inner[i]); V(inner[j]);
            SetColor(clear); V(outer[j]); V(outer[i]);
        }
        EndShapes();
    }

    /// <summary>Strokes a line through the points (closed: back to the first), centred on it.</summary>
    public static void Stroke(ReadOnlySpan<Vector2> p, bool closed, float width, Color c, bool premultiplied = false)
    {
        int n = p.Length;
        if (n < 2 || c.A == 0 || width <= 0) return;
        if (closed && n < 3) closed = false;
        float half = width / 2;
        if (width < 1)
        {
            c = c with { A = (byte)(c.A * width) };
            half = 0.5f;
        }
        float orient = closed && SignedArea(p) < 0 ? -1 : 1;
        var core = scratchA ??= new List<Vector2>();
        var fringe = scratchB ??= new List<Vector2>();
        core.Clear();
        fringe.Clear();
        for (int i = 0; i < n; i++)
        {
            Vector2 prev = i > 0 ? p[i - 1] : closed ? p[n - 1] : p[i] - (p[1] - p[0]);
            Vector2 next = i < n - 1 ? p[i + 1] : closed ? p[0] : p[i] + (p[i] - p[i - 1]);
            var unit = MiterOffset(prev, p[i], next, orient, 1f);
            core.Add(unit * (half - 0.5f));
            fringe.Add(unit * (half + 0.5f));
        }
        var clear = premultiplied ? default : c with { A = 0 };
        if (premultiplied) c = Premultiply(c);
        int segments = closed ? n : n - 1;
        BeginShapes();
        for (int i = 0; i < segments; i++)
        {
            int j = (i + 1) % n;
            Vector2 a = p[i], b = p[j];
            // Outer fringe, core, inner fringe: three quads across the line.
            SetColor(clear); V(a + fringe[i]); V(b + fringe[j]);
            SetColor(c); V(b + core[j]); V(a + core[i]);
            V(a + core[i]); V(b + core[j]); V(b - core[j]); V(a - core[i]);
            V(a - core[i]); V(b - core[j]);
            SetColor(clear); V(b - fringe[j]); V(a - fringe[i]);
        }
        EndShapes();
    }

    /// <summary>Draws a convex polygon filled with a texture; <paramref name="uv"/> gives each point's texture coordinate.</summary>
    public static void FillTextured(ReadOnlySpan<Vector2> p, ReadOnlySpan<Vector2> uv, Texture2D texture, Color c)
    {
        int n = p.Length;
        if (n < 3 || c.A == 0) return;
        // Textured batches are quads in raylib (a change of mode drops the texture), so each triangle
        // of the fan goes as a quad with its last corner twice.
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        for (int i = 1; i < n - 1; i++)
        {
            Rlgl.TexCoord2f(uv[0].X, uv[0].Y); Rlgl.Vertex2f(p[0].X, p[0].Y);
            Rlgl.TexCoord2f(uv[i].X, uv[i].Y); Rlgl.Vertex2f(p[i].X, p[i].Y);
            Rlgl.TexCoord2f(uv[i + 1].X, uv[i + 1].Y); Rlgl.Vertex2f(p[i + 1].X, p[i + 1].Y);
            Rlgl.Vertex2f(p[i + 1].X, p[i + 1].Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>The colour times its alpha, as the shape atlas's tints and the shapes drawn from its patch use it. Drawn with premultiplied
    /// blending it gives the pixels the plain colour gives with alpha blending, within a step of rounding,
    /// and its fading fringe fades to nothing (0, 0, 0, 0) the same way.</summary>
    public static Color Premultiply(Color c)
    {
        float a = c.A / 255f;
        return new Color((byte)(c.R * a + 0.5f), (byte)(c.G * a + 0.5f), (byte)(c.B * a + 0.5f), c.A);
    }

    public static float SignedArea(ReadOnlySpan<Vector2> p)
    {
        float a = 0;
        for (int i = 0; i < p.Length; i++)
        {
            var q = p[(i + 1) % p.Length];
            a += p[i].X * q.Y - q.X * p[i].Y;
        }
        return a / 2;
    }

    /// <summary>The outward offset at a corner that moves both of its edges out by <paramref name="distance"/>.</summary>
    private static Vector2 MiterOffset(Vector2 prev, Vector2 at, Vector2 next, float orient, float distance)
    {
        var n0 = Normal(at - prev, orient);
        var n1 = Normal(next - at, orient);
        if (n0 == Vector2.Zero) n0 = n1;
        if (n1 == Vector2.Zero) n1 = n0;
        var m = n0 + n1;
        float len = m.Length();
        if (len < 1e-4f) return n0 * distance;
        m /= len;
        float d = Vector2.Dot(m, n0);
        return m * (distance / MathF.Max(d, 0.25f));
    }

    private static Vector2 Normal(Vector2 edge, float orient)
    {
        float len = edge.Length();
        if (len < 1e-6f) return Vector2.Zero;
        return new Vector2(edge.Y, -edge.X) * (orient / len);
    }

    /// <summary>Starts quads on raylib's shapes texture (a white patch), as its own shape functions do;
    /// without it the quads would take on the texture of whatever was drawn before.</summary>
    private static void BeginShapes()
    {
        var texture = Raylib.GetShapesTexture();
        var patch = Raylib.GetShapesTextureRectangle();
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.TexCoord2f((patch.X + patch.Width / 2) / texture.Width, (patch.Y + patch.Height / 2) / texture.Height);
    }

    private static void EndShapes()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void SetColor(Color c) => Rlgl.Color4ub(c.R, c.G, c.B, c.A);

    private static void V(Vector2 p) => Rlgl.Vertex2f(p.X, p.Y);
}
