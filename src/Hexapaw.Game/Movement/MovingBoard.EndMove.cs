using Hexapaw.Engine;
using Hexapaw.Game.Board;
using Hexapaw.Game.Cards;
using Hexapaw.Game.Definitions;
using Hexapaw.Game.Services;
using Hexapaw.Game.Shell;

namespace Hexapaw.Game.Movement;

/// <summary>The end of a move: the next card enters, the pool refills, the checks that may end the game.</summary>
public partial class MovingBoard
{
    /// <summary>Why the last game ended (a localization key), or null while it runs.</summary>
    public string? lastGameOverReason;

    public IEnumerator<object?> EndMoveRoutine()
    {
        Bm.playedCardList.Clear();
        if (nextCard == null)
        {
            yield return CheckCardPoolEmpty();
            ShowNextCard();
        }
        yield return PlaceNextCardRoutine(moveTypeIndex);
        yield return CheckCardPoolEmpty();
        ShowNextCard();
        yield return null;
    }

    /// <summary>Returns the current next card to the pool and draws a new one at random.</summary>
    public void ShowNextCard()
    {
        var bm = Bm;
        if (nextCard != null)
        {
            if (nextCard.circleCollider2D != null) nextCard.circleCollider2D.Enabled = false;
            AddAndRefreshListCount(bm.cardPoolList, nextCard);
        }
        bm.nextCardList.Clear();
        nextCard = null;
        if (bm.cardPoolList.Count > 0)
        {
            var card = bm.cardPoolList[World.Random.Range(bm.cardPoolList.Count)];
            nextCard = card;
            RemoveAndRefreshListCount(bm.cardPoolList, card);
            bm.nextCardList.Add(card);
            Card.SetShown(card.spriteList, true);
            if (card.circleCollider2D != null) card.circleCollider2D.Enabled = true;
            card.Owner.Position = bm.cardPoolPosition;
        }
        foreach (var c in bm.cardPoolList) Card.SetShown(c.spriteList, false);
    }

    public IEnumerator<object?> PlaceNextCardRoutine(int moveType)
    {
        var card = nextCard;
        if (card == null) yield break;
        emptyList.Clear();
        if (moveType is >= 0 and < 6)
        {
            foreach (var cell in EntryList(moveType))
            {
                if (!Bm.cardBoardDic.ContainsValue(cell)) emptyList.Add(cell);
            }
        }
        if (emptyList.Count > 0)
        {
            var cell = emptyList[World.Random.Range(emptyList.Count)];
            yield return MoveCardRoutine(card, Bm.allTilePositionDic[cell], moveSpeed, 1);
            Bm.PlayCardToBoard(card, cell);
            nextCard = null;
        }
        if (Gm.isTutorialMode) SetTutorialWord("drawCard");
    }

    public IEnumerator<object?> CheckCardPoolEmpty()
    {
        var bm = Bm;
        // A lesson keeps its board as its script lays it out; the script shuffles the pile back itself.
        if (Gm.currentMode == GameManager.Mode.PlayMode && !Gm.isTutorialMode && bm.cardPoolList.Count == 0 && bm.discardPoolCardList.Count > 0)
        {
            yield return MoveDiscardToCardPoolRoutine();
            if (Gm.isTutorialMode) SetTutorialWord("shuffle");
        }
    }

    public IEnumerator<object?> MoveDiscardToCardPoolRoutine()
    {
        var bm = Bm;
        var gm = Gm;
        gm.isSlideFinish = false;
        SlideCount = bm.discardPoolCardList.Count;
        PlayLog.ins?.Reshuffled(SlideCount);
        Play(Audio?.movingCardGroupClip);
        var pile = bm.discardPoolCardList.ToArray();
        var glides = new List<Routine>(pile.Length);
        for (int i = 0; i < pile.Length; i++)
        {
            var card = pile[i];
            card.Owner.SetParent(bm.cardPoolTrans, keepWorldPosition: true);
            Card.SetShown(card.spriteList, true);
            glides.Add(StartRoutine(MoveCardRoutine(card, bm.cardPoolPosition, 0.2f, 2)));
            AddAndRefreshListCount(bm.cardPoolList, card);
            if (bm.DiscardPileCountText != null) bm.DiscardPileCountText.Text = (pile.Length - i - 1).ToString();
            yield return Wait.Seconds(0.01f);
        }
        // Waits for its own glides, not for the shared slide counter: a glide still landing from a draw
        // counts that down too and would open the gate while these cards are in flight, and a card drawn
        // then is pulled by two glides for ever.
        yield return Wait.Until(() => glides.TrueForAll(g => g.IsDone));
        foreach (var c in bm.cardPoolList) Card.SetShown(c.spriteList, false);
        bm.discardPoolCardList.Clear();
        bm.DiscardPileCount = 0;
    }

    /// <summary>Takes a card off the board into the discard pile.</summary>
    public IEnumerator<object?> PlayCardToDiscardPileRoutine(Card card)
    {
        var bm = Bm;
        PlayLog.ins?.Discarded(card);
        bm.cardBoardList.Remove(card);
        AddAndRefreshListCount(bm.discardPoolCardList, card);
        card.Owner.SetParent(bm.discardPileTrans, keepWorldPosition: true);
        card.IsInBoard = false;
        bm.cardBoardDic.Remove(card);
        yield return MoveCardRoutine(card, bm.discardPilePosition, moveSpeed, 1);
        Card.SetShown(card.spriteList, false);
    }

    public void AddAndRefreshListCount(List<Card> targetList, Card targetElement)
    {
        targetList.Add(targetElement);
        RefreshListCount(targetList);
    }

    public void RemoveAndRefreshListCount(List<Card> targetList, Card targetElement)
    {
        targetList.Remove(targetElement);
        RefreshListCount(targetList);
    }

    private static void RefreshListCount(List<Card> list)
    {
        var bm = Bm;
        if (list == bm.cardPoolList) bm.CardPoolCount = list.Count;
        else if (list == bm.discardPoolCardList) bm.DiscardPileCount = list.Count;
    }

    /// <summary>Removes the fulfilled mission goals and ends the game in success when none is left.</summary>
    public IEnumerator<object?> CheckClearGameRoutine()
    {
        var gm = Gm;
        if (gm.isGameOver || !gm.isGameStart || !gm.isMissionIncluded) yield break;
        if (EnemyHooks.MissionGoalsLeft() == 0) yield return MissionComplete();
    }

    /// <summary>The mission-success ending.</summary>
    public IEnumerator<object?> MissionComplete()
    {
        var gm = Gm;
        Play(Audio?.missionCompleteClip);
        gm.isCardMoving = true;
        gm.isCardPlaying = false;
        gm.isGameOver = true;
        gm.isRestart = false;
        isDreamCameTrue = true;
        lastGameOverReason = "dreamCameTrue";
        PlayLog.ins?.GameOver("dreamCameTrue");
        gm.CloseSettingsForEnding();
        gm.GrayCurtainPanelUI?.SetActive(true);
        if (gm.GrayCurtainPanelButton != null) gm.GrayCurtainPanelButton.Interactable = false;
        Bm.ShowGameOverPanel(Text("dreamCameTrue"), "");
        yield return Wait.Seconds(1f);
        Bm.ShowGameOverButtons();
        EnemyHooks.MissionCleared();
        gm.DreamCameTruePanelUI?.SetActive(true);
        Celebrate(gm.DreamCameTruePanelUI?.Find("Panel"));
        StopAllRoutines();
        SettleCardsInFlight();
    }

    public IEnumerator<object?> EnemyMoveRoutine()
    {
        yield return EnemyHooks.EnemyStepRoutine();
    }

    /// <summary>Decides whether the game is over: nothing left to play and nothing can move, or no card left.</summary>
    public IEnumerator<object?> CheckGameOverRoutine()
    {
        yield return CheckClearGameRoutine();
        var gm = Gm;
        var bm = Bm;
        if (gm.isGameOver) yield break;
        foreach (var c in bm.cardBoardList)
        {
            if (c.IsPlayable && c.IsGameOverFactor && !c.IsDrown && c.cardData?.playType != CardData.PlayType.Passive) yield break;
        }
        CheckMovable();
        if (!isMoved)
        {
            yield return GameOverRoutine("gameOver_cantMove");
            isMoved = true;
        }
        if (bm.cardBoardList.Count == 0 && bm.cardPoolList.Count == 0 && bm.discardPoolCardList.Count == 0 && nextCard == null)
            yield return GameOverRoutine("gameOver_noCard");
    }

    /// <summary>The game-over ending; <paramref name="reason"/> is a localization key.</summary>
    public IEnumerator<object?> GameOverRoutine(string reason)
    {
        var gm = Gm;
        var bm = Bm;
        Play(Audio?.gameOverClip);
        gm.isGameOver = true;
        lastGameOverReason = reason;
        PlayLog.ins?.GameOver(reason);
        bm.ShowGameOverPanel(Text("gameOver"), "");
        gm.CloseSettingsForEnding();
        gm.GrayCurtainPanelUI?.SetActive(true);
        yield return Wait.Seconds(0.3f);
        // A new game may have begun meanwhile (a restart at once); this ending no longer concerns it.
        if (!gm.isGameOver) yield break;
        bm.ShowGameOverPanel(Text("gameOver"), Text(reason));
        bm.settingPanelUI?.SetActive(true);
        StopAllRoutines();
        SettleCardsInFlight();
    }

    /// <summary>An ending stops the glides where they stand. The ended board stays on view under its panel,
    /// so every card is put where its list says it is: on its cell, on the draw pile or the discard pile
    /// (hidden there, as a landed card is), or on the next place. A refill cut short is finished: its cards
    /// already count for the draw pile and leave the discard pile, whose count then reads right.</summary>
    public void SettleCardsInFlight()
    {
        var bm = Bm;
        bm.discardPoolCardList.RemoveAll(c => bm.cardPoolList.Contains(c));
        foreach (var c in bm.cardPoolList)
        {
            if (c.Owner.IsDestroyed) continue;
            c.Owner.SetParent(bm.cardPoolTrans, keepWorldPosition: true);
            c.Owner.Position = bm.cardPoolPosition;
            Card.SetShown(c.spriteList, false);
        }
        foreach (var c in bm.discardPoolCardList)
        {
            if (c.Owner.IsDestroyed) continue;
            c.Owner.Position = bm.discardPilePosition;
            Card.SetShown(c.spriteList, false);
        }
        if (nextCard is { } next && !next.Owner.IsDestroyed && !bm.cardBoardDic.ContainsKey(next))
        {
            next.Owner.Position = bm.cardPoolPosition;
            Card.SetShown(next.spriteList, true);
        }
        foreach (var (c, cell) in bm.cardBoardDic)
        {
            if (!c.Owner.IsDestroyed && bm.allTilePositionDic.TryGetValue(cell, out var at)) c.Owner.Position = at;
        }
        bm.CardPoolCount = bm.cardPoolList.Count;
        bm.DiscardPileCount = bm.discardPoolCardList.Count;
    }

    /// <summary>Marks the playable cards in play: touch highlights and turning rings.</summary>
    public IEnumerator<object?> CheckPlayableCardRoutine()
    {
        isStopRotateRoutines = true;
        yield return Wait.Seconds(0.01f);
        isStopRotateRoutines = false;
        var cards = playableScan;
        cards.Clear();
        cards.AddRange(Bm.cardBoardList);
        foreach (var c in cards)
        {
            if (c.IsPlayable) c.WhitenBoardTile(c, Bm.boardTileCardList);
        }
        cards.Clear();
    }

    /// <summary>The board's cards as the end of a move found them (kept from move to move).</summary>
    private readonly List<Card> playableScan = new(HexGeometry.CellCount);

    /// <summary>The cleared panel lands and stars burst from its badge. It takes the place of the short
    /// ending panel, which would otherwise show through while it fades in.</summary>
    private static void Celebrate(SceneObject? clearedPanel)
    {
        if (clearedPanel == null) return;
        Bm.HideGameOverPanel();
        Pop.In(clearedPanel);
        Sparkles.Burst(clearedPanel, 0, -450, 230, 60, PlayScreen.ChainColor, 16);
    }

    private static string Text(string key) => LocalizationManager.ins?.GetLocalizedValue(key) ?? key;
}
