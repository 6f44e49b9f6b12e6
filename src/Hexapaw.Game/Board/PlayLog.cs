using Hexapaw.Engine;
using Hexapaw.Game.Cards;
using Hexapaw.Game.Definitions;
using Hexapaw.Game.Services;
using CardStatus = Hexapaw.Game.Definitions.CardData.CardStatus;
using Effect = Hexapaw.Game.Definitions.CardData.CardEffect;
using Timing = Hexapaw.Game.Definitions.CardData.Timing;

namespace Hexapaw.Game.Board;

/// <summary>What a line of the log is: a move, a play, or something that happened inside one.</summary>
public enum LogKind { Game, Move, Play, Detail }

/// <summary>One line of the log: a localization key and its arguments, turned into text when it is read,
/// so the log follows the player's language.</summary>
public sealed class LogLine(LogKind kind, int depth, string key, object?[] args)
{
    public LogKind Kind { get; } = kind;
    /// <summary>How deep the line sits: inside a move, inside a play inside it, and so on.</summary>
    public int Depth { get; } = depth;
    public string Key { get; } = key;
    public object?[] Args { get; } = args;

    public string Text() => LocalizationManager.ins?.Format(Key, Args) ?? Key;

    public override string ToString() => Text();
}

/// <summary>A card as the log names it: its kind's name in the current language, or "???" for a card hidden
/// in fog when it was seen.</summary>
public sealed class LogCard(string? cardID, string? name, bool hidden)
{

    public override string ToString() => hidden ? "???" : Card.LocalizedName(cardID, name);
}

/// <summary>A list of cards, joined for the current language.</summary>
public sealed class LogCards(IEnumerable<LogCard> cards)
{
    private readonly List<LogCard> list = cards.ToList();
    public override string ToString() => string.Join(", ", list);
}

/// <summary>A text looked up when the line is read (a timing, a status, a reason).</summary>
public sealed class LogText(string key)
{
    public override string ToString() => LocalizationManager.ins?.GetLocalizedValue(key) ?? key;
}

/// <summary>What the lines of a long game share instead of each making its own: the looked-up texts, the
/// names of the cards as they were seen, and the small numbers boxed once. All of them stay as they are
/// made, so one may stand in many lines.</summary>
internal sealed class LogParts
{
    private readonly Dictionary<(string prefix, int value), LogText> numbered = new();
    private readonly Dictionary<(string prefix, Timing value), LogText> timings = new();
    private readonly Dictionary<(string prefix, CardStatus value), (string key, LogText text)> statuses = new();
    private readonly Dictionary<(string? cardID, string? name, bool hidden), LogCard> cards = new();
    private static readonly object[] SmallNumbers = Enumerable.Range(0, 128).Select(n => (object)n).ToArray();

    /// <summary>The text of the key <paramref name="prefix"/> followed by the number, made once per number.</summary>
    public LogText Text(string prefix, int value)
    {
        if (!numbered.TryGetValue((prefix, value), out var text)) numbered[(prefix, value)] = text = new LogText(prefix + value);
        return text;
    }

    public LogText Text(string prefix, Timing value)
    {
        if (!timings.TryGetValue((prefix, value), out var text)) timings[(prefix, value)] = text = new LogText(prefix + value);
        return text;
    }

    public LogText Text(string prefix, CardStatus value) => Status(prefix, value).text;

    /// <summary>The key <paramref name="prefix"/> followed by the status's name.</summary>
    public string Key(string prefix, CardStatus value) => Status(prefix, value).key;

    private (string key, LogText text) Status(string prefix, CardStatus value)
    {
        if (statuses.TryGetValue((prefix, value), out var known)) return known;
        string key = prefix + value;
        return statuses[(prefix, value)] = (key, new LogText(key));
    }

    /// <summary>The card as the log names it now; cards seen alike share one.</summary>
    public LogCard Card(Card card)
    {
        var id = (card.cardID ?? card.cardData?.cardID, card.cardData?.name ?? card.Owner.Name, card.IsInvisible);
        if (!cards.TryGetValue(id, out var named)) cards[id] = named = new LogCard(id.Item1, id.Item2, id.Item3);
        return named;
    }

    public static object Number(int n) => (uint)n < (uint)SmallNumbers.Length ? SmallNumbers[n] : n;
}

/// <summary>
/// The log of the game in progress: the moves and the plays, and inside them what happened — merges, cards
/// fired by their timing, the targets chosen, cards entering, moving, vanishing and going to the discard
/// pile, levels, statuses, stars and the chain. The routines that change the board write it as they go,
/// so it tells what the rules did, not what a second account of them thinks should have happened.
/// </summary>
public sealed class PlayLog : Component
{
    [ThreadStatic] public static PlayLog? ins;

    /// <summary>Lines kept for one game; the oldest go first in a very long game.</summary>
    public int maxLines = 4000;

    public readonly List<LogLine> lines = new();

    /// <summary>Every line as it is written (the simulator prints them).</summary>
    public event Action<LogLine>? Written;

    /// <summary>A play's branch has run to its end (not cancelled): the card, the effect it played, and
    /// whether the effect had steps to run (an effect without them goes straight to the after-play rule).</summary>
    public event Action<Card, Effect, bool>? Played;

    /// <summary>Bumped on every change, so a panel redraws only when needed.</summary>
    public int Version { get; private set; }

    private readonly List<Card> openPlays = new();
    private readonly LogParts parts = new();
    private int moveDepth;
    private string? pendingCause;
    private object? pendingCauseArg;
    private Card? nextCardSeen;
    private int quiet;

    protected override void Awake() => ins = this;

    protected override void OnDestroy()
    {
        if (ins == this) ins = null;
    }

    /// <summary>The plays started and not yet ended or cancelled; empty whenever the board is idle.</summary>
    public IReadOnlyList<Card> OpenPlays => openPlays;

    public bool InPlay => openPlays.Count > 0;

    /// <summary>Counts the outermost plays of the run, and names the latest (for timing frames by play).</summary>
    public int PlayNumber { get; private set; }
    public string? PlayName { get; private set; }

    private int Depth => moveDepth + openPlays.Count;

    private void Write(LogKind kind, int depth, string key, params object?[] args)
    {
        var line = new LogLine(kind, depth, key, args);
        if (lines.Count >= maxLines) lines.RemoveRange(0, Math.Max(1, maxLines / 10));
        lines.Add(line);
        Version++;
        Written?.Invoke(line);
    }

    private void Detail(string key, params object?[] args) => Write(LogKind.Detail, Depth, key, args);

    private static object N(int n) => LogParts.Number(n);

    // ---- Games and moves -------------------------------------------------------------------------------

    public void BeginGame()
    {
        lines.Clear();
        openPlays.Clear();
        moveDepth = 0;
        quiet = 0;
        pendingCause = null;
        nextCardSeen = null;
        Write(LogKind.Game, 0, "log_gameStart");
    }

    public void BeginMove(int number, int moveType)
    {
        openPlays.Clear();
        moveDepth = 0;
        quiet = 0;
        Write(LogKind.Move, 0, "log_move", N(number), parts.Text("log_direction", moveType));
        moveDepth = 1;
    }

    /// <summary>A swipe in which nothing slid is not a move: its header says so instead.</summary>
    public void NothingSlid()
    {
        if (lines.Count == 0 || lines[^1].Kind != LogKind.Move) return;
        var header = lines[^1];
        lines[^1] = new LogLine(LogKind.Move, header.Depth, "log_nothingSlid", header.Args);
        Version++;
        Written?.Invoke(lines[^1]);
    }

    public void EndMove() => moveDepth = 0;

    public void GameOver(string reason)
    {
        Write(LogKind.Detail, Depth, "log_gameOver", new LogText(reason));
    }

    // ---- Plays -------------------------------------------------------------------------------------------

    /// <summary>The next play is fired by a timing (the dispatcher says so just before it starts the play).</summary>
    public void FiredBy(Timing timing)
    {
        pendingCause = "log_playFired";
        pendingCauseArg = parts.Text("log_timing", timing);
    }

    /// <summary>The next play comes from a merge of its card.</summary>
    public void FiredByMerge() => pendingCause = "log_playMerge";

    /// <summary>The next play comes from a passive card passing level 16.</summary>
    public void FiredByOverflow() => pendingCause = "log_playOverflow";

    public void BeginPlay(Card card)
    {
        string key = pendingCause ?? (card.IsNowPlaying ? "log_playTapped" : card.GrowthLevel > 0 ? "log_play" : "log_playNoLevel");
        var arg = pendingCauseArg;
        pendingCause = null;
        pendingCauseArg = null;
        Write(LogKind.Play, Depth, key, parts.Card(card), N(card.GrowthLevel), arg);
        openPlays.Add(card);
        if (openPlays.Count == 1)
        {
            nextCardSeen = Movement.MovingBoard.ins?.nextCard;
            PlayNumber++;
            PlayName = $"{card.cardData?.cardEffect} ({card.Owner.Name})";
        }
    }

    /// <summary>The play's branch has run to its end; its after-play rule comes next.</summary>
    public void BranchDone(Card card, Effect effect, bool hadSteps) => Played?.Invoke(card, effect, hadSteps);

    public void EndPlay(Card card)
    {
        NoteNextCard();
        Close(card);
    }

    /// <summary>The player pressed the playing card again: the play stops where it stood.</summary>
    public void Cancelled(Card card)
    {
        Close(card);
        Write(LogKind.Detail, Depth, "log_cancelled", parts.Card(card));
    }

    private void Close(Card card)
    {
        int at = openPlays.LastIndexOf(card);
        // Plays nested in a stopped one never end by themselves; they close with it.
        if (at >= 0) openPlays.RemoveRange(at, openPlays.Count - at);
    }

    /// <summary>The next card changed during a play (an effect drew, hid or replaced it).</summary>
    private void NoteNextCard()
    {
        var next = Movement.MovingBoard.ins?.nextCard;
        if (next == nextCardSeen) return;
        nextCardSeen = next;
        if (next != null) Detail("log_nextCard", parts.Card(next));
    }

    public void NoTarget(bool cell) => Detail(cell ? "log_noCell" : "log_noTarget");

    public void Chosen(IEnumerable<Card> cards)
    {
        var list = cards.ToList();
        if (list.Count > 0) Detail("log_chosen", new LogCards(list.Select(parts.Card)));
    }

    public void ChosenCells(int count)
    {
        if (count > 0) Detail("log_chosenCells", N(count));
    }

    public void PickedAtRandom(IEnumerable<Card> cards)
    {
        var list = cards.ToList();
        if (list.Count > 0) Detail("log_random", new LogCards(list.Select(parts.Card)));
    }

    // ---- What changes the board ------------------------------------------------------------------------

    public void Merge(Card a, Card b, int level) => Detail("log_merge", parts.Card(a), parts.Card(b), N(level));

    /// <summary>While quiet, the level change and the discard that a merge itself makes are not written
    /// again: the merge line says them.</summary>
    public void Quiet(bool on) => quiet = Math.Max(0, quiet + (on ? 1 : -1));

    public void Entered(Card card) => Detail("log_entered", parts.Card(card), N(card.GrowthLevel));

    public void Generated(Card card) => Detail("log_generated", parts.Card(card), N(card.GrowthLevel));

    public void Moved(Card card)
    {
        if (InPlay) Detail("log_moved", parts.Card(card));
    }

    public void Vanished(Card card) => Detail("log_vanished", parts.Card(card));

    public void Discarded(Card card)
    {
        if (quiet == 0) Detail("log_discarded", parts.Card(card));
    }

    public void Reshuffled(int count)
    {
        if (count > 0) Detail("log_reshuffled", N(count));
    }

    public void LevelChanged(Card card, int from, int to)
    {
        if (quiet > 0 || from == to || from <= 0) return;
        Detail("log_level", parts.Card(card), N(from), N(to));
    }

    /// <summary>Stars earned or lost by a card, or by the chain when no card is named.</summary>
    public void Stars(Card? card, int stars)
    {
        if (stars == 0) return;
        if (card == null) Detail("log_chainStars", N(stars));
        else Detail(stars > 0 ? "log_starsGained" : "log_starsLost", parts.Card(card), N(Math.Abs(stars)));
    }

    public void Chain(int from, int to)
    {
        if (from == to) return;
        if (to == 0) Detail("log_chainBroken", N(from));
        else Detail("log_chain", N(from), N(to));
    }

    public void ChainHeld(int movesLeft) => Detail("log_chainHeld", N(movesLeft));

    public void StatusGained(Card card, CardStatus status) => Detail("log_statusGained", parts.Card(card), parts.Text("log_status", status));

    public void StatusesCleared(Card card) => Detail("log_statusCleared", parts.Card(card));

    /// <summary>A status acts on its card at the tick after a move.</summary>
    public void Tick(Card card, CardStatus status, int count = 0) =>
        Detail(parts.Key("log_tick", status), parts.Card(card), N(count));

    public void BurnedAway(Card card) => Detail("log_burnedAway", parts.Card(card));

    public void Spread(Card card) => Detail("log_spread", parts.Card(card));

    /// <summary>The lines as the panel or a printer shows them: two spaces of indent per level.</summary>
    public IEnumerable<string> Texts() => lines.Select(l => new string(' ', 2 * l.Depth) + l.Text());
}
