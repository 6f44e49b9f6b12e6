using Hexapaw.Game.Cards;
using Hexapaw.Game.Definitions;

namespace Hexapaw.Game.Effects;

/// <summary>The effects that raise or lower growth levels, and the recharge.</summary>
public partial class PlayerManager
{
    private static bool OnBoard(Card card) => Bm.cardBoardList.Contains(card);

    private IEnumerator<object?> UpgradeTargetAroundBranch(Card card)
    {
        if (!InRange(card, card.arg1))
        {
            yield return NoTargetExit(card);
            yield break;
        }
        yield return Pick(card, 1);
        yield return UpgradeTargetCardListRoutine(card, card.arg2);
    }

    private IEnumerator<object?> UpgradeRandomCardBranch(Card card)
    {
        yield return DecisionWait(card);
        yield return UpgradeRandomCardRoutine(card, card.arg1, card.arg2);
    }

    private IEnumerator<object?> UpgradeRandomAroundBranch(Card card)
    {
        TargetAllCardsAroundThis(card, 1);
        yield return DecisionWait(card);
        TargetRandomCardsInTargetList(card.arg1);
        yield return Flourish(card);
        yield return UpgradeTargetCardListRoutine(card, card.arg2);
    }

    /// <summary>A neighbour of another kind, below 16, grows; the card pays for it with its own levels.</summary>
    private IEnumerator<object?> UpgradeTargetAroundAndDownGradeSelfBranch(Card card)
    {
        if (card.GrowthLevel < 2) yield break;
        FilterTargetableByAround(card, 1);
        var ownKind = card.cardData?.cardID;
        foreach (var c in Bm.cardBoardList)
        {
            if (c.GrowthLevel >= 16 || c != card && c.cardID == ownKind) c.IsTargetable = false;
        }
        ListTargetableCard(card);
        if (targetableCardList.Count == 0)
        {
            yield return NoTargetExit(card);
            yield break;
        }
        yield return Pick(card, 1);
        yield return Flourish(card);
        foreach (var target in targetCardList.ToArray())
        {
            if (!OnBoard(target)) continue;
            StartRoutine(PlayEffectRoutine(card, target, 0.45f, null, 0));
            yield return UpgradeCardRoutine(target, card.arg1);
        }
        yield return UpgradeCardRoutine(card, -card.arg2);
    }

    private IEnumerator<object?> InitializeTargetCardBranch(Card card)
    {
        FilterTargetableByAround(card, card.arg1);
        FilterTargetableByMinimumLevel(card, 2);
        ListTargetableCard(card);
        if (targetableCardList.Count == 0)
        {
            yield return NoTargetExit(card);
            yield break;
        }
        yield return RechargeTargetCardRoutine(card, card.arg2);
    }

    /// <summary>A random neighbour above level 1 loses levels, which the card gains.</summary>
    private IEnumerator<object?> StealLevelAroundBranch(Card card) => RandomNeighbour(card, target => StealLevelRoutine(card, target), aboveLevel: 1);

    private IEnumerator<object?> StealLevelRoutine(Card card, Card target)
    {
        yield return Flourish(card);
        if (OnBoard(target))
        {
            StartRoutine(PlayEffectRoutine(card, target, 0.45f, null, 0));
            yield return UpgradeCardRoutine(target, -card.arg1);
        }
        yield return UpgradeCardRoutine(card, card.arg2);
    }

    /// <summary>The card drops to level A and a random deck card of that level appears beside it.</summary>
    private IEnumerator<object?> DivideCardIntoTwoBranch(Card card)
    {
        if (IsFullBoard)
        {
            yield return NoCellExit(card);
            yield break;
        }
        yield return DecisionWait(card);
        // Taken before the level changes, which recomputes the parameters.
        int level = card.arg1;
        yield return Flourish(card);
        yield return UpgradeCardRoutine(card, level - card.GrowthLevel);
        yield return RandomGenerateRoutine(card, 1, level);
    }

    /// <summary>Of the card and a random neighbour, the lower one grows.</summary>
    private IEnumerator<object?> UpgradeLowerRandomAroundBranch(Card card) => RandomNeighbour(card, target => UpgradeLowerRoutine(card, target));

    private IEnumerator<object?> UpgradeLowerRoutine(Card card, Card target)
    {
        yield return Flourish(card);
        if (card.GrowthLevel < target.GrowthLevel)
        {
            StartRoutine(PlayEffectRoutine(target, card, 0.45f, null, 0));
            yield return UpgradeCardRoutine(card, card.arg1);
        }
        else if (target.GrowthLevel < card.GrowthLevel)
        {
            StartRoutine(PlayEffectRoutine(card, target, 0.45f, null, 0));
            yield return UpgradeCardRoutine(target, card.arg1);
        }
    }

    // Growth routines.

    /// <summary>Every card of the target list gains levels, one after another; the list is read afresh on
    /// every turn, as a passive card that overflows plays in between.</summary>
    public IEnumerator<object?> UpgradeTargetCardListRoutine(Card card, int upgradeCount)
    {
        yield return Flourish(card);
        for (int i = 0; i < targetCardList.Count; i++)
        {
            var target = targetCardList[i];
            if (!OnBoard(target)) continue;
            StartRoutine(PlayEffectRoutine(card, target, 0.45f, null, 0));
            yield return UpgradeCardRoutine(target, upgradeCount);
        }
    }

    /// <summary>Up to <paramref name="num"/> random other cards below level 16 gain levels.</summary>
    public IEnumerator<object?> UpgradeRandomCardRoutine(Card card, int num, int upgradeCount)
    {
        TargetAllCardsOnBoard(card);
        TargetMoreThanLvXCardInTargetList(0);
        TargetLessThanLvXCardInTargetList(16);
        TargetRandomCardsInTargetList(num);
        yield return UpgradeTargetCardListRoutine(card, upgradeCount);
    }

    /// <summary>The player's chosen cards are restored: a used one-time card can be played again, a passive
    /// card plays at once; other cards are left as they are.</summary>
    public IEnumerator<object?> RechargeTargetCardRoutine(Card card, int targetNum)
    {
        yield return TargetCardRoutine(card, targetNum);
        // A passive card's play ends by clearing the shared list, so keep the choice.
        var chosen = targetCardList.ToList();
        foreach (var t in chosen) Card.SetShown(t.rechargeAbilitySprite, true);
        yield return Flourish(card);
        foreach (var t in chosen)
        {
            switch (t.cardData?.playType)
            {
                case CardData.PlayType.OneTime when OnBoard(t):
                    t.IsPlayable = true;
                    StartRoutine(PlayEffectRoutine(card, t, 0.49f, null, 1));
                    yield return Mb.AppearRoutine(t, null, 2, 0);
                    break;
                case CardData.PlayType.Passive when OnBoard(t):
                    StartRoutine(PlayEffectRoutine(card, t, 0.49f, null, 1));
                    yield return PlayCardRoutine(t);
                    break;
            }
            Card.SetShown(t.rechargeAbilitySprite, false);
        }
    }
}
