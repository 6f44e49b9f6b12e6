using Hexapaw.Engine;
using Hexapaw.Game.Board;
using Hexapaw.Game.Cards;
using Hexapaw.Game.Definitions;

namespace Hexapaw.Game.Effects;

/// <summary>The effects that hunt, vanish, draw, summon, generate and discard cards.</summary>
public partial class PlayerManager
{
    // Hunting and vanishing.

    /// <summary>The player picks a card in range, which the card hunts; the reward is reckoned from the
    /// hunted card's level.</summary>
    private IEnumerator<object?> HuntTargetBranch(Card card, Func<int, IEnumerator<object?>> reward)
    {
        if (!InRange(card, card.arg1))
        {
            yield return NoTargetExit(card);
            yield break;
        }
        yield return Pick(card, 1);
        foreach (var target in targetCardList.ToArray())
        {
            if (!OnBoard(target)) continue;
            int level = target.GrowthLevel;
            yield return HuntCardRoutine(card, target);
            yield return reward(level);
        }
    }

    /// <summary>Random cards are hunted, and for each up to B random deck cards of its level appear.</summary>
    private IEnumerator<object?> VanishRandomAndGenerateRandomBranch(Card card)
    {
        TargetAllCardsOnBoard(card);
        if (targetCardList.Count == 0)
        {
            yield return NoTargetExit(card);
            yield break;
        }
        yield return DecisionWait(card);
        TargetRandomCardsInTargetList(card.arg1);
        foreach (var target in targetCardList.ToArray())
        {
            if (!OnBoard(target) || !OnBoard(card)) continue;
            int level = target.GrowthLevel;
            yield return HuntCardRoutine(card, target);
            yield return RandomGenerateRoutine(card, card.arg2, level);
        }
    }

    private IEnumerator<object?> VanishRandomCardBranch(Card card)
    {
        yield return DecisionWait(card);
        yield return VanishRandomCardRoutine(card, card.arg1);
    }

    /// <summary>Up to <paramref name="num"/> random other cards vanish, one after another.</summary>
    public IEnumerator<object?> VanishRandomCardRoutine(Card card, int num)
    {
        TargetAllCardsOnBoard(card);
        TargetRandomCardsInTargetList(num);
        foreach (var target in targetCardList.ToArray())
        {
            if (!OnBoard(target)) continue;
            Card.SetShown(target.huntAbilitySprite, true);
            if (OnBoard(card)) StartRoutine(PlayEffectRoutine(card, target, 0.3f, null, 0));
            yield return target.VanishCardRoutine(null);
        }
    }

    // Drawing, summoning and generating.

    private IEnumerator<object?> DiscardRandomAndDrawBranch(Card card)
    {
        yield return DecisionWaitWithFlourish(card);
        yield return DiscardRandomCardRoutine(card, card.arg1);
        yield return DrawNextCardRandomLocation(card, card.arg2);
    }

    private IEnumerator<object?> RandomGenerateBranch(Card card)
    {
        if (IsFullBoard)
        {
            yield return NoCellExit(card);
            yield break;
        }
        yield return DecisionWait(card);
        yield return RandomGenerateRoutine(card, card.arg1, card.arg2);
    }

    /// <summary>A card of level A from the discard pile becomes the next card.</summary>
    private IEnumerator<object?> ChangeDrawFromDiscardBranch(Card card)
    {
        var bm = Bm;
        var mb = Mb;
        yield return DecisionWait(card);
        yield return Flourish(card);
        TargetAllCardsInDiscardPile();
        TargetLvXCardInTargetList(card.arg1);
        if (targetCardList.Count == 0)
        {
            yield return NoTargetExit(card);
            yield break;
        }
        TargetRandomCardsInTargetList(1);
        var chosen = targetCardList[0];
        ReturnNextCardToPool();
        bm.nextCardList.Clear();
        bm.nextCardList.Add(chosen);
        chosen.Owner.SetParent(bm.cardPoolTrans, keepWorldPosition: true);
        mb.nextCard = chosen;
        Card.SetShown(chosen.spriteList, true);
        yield return mb.MoveCardRoutine(chosen, bm.cardPoolPosition, 0.2f, 1);
        mb.RemoveAndRefreshListCount(bm.discardPoolCardList, chosen);
        if (chosen.circleCollider2D != null) chosen.circleCollider2D.Enabled = true;
        foreach (var c in bm.cardPoolList) Card.SetShown(c.spriteList, false);
    }

    private IEnumerator<object?> DrawBranch(Card card)
    {
        if (IsFullBoard)
        {
            yield return NoCellExit(card);
            yield break;
        }
        yield return DecisionWait(card);
        yield return DrawNextCardRandomLocation(card, card.arg1);
    }

    /// <summary>With at least A empty neighbours, a random deck card appears on one of them.</summary>
    private IEnumerator<object?> GenerateAroundEmptyBranch(Card card)
    {
        var empty = FindEmptyPlaceAround(card);
        if (empty.Count == 0 || empty.Count < card.arg1) yield break;
        var cell = empty[World.Random.Range(empty.Count)];
        yield return DecisionWait(card);
        yield return GenerateRandomPlaceRoutine(new List<GridIndex> { cell }, card, RandomDeckCard(), 1);
    }

    /// <summary>The newest discarded cards of other kinds come back onto empty cells.</summary>
    private IEnumerator<object?> SummonDiscardedBranch(Card card)
    {
        var bm = Bm;
        if (IsFullBoard)
        {
            yield return NoCellExit(card);
            yield break;
        }
        if (bm.discardPoolCardList.Count == 0)
        {
            yield return NoTargetExit(card);
            yield break;
        }
        yield return DecisionWait(card);
        int empty = bm.CheckAvailableGrid();
        var ownKind = card.cardData?.cardID;
        var chosen = new List<Card>();
        for (int i = bm.discardPoolCardList.Count - 1; i >= 0; i--)
        {
            var c = bm.discardPoolCardList[i];
            if (c.cardData?.cardID != ownKind) chosen.Add(c);
            if (chosen.Count >= empty || chosen.Count >= card.arg1) break;
        }
        yield return DrawCardListRoutine(card, chosen, null, chosen.Count);
    }

    /// <summary>A new level-1 card of the chosen card's kind appears on a random empty cell.</summary>
    private IEnumerator<object?> GenerateTargetBranch(Card card)
    {
        ListTargetableTile();
        if (!InRange(card, card.arg1))
        {
            yield return NoTargetExit(card);
            yield break;
        }
        if (targetableTileList.Count == 0)
        {
            yield return NoCellExit(card);
            yield break;
        }
        yield return Pick(card, 1);
        var kind = targetCardList.Count > 0 ? targetCardList[0].cardData : null;
        yield return GenerateRandomPlaceRoutine(Bm.RandomPositionList(1), card, kind, 1);
    }

    /// <summary>A card of the chosen card's kind is taken from the pool to be the next card.</summary>
    private IEnumerator<object?> ChangeDrawIntoTargetBranch(Card card)
    {
        var bm = Bm;
        var mb = Mb;
        if (!InRange(card, card.arg1))
        {
            yield return NoTargetExit(card);
            yield break;
        }
        yield return Pick(card, 1);
        var chosen = targetCardList.ToList();
        foreach (var _ in chosen)
        {
            yield return Flourish(card);
            var kind = chosen[0].cardID;
            var found = bm.cardPoolList.FirstOrDefault(c => c.cardData?.cardID == kind);
            if (found == null) continue;
            if (bm.cardPoolTile != null) StartRoutine(PlayEffectToObjectRoutine(card, bm.cardPoolTile.Owner, 0.5f, Audio?.switchAroundClip, 1));
            yield return Wait.Seconds(0.25f);
            ReturnNextCardToPool();
            bm.nextCardList.Clear();
            mb.RemoveAndRefreshListCount(bm.cardPoolList, found);
            bm.nextCardList.Add(found);
            mb.nextCard = found;
            found.Owner.Position = bm.cardPoolPosition;
            Card.SetShown(found.spriteList, true);
            if (found.circleCollider2D != null) found.circleCollider2D.Enabled = true;
            foreach (var c in bm.cardPoolList) Card.SetShown(c.spriteList, false);
            yield return Mb.AppearRoutine(found, null, 1.5f, 0);
            yield return Wait.Seconds(0.25f);
        }
    }

    /// <summary>Random vanished cards come back onto empty cells.</summary>
    private IEnumerator<object?> SummonRandomVanishedBranch(Card card)
    {
        var bm = Bm;
        if (IsFullBoard)
        {
            yield return NoCellExit(card);
            yield break;
        }
        if (bm.vanishedCardList.Count == 0)
        {
            yield return NoTargetExit(card);
            yield break;
        }
        yield return DecisionWait(card);
        int n = Math.Min(card.arg1, Math.Min(bm.vanishedCardList.Count, bm.CheckAvailableGrid()));
        var chosen = new List<Card>();
        for (int i = 0; i < n; i++)
        {
            var c = bm.vanishedCardList[World.Random.Range(bm.vanishedCardList.Count)];
            bm.vanishedCardList.Remove(c);
            chosen.Add(c);
        }
        yield return DrawCardListRoutine(card, chosen, null, n);
    }

    /// <summary>A uniformly random definition of the deck in play, or none when the deck is empty.</summary>
    private CardData? RandomDeckCard()
    {
        var defs = playerDeckData.playerDeckCardDataList;
        if (defs.Count == 0) return null;
        return defs[World.Random.Range(defs.Count)];
    }

    /// <summary>Puts the given cards onto empty cells: the given cells, or random ones.</summary>
    public IEnumerator<object?> DrawCardListRoutine(Card card, List<Card> targetCardList, List<GridIndex>? emptyXyList, int num)
    {
        var bm = Bm;
        var mb = Mb;
        var cells = emptyXyList ?? bm.RandomPositionList(num);
        num = Math.Min(num, Math.Min(cells.Count, targetCardList.Count));
        var tiles = cells.Select(FindTargetXyIndexTile).ToList();
        for (int i = 0; i < num; i++) ShowDrawMarks(tiles[i], true);
        yield return Flourish(card);
        for (int i = 0; i < num; i++)
        {
            var c = targetCardList[i];
            Card.SetShown(c.spriteList, true);
            Audio?.PlayEffectAudioSource(Audio.summonCardClip);
            StartRoutine(mb.MoveCardRoutine(c, bm.allTilePositionDic[cells[i]], mb.moveSpeed, 1));
            ShowDrawMarks(tiles[i], false);
            yield return PlayEffectRoutine(card, tiles[i], 0.5f, null, 0);
            bm.PlayCardToBoard(c, cells[i]);
        }
    }

    /// <summary>New cards on the given cells: the first of the given kind, every further one a random deck card.</summary>
    public IEnumerator<object?> GenerateRandomPlaceRoutine(List<GridIndex> emptyXyList, Card card, CardData? targetCardData, int growthLevel)
    {
        var bm = Bm;
        var tiles = emptyXyList.Select(FindTargetXyIndexTile).ToList();
        foreach (var tile in tiles) ShowDrawMarks(tile, true, generate: true);
        yield return PlayEffectRoutine(card, null, 0.5f, Audio?.basicAbilityClip, 1);
        for (int i = 0; i < emptyXyList.Count; i++)
        {
            var kind = targetCardData ?? RandomDeckCard();
            targetCardData = null;
            ShowDrawMarks(tiles[i], false, generate: true);
            // A cell taken in the meantime (by a card that fired during this play) gets no second card.
            if (kind == null || bm.cardBoardDic.ContainsValue(emptyXyList[i])) continue;
            var made = bm.CreateNewCardInBoard(kind, emptyXyList[i], growthLevel, CardData.CardStatus.None);
            StartRoutine(PlayEffectRoutine(card, made, 0.45f, Audio?.generateClip, 1));
            yield return Mb.AppearRoutine(made, null, 2, 0);
        }
    }

    /// <summary>Up to <paramref name="numGenerated"/> random deck cards at the level given, on random empty
    /// cells; nothing on a full board.</summary>
    public IEnumerator<object?> RandomGenerateRoutine(Card card, int numGenerated, int cardLevel)
    {
        int empty = Bm.CheckAvailableGrid();
        if (empty == 0) yield break;
        int n = Math.Min(numGenerated, empty);
        yield return GenerateRandomPlaceRoutine(Bm.RandomPositionList(n), card, null, cardLevel);
    }

    // Discarding.

    private IEnumerator<object?> DiscardRandomCardBranch(Card card)
    {
        TargetAllCardsOnBoard(card);
        yield return DecisionWait(card);
        TargetRandomCardsInTargetList(card.arg1);
        yield return DiscardTargetCardListRoutine(card, null);
    }

    private IEnumerator<object?> DiscardTargetBranch(Card card)
    {
        TargetAllCardsOnBoard(card);
        ListTargetableCard(card);
        if (targetableCardList.Count == 0)
        {
            yield return NoTargetExit(card);
            yield break;
        }
        yield return Pick(card, card.arg1);
        yield return DiscardTargetCardListRoutine(card, null);
    }

    private IEnumerator<object?> DiscardRandomAroundBranch(Card card) => RandomNeighbour(card, _ => DiscardTargetCardListRoutine(card, null));

    private IEnumerator<object?> DiscardTargetAroundBranch(Card card)
    {
        if (!InRange(card, card.arg1))
        {
            yield return NoTargetExit(card);
            yield break;
        }
        yield return Pick(card, card.arg2);
        yield return DiscardTargetCardListRoutine(card, null);
    }

    /// <summary>A random card around and every card of its kind around go to the discard pile.</summary>
    private IEnumerator<object?> DiscardRandomSameKindAroundBranch(Card card)
    {
        TargetAllCardsAroundThis(card, card.arg1);
        if (targetCardList.Count == 0)
        {
            yield return NoTargetExit(card);
            yield break;
        }
        yield return DecisionWait(card);
        var around = targetCardList.ToList();
        TargetRandomCardsInTargetList(1);
        var first = targetCardList[0];
        foreach (var c in around)
        {
            if (c == first || c.cardID != first.cardID) continue;
            targetCardList.Add(c);
            c.IsTargetable = true;
        }
        Gm.isSlideFinish = false;
        Mb.SlideCount = targetCardList.Count;
        yield return DiscardTargetCardListRoutine(card, null);
    }

    /// <summary>Every card around goes to the discard pile at once.</summary>
    private IEnumerator<object?> DiscardAllAroundBranch(Card card)
    {
        TargetAllCardsAroundThis(card, card.arg1);
        yield return DecisionWait(card);
        yield return KickOutRoutine(card, null);
    }

    /// <summary>The card clears a straight lane of length A next to it and slides to its far end.</summary>
    private IEnumerator<object?> DiscardTargetLaneBranch(Card card) => PickOneInRange(card, 1, first => DiscardLaneRoutine(card, first));

    private IEnumerator<object?> DiscardLaneRoutine(Card card, Card first)
    {
        var bm = Bm;
        var d = first.xyIndex - card.xyIndex;
        var destination = first.xyIndex;
        for (int k = card.arg1; k >= 1; k--)
        {
            var cell = card.xyIndex + d * k;
            if (bm.allTileXyList.Contains(cell))
            {
                destination = cell;
                break;
            }
        }
        targetCardList.Clear();
        targetCardList.Add(first);
        for (int i = 1; i < card.arg1; i++)
        {
            var cell = first.xyIndex + d * i;
            var c = bm.cardBoardList.FirstOrDefault(x => x.xyIndex == cell);
            if (c == null) continue;
            c.IsTargetable = true;
            targetCardList.Add(c);
        }
        yield return KickOutRoutine(card, destination);
    }

    /// <summary>The chosen card and its neighbours go to the discard pile; the card slides onto its cell.</summary>
    private IEnumerator<object?> DiscardTargetAllAroundBranch(Card card) => PickOneInRange(card, card.arg1, first =>
    {
        var cell = first.xyIndex;
        TargetAllCardsAroundThis(first, 1);
        first.IsTargetable = false;
        targetCardList.Add(first);
        targetCardList.Remove(card);
        return KickOutRoutine(card, cell);
    });

    /// <summary>The shared end of the kick-outs: every card of the target list flies to the discard pile at
    /// once, the discard timing firing after each; the card may slide to <paramref name="slideTo"/> meanwhile.</summary>
    private IEnumerator<object?> KickOutRoutine(Card card, GridIndex? slideTo)
    {
        var bm = Bm;
        var mb = Mb;
        foreach (var t in targetCardList) Card.SetShown(t.kickOutAbilitySprite, true);
        yield return Flourish(card);
        Gm.isSlideFinish = false;
        mb.SlideCount = targetCardList.Count + (slideTo != null ? 1 : 0);
        Audio?.PlayEffectAudioSource(Audio.discardCardClip);
        if (slideTo is { } cell) StartRoutine(mb.SlideCardRoutine(card, cell, mb.moveSpeed, 1));
        for (int i = 0; i < targetCardList.Count; i++)
        {
            var t = targetCardList[i];
            if (!OnBoard(t) || t == card)
            {
                mb.SlideCount--;
                continue;
            }
            StartRoutine(mb.PlayCardToDiscardPileRoutine(t));
            Card.SetShown(t.kickOutAbilitySprite, false);
            yield return bm.CheckTheTriggeredTimingRoutine(CardData.Timing.Discard);
        }
        yield return SlidesDone;
    }

    /// <summary>Every motion of the current batch has ended (or the count ran out).</summary>
    private WaitUntil SlidesDone => Wait.Until(() => Gm.isSlideFinish || Mb.SlideCount <= 0);

    /// <summary>Up to <paramref name="discardNum"/> random board cards, the played card itself among them, go to
    /// the discard pile; no marks and no discard timing.</summary>
    public IEnumerator<object?> DiscardRandomCardRoutine(Card card, int discardNum)
    {
        var bm = Bm;
        for (int i = 0; i < discardNum && bm.cardBoardList.Count > 0; i++)
        {
            var c = bm.cardBoardList[World.Random.Range(bm.cardBoardList.Count)];
            yield return Mb.PlayCardToDiscardPileRoutine(c);
        }
    }
}
