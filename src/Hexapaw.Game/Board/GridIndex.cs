namespace Hexapaw.Game.Board;

/// <summary>A board cell in axial hexagonal coordinates. (9, 9): no free cell; (5, 5): a card that left the board.</summary>
public readonly record struct GridIndex(int x, int y)
{
    public static readonly GridIndex NoFreeCell = new(9, 9);
    public static readonly GridIndex OffBoard = new(5, 5);
    public static readonly GridIndex Unset = new(-1, -1);

    public static GridIndex operator +(GridIndex a, GridIndex b) => new(a.x + b.x, a.y + b.y);
    public static GridIndex operator -(GridIndex a, GridIndex b) => new(a.x - b.x, a.y - b.y);
    public static GridIndex operator *(GridIndex a, int k) => new(a.x * k, a.y * k);

    /// <summary>Hex distance: max(|Δx|, |Δy|, |Δx + Δy|).</summary>
    public static int Distance(GridIndex a, GridIndex b)
    {
        int dx = b.x - a.x, dy = b.y - a.y;
        return Math.Max(Math.Abs(dx), Math.Max(Math.Abs(dy), Math.Abs(dx + dy)));
    }

    public override string ToString() => $"({x},{y})";
}
