using Hexapaw.Engine;
using Hexapaw.Game.Board;
using Hexapaw.Game.Cards;
using Hexapaw.Game.Definitions;
using Hexapaw.Game.Enemy;
using Effect = Hexapaw.Game.Definitions.CardData.CardEffect;

namespace Hexapaw.Game.Effects;

/// <summary>The effects that enemy cards bring: a status on a random card, a hidden next card, a summoned
/// boulder and the boulder crumbling. Any card may carry them.</summary>
public partial class PlayerManager
{
    /// <summary>The branch of an environment effect, or null when the effect is not one of them.</summary>
    private IEnumerator<object?>? EnemyEffectBranch(Card card, Effect effect) => effect switch
    {
        Effect.MakeRandomCreeper => MakeRandomStatusBranch(card, Audio?.enemyCreeperClip, t => CreeperCardRoutine(t), flourishAlways: true),
        Effect.MakeRandomBurning => MakeRandomStatusBranch(card, Audio?.enemyBurningClip, t => MakeTargetCardBurning(card, t), flourishAlways: true),
        Effect.DarkenNextCard => DarkenNextCardBranch(card),
        Effect.MakeRandomWindy => MakeRandomStatusBranch(card, Audio?.enemyWindyClip, t => MakeTargetCardWindyRoutine(card, t)),
        Effect.MakeRandomDrown => MakeRandomStatusBranch(card, Audio?.enemyDrownClip, t => MakeTargetCardDrownRoutine(card, t)),
        Effect.MakeRandomFear => MakeRandomStatusBranch(card, Audio?.enemyFearClip, t => MakeTargetCardFearRoutine(card, t)),
        Effect.MakeRandomEpidemic => MakeRandomStatusBranch(card, Audio?.enemyEpidemicClip, t => MakeTargetCardEpidemicRoutine(card, t)),
        Effect.MakeRandomDraw => MakeRandomStatusBranch(card, Audio?.enemyDrawClip, t => MakeTargetCardDrawRoutine(card, t)),
        // Drought takes levels away, so only a card above level 1 can suffer it.
        Effect.MakeRandomDrought => MakeRandomStatusBranch(card, Audio?.enemyDroughtClip, t => MakeTargetCardDroughtRoutine(card, t), aboveLevel: 1),
        Effect.MakeRandomLightening => MakeRandomStatusBranch(card, Audio?.enemyLighteningClip, t => MakeTargetCardLighteningRoutine(card, t)),
        Effect.MakeRandomFreezing => MakeRandomStatusBranch(card, Audio?.enemyFreezingClip, t => MakeTargetCardFreezing(card, t)),
        Effect.SummonEnemyCard => SummonEnemyCardRoutine(card, 1, card.cardData?.stringVar ?? "", Audio?.enemyCanyonClip, Audio?.getCanyonStatusClip),
        Effect.SelfVanish => SelfVanishRoutine(card, Audio?.canyonClip),
        _ => null,
    };

    /// <summary>One random status-free card (the next card when every board card has one) gets the status.
    /// Vines and fire announce themselves even when no card is left to catch them; the others stay silent.</summary>
    private IEnumerator<object?> MakeRandomStatusBranch(Card card, AudioClip? enemyClip, Func<Card, IEnumerator<object?>> putStatus,
        bool flourishAlways = false, int aboveLevel = 0)
    {
        TargetAllCardsOnBoard(card);
        TargetNonStatusCardInTargetList();
        if (aboveLevel > 0) TargetMoreThanLvXCardInTargetList(aboveLevel);
        TargetRandomCardsInTargetList(1);
        var target = targetCardList.Count > 0 ? targetCardList[0] : null;
        if (target == null && !flourishAlways) yield break;
        yield return PlayEffectRoutine(card, null, 0.5f, enemyClip, 1);
        if (target != null) yield return putStatus(target);
    }

    private IEnumerator<object?> DarkenNextCardBranch(Card card)
    {
        yield return PlayEffectRoutine(card, null, 0.5f, Audio?.enemyInvisibleClip, 1);
        yield return MakeTargetCardInvisible();
    }

    /// <summary>Creates <paramref name="numCreated"/> enemy cards of one kind on random empty cells; on a full
    /// board they go into the draw pile instead.</summary>
    public IEnumerator<object?> SummonEnemyCardRoutine(Card card, int numCreated, string cardID, AudioClip? enemyAudioClip, AudioClip? audioClip)
    {
        var bm = Bm;
        var mb = Mb;
        yield return PlayEffectRoutine(card, null, 0.5f, enemyAudioClip, 1);
        for (int i = 0; i < numCreated; i++)
        {
            var definition = CardDataManager.ins?.enemyCardDataList.FirstOrDefault(d => d.cardID == cardID) ?? new CardData();
            if (IsFullBoard)
            {
                var from = EnemyManager.ins?.enemyCard?.Owner.Position ?? bm.cardPoolPosition;
                var pooled = bm.CreateNewCardInCardPool(definition, from, 1);
                Card.SetShown(pooled.spriteList, true);
                yield return mb.MoveCardRoutine(pooled, bm.cardPoolPosition, mb.moveSpeed, 1);
                Card.SetShown(pooled.spriteList, false);
                continue;
            }
            var cell = bm.RandomPosition();
            if (cell == GridIndex.NoFreeCell) continue;
            var summoned = bm.CreateNewCardInBoard(definition, cell, 1, CardData.CardStatus.None);
            StartRoutine(PlayEffectRoutine(card, summoned, 0.45f, audioClip, 1));
            yield return mb.AppearRoutine(summoned, null, 2, 0);
        }
    }
}
