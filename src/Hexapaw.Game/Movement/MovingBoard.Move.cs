using Hexapaw.Engine;
using Hexapaw.Game.Board;
using Hexapaw.Game.Cards;
using Hexapaw.Game.Definitions;
using Hexapaw.Game.Effects;
using Hexapaw.Game.Services;
using Hexapaw.Game.Shell;
using Timing = Hexapaw.Game.Definitions.CardData.Timing;

namespace Hexapaw.Game.Movement;

/// <summary>One swipe is one move: slide pass, merges, timings, next card, counters, enemy, end checks.</summary>
public partial class MovingBoard
{
    private static GameManager Gm => GameManager.ins!;
    private static AudioManager? Audio => AudioManager.ins;

    private static void Play(AudioClip? clip) => Audio?.PlayEffectAudioSource(clip);

    public IEnumerator<object?> MainMoveRoutine(int d)
    {
        var gm = Gm;
        var bm = Bm;
        gm.isCardMoving = true;
        PlayLog.ins?.BeginMove(gm.move + 1, d);
        bm.TargetPanelUI?.SetActive(false);
        isCardFreezing = isCardCreeper = false;
        isMoved = false;
        MatchingCardList.Clear();
        MatchedCardList.Clear();
        RefreshCantCardDic();

        if (bm.cardBoardList.Count == 0)
        {
            isMoved = true;
            gm.isSlideFinish = true;
        }
        else
        {
            foreach (var c in bm.cardBoardList)
            {
                c.isSlideCard = false;
                c.isTriggered = false;
            }
            gm.isSlideFinish = false;
            SlideCount = bm.cardBoardList.Count;
            SlidePass(d);
            if (isCardFreezing) Play(Audio?.freezingClip);
            if (isCardCreeper) Play(Audio?.creeperClip);
            yield return TryCantSlideCardRoutine(d);
        }
        yield return slideFinish;

        if (isMoved)
        {
            for (int i = 0; i < MatchingCardList.Count; i++)
            {
                var a = MatchingCardList[i];
                var b = MatchedCardList[i];
                var hidden = a.GrowthLevel < b.GrowthLevel ? a : b;
                Card.SetShown(hidden.spriteList, false);
            }
            yield return bm.CheckTheTriggeredTimingRoutine(Timing.Move);
            for (int i = 0; i < MatchingCardList.Count; i++)
            {
                if (gm.isTutorialMode) SetTutorialWord("match");
                var sliding = MatchingCardList[i];
                if (PairBroken(sliding, MatchedCardList[i])) continue;
                PlayLog.ins?.Merge(MatchingCardList[i], MatchedCardList[i], Math.Min(16, MatchingCardList[i].GrowthLevel + MatchedCardList[i].GrowthLevel));
                yield return bm.CheckTheTriggeredTimingRoutine(Timing.Match);
                if (PairBroken(sliding, MatchedCardList[i])) continue;
                // The merge star flies on the board manager, as the chain star does: the game-over ending
                // stops this runner, and the last move's star must still arrive.
                bm.StartRoutine(sliding.ScoreGainRoutine(sliding, 1, 1, null, 0.25f, WorldPoint.Zero));
                yield return ChangeIntoNewCardRoutine(sliding, MatchedCardList[i]);
            }
            if (MatchingCardList.Count == 0 && bm.chainConnectCount == 0) bm.Chain = 0;
            else if (MatchingCardList.Count == 0) PlayLog.ins?.ChainHeld(bm.chainConnectCount - 1);
            yield return bm.CheckTheTriggeredTimingRoutine(Timing.AfterMatch);
            yield return bm.CheckTheTriggeredTimingRoutine(Timing.Epidemic);
            yield return EndMoveRoutine();
            if (bm.chainConnectCount > 0) bm.chainConnectCount--;
            gm.move++;
            yield return CheckClearGameRoutine();
            if (!gm.isMissionIncluded)
            {
                gm.Turn--;
            }
            else if (gm.Turn > 0)
            {
                gm.Turn--;
                if (gm.Turn == 0 && !gm.isGameOver) yield return GameOverRoutine("gameOver_timeUp");
            }
            // A lesson's script brings its example environment itself; the enemy rests.
            if (gm.currentMode == GameManager.Mode.PlayMode && !gm.isTutorialMode) yield return EnemyMoveRoutine();
            if (bm.cardBoardList.Count == HexGeometry.CellCount) yield return bm.CheckTheTriggeredTimingRoutine(Timing.BoardFull);
            yield return CheckGameOverRoutine();
        }
        else
        {
            PlayLog.ins?.NothingSlid();
        }

        isMoved = true;
        yield return CheckPlayableCardRoutine();
        gm.isCardMoving = false;
        PlayerManager.ins?.ResetTargetable();
        CheckMovable();
        isMoved = true;
        gm.isCardPlaying = false;
        EnemyHooks.TintEnvironment(Rgba8.White);
        isClick = false;
        PlayLog.ins?.EndMove();
        yield return null;
    }

    /// <summary>A card fired by the move's timings may have knocked one card of a merge pair off the board;
    /// there is no merge then, and the other card simply stays, shown, where it is.</summary>
    private bool PairBroken(Card sliding, Card matched)
    {
        var board = Bm.cardBoardList;
        if (board.Contains(sliding) && board.Contains(matched)) return false;
        foreach (var c in new[] { sliding, matched })
        {
            if (board.Contains(c)) Card.SetShown(c.spriteList, true);
        }
        return true;
    }

    /// <summary>Every card decides at once whether it slides one cell, merges into its neighbour or stays.
    /// A slide's first step runs at once, so later cards see the earlier ones at their new cells.</summary>
    private void SlidePass(int d)
    {
        var step = HexGeometry.Step(d);
        var cards = slideOrder;
        cards.Clear();
        cards.AddRange(Bm.cardBoardList);
        foreach (var c in cards)
        {
            if (c.IsCreeper)
            {
                isCardCreeper = true;
                continue;
            }
            var p = c.xyIndex;
            if (RoomAhead(p, step, out bool creeperA))
            {
                Slide(c, p + step);
                continue;
            }
            if (creeperA) isCardCreeper = true;
            bool mergeAhead = MergeAhead(p, step, out bool creeperB, out bool frozenB);
            if (creeperB) isCardCreeper = true;
            if (frozenB) isCardFreezing = true;
            if (mergeAhead)
            {
                Slide(c, p + step);
                continue;
            }
            var ahead = p + step;
            if (!HexGeometry.IsOnBoard(ahead)) continue;
            var n = FindKeyValue(ahead);
            if (!SameKind(n, c)) continue;
            if (IsFrozenAt(ahead) || IsFrozenAt(p))
            {
                isCardFreezing = true;
                continue;
            }
            MatchingCardList.Add(c);
            MatchedCardList.Add(n!);
            Slide(c, ahead);
        }
    }

    /// <summary>The board's cards as the slide pass found them (kept from move to move).</summary>
    private readonly List<Card> slideOrder = new(HexGeometry.CellCount);

    private void Slide(Card c, GridIndex cell)
    {
        StartRoutine(SlideCardRoutine(c, cell, slideSpeed, shrinkMultiplier));
        isMoved = true;
    }

    /// <summary>Resolves one merge pair: <paramref name="card"/> slid onto <paramref name="adjCard"/>.</summary>
    public IEnumerator<object?> ChangeIntoNewCardRoutine(Card card, Card adjCard)
    {
        int total = card.GrowthLevel + adjCard.GrowthLevel;
        var playType = card.cardData?.playType ?? CardData.PlayType.None;
        var pm = PlayerManager.ins!;
        var log = PlayLog.ins;
        if (playType is CardData.PlayType.LevelUp or CardData.PlayType.Matching)
        {
            log?.FiredByMerge();
            yield return pm.PlayCardRoutine(card);
            log?.FiredByMerge();
            yield return pm.PlayCardRoutine(adjCard);
            yield break;
        }
        int target = CardData.SkillLevelOf(total);
        Play(Audio?.levelUpClip);
        var survivor = card.GrowthLevel >= adjCard.GrowthLevel ? card : adjCard;
        var loser = survivor == card ? adjCard : card;
        if (total > 16)
        {
            survivor.isSlideCard = false;
            if (survivor.cardData?.playType == CardData.PlayType.Passive)
            {
                log?.FiredByOverflow();
                yield return pm.PlayCardRoutine(survivor);
                // Its effect may have taken a card of the pair off the board: a survivor that is gone grows
                // no more, and a loser that is gone is not discarded a second time.
                if (!Bm.cardBoardList.Contains(survivor))
                {
                    if (Bm.cardBoardList.Contains(loser)) Card.SetShown(loser.spriteList, true);
                    yield break;
                }
            }
            total = 16;
        }
        log?.Quiet(true);
        if (survivor.skillLevel == target)
        {
            survivor.GrowthLevel = total;
            log?.Quiet(false);
            survivor.ResetStatus();
        }
        else
        {
            survivor.GrowthLevel = total;
            log?.Quiet(false);
            survivor.IsInBoard = true;
        }
        yield return AppearRoutine(survivor, null, 2, 1);
        Card.SetShown(loser.spriteList, true);
        if (!Bm.cardBoardList.Contains(loser)) yield break;
        log?.Quiet(true);
        yield return PlayCardToDiscardPileRoutine(loser);
        log?.Quiet(false);
    }
}
