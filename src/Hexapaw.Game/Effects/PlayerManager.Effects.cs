using Hexapaw.Engine;
using Hexapaw.Game.Board;
using Hexapaw.Game.Cards;
using Hexapaw.Game.Definitions;
using Hexapaw.Game.Movement;
using Hexapaw.Game.Services;
using Effect = Hexapaw.Game.Definitions.CardData.CardEffect;

namespace Hexapaw.Game.Effects;

/// <summary>The branches of the card effects and the steps they share: the decision wait, the flourish,
/// the exits for a missing target or cell, the range test and the player's pick.</summary>
public partial class PlayerManager
{
    /// <summary>The steps of one effect, or null for an effect with none (<c>None</c>, values without a
    /// branch), which goes straight to the after-play handling.</summary>
    private IEnumerator<object?>? EffectBranch(Card card, Effect effect) => EffectBranchHook(card, effect) ?? effect switch
    {
        Effect.GainStar => GainStarBranch(card),
        Effect.HuntTargetAndGainStar => HuntTargetAndGainStarBranch(card),
        Effect.GainStarInTheCenter => GainStarInTheCenterBranch(card),
        _ => null,
    };

    /// <summary>Lets a test or a tool watch every play and put its own steps in place of an effect's
    /// (returning null keeps the effect's own).</summary>
    public Func<Card, Effect, IEnumerator<object?>?> EffectBranchHook = (_, _) => null;

    /// <summary>Whether playing an effect does anything yet. A card whose effect is not built is never marked
    /// playable, so a tap on it only shows its explanation. Extend this with every branch added above.</summary>
    public static bool IsEffectBuilt(Effect effect) => effect switch
    {
        Effect.None => true,
        Effect.GainStar or Effect.HuntTargetAndGainStar or Effect.GainStarInTheCenter => true,
        _ => false,
    };

    // Shared steps.

    /// <summary>The decision wait: in beginner mode a one-time card's explanation and the go-ahead.</summary>
    public IEnumerator<object?> DecisionWait(Card card) => WaitForDecisionRoutine(card, DecisionAuto);

    /// <summary>The decision wait, then the flourish.</summary>
    public IEnumerator<object?> DecisionWaitWithFlourish(Card card) => WaitAndPlayEffectRoutine(card, DecisionAuto);

    /// <summary>The card's play flourish.</summary>
    public IEnumerator<object?> Flourish(Card card) => PlayEffectRoutine(card, null, 0.5f, null, 1);

    /// <summary>"noTargetAvailable" (beginner mode, one-time card), then the flourish; the branch ends after it.</summary>
    public IEnumerator<object?> NoTargetExit(Card card) => WaitAndPlayEffectRoutine(card, DecisionNoTarget);

    /// <summary>"noTileAvailable" (beginner mode, one-time card), then the flourish; the branch ends after it.</summary>
    public IEnumerator<object?> NoCellExit(Card card) => WaitAndPlayEffectRoutine(card, DecisionNoTile);

    /// <summary>Lists the cards within <paramref name="range"/> that the player may choose; false when there is none.</summary>
    public bool InRange(Card card, int range)
    {
        FilterTargetableByAround(card, range);
        ListTargetableCard(card);
        return targetableCardList.Count > 0;
    }

    /// <summary>The player picks <paramref name="n"/> cards; afterwards <see cref="targetCardList"/> holds them in order.</summary>
    public IEnumerator<object?> Pick(Card card, int n) => TargetCardRoutine(card, n);

    /// <summary>19 cards on the board: no cell is free.</summary>
    public static bool IsFullBoard => Bm.cardBoardList.Count >= Bm.allTileXyList.Count;

    // Effect routines the branches below use.

    /// <summary>Adds stars with a floating marker over the card, and lunges.</summary>
    public IEnumerator<object?> GainStarRoutine(Card card, int starGain)
    {
        card.StartRoutine(card.ScoreGainRoutine(card, starGain, 0, null, 0, WorldPoint.Zero));
        yield return PlayEffectRoutine(card, null, 0.5f, null, 0);
    }

    /// <summary>The card takes the target's cell; the target vanishes.</summary>
    public IEnumerator<object?> HuntCardRoutine(Card card, Card targetCard)
    {
        var mb = MovingBoard.ins!;
        Card.SetShown(targetCard.huntAbilitySprite, true);
        yield return Flourish(card);
        AudioManager.ins?.PlayEffectAudioSource(AudioManager.ins.huntClip);
        mb.SlideCount = 1;
        yield return mb.SlideCardRoutine(card, targetCard.xyIndex, mb.huntSpeed, 1);
        yield return targetCard.VanishCardRoutine(null);
    }

    // Branches.

    private IEnumerator<object?> GainStarBranch(Card card)
    {
        yield return DecisionWait(card);
        yield return GainStarRoutine(card, card.arg1);
    }

    private IEnumerator<object?> HuntTargetAndGainStarBranch(Card card)
    {
        if (!InRange(card, card.arg1))
        {
            yield return NoTargetExit(card);
            yield break;
        }
        yield return Pick(card, 1);
        foreach (var target in targetCardList.ToArray())
        {
            int level = target.GrowthLevel;
            yield return HuntCardRoutine(card, target);
            yield return GainStarRoutine(card, card.arg2 * level);
        }
    }

    private IEnumerator<object?> GainStarInTheCenterBranch(Card card)
    {
        if (card.xyIndex != new GridIndex(0, 0)) yield break;
        yield return GainStarRoutine(card, card.arg1);
    }
}
