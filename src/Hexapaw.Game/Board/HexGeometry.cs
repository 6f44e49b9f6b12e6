namespace Hexapaw.Game.Board;

/// <summary>The board's fixed geometry: the six move types, lanes and entry edges of the radius-2 hexagon.</summary>
public static class HexGeometry
{
    public const int Radius = 2;
    public const int CellCount = 19;

    public const int moveType0 = 0, moveType1 = 1, moveType2 = 2, moveType3 = 3, moveType4 = 4, moveType5 = 5;

    private static readonly GridIndex[] Steps =
    {
        new(0, 1), new(0, -1), new(1, 0), new(-1, 1), new(1, -1), new(-1, 0),
    };

    /// <summary>The cell step of a move type 0–5.</summary>
    public static GridIndex Step(int moveType) => Steps[moveType];

    /// <summary>The move type going the opposite way.</summary>
    public static int Opposite(int moveType) => moveType ^ 1;

    public static bool IsOnBoard(GridIndex c, int radius = Radius) =>
        Math.Abs(c.x) <= radius && Math.Abs(c.y) <= radius && Math.Abs(c.x + c.y) <= radius;

    /// <summary>Every cell with x as the outer and y as the inner loop, both ascending.</summary>
    public static List<GridIndex> CellsInOrder(int radius = Radius)
    {
        var list = new List<GridIndex>();
        for (int x = -radius; x <= radius; x++)
        {
            for (int y = -radius; y <= radius; y++)
            {
                var c = new GridIndex(x, y);
                if (IsOnBoard(c, radius)) list.Add(c);
            }
        }
        return list;
    }

    /// <summary>The cells p + d, p + 2d, … while on the board.</summary>
    public static List<GridIndex> Lane(GridIndex p, int moveType)
    {
        var lane = new List<GridIndex>();
        var d = Step(moveType);
        for (var c = p + d; IsOnBoard(c); c += d) lane.Add(c);
        return lane;
    }

    /// <summary>Cells whose predecessor along the move type is off the board: where new cards enter.</summary>
    public static bool IsOnEntryEdge(GridIndex c, int moveType) => IsOnBoard(c) && !IsOnBoard(c - Step(moveType));

    public static List<GridIndex> EntryEdge(int moveType) => CellsInOrder().Where(c => IsOnEntryEdge(c, moveType)).ToList();

    /// <summary>Cells at distance 1..n from the cell, itself excluded, in cell order.</summary>
    public static List<GridIndex> Around(GridIndex center, int n = 1) =>
        CellsInOrder().Where(c => { int d = GridIndex.Distance(center, c); return d >= 1 && d <= n; }).ToList();

    public static bool IsAround(GridIndex a, GridIndex b, int n = 1)
    {
        int d = GridIndex.Distance(a, b);
        return d >= 1 && d <= n;
    }
}
