using Hexapaw.Engine;
using Hexapaw.Game.Board;
using Hexapaw.Game.Cards;
using Hexapaw.Game.Definitions;
using Hexapaw.Game.Movement;
using Hexapaw.Game.Services;

namespace Hexapaw.Game.Effects;

/// <summary>Statuses: the routines that put them on cards or take them off, and what each does to its card
/// after every move (the after-match tick) and when an epidemic is ripe.</summary>
public partial class PlayerManager
{
    private static AudioManager? Audio => AudioManager.ins;
    private static MovingBoard Mb => MovingBoard.ins!;

    /// <summary>The count at which an epidemic spreads and its card vanishes.</summary>
    public const int RipeEpidemicCount = 6;
    /// <summary>The burning count at which the card burns away.</summary>
    public const int BurnAwayCount = 3;

    // ---- The after-match tick ------------------------------------------------------------------------

    /// <summary>The status steps of one card's after-match tick, in their fixed order: windy, burning, fear,
    /// draw, drought, lightening, epidemic. Each is decided when its turn comes, after the earlier steps
    /// have run (a drought that re-applies the definition clears the statuses after it), and each runs on
    /// this runner and ends by making every card targetable again. The caller skips the rest once the card
    /// has left the board.</summary>
    public IEnumerable<IEnumerator<object?>> StatusTickSteps(Card card)
    {
        if (card.IsWindy) yield return Step(WindyStep(card));
        if (card.IsBurning) yield return Step(BurningStep(card));
        if (card.IsFear) yield return Step(FearStep(card));
        if (card.IsDraw) yield return Step(DrawStep(card));
        if (card.IsDrought) yield return Step(DroughtStep(card));
        if (card.IsLightening) yield return Step(LighteningStep(card));
        if (card.IsEpidemic && card.EpidemicCount < RipeEpidemicCount) yield return Step(EpidemicStep(card));
    }

    /// <summary>Whether <see cref="StatusTickSteps"/> has a step for the card as it stands.</summary>
    public static bool HasStatusTick(Card card) => card.IsWindy || card.IsBurning || card.IsFear || card.IsDraw || card.IsDrought
        || card.IsLightening || (card.IsEpidemic && card.EpidemicCount < RipeEpidemicCount);

    private IEnumerator<object?> Step(IEnumerator<object?> step)
    {
        yield return StartRoutine(step);
        ResetTargetable();
    }

    /// <summary>The wind blows one neighbour, picked at random, into the discard pile; with no neighbour the
    /// card still lunges with the wind's sound.</summary>
    private IEnumerator<object?> WindyStep(Card card)
    {
        PlayLog.ins?.Tick(card, CardData.CardStatus.Windy);
        TargetAllCardsAroundThis(card, 1);
        TargetRandomCardsInTargetList(1);
        yield return DiscardTargetCardListRoutine(card, Audio?.windyClip);
    }

    /// <summary>The fire grows one count a move and burns the card away at the third.</summary>
    private IEnumerator<object?> BurningStep(Card card)
    {
        if (card.BurningCount < BurnAwayCount)
        {
            card.BurningCount++;
            PlayLog.ins?.Tick(card, CardData.CardStatus.Burning, card.BurningCount);
            yield return Mb.AppearRoutine(card, Audio?.getBurningStatusClip, 2, 0);
            yield break;
        }
        if (card.BurningCount != BurnAwayCount) yield break;
        PlayLog.ins?.BurnedAway(card);
        yield return PlayEffectRoutine(card, null, 0.5f, Audio?.burningClip, 1);
        yield return SelfVanishRoutine(card, null);
    }

    /// <summary>Fear costs a star a move (never below none).</summary>
    private IEnumerator<object?> FearStep(Card card)
    {
        PlayLog.ins?.Tick(card, CardData.CardStatus.Fear);
        Bm.DarkenAllAroundTarget(card);
        card.StartScoreGain(-1, 0, null, 0, WorldPoint.Zero);
        yield return PlayEffectRoutine(card, null, 0.5f, Audio?.fearClip, 1);
    }

    /// <summary>One card is drawn from the pool onto the board.</summary>
    private IEnumerator<object?> DrawStep(Card card)
    {
        PlayLog.ins?.Tick(card, CardData.CardStatus.Draw);
        Bm.DarkenAllAroundTarget(card);
        yield return DrawNextCardRandomLocation(card, 1);
    }

    /// <summary>The card loses a growth level.</summary>
    private IEnumerator<object?> DroughtStep(Card card)
    {
        PlayLog.ins?.Tick(card, CardData.CardStatus.Drought);
        Bm.DarkenAllAroundTarget(card);
        yield return UpgradeCardRoutine(card, -1);
    }

    /// <summary>The cards around are shuffled among the cells around, without waiting for the player.</summary>
    private IEnumerator<object?> LighteningStep(Card card)
    {
        var gm = Gm;
        PlayLog.ins?.Tick(card, CardData.CardStatus.Lightening);
        gm.isSkipWait = true;
        DarkenAllBoardTile(Bm.boardTileCardList);
        yield return RandomizeBoardAroundThisRoutine(card, 1, Audio?.lighteningClip);
        gm.isSkipWait = false;
    }

    /// <summary>The sickness ripens one count a move.</summary>
    private IEnumerator<object?> EpidemicStep(Card card)
    {
        Bm.DarkenAllAroundTarget(card);
        card.EpidemicCount++;
        PlayLog.ins?.Tick(card, CardData.CardStatus.Epidemic, card.EpidemicCount);
        yield return Mb.AppearRoutine(card, Audio?.epidemicClip, 2, 0);
    }

    // ---- Putting statuses on cards ---------------------------------------------------------------------

    /// <summary>The shared form of the make-target routines: the card lunges at its target, the target swells
    /// with the status's sound, then carries the status.</summary>
    private IEnumerator<object?> MakeTargetCardStatusRoutine(Card card, Card targetCard, AudioClip? clip, Action<Card> set)
    {
        StartRoutine(PlayEffectRoutine(card, targetCard, 0.45f, null, 0));
        yield return Mb.AppearRoutine(targetCard, clip, 2, 0);
        set(targetCard);
    }

    public IEnumerator<object?> MakeTargetCardBurning(Card card, Card targetCard) =>
        MakeTargetCardStatusRoutine(card, targetCard, Audio?.getBurningStatusClip, t => t.IsBurning = true);

    public IEnumerator<object?> MakeTargetCardFreezing(Card card, Card targetCard) =>
        MakeTargetCardStatusRoutine(card, targetCard, Audio?.getFreezingStatusClip, t => t.IsFreezing = true);

    public IEnumerator<object?> MakeTargetCardDrownRoutine(Card card, Card targetCard) =>
        MakeTargetCardStatusRoutine(card, targetCard, Audio?.getDrownStatusClip, t => t.IsDrown = true);

    public IEnumerator<object?> MakeTargetCardWindyRoutine(Card card, Card targetCard) =>
        MakeTargetCardStatusRoutine(card, targetCard, Audio?.getWindyStatusClip, t => t.IsWindy = true);

    public IEnumerator<object?> MakeTargetCardFearRoutine(Card card, Card targetCard) =>
        MakeTargetCardStatusRoutine(card, targetCard, Audio?.getFearStatusClip, t => t.IsFear = true);

    public IEnumerator<object?> MakeTargetCardEpidemicRoutine(Card card, Card targetCard) =>
        MakeTargetCardStatusRoutine(card, targetCard, Audio?.getEpidemicStatusClip, t => t.IsEpidemic = true);

    public IEnumerator<object?> MakeTargetCardDrawRoutine(Card card, Card targetCard) =>
        MakeTargetCardStatusRoutine(card, targetCard, Audio?.getDrawStatusClip, t => t.IsDraw = true);

    public IEnumerator<object?> MakeTargetCardDroughtRoutine(Card card, Card targetCard) =>
        MakeTargetCardStatusRoutine(card, targetCard, Audio?.getDroughtStatusClip, t => t.IsDrought = true);

    public IEnumerator<object?> MakeTargetCardLighteningRoutine(Card card, Card targetCard) =>
        MakeTargetCardStatusRoutine(card, targetCard, Audio?.getLighteningStatusClip, t => t.IsLightening = true);

    /// <summary>Draws a new next card and hides what it is; without a card to draw nothing happens.</summary>
    public IEnumerator<object?> MakeTargetCardInvisible()
    {
        var mb = Mb;
        mb.ShowNextCard();
        var next = mb.nextCard;
        if (next == null) yield break;
        next.IsInvisible = true;
        yield return mb.AppearRoutine(next, Audio?.getInvisibleStatusClip, 2, 0);
    }

    /// <summary>Vines hold the card in its cell.</summary>
    public IEnumerator<object?> CreeperCardRoutine(Card card)
    {
        yield return Mb.AppearRoutine(card, Audio?.getCreeperStatusClip, 2, 0);
        card.IsCreeper = true;
    }

    /// <summary>A ripe epidemic infects up to <paramref name="num"/> status-free neighbours, then its card
    /// vanishes, also when no neighbour could be infected.</summary>
    public IEnumerator<object?> SpreadGermsRoutine(Card card, int num)
    {
        // Only status-free neighbours, without the next card that the shared rule falls back on: a sickness
        // that finds no one around dies with its card.
        TargetAllCardsAroundThis(card, 1);
        targetCardList.RemoveAll(c => c.isInStatus);
        TargetNonEpidemicCardInTargetList();
        TargetRandomCardsInTargetList(num);
        var targets = targetCardList.ToList();
        yield return Flourish(card);
        foreach (var target in targets)
        {
            if (!target.IsEpidemic) target.IsEpidemic = true;
            StartRoutine(PlayEffectRoutine(card, target, 0.49f, Audio?.getEpidemicStatusClip, 1));
            yield return Mb.AppearRoutine(target, null, 2, 0);
        }
        yield return card.StartRoutine(card.VanishCardRoutine(Audio?.vanishedByEpidemicClip));
    }

    /// <summary>Takes every status off up to <paramref name="num"/> cards, picked at random among the cards
    /// with a status within <paramref name="aroundCount"/> of the card.</summary>
    public IEnumerator<object?> CleanseRandomRoutine(Card card, int aroundCount, int num)
    {
        TargetAllCardsAroundThis(card, aroundCount);
        TargetStatusCardInTargetList();
        if (targetCardList.Count == 0)
        {
            if (card.cardData?.playType == CardData.PlayType.OneTime) yield return NoTargetExit(card);
            yield break;
        }
        yield return DecisionWait(card);
        TargetRandomCardsInTargetList(num);
        var targets = targetCardList.ToList();
        foreach (var t in targets) Card.SetShown(t.cleanseAbilitySprite, true);
        yield return Flourish(card);
        foreach (var t in targets)
        {
            Audio?.PlayEffectAudioSource(Audio.cleanseClip);
            var lunge = StartRoutine(PlayEffectRoutine(card, t, 0.45f, null, 0));
            yield return Mb.AppearRoutine(t, null, 2, 0);
            Card.SetShown(t.cleanseAbilitySprite, false);
            t.ResetStatus();
            ReportCleanse();
            // The lunge outlasts the pulse: the card must be home before the play ends and the board may slide.
            if (!lunge.IsDone) yield return lunge;
        }
    }

    /// <summary>A cleanse reaches the mission goals ("Total", "Cleanse") once they exist.</summary>
    partial void ReportCleanse();
}
