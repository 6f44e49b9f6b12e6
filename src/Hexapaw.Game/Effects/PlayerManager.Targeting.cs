using Hexapaw.Engine;
using Hexapaw.Game.Board;
using Hexapaw.Game.Cards;
using Hexapaw.Game.Definitions;
using Hexapaw.Game.Movement;
using Hexapaw.Game.Services;
using Hexapaw.Game.Shell;

namespace Hexapaw.Game.Effects;

/// <summary>Which cards and cells an effect may act on, and the player's choice of them.</summary>
public partial class PlayerManager
{
    public const string DecisionAuto = "auto";
    public const string DecisionNoTarget = "noTarget";
    public const string DecisionNoTile = "noTile";

    private static bool Expert => Gm.currenGameMode == GameManager.GameMode.ExpertMode;

    private static int DistanceFrom(Card card, GridIndex cell) => GridIndex.Distance(card.xyIndex, cell);

    // Filters: they only ever take eligibility away.

    public void FilterTargetableByAround(Card card, int aroundCount)
    {
        foreach (var c in Bm.cardBoardList)
        {
            if (c != card && DistanceFrom(card, c.xyIndex) > aroundCount) c.IsTargetable = false;
        }
    }

    public void FilterTargetableByMinimumLevel(Card card, int targetLevel)
    {
        foreach (var c in Bm.cardBoardList)
        {
            if (c.GrowthLevel < targetLevel) c.IsTargetable = false;
        }
    }

    public void FilterTargetableTileByAround(Card card, int aroundCount)
    {
        foreach (var tile in Bm.boardTileCardList)
        {
            if (DistanceFrom(card, tile.xyIndex) > aroundCount) tile.isTargetableTile = false;
        }
    }

    // What the player may choose.

    public void ListTargetableCard(Card card)
    {
        targetableCardList.Clear();
        foreach (var c in Bm.cardBoardList)
        {
            if (c != card && c.IsTargetable && !c.IsDrown) targetableCardList.Add(c);
        }
    }

    public void ListTargetableTile()
    {
        targetableTileList.Clear();
        var occupied = new HashSet<GridIndex>(Bm.cardBoardDic.Values);
        foreach (var tile in Bm.boardTileCardList)
        {
            if (!occupied.Contains(tile.xyIndex) && tile.isTargetableTile) targetableTileList.Add(tile);
        }
    }

    // Builders of the target list.

    public void TargetAllCardsOnBoard(Card card)
    {
        targetCardList.Clear();
        foreach (var c in Bm.cardBoardList)
        {
            if (c != card) targetCardList.Add(c);
        }
    }

    public void TargetAllCardsAroundThis(Card card, int aroundCount)
    {
        targetCardList.Clear();
        foreach (var c in Bm.cardBoardList)
        {
            if (c == card) continue;
            if (DistanceFrom(card, c.xyIndex) <= aroundCount) targetCardList.Add(c);
            else c.IsTargetable = false;
        }
    }

    public void TargetAllCardsInDiscardPile()
    {
        targetCardList.Clear();
        targetCardList.AddRange(Bm.discardPoolCardList);
    }

    // Narrowing rules: each keeps part of the list, in its order.

    private void Narrow(Func<Card, bool> keep, Action<Card>? dropped = null)
    {
        var kept = new List<Card>(targetCardList.Count);
        foreach (var c in targetCardList)
        {
            if (keep(c)) kept.Add(c);
            else dropped?.Invoke(c);
        }
        targetCardList.Clear();
        targetCardList.AddRange(kept);
    }

    /// <summary>Keeps the cards without a status; with none left, the next card (if any) is the target.</summary>
    public void TargetNonStatusCardInTargetList()
    {
        Narrow(c => !c.isInStatus);
        var next = MovingBoard.ins?.nextCard;
        if (targetCardList.Count == 0 && next != null) targetCardList.Add(next);
    }

    public void TargetNonEpidemicCardInTargetList() => Narrow(c => !c.IsEpidemic);

    public void TargetStatusCardInTargetList() => Narrow(c => c.isInStatus, c => c.IsTargetable = false);

    public void TargetLvXCardInTargetList(int growthLevel) => Narrow(c => c.GrowthLevel == growthLevel);

    public void TargetLessThanLvXCardInTargetList(int growthLevel) => Narrow(c => c.GrowthLevel < growthLevel);

    public void TargetMoreThanLvXCardInTargetList(int growthLevel) => Narrow(c => c.GrowthLevel > growthLevel);

    /// <summary>Picks up to <paramref name="targetCount"/> cards of the list at random; only they stay targetable.</summary>
    public void TargetRandomCardsInTargetList(int targetCount)
    {
        if (targetCardList.Count == 0) return;
        int n = Math.Min(targetCount, targetCardList.Count);
        foreach (var c in Bm.cardBoardList) c.IsTargetable = false;
        var left = new List<Card>(targetCardList);
        var picked = new List<Card>();
        for (int i = 0; i < n; i++)
        {
            int k = World.Random.Range(left.Count);
            left[k].IsTargetable = true;
            picked.Add(left[k]);
            left.RemoveAt(k);
        }
        targetCardList.Clear();
        targetCardList.AddRange(picked);
        PlayLog.ins?.PickedAtRandom(picked);
    }

    // Cells and hints.

    /// <summary>The card's empty neighbour cells, in board order.</summary>
    public List<GridIndex> FindEmptyPlaceAround(Card card)
    {
        var occupied = new HashSet<GridIndex>(Bm.cardBoardDic.Values);
        var result = new List<GridIndex>();
        foreach (var cell in Bm.allTileXyList)
        {
            if (DistanceFrom(card, cell) == 1 && !occupied.Contains(cell)) result.Add(cell);
        }
        return result;
    }

    public Card? FindTargetXyIndexTile(GridIndex targetXyIndex)
    {
        Card? found = null;
        foreach (var tile in Bm.boardTileCardList)
        {
            if (tile.xyIndex == targetXyIndex) found = tile;
        }
        return found;
    }

    public void FadeOutEffectForTargetableCardList()
    {
        foreach (var c in targetableCardList) StartRoutine(FadeOutCardTouchFingerRoutine(c, 1));
    }

    private void TintForDecision()
    {
        EnemyHooks.TintEnvironment(gray);
        if (Bm.BoardSprite != null) Bm.BoardSprite.Color = gray;
    }

    /// <summary>The played card's explanation and name in the target panel, which is shown.</summary>
    private void ShowCardInTargetPanel(Card card)
    {
        var bm = Bm;
        if (bm.TargetText != null) Gm.PreviewTargetText(card, bm.TargetText, bm.TargetNameText);
        bm.TargetPanelUI?.SetActive(true);
    }

    /// <summary>The go-ahead button of the target panel means nothing while the player chooses on the board.</summary>
    private static void ShowGoAhead(bool shown) => Bm.TargetPanelUI?.GetComponentInChildren<Button>()?.Owner.SetActive(shown);

    private static void SetTargetText(string key)
    {
        var bm = Bm;
        if (bm.TargetText != null) bm.TargetText.Text = LocalizationManager.ins?.GetLocalizedValue(key) ?? key;
    }

    // The player's choices.

    /// <summary>The choice waiting for the player is one of empty cells, not of cards.</summary>
    public bool isTargetingTile;

    /// <summary>How many cards or cells the waiting choice takes. Presses can reach the board together (the
    /// pointer and a machine answer in one frame); those past this number are not taken, so a choice never
    /// holds more than it asked for and its wait always ends.</summary>
    private int choiceLimit;

    /// <summary>Takes a released card as a target of the waiting choice, if it still has room for it.</summary>
    public bool ChooseCard(Card c)
    {
        if (targetCardList.Count >= choiceLimit || targetCardList.Contains(c)) return false;
        targetCardList.Add(c);
        return true;
    }

    /// <summary>Takes a released cell for the waiting choice, if it is on offer and the choice has room.</summary>
    public bool ChooseTile(Card tile)
    {
        if (targetTileList.Count >= choiceLimit || !targetableTileList.Contains(tile) || targetTileList.Contains(tile)) return false;
        targetTileList.Add(tile);
        return true;
    }

    /// <summary>Lets the player choose <paramref name="num"/> cards of <see cref="targetableCardList"/>; the
    /// release handler of a card adds it to <see cref="targetCardList"/>.</summary>
    public IEnumerator<object?> TargetCardRoutine(Card card, int num)
    {
        var gm = Gm;
        var bm = Bm;
        gm.isLockClick = false;
        gm.isTargeting = true;
        FadeOutEffectForTargetableCardList();
        card.IsTargetable = false;
        Card.SetShown(card.grayEffectSprite, false);
        StartRoutine(FadeOutCardTouchFingerRoutine(card, 1));
        TintForDecision();
        ShowCardInTargetPanel(card);
        ShowGoAhead(false);
        targetCardList.Clear();
        // Each wait passes once the list has reached its count: several choices taken in one frame step
        // over the counts between.
        if (Expert)
        {
            if (num >= targetableCardList.Count)
            {
                targetCardList.AddRange(targetableCardList);
                num = targetableCardList.Count;
            }
            int wanted = choiceLimit = num;
            yield return Wait.Until(() => targetCardList.Count >= wanted);
        }
        else
        {
            num = Math.Min(num, targetableCardList.Count);
            int wanted = choiceLimit = num;
            if (num <= 1)
            {
                yield return Wait.Until(() => targetCardList.Count >= wanted);
            }
            else
            {
                yield return Wait.Until(() => targetCardList.Count >= 1);
                var first = targetCardList[0];
                Card.SetShown(first.touchScreenFingerSprite, false);
                first.HighlightBoardTile(first, bm.boardTileCardList);
                SetTargetText("targetText_second");
                yield return Wait.Until(() => targetCardList.Count >= 2);
                if (num > 2)
                {
                    Card.SetShown(targetCardList[1].touchScreenFingerSprite, false);
                    SetTargetText("targetText_third");
                    yield return Wait.Until(() => targetCardList.Count >= wanted);
                }
            }
        }
        choiceLimit = 0;
        gm.isLockClick = true;
        foreach (var c in targetableCardList)
        {
            if (!targetCardList.Contains(c)) c.IsTargetable = false;
        }
        Card.SetShown(card.touchScreenFingerSprite, false);
        Card.SetShown(card.CancelMarkIfMade, false);
        if (targetCardList.Count > 0) Card.SetShown(targetCardList[0].tileTouchEffectSprite, false);
        gm.isTargeting = false;
        bm.TargetPanelUI?.SetActive(false);
        ShowGoAhead(true);
        foreach (var c in targetableCardList) Card.SetShown(c.touchScreenFingerSprite, false);
        card.IsTargetable = true;
        bm.RestoreBoardColor();
        PlayLog.ins?.Chosen(targetCardList);
    }

    /// <summary>Lets the player choose <paramref name="num"/> empty cells of <see cref="targetableTileList"/>.</summary>
    public IEnumerator<object?> TargetTileRoutine(Card card, int num)
    {
        var gm = Gm;
        var bm = Bm;
        gm.isLockClick = false;
        gm.isTargeting = true;
        isTargetingTile = true;
        Card.SetShown(card.cancelEffectSprite, true);
        StartRoutine(FadeOutCardTouchFingerRoutine(card, 1));
        foreach (var tile in targetableTileList)
        {
            StartRoutine(FadeOutCardTouchFingerRoutine(tile, 1));
            Card.SetShown(tile.tileAvailableEffectSprite, true);
            Card.SetTint(tile.tileAvailableEffectSprite, gm.blue);
        }
        targetTileList.Clear();
        if (targetableTileList.Count == 0)
        {
            gm.isTargeting = false;
            isTargetingTile = false;
            yield break;
        }
        foreach (var c in bm.cardBoardList)
        {
            if (c != card && !targetCardList.Contains(c)) c.IsTargetable = false;
        }
        if (Expert)
        {
            if (targetableTileList.Count == num)
            {
                targetTileList.AddRange(targetableTileList);
                num = targetableTileList.Count;
            }
        }
        else
        {
            var format = LocalizationManager.ins?.TryGet(card.cardID ?? "") ?? "";
            bm.ShowTargetText(RichText.Format(format, card.arg1, card.arg2), Gm.TargetNameOf(card));
            ShowGoAhead(false);
        }
        int wanted = choiceLimit = num;
        yield return Wait.Until(() => targetTileList.Count >= wanted);
        choiceLimit = 0;
        gm.isLockClick = true;
        Card.SetShown(card.cancelEffectSprite, true);
        Card.SetShown(card.touchScreenFingerSprite, false);
        card.IsTargetable = true;
        DarkenAllBoardTile(bm.boardTileCardList);
        foreach (var tile in targetableTileList) Card.SetShown(tile.touchScreenFingerSprite, false);
        bm.TargetPanelUI?.SetActive(false);
        ShowGoAhead(true);
        gm.isTargeting = false;
        isTargetingTile = false;
        PlayLog.ins?.ChosenCells(targetTileList.Count);
    }

    /// <summary>The decision wait: in beginner mode a one-time card's explanation (or why it finds nothing
    /// to act on) is shown and the play waits for the player's go-ahead.</summary>
    public IEnumerator<object?> WaitForDecisionRoutine(Card card, string stringText)
    {
        var gm = Gm;
        var bm = Bm;
        if (stringText is DecisionNoTarget or DecisionNoTile) PlayLog.ins?.NoTarget(stringText == DecisionNoTile);
        gm.isLockClick = false;
        if (!gm.isSkipWait)
        {
            var playType = card.cardData?.playType;
            if (!Expert && playType == CardData.PlayType.OneTime)
            {
                gm.isOkToPlayFinish = false;
                TintForDecision();
                bm.TargetPanelUI?.SetActive(true);
                ShowGoAhead(true);
                switch (stringText)
                {
                    case DecisionNoTarget:
                        if (bm.TargetNameText != null) bm.TargetNameText.Text = gm.TargetNameOf(card);
                        SetTargetText("noTargetAvailable");
                        break;
                    case DecisionNoTile:
                        if (bm.TargetNameText != null) bm.TargetNameText.Text = gm.TargetNameOf(card);
                        SetTargetText("noTileAvailable");
                        break;
                    default:
                        ShowCardInTargetPanel(card);
                        break;
                }
                StartRoutine(FadeOutTargetPanelTouchFingerRoutine(1));
                StartRoutine(FadeOutCardTouchFingerRoutine(card, 1));
                yield return gm.okToPlayFinish;
                bm.TargetPanelUI?.SetActive(false);
                Card.SetShown(card.CancelMarkIfMade, false);
                Card.SetShown(card.touchScreenFingerSprite, false);
            }
            else if (Expert || playType != CardData.PlayType.Passive)
            {
                Card.SetShown(card.CancelMarkIfMade, false);
            }
            else if (stringText == DecisionAuto)
            {
                gm.isOkToPlayFinish = false;
                TintForDecision();
            }
        }
        gm.isLockClick = true;
    }
}
