using System.Diagnostics;
using Hexapaw.Engine;
using Hexapaw.Game.Board;
using Hexapaw.Game.Cards;
using Hexapaw.Game.Collection;
using Hexapaw.Game.Definitions;
using Hexapaw.Game.Hosting;
using Hexapaw.Game.Movement;
using Hexapaw.Game.Shell;

namespace Hexapaw.Game.Simulation;

/// <summary>One simulated game.</summary>
public sealed record GameRecord(int Number, int Moves, int Stars, int LongestChain, string? Reason, int Frames);

public sealed class SimulationReport
{
    public List<GameRecord> Games { get; } = new();
    public List<string> Violations { get; } = new();
    public double Seconds { get; set; }
    public long Frames { get; set; }
    public int TotalMoves => Games.Sum(g => g.Moves);
    public double MovesPerSecond => Seconds > 0 ? TotalMoves / Seconds : 0;
}

/// <summary>Plays free games headless with a seeded random player, checking the board's rules after every
/// move.</summary>
public sealed class Simulator
{
    /// <summary>A game that runs this long without ending is reported.</summary>
    public int MaxMovesPerGame { get; init; } = 5000;
    /// <summary>Chance that an idle board with a playable card gets a tap instead of a swipe.</summary>
    public float TapChance { get; init; } = 0.3f;

    /// <summary>Game seconds per second of the simulated 60 Hz clock once the menu is up. The default
    /// makes every frame ten game seconds long, more than any motion or wait of the game, so each one
    /// ends in the frame it starts or the next; the rules wait for motions, not frames, so the games
    /// end as they would at normal speed (1).</summary>
    public float TimeScale { get; init; } = FastSteps;

    public const float FastSteps = 600f;

    /// <summary>Swipes and taps in a row without a move after which a game counts as stuck.</summary>
    public const int StuckActions = 500;

    private static readonly Key[] MoveKeys = { Key.W, Key.S, Key.E, Key.Q, Key.D, Key.A };

    private readonly int seed;
    private readonly string? assetsFolder;
    private readonly IReadOnlyList<string>? deck;

    public Simulator(int seed, string? assetsFolder = null, IReadOnlyList<string>? deck = null)
    {
        this.seed = seed;
        this.assetsFolder = assetsFolder;
        this.deck = deck;
    }

    /// <param name="store">The saved progress the games play on (a fresh one when not given).</param>
    public SimulationReport Run(int games, Action<GameRecord>? onGame = null, MemoryStore? store = null)
    {
        var report = new SimulationReport();
        store ??= new MemoryStore();
        var host = new HeadlessHost(seed, store: store, assetsFolder: assetsFolder);
        var player = new SeededRandom(unchecked(seed * 7919 + 17));
        var clock = Stopwatch.StartNew();
        host.Step(40);
        var gm = GameManager.ins ?? throw new InvalidOperationException("The game did not start");
        host.World.TimeScale = TimeScale;
        FillDeck();
        var bm = BoardManager.ins!;
        var mb = MovingBoard.ins!;

        for (int g = 1; g <= games; g++)
        {
            if (g == 1) gm.StartAdventure(); else gm.RestartPlayMode();
            long startFrame = host.World.FrameCount;
            if (gm.currentMode != GameManager.Mode.PlayMode)
            {
                report.Violations.Add($"game {g}: the game did not start (the deck was refused)");
                break;
            }
            if (!host.RunUntil(() => gm.isGameStart, 30))
            {
                report.Violations.Add($"game {g}: set-up did not finish");
                break;
            }
            Check(report, g, 0);
            int lastMove = 0, actionsWithoutMove = 0;
            while (!gm.isGameOver && gm.move < MaxMovesPerGame)
            {
                // A board that takes no move and does not end the game would hold the run for ever.
                if (++actionsWithoutMove > StuckActions)
                {
                    report.Violations.Add($"game {g}: {StuckActions} swipes and taps after move {gm.move} changed nothing and the game did not end");
                    break;
                }
                Act(host, player, bm);
                if (!host.RunUntil(() => gm.isGameOver || AnswerOrIdle(host, player, gm), 60))
                {
                    report.Violations.Add($"game {g}: the board stayed busy after move {gm.move}");
                    break;
                }
                if (gm.move != lastMove || gm.isGameOver)
                {
                    lastMove = gm.move;
                    actionsWithoutMove = 0;
                    Check(report, g, gm.move);
                }
            }
            // Let the end panel's wait run out so the reason is shown, and the last stars land.
            host.RunUntil(() => !gm.isGameOver || mb.lastGameOverReason != null && bm.GameOverUI!.ActiveSelf
                && !string.IsNullOrEmpty(bm.GameOverUIReasonText?.Text) && !bm.IsScoreFlying, 5);
            string? reason = gm.isGameOver ? mb.lastGameOverReason : null;
            if (reason == null) report.Violations.Add($"game {g}: ended without a reason after {gm.move} moves");
            var record = new GameRecord(g, gm.move, gm.Star, bm.longestChain, reason, (int)(host.World.FrameCount - startFrame));
            report.Games.Add(record);
            onGame?.Invoke(record);
        }
        clock.Stop();
        report.Seconds = clock.Elapsed.TotalSeconds;
        report.Frames = host.World.FrameCount;
        return report;
    }

    /// <summary>The card or cell chosen for the play that waits, pressed until the game takes it.</summary>
    private Card? pendingChoice;

    private static bool Idle(GameManager gm) => !gm.isCardMoving && !gm.isCardPlaying && !gm.isLockClick;

    /// <summary>Answers a play that waits for the player, as the player would by pressing; true once idle.</summary>
    private bool AnswerOrIdle(HeadlessHost host, IRandom player, GameManager gm)
    {
        if (Idle(gm))
        {
            pendingChoice = null;
            return true;
        }
        if (PromptAnswers.Answer(player, ref pendingChoice) is { } choice)
        {
            host.PointerDown(host.WorldToScreen(choice.Owner.Position));
            host.PointerUp();
        }
        return false;
    }

    /// <summary>Stores a deck of eight: the given one, or the catalogue's first cards.</summary>
    private void FillDeck()
    {
        var dm = DeckManager.ins!;
        var catalogue = CardDataManager.ins!.playerCardDataList;
        var ids = deck?.ToList() ?? new List<string>();
        if (ids.Count == 0)
        {
            // The starter cards first, as a new player's deck would hold them.
            var distinct = catalogue.Where(c => c.isEntryCard).Concat(catalogue)
                .Select(c => c.cardID).Where(id => !string.IsNullOrEmpty(id)).Distinct().ToList();
            for (int s = 0; s < DeckManager.SlotCount && distinct.Count > 0; s++) ids.Add(distinct[s % distinct.Count]!);
        }
        for (int s = 0; s < DeckManager.SlotCount; s++)
        {
            var card = s < ids.Count ? dm.allCardList.FirstOrDefault(c => c.cardData?.cardID == ids[s]) : null;
            dm.currentDeckCardList[s] = card;
        }
        dm.SaveDeckCardDataList();
    }

    private void Act(HeadlessHost host, IRandom player, BoardManager bm)
    {
        var playable = bm.cardBoardList.Where(c => c.IsPlayable && c.cardData?.playType == CardData.PlayType.OneTime).ToList();
        if (playable.Count > 0 && player.Value() < TapChance)
        {
            var card = playable[player.Range(playable.Count)];
            var at = host.WorldToScreen(card.Owner.Position);
            host.PointerDown(at);
            host.PointerUp();
            return;
        }
        host.PressKey(MoveKeys[player.Range(6)]);
    }

    /// <summary>The rules that hold after every move.</summary>
    private static void Check(SimulationReport report, int game, int move)
    {
        var bm = BoardManager.ins!;
        var mb = MovingBoard.ins!;
        var gm = GameManager.ins!;
        void Fail(string what)
        {
            if (report.Violations.Count < 1000) report.Violations.Add($"game {game}, move {move}: {what}");
        }

        var zones = new (string name, List<Card> list)[]
        {
            ("pool", bm.cardPoolList), ("next card", bm.nextCardList), ("board", bm.cardBoardList),
            ("discard pile", bm.discardPoolCardList), ("vanished", bm.vanishedCardList),
        };
        var seen = new Dictionary<Card, string>();
        foreach (var (name, list) in zones)
        {
            foreach (var c in list)
            {
                if (c.Owner.IsDestroyed) Fail($"a destroyed card is in the {name}");
                if (seen.TryGetValue(c, out var other)) Fail($"{c.Owner.Name} is in the {other} and the {name}");
                else seen[c] = name;
            }
        }
        var enemyCard = Enemy.EnemyManager.ins?.enemyCard;
        foreach (var c in bm.World.FindAll<Card>())
        {
            if (c.isPlayCard && c != enemyCard && !seen.ContainsKey(c)) Fail($"{c.Owner.Name} is in no zone");
        }
        if (bm.nextCardList.Count > 1) Fail("more than one next card");
        if ((bm.nextCardList.Count == 1 ? bm.nextCardList[0] : null) != mb.nextCard) Fail("the next card differs from the next-card list");
        if (bm.CardPoolCount != bm.cardPoolList.Count) Fail($"pool counter {bm.CardPoolCount} but {bm.cardPoolList.Count} cards in the pool");
        if (bm.DiscardPileCount != bm.discardPoolCardList.Count) Fail($"discard counter {bm.DiscardPileCount} but {bm.discardPoolCardList.Count} cards in the pile");

        if (bm.cardBoardDic.Count != bm.cardBoardList.Count || bm.cardBoardList.Any(c => !bm.cardBoardDic.ContainsKey(c)))
            Fail("the board map and the board list hold different cards");
        var cells = new HashSet<GridIndex>();
        foreach (var c in bm.cardBoardList)
        {
            if (bm.cardBoardDic.TryGetValue(c, out var cell) && cell != c.xyIndex) Fail($"{c.Owner.Name} is mapped to {cell} but stands on {c.xyIndex}");
            if (!cells.Add(c.xyIndex)) Fail($"two cards on {c.xyIndex}");
            if (!bm.IsOnBoard(c.xyIndex)) Fail($"{c.Owner.Name} stands on {c.xyIndex}, off the board");
            if (c.GrowthLevel < 1 || c.GrowthLevel > 16) Fail($"{c.Owner.Name} has growth level {c.GrowthLevel}");
            if (c.skillLevel != CardData.SkillLevelOf(c.GrowthLevel)) Fail($"{c.Owner.Name} has skill level {c.skillLevel} at growth level {c.GrowthLevel}");
        }
        if (gm.Star < 0) Fail($"stars below zero ({gm.Star})");
    }

    /// <summary>The report as the program prints it.</summary>
    public static void Print(SimulationReport report, TextWriter output)
    {
        foreach (var g in report.Games)
            output.WriteLine($"game {g.Number,4}: moves {g.Moves,5}  stars {g.Stars,5}  longest chain {g.LongestChain,3}  ended: {g.Reason ?? "(no reason)"}");
        output.WriteLine();
        int n = report.Games.Count;
        output.WriteLine($"games: {n}  moves: {report.TotalMoves}  stars: {report.Games.Sum(g => g.Stars)}  " +
            $"mean moves: {(n > 0 ? report.TotalMoves / (double)n : 0):0.0}  mean stars: {(n > 0 ? report.Games.Average(g => g.Stars) : 0):0.0}  " +
            $"longest chain: {(n > 0 ? report.Games.Max(g => g.LongestChain) : 0)}");
        foreach (var group in report.Games.GroupBy(g => g.Reason ?? "(no reason)").OrderBy(x => x.Key))
            output.WriteLine($"  ended by {group.Key}: {group.Count()}");
        output.WriteLine($"frames: {report.Frames}  time: {report.Seconds:0.00} s  moves per second: {report.MovesPerSecond:0}");
        output.WriteLine($"rule violations: {report.Violations.Count}");
        foreach (var v in report.Violations) output.WriteLine("  " + v);
    }
}
