using Hexapaw.Engine;
using Hexapaw.Game.Cards;
using Hexapaw.Game.Effects;
using Hexapaw.Game.Movement;
using Hexapaw.Game.Services;
using Hexapaw.Game.Shell;
using Timing = Hexapaw.Game.Definitions.CardData.Timing;

namespace Hexapaw.Game.Board;

/// <summary>The chain of merges in consecutive moves, the floating score markers and the dispatch of the
/// cards whose timing has come.</summary>
public partial class BoardManager
{
    private int m_chain;
    public int chainConnectCount;
    public SceneObject? ChainUI;
    public SceneObject? ChainIconImage;
    public Label? ChainUINumberText;

    public readonly List<ScoreUnit> scoreUnitList = new();
    public Template<ScoreUnit>? basicScoreUnit;
    public SceneObject? scoreUnitTrans;

    /// <summary>The longest chain of the game in progress.</summary>
    public int longestChain;

    public int Chain
    {
        get => m_chain;
        set
        {
            if (value == m_chain) return;
            PlayLog.ins?.Chain(m_chain, Math.Max(0, value));
            if (value <= 0)
            {
                m_chain = 0;
                ChainUI?.SetActive(false);
                return;
            }
            if (value == 1)
            {
                m_chain = 1;
                if (longestChain < 1) longestChain = 1;
                return;
            }
            if (value > m_chain)
            {
                AudioManager.ins?.PlayEffectAudioSource(AudioManager.ins.chainUpClip);
                if (cardBoardList.Count > 0 && !Owner.IsDestroyed)
                {
                    var first = cardBoardList[0];
                    StartRoutine(first.ScoreGainRoutine(first, 1, 1, ChainUI, 0, new WorldPoint(-0.5f, 0.5f, 0)));
                }
            }
            if (ChainUI != null && !ChainUI.ActiveSelf) ChainUI.SetActive(true);
            if (value > m_chain) Pop.Bump(ChainUI, 1.12f);
            m_chain = value;
            if (value > longestChain) longestChain = value;
            ColorChainText(value);
            if (ChainUINumberText != null && PlayerManager.ins != null && !Owner.IsDestroyed)
                StartRoutine(PlayerManager.ins.AnimateTextValueRoutine(value, ChainUINumberText, 0.5f));
            ReportChain(value);
            ReportChainToMissions(value);
            Missions.TutorialManager.ChainChanged(value);
        }
    }

    /// <summary>The chain reaches the mission goals and the achievements once they exist.</summary>
    partial void ReportChain(int chain);
    partial void ReportChainToMissions(int chain);

    public void ColorChainText(int chain)
    {
        var gm = GameManager.ins;
        if (ChainUINumberText == null || gm == null) return;
        ChainUINumberText.Color = chain switch
        {
            <= 4 => gm.white,
            <= 9 => gm.level0Color,
            <= 19 => gm.level1Color,
            <= 29 => gm.level2Color,
            <= 39 => gm.level3Color,
            _ => gm.level4Color,
        };
    }

    /// <summary>Stars earned whose marker has not reached the star counter yet.</summary>
    private readonly List<StarGain> starsInFlight = new();

    /// <summary>Some stars on their way to the counter; booked once, on arrival or when the game is left.</summary>
    public sealed class StarGain(int stars)
    {
        public int Stars { get; } = stars;
        public bool IsSettled { get; internal set; }
    }

    /// <summary>True while a marker is still to reach the star counter.</summary>
    public bool IsScoreFlying => starsInFlight.Count > 0;

    /// <summary>Notes stars that a marker is about to carry to the counter.</summary>
    public StarGain EarnStars(int stars)
    {
        var gain = new StarGain(stars);
        starsInFlight.Add(gain);
        return gain;
    }

    /// <summary>Adds the stars to the game's count, unless they were settled already.</summary>
    public void BookStars(StarGain gain)
    {
        if (gain.IsSettled) return;
        gain.IsSettled = true;
        starsInFlight.Remove(gain);
        if (GameManager.ins != null) GameManager.ins.Star += gain.Stars;
    }

    /// <summary>Books every gain still in flight: stars the player earned count however soon the game
    /// is left, at any animation speed.</summary>
    public void BookStarsInFlight()
    {
        foreach (var gain in starsInFlight.ToArray()) BookStars(gain);
    }

    /// <summary>Drops the gains of a game that is being cleared; their flights end where they stand.</summary>
    private void DropStarsInFlight()
    {
        foreach (var gain in starsInFlight) gain.IsSettled = true;
        starsInFlight.Clear();
    }

    /// <summary>Takes an idle marker, or makes a new one at the card.</summary>
    public ScoreUnit ReturnAvailableScoreUnit(Card card)
    {
        foreach (var unit in scoreUnitList)
        {
            if (unit.isBeingUsed) continue;
            unit.Owner.SetActive(true);
            unit.isBeingUsed = true;
            unit.timesTaken++;
            return unit;
        }
        var template = basicScoreUnit ?? ScoreUnit.Template();
        var made = template.Instantiate(World, scoreUnitTrans, WorldPoint.Zero);
        made.Owner.Position = card.Owner.Position;
        scoreUnitList.Add(made);
        made.isBeingUsed = true;
        made.timesTaken++;
        return made;
    }

    /// <summary>Shows the marker, lets it swell and fly to the star counter, and books the gain on arrival.</summary>
    public IEnumerator<object?> AnimateScoreUnitRoutine(Card card, ScoreUnit scoreUnit, float timeToChange, int starGain,
        SceneObject? targetObj, WorldPoint adjustedPosition)
    {
        var o = scoreUnit.Owner;
        // A reset of the board releases every marker; a flight of the previous game then ends where it
        // stands instead of booking its stars into the new game. The chain's markers fly on the board
        // manager, which a new game does not stop.
        int taken = scoreUnit.timesTaken;
        bool Released() => !scoreUnit.isBeingUsed || scoreUnit.timesTaken != taken || o.IsDestroyed;
        var normal = o.LocalScale;
        var large = new WorldPoint(normal.x * 2, normal.y * 2, normal.z);
        WorldPoint start;
        if (targetObj == null)
        {
            var p = card.Owner.IsDestroyed ? o.Position : card.Owner.Position;
            start = new WorldPoint(p.x + 0.3f, p.y + 0.3f, 0);
        }
        else
        {
            var p = ScenePointOf(targetObj);
            start = new WorldPoint(p.x + adjustedPosition.x, p.y + adjustedPosition.y, 0);
        }
        // The chain's markers start at the counter at the top: swollen there, they would pass the window's edge.
        start = KeptInView(start, large.y);
        o.Position = start;
        var destination = GameManager.ins?.StarUI != null ? ScenePointOf(GameManager.ins.StarUI) : start;
        destination = KeptInView(destination with { z = 0 }, normal.y);
        float elapsed = 0, t = 0;
        while (true)
        {
            if (Released()) yield break;
            elapsed += World.DeltaTime;
            t = elapsed / timeToChange;
            o.LocalScale = WorldPoint.Lerp(o.LocalScale, large, t);
            if (WorldPoint.Distance(o.LocalScale, large) < 0.01f)
            {
                AudioManager.ins?.PlayEffectAudioSource(AudioManager.ins.gainScoreClip);
                break;
            }
            yield return null;
        }
        while (true)
        {
            yield return null;
            if (Released()) yield break;
            o.LocalScale = WorldPoint.Lerp(o.LocalScale, normal, t);
            if (WorldPoint.Distance(o.LocalScale, normal) < 0.01f)
            {
                o.LocalScale = normal;
                break;
            }
        }
        yield return Wait.Seconds(0.5f);
        elapsed = 0;
        while (true)
        {
            if (Released()) yield break;
            if (WorldPoint.Distance(o.Position, destination) < 0.01f)
            {
                o.Position = destination;
                break;
            }
            elapsed += World.DeltaTime;
            // Held at 1 past the end: a long frame (or a fast animation speed) must not wrap the curve round.
            float f = 1f - MathF.Cos(MathF.Min(elapsed / timeToChange, 1f) * Easing.Pi / 2f);
            o.Position = WorldPoint.Lerp(start, destination, f);
            yield return null;
        }
        var gain = scoreUnit.gain;
        scoreUnit.gain = null;
        if (gain != null) BookStars(gain);
        else if (GameManager.ins != null) GameManager.ins.Star += starGain;
        scoreUnit.isBeingUsed = false;
        o.SetActive(false);
    }

    /// <summary>How far a marker reaches from its centre at scale 1: its badge up, down and left, its number to the right.</summary>
    public const float MarkerHalfHeight = 0.2f, MarkerRight = 0.75f;

    /// <summary>Moves a marker's point inside the camera's view, so a marker of this scale is drawn whole; a
    /// straight flight between two such points stays inside too.</summary>
    public WorldPoint KeptInView(WorldPoint p, float scale)
    {
        var topLeft = World.Camera.ScreenToWorld(new Point2(0, 0), World.ScreenWidth, World.ScreenHeight);
        var bottomRight = World.Camera.ScreenToWorld(new Point2(World.ScreenWidth, World.ScreenHeight), World.ScreenWidth, World.ScreenHeight);
        const float margin = 0.05f;
        float half = MarkerHalfHeight * scale + margin;
        float x = MathF.Max(topLeft.x + half, MathF.Min(p.x, bottomRight.x - MarkerRight * scale - margin));
        float y = MathF.Max(bottomRight.y + half, MathF.Min(p.y, topLeft.y - half));
        return new WorldPoint(x, y, p.z);
    }

    /// <summary>The scene point of an object, converting interface objects through the camera.</summary>
    public WorldPoint ScenePointOf(SceneObject o)
    {
        var p = o.Position;
        if (o.Layer != Layer.Interface) return p;
        float k = World.ScreenWidth / World.CanvasWidth;
        return World.Camera.ScreenToWorld(new Point2(p.x * k, p.y * k), World.ScreenWidth, World.ScreenHeight);
    }

    /// <summary>The dispatcher: fires every card in play whose timing has come, one after another, and at
    /// the tick after a move advances the cards' statuses.</summary>
    public IEnumerator<object?> CheckTheTriggeredTimingRoutine(Timing timing)
    {
        var gm = GameManager.ins!;
        var pm = PlayerManager.ins!;
        // Timings fired inside a play or inside another firing hand the gates back as they found them.
        var gates = (gm.isTriggered, gm.isLockClick, gm.isCardPlaying);
        gm.isTriggered = true;
        gm.isLockClick = true;
        if (gm.currentMode == GameManager.Mode.PlayMode)
        {
            if (timing == Timing.Match) Chain += 1;
            var snapshot = spareSnapshots.Count > 0 ? spareSnapshots.Pop() : new List<Card>(HexGeometry.CellCount);
            snapshot.AddRange(cardBoardList);
            for (int i = 0; i < snapshot.Count; i++)
            {
                var card = snapshot[i];
                if (!cardBoardList.Contains(card)) continue;
                switch (timing)
                {
                    case Timing.Epidemic:
                        if (card.IsEpidemic && card.EpidemicCount == 6)
                        {
                            PlayLog.ins?.Spread(card);
                            yield return pm.StartRoutine(pm.SpreadGermsRoutine(card, 1));
                            pm.ResetTargetable();
                        }
                        break;
                    case Timing.Stuck:
                        if (card.skillLevel >= 1 && card.cardData?.timing == Timing.Stuck && !card.isSlideCard)
                        {
                            PlayLog.ins?.FiredBy(timing);
                            yield return pm.PlayCardRoutine(card);
                        }
                        break;
                    case Timing.AfterMatch:
                        // Most cards have neither an after-match play nor a status: nothing to tick.
                        if (HasAfterMatchPlay(card) || PlayerManager.HasStatusTick(card)) yield return AfterMatchTick(card);
                        break;
                    default:
                        if (card.skillLevel >= 1 && card.cardData?.timing == timing)
                        {
                            card.isTriggered = true;
                            PlayLog.ins?.FiredBy(timing);
                            yield return pm.PlayCardRoutine(card);
                        }
                        break;
                }
            }
            snapshot.Clear();
            spareSnapshots.Push(snapshot);
        }
        gm.isTriggered = gates.isTriggered;
        gm.isLockClick = gates.isLockClick;
        gm.isCardPlaying |= gates.isCardPlaying;
        RestoreBoardColor();
    }

    /// <summary>The board as the dispatcher found it, kept for the next dispatch: it runs several times a move,
    /// and one may run inside another. A dispatch that is stopped simply keeps its own.</summary>
    private readonly Stack<List<Card>> spareSnapshots = new();

    private static bool HasAfterMatchPlay(Card card) => card.skillLevel >= 1 && card.cardData?.timing == Timing.AfterMatch;

    /// <summary>One card's tick after a move: its own after-match play, then its statuses in a fixed order,
    /// each only while the card is still in play.</summary>
    private IEnumerator<object?> AfterMatchTick(Card card)
    {
        var pm = PlayerManager.ins!;
        if (HasAfterMatchPlay(card))
        {
            PlayLog.ins?.FiredBy(Timing.AfterMatch);
            yield return pm.PlayCardRoutine(card);
        }
        foreach (var step in pm.StatusTickSteps(card))
        {
            if (!cardBoardList.Contains(card)) yield break;
            yield return step;
        }
    }
}
