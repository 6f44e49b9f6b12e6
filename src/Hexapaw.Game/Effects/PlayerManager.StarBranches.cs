using Hexapaw.Engine;
using Hexapaw.Game.Board;
using Hexapaw.Game.Cards;
using Hexapaw.Game.Movement;

namespace Hexapaw.Game.Effects;

/// <summary>The effects that pay stars or change the chain.</summary>
public partial class PlayerManager
{
    private IEnumerator<object?> GainStarBranch(Card card)
    {
        yield return DecisionWait(card);
        yield return GainStarRoutine(card, card.arg1);
    }

    /// <summary>The effects whose pay is simply their first parameter.</summary>
    private IEnumerator<object?> GainStarPlainBranch(Card card) => GainStarBranch(card);

    /// <summary>Stars only when a condition holds; otherwise the play ends without a word.</summary>
    private IEnumerator<object?> GainStarWhenBranch(Card card, bool condition)
    {
        if (!condition) yield break;
        yield return GainStarBranch(card);
    }

    private IEnumerator<object?> GainStarInTheCenterBranch(Card card)
    {
        if (card.xyIndex != new GridIndex(0, 0)) yield break;
        yield return GainStarRoutine(card, card.arg1);
    }

    private IEnumerator<object?> GainStarAndVanishRandomCardBranch(Card card)
    {
        yield return DecisionWait(card);
        yield return GainStarRoutine(card, card.arg1);
        yield return VanishRandomCardRoutine(card, card.arg2);
    }

    private IEnumerator<object?> ChangeDrawBranch(Card card)
    {
        yield return DecisionWait(card);
        yield return ChangeDrawRoutine(card);
    }

    /// <summary>The chain is cashed in: its stars fly from the chain counter, which drops to nothing.</summary>
    private IEnumerator<object?> GainStarEqualToChainBranch(Card card)
    {
        var bm = Bm;
        yield return DecisionWaitWithFlourish(card);
        card.StartScoreGain(card.arg1 * bm.Chain, 0, bm.ChainUI, 0, WorldPoint.Zero);
        var chainUi = bm.ChainUI;
        bm.Chain = 0;
        if (chainUi != null) yield return PlayEffectToObjectRoutine(card, chainUi, 0.5f, null, 0);
    }

    private IEnumerator<object?> SetChainBranch(Card card)
    {
        yield return DecisionWait(card);
        yield return SetChainRoutine(card, card.arg1);
    }

    private IEnumerator<object?> GainAdditionalChainBranch(Card card)
    {
        yield return DecisionWait(card);
        yield return GainAdditionalChainRoutine(card, card.arg1);
    }

    /// <summary>Stars for every vanished card, which is then gone for good.</summary>
    private IEnumerator<object?> GainStarForeachVanishBranch(Card card)
    {
        var bm = Bm;
        yield return DecisionWait(card);
        yield return GainStarRoutine(card, card.arg1 * bm.vanishedCardList.Count);
        foreach (var gone in bm.vanishedCardList) gone.Owner.Destroy();
        bm.vanishedCardList.Clear();
    }

    /// <summary>Stars for every card of the discard pile, which is then shuffled back into the card pool.</summary>
    private IEnumerator<object?> GainStarAndShuffleBranch(Card card)
    {
        var bm = Bm;
        yield return DecisionWaitWithFlourish(card);
        var pile = bm.discardPileTile;
        card.StartScoreGain(card.arg1 * bm.discardPoolCardList.Count, 0, pile?.Owner, 0.25f, WorldPoint.Zero);
        yield return PlayEffectRoutine(card, pile, 0.5f, null, 1);
        yield return Mb.MoveDiscardToCardPoolRoutine();
    }

    private IEnumerator<object?> GainStarEqualToLevelAndDowngradeBranch(Card card)
    {
        yield return DecisionWait(card);
        yield return GainStarRoutine(card, card.GrowthLevel);
        yield return UpgradeCardRoutine(card, -card.arg1);
    }

    /// <summary>For the next moves a move without a merge does not break the chain.</summary>
    private IEnumerator<object?> ConnectChainBranch(Card card)
    {
        var bm = Bm;
        yield return DecisionWaitWithFlourish(card);
        bm.chainConnectCount = card.arg1;
    }

    private IEnumerator<object?> GainsStarWhenSurroundedBranch(Card card)
    {
        TargetAllCardsAroundThis(card, 1);
        if (targetCardList.Count < card.arg1) yield break;
        yield return GainStarRoutine(card, card.arg2);
    }

    /// <summary>The card visits every empty cell and leaves stars on each, then returns to its own.</summary>
    private IEnumerator<object?> GainStarEqualToEmptySpaceBranch(Card card)
    {
        var bm = Bm;
        var mb = Mb;
        bm.AddEmptyGridList();
        var empty = bm.boardTileEmptyGridList.ToList();
        if (empty.Count == 0)
        {
            yield return NoCellExit(card);
            yield break;
        }
        targetableTileList.Clear();
        foreach (var cell in empty)
        {
            var tile = FindTargetXyIndexTile(cell);
            if (tile == null) continue;
            targetableTileList.Add(tile);
            Card.SetShown(tile.tileAvailableEffectSprite, true);
            Card.SetTint(tile.tileAvailableEffectSprite, Gm.blue);
        }
        yield return DecisionWait(card);
        yield return Flourish(card);
        var home = card.Owner.Position;
        foreach (var cell in empty)
        {
            yield return mb.MoveCardRoutine(card, bm.allTilePositionDic[cell], 0.2f, 1);
            Card.SetShown(FindTargetXyIndexTile(cell)?.tileAvailableEffectSprite, false);
            card.StartScoreGain(card.arg1, 0, null, 0, WorldPoint.Zero);
        }
        yield return mb.MoveCardRoutine(card, home, 0.2f, 1);
    }

    private IEnumerator<object?> GainStarWhenChainBranch(Card card)
    {
        if (Bm.Chain < card.arg1) yield break;
        yield return DecisionWait(card);
        yield return GainStarRoutine(card, card.arg2);
    }

    private IEnumerator<object?> CleanseRandomStatusWhenChainBranch(Card card)
    {
        if (Bm.Chain < card.arg1) yield break;
        yield return CleanseRandomRoutine(card, 4, card.arg2);
    }

    // Chain routines.

    /// <summary>Adds to the chain; a chain that starts here shows its counter.</summary>
    public IEnumerator<object?> GainAdditionalChainRoutine(Card card, int chainCount)
    {
        var bm = Bm;
        yield return Flourish(card);
        bm.Chain += chainCount;
        if (bm.Chain == 1)
        {
            Audio?.PlayEffectAudioSource(Audio.chainUpClip);
            bm.ChainUI?.SetActive(true);
            if (bm.ChainUINumberText != null) StartRoutine(AnimateTextValueRoutine(1, bm.ChainUINumberText, 0.5f));
            // The chain's caption hops once; it stays on show, as it is part of the counter here.
            if (bm.ChainIconImage != null) StartRoutine(HopRoutine(bm.ChainIconImage, 0.2f, 0.5f));
        }
        if (bm.ChainUI != null) yield return PlayEffectToObjectRoutine(card, bm.ChainUI, 0.5f, null, 0);
    }

    /// <summary>Lifts an object by <paramref name="height"/> and sets it back, over <paramref name="time"/>.</summary>
    private IEnumerator<object?> HopRoutine(SceneObject obj, float height, float time)
    {
        var start = obj.LocalPosition;
        float elapsed = 0;
        while (elapsed < time && !obj.IsDestroyed)
        {
            elapsed += World.DeltaTime;
            obj.LocalPosition = start + new WorldPoint(0, height * MathF.Sin(MathF.Min(1f, elapsed / time) * Easing.Pi), 0);
            yield return null;
        }
        if (!obj.IsDestroyed) obj.LocalPosition = start;
    }

    public IEnumerator<object?> SetChainRoutine(Card card, int chainNum)
    {
        yield return Flourish(card);
        Bm.Chain = chainNum;
    }

    /// <summary>Stars, then the next card goes back into the pool and a new one is drawn (maybe the same).</summary>
    public IEnumerator<object?> ChangeDrawRoutine(Card card)
    {
        yield return GainStarRoutine(card, card.arg1);
        if (Bm.cardPoolList.Count > 0)
        {
            Mb.ShowNextCard();
            if (Mb.nextCard != null) yield return Mb.AppearRoutine(Mb.nextCard, Audio?.summonCardClip, 1.5f, 0);
        }
    }
}
