/*
 * Plays scripted positions on a headless board and checks the play log, the panel that shows it,
 * and the rules by which the simulator judges a board. PlayFixture places cards by name, cell and
 * level, then moves and taps as a player would; the tests read the results from PlayLog.ins,
 * PlayLogPanel.ins and Simulator.RuleViolations. Play takes time to run, so a test steps the host
 * or waits for a condition before it reads a result.
 */
using Hexapaw.Engine;
using Hexapaw.Game.Board;
using Hexapaw.Game.Cards;
using Hexapaw.Game.Definitions;
using Hexapaw.Game.Services;
using Hexapaw.Game.Shell;
using Hexapaw.Game.Simulation;
using Hexapaw.Tests.CorePlay;
using static Hexapaw.Tests.Targeting.Presses;
using Effect = Hexapaw.Game.Definitions.CardData.CardEffect;
using GameMode = Hexapaw.Game.Shell.GameManager.GameMode;

namespace Hexapaw.Tests.Log;

public class PlayLogTests
{
    private static PlayLog Log => PlayLog.ins!;

    /// <summary>Two sheep merge at the top of the board and a hunter beside them then hunts the merged one.</summary>
    private static (PlayFixture f, Card hunter) MergeThenHunt()
    {
        var f = new PlayFixture().Cleared().Mode(GameMode.ExpertMode);
        // Begun after the board is cleared and before the cards are put, so the log opens with the
        // new game and then lists these three cards.
        Log.BeginGame();
        f.Put("SHEEP", 0, 1, 1);
        f.Put("SHEEP", 0, 2, 2);
        var hunter = f.Put(OneTime("HUNTER", Effect.HuntTargetAndGainStar, a: 1, b: 2), 1, 1, 2);
        hunter.IsPlayable = true;
        f.Pool("PEBBLE");
        // The pool's one card becomes the next card here, which is why PEBBLE is the card the move
        // brings onto the board.
        f.Mb.ShowNextCard();
        f.Mb.CheckMovable();
        return (f, hunter);
    }

    [Fact]
    public void AMoveWithAMergeAndAPlayWriteWhatHappenedInOrder()
    {
        var (f, hunter) = MergeThenHunt();
        f.Move(0);
        f.Tap(hunter);
        // The play is over when no card is playing, clicks are unlocked and the stars have landed;
        // reading sooner could miss the last lines or stars.
        Assert.True(f.Host.RunUntil(() => !f.Gm.isCardPlaying && !f.Gm.isLockClick && !f.Bm.IsScoreFlying, 10));

        // Order and indentation both count: two leading spaces put a line under the move or play
        // that caused it.
        Assert.Equal(new[]
        {
            "A new game begins.",
            "A new SHEEP (level 1) appears",
            "A new SHEEP (level 2) appears",
            "A new HUNTER (level 2) appears",
            "Move 1: swipe up",
            "  SHEEP and SHEEP merge: level 3",
            "  Chain 0 → 1",
            "  SHEEP: +1 ★",
            "  PEBBLE (level 1) comes onto the board",
            "  The discard pile (1 card) goes back into the draw pile",
            "You play HUNTER (level 2)",
            "  Chosen: SHEEP",
            "  HUNTER moves to another cell",
            "  SHEEP vanishes",
            "  HUNTER: +6 ★",
        }, Log.Texts());
        // One star from the merge's chain and six from the hunt: 1 + 6 = 7.
        Assert.Equal(7, f.Gm.Star);
        Assert.Empty(Log.OpenPlays);

        // The lines are read in the player's language when they are shown.
        LocalizationManager.ins!.LoadLocalizedText(LocalizationManager.KoreanFile);
        // Index 4 is the fifth line, "Move 1: swipe up" above. The same entry now gives Korean, so
        // an entry must not hold finished text.
        Assert.Equal("1번째 이동: 위로", Log.lines[4].Text());
        Assert.Equal("  HUNTER: +6 ★", Log.Texts().Last());
    }

    [Fact]
    public void FiredCardsNestUnderTheirMoveAndStatusTicksAndCancelsAreWritten()
    {
        var f = new PlayFixture().Cleared().Mode(GameMode.BeginnerMode);
        Log.BeginGame();
        f.Put(new CardData
        {
            cardID = "PEACOCK", name = "PEACOCK", playType = CardData.PlayType.Passive, timing = CardData.Timing.Move,
            cardEffect = Effect.GainStarInTheCenter, var1stLv1 = 3,
        }, 0, 0, 2);
        var burning = f.Put("EMBER", 2, -2, 1);
        burning.IsBurning = true;
        var rooster = f.Put(OneTime("ROOSTER", Effect.GainStar, a: 2), -2, 2, 2);
        rooster.IsPlayable = true;
        f.Pool("PEBBLE");
        f.Mb.ShowNextCard();
        f.Mb.CheckMovable();

        f.Move(1);
        // The player starts the rooster's play, then calls it off at the go-ahead.
        f.Tap(rooster);
        Assert.True(f.Bm.TargetPanelUI!.ActiveSelf);
        // The second tap on the same card, while the panel waits for the go-ahead, calls the play
        // off.
        f.Tap(rooster);
        f.Host.Step(5);

        var texts = Log.Texts().ToList();
        int move = texts.IndexOf("Move 1: swipe down");
        // Above 0 rather than at least 0: IndexOf gives -1 for a missing line, and the new game's
        // line must come before the move.
        Assert.True(move > 0, string.Join("\n", texts));
        Assert.Contains("  PEACOCK (level 2) fires at the move", texts);
        Assert.Contains("  EMBER burns (2 of 3)", texts);
        Assert.Equal("You play ROOSTER (level 2)", texts[^2]);
        Assert.Equal("The play of ROOSTER is called off.", texts[^1]);
        Assert.Empty(Log.OpenPlays);
        Assert.DoesNotContain(texts, t => t.Contains("ROOSTER: +"));
    }
}

public class SimulatorRuleTests
{
    /// <summary>
    /// The name of a fault and a part of the message it must bring. The name has to match a case in
    /// the test's switch; one that matches none breaks nothing, and the test fails for want of a
    /// message.
    /// </summary>
    public static TheoryData<string, string> Breaks => new()
    {
        { "burning count", "has burning count 5 while burning" },
        { "epidemic off", "has epidemic count 2 while not sick" },
        { "status marker", "shows the Fear marker" },
        { "two on one cell", "two cards on" },
        { "level", "has growth level 0" },
        { "zones", "is in the board and the discard pile" },
        { "open play", "a play never ended: A" },
        { "targeting", "a choice of targets is still waiting" },
        { "resting", "belongs to (1,0) but rests elsewhere" },
        { "cell", "is left ineligible" },
    };

    [Theory]
    [MemberData(nameof(Breaks))]
    public void TheSimulatorsRulesCatchABrokenBoard(string fault, string expected)
    {
        var f = new PlayFixture().Cleared();
        var a = f.Put("A", 0, 0, 2);
        var b = f.Put("B", 1, 0, 3);
        f.Host.Step(2);
        // The board passes before the fault is made, so a message found later comes from the
        // fault.
        Assert.Empty(Simulator.RuleViolations(idle: true));
        switch (fault)
        {
            case "burning count": a.IsBurning = true; a.BurningCount = 5; break;
            case "epidemic off": a.EpidemicCount = 2; break;
            case "status marker": Card.SetShown(a.fearStatusSprite, true); break;
            // The card's own cell and the board's dictionary change together, so they still agree
            // and the shared cell is what is wrong.
            case "two on one cell": b.xyIndex = a.xyIndex; f.Bm.cardBoardDic[b] = a.xyIndex; break;
            case "level": a.GrowthLevel = 0; break;
            // The card stays on the board as well; the count is raised with the list so that those
            // two agree.
            case "zones": f.Bm.discardPoolCardList.Add(a); f.Bm.DiscardPileCount = 1; break;
            case "open play": PlayLog.ins!.BeginPlay(a); break;
            case "targeting": f.Gm.isTargeting = true; break;
            // The card is shifted by half a unit while its cell stays (1,0).
            case "resting": b.Owner.Position += new WorldPoint(0.5f, 0, 0); break;
            case "cell": f.Bm.boardTileCardList[3].isTargetableTile = false; break;
        }
        var found = Simulator.RuleViolations(idle: true);
        // A fault may break more than one rule, so the expected message need only be among those
        // found.
        Assert.Contains(found, v => v.Contains(expected));
    }
}

public class PlayLogPanelTests
{
    [Fact]
    public void TheLKeyOpensTheLogAtItsNewestLinesItScrollsAndEscapeClosesItWithoutOpeningTheSettings()
    {
        var f = new PlayFixture(seed: 4);
        // Up to eight moves through the six directions in turn, to write more lines than the panel
        // can show. The fixed seed keeps the game the same on every run.
        for (int i = 0; i < 8 && !f.Gm.isGameOver; i++) f.Move(i % 6);
        var panel = PlayLogPanel.ins!;
        Assert.False(panel.IsOpen);

        f.Host.PressKey(Key.L);
        Assert.True(panel.IsOpen);
        Assert.True(f.Gm.isPreviewMode, "the board must take no swipes under the log");
        var (top, count) = panel.Scroll;
        Assert.True(count > panel.VisibleRows, $"{count} rows");
        // The top row when scrolled to the end: with 30 rows and 12 visible it would be 18.
        Assert.Equal(count - panel.VisibleRows, top);
        Assert.Equal(PlayLog.ins!.lines[^1].Text(), panel.ShownRows.Last().Trim());

        // A swipe key does nothing while the log is open.
        int moves = f.Gm.move;
        f.Host.PressKey(Key.W);
        f.Host.Step(30);
        Assert.Equal(moves, f.Gm.move);

        var up = panel.zone!.GetComponentsInChildren<Button>().First(b => b.Owner.Name == "ScrollUpButton");
        f.Host.Click(up);
        Assert.True(panel.Scroll.top < top);
        // More presses than the way up may need: the scroll must stop at 0 and not go below it.
        f.Host.Click(up);
        f.Host.Click(up);
        f.Host.Click(up);
        Assert.Equal(0, panel.Scroll.top);
        Assert.Equal("A new game begins.", panel.ShownRows.First());

        f.Host.PressKey(Key.Escape);
        Assert.False(panel.IsOpen);
        Assert.False(f.Gm.isPreviewMode);
        Assert.False(f.Gm.isSettingMode);
    }
}

public class CalledOffPlayTests
{
    [Fact]
    public void APlayCalledOffWhileThePlayerChoosesACellLeavesEveryCellEligible()
    {
        var f = new PlayFixture().Cleared().Mode(GameMode.ExpertMode);
        var dove = f.Put(OneTime("DOVE", Effect.TransferNextCard, a: 1), 0, 0, 2);
        dove.IsPlayable = true;
        f.Pool("PEBBLE");
        f.Mb.ShowNextCard();
        f.Host.Step(2);
        f.Tap(dove);
        Assert.True(f.Host.RunUntil(() => f.Gm.isTargeting, 5), "the play did not ask for a cell");
        // Some cells are ruled out while the choice waits; without this the check after the
        // call-off would prove nothing.
        Assert.Contains(f.Bm.boardTileCardList, t => !t.isTargetableTile);

        f.Tap(dove);
        f.Host.Step(5);
        Assert.False(f.Gm.isCardPlaying);
        Assert.All(f.Bm.boardTileCardList, t => Assert.True(t.isTargetableTile));
        // A cell left ineligible would also be reported here, as in the simulator's "cell" case.
        Assert.Empty(Simulator.RuleViolations(idle: true));
    }
}
