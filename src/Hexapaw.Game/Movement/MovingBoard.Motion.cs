using Hexapaw.Engine;
using Hexapaw.Game.Board;
using Hexapaw.Game.Cards;
using Timing = Hexapaw.Game.Definitions.CardData.Timing;

namespace Hexapaw.Game.Movement;

/// <summary>Every visible movement of a card: slides, bumps, glides, swells, arrows and hint pulses.
/// Reached means within 0.01, after which the value is set exactly.</summary>
public partial class MovingBoard
{
    private const float Near = 0.01f;

    private static bool Reached(WorldPoint a, WorldPoint b) => WorldPoint.Distance(a, b) < Near;

    /// <summary>How far a card in flight comes towards the camera: nearer is drawn later, so a card flying to
    /// a cell or a pile passes over the cards and panels it crosses instead of under them.</summary>
    public const float FlightLift = 0.3f;

    /// <summary>Eases the time fraction of a motion. Past its end the fraction is held at 1: a long frame
    /// can carry t beyond 1, where the S-curves fall back below 0 and would leave the card short of its
    /// target for good, and the batch it belongs to waiting for ever.</summary>
    private static float Eased(InterpType type, float t) => Easing.Apply(type, MathF.Min(t, 1f));

    /// <summary>The one-cell slide of a move. Its first step claims the new cell at once.</summary>
    public IEnumerator<object?> SlideCardRoutine(Card card, GridIndex cell, float timeToMove, float multiplier)
    {
        card.isSlideCard = true;
        if (card.xyIndex != cell) PlayLog.ins?.Moved(card);
        card.xyIndex = cell;
        Bm.cardBoardDic[card] = cell;
        var o = card.Owner;
        var start = o.Position;
        var destination = Bm.allTilePositionDic.TryGetValue(cell, out var d) ? d : Bm.ConvertToRealPosition(cell.x, cell.y, 0);
        var normal = o.LocalScale;
        var target = normal * multiplier;
        target = target with { z = normal.z };
        float elapsed = 0;
        bool arrived = false, grown = false, settled = false;
        while (true)
        {
            if (arrived && settled)
            {
                SlideCount--;
                yield break;
            }
            elapsed += World.DeltaTime;
            float t = elapsed / timeToMove;
            if (!arrived && Reached(o.Position, destination))
            {
                o.Position = destination;
                arrived = true;
            }
            // The shrink and the pop back follow the same eased time as the travel.
            t = Eased(slideInterPolation, t);
            if (!arrived) o.Position = WorldPoint.Lerp(start, destination, t);
            if (!grown)
            {
                o.LocalScale = WorldPoint.Lerp(o.LocalScale, target, t);
                if (Reached(o.LocalScale, target)) grown = true;
            }
            else if (!settled)
            {
                o.LocalScale = WorldPoint.Lerp(o.LocalScale, normal, t);
                if (Reached(o.LocalScale, normal))
                {
                    o.LocalScale = normal;
                    settled = true;
                }
            }
            yield return null;
        }
    }

    /// <summary>Plays the sliding or the cannot-move sound and bumps every card that did not slide; when
    /// something slid, waits for all motions and fires <c>Stuck</c>.</summary>
    public IEnumerator<object?> TryCantSlideCardRoutine(int moveType)
    {
        Play(isMoved ? Audio?.slidingCardClip : Audio?.cantMoveClip);
        var offset = HexGeometry.Step(moveType);
        // The bumps of one move run together, each exactly as it would on its own: one routine for the
        // board rather than one a card, every move.
        var batch = bumpRoutine is { IsDone: false } ? new List<Bump>() : bumps;
        batch.Clear();
        foreach (var c in Bm.cardBoardList)
        {
            if (!c.isSlideCard) batch.Add(NewBump(c, offset, slideSpeed));
        }
        if (batch.Count > 0) bumpRoutine = StartRoutine(BumpsRoutine(batch));
        if (!isMoved) yield break;
        yield return slideFinish;
        yield return Bm.CheckTheTriggeredTimingRoutine(Timing.Stuck);
    }

    /// <summary>One card's bump in progress (<see cref="TrySlideCardRoutine"/>).</summary>
    private struct Bump
    {
        public SceneObject Owner;
        public WorldPoint Start, Destination;
        public float Elapsed, TimeToMove;
        public bool Returned, Done;
    }

    private readonly List<Bump> bumps = new();
    private Routine? bumpRoutine;

    private Bump NewBump(Card card, GridIndex offset, float timeToMove) => new()
    {
        Owner = card.Owner,
        Start = card.Owner.Position,
        Destination = Bm.ConvertToRealPosition(card.xyIndex.x + offset.x / 10f, card.xyIndex.y + offset.y / 10f, 0f),
        TimeToMove = timeToMove,
    };

    /// <summary>A frame of a bump: towards its end, or back to the start once the end is reached.</summary>
    private void Advance(ref Bump b)
    {
        b.Elapsed += World.DeltaTime;
        float t = Eased(trySlideInterPolation, b.Elapsed / b.TimeToMove);
        var o = b.Owner;
        if (Reached(o.Position, b.Destination))
        {
            o.Position = b.Start;
            b.Returned = true;
        }
        else
        {
            o.Position = WorldPoint.Lerp(b.Start, b.Destination, t);
        }
    }

    /// <summary>The bump: a tenth of a cell toward the move, then a snap back.</summary>
    public IEnumerator<object?> TrySlideCardRoutine(Card card, GridIndex offset, float timeToMove)
    {
        var bump = NewBump(card, offset, timeToMove);
        while (true)
        {
            Advance(ref bump);
            yield return null;
            if (bump.Returned)
            {
                SlideCount--;
                yield break;
            }
        }
    }

    /// <summary>Every bump of a move, each frame in the order the cards lie on the board: each counts its
    /// motion done the frame after it snaps back, as <see cref="TrySlideCardRoutine"/> does.</summary>
    private IEnumerator<object?> BumpsRoutine(List<Bump> batch)
    {
        int left = batch.Count;
        while (true)
        {
            for (int i = 0; i < batch.Count; i++)
            {
                var b = batch[i];
                if (b.Done) continue;
                if (b.Returned)
                {
                    SlideCount--;
                    b.Done = true;
                    left--;
                }
                else
                {
                    Advance(ref b);
                }
                batch[i] = b;
            }
            if (left == 0) yield break;
            yield return null;
        }
    }

    /// <summary>The glide to any point; <paramref name="audioSwitchOn"/> 1 plays the card-moving sound.</summary>
    public IEnumerator<object?> MoveCardRoutine(Card card, WorldPoint destination, float timeToMove, int audioSwitchOn)
    {
        if (audioSwitchOn == 1) Play(Audio?.movingCardClip);
        var o = card.Owner;
        var start = o.Position;
        float flightZ = MathF.Min(start.z, destination.z) - FlightLift;
        Gm.isRoutineFinish = false;
        float elapsed = 0;
        while (true)
        {
            if (o.IsDestroyed) yield break;
            if (Reached(o.Position with { z = destination.z }, destination))
            {
                o.Position = destination;
                break;
            }
            elapsed += World.DeltaTime;
            float t = Eased(slideInterPolation, elapsed / timeToMove);
            o.Position = WorldPoint.Lerp(start, destination, t) with { z = flightZ };
            yield return null;
        }
        Gm.isRoutineFinish = true;
        SlideCount--;
    }

    /// <summary>Shows an object, moves it by an offset, then hides it and puts it back.</summary>
    public IEnumerator<object?> MoveObjectRoutine(SceneObject? obj, WorldPoint offset, float timeToMove)
    {
        if (obj == null) yield break;
        obj.SetActive(true);
        var start = obj.LocalPosition;
        var destination = start + offset;
        float elapsed = 0;
        while (true)
        {
            if (obj.IsDestroyed) yield break;
            if (Reached(obj.LocalPosition, destination))
            {
                obj.LocalPosition = destination;
                obj.SetActive(false);
                obj.LocalPosition = start;
                yield break;
            }
            elapsed += World.DeltaTime;
            float t = Eased(InterpType.EaseIn, elapsed / timeToMove);
            obj.LocalPosition = WorldPoint.Lerp(start, destination, t);
            yield return null;
        }
    }

    /// <summary>The swell: the card grows by the multiplier and returns to its size; effect 1 raises the
    /// level-up arrow, 2 sinks the level-down arrow.</summary>
    public IEnumerator<object?> AppearRoutine(Card? card, AudioClip? clip, float multiplier, int cardEffectNum)
    {
        if (card == null) yield break;
        if (clip != null) Play(clip);
        if (cardEffectNum == 1) StartRoutine(MoveObjectRoutine(card.levelUpSprite, new WorldPoint(0, 0.2f, 0), 0.5f));
        else if (cardEffectNum == 2) StartRoutine(MoveObjectRoutine(card.levelDownSprite, new WorldPoint(0, -0.2f, 0), 0.5f));
        Gm.isRoutineFinish = false;
        // Read that large before the frame that draws it so.
        card.PictureAhead(multiplier);
        var o = card.Owner;
        var normal = o.LocalScale;
        var target = new WorldPoint(normal.x * multiplier, normal.y * multiplier, normal.z);
        float elapsed = 0, t = 0;
        while (!o.IsDestroyed)
        {
            elapsed += World.DeltaTime;
            t = elapsed / appearSpeed;
            o.LocalScale = WorldPoint.Lerp(o.LocalScale, target, t);
            if (Reached(o.LocalScale, target)) break;
            yield return null;
        }
        while (!o.IsDestroyed)
        {
            yield return null;
            o.LocalScale = WorldPoint.Lerp(o.LocalScale, normal, t);
            if (Reached(o.LocalScale, normal))
            {
                o.LocalScale = normal;
                break;
            }
        }
        Gm.isRoutineFinish = true;
    }

    /// <summary>Starts the hint pulse of a mergeable pair.</summary>
    public void ScaleBackAndForthBothCard(int i, Card adjCard)
    {
        if (Gm.isCardPlaying) return;
        StartPulse(Bm.cardBoardList[i]);
        StartPulse(adjCard);
    }

    private void StartPulse(Card card)
    {
        var token = new StopToken();
        pulseTokens.Add(token);
        movingRoutineList.Add(StartRoutine(Stoppable(ScaleBackAndForthsRoutine(card, scaleSpeed, scaleMultiplier), token)));
    }

    private sealed class StopToken
    {
        public bool Stopped;
    }

    private readonly List<StopToken> pulseTokens = new();

    /// <summary>Runs a routine that ends where it stands, before its next step, once its token is stopped.</summary>
    private static IEnumerator<object?> Stoppable(IEnumerator<object?> inner, StopToken token)
    {
        while (!token.Stopped && inner.MoveNext())
        {
            yield return inner.Current;
        }
    }

    public IEnumerator<object?> ScaleBackAndForthsRoutine(Card card, float timeToScale, float multiplier)
    {
        if (card.isMatchable || card.IsInvisible || Gm.isCardMoving || Gm.isCardPlaying) yield break;
        card.isMatchable = true;
        var o = card.Owner;
        var normal = o.LocalScale;
        var target = new WorldPoint(normal.x * multiplier, normal.y * multiplier, normal.z);
        while (true)
        {
            if (Gm.isCardMoving || o.IsDestroyed) yield break;
            float elapsed = 0, t = 0;
            while (true)
            {
                elapsed += World.DeltaTime;
                t = elapsed / timeToScale;
                o.LocalScale = WorldPoint.Lerp(o.LocalScale, target, t);
                if (Reached(o.LocalScale, target)) break;
                yield return null;
            }
            while (true)
            {
                yield return null;
                if (Gm.isCardMoving) continue;
                o.LocalScale = WorldPoint.Lerp(o.LocalScale, normal, t);
                if (Reached(o.LocalScale, normal))
                {
                    o.LocalScale = normal;
                    break;
                }
            }
            yield return null;
        }
    }

    /// <summary>Ends every hint pulse and turning ring and gives every card in play its own size back.</summary>
    public void StopAllMovingRoutine()
    {
        isStopRotateRoutines = true;
        foreach (var t in pulseTokens) t.Stopped = true;
        pulseTokens.Clear();
        movingRoutineList.Clear();
        if (BoardManager.ins == null) return;
        foreach (var c in Bm.cardBoardList)
        {
            Card.SetShown(c.tileTouchEffectSprite, false);
            Card.SetShown(c.tileAutoEffectSprite, false);
            c.Owner.LocalScale = c.originalScale;
            c.isMatchable = false;
        }
    }
}
