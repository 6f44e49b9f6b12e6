using Hexapaw.Engine;
using Hexapaw.Game.Cards;
using Hexapaw.Game.Movement;
using Hexapaw.Game.Services;

namespace Hexapaw.Game.Effects;

/// <summary>The routines that show what happens: a pulsing number, a card shrinking away, a lunge at a
/// target, and the blinking finger hints.</summary>
public partial class PlayerManager
{
    private const float Near = 0.01f;
    private static readonly WorldPoint Big = new(1.5f, 1.5f, 1);

    /// <summary>Writes the new value into the label (0 as empty text) and pulses it; then runs the
    /// clear-game check, so any change of a counter can end a mission.</summary>
    public IEnumerator<object?> AnimateTextValueRoutine(int original, Label varText, float timeToChange)
    {
        var gm = Gm;
        gm.isRoutineFinish = false;
        float elapsed = 0, t = 0;
        varText.Text = original == 0 ? "" : original.ToString();
        var o = varText.Owner;
        while (!o.IsDestroyed)
        {
            elapsed += World.DeltaTime;
            t = elapsed / timeToChange;
            o.LocalScale = WorldPoint.Lerp(o.LocalScale, Big, t);
            if (WorldPoint.Distance(o.LocalScale, Big) < Near) break;
            yield return null;
        }
        while (!o.IsDestroyed)
        {
            yield return null;
            o.LocalScale = WorldPoint.Lerp(o.LocalScale, WorldPoint.One, t);
            if (WorldPoint.Distance(o.LocalScale, WorldPoint.One) < Near)
            {
                o.LocalScale = WorldPoint.One;
                break;
            }
        }
        if (MovingBoard.ins != null) yield return StartRoutine(MovingBoard.ins.CheckClearGameRoutine());
        gm.isRoutineFinish = true;
        yield return null;
    }

    public IEnumerator<object?> AnimateVanishCardRoutine(SceneObject uiImage, float timeToChange)
    {
        var gm = Gm;
        gm.isRoutineFinish = false;
        var s = uiImage.LocalScale;
        var target = new WorldPoint(0, 0, s.z);
        float elapsed = 0;
        while (!uiImage.IsDestroyed)
        {
            elapsed += World.DeltaTime;
            uiImage.LocalScale = WorldPoint.Lerp(uiImage.LocalScale, target, elapsed / timeToChange);
            if (WorldPoint.Distance(uiImage.LocalScale, target) < Near)
            {
                uiImage.LocalScale = target;
                gm.isRoutineFinish = true;
                yield return null;
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>The lunge: the card moves at its target (or rises half a unit) and comes back.</summary>
    public IEnumerator<object?> PlayEffectRoutine(Card card, Card? targetCard, float playEffectSpeed, AudioClip? effectClip, int audioSwithOn)
    {
        var target = targetCard?.Owner.Position;
        yield return Lunge(card, target, playEffectSpeed, effectClip, audioSwithOn);
    }

    public IEnumerator<object?> PlayEffectToObjectRoutine(Card card, SceneObject targetObj, float playEffectSpeed, AudioClip? effectClip, int audioSwithOn)
    {
        yield return Lunge(card, Bm.ScenePointOf(targetObj), playEffectSpeed, effectClip, audioSwithOn);
        if (MovingBoard.ins != null) yield return MovingBoard.ins.routineFinish;
    }

    /// <summary>The lunges in progress. Effects start a lunge at each target without waiting for it; a
    /// lunge that stops updating (its routine stopped) no longer counts.</summary>
    private readonly List<LungeMark> lunges = new();

    private sealed class LungeMark
    {
        public long frame;
        public bool done;
    }

    /// <summary>Whether some card is still out on a lunge.</summary>
    public bool IsAnyCardLunging
    {
        get
        {
            long now = World.FrameCount;
            lunges.RemoveAll(m => m.done || m.frame < now - 1);
            return lunges.Count > 0;
        }
    }

    private IEnumerator<object?> Lunge(Card card, WorldPoint? targetPoint, float speed, AudioClip? effectClip, int audioSwithOn)
    {
        var mark = new LungeMark { frame = World.FrameCount };
        lunges.Add(mark);
        foreach (var step in LungeSteps(card, targetPoint, speed, effectClip, audioSwithOn))
        {
            mark.frame = World.FrameCount;
            yield return step;
        }
        mark.done = true;
    }

    private IEnumerable<object?> LungeSteps(Card card, WorldPoint? targetPoint, float speed, AudioClip? effectClip, int audioSwithOn)
    {
        Card.SetShown(card.grayEffectSprite, false);
        if (audioSwithOn == 1) AudioManager.ins?.PlayEffectAudioSource(effectClip ?? AudioManager.ins.basicAbilityClip);
        card.DarkenBoardTile(card, Bm.boardTileCardList);
        var o = card.Owner;
        var start = o.Position;
        // A card on the board always comes back to its cell: an effect may start a second lunge of the same
        // card while the first is still out, and that one must not take the half-way point for home.
        var bm = Bm;
        if (bm.cardBoardDic.TryGetValue(card, out var cell) && bm.allTilePositionDic.TryGetValue(cell, out var cellPoint))
            start = cellPoint with { z = start.z };
        var target = targetPoint ?? new WorldPoint(start.x, start.y + 0.5f, start.z);
        // Out on its lunge the card is drawn over the cards it reaches.
        target = target with { z = start.z - MovingBoard.FlightLift };
        if (speed == 0) speed = MovingBoard.ins?.playEffectSpeed ?? 0.3f;
        float elapsed = 0, t = 0;
        while (!o.IsDestroyed)
        {
            elapsed += World.DeltaTime;
            // Held at 1 past the end: a long frame (or a fast animation speed) must not wrap the curve round.
            t = MathF.Sin(MathF.Min(elapsed / speed, 1f) * Easing.Pi / 2f);
            o.Position = WorldPoint.Lerp(o.Position, target, t);
            if (WorldPoint.Distance(o.Position, target) < Near) break;
            yield return null;
        }
        t = 1f - MathF.Cos(t * Easing.Pi / 2f);
        while (!o.IsDestroyed)
        {
            yield return null;
            o.Position = WorldPoint.Lerp(o.Position, start, t);
            if (WorldPoint.Distance(o.Position, start) < Near)
            {
                o.Position = start;
                break;
            }
        }
    }

    /// <summary>The decision wait, then the upward flourish with the basic ability sound.</summary>
    public IEnumerator<object?> WaitAndPlayEffectRoutine(Card card, string stringText)
    {
        yield return WaitForDecisionRoutine(card, stringText);
        yield return Flourish(card);
    }

    public IEnumerator<object?> FadeOutCardTouchFingerRoutine(Card card, float lerptime)
    {
        var finger = card.touchScreenFingerSprite;
        Card.SetShown(finger, true);
        yield return Blink(finger, lerptime, () => !Gm.isCardPlaying);
        Card.SetShown(finger, false);
    }

    public IEnumerator<object?> FadeOutTargetPanelTouchFingerRoutine(float lerptime)
    {
        var finger = Bm.TargetFingerSprite;
        Card.SetShown(finger, true);
        yield return Blink(finger, lerptime, () => Gm.isOkToPlayFinish);
        Card.SetShown(finger, false);
    }

    private IEnumerator<object?> Blink(SceneObject? finger, float lerptime, Func<bool> stop)
    {
        float elapsed = 0;
        while (true)
        {
            if (stop() || finger == null || finger.IsDestroyed) yield break;
            elapsed += World.DeltaTime;
            float alpha = Math.Clamp(1f - elapsed / lerptime, 0f, 1f);
            if (alpha < 0.01f)
            {
                alpha = 1f;
                elapsed = 0;
            }
            finger.Color = Rgba8.White.WithAlpha(alpha);
            yield return null;
        }
    }
}
