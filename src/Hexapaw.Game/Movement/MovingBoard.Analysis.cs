using Hexapaw.Game.Board;
using Hexapaw.Game.Cards;

namespace Hexapaw.Game.Movement;

/// <summary>Movability: a dry run of the slide decision over all six move types, which also starts the
/// hint pulse of every pair the next swipe would merge.</summary>
public partial class MovingBoard
{
    private static BoardManager Bm => BoardManager.ins!;

    public void RefreshCantCardDic()
    {
        isCantMoveCardDic.Clear();
        isCantMatchCardDic.Clear();
        var list = Bm.cardBoardList;
        foreach (var c in list)
        {
            if (c.IsCreeper) isCantMoveCardDic[c] = c.xyIndex;
        }
        foreach (var c in list)
        {
            if (c.IsFreezing) isCantMatchCardDic[c] = c.xyIndex;
        }
    }

    /// <summary>The card in play at a cell: the first entry of the board map found there.</summary>
    public Card? FindKeyValue(GridIndex cell)
    {
        if (cells.Taken && CellView.Slot(cell) is int at) return cells.Card[at];
        foreach (var kv in Bm.cardBoardDic)
        {
            if (kv.Value == cell) return kv.Key;
        }
        return null;
    }

    private bool IsOccupied(GridIndex cell) =>
        cells.Taken && CellView.Slot(cell) is int at ? cells.Card[at] != null : Bm.cardBoardDic.ContainsValue(cell);
    private bool IsCreeperAt(GridIndex cell) =>
        cells.Taken && CellView.Slot(cell) is int at ? cells.Creeper[at] : isCantMoveCardDic.ContainsValue(cell);
    private bool IsFrozenAt(GridIndex cell) =>
        cells.Taken && CellView.Slot(cell) is int at ? cells.Frozen[at] : isCantMatchCardDic.ContainsValue(cell);

    /// <summary>The board maps read once, cell by cell, for the dry run: it looks up every cell of every
    /// lane six times over, and nothing on the board moves meanwhile. The slide pass reads the maps
    /// themselves, as its slides change them while it goes.</summary>
    private sealed class CellView
    {
        private const int Side = 2 * HexGeometry.Radius + 1;
        public readonly Card?[] Card = new Card?[Side * Side];
        public readonly bool[] Creeper = new bool[Side * Side];
        public readonly bool[] Frozen = new bool[Side * Side];
        public bool Taken;

        /// <summary>The slot of a cell within the board's square; other cells are read from the maps.</summary>
        public static int? Slot(GridIndex c)
        {
            int x = c.x + HexGeometry.Radius, y = c.y + HexGeometry.Radius;
            return (uint)x < Side && (uint)y < Side ? x * Side + y : null;
        }

        public void Take(Dictionary<Card, GridIndex> board, Dictionary<Card, GridIndex> creepers, Dictionary<Card, GridIndex> frozen)
        {
            Array.Clear(Card);
            Array.Clear(Creeper);
            Array.Clear(Frozen);
            foreach (var kv in board)
            {
                if (Slot(kv.Value) is int at && Card[at] == null) Card[at] = kv.Key;
            }
            foreach (var kv in creepers)
            {
                if (Slot(kv.Value) is int at) Creeper[at] = true;
            }
            foreach (var kv in frozen)
            {
                if (Slot(kv.Value) is int at) Frozen[at] = true;
            }
            Taken = true;
        }
    }

    private readonly CellView cells = new();

    private static bool SameKind(Card? a, Card? b) => a != null && b != null && a.cardID == b.cardID;

    public void CheckMovable()
    {
        RefreshCantCardDic();
        isMoved = false;
        var list = Bm.cardBoardList;
        if (list.Count == 0)
        {
            isMoved = true;
            return;
        }
        cells.Take(Bm.cardBoardDic, isCantMoveCardDic, isCantMatchCardDic);
        try
        {
            for (int d = 0; d < 6; d++)
            {
                var step = HexGeometry.Step(d);
                for (int i = 0; i < list.Count; i++)
                {
                    var c = list[i];
                    if (c.IsCreeper) continue;
                    var p = c.xyIndex;
                    if (RoomAhead(p, step, out _) || MergeAhead(p, step, out _, out _) || MergesWithNeighbour(i, c, p, step))
                        isMoved = true;
                }
            }
        }
        finally
        {
            cells.Taken = false;
        }
    }

    /// <summary>Test A of the analysis and rule A of the slide pass: a free cell ahead before any creeper.</summary>
    private bool RoomAhead(GridIndex p, GridIndex step, out bool creeper)
    {
        creeper = false;
        for (var cell = p + step; HexGeometry.IsOnBoard(cell); cell += step)
        {
            if (IsCreeperAt(cell))
            {
                creeper = true;
                return false;
            }
            if (!IsOccupied(cell)) return true;
        }
        return false;
    }

    /// <summary>Test B / rule B: a pair of equal unfrozen cards ahead will merge and free a cell.</summary>
    private bool MergeAhead(GridIndex p, GridIndex step, out bool creeper, out bool frozen)
    {
        creeper = false;
        frozen = false;
        for (int k = 1; HexGeometry.IsOnBoard(p + step * (k + 1)); k++)
        {
            var a = p + step * k;
            var b = p + step * (k + 1);
            if (IsCreeperAt(a))
            {
                creeper = true;
                return false;
            }
            if (!SameKind(FindKeyValue(a), FindKeyValue(b))) continue;
            if (IsFrozenAt(a) || IsFrozenAt(b))
            {
                frozen = true;
                continue;
            }
            return true;
        }
        return false;
    }

    private bool MergesWithNeighbour(int index, Card c, GridIndex p, GridIndex step)
    {
        var ahead = p + step;
        if (!HexGeometry.IsOnBoard(ahead)) return false;
        if (IsFrozenAt(ahead) || IsFrozenAt(p)) return false;
        var n = FindKeyValue(ahead);
        if (!SameKind(n, c)) return false;
        ScaleBackAndForthBothCard(index, n!);
        return true;
    }

    public void SetSpawnableGrid()
    {
        for (int d = 0; d < 6; d++) EntryList(d).Clear();
        foreach (var cell in Bm.allTileXyList)
        {
            for (int d = 0; d < 6; d++)
            {
                if (HexGeometry.IsOnEntryEdge(cell, d)) EntryList(d).Add(cell);
            }
        }
    }
}
