using System.Runtime.CompilerServices;
using Hexapaw.Engine;
using Hexapaw.Game.Board;
using Hexapaw.Game.Definitions;

namespace Hexapaw.Desktop;

/// <summary>
/// The release build is compiled ahead of time, all but the framework's collections made over the game's own
/// value types (lists of points and cells, dictionaries keyed by a shape or a glyph), LINQ over them and the
/// like: those are compiled on their first call, a tenth of a millisecond or more each, and the first frames
/// and the first game would wait for a hundred of them. A thread of its own calls them first, on throwaway
/// data, while the window opens: the drawing code's collections (no graphics call) and the board's cells.
/// Compiled code serves every thread. (Playing a whole hidden game this way compiled more, but cost the
/// first menu frame tens of milliseconds and the game megabytes of code it may never run.)
/// </summary>
public static class CodeWarmUp
{
    public static Thread Start()
    {
        var thread = new Thread(Run) { IsBackground = true, Name = "Code warm-up" };
        thread.Start();
        return thread;
    }

    private static void Run()
    {
        try
        {
            DrawingCode();
            BoardCode();
        }
        catch (Exception)
        {
            // Only time is at stake here: whatever did not run is compiled where it is first needed.
        }
    }

    /// <summary>The collections of the window's own code, run once on throwaway data.</summary>
    public static void DrawingCode()
    {
        RuntimeHelpers.RunClassConstructor(typeof(InputSampler).TypeHandle);
        Renderer.WarmUpCode();
        ShapeAtlas.WarmUpCode();
        GlyphAtlas.WarmUpCode();
        var input = new InputState();
        var keys = new List<Key> { Key.Enter, Key.Escape };
        keys.Remove(Key.Enter);
        input.Sample(new Point2(1, 1), true, false, keys, keys, "a", 0);
        // A frame with no key down samples empty arrays.
        input.Sample(new Point2(1, 1), false, false, Array.Empty<Key>(), new[] { Key.Tab }, "", 0);
        keys.Clear();
        _ = input.KeyDown(Key.Escape) | input.KeyHeld(Key.Enter) | keys.Contains(Key.Tab);
        // The shape atlas's skyline of free room, and an empty list of weights of a large picture's rows.
        var skyline = new List<(int, int, int)>(1) { (0, 8, 0) };
        skyline.Insert(0, (1, 2, 3));
        skyline.RemoveAt(1);
        _ = skyline.Count + Array.Empty<float>().Length;
        // Pictures being read smaller, by name and frame.
        var shrinking = new Dictionary<string, long> { ["a"] = 1 };
        if (shrinking.Remove("a", out long since)) _ = since;
        // Glyph pixels waiting to go to the graphics card.
        var pending = new List<nint> { 1, 2 };
        foreach (var p in pending) _ = p;
        pending.Clear();
        // The benchmark's frame times by play.
        var plays = new Dictionary<int, (string, List<double>)> { [1] = ("a", new List<double>()) };
        if (plays.TryGetValue(1, out var play)) play.Item2.Add(play.Item1.Length);
        // The colours of marked-up text, nested as a lesson's lines nest them.
        var colours = new Stack<Rgba8>();
        for (int i = 0; i < 6; i++) colours.Push(Rgba8.White);
        _ = colours.Peek();
        while (colours.Count > 0) colours.Pop();
    }

    /// <summary>The collections the board's code keeps its cells in, run once on throwaway cells: a game's
    /// first frames would otherwise compile them.</summary>
    public static int BoardCode()
    {
        int n = 0;
        var cells = HexGeometry.CellsInOrder();
        var places = new Dictionary<string, GridIndex>();
        var points = new Dictionary<GridIndex, WorldPoint>();
        for (int i = 0; i < cells.Count; i++)
        {
            places["c" + i] = cells[i];
            points[cells[i]] = new WorldPoint(i, i, 0);
        }
        for (int move = 0; move < 6; move++)
        {
            n += HexGeometry.Lane(cells[0], move).Count + HexGeometry.EntryEdge(move).Count;
            foreach (var c in HexGeometry.Around(cells[move])) n += c.x;
        }
        var taken = new HashSet<GridIndex>(places.Values);
        taken.UnionWith(cells);
        foreach (var (name, cell) in places)
        {
            if (taken.Contains(cell) && points.TryGetValue(cell, out var p)) n += (int)p.x + name.Length;
            n += points[cell].y > 0 ? 1 : 0;
        }
        if (places.ContainsValue(cells[1])) places.Remove("c1");
        // Cells looked up by card, as the board keeps them.
        if (places.TryGetValue("c0", out var first) && places.ContainsKey("c2")) n += first.x;
        IEnumerable<GridIndex> all = cells.ToArray();
        foreach (var c in all) n += c.y;
        // An empty list of cells walked as a sequence has an enumerator of its own.
        foreach (var c in (IEnumerable<GridIndex>)Array.Empty<GridIndex>()) n += c.x;
        var named = new Dictionary<string, (int, string)> { ["a"] = (1, "b") };
        if (named.TryGetValue("a", out var entry)) n += entry.Item1;
        n += new Dictionary<string, string> { ["a"] = "b" }.Where(kv => kv.Value.Length > 0).Select(kv => kv.Key).ToArray().Length;
        n += double.ConvertToIntegerNative<int>(n * 0.5);
        n += places.Keys.OrderBy(k => k.Length > 2).Count();
        places.Clear();
        // A day's board: its cells' parts by cell, walked and looked up, and its numbered lists.
        var dayCells = new Dictionary<GridIndex, (string, string, string)> { [cells[0]] = ("a", "b", "c") };
        foreach (var (a, _, _) in dayCells.Values) n += a.Length;
        if (dayCells.TryGetValue(cells[1], out var part)) n += part.Item1.Length;
        // A day's environments named in order, and its goals still to meet picked out of their table.
        var environments = new List<MissionData.Environment> { MissionData.Environment.Burning, MissionData.Environment.Windy };
        foreach (var e in environments) n += (int)e;
        foreach (var text in environments.Select(e => "environment_" + e)) n += text.Length;
        var goals = new Dictionary<string, int> { ["a"] = 0, ["b"] = 1 };
        foreach (var goal in goals.Where(kv => kv.Value <= 0).Select(kv => kv.Key).ToList()) goals.Remove(goal);
        // Small tuples of flags and of measures, a count that may be missing in a text, a check of a kind.
        var flags = (n > 0, n > 1, n > 2);
        var measures = (n * 0.5f, n * 0.25f, 1f);
        int? missing = flags.Item1 ? null : n;
        n += $"{missing}".Length + (int)measures.Item1 + (flags.Item3 ? 1 : 0);
        // A play's name: the effect of a card that may have none.
        CardData.CardEffect? effect = flags.Item2 ? null : default(CardData.CardEffect);
        n += $"{effect} ({n})".Length;
        n += Hexapaw.Game.Effects.PlayerManager.IsKnownEffect(default) ? 1 : 0;
        return n;
    }
}
