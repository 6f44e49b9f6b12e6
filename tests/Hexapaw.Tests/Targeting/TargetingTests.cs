/*
 * Checks how PlayerManager narrows down the cards or cells an effect may act on, and how the
 * player then picks among them. The filter methods set eligibility, ListTargetableCard and
 * ListTargetableTile collect what is eligible, and TargetCardRoutine or TargetTileRoutine fills
 * targetCardList or targetTileList from releases on the board. The listing has to come before the
 * choice, which draws on it. All these lists sit on the shared PlayerManager.ins, reached through
 * Pm, so each test starts from a new PlayFixture with a cleared board.
 */
using Hexapaw.Game.Board;
using Hexapaw.Game.Cards;
using Hexapaw.Game.Definitions;
using Hexapaw.Game.Services;
using Hexapaw.Game.Shell;
using Hexapaw.Tests.CorePlay;
using static Hexapaw.Tests.Targeting.Presses;
using GameMode = Hexapaw.Game.Shell.GameManager.GameMode;

namespace Hexapaw.Tests.Targeting;

/// <summary>Which cards an effect may act on, and the player's choice of them.</summary>
public class TargetingTests
{
    private static string Text(string key) => LocalizationManager.ins!.GetLocalizedValue(key);

    [Fact]
    public void RangeOneLeavesExactlyTheNeighboursEligible_AndDrownedCardsAreNeverListed()
    {
        var f = new PlayFixture().Cleared();
        var centre = f.Put("C", 0, 0);
        var near = new[] { f.Put("N", 1, 0), f.Put("N", 0, -1), f.Put("N", -1, 1) };
        // Distance is counted in hex steps: (-1, 1) is one step from the centre, while (-2, 1) is
        // two.
        var far = new[] { f.Put("F", 2, 0), f.Put("F", 0, -2), f.Put("F", -2, 1) };
        near[2].IsDrown = true;
        Pm.FilterTargetableByAround(centre, 1);
        Pm.ListTargetableCard(centre);
        Assert.Equal(near.Take(2), Pm.targetableCardList);
        Assert.All(far, c => Assert.False(c.IsTargetable));
        // The centre keeps its eligible flag and yet is missing from the list, so the flag alone
        // does not say that a card can be chosen.
        Assert.True(centre.IsTargetable);
    }

    [Fact]
    public void CornerCardHasAtMostThreeEmptyNeighbours_AndEmptyCellsListedAreTheFreeEligibleOnes()
    {
        var f = new PlayFixture().Cleared();
        var corner = f.Put("C", 2, 0);
        f.Put("X", 1, 0);
        var empty = Pm.FindEmptyPlaceAround(corner);
        // Corner (2, 0) has three neighbours on the board, (1, 0), (1, 1) and (2, -1); the card on
        // the first leaves two.
        Assert.Equal(2, empty.Count);
        Assert.DoesNotContain(new GridIndex(1, 0), empty);
        Pm.FilterTargetableTileByAround(corner, 1);
        Pm.ListTargetableTile();
        // The filter and the direct search must agree on the cells and also on their order.
        Assert.Equal(empty, Pm.targetableTileList.Select(t => t.xyIndex));
        Assert.Null(Pm.FindTargetXyIndexTile(new GridIndex(3, 3)));
    }

    [Fact]
    public void NarrowingRules_KeepTheirCards_AndFallBackToTheNextCard()
    {
        var f = new PlayFixture().Cleared();
        var played = f.Put("P", 0, 0);
        var a = f.Put("A", 1, 0, 1);
        var b = f.Put("B", 0, 1, 3);
        var c = f.Put("C", -1, 0, 5);
        Pm.TargetAllCardsOnBoard(played);
        Pm.TargetMoreThanLvXCardInTargetList(1);
        Pm.TargetLessThanLvXCardInTargetList(5);
        // Both limits are strict: "more than 1" drops the level 1 card and "less than 5" drops the
        // level 5 card, which leaves level 3.
        Assert.Equal(new[] { b }, Pm.targetCardList);

        a.IsFreezing = true;
        b.IsFreezing = true;
        c.IsFreezing = true;
        var next = f.Pool("N");
        // The next card has to be shown first; with all three board cards frozen, it is the one
        // the rule falls back to.
        f.Mb.ShowNextCard();
        Pm.TargetAllCardsOnBoard(played);
        Pm.TargetNonStatusCardInTargetList();
        Assert.Equal(new[] { next }, Pm.targetCardList);

        // Narrowing changes the target list itself, so the list is filled again before the next
        // rule is tried.
        Pm.TargetAllCardsOnBoard(played);
        Pm.TargetRandomCardsInTargetList(5);
        // Five are asked for and three exist, so all three are taken; they are compared as sets
        // because a random pick promises no order.
        Assert.Equal(new HashSet<Card> { a, b, c }, Pm.targetCardList.ToHashSet());
        Assert.False(played.IsTargetable);
        Pm.TargetRandomCardsInTargetList(0);
        Assert.Empty(Pm.targetCardList);
    }

    [Theory]
    [InlineData(GameMode.ExpertMode, 1, true)]
    [InlineData(GameMode.ExpertMode, 2, false)]
    [InlineData(GameMode.BeginnerMode, 1, false)]
    public void ASingleEligibleCardIsTakenWithoutAPressOnlyInExpertMode(GameMode mode, int eligible, bool chosenAtOnce)
    {
        var f = new PlayFixture().Cleared().Mode(mode);
        var played = f.Put("P", 0, 0);
        // The first card goes to (1, 0) and the second to (0, 1), both beside the played card.
        for (int i = 0; i < eligible; i++) f.Put("T" + i, 1 - i, i == 0 ? 0 : 1);
        Pm.ListTargetableCard(played);
        var choice = Run(Pm.TargetCardRoutine(played, 1));
        // No press is made in these frames, so a finished choice can only have been taken by
        // itself.
        f.Host.Step(3);
        Assert.Equal(chosenAtOnce, choice.IsFinished);
        Assert.Equal(!chosenAtOnce, f.Gm.isTargeting);
    }

    [Fact]
    public void BeginnerChoosesThreeStepByStep_EachCardOnce_WithTheChosenCardsMarkedRed()
    {
        var f = new PlayFixture().Cleared().Mode(GameMode.BeginnerMode);
        var played = f.Put("P", 0, 0);
        var t = new[] { f.Put("A", 1, 0), f.Put("B", 0, 1), f.Put("C", -1, 0), f.Put("D", 0, -1) };
        Pm.ListTargetableCard(played);
        // The choice is started directly and not by playing a card, so the flag is raised by hand
        // before any card is tapped.
        f.Gm.isCardPlaying = true;
        var choice = Run(Pm.TargetCardRoutine(played, 3));
        Assert.True(f.Bm.TargetPanelUI!.ActiveSelf);

        f.Tap(t[0]);
        Assert.Equal(Text("targetText_second"), f.Bm.TargetText!.Text);
        // The same card again: it is neither added twice nor taken back, and the choice goes on
        // waiting for a second one.
        f.Tap(t[0]);
        Assert.Equal(new[] { t[0] }, Pm.targetCardList);
        Assert.True(t[0].tileTouchEffectSprite!.ActiveSelf);
        Assert.Equal(Card.Red, t[0].tileTouchEffectSprite!.GetComponent<Hexapaw.Engine.Sprite>()!.Color);

        f.Tap(t[1]);
        Assert.Equal(Text("targetText_third"), f.Bm.TargetText!.Text);
        Assert.False(choice.IsDone);
        f.Tap(t[2]);
        f.Host.Step();
        Assert.True(choice.IsFinished);
        Assert.Equal(t.Take(3), Pm.targetCardList);
        // The end of the choice also clears the eligibility of the card that was not chosen.
        Assert.False(t[3].IsTargetable);
        Assert.False(f.Gm.isTargeting);
        Assert.False(f.Bm.TargetPanelUI.ActiveSelf);
    }

    /// <summary>A release from the player and one from another source (a machine answer) in the same frame.</summary>
    private static void ReleaseTogether(params Card[] cards)
    {
        foreach (var c in cards)
        {
            // IsClicked is set as a press would leave it. The releases are all started before the
            // host steps again, so they meet the choice within one frame.
            c.IsClicked = true;
            c.StartRoutine(c.HandleRelease());
        }
    }

    /// <summary>
    /// The numbers are the cards asked for, the cards released together and the cards that must end
    /// up chosen: with 3 asked and 4 released, 3 are taken.
    /// </summary>
    [Theory]
    [InlineData(GameMode.ExpertMode, 1, 3, 1)]
    [InlineData(GameMode.BeginnerMode, 1, 3, 1)]
    [InlineData(GameMode.BeginnerMode, 3, 4, 3)]
    [InlineData(GameMode.BeginnerMode, 2, 3, 2)]
    public void ChoicesArrivingInOneFrameCountUpToTheNumberAsked_NeverMore(GameMode mode, int num, int together, int chosen)
    {
        var f = new PlayFixture().Cleared().Mode(mode);
        var played = f.Put("P", 0, 0);
        var t = new[] { f.Put("A", 1, 0), f.Put("B", 0, 1), f.Put("C", -1, 0), f.Put("D", 0, -1) };
        Pm.ListTargetableCard(played);
        f.Gm.isCardPlaying = true;
        var choice = Run(Pm.TargetCardRoutine(played, num));
        ReleaseTogether(t.Take(together).ToArray());
        f.Host.Step(2);
        Assert.True(choice.IsFinished, "the choice still waits");
        // The surplus is cut from the end: the cards released first are the ones kept, in the
        // order of release.
        Assert.Equal(t.Take(chosen), Pm.targetCardList);
        Assert.False(f.Gm.isTargeting);
    }

    [Fact]
    public void TwoCellsChosenInOneFrameForAOneCellChoiceTakeTheFirst()
    {
        var f = new PlayFixture().Cleared().Mode(GameMode.BeginnerMode);
        var played = f.Put("P", 0, 0);
        Pm.FilterTargetableTileByAround(played, 1);
        Pm.ListTargetableTile();
        f.Gm.isCardPlaying = true;
        var choice = Run(Pm.TargetTileRoutine(played, 1));
        // The two cells are copied out first, so the check at the end does not depend on what the
        // choice does to the list.
        var cells = Pm.targetableTileList.Take(2).ToArray();
        ReleaseTogether(cells);
        f.Host.Step(2);
        Assert.True(choice.IsFinished, "the choice still waits");
        Assert.Equal(cells.Take(1), Pm.targetTileList);
    }

    [Fact]
    public void AskingForMoreCardsThanAreEligibleEndsOnceAllAreChosen()
    {
        var f = new PlayFixture().Cleared().Mode(GameMode.BeginnerMode);
        var played = f.Put("P", 0, 0);
        var a = f.Put("A", 1, 0);
        var b = f.Put("B", 0, 1);
        Pm.ListTargetableCard(played);
        f.Gm.isCardPlaying = true;
        // Three are asked for but only two are eligible; without an end at the second card the
        // routine would wait for a press that cannot come.
        var choice = Run(Pm.TargetCardRoutine(played, 3));
        f.Tap(a);
        f.Tap(b);
        f.Host.Step();
        Assert.True(choice.IsFinished);
        Assert.Equal(new[] { a, b }, Pm.targetCardList);
    }

    [Fact]
    public void CellChoice_MarksTheFreeCells_AndTakesAPressedOne()
    {
        var f = new PlayFixture().Cleared().Mode(GameMode.BeginnerMode);
        var played = f.Put("P", 0, 0);
        Pm.FilterTargetableTileByAround(played, 1);
        Pm.ListTargetableTile();
        // A card in the middle of an otherwise empty board has six free neighbours.
        Assert.Equal(6, Pm.targetableTileList.Count);
        f.Gm.isCardPlaying = true;
        var choice = Run(Pm.TargetTileRoutine(played, 1));
        var cell = Pm.targetableTileList[2];
        Assert.True(cell.tileAvailableEffectSprite!.ActiveSelf);
        Assert.Equal(f.Gm.blue, cell.tileAvailableEffectSprite!.GetComponent<Hexapaw.Engine.Sprite>()!.Color);
        // Cell (2, 0) is free but two steps away, outside the range of 1, so tapping it must add
        // nothing and leave the choice open.
        var far = Pm.FindTargetXyIndexTile(new GridIndex(2, 0))!;
        f.Tap(far);
        Assert.Empty(Pm.targetTileList);
        f.Tap(cell);
        f.Host.Step();
        Assert.True(choice.IsFinished);
        Assert.Equal(new[] { cell }, Pm.targetTileList);
        Assert.False(cell.tileAvailableEffectSprite.ActiveSelf);
    }

    [Theory]
    [InlineData(GameMode.BeginnerMode, "noTarget", "noTargetAvailable")]
    [InlineData(GameMode.BeginnerMode, "noTile", "noTileAvailable")]
    [InlineData(GameMode.ExpertMode, "noTarget", null)]
    public void TheNoTargetMessageWaitsForTheGoAheadOnlyInBeginnerMode(GameMode mode, string what, string? message)
    {
        var f = new PlayFixture().Cleared().Mode(mode);
        var played = f.Put(OneTime("P", CardData.CardEffect.None), 0, 0);
        var wait = Run(Pm.WaitAndPlayEffectRoutine(played, what));
        f.Host.Step(2);
        // A null message stands for expert mode: no panel appears, and the wait ends without a
        // click.
        if (message == null)
        {
            Assert.False(f.Bm.TargetPanelUI!.ActiveSelf);
            Assert.True(f.Host.RunUntil(() => wait.IsFinished, 2));
            return;
        }
        Assert.True(f.Bm.TargetPanelUI!.ActiveSelf);
        Assert.Equal(Text(message), f.Bm.TargetText!.Text);
        // Sixty more frames show that time alone does not end the wait.
        f.Host.Step(60);
        Assert.False(wait.IsDone);
        // Clicks are unlocked while the message waits, as the go-ahead is itself a click, and
        // locked again once the routine has finished.
        Assert.False(f.Gm.isLockClick);
        f.Host.Click(f.Bm.TargetPanelUI.GetComponentInChildren<Hexapaw.Engine.Button>()!);
        Assert.True(f.Host.RunUntil(() => wait.IsFinished, 2));
        Assert.False(f.Bm.TargetPanelUI.ActiveSelf);
        Assert.True(f.Gm.isLockClick);
    }
}
