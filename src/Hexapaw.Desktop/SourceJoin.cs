namespace Hexapaw.Desktop;

/// <summary>What a part draws from (a texture, or a kind of them) and the screen box its pixels stay within.</summary>
public readonly record struct SourceBox(int Source, float Left, float Top, float Right, float Bottom)
{
    /// <summary>The source of a part that covers the whole window: nothing is moved past it.</summary>
    public const int Barrier = 0;

    public static SourceBox Everywhere => new(Barrier, float.MinValue, float.MinValue, float.MaxValue, float.MaxValue);

    /// <summary>The box of half-width <paramref name="halfW"/> and half-height <paramref name="halfH"/>
    /// around <paramref name="at"/>; turned, the square that holds it in any turn.</summary>
    public static SourceBox Around(int source, Placement at, float halfW, float halfH)
    {
        if (MathF.Abs(at.Degrees) > 0.01f) halfW = halfH = MathF.Sqrt(halfW * halfW + halfH * halfH);
        var c = at.Center;
        return new SourceBox(source, c.X - halfW, c.Y - halfH, c.X + halfW, c.Y + halfH);
    }

    public bool Overlaps(in SourceBox other) =>
        Left < other.Right && other.Left < Right && Top < other.Bottom && other.Top < Bottom;
}

/// <summary>
/// An order to draw parts in that needs fewer changes of texture and looks the same: parts are given in the
/// order they must look drawn in, and each goes right after the latest earlier part of its source when no
/// part between them shares a pixel with it (looking back at most <see cref="Reach"/> parts), else last.
/// A part is moved only past parts it does not touch, so any two that overlap keep their order.
/// </summary>
public static class SourceJoin
{
    public const int Reach = 64;

    public static void Order(ReadOnlySpan<SourceBox> boxes, List<int> order)
    {
        order.Clear();
        for (int i = 0; i < boxes.Length; i++)
        {
            ref readonly var box = ref boxes[i];
            int at = order.Count;
            if (box.Source != SourceBox.Barrier)
            {
                for (int j = order.Count - 1; j >= 0 && j >= order.Count - Reach; j--)
                {
                    ref readonly var before = ref boxes[order[j]];
                    if (before.Source == box.Source)
                    {
                        at = j + 1;
                        break;
                    }
                    if (before.Source == SourceBox.Barrier || before.Overlaps(box)) break;
                }
            }
            order.Insert(at, i);
        }
    }
}
