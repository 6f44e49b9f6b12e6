using Hexapaw.Engine;
using Hexapaw.Game.Board;
using Hexapaw.Game.Cards;

namespace Hexapaw.Game.Effects;

/// <summary>The effects that move cards about, take the next card's place or change what a card is.</summary>
public partial class PlayerManager
{
    /// <summary>The chosen card leaves the board and becomes the next card; the old next card goes back into
    /// the pool.</summary>
    private IEnumerator<object?> PutTargetToNextCardBranch(Card card) => PickOneInRange(card, card.arg1, chosen => PutToNextCardRoutine(card, chosen));

    private IEnumerator<object?> PutToNextCardRoutine(Card card, Card chosen)
    {
        var bm = Bm;
        var mb = Mb;
        yield return Flourish(card);
        yield return mb.MoveCardRoutine(chosen, bm.cardPoolPosition, 0.2f, 1);
        bm.nextCardList.Clear();
        bm.cardBoardList.Remove(chosen);
        bm.cardBoardDic.Remove(chosen);
        chosen.IsInBoard = false;
        chosen.Owner.SetParent(bm.cardPoolTrans, keepWorldPosition: true);
        bm.nextCardList.Add(chosen);
        var old = mb.nextCard;
        ReturnNextCardToPool();
        if (old != null) Card.SetShown(old.spriteList, false);
        mb.nextCard = chosen;
        if (chosen.circleCollider2D != null) chosen.circleCollider2D.Enabled = true;
    }

    private IEnumerator<object?> SwitchTargetCardBranch(Card card)
    {
        if (!InRange(card, card.arg1) || targetableCardList.Count < 2)
        {
            yield return NoTargetExit(card);
            yield break;
        }
        yield return SwitchTargetCardRoutine(card);
    }

    private IEnumerator<object?> TransferCardBranch(Card card)
    {
        if (!InRange(card, card.arg1))
        {
            yield return NoTargetExit(card);
            yield break;
        }
        ListTargetableTile();
        if (targetableTileList.Count == 0)
        {
            yield return NoCellExit(card);
            yield break;
        }
        yield return TransferCardRoutine(card);
    }

    private IEnumerator<object?> SelfChangeIntoTargetBranch(Card card) => PickOneInRange(card, card.arg1, chosen => SelfChangeIntoRoutine(card, chosen));

    private IEnumerator<object?> SelfChangeIntoRoutine(Card card, Card chosen)
    {
        yield return ChangeTargetIntoAnotherRoutine(card, chosen);
        yield return Mb.CheckPlayableCardRoutine();
    }

    private IEnumerator<object?> TransferNextCardBranch(Card card)
    {
        FilterTargetableTileByAround(card, card.arg1);
        ListTargetableTile();
        if (targetableTileList.Count == 0)
        {
            yield return NoCellExit(card);
            yield break;
        }
        yield return TransferNextCardRoutine(card);
    }

    /// <summary>The card takes the look and kind of a random neighbour, so it merges with that kind; it keeps
    /// its own effect.</summary>
    private IEnumerator<object?> SelfChangeAroundThisBranch(Card card) => RandomNeighbour(card, model => TakeLookOfRoutine(card, model));

    private IEnumerator<object?> TakeLookOfRoutine(Card card, Card model)
    {
        yield return Flourish(card);
        Audio?.PlayEffectAudioSource(Audio.switchAroundClip);
        StartRoutine(PlayEffectRoutine(model, card, 0.3f, null, 0));
        TakeLook(card, model.cardData?.image, model.cardData?.cardID);
        yield return Mb.AppearRoutine(card, null, 2, 0);
    }

    /// <summary>The card and the chosen card swap kinds; both keep their levels and cells.</summary>
    private IEnumerator<object?> ChangeAroundBranch(Card card) => PickOneInRange(card, card.arg1, other => SwapKindsRoutine(card, other));

    private IEnumerator<object?> SwapKindsRoutine(Card card, Card other)
    {
        Card.SetShown(card.changeAbilitySprite, true);
        Card.SetShown(other.changeAbilitySprite, true);
        yield return Flourish(card);
        var mine = FindCardData(card.cardID);
        var theirs = FindCardData(other.cardID);
        CopyTargetCardData(card, theirs);
        CopyTargetCardData(other, mine);
        Audio?.PlayEffectAudioSource(Audio.switchAroundClip);
        StartRoutine(Mb.AppearRoutine(other, null, 2, 0));
        yield return Mb.AppearRoutine(card, null, 2, 0);
        Card.SetShown(card.changeAbilitySprite, false);
        Card.SetShown(other.changeAbilitySprite, false);
        yield return Mb.CheckPlayableCardRoutine();
    }

    /// <summary>Shows another kind's picture and face on the card and gives it that kind's identifier;
    /// nothing else of the card changes.</summary>
    private static void TakeLook(Card card, string? image, string? cardID)
    {
        card.ShowPicture(image);
        card.cardID = cardID;
        card.ShowFace(cardID);
    }

    // Board-reshaping routines.

    /// <summary>The player chooses two cards, which swap cells.</summary>
    public IEnumerator<object?> SwitchTargetCardRoutine(Card card)
    {
        yield return TargetCardRoutine(card, 2);
        if (targetCardList.Count > 1) Card.SetShown(targetCardList[1].tileTouchEffectSprite, false);
        Audio?.PlayEffectAudioSource(Audio.transferCardClip);
        yield return Flourish(card);
        if (targetCardList.Count != 2) yield break;
        yield return SwitchXyPositionRoutine(targetCardList[0], targetCardList[1], 0.2f);
    }

    /// <summary>Two cards swap places, on screen and on the board.</summary>
    public IEnumerator<object?> SwitchXyPositionRoutine(Card firstCard, Card secondCard, float timeToMove)
    {
        var bm = Bm;
        Audio?.PlayEffectAudioSource(Audio.movingCardClip);
        yield return SwitchRealPositionRoutine(firstCard, secondCard, timeToMove);
        (firstCard.xyIndex, secondCard.xyIndex) = (secondCard.xyIndex, firstCard.xyIndex);
        // Cards of the deck editor are on no board.
        if (bm.cardBoardDic.ContainsKey(firstCard)) bm.cardBoardDic[firstCard] = firstCard.xyIndex;
        if (bm.cardBoardDic.ContainsKey(secondCard)) bm.cardBoardDic[secondCard] = secondCard.xyIndex;
    }

    /// <summary>The swap's animation: both cards travel at once on a smooth curve.</summary>
    public IEnumerator<object?> SwitchRealPositionRoutine(Card firstCard, Card secondCard, float timeToMove)
    {
        var gm = Gm;
        var a = firstCard.Owner;
        var b = secondCard.Owner;
        var p1 = a.Position;
        var p2 = b.Position;
        float elapsed = 0;
        gm.isRoutineFinish = false;
        Audio?.PlayEffectAudioSource(Audio.movingCardClip);
        while (!a.IsDestroyed && !b.IsDestroyed)
        {
            if (WorldPoint.Distance(a.Position, p2) < Near && WorldPoint.Distance(b.Position, p1) < Near)
            {
                a.Position = p2;
                b.Position = p1;
                break;
            }
            elapsed += World.DeltaTime;
            float u = Math.Clamp(elapsed / timeToMove, 0f, 1f);
            float t = u * u * u * (u * (6 * u - 15) + 10);
            a.Position = WorldPoint.Lerp(p1, p2, t);
            b.Position = WorldPoint.Lerp(p2, p1, t);
            yield return null;
        }
        gm.isRoutineFinish = true;
        yield return Mb.routineFinish;
    }

    /// <summary>The player chooses a card in range and then an empty cell; the card slides there.</summary>
    public IEnumerator<object?> TransferCardRoutine(Card card)
    {
        var bm = Bm;
        var mb = Mb;
        yield return TargetCardRoutine(card, 1);
        if (targetCardList.Count == 0) yield break;
        var chosen = targetCardList[0];
        chosen.HighlightBoardTile(chosen, bm.boardTileCardList);
        foreach (var c in targetableCardList) Card.SetShown(c.touchScreenFingerSprite, false);
        yield return TargetTileRoutine(card, 1);
        if (targetTileList.Count == 0) yield break;
        var cell = targetTileList[0];
        Card.SetShown(chosen.tileTouchEffectSprite, false);
        ShowDrawMarks(cell, true);
        Card.SetShown(card.CancelMarkIfMade, false);
        yield return Flourish(card);
        Audio?.PlayEffectAudioSource(Audio.transferCardClip);
        StartRoutine(mb.SlideCardRoutine(chosen, cell.xyIndex, mb.moveSpeed, 1));
        yield return PlayEffectRoutine(card, cell, 0.45f, null, 0);
        ShowDrawMarks(cell, false);
    }

    /// <summary>The player chooses an empty cell; the next card goes there and a new next card is drawn.</summary>
    public IEnumerator<object?> TransferNextCardRoutine(Card card)
    {
        var bm = Bm;
        var mb = Mb;
        yield return TargetTileRoutine(card, 1);
        if (targetTileList.Count == 0) yield break;
        var cell = targetTileList[0];
        ShowDrawMarks(cell, true);
        Card.SetShown(card.CancelMarkIfMade, false);
        yield return Flourish(card);
        Audio?.PlayEffectAudioSource(Audio.transferCardClip);
        var next = mb.nextCard;
        if (next != null) StartRoutine(mb.MoveCardRoutine(next, cell.Owner.Position with { z = 0 }, mb.moveSpeed, 1));
        yield return PlayEffectRoutine(card, cell, 0.45f, null, 0);
        ShowDrawMarks(cell, false);
        if (next != null && !bm.cardBoardDic.ContainsValue(cell.xyIndex))
        {
            bm.PlayCardToBoard(next, cell.xyIndex);
            bm.nextCardList.Remove(next);
            mb.nextCard = null;
        }
        yield return mb.CheckCardPoolEmpty();
        mb.ShowNextCard();
    }

    /// <summary>The card becomes the target's kind, at its own skill level.</summary>
    public IEnumerator<object?> ChangeTargetIntoAnotherRoutine(Card card, Card targetCard)
    {
        Card.SetShown(card.changeAbilitySprite, true);
        yield return Flourish(card);
        Audio?.PlayEffectAudioSource(Audio.switchAroundClip);
        CopyTargetCardData(card, FindCardData(targetCard.cardID));
        yield return PlayEffectRoutine(card, targetCard, 0.5f, null, 0);
        card.IsPlayable = targetCard.IsPlayable;
        Card.SetShown(card.changeAbilitySprite, false);
    }

    /// <summary>The card takes a random deck card's picture and identifier (so it merges with that kind),
    /// and keeps its own effect, parameters and name.</summary>
    public IEnumerator<object?> SelfChangeRoutine(Card card)
    {
        var kind = RandomDeckCard();
        if (kind != null)
        {
            Audio?.PlayEffectAudioSource(Audio.switchAroundClip);
            TakeLook(card, kind.image, kind.cardID);
        }
        yield return Mb.AppearRoutine(card, null, 2, 0);
    }
}
