using Hexapaw.Engine;
using Hexapaw.Game.Board;
using Hexapaw.Game.Cards;
using Hexapaw.Game.Collection;
using Hexapaw.Game.Definitions;
using Hexapaw.Game.Effects;
using Hexapaw.Game.Enemy;
using Hexapaw.Game.Hosting;
using Hexapaw.Game.Missions;
using Hexapaw.Game.Shell;
using Hexapaw.Game.Simulation;
using Hexapaw.Tests.CorePlay;

namespace Hexapaw.Tests.Robustness;

/// <summary>A careless player: seeded random presses, holds, drags, key taps and pauses on whatever screen is
/// up, through the real input path. Every so often it turns sensible (answers what waits for it, closes what
/// is open, stops touching) and the game must come to rest within a few seconds, with the board, the zones
/// and the saved progress in order.</summary>
internal sealed class Monkey
{
    private static readonly Key[] Keys =
    {
        Key.Q, Key.W, Key.E, Key.A, Key.S, Key.D, Key.Escape, Key.L, Key.Enter, Key.Space, Key.Backspace, Key.Tab,
    };

    /// <summary>How long the game may take to come to rest once the player stops and answers.</summary>
    public const float RestSeconds = 20;

    private readonly HeadlessHost host;
    private readonly Random rnd;
    private readonly int seed;
    private readonly int kind;
    private readonly bool stayer;
    private readonly HashSet<string> knownIds;
    private readonly List<string> trail = new();

    // What the run went through, for the summary of a run by hand.
    public int Rests { get; private set; }
    public HashSet<GameManager.Mode> ModesSeen { get; } = new();
    public int GamesStarted { get; private set; }
    public int MissionGames { get; private set; }
    public int Lessons { get; private set; }
    public int Moves { get; private set; }
    public int Endings { get; private set; }
    private bool wasStarted, wasLesson, wasOver;
    private int lastMove;

    private GameManager Gm => GameManager.ins!;
    private BoardManager Bm => BoardManager.ins!;
    private World W => host.World;

    public Monkey(int seed)
    {
        this.seed = seed;
        rnd = new Random(seed);
        knownIds = TestDeck.CatalogueIds().ToHashSet();
        // Four kinds of player: one who roams from a first start; one who plays free games only, short ones
        // whose environments come every two moves (so that games end in the middle of an enemy's play);
        // one far along, every day open, who plays the days; one with a deck of their own who keeps to
        // their games.
        kind = seed % 4;
        var store = kind switch
        {
            0 => new MemoryStore(),
            2 => FarAlong(),
            _ => TestDeck.FullDeckStore(),
        };
        if (kind == 1 && seed / 4 % 2 == 1) store.SetInt(SavedKeys.CurrentGameMode, 1);
        // The animation speed changes how the input meets the animations, never how a game turns out.
        host = new HeadlessHost(seed, store: store, animationSpeed: new[] { 1, 2, 4 }[seed / 8 % 3]);
        stayer = kind != 0;
        if (kind == 1) FreeGameOption.Attach(host.World, new FreeGameStages(1, 2, FreeGameOption.MaxStages));
        host.Step(40);
    }

    private static readonly string[] OtherScreens = { "StartLessonButton", "PlayAsLessonButton", "MissionStartButton", "DeckEditorScreenButton" };

    private static MemoryStore FarAlong()
    {
        var store = TestDeck.FullDeckStore();
        store.SetInt(SavedKeys.CurrentGameMode, 1);
        store.SetInt(SavedKeys.NumOfMissionCleared, 23);
        store.SetInt(SavedKeys.RewardCount, 480);
        store.SetInt(SavedKeys.NumOfDeck, 2);
        return store;
    }

    /// <summary>Runs <paramref name="actions"/> careless actions, coming to rest every <paramref name="restEvery"/>.</summary>
    public void Run(int actions, int restEvery = 30, bool restAtEnd = true)
    {
        for (int i = 0; i < actions; i++)
        {
            Note($"{i}: {Describe()}");
            try
            {
                Act();
                CheckAlways();
                if (i % restEvery == restEvery - 1) Rest();
            }
            catch (Exception e) when (e is not MonkeyFault)
            {
                throw new MonkeyFault($"seed {seed}, action {i}: {e.GetType().Name}: {e.Message}\n{Trail()}", e);
            }
        }
        if (restAtEnd) Rest();
    }

    private void Note(string line)
    {
        trail.Add(line);
        if (trail.Count > 60) trail.RemoveAt(0);
    }

    private string Trail() => string.Join("\n", trail);

    private string Describe()
    {
        var gm = Gm;
        return $"mode {gm.currentMode} tut {gm.isTutorialMode} moving {gm.isCardMoving} playing {gm.isCardPlaying} lock {gm.isLockClick} " +
            $"tgt {gm.isTargeting} prev {gm.isPreviewMode} set {gm.isSettingMode} over {gm.isGameOver} tip {gm.isTipMode} " +
            $"routineFinish {gm.isRoutineFinish}";
    }

    private void Fail(string what) => throw new MonkeyFault($"seed {seed}: {what}\n{Describe()}\n{Trail()}");

    // The careless part

    private void Act()
    {
        ModesSeen.Add(Gm.currentMode);
        bool inPlay = Gm.currentMode == GameManager.Mode.PlayMode || Gm.isTutorialMode;
        // Shares of widget clicks, card taps, drags, key taps, answers and stray presses; the rest waits.
        int[] shares = !inPlay ? new[] { 45, 30, 5, 7, 0, 8 } : stayer ? new[] { 8, 22, 20, 25, 15, 4 } : new[] { 20, 25, 20, 10, 7, 8 };
        int r = rnd.Next(100), which = 0;
        for (int acc = 0; which < shares.Length && r >= (acc += shares[which]); ) which++;
        switch (which)
        {
            case 0: ClickWidget(); break;
            case 1: TapArea(); break;
            case 2: Swipe(); break;
            case 3: { var k = Keys[rnd.Next(rnd.Next(3) == 0 ? Keys.Length : 6)]; Note($"  key {k}"); host.PressKey(k); break; }
            case 4: AnswerOnce(); break;
            case 5: { var at = new Point2(rnd.Next((int)W.ScreenWidth), rnd.Next((int)W.ScreenHeight)); Note($"  press {at.x},{at.y}"); Tap(at, rnd.Next(3) == 0 ? rnd.Next(40) : 0); break; }
            default: { int n = rnd.Next(1, 40); Note($"  wait {n}"); host.Step(n); break; }
        }
        bool started = Gm.currentMode == GameManager.Mode.PlayMode && Gm.isGameStart;
        if (started && !wasStarted) { GamesStarted++; if (Gm.isMissionIncluded) MissionGames++; }
        if (Gm.isTutorialMode && !wasLesson) Lessons++;
        wasStarted = started;
        wasLesson = Gm.isTutorialMode;
        if (Gm.isGameOver && !wasOver) Endings++;
        wasOver = Gm.isGameOver;
        if (Gm.move > lastMove) Moves += Gm.move - lastMove;
        lastMove = Gm.move;
    }

    /// <summary>Widgets a press at their middle would reach: shown, live, and not covered.</summary>
    private List<Widget> ReachableWidgets() =>
        W.FindAll<Widget>().Where(w => w.Enabled && w.Interactable && w.Owner.ActiveInHierarchy && W.InterfaceHit(w.Bounds.Center) == w).ToList();

    private void ClickWidget()
    {
        var widgets = ReachableWidgets();
        if (widgets.Count == 0) { host.Step(); return; }
        if (widgets.Sum(Weight) == 0) { host.Step(); return; }
        var w = Weighted(widgets, Weight);
        Note($"  widget {w.Owner.Parent?.Name}/{w.Owner.Name} {w.GetType().Name}");
        var b = w.Bounds;
        var at = host.CanvasToScreen(new Point2(b.x + b.w * (float)(0.2 + 0.6 * rnd.NextDouble()), b.y + b.h * (float)(0.2 + 0.6 * rnd.NextDouble())));
        if (w is Slider)
        {
            var to = host.CanvasToScreen(new Point2(b.x + b.w * (float)rnd.NextDouble(), b.Center.y));
            host.Drag(at, to, rnd.Next(1, 6));
            return;
        }
        Tap(at, rnd.Next(4) == 0 ? rnd.Next(30) : 0, alsoKey: rnd.Next(8) == 0);
        if (w is TextField && rnd.Next(2) == 0)
        {
            host.Type(new string(Enumerable.Range(0, rnd.Next(1, 30)).Select(_ => "abcXYZ 0129-_#<>{}\u00e9\ud55c"[rnd.Next(18)]).ToArray()));
            if (rnd.Next(2) == 0) host.PressKey(rnd.Next(2) == 0 ? Key.Enter : Key.Backspace);
        }
    }

    private static readonly string[] Onward =
        { "PlayButton", "MissionStartButton", "StartLessonButton", "PlayAsLessonButton", "NextDayButton", "RestartButton", "NextButton", "CloseButton" };
    private static readonly string[] Away = { "ToMenuButton", "MenuButton", "ListButton", "LeaveButton" };

    /// <summary>A player mostly goes on into games and back out of panels, and leaves or restarts a game
    /// under way now and then (one who keeps to games hardly ever).</summary>
    private int Weight(Widget w)
    {
        string name = w.Owner.Name;
        bool underWay = Gm.currentMode == GameManager.Mode.PlayMode && !Gm.isGameOver && !DreamShown();
        if (underWay && (name == "RestartButton" || Away.Contains(name))) return stayer ? 0 : 1;
        if (kind == 1 && (OtherScreens.Contains(name) || name.StartsWith("ModeButton") && Gm.currentMode == GameManager.Mode.MainMode)) return 0;
        if (kind == 1 && name == "LaterButton") return 8;
        if (kind == 2 && (name == "Picture" || name == "ModeButton2" && Gm.currentMode == GameManager.Mode.MainMode)) return 8;
        return Onward.Contains(name) ? 8 : Away.Contains(name) ? 1 : name.StartsWith("ModeButton") ? 2 : 3;
    }

    private T Weighted<T>(List<T> items, Func<T, int> weight)
    {
        int total = items.Sum(weight), pick = rnd.Next(total);
        foreach (var item in items)
        {
            pick -= weight(item);
            if (pick < 0) return item;
        }
        return items[^1];
    }

    /// <summary>Pointer areas in the world that a press at their middle would reach.</summary>
    private List<PointerArea> ReachableAreas() =>
        W.FindAll<PointerArea>().Where(a => a.Enabled && a.Owner.ActiveInHierarchy && OnScreen(host.WorldToScreen(a.Owner.Position + a.Offset))
            && W.WorldHit(a.Owner.Position + a.Offset) == a && W.InterfaceHit(W.ScreenToCanvas(host.WorldToScreen(a.Owner.Position + a.Offset))) == null).ToList();

    private bool OnScreen(Point2 p) => p.x >= 0 && p.y >= 0 && p.x < W.ScreenWidth && p.y < W.ScreenHeight;

    private void TapArea()
    {
        var areas = ReachableAreas();
        if (areas.Count == 0) { host.Step(); return; }
        var a = areas[rnd.Next(areas.Count)];
        // Short taps mostly; some holds long enough to open a card's preview.
        int hold = rnd.Next(4) switch { 0 => rnd.Next(15, 40), 1 => rnd.Next(1, 17), _ => 0 };
        Note($"  tap {a.Owner.Name} at {a.Owner.Position} hold {hold}");
        Tap(host.WorldToScreen(a.Owner.Position + a.Offset), hold, alsoKey: rnd.Next(10) == 0);
    }

    private void Tap(Point2 at, int holdFrames, bool alsoKey = false)
    {
        host.PointerDown(at);
        if (holdFrames > 0) host.PointerMove(at, holdFrames);
        if (alsoKey) host.PointerUp(Keys[rnd.Next(Keys.Length)]);
        else host.PointerUp();
    }

    private void Swipe()
    {
        var from = host.WorldToScreen(new WorldPoint((float)(rnd.NextDouble() * 4 - 2), (float)(rnd.NextDouble() * 4 - 2), 0));
        var to = new Point2(from.x + rnd.Next(-220, 220), from.y + rnd.Next(-220, 220));
        int frames = rnd.Next(1, 10);
        Note($"  drag {from.x:0},{from.y:0} -> {to.x:0},{to.y:0} in {frames}");
        host.Drag(from, to, frames);
    }

    // The sensible part

    /// <summary>Does what the game waits for, once: confirms an explanation, picks a target, closes a panel,
    /// moves a lesson's dialogue on. False when nothing waited.</summary>
    private bool AnswerOnce()
    {
        var widgets = ReachableWidgets();
        Button? Named(string name, SceneObject? under = null) => widgets.OfType<Button>()
            .FirstOrDefault(b => b.Owner.Name == name && (under == null || IsUnder(b.Owner, under)));
        var click = (Gm.isCardPlaying ? Named("PlayButton", Bm.TargetPanelUI) : null)
            ?? (Gm.isPreviewMode ? Named("CloseButton", Gm.previewZoneTrans) : null)
            ?? Named("CloseButton", MissionManager.ins?.missionTipUI)
            ?? Named("CloseButton", Gm.missionPreviewPanelUI)
            ?? (TutorialManager.ins?.nextButton is { } next && widgets.Contains(next) ? next : null)
            ?? (Gm.isTutorialMode && TypingEffect.ins?.isTyping == true ? Named("TextArea") : null)
            // Whatever else is open over the screen: the play log, a leaderboard, the settings.
            ?? Named("CloseButton");
        if (click != null)
        {
            Note($"  answer {click.Owner.Parent?.Name}/{click.Owner.Name}");
            host.Click(click);
            return true;
        }
        if (Gm.isSettingMode)
        {
            Note("  answer settings off");
            host.PressKey(Key.Escape);
            return true;
        }
        var choice = Gm.isTargeting && !Gm.isLockClick ? PromptAnswers.Answer(new SeededRandom(rnd.Next())) : null;
        if (choice != null)
        {
            Note($"  answer target {choice.Owner.Name}");
            Tap(host.WorldToScreen(choice.Owner.Position), 0);
            return true;
        }
        return false;
    }

    private static bool IsUnder(SceneObject o, SceneObject root)
    {
        for (var p = o; p != null; p = p.Parent) if (p == root) return true;
        return false;
    }

    private bool AtRest()
    {
        var gm = Gm;
        if (gm.isSettingMode || gm.isPreviewMode || gm.isTipMode) return false;
        if (DreamShown() || gm.isGameOver && gm.currentMode == GameManager.Mode.PlayMode) return !gm.isCardPlaying && !gm.isTargeting;
        if (gm.isTutorialMode && TutorialManager.ins?.nextButton?.Owner.ActiveInHierarchy == true) return false;
        return !gm.isCardMoving && !gm.isCardPlaying && !gm.isLockClick && !gm.isTargeting && gm.isRoutineFinish && !gm.deckEditorPress.IsGliding;
    }

    private bool DreamShown() => Gm.DreamCameTruePanelUI?.ActiveInHierarchy == true;

    /// <summary>The player stops being careless: within <see cref="RestSeconds"/> of answering only what the
    /// game asks, it must be at rest, and at rest everything must be in order.</summary>
    public string Summary => $"modes {string.Join(",", ModesSeen)} games {GamesStarted} ended {Endings} moves {Moves} missions {MissionGames} lessons {Lessons} rests {Rests} frames {W.FrameCount}";

    public void Rest()
    {
        Rests++;
        Note("rest");
        int frames = (int)(RestSeconds * 60);
        for (int f = 0; f < frames; f++)
        {
            if (AtRest())
            {
                host.Step(2);
                if (AtRest()) { CheckAtRest(); return; }
            }
            if (f % 12 == 0 && AnswerOnce()) continue;
            host.Step();
        }
        var log = PlayLog.ins;
        Fail($"not at rest {RestSeconds} s after the input stopped; open plays: " +
            string.Join(",", log?.OpenPlays.Select(c => $"{c.Owner.Name}/{c.cardData?.cardEffect}/now {c.IsNowPlaying}") ?? Array.Empty<string>()) +
            $"; player's routines: {W.Routines.Of(PlayerManager.ins!.Owner).Count()}; preview shown {Gm.previewZoneTrans?.ActiveInHierarchy}; " +
            "reachable: " + string.Join(",", ReachableWidgets().Select(w => w.Owner.Parent?.Name + "/" + w.Owner.Name)));
    }

    // The checks

    /// <summary>What holds after every action.</summary>
    private void CheckAlways()
    {
        var store = host.Store;
        foreach (var key in new[] { SavedKeys.RewardCount, SavedKeys.HighScore, SavedKeys.CumulativeStar, SavedKeys.HighestChain, SavedKeys.NumOfMissionCleared })
        {
            if (store.GetInt(key, 0) < 0) Fail($"the saved {key} is {store.GetInt(key, 0)}");
        }
        if (Gm.Star < 0) Fail($"stars below zero ({Gm.Star})");
        int decks = store.GetInt(SavedKeys.NumOfDeck, 1);
        if (decks < 1 || decks > DeckManager.MaxDeckCount) Fail($"{decks} decks saved");
        int current = store.GetInt(SavedKeys.CurrentDeckNum, 0);
        if (current < 0 || current >= decks) Fail($"deck {current} selected of {decks}");
        for (int d = 0; d < decks; d++)
        {
            var ids = Enumerable.Range(0, DeckManager.SlotCount).Select(s => store.GetString(SavedKeys.DeckSlot(d, s), DeckManager.EmptySlot)).ToList();
            var bad = ids.Where(id => id != DeckManager.EmptySlot && id != "" && !knownIds.Contains(id)).ToList();
            if (bad.Count > 0) Fail($"deck {d} holds unknown cards {string.Join(",", bad)}");
            var twice = ids.Where(id => id != DeckManager.EmptySlot && id != "").GroupBy(id => id).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
            if (twice.Count > 0) Fail($"deck {d} holds {string.Join(",", twice)} twice");
        }
        // Between moves and plays (in the middle of one the zones are legitimately in flux).
        if (Gm.currentMode == GameManager.Mode.PlayMode && Gm.isGameStart && !Gm.isCardMoving && !Gm.isCardPlaying && !Gm.isLockClick && !Gm.isGameOver)
        {
            var v = Violations(idle: false);
            if (v.Count > 0) Fail(string.Join("; ", v));
        }
    }

    private List<string> Violations(bool idle)
    {
        var v = Simulator.RuleViolations(idle);
        // Missions and lessons have their own move counts and no stage schedule.
        if (Gm.isMissionIncluded || Gm.isTutorialMode)
            v = v.Where(x => !(x.Contains("moves left") || x.Contains("environment") || x.Contains("stage") || x.Contains("enemy") || x.Contains("picture behind"))).ToList();
        return v;
    }

    private void CheckAtRest()
    {
        var gm = Gm;
        if (gm.currentMode == GameManager.Mode.PlayMode || gm.isTutorialMode)
        {
            if (gm.isGameStart && !gm.isGameOver && !DreamShown())
            {
                var v = Violations(idle: true);
                if (v.Count > 0) Fail("at rest: " + string.Join("; ", v));
            }
            return;
        }
        if (gm.isCardMoving || !gm.isRoutineFinish) Fail("outside a game the board still counts as moving, so editor presses are ignored");
        if (gm.currentMode == GameManager.Mode.DeckEditorMode && DeckManager.ins is { } dm)
        {
            for (int s = 0; s < DeckManager.SlotCount; s++)
            {
                var card = dm.currentDeckCardList[s];
                if (card == null) continue;
                var slot = dm.deckBoardTileList[s].Owner.Position;
                if (WorldPoint.PlanarDistance(card.Owner.Position, slot) > 0.02f) Fail($"deck card {card.cardID} rests away from slot {s}");
            }
        }
    }
}

internal sealed class MonkeyFault(string message, Exception? inner = null) : Exception(message, inner);
