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
        // Stars and chain.
        Effect.GainStar => GainStarBranch(card),
        Effect.GainStarAndVanishRandomCard => GainStarAndVanishRandomCardBranch(card),
        Effect.ChangeDraw => ChangeDrawBranch(card),
        Effect.GainStarInTheCenter => GainStarInTheCenterBranch(card),
        Effect.GainStarEqualToChain => GainStarEqualToChainBranch(card),
        Effect.SetChain => SetChainBranch(card),
        Effect.GainAdditionalChain => GainAdditionalChainBranch(card),
        Effect.GainStarForeachVanish => GainStarForeachVanishBranch(card),
        Effect.GainStarAndShuffle => GainStarAndShuffleBranch(card),
        Effect.GainStarForeachCounter => GainStarPlainBranch(card),
        Effect.GainStarEqualToTotalMoves => GainStarPlainBranch(card),
        Effect.GainStarEqualToLevelAndDowngrade => GainStarEqualToLevelAndDowngradeBranch(card),
        Effect.ConnectChain => ConnectChainBranch(card),
        Effect.GainsStarWhenSurrounded => GainsStarWhenSurroundedBranch(card),
        Effect.GainStarEqualToEmptySpace => GainStarEqualToEmptySpaceBranch(card),
        Effect.GainStarWhenChain => GainStarWhenChainBranch(card),
        Effect.GainStarWhenStuck => GainStarWhenBranch(card, !card.isSlideCard),
        Effect.GainStarWhenTriggered => GainStarWhenBranch(card, card.isTriggered),
        Effect.GainStarWhenBoardFull => GainStarWhenBranch(card, Bm.cardBoardList.Count == Bm.allTileXyList.Count),
        // Growth.
        Effect.UpgradeTargetAround => UpgradeTargetAroundBranch(card),
        Effect.UpgradeCard => UpgradeCardRoutine(card, card.arg2),
        Effect.UpgradeRandomCard => UpgradeRandomCardBranch(card),
        Effect.UpgradeRandomAround => UpgradeRandomAroundBranch(card),
        Effect.UpgradeTargetAroundAndDownGradeSelf => UpgradeTargetAroundAndDownGradeSelfBranch(card),
        Effect.InitializeTargetCard => InitializeTargetCardBranch(card),
        Effect.StealLevelAround => StealLevelAroundBranch(card),
        Effect.DivideCardIntoTwo => DivideCardIntoTwoBranch(card),
        Effect.UpgradeLowerRandomAround => UpgradeLowerRandomAroundBranch(card),
        // Hunting and vanishing.
        Effect.HuntTargetAndGainStar => HuntTargetBranch(card, level => GainStarRoutine(card, card.arg2 * level)),
        Effect.VanishRandomAndGenerateRandom => VanishRandomAndGenerateRandomBranch(card),
        Effect.VanishRandomCard => VanishRandomCardBranch(card),
        Effect.VanishTargetAroundAndUpgradeSelf => HuntTargetBranch(card, level => UpgradeCardRoutine(card, level)),
        Effect.HuntTargetAndGainChain => HuntTargetBranch(card, level => GainAdditionalChainRoutine(card, level)),
        // Drawing, summoning and generating.
        Effect.DiscardRandomAndDraw => DiscardRandomAndDrawBranch(card),
        Effect.RandomGenerate => RandomGenerateBranch(card),
        Effect.ChangeDrawFromDiscard => ChangeDrawFromDiscardBranch(card),
        Effect.Draw => DrawBranch(card),
        Effect.GenerateAroundEmpty => GenerateAroundEmptyBranch(card),
        Effect.SummonDiscarded => SummonDiscardedBranch(card),
        Effect.GenerateTarget => GenerateTargetBranch(card),
        Effect.ChangeDrawIntoTarget => ChangeDrawIntoTargetBranch(card),
        Effect.SummonRandomVanished => SummonRandomVanishedBranch(card),
        // Discarding.
        Effect.DiscardRandomCard => DiscardRandomCardBranch(card),
        Effect.DiscardAllAround => DiscardAllAroundBranch(card),
        Effect.DiscardTarget => DiscardTargetBranch(card),
        Effect.DiscardRandomAround => DiscardRandomAroundBranch(card),
        Effect.DiscardTargetAround => DiscardTargetAroundBranch(card),
        Effect.DiscardRandomSameKindAround => DiscardRandomSameKindAroundBranch(card),
        Effect.DiscardTargetLane => DiscardTargetLaneBranch(card),
        Effect.DiscardTargetAllAround => DiscardTargetAllAroundBranch(card),
        // Reshaping the board and changing kinds.
        Effect.PutTargetToNextCard => PutTargetToNextCardBranch(card),
        Effect.SwitchTargetCard => SwitchTargetCardBranch(card),
        Effect.TransferCard => TransferCardBranch(card),
        Effect.SelfChange => SelfChangeRoutine(card),
        Effect.RandomizeBoard => RandomizeBoardAroundThisRoutine(card, card.arg1, Audio?.fartClip),
        Effect.SelfChangeIntoTarget => SelfChangeIntoTargetBranch(card),
        Effect.TransferNextCard => TransferNextCardBranch(card),
        Effect.SelfChangeAroundThis => SelfChangeAroundThisBranch(card),
        Effect.ChangeAround => ChangeAroundBranch(card),
        // Cleansing.
        Effect.CleanseRandomStatus => CleanseRandomRoutine(card, card.arg1, card.arg2),
        Effect.CleanseRandomStatusPassive => CleanseRandomRoutine(card, 4, 1),
        Effect.CleanseRandomStatusWhenChain => CleanseRandomStatusWhenChainBranch(card),
        _ => EnemyEffectBranch(card, effect),
    };

    /// <summary>Lets a test or a tool watch every play and put its own steps in place of an effect's
    /// (returning null keeps the effect's own).</summary>
    public Func<Card, Effect, IEnumerator<object?>?> EffectBranchHook = (_, _) => null;

    /// <summary>Whether the game knows the effect. A card with an effect value it does not know is never
    /// marked playable, so a tap on it only shows its explanation.</summary>
    public static bool IsKnownEffect(Effect effect) => Enum.IsDefined(effect);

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

    /// <summary>The player picks one card within <paramref name="range"/>, which <paramref name="act"/> acts
    /// on; with none in range the no-target exit, with none picked nothing.</summary>
    private IEnumerator<object?> PickOneInRange(Card card, int range, Func<Card, IEnumerator<object?>> act)
    {
        if (!InRange(card, range))
        {
            yield return NoTargetExit(card);
            yield break;
        }
        yield return Pick(card, 1);
        if (targetCardList.Count == 0) yield break;
        yield return act(targetCardList[0]);
    }

    /// <summary>One neighbour picked at random (above <paramref name="aboveLevel"/>), after the decision
    /// wait, is what <paramref name="act"/> acts on; with none the no-target exit.</summary>
    private IEnumerator<object?> RandomNeighbour(Card card, Func<Card, IEnumerator<object?>> act, int aboveLevel = 0)
    {
        TargetAllCardsAroundThis(card, 1);
        if (aboveLevel > 0) TargetMoreThanLvXCardInTargetList(aboveLevel);
        if (targetCardList.Count == 0)
        {
            yield return NoTargetExit(card);
            yield break;
        }
        yield return DecisionWait(card);
        TargetRandomCardsInTargetList(1);
        yield return act(targetCardList[0]);
    }

    /// <summary>The next card goes back into the pool, where it cannot be pressed.</summary>
    private void ReturnNextCardToPool()
    {
        var old = Mb.nextCard;
        if (old == null) return;
        if (old.circleCollider2D != null) old.circleCollider2D.Enabled = false;
        Mb.AddAndRefreshListCount(Bm.cardPoolList, old);
    }

    /// <summary>19 cards on the board: no cell is free.</summary>
    public static bool IsFullBoard => Bm.cardBoardList.Count >= Bm.allTileXyList.Count;

    // Effect routines the branches below use.

    /// <summary>Adds stars with a floating marker over the card, and lunges.</summary>
    public IEnumerator<object?> GainStarRoutine(Card card, int starGain)
    {
        card.StartScoreGain(starGain, 0, null, 0, WorldPoint.Zero);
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
}
