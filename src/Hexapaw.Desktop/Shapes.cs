using System.Numerics;
using Hexapaw.Engine;

namespace Hexapaw.Desktop;

/// <summary>
/// Outlines of the sprite shapes as convex polygons in local pixels (centred on the sprite, y down),
/// and the cuts that fill amounts make: horizontal from the left, vertical from the bottom, radial
/// clockwise from the top.
/// </summary>
public static class Shapes
{
    /// <summary>Writes the outline of a shape of <paramref name="w"/> × <paramref name="h"/> pixels into <paramref name="into"/>.</summary>
    public static void Outline(ShapeKind kind, float w, float h, float cornerRadius, List<Vector2> into)
    {
        into.Clear();
        float hw = w / 2, hh = h / 2;
        switch (kind)
        {
            case ShapeKind.HexagonPointy:
                into.Add(new(0, -hh)); into.Add(new(hw, -hh / 2)); into.Add(new(hw, hh / 2));
                into.Add(new(0, hh)); into.Add(new(-hw, hh / 2)); into.Add(new(-hw, -hh / 2));
                break;
            case ShapeKind.HexagonFlat:
                into.Add(new(-hw, 0)); into.Add(new(-hw / 2, -hh)); into.Add(new(hw / 2, -hh));
                into.Add(new(hw, 0)); into.Add(new(hw / 2, hh)); into.Add(new(-hw / 2, hh));
                break;
            case ShapeKind.Triangle:
                into.Add(new(0, -hh)); into.Add(new(hw, hh)); into.Add(new(-hw, hh));
                break;
            case ShapeKind.Circle:
            case ShapeKind.Ring:
                Ellipse(hw, hh, 0, MathF.Tau, into, closed: true);
                break;
            case ShapeKind.RoundedRect when cornerRadius > 0.25f:
                RoundedRect(hw, hh, MathF.Min(cornerRadius, MathF.Min(hw, hh)), into);
                break;
            default:
                into.Add(new(-hw, -hh)); into.Add(new(hw, -hh)); into.Add(new(hw, hh)); into.Add(new(-hw, hh));
                break;
        }
    }

    public static int Segments(float radiusPixels, float sweep) =>
        Math.Clamp((int)MathF.Ceiling(radiusPixels * sweep / 6f), 6, 160);

    /// <summary>Points of an ellipse arc; angles are clockwise from the top.</summary>
    public static void Ellipse(float rx, float ry, float from, float to, List<Vector2> into, bool closed)
    {
        int n = Segments(MathF.Max(rx, ry), to - from);
        int count = closed ? n : n + 1;
        for (int i = 0; i < count; i++)
        {
            float a = from + (to - from) * i / n;
            into.Add(new(rx * MathF.Sin(a), -ry * MathF.Cos(a)));
        }
    }

    private static void RoundedRect(float hw, float hh, float r, List<Vector2> into)
    {
        int per = Math.Clamp((int)MathF.Ceiling(r * MathF.PI / 2 / 4f), 2, 24);
        // Corner centres clockwise from the top right; each arc runs a quarter turn.
        Span<Vector2> centres = [new(hw - r, -hh + r), new(hw - r, hh - r), new(-hw + r, hh - r), new(-hw + r, -hh + r)];
        int first = into.Count;
        for (int k = 0; k < 4; k++)
        {
            float start = k * MathF.PI / 2;
            for (int i = 0; i <= per; i++)
            {
                float a = start + MathF.PI / 2 * i / per;
                var p = centres[k] + new Vector2(r * MathF.Sin(a), -r * MathF.Cos(a));
                // On a pill the arcs meet with no straight side between them: a repeated point would give the
                // outline a zero-length edge, which it draws as a spike.
                if (into.Count > first && Vector2.DistanceSquared(into[^1], p) < 1e-4f) continue;
                into.Add(p);
            }
        }
        if (into.Count - first > 2 && Vector2.DistanceSquared(into[^1], into[first]) < 1e-4f) into.RemoveAt(into.Count - 1);
    }

    /// <summary>Cuts the polygon to the part a fill amount shows (the polygon must contain its centre for radial fills).</summary>
    public static void Cut(List<Vector2> poly, FillMethod method, float amount, float w, float h, List<Vector2> scratch)
    {
        if (amount >= 1) return;
        if (amount <= 0) { poly.Clear(); return; }
        switch (method)
        {
            case FillMethod.Horizontal:
                ClipHalfPlane(poly, new Vector2(1, 0), -w / 2 + w * amount, scratch);
                break;
            case FillMethod.Vertical:
                ClipHalfPlane(poly, new Vector2(0, -1), -(h / 2 - h * amount), scratch);
                break;
            case FillMethod.Radial:
                Sector(poly, amount * MathF.Tau, scratch);
                break;
        }
    }

    /// <summary>Keeps the part where dot(p, n) ≤ limit (Sutherland–Hodgman against one edge).</summary>
    private static void ClipHalfPlane(List<Vector2> poly, Vector2 n, float limit, List<Vector2> scratch)
    {
        scratch.Clear();
        int count = poly.Count;
        for (int i = 0; i < count; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % count];
            float da = Vector2.Dot(a, n) - limit, db = Vector2.Dot(b, n) - limit;
            if (da <= 0) scratch.Add(a);
            if ((da < 0 && db > 0) || (da > 0 && db < 0)) scratch.Add(a + (b - a) * (da / (da - db)));
        }
        poly.Clear();
        poly.AddRange(scratch);
    }

    /// <summary>The pie slice of the polygon from the top clockwise through <paramref name="sweep"/> radians.</summary>
    private static void Sector(List<Vector2> poly, float sweep, List<Vector2> scratch)
    {
        scratch.Clear();
        scratch.Add(Vector2.Zero);
        scratch.Add(RayHit(poly, 0));
        var inside = new List<(float a, Vector2 p)>();
        foreach (var p in poly)
        {
            float a = ClockAngle(p);
            if (a > 1e-4f && a < sweep - 1e-4f) inside.Add((a, p));
        }
        inside.Sort((x, y) => x.a.CompareTo(y.a));
        foreach (var (_, p) in inside) scratch.Add(p);
        scratch.Add(RayHit(poly, sweep));
        poly.Clear();
        poly.AddRange(scratch);
    }

    private static float ClockAngle(Vector2 p)
    {
        float a = MathF.Atan2(p.X, -p.Y);
        return a < 0 ? a + MathF.Tau : a;
    }

    /// <summary>Where the ray from the centre at a clock angle leaves the polygon.</summary>
    private static Vector2 RayHit(List<Vector2> poly, float angle)
    {
        var d = new Vector2(MathF.Sin(angle), -MathF.Cos(angle));
        float best = 0;
        for (int i = 0; i < poly.Count; i++)
        {
            var a = poly[i];
            var e = poly[(i + 1) % poly.Count] - a;
            float den = d.X * e.Y - d.Y * e.X;
            if (MathF.Abs(den) < 1e-9f) continue;
            float t = (a.X * e.Y - a.Y * e.X) / den;
            float u = (a.X * d.Y - a.Y * d.X) / den;
            if (t > best && u >= -1e-4f && u <= 1 + 1e-4f) best = t;
        }
        return d * best;
    }

    /// <summary>Moves every point towards the centre by <paramref name="distance"/> along its corner's miter.</summary>
    public static void Inset(List<Vector2> poly, float distance)
    {
        int n = poly.Count;
        if (n < 3 || distance == 0) return;
        Span<Vector2> copy = n <= 512 ? stackalloc Vector2[n] : new Vector2[n];
        for (int i = 0; i < n; i++) copy[i] = poly[i];
        float orient = Polygons.SignedArea(copy) >= 0 ? 1 : -1;
        for (int i = 0; i < n; i++)
        {
            var prev = copy[(i + n - 1) % n];
            var next = copy[(i + 1) % n];
            var n0 = EdgeNormal(copy[i] - prev, orient);
            var n1 = EdgeNormal(next - copy[i], orient);
            var m = n0 + n1;
            float len = m.Length();
            if (len < 1e-4f) continue;
            m /= len;
            float dot = MathF.Max(Vector2.Dot(m, n0), 0.25f);
            poly[i] = copy[i] - m * (distance / dot);
        }
    }

    private static Vector2 EdgeNormal(Vector2 e, float orient)
    {
        float len = e.Length();
        return len < 1e-6f ? Vector2.Zero : new Vector2(e.Y, -e.X) * (orient / len);
    }
}
