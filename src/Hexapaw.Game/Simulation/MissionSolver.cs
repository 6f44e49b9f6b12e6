using System.Diagnostics;
using System.Text;
using Hexapaw.Engine;
using Hexapaw.Game.Board;
using Hexapaw.Game.Cards;
using Hexapaw.Game.Definitions;
using Hexapaw.Game.Effects;
using Hexapaw.Game.Enemy;
using Hexapaw.Game.Hosting;
using Hexapaw.Game.Movement;
using Hexapaw.Game.Shell;

namespace Hexapaw.Game.Simulation;

/// <summary>One thing the player does: a swipe of a move type, or a tap on the card standing on a cell with
/// the choices to make when the play asks (the index of the card or cell among those offered, in cell order;
/// a question without an entry takes the first).</summary>
public sealed record SolverMove(int MoveType, GridIndex Card, int[] Choices)
{
    public static SolverMove Swipe(int moveType) => new(moveType, GridIndex.Unset, []);
    public static SolverMove Tap(GridIndex card, params int[] choices) => new(-1, card, choices);

    public bool IsSwipe => MoveType >= 0;

    /// <summary>The keys of the six move types, as the keyboard swipes them.</summary>
    public static readonly Key[] Keys = { Key.W, Key.S, Key.E, Key.Q, Key.D, Key.A };

    public override string ToString() => IsSwipe ? Keys[MoveType].ToString() : $"tap{Card}" + string.Concat(Choices.Select(c => "/" + c));
}

/// <summary>What the solver found for one mission.</summary>
public sealed record SolveResult(int MissionNum, bool Cleared, int Seed, int Moves, int Taps, IReadOnlyList<SolverMove> Path,
    IReadOnlyList<string> Steps, string? EndReason, int Replays, double Seconds);

/// <summary>
/// Proves missions winnable by playing them. Every state is reached by replaying its moves from the start of
/// the mission with the same seed, so a state is nothing but its list of moves; the moves found are played
/// once more in a new world before they are reported, so they clear the mission again on any machine. The search is a beam: each round every kept
/// state is tried with the six swipes and a tap on each playable card (with each target it may choose), the
/// results are scored by how far they advance the goals (and how much room they leave), and the best few
/// distinct ones go on to the next round. A mission it cannot clear with one seed is tried with the next.
/// </summary>
public sealed class MissionSolver
{
    /// <summary>States kept from one round to the next.</summary>
    public int BeamWidth { get; init; } = 8;
    /// <summary>Seeds tried one after the other, from the first seed on.</summary>
    public int Seeds { get; init; } = 3;
    /// <summary>Replays allowed per seed before it is given up.</summary>
    public int MaxReplaysPerSeed { get; init; } = 6000;
    /// <summary>Target choices tried for one question of a play (spread over those offered).</summary>
    public int ChoicesPerQuestion { get; init; } = 8;
    /// <summary>Games replayed side by side (each on its own thread with its own world).</summary>
    public int Workers { get; init; } = Math.Clamp(Environment.ProcessorCount / 2, 1, 4);

    private readonly string? assetsFolder;

    public MissionSolver(string? assetsFolder = null) => this.assetsFolder = assetsFolder;

    public SolveResult Solve(MissionData mission, int firstSeed = 1, Action<string>? progress = null)
    {
        try
        {
            return SolveSeeds(mission, firstSeed, progress);
        }
        finally
        {
            pool?.Dispose();
            pool = null;
        }
    }

    private SolveResult SolveSeeds(MissionData mission, int firstSeed, Action<string>? progress)
    {
        var clock = Stopwatch.StartNew();
        int replays = 0;
        SolveResult? best = null;
        for (int s = 0; s < Seeds; s++)
        {
            int seed = firstSeed + s;
            var found = Search(mission, seed, ref replays, progress);
            if (found != null)
            {
                // The proof: the path alone, replayed in a fresh game, clears the mission.
                var check = Replay(mission, seed, found);
                replays++;
                if (check.Cleared)
                    return new SolveResult(mission.missionNum, true, seed, found.Count(m => m.IsSwipe), check.Taps, found, check.Steps, check.Reason, replays, clock.Elapsed.TotalSeconds);
                progress?.Invoke($"seed {seed}: the path found did not clear the mission when replayed ({check.Reason})");
            }
            best ??= new SolveResult(mission.missionNum, false, seed, 0, 0, [], [], null, replays, 0);
        }
        return best! with { Replays = replays, Seconds = clock.Elapsed.TotalSeconds };
    }

    /// <summary>Plays a list of moves from the start of the mission and reports how it ended.</summary>
    public ReplayOutcome Replay(MissionData mission, int seed, IReadOnlyList<SolverMove> path)
    {
        using var game = new SolverGame(mission, seed, assetsFolder, reuse: false);
        var steps = new List<string>();
        foreach (var m in path)
        {
            if (game.IsOver) break;
            var r = game.Apply(m);
            steps.Add(r.Label);
        }
        return new ReplayOutcome(game.IsCleared, game.Moves, game.Taps, game.EndReason, steps, game.Evaluate(), game.StateKey());
    }

    public sealed record ReplayOutcome(bool Cleared, int Moves, int Taps, string? Reason, List<string> Steps, double Score, string Key);

    private sealed class Node(List<SolverMove> path, double score, string key, List<int> questions)
    {
        public readonly List<SolverMove> Path = path;
        public readonly double Score = score;
        public readonly string Key = key;
        /// <summary>How many choices each question of the last tap offered.</summary>
        public readonly List<int> Questions = questions;
        public bool Cleared;
        public bool Dead;
        public bool Unchanged;
        public int[] PlayableTaps = [];
        /// <summary>The move types that would move something, one bit each.</summary>
        public int Swipes = 63;
    }

    private List<SolverMove>? Search(MissionData mission, int seed, ref int replays, Action<string>? progress)
    {
        var root = Evaluate(mission, seed, [], reuse: false);
        replays++;
        if (root.Cleared) return [];
        var beam = new List<Node> { root };
        var seen = new HashSet<string> { root.Key };
        int round = 0;
        while (beam.Count > 0 && replays < MaxReplaysPerSeed)
        {
            round++;
            var children = new List<Node>();
            var pending = new List<List<SolverMove>>();
            foreach (var node in beam)
            {
                for (int d = 0; d < 6; d++)
                {
                    if ((node.Swipes & (1 << d)) != 0) pending.Add([.. node.Path, SolverMove.Swipe(d)]);
                }
                foreach (var cell in node.PlayableTaps.Select(i => new GridIndex(i >> 8, (sbyte)(i & 0xff)))) pending.Add([.. node.Path, SolverMove.Tap(cell)]);
            }
            while (pending.Count > 0 && replays < MaxReplaysPerSeed)
            {
                var batch = pending;
                pending = new List<List<SolverMove>>();
                var results = EvaluateAll(mission, seed, batch);
                replays += batch.Count;
                foreach (var child in results)
                {
                    if (child.Cleared) return child.Path;
                    var last = child.Path[^1];
                    // A tap whose play asked questions: the other answers are states of their own.
                    if (!last.IsSwipe) pending.AddRange(OtherAnswers(child));
                    if (child.Dead || child.Unchanged || !seen.Add(child.Key)) continue;
                    children.Add(child);
                }
            }
            // Best first; equal scores keep the order found, so the search is the same on every run.
            beam = children.OrderByDescending(c => c.Score).Take(BeamWidth).ToList();
            if (beam.Count > 0) progress?.Invoke($"seed {seed} round {round}: {children.Count} new states, best {beam[0].Score:0.0} after {string.Join(" ", beam[0].Path)}");
        }
        return null;
    }

    /// <summary>The taps that answer the questions of a tried tap differently: for each question at or after
    /// the ones the tap already answers, each other choice offered (spread out when there are many).</summary>
    private IEnumerable<List<SolverMove>> OtherAnswers(Node child)
    {
        var tap = child.Path[^1];
        var prefix = child.Path.Take(child.Path.Count - 1).ToList();
        for (int q = tap.Choices.Length; q < child.Questions.Count; q++)
        {
            int offered = child.Questions[q];
            foreach (int pick in Spread(offered, ChoicesPerQuestion).Where(p => p != 0))
            {
                var choices = tap.Choices.Concat(Enumerable.Repeat(0, q - tap.Choices.Length)).Append(pick).ToArray();
                yield return [.. prefix, SolverMove.Tap(tap.Card, choices)];
            }
        }
    }

    /// <summary>Up to <paramref name="max"/> of the indices 0 … n − 1, evenly spread.</summary>
    private static IEnumerable<int> Spread(int n, int max)
    {
        if (n <= max) return Enumerable.Range(0, n);
        return Enumerable.Range(0, max).Select(i => i * (n - 1) / (max - 1)).Distinct();
    }

    private List<Node> EvaluateAll(MissionData mission, int seed, List<List<SolverMove>> paths)
    {
        pool ??= new ReplayPool(Workers);
        return pool.Run(paths.Count, i => Evaluate(mission, seed, paths[i], reuse: true)).ToList();
    }

    private ReplayPool? pool;

    private Node Evaluate(MissionData mission, int seed, List<SolverMove> path, bool reuse = false)
    {
        using var game = new SolverGame(mission, seed, assetsFolder, reuse);
        bool changed = true;
        List<int> questions = [];
        for (int i = 0; i < path.Count; i++)
        {
            if (game.IsOver) break;
            var r = game.Apply(path[i]);
            if (i == path.Count - 1)
            {
                changed = r.Changed;
                questions = r.Questions;
            }
        }
        return new Node(path, game.Evaluate(), game.StateKey(), questions)
        {
            Cleared = game.IsCleared,
            Dead = game.IsOver && !game.IsCleared,
            Unchanged = !changed,
            PlayableTaps = game.PlayableCells().Select(c => (c.x << 8) | (c.y & 0xff)).ToArray(),
            Swipes = game.MovableSwipes(),
        };
    }

    /// <summary>The solver's lines for one mission, as the program prints them.</summary>
    public static string Describe(SolveResult r)
    {
        var sb = new StringBuilder();
        sb.Append($"day {r.MissionNum + 1,2}: ");
        sb.Append(r.Cleared ? $"cleared in {r.Moves} moves and {r.Taps} taps with seed {r.Seed}" : $"NOT cleared (seeds up to {r.Seed})");
        sb.Append($"  [{r.Replays} replays, {r.Seconds:0.0} s]");
        if (r.Cleared) sb.Append("\n  moves: ").Append(string.Join(" ", r.Steps));
        return sb.ToString();
    }
}

/// <summary>One headless mission game that the solver drives move by move.</summary>
internal sealed class SolverGame : IDisposable
{
    private readonly HeadlessHost host;
    private readonly GameManager gm;
    private readonly BoardManager bm;
    private readonly MovingBoard mb;
    private readonly MissionData mission;

    /// <summary>The world this thread keeps between games when asked to (see <see cref="SolverGame(MissionData, int, string?, bool)"/>).</summary>
    [ThreadStatic] private static (HeadlessHost host, ReseedableRandom random, string? assets)? kept;

    /// <param name="reuse">Play on the world this thread kept from its last game instead of a new one: much
    /// quicker, but what an earlier game left behind could in principle show; the solver proves every path it
    /// prints in a new world.</param>
    public SolverGame(MissionData mission, int seed, string? assetsFolder, bool reuse)
    {
        this.mission = mission;
        this.reuse = reuse;
        if (reuse && kept is { } k && k.assets == assetsFolder && GameManager.ins != null)
        {
            host = k.host;
            k.random.Reseed(seed);
        }
        else
        {
            var random = new ReseedableRandom(seed);
            host = new HeadlessHost(seed, assetsFolder: assetsFolder, random: random);
            // Up to the main menu, then the same randomness whatever the menu drew.
            if (!host.RunUntil(() => GameManager.ins is { currentMode: GameManager.Mode.MainMode } && Collection.DeckManager.ins is { IsSetUp: true }, 10))
                throw new InvalidOperationException("The game did not reach its menu");
            host.World.TimeScale = Simulator.FastSteps;
            random.Reseed(seed);
            kept = reuse ? (host, random, assetsFolder) : null;
        }
        gm = GameManager.ins ?? throw new InvalidOperationException("The game did not start");
        bm = BoardManager.ins!;
        mb = MovingBoard.ins!;
        MissionStart.Begin(gm, mission);
        if (!host.RunUntil(() => gm.isGameStart || gm.isGameOver, 30)) throw new InvalidOperationException($"day {mission.missionNum + 1} did not start");
        if (Missions.MissionManager.ins?.currentMissionUI?.missionData?.missionNum != mission.missionNum || !gm.isMissionIncluded)
            throw new InvalidOperationException($"day {mission.missionNum + 1} did not start as a mission");
        host.Step();
        MissionStart.CloseTip();
        Settle();
    }

    public int Moves => gm.move;
    public int Taps { get; private set; }
    public bool IsOver => gm.isGameOver || gm.currentMode != GameManager.Mode.PlayMode;
    public bool IsCleared => gm.isGameOver && mb.lastGameOverReason == "dreamCameTrue";
    public string? EndReason => gm.isGameOver ? mb.lastGameOverReason : null;

    private readonly bool reuse;

    public void Dispose()
    {
        if (reuse) return;
        GameWorld.ClearInstances();
    }

    /// <summary>Forgets the world this thread kept.</summary>
    public static void ForgetKept()
    {
        if (kept == null) return;
        kept = null;
        GameWorld.ClearInstances();
    }

    public readonly record struct Applied(bool Changed, List<int> Questions, string Label);

    /// <summary>Does one move; Changed is false when nothing happened (a swipe that moves nothing, a card that
    /// cannot be played).</summary>
    public Applied Apply(SolverMove move)
    {
        string before = StateKey();
        var questions = new List<int>();
        string label;
        if (move.IsSwipe)
        {
            label = move.ToString();
            if (mb.IsBanned(move.MoveType)) return new Applied(false, questions, label);
            host.PressKey(SolverMove.Keys[move.MoveType]);
            Settle(move.Choices, questions, null);
        }
        else
        {
            var card = bm.cardBoardList.FirstOrDefault(c => c.xyIndex == move.Card);
            label = $"tap {card?.cardID ?? "?"}{move.Card}";
            if (card == null || !card.IsPlayable) return new Applied(false, questions, label);
            Taps++;
            Press(card);
            var chosen = new List<string>();
            Settle(move.Choices, questions, chosen);
            if (chosen.Count > 0) label += ">" + string.Join(">", chosen);
        }
        return new Applied(StateKey() != before, questions, label);
    }

    private void Press(Card card)
    {
        host.PointerDown(host.WorldToScreen(card.Owner.Position));
        host.PointerUp();
    }

    private bool Idle => !gm.isCardMoving && !gm.isCardPlaying && !gm.isLockClick;

    /// <summary>Runs the game until it waits for the next move, answering its questions on the way.</summary>
    private void Settle(int[]? choices = null, List<int>? questions = null, List<string>? chosen = null)
    {
        for (int guard = 0; guard < 200; guard++)
        {
            if (!host.RunUntil(() => gm.isGameOver || Idle || Asking(), 60)) throw new InvalidOperationException($"day {mission.missionNum + 1}: the board stayed busy");
            if (gm.isGameOver)
            {
                // The ending's own steps (the cleared panel, the last stars) run out.
                host.RunUntil(() => mb.lastGameOverReason != null, 5);
                return;
            }
            if (Idle) return;
            if (!gm.isTargeting)
            {
                gm.PlayCard();
                host.Step();
                continue;
            }
            var offered = Offered();
            if (offered.Count == 0)
            {
                host.Step();
                continue;
            }
            int q = questions?.Count ?? 0;
            questions?.Add(offered.Count);
            int pick = choices != null && q < choices.Length ? Math.Min(choices[q], offered.Count - 1) : 0;
            var target = offered[pick];
            chosen?.Add($"{target.cardID}{target.xyIndex}".TrimStart());
            Press(target);
            // A press on a card still on its way may miss; it is made again.
            for (int again = 0; again < 3 && PromptAnswers.IsStillOpen(target); again++) Press(target);
        }
        throw new InvalidOperationException($"day {mission.missionNum + 1}: a play kept asking");
    }

    private bool Asking()
    {
        if (!gm.isCardPlaying || gm.isCardMoving) return false;
        if (gm.isTargeting) return !gm.isLockClick || Offered().Count > 0;
        return !gm.isOkToPlayFinish && bm.TargetPanelUI?.ActiveSelf == true;
    }

    /// <summary>The cards or cells the play lets the player choose now, in cell order.</summary>
    private static List<Card> Offered()
    {
        var pm = PlayerManager.ins!;
        var from = pm.isTargetingTile
            ? pm.targetableTileList.Where(t => !pm.targetTileList.Contains(t))
            : pm.targetableCardList.Where(c => c.IsTargetable && !pm.targetCardList.Contains(c));
        return from.OrderBy(c => c.xyIndex.x).ThenBy(c => c.xyIndex.y).ToList();
    }

    public IEnumerable<GridIndex> PlayableCells() => IsOver
        ? []
        : bm.cardBoardList.Where(c => c.IsPlayable && c.cardData?.playType == CardData.PlayType.OneTime)
            .Select(c => c.xyIndex).OrderBy(c => c.x).ThenBy(c => c.y);

    /// <summary>The move types a swipe of which would slide or merge something, one bit each (banned ones left
    /// out): a card with a free cell ahead in its lane before any creeper, or two unfrozen cards of a kind next
    /// to each other along it.</summary>
    public int MovableSwipes()
    {
        if (IsOver) return 0;
        var at = bm.cardBoardList.ToDictionary(c => c.xyIndex);
        int bits = 0;
        for (int d = 0; d < 6; d++)
        {
            if (mb.IsBanned(d)) continue;
            var step = HexGeometry.Step(d);
            foreach (var c in bm.cardBoardList)
            {
                if (c.IsCreeper) continue;
                bool moves = false;
                for (var cell = c.xyIndex + step; HexGeometry.IsOnBoard(cell); cell += step)
                {
                    if (!at.TryGetValue(cell, out var other))
                    {
                        moves = true;
                        break;
                    }
                    if (other.IsCreeper) break;
                }
                if (!moves && at.TryGetValue(c.xyIndex + step, out var n) && n.cardID == c.cardID && !n.IsFreezing && !c.IsFreezing) moves = true;
                if (!moves)
                {
                    // A merge further down the lane frees a cell too.
                    for (var a = c.xyIndex + step; HexGeometry.IsOnBoard(a + step); a += step)
                    {
                        if (at.TryGetValue(a, out var x) && at.TryGetValue(a + step, out var y) && x.cardID == y.cardID && !x.IsFreezing && !y.IsFreezing && !x.IsCreeper)
                        {
                            moves = true;
                            break;
                        }
                    }
                }
                if (moves)
                {
                    bits |= 1 << d;
                    break;
                }
            }
        }
        return bits;
    }

    /// <summary>The state in one line: the board, the piles, the counters and the goals left.</summary>
    public string StateKey()
    {
        var sb = new StringBuilder();
        foreach (var c in bm.cardBoardList.OrderBy(c => c.xyIndex.x).ThenBy(c => c.xyIndex.y))
        {
            sb.Append(c.xyIndex).Append(c.cardID).Append(c.GrowthLevel).Append(c.IsPlayable ? "p" : "");
            foreach (var s in StatusMarkers.Of(c)) sb.Append(s.Status.ToString()[..2]);
            sb.Append(';');
        }
        sb.Append('|').Append(mb.nextCard?.cardID).Append('|').Append(bm.cardPoolList.Count).Append('|').Append(bm.discardPoolCardList.Count)
            .Append('|').Append(gm.Star).Append('|').Append(bm.Chain).Append('|').Append(gm.move).Append('|').Append(gm.Turn);
        if (EnemyManager.ins is { } em)
            foreach (var kv in em.missionConditionDic) sb.Append('|').Append(kv.Value);
        return sb.ToString();
    }

    /// <summary>How good the state is for clearing the mission: each goal scores up to 1000 by the part of it
    /// done plus how near the next counted event is; room on the board and cards to play break ties.</summary>
    public double Evaluate()
    {
        if (IsCleared) return 1e9;
        if (IsOver) return -1e9;
        double score = 0;
        var left = GoalsLeft();
        for (int g = 0; g < mission.missionConditionList.Count; g++)
        {
            var goal = mission.missionConditionList[g];
            int times = Math.Max(1, goal.missionTargetNumOfTimes);
            int remaining = Math.Clamp(left[g], 0, times);
            double done = times - remaining;
            if (remaining > 0) done += Near(goal);
            score += 1000 * done / times;
        }
        int empty = HexGeometry.CellCount - bm.cardBoardList.Count;
        score += 6 * empty + 3 * PlayableCells().Count() + 0.2 * gm.Star + 2 * bm.Chain;
        // Every move spent leaves fewer for the goals still open.
        score -= 0.5 * gm.move;
        return score;
    }

    /// <summary>The count still missing of each goal of the mission, in the mission's order: goals the clear
    /// check has already removed are done.</summary>
    private int[] GoalsLeft()
    {
        var result = new int[mission.missionConditionList.Count];
        var keys = EnemyManager.ins?.missionConditionDic.ToList() ?? [];
        var used = new HashSet<Condition>();
        for (int g = 0; g < result.Length; g++)
        {
            var goal = mission.missionConditionList[g];
            string name = goal.missionSubject.ToString() + goal.missionTarget;
            var key = keys.FirstOrDefault(k => !used.Contains(k.Key) && k.Key.conditionString == name && k.Key.targetNum == goal.missionTargetNum);
            if (key.Key == null) continue;
            used.Add(key.Key);
            result[g] = key.Value;
        }
        return result;
    }

    /// <summary>How near the next counted event of a goal is, from 0 to below 1.</summary>
    private double Near(MissionCondition goal)
    {
        double target = Math.Max(1, goal.missionTargetNum);
        string subject = goal.missionSubject.ToString();
        switch (goal.missionTarget)
        {
            case MissionData.MissionTarget.Score:
                return Math.Min(gm.Star / target, 1) * 0.9;
            case MissionData.MissionTarget.Chain:
                return Math.Min(bm.Chain / target, 1) * 0.9;
            case MissionData.MissionTarget.ReachLevel:
                {
                    var levels = bm.cardBoardList.Where(c => c.cardID == subject).Select(c => c.GrowthLevel).ToList();
                    if (levels.Count == 0) return 0;
                    // Two cards of the kind merge into one with both levels.
                    double reach = Math.Max(levels.Max(), 0.8 * levels.OrderByDescending(l => l).Take(2).Sum());
                    return Math.Min(reach / target, 1) * 0.9;
                }
            case MissionData.MissionTarget.Cleanse:
                return Math.Min(bm.cardBoardList.Count(c => c.HasAnyStatus), 3) * 0.1;
            case MissionData.MissionTarget.Vanished:
                return bm.cardBoardList.Any(c => c.cardID == subject) ? 0.2 : 0;
            default:
                return 0;
        }
    }
}

/// <summary>How the solver opens a game: a mission as the mission list starts it, its tip closed.</summary>
internal static class MissionStart
{
    public static void Begin(GameManager gm, MissionData mission)
    {
        var mm = Missions.MissionManager.ins ?? throw new InvalidOperationException("The game has no mission list");
        // The record given is the one played, also when it is made in code or differs from the file.
        var list = MissionDataManager.ins?.missionDataList;
        if (list == null || mission.missionNum < 0 || mission.missionNum >= list.Count)
            throw new InvalidOperationException($"day {mission.missionNum + 1} has no place in the game's list of days");
        list[mission.missionNum] = mission;
        if (gm.currentMode == GameManager.Mode.PlayMode) gm.MissionMode();
        mm.StartMission(mission.missionNum);
    }

    /// <summary>Closes the tip panel that opens with a mission, as the player's presses on it would.</summary>
    public static void CloseTip()
    {
        var mm = Missions.MissionManager.ins;
        for (int i = 0; i < 3 && mm?.missionTipUI?.ActiveSelf == true; i++) mm.CloseMissionTip();
    }
}

/// <summary>Seeded randomness that can be seeded again, so a kept world plays a new game as a new world would.</summary>
internal sealed class ReseedableRandom(int seed) : IRandom
{
    private Random rng = new(seed);
    public void Reseed(int seed) => rng = new Random(seed);
    public int Range(int n) => n <= 0 ? 0 : rng.Next(n);
    public float Value() => (float)rng.NextDouble();
}

/// <summary>Threads that each keep one game world and replay on it; jobs run side by side and their results
/// come back in the order given.</summary>
internal sealed class ReplayPool : IDisposable
{
    private readonly System.Collections.Concurrent.BlockingCollection<Action> jobs = new();
    private readonly List<Thread> threads = new();

    public ReplayPool(int workers)
    {
        for (int w = 0; w < Math.Max(1, workers); w++)
        {
            var t = new Thread(() =>
            {
                foreach (var job in jobs.GetConsumingEnumerable()) job();
                SolverGame.ForgetKept();
            }, 16 * 1024 * 1024)
            { IsBackground = true, Name = "replay " + w };
            t.Start();
            threads.Add(t);
        }
    }

    public T[] Run<T>(int count, Func<int, T> job)
    {
        var results = new T[count];
        Exception? failure = null;
        using var done = new CountdownEvent(count);
        for (int i = 0; i < count; i++)
        {
            int index = i;
            jobs.Add(() =>
            {
                try { results[index] = job(index); }
                catch (Exception e) { failure ??= e; }
                finally { done.Signal(); }
            });
        }
        done.Wait();
        if (failure != null) throw new InvalidOperationException("A replay failed: " + failure.Message, failure);
        return results;
    }

    public void Dispose()
    {
        jobs.CompleteAdding();
        foreach (var t in threads) t.Join();
        jobs.Dispose();
    }
}
