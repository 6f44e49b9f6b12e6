using System.Diagnostics;
using Hexapaw.Engine;
using Hexapaw.Game.Board;
using Hexapaw.Game.Cards;
using Hexapaw.Game.Collection;
using Hexapaw.Game.Definitions;
using Hexapaw.Game.Enemy;
using Hexapaw.Game.Hosting;
using Hexapaw.Game.Movement;
using Hexapaw.Game.Shell;

namespace Hexapaw.Game.Simulation;

/// <summary>One simulated game.</summary>
public sealed record GameRecord(int Number, int Moves, int Stars, int LongestChain, string? Reason, int Frames, int Stage = 0);

/// <summary>What one environment did over all the simulated games.</summary>
public sealed class EnvironmentTally
{
    public int Met;
    public int EnemyPlays;
    /// <summary>Statuses (and, in the canyon, boulders) that the enemy card's plays left in play.</summary>
    public int StatusesPut;
}

public sealed class SimulationReport
{
    public List<GameRecord> Games { get; } = new();
    public List<string> Violations { get; } = new();
    public SortedDictionary<MissionData.Environment, EnvironmentTally> Environments { get; } = new();
    public double Seconds { get; set; }
    public long Frames { get; set; }
    public int TotalMoves => Games.Sum(g => g.Moves);
    public double MovesPerSecond => Seconds > 0 ? TotalMoves / Seconds : 0;

    /// <summary>How often each effect was played to the end of its branch, by any card (player or enemy).</summary>
    public SortedDictionary<CardData.CardEffect, int> EffectPlays { get; } = new();
    /// <summary>Plays of effects that have no steps (a card with no effect): they only ran the after-play rule.</summary>
    public SortedDictionary<CardData.CardEffect, int> PlaysWithoutSteps { get; } = new();
    /// <summary>The effects that the deck's cards carry.</summary>
    public List<CardData.CardEffect> DeckEffects { get; } = new();
    public int Plays => EffectPlays.Values.Sum() + PlaysWithoutSteps.Values.Sum();
    public int PlayerTaps { get; set; }
    public int Cancels { get; set; }
    public double PlaysPerSecond => Seconds > 0 ? Plays / Seconds : 0;
}

/// <summary>Plays free games headless with a seeded random player, checking the board's rules after every
/// move.</summary>
public sealed class Simulator
{
    /// <summary>A game that runs this long without ending is reported.</summary>
    public int MaxMovesPerGame { get; init; } = 5000;
    /// <summary>Chance that an idle board with a playable card gets a tap instead of a swipe.</summary>
    public float TapChance { get; init; } = 0.3f;

    /// <summary>Chance that the player, asked for a go-ahead or a target, presses the playing card again
    /// and calls the play off.</summary>
    public float CancelChance { get; init; } = 0.08f;

    /// <summary>Receives every line of the play log as it is written (for --verbose).</summary>
    public Action<string>? LogLine { get; init; }

    /// <summary>Another shape for the free games than the authored one, or null.</summary>
    public FreeGameStages? Stages { get; init; }

    /// <summary>Game seconds per second of the simulated 60 Hz clock once the menu is up. The default
    /// makes every frame ten game seconds long, more than any motion or wait of the game, so each one
    /// ends in the frame it starts or the next; the rules wait for motions, not frames, so the games
    /// end as they would at normal speed (1).</summary>
    public float TimeScale { get; init; } = FastSteps;

    public const float FastSteps = 600f;

    /// <summary>Chance that, before a swipe or tap, a random board card catches a random status, as an enemy
    /// would give it; 0 leaves statuses to the game.</summary>
    public float StatusChance { get; init; }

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
        var em = EnemyManager.ins!;
        if (Stages != null) FreeGameOption.Attach(host.World, Stages);
        EnvironmentTally Tally(EnemyDeckData e)
        {
            if (!report.Environments.TryGetValue(e.environment, out var t)) report.Environments[e.environment] = t = new EnvironmentTally();
            return t;
        }
        em.EnvironmentMet += e => Tally(e).Met++;
        em.EnemyCardPlayed += (e, put) =>
        {
            var t = Tally(e);
            t.EnemyPlays++;
            t.StatusesPut += put;
        };
        var log = PlayLog.ins!;
        int game = 0;
        log.Played += (_, effect, hadSteps) =>
        {
            var counts = hadSteps ? report.EffectPlays : report.PlaysWithoutSteps;
            counts[effect] = counts.GetValueOrDefault(effect) + 1;
        };
        if (LogLine != null) log.Written += line => LogLine($"[{game}] {new string(' ', 2 * line.Depth)}{line.Text()}");
        foreach (var d in Effects.PlayerManager.ins!.playerDeckData.playerDeckCardDataList)
        {
            if (d != null && !report.DeckEffects.Contains(d.cardEffect)) report.DeckEffects.Add(d.cardEffect);
        }

        for (int g = 1; g <= games; g++)
        {
            game = g;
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
            Check(report, g, 0, idle: true);
            int lastMove = 0, idleActs = 0;
            while (!gm.isGameOver && gm.move < MaxMovesPerGame)
            {
                // A game that nothing can end any more is reported instead of played for ever.
                if (++idleActs > 2000)
                {
                    report.Violations.Add($"game {g}: nothing counted for 2000 swipes and taps after move {gm.move}: {Describe(bm)}");
                    break;
                }
                if (Act(host, player, bm)) report.PlayerTaps++;
                if (!host.RunUntil(() => gm.isGameOver || AnswerOrIdle(host, player, gm, report), 60))
                {
                    report.Violations.Add($"game {g}: the board stayed busy after move {gm.move} ({BusyState(gm)})");
                    break;
                }
                if (gm.move != lastMove)
                {
                    idleActs = 0;
                    lastMove = gm.move;
                }
                // After every move and every play; an ending stops the move where it stood.
                Check(report, g, gm.move, idle: !gm.isGameOver);
            }
            // Let the end panel's wait run out so the reason is shown, and the last stars land.
            host.RunUntil(() => !gm.isGameOver || mb.lastGameOverReason != null && bm.GameOverUI!.ActiveSelf
                && !string.IsNullOrEmpty(bm.GameOverUIReasonText?.Text) && !bm.IsScoreFlying, 5);
            string? reason = gm.isGameOver ? mb.lastGameOverReason : null;
            if (reason == null) report.Violations.Add($"game {g}: ended without a reason after {gm.move} moves");
            var record = new GameRecord(g, gm.move, gm.Star, bm.longestChain, reason, (int)(host.World.FrameCount - startFrame), em.stageLevel);
            report.Games.Add(record);
            onGame?.Invoke(record);
        }
        clock.Stop();
        report.Seconds = clock.Elapsed.TotalSeconds;
        report.Frames = host.World.FrameCount;
        return report;
    }

    /// <summary>What a board that stays busy is doing: its flags and the plays in progress.</summary>
    private static string BusyState(GameManager gm)
    {
        var pm = Effects.PlayerManager.ins;
        var playing = BoardManager.ins!.cardBoardList.Concat(BoardManager.ins.discardPoolCardList)
            .Where(c => pm != null && pm.IsPlaying(c)).Select(c => $"{c.Owner.Name} {c.cardData?.cardEffect}");
        return $"moving {gm.isCardMoving}, playing {gm.isCardPlaying}, locked {gm.isLockClick}, targeting {gm.isTargeting}; " +
            "plays: " + string.Join(", ", playing);
    }

    /// <summary>The board in one line: each card with its level, play type and statuses.</summary>
    private static string Describe(BoardManager bm) => string.Join("; ", bm.cardBoardList.Select(c =>
        $"{c.cardID}{c.xyIndex} lv{c.GrowthLevel} {c.cardData?.playType}{(c.IsPlayable ? " playable" : "")}" +
        string.Concat(StatusMarkers.Of(c).Select(st => " " + st.Status))));

    private static bool Idle(GameManager gm) => !gm.isCardMoving && !gm.isCardPlaying && !gm.isLockClick;

    /// <summary>Answers a play that waits for the player, as the player would by pressing, or now and then
    /// calls it off by pressing the playing card again; true once idle.</summary>
    /// <remarks>Each decision is drawn once, when its question comes, and pressed again until the game takes
    /// it: how many frames a wait lasts (the animation speed) then changes none of the choices.</remarks>
    private bool AnswerOrIdle(HeadlessHost host, IRandom player, GameManager gm, SimulationReport report)
    {
        if (Idle(gm))
        {
            pending = null;
            return true;
        }
        if (pending is { } p && (p.Cancel ? PromptAnswers.IsWaitingForPlayer() == p.Card : PromptAnswers.IsStillOpen(p.Card)))
        {
            Press(host, p.Card);
            return false;
        }
        pending = null;
        if (PromptAnswers.IsWaitingForPlayer() is { } playing && player.Value() < CancelChance)
        {
            report.Cancels++;
            pending = (playing, true);
            Press(host, playing);
            return false;
        }
        if (PromptAnswers.Answer(player) is { } choice)
        {
            pending = (choice, false);
            Press(host, choice);
        }
        return false;
    }

    /// <summary>The press decided for the question in hand: a choice, or the call-off of the play.</summary>
    private (Card Card, bool Cancel)? pending;

    private static void Press(HeadlessHost host, Card card)
    {
        host.PointerDown(host.WorldToScreen(card.Owner.Position));
        host.PointerUp();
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

    /// <summary>Taps a playable card (true) or swipes.</summary>
    private bool Act(HeadlessHost host, IRandom player, BoardManager bm)
    {
        if (StatusChance > 0 && bm.cardBoardList.Count > 0 && player.Value() < StatusChance)
        {
            var target = bm.cardBoardList[player.Range(bm.cardBoardList.Count)];
            var status = StatusMarkers.All[player.Range(StatusMarkers.All.Length)];
            Effects.PlayerManager.ins?.CopyTargetCardStatus(target, status);
            // An enemy gives its statuses before the move's end checks, which may then end the game.
            var mb = MovingBoard.ins!;
            mb.RefreshCantCardDic();
            mb.StartRoutine(mb.CheckGameOverRoutine());
            if (GameManager.ins!.isGameOver) return false;
        }
        var playable = bm.cardBoardList.Where(c => c.IsPlayable && c.cardData?.playType == CardData.PlayType.OneTime).ToList();
        if (playable.Count > 0 && player.Value() < TapChance)
        {
            Press(host, playable[player.Range(playable.Count)]);
            return true;
        }
        host.PressKey(MoveKeys[player.Range(6)]);
        return false;
    }

    private static void Check(SimulationReport report, int game, int move, bool idle)
    {
        foreach (var what in RuleViolations(idle))
        {
            if (report.Violations.Count < 1000) report.Violations.Add($"game {game}, move {move}: {what}");
        }
    }

    /// <summary>The rules that hold after every move and every play: the zones, the cells, the levels and
    /// the statuses; on an idle board also that no play or choice is left waiting and every card rests
    /// on its cell.</summary>
    public static List<string> RuleViolations(bool idle)
    {
        var found = new List<string>();
        var bm = BoardManager.ins!;
        var mb = MovingBoard.ins!;
        var gm = GameManager.ins!;
        // One delegate for the whole check: it is handed to every card's status check.
        Action<string> Fail = found.Add;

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
        // The deck editor's cards are not playing pieces.
        var editorCards = DeckManager.ins?.allCardList;
        foreach (var c in bm.World.FindAll<Card>())
        {
            if (c.isPlayCard && c != enemyCard && !seen.ContainsKey(c) && editorCards?.Contains(c) != true) Fail($"{c.Owner.Name} is in no zone");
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
        if (bm.boardTileCardList.Count != HexGeometry.CellCount || bm.boardTileCardList.Select(t => t.xyIndex).Distinct().Count() != HexGeometry.CellCount)
            Fail("the board does not have its 19 cells");
        foreach (var c in bm.cardBoardList.Concat(bm.nextCardList)) CheckStatuses(c, Fail);
        if (gm.Star < 0) Fail($"stars below zero ({gm.Star})");
        foreach (var c in bm.discardPoolCardList.Concat(bm.vanishedCardList))
        {
            if (StatusMarkers.Of(c).Count > 0) Fail($"{c.Owner.Name} left the board but still carries a status");
        }
        CheckStages(gm, Fail);
        if (idle) CheckIdle(bm, gm, Fail);
        return found;
    }

    private static readonly CardData.CardStatus[] Statuses = Enum.GetValues<CardData.CardStatus>();

    private static void CheckStatuses(Card c, Action<string> fail)
    {
        string name = c.Owner.Name;
        if (c.IsBurning ? c.BurningCount is < 1 or > Effects.PlayerManager.BurnAwayCount : c.BurningCount != 0)
            fail($"{name} has burning count {c.BurningCount} while {(c.IsBurning ? "" : "not ")}burning");
        if (c.IsEpidemic ? c.EpidemicCount is < 1 or > Effects.PlayerManager.RipeEpidemicCount : c.EpidemicCount != 0)
            fail($"{name} has epidemic count {c.EpidemicCount} while {(c.IsEpidemic ? "" : "not ")}sick");
        foreach (var s in Statuses)
        {
            if (s == CardData.CardStatus.None) continue;
            var marker = c.MarkerOf(s);
            if (marker != null && marker.ActiveSelf != c.HasStatus(s)) fail($"{name} shows the {s} marker {(c.HasStatus(s) ? "not " : "")}but is {(c.HasStatus(s) ? "" : "not ")}{s}");
        }
    }

    /// <summary>Between moves nothing may be left half done: no play open or waiting for the player, no
    /// timing being fired, every card and cell eligible again and every card resting on its own cell.</summary>
    private static void CheckIdle(BoardManager bm, GameManager gm, Action<string> fail)
    {
        if (gm.isTargeting) fail("a choice of targets is still waiting on an idle board");
        if (gm.isTriggered) fail("timings are still being fired on an idle board");
        if (gm.isSkipWait) fail("waits are still being skipped on an idle board");
        if (PlayLog.ins is { InPlay: true } log)
            fail("a play never ended: " + string.Join(", ", log.OpenPlays.Select(c => $"{c.Owner.Name} ({c.cardData?.cardEffect})")));
        foreach (var c in bm.cardBoardList)
        {
            if (c.IsNowPlaying) fail($"{c.Owner.Name} is still being played on an idle board");
            if (!c.IsTargetable) fail($"{c.Owner.Name} is left untargetable on an idle board");
            if (bm.allTilePositionDic.TryGetValue(c.xyIndex, out var at) && WorldPoint.Distance(c.Owner.Position with { z = at.z }, at) > 0.02f)
                fail($"{c.Owner.Name} belongs to {c.xyIndex} but rests elsewhere");
        }
        foreach (var tile in bm.boardTileCardList)
        {
            if (!tile.isTargetableTile) fail($"cell {tile.xyIndex} is left ineligible on an idle board");
        }
    }

    /// <summary>The stage schedule agrees with the moves made: the move limit, the countdown, the stage
    /// level, the enemy's moves, and what is shown.</summary>
    private static void CheckStages(GameManager gm, Action<string> fail)
    {
        var em = EnemyManager.ins!;
        int total = em.initialEnvionmentCount + em.maxStageLevel * em.maxEnvironmentChangeCount;
        if (gm.Turn != Math.Max(0, total - gm.move)) fail($"moves left {gm.Turn} after {gm.move} of {total} moves");
        if (em.stageLevel < 0 || em.stageLevel > em.maxStageLevel) fail($"stage level {em.stageLevel} outside 0 … {em.maxStageLevel}");
        if (!gm.isGameOver)
        {
            int expected = em.stageLevel == 0
                ? em.initialEnvionmentCount - gm.move
                : em.initialEnvionmentCount + em.stageLevel * em.maxEnvironmentChangeCount - gm.move;
            if (em.EnvironmentChangeCount != expected) fail($"{em.EnvironmentChangeCount} moves to the next environment at stage {em.stageLevel}, move {gm.move}; expected {expected}");
        }
        if (em.frequencyNumberList.Distinct().Count() != em.frequencyNumberList.Count || em.frequencyNumberList.Any(n => n < 1 || n > em.maxEnvironmentChangeCount))
            fail($"the enemy's moves of the stage are not distinct moves of the stage: {string.Join(",", em.frequencyNumberList)}");
        var active = em.currentDeckData;
        if ((active != null) != (em.stageLevel > 0)) fail($"stage {em.stageLevel} with {(active == null ? "no" : "an")} active environment");
        if (gm.isGameOver) return;
        if ((em.enemyCard?.Owner.ActiveSelf ?? false) != (active != null)) fail("the enemy card is shown exactly while an environment is active");
        if (active != null && (em.EnvironmentSprite?.Image != active.EnvironmentImage || em.EnvironmentSprite?.Owner.ActiveSelf != true))
            fail($"the picture behind the board is not the one of {active.environment}");
        if (active != null && em.enemyCard?.cardData != active.cardData) fail($"the enemy card is not the one of {active.environment}");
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
        if (n > 0)
            output.WriteLine($"stages reached: mean {report.Games.Average(g => g.Stage):0.0}  highest {report.Games.Max(g => g.Stage)}");
        output.WriteLine("environment        met  enemy plays  statuses put");
        foreach (var env in Enum.GetValues<MissionData.Environment>())
        {
            var t = report.Environments.GetValueOrDefault(env) ?? new EnvironmentTally();
            output.WriteLine($"  {env,-14} {t.Met,5} {t.EnemyPlays,12} {t.StatusesPut,13}");
        }
        output.WriteLine($"frames: {report.Frames}  time: {report.Seconds:0.00} s  moves per second: {report.MovesPerSecond:0}  plays per second: {report.PlaysPerSecond:0}");
        output.WriteLine($"plays: {report.Plays}  taps by the player: {report.PlayerTaps}  plays called off: {report.Cancels}");
        output.WriteLine("plays by effect (* carried by a card of the deck):");
        var effects = report.EffectPlays.Keys.Concat(report.DeckEffects).Where(e => e != CardData.CardEffect.None).Distinct().OrderBy(e => (int)e);
        foreach (var e in effects)
            output.WriteLine($"  {(report.DeckEffects.Contains(e) ? '*' : ' ')} {(int)e,2} {e,-36} {report.EffectPlays.GetValueOrDefault(e),7}");
        var never = report.DeckEffects.Where(e => e != CardData.CardEffect.None && report.EffectPlays.GetValueOrDefault(e) == 0).ToList();
        output.WriteLine("deck effects never played: " + (never.Count == 0 ? "none" : string.Join(", ", never)));
        if (report.PlaysWithoutSteps.Count > 0)
            output.WriteLine("played with no steps to run: " + string.Join(", ", report.PlaysWithoutSteps.Select(p => $"{p.Key} {p.Value}")));
        output.WriteLine($"rule violations: {report.Violations.Count}");
        foreach (var v in report.Violations) output.WriteLine("  " + v);
    }
}
