using Hexapaw.Game.Board;
using Hexapaw.Game.Cards;
using Hexapaw.Game.Definitions;

namespace Hexapaw.Tests.CorePlay;

/// <summary>The next card, the draw pile's refill and the endings of a game.</summary>
public class EndOfMoveTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void TheNextCardEntersOnTheEntryEdgeOfTheMove(int moveType)
    {
        var edge = HexGeometry.EntryEdge(moveType);
        var seen = new HashSet<GridIndex>();
        for (int seed = 1; seed <= 12; seed++)
        {
            var f = new PlayFixture(seed).Cleared();
            f.Pool("N");
            f.Move(moveType);
            var entered = Assert.Single(f.Bm.cardBoardList);
            Assert.Contains(entered.xyIndex, edge);
            Assert.Equal(entered.Owner.Position, f.Bm.allTilePositionDic[entered.xyIndex]);
            Assert.Equal(edge, f.Mb.EntryList(moveType));
            seen.Add(entered.xyIndex);
        }
        Assert.True(seen.Count >= 3, "the entry cell should be chosen at random");
    }

    [Fact]
    public void TheEntryListsHoldTheirFiveCellsInCellOrder()
    {
        var f = new PlayFixture();
        Assert.Equal(new GridIndex[] { new(-2, 0), new(-1, -1), new(0, -2), new(1, -2), new(2, -2) }, f.Mb.moveType0List);
        for (int d = 0; d < 6; d++) Assert.Equal(5, f.Mb.EntryList(d).Count);
    }

    [Fact]
    public void AFullEntryEdgeKeepsTheNextCardOnThePool()
    {
        var f = new PlayFixture().Cleared();
        int i = 0;
        foreach (var cell in HexGeometry.EntryEdge(0)) f.Put("E" + i++, cell.x, cell.y).IsCreeper = true;
        f.Put("X", 0, 1);
        var next = f.Pool("N");
        f.Mb.ShowNextCard();
        f.Move(0);
        Assert.Equal(6, f.Bm.cardBoardList.Count);
        Assert.Same(next, f.Mb.nextCard);
        Assert.Equal(f.Bm.cardPoolPosition, next.Owner.Position);
    }

    [Fact]
    public void AnEmptyDrawPileIsRefilledFromTheDiscardPile()
    {
        var f = new PlayFixture().Cleared().WithSounds();
        f.Put("A", 0, 0);
        var pile = new List<Card>();
        for (int k = 0; k < 5; k++)
        {
            var c = f.Pool("D" + k);
            f.Mb.RemoveAndRefreshListCount(f.Bm.cardPoolList, c);
            f.Mb.AddAndRefreshListCount(f.Bm.discardPoolCardList, c);
            c.Owner.SetParent(f.Bm.discardPileTrans);
            pile.Add(c);
        }
        Assert.Equal(5, f.Bm.DiscardPileCount);
        Assert.Equal(0, f.Bm.CardPoolCount);

        var shown = new List<string>();
        f.Mb.StartMove(0);
        f.Mb.moveTypeIndex = 0;
        while (f.Gm.isCardMoving)
        {
            var text = f.Bm.DiscardPileCountText!.Text;
            if (shown.Count == 0 || shown[^1] != text) shown.Add(text);
            f.Host.Step();
        }
        Assert.Equal(new[] { "5", "4", "3", "2", "1", "0" }, shown);
        Assert.Contains("movingCardGroupClip", f.Sounds());
        Assert.Empty(f.Bm.discardPoolCardList);
        // The first refilled card entered the board, the next came from the rest.
        Assert.Equal(2, f.Bm.cardBoardList.Count);
        Assert.Equal(3, f.Bm.CardPoolCount);
        Assert.Contains(f.Mb.nextCard!, pile);
        Assert.All(f.Bm.cardPoolList, c => Assert.False(c.spriteList!.ActiveSelf));
    }

    [Fact]
    public void BoardFullFiresBeforeTheGameOverCheck()
    {
        var f = new PlayFixture().Cleared();
        bool? overWhenFull = null;
        Hexapaw.Game.Effects.PlayerManager.ins!.EffectBranchHook = (card, effect) =>
        {
            if (effect == CardData.CardEffect.GainStarWhenBoardFull) overWhenFull ??= f.Gm.isGameOver;
            return null;
        };
        var watcher = PlayFixture.Kind("W", CardData.PlayType.Passive, CardData.Timing.BoardFull, CardData.CardEffect.GainStarWhenBoardFull);
        int n = 0;
        foreach (var cell in f.Bm.allTileXyList)
        {
            if (cell == new GridIndex(0, 2)) continue;
            if (cell == new GridIndex(2, 0)) f.Put(watcher, cell.x, cell.y, 2);
            else f.Put("K" + n++, cell.x, cell.y);
        }
        f.Pool("N");
        f.Move(0);
        Assert.Equal(19, f.Bm.cardBoardList.Count);
        Assert.False(overWhenFull);
        Assert.True(f.Gm.isGameOver);
        Assert.Equal("gameOver_cantMove", f.Mb.lastGameOverReason);
    }

    [Fact]
    public void AStuckBoardEndsTheGameWithItsPanel()
    {
        var f = new PlayFixture().Cleared().WithSounds();
        int n = 0;
        foreach (var cell in f.Bm.allTileXyList)
        {
            if (cell != new GridIndex(0, 2)) f.Put("K" + n++, cell.x, cell.y);
        }
        f.Pool("N");
        f.Move(0);
        Assert.True(f.Gm.isGameOver);
        Assert.True(f.Bm.GameOverUI!.ActiveSelf);
        Assert.Equal("Game over", f.Bm.GameOverUIText!.Text);
        Assert.Equal("", f.Bm.GameOverUIReasonText!.Text);
        // The buttons wait for the reason, and come in the same frame as it.
        Assert.False(f.Bm.GameOverRestartButton!.Owner.ActiveInHierarchy);
        Assert.True(f.Host.RunUntil(() => f.Bm.GameOverUIReasonText.Text != "", 2));
        Assert.True(f.Bm.GameOverRestartButton.Owner.ActiveInHierarchy);
        f.Host.Step(20);
        Assert.Equal("No card can act and no swipe can move anything.", f.Bm.GameOverUIReasonText.Text);
        Assert.True(f.Bm.GameOverRestartButton!.Owner.ActiveInHierarchy);
        Assert.Contains("gameOverClip", f.Sounds());
        // A star still flying when the game ended lands on the panel's count too, as it does on the banked score.
        Assert.Equal("★ 0", f.Bm.GameOverStarsText!.Text);
        f.Gm.Star += 1;
        Assert.Equal("★ 1", f.Bm.GameOverStarsText.Text);
        // The move loop was stopped with the board still marked busy; no swipe is read any more.
        Assert.True(f.Gm.isCardMoving);
        f.Host.PressKey(Hexapaw.Engine.Key.W);
        Assert.Equal(1, f.Gm.move);

        f.Gm.RestartPlayMode();
        Assert.True(f.Host.RunUntil(() => f.Gm.isGameStart, 10));
        Assert.False(f.Gm.isGameOver);
        Assert.False(f.Bm.GameOverUI.ActiveSelf);
        Assert.Equal(0, f.Gm.move);
    }

    [Fact]
    public void AGameRestartedAsItEndsKeepsNoPanelOfTheOldEnding()
    {
        var f = new PlayFixture();
        // Passing the last stage ends a free game on the enemy manager, which a new game does not stop.
        Hexapaw.Game.Enemy.EnemyManager.ins!.StartRoutine(f.Mb.GameOverRoutine("gameOver_clearedAllStage"));
        f.Gm.RestartPlayMode();
        Assert.True(f.Host.RunUntil(() => f.Gm.isGameStart, 10));
        f.Host.Step(60);
        Assert.False(f.Gm.isGameOver);
        Assert.False(f.Bm.GameOverUI!.ActiveSelf);
    }

    [Fact]
    public void APlayableOneTimeCardKeepsAStuckBoardAliveButAPassiveOneDoesNot()
    {
        foreach (var (playType, over) in new[] { (CardData.PlayType.OneTime, false), (CardData.PlayType.Passive, true) })
        {
            var f = new PlayFixture().Cleared();
            int n = 0;
            foreach (var cell in f.Bm.allTileXyList)
            {
                if (cell == new GridIndex(0, 2)) continue;
                if (cell == new GridIndex(-2, 2))
                {
                    var kind = PlayFixture.Kind("P", playType);
                    kind.isGameOverFactor = true;
                    f.Put(kind, cell.x, cell.y, 2);
                }
                else f.Put("K" + n++, cell.x, cell.y);
            }
            f.Pool("N");
            f.Move(0);
            Assert.Equal(over, f.Gm.isGameOver);
        }
    }

    [Fact]
    public void NoCardLeftEndsTheGame()
    {
        var f = new PlayFixture().Cleared();
        f.Move(0);
        Assert.True(f.Gm.isGameOver);
        Assert.Equal("gameOver_noCard", f.Mb.lastGameOverReason);
        Assert.Equal(1, f.Gm.move);
    }

    [Fact]
    public void AFreeGameStartsFromTheDeckWithItsOpeningCards()
    {
        var f = new PlayFixture();
        int opening = f.Bm.initialCardCountOnBoard;
        Assert.Equal(opening, f.Bm.cardBoardList.Count);
        Assert.NotNull(f.Mb.nextCard);
        Assert.Equal(8 * f.Bm.numOfCopy - opening - 1, f.Bm.CardPoolCount);
        Assert.Equal(f.Bm.cardPoolList.Count, f.Bm.CardPoolCount);
        Assert.All(f.Bm.cardPoolList, c => Assert.Equal(f.Bm.initialCardLevel, c.GrowthLevel));
        Assert.False(f.Gm.isCardMoving);
        Assert.True(f.Mb.isMoved);
        var cells = f.Bm.cardBoardList.Select(c => c.xyIndex).ToList();
        Assert.Equal(cells.Count, cells.Distinct().Count());
    }

    /// <summary>The ending stops a card's glide where it stands, before the glide could say that nothing moves
    /// any more: the deck editor, which waits for that, still takes presses after the game.</summary>
    [Fact]
    public void AGameEndedDuringAGlideLeavesTheDeckEditorTakingPresses()
    {
        var f = new PlayFixture().Cleared();
        var c = f.Put("A", 0, 0);
        f.Mb.StartRoutine(f.Mb.MoveCardRoutine(c, new Hexapaw.Engine.WorldPoint(3, 3, 0), 2f, 0));
        var end = f.Mb.StartRoutine(f.Mb.GameOverRoutine("gameOver_cantMove"));
        Assert.True(f.Host.RunUntil(() => end.IsDone, 5));
        Assert.False(f.Gm.isRoutineFinish, "the glide was not cut short");

        f.Gm.SwitchModeByMission();
        f.Gm.DeckEditorMode();
        f.Host.Step(30);
        var card = Hexapaw.Game.Collection.DeckManager.ins!.currentDeckCardList[0]!;
        card.HandlePress();
        Assert.Equal(EditorPressResult.Selected, card.lastEditorPress);
    }

    /// <summary>A game can end while the settings are open (a day cleared at the end of a label animation,
    /// just after a move). The ending takes the panel away; it must not leave the game thinking it is still
    /// open, which refused the log and the cards' holds on the ended board.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnEndingWhileTheSettingsAreOpenClosesThemForGood(bool cleared)
    {
        var f = new PlayFixture().Cleared();
        var c = f.Put("A", 0, 0);
        f.Gm.ClickSettingButton();
        Assert.True(f.Gm.isSettingMode);
        f.Mb.StartRoutine(cleared ? f.Mb.MissionComplete() : f.Mb.GameOverRoutine("gameOver_cantMove"));
        f.Host.Step(90);

        Assert.False(f.Gm.isSettingMode);
        Assert.False(f.Gm.soundAndGamemodeOption!.ActiveSelf);
        Assert.False(c.IsCardOn, "the card's pointer area stays switched off");
        f.Host.PressKey(Hexapaw.Engine.Key.L);
        Assert.True(Hexapaw.Game.Shell.PlayLogPanel.ins!.IsOpen);
    }

    /// <summary>A day can be cleared by a label's animation while the move goes on: the refill of the draw pile
    /// and a card on its way to the discard pile are cut off by the ending. The ended board must still read
    /// right: no card left standing over the trays, the piles counting the cards they hold.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnEndingLeavesNoCardHangingOverTheTrays(bool cleared)
    {
        var f = new PlayFixture().Cleared();
        var pile = new List<Card>();
        for (int k = 0; k < 3; k++)
        {
            var c = f.Pool("D" + k);
            f.Mb.RemoveAndRefreshListCount(f.Bm.cardPoolList, c);
            f.Mb.AddAndRefreshListCount(f.Bm.discardPoolCardList, c);
            c.Owner.SetParent(f.Bm.discardPileTrans);
            c.Owner.Position = f.Bm.discardPilePosition;
            pile.Add(c);
        }
        var leaving = f.Put("L", 0, 0);
        var staying = f.Put("S", 1, 0);
        // The ending runs on another runner, as the label animations start it; the glides start on the
        // movement engine a few frames before it stops them.
        var end = f.Bm.StartRoutine(cleared ? f.Mb.MissionComplete() : f.Mb.GameOverRoutine("gameOver_cantMove"));
        f.Host.Step(cleared ? 55 : 15);
        f.Mb.StartRoutine(f.Mb.MoveDiscardToCardPoolRoutine());
        f.Mb.StartRoutine(f.Mb.PlayCardToDiscardPileRoutine(leaving));
        staying.Owner.Position = staying.Owner.Position with { x = staying.Owner.Position.x + 0.5f };
        Assert.True(f.Host.RunUntil(() => end.IsDone, 5));
        f.Host.Step(30);

        Assert.Equal(pile.OrderBy(c => c.cardData!.cardID), f.Bm.cardPoolList.OrderBy(c => c.cardData!.cardID));
        Assert.All(pile, c => Assert.False(c.spriteList!.ActiveSelf, c.cardData!.cardID + " shows over the trays"));
        Assert.All(pile, c => Assert.Equal(f.Bm.cardPoolPosition, c.Owner.Position));
        Assert.Equal(new[] { leaving }, f.Bm.discardPoolCardList);
        Assert.False(leaving.spriteList!.ActiveSelf);
        Assert.Equal(f.Bm.discardPilePosition, leaving.Owner.Position);
        Assert.Equal("1", f.Bm.DiscardPileCountText!.Text);
        Assert.Equal("3", f.Bm.CardPoolCountText!.Text);
        Assert.Equal(f.Bm.allTilePositionDic[new GridIndex(1, 0)], staying.Owner.Position);
    }
}
