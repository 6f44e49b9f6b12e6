/*
 * Follows mission days on a headless host, from the list and the preview through goal counting and
 * the clear check to the next day, and also covers the mission editor. A test puts its own days
 * into MissionDataManager after the game has started up, then opens a screen or starts a day and
 * reads the result from the manager singletons. Goals advance through MissionManager.MissionCheck,
 * called by the test or by the game's own setters, and the clear check routine then decides
 * whether the day is done. Days are edited before they are started or shown.
 */
using Hexapaw.Engine;
using Hexapaw.Game.Board;
using Hexapaw.Game.Definitions;
using Hexapaw.Game.Enemy;
using Hexapaw.Game.Hosting;
using Hexapaw.Game.Missions;
using Hexapaw.Game.Movement;
using Hexapaw.Game.Shell;
using Subject = Hexapaw.Game.Definitions.MissionData.MissionSubject;
using Target = Hexapaw.Game.Definitions.MissionData.MissionTarget;

namespace Hexapaw.Tests.Missions;

/// <summary>The mission list, the goals of a mission game, its clearing and the next day, on the real game
/// with a catalogue of days made for each case.</summary>
public class MissionFlowTests
{
    private static MissionCondition Goal(Subject s, Target t, int num, int times) =>
        new() { missionSubject = s, missionTarget = t, missionTargetNum = num, missionTargetNumOfTimes = times };

    /// <summary>
    /// A small day with 30 moves, a pool of six SC01 cards and an SC02 entry with no copies. If no
    /// goals are given it asks for a score of 500 once, so a test that wants a day without goals
    /// has to clear the list itself. The number n counts from 0.
    /// </summary>
    private static MissionData Day(int n, params MissionCondition[] goals)
    {
        var m = new MissionData { missionNum = n, initialChangeCount = 30 };
        m.missionStartingCardList.Add(new MissionStartingCard { animalEnum = MissionData.AnimalEnum.SC01, numOfCard = 6 });
        m.missionStartingCardList.Add(new MissionStartingCard { animalEnum = MissionData.AnimalEnum.SC02, numOfCard = 0 });
        m.missionConditionList.AddRange(goals.Length > 0 ? goals : [Goal(Subject.Total, Target.Score, 500, 1)]);
        return m;
    }

    /// <summary>
    /// The cleared count goes into the store before the host is built, so the game starts up with
    /// it. The day list is replaced only after 40 steps, when the managers can be reached through
    /// ins.
    /// </summary>
    private static (HeadlessHost host, GameManager gm, MissionManager mm) Started(int days, int cleared = 0)
    {
        var store = new MemoryStore();
        if (cleared > 0) store.SetInt(SavedKeys.NumOfMissionCleared, cleared);
        var host = new HeadlessHost(store: store);
        host.Step(40);
        MissionDataManager.ins!.missionDataList = Enumerable.Range(0, days).Select(i => Day(i)).ToList();
        return (host, GameManager.ins!, MissionManager.ins!);
    }

    /// <summary>
    /// Returns with the board ready for play: StartMission only begins the opening, and isGameStart
    /// turns true some steps later, after the first cards are laid.
    /// </summary>
    private static void Play(HeadlessHost host, MissionManager mm, int day)
    {
        mm.StartMission(day);
        Assert.True(host.RunUntil(() => GameManager.ins!.isGameStart));
    }

    [Fact]
    public void TheListShowsClearedOpenAndLockedDays_AndEmptySlotsOnTheLastPage()
    {
        // Fourteen days at twelve a page give a full first page and a second with two days and ten
        // empty slots. With three days cleared, day 4 is open but has no check mark.
        var (_, gm, mm) = Started(days: 14, cleared: 3);
        gm.MissionMode();
        Assert.Equal(12, mm.totalMissionNumPerPage);
        var e = mm.missionList;
        for (int k = 0; k < 3; k++)
        {
            Assert.True(e[k].IsMissionAvailable);
            Assert.True(e[k].clearCheckSprite!.ActiveSelf);
            Assert.Equal(gm.blue, e[k].dayText!.Color);
        }
        Assert.True(e[3].IsMissionAvailable);
        Assert.False(e[3].clearCheckSprite!.ActiveSelf);
        Assert.Equal("4", e[3].dayText!.Text);
        Assert.False(e[4].IsMissionAvailable);
        Assert.Equal(gm.gray, e[4].dayText!.Color);

        mm.MissionPageUpButtonClick();
        Assert.Equal(1, mm.currentPage);
        // The same twelve slots serve both pages, so slot 0 now shows day 13.
        Assert.Equal("13", e[0].dayText!.Text);
        Assert.All(e.Skip(2), slot =>
        {
            Assert.Null(slot.missionData);
            Assert.False(slot.picture!.ActiveSelf);
            Assert.False(slot.clearCheckSprite!.ActiveSelf);
            Assert.Equal("", slot.dayText!.Text);
        });
        // Turning past the last page, or asking for page -3 below, leaves the view on the nearest
        // page that exists.
        mm.MissionPageUpButtonClick();
        Assert.Equal(1, mm.currentPage);
        mm.MissionPageDownButtonClick();
        Assert.Equal(0, mm.currentPage);
        Assert.True(e[11].picture!.ActiveSelf);
        Assert.Equal("12", e[11].dayText!.Text);
        mm.RefreshMissionPage(-3);
        Assert.Equal(0, mm.currentPage);
    }

    [Fact]
    public void WithNothingCleared_OnlyDayOneOpens_AndTheDeveloperSwitchOpensAll()
    {
        var (host, gm, mm) = Started(days: 5);
        gm.MissionMode();
        Assert.Equal([true, false, false, false, false], mm.missionList.Take(5).Select(x => x.IsMissionAvailable));
        Assert.DoesNotContain(mm.missionList, x => x.clearCheckSprite!.ActiveSelf);

        // A locked day can be previewed, but not started.
        mm.missionList[2].Press();
        Assert.True(gm.isPreviewMode);
        Assert.Same(mm.missionList[2], mm.currentMissionUI);
        Assert.False(mm.missionStartButton!.Interactable);
        // Its padlock sits inside the start button, which is narrower beside a lesson's button.
        host.Step(2);
        var padlock = mm.previewLockedHint!;
        Assert.True(padlock.ActiveInHierarchy);
        Assert.InRange(padlock.LocalPosition.x - 23, -mm.missionStartButton.Width / 2 + 8, 0);
        mm.OutFromMissionPreview();
        mm.missionList[0].Press();
        Assert.True(mm.missionStartButton.Interactable);
        Assert.Equal("Day 1", mm.missionStartButtonText!.Text);

        // The switch takes effect when the page is refreshed. It also puts the check mark on the
        // days, although none has been cleared.
        gm.isUnlockMissionAll = true;
        mm.RefreshMissionPage(0);
        Assert.All(mm.missionList.Take(5), x => Assert.True(x.IsMissionAvailable && x.clearCheckSprite!.ActiveSelf));
    }

    [Fact]
    public void ThePreviewArrowsTurnThePageAtItsEnds_AndStopAtTheLastDay()
    {
        var (_, gm, mm) = Started(days: 14);
        gm.MissionMode();
        // Slot 11 holds number 11, the last on the first page. One step right turns to page 1 and
        // selects slot 0, number 12; the second step reaches 13, the last of fourteen, and the
        // third changes nothing.
        mm.missionList[11].Press();
        mm.PreviewMissionRightClick();
        Assert.Equal(1, mm.currentPage);
        Assert.Same(mm.missionList[0], mm.currentMissionUI);
        Assert.Equal(12, mm.currentMissionNum);
        mm.PreviewMissionRightClick();
        Assert.Equal(13, mm.currentMissionNum);
        mm.PreviewMissionRightClick();
        Assert.Equal(13, mm.currentMissionNum);
        // Two steps left go from 13 to 12 and then over the page edge to 11, which turns back to
        // page 0.
        mm.PreviewMissionLeftClick();
        mm.PreviewMissionLeftClick();
        Assert.Equal(0, mm.currentPage);
        Assert.Equal(11, mm.currentMissionNum);
        Assert.Equal("Moves: 30", mm.missionTargetMoveText!.Text);
    }

    /// <summary>
    /// Each row gives the reason shown on failure, the day's goals, the events to report and the
    /// count left for each goal, in the order of the goals. In the first row the goal is a score of
    /// 100, twice: 90 misses, 120 and 110 both count, so 0 is left although the score fell.
    /// </summary>
    public static TheoryData<string, MissionCondition[], (string subject, string target, int num)[], int[]> Counting => new()
    {
        { "every new total at or over the threshold counts, also on the way down",
            [Goal(Subject.Total, Target.Score, 100, 2)], [("Total", "Score", 90), ("Total", "Score", 120), ("Total", "Score", 110)], [0] },
        { "a level change counts from the threshold on, downwards too",
            [Goal(Subject.HU01, Target.ReachLevel, 3, 2)], [("HU01", "ReachLevel", 2), ("HU01", "ReachLevel", 5), ("HU01", "ReachLevel", 4)], [0] },
        { "chains below the threshold do not count",
            [Goal(Subject.Total, Target.Chain, 5, 1)], [("Total", "Chain", 2), ("Total", "Chain", 3), ("Total", "Chain", 4)], [1] },
        { "two equal goals count one event each",
            [Goal(Subject.Total, Target.Chain, 2, 1), Goal(Subject.Total, Target.Chain, 2, 3)], [("Total", "Chain", 2)], [0, 2] },
        { "another card's level or an unreported target counts nothing",
            [Goal(Subject.HU01, Target.ReachLevel, 1, 1), Goal(Subject.Total, Target.KickOut, 0, 1), Goal(Subject.Total, Target.ReachLevel, 1, 1)],
            [("SC01", "ReachLevel", 9), ("Total", "Cleanse", 1), ("HU01", "Score", 99)], [1, 1, 1] },
    };

    [Theory]
    [MemberData(nameof(Counting))]
    public void GoalsCountDownOnTheEventsThatMeetThem(string because, MissionCondition[] goals, (string subject, string target, int num)[] events, int[] left)
    {
        var (host, _, mm) = Started(days: 2);
        // The goals go in before the day starts. The events are then sent to MissionCheck by name,
        // so the counting rules are tested without playing any moves.
        MissionDataManager.ins!.missionDataList[0] = Day(0, goals);
        Play(host, mm, 0);
        foreach (var (s, t, n) in events) mm.MissionCheck(s, t, n);
        Assert.True(left.SequenceEqual(Enumerable.Range(0, goals.Length).Select(mm.GoalCountLeft)), because);
    }

    [Fact]
    public void AGoalChipCountsOnlyAGoalMetSeveralTimes_AndItsTextLeavesTheCountToIt()
    {
        var (host, _, mm) = Started(days: 2);
        MissionDataManager.ins!.missionDataList[0] = Day(0, Goal(Subject.SC01, Target.ReachLevel, 2, 2), Goal(Subject.Total, Target.Score, 500, 1));
        var chips = host.World.FindAll<MissionScreen.GoalsRow>().Single().chips;
        (string text, string count, bool done) Chip(int i) => (chips[i].text.Text, chips[i].count.Text, chips[i].done.ActiveSelf);
        // While the opening cards are laid, no goal reads as met.
        mm.StartMission(0);
        // Stops in the short time when the chips are visible but play has not begun. The check of
        // isGameStart further down proves that the two extra steps did not run past it.
        Assert.True(host.RunUntil(() => chips[1].node.ActiveInHierarchy && !GameManager.ins!.isGameStart, 5));
        host.Step(2);
        Assert.False(GameManager.ins!.isGameStart);
        Assert.False(Chip(0).done || Chip(1).done, "a goal reads as met before the game has started");
        Assert.Equal("×2", Chip(0).count);
        Assert.True(host.RunUntil(() => GameManager.ins!.isGameStart));
        host.Step(2);

        Assert.DoesNotContain("×", Chip(0).text);
        Assert.Contains("×2", MissionManager.ConvertToMissionString(mm.currentMissionUI!.missionData!.missionConditionList[0]));
        // A goal met once reads without a count in the preview and the tip.
        Assert.DoesNotContain("×", MissionManager.ConvertToMissionString(Goal(Subject.SC01, Target.ReachLevel, 4, 1)));
        Assert.Equal(("×2", false), (Chip(0).count, Chip(0).done));
        Assert.Equal(("", false), (Chip(1).count, Chip(1).done));

        // Goal 0 asks for level 2 twice. The first report takes its chip from ×2 to ×1, and the
        // second empties the count and shows the done mark. The steps before each reading let the
        // chips take up the new count.
        mm.MissionCheck("SC01", "ReachLevel", 2);
        host.Step(2);
        Assert.Equal("×1", Chip(0).count);
        mm.MissionCheck("SC01", "ReachLevel", 2);
        mm.MissionCheck("Total", "Score", 600);
        host.Step(2);
        Assert.Equal([("", true), ("", true)], new[] { (Chip(0).count, Chip(0).done), (Chip(1).count, Chip(1).done) });
    }

    [Fact]
    public void TheGameReportsItsEvents_OnlyInAMissionGame()
    {
        var (host, gm, mm) = Started(days: 2);
        MissionDataManager.ins!.missionDataList[0] = Day(0, Goal(Subject.Total, Target.Score, 5, 1), Goal(Subject.Total, Target.Chain, 2, 1), Goal(Subject.SC01, Target.ReachLevel, 3, 1));
        Play(host, mm, 0);
        // The test does not call MissionCheck for these goals: setting Star, Chain and GrowthLevel
        // has to report the event. Star 7 meets the score of 5, Chain 1 falls short of 2, and
        // Chain 2 then meets it.
        gm.Star = 7;
        BoardManager.ins!.Chain = 1;
        Assert.Equal(1, mm.GoalCountLeft(1));
        BoardManager.ins.Chain = 2;
        var card = BoardManager.ins.cardBoardList.First(c => c.cardID == "SC01");
        card.GrowthLevel = 3;
        Assert.Equal([0, 0, 0], Enumerable.Range(0, 3).Select(mm.GoalCountLeft));

        gm.SwitchModeByMission();
        var table = EnemyManager.ins!.missionConditionDic;
        // The values are copied, because the table is live and would otherwise be compared with
        // itself.
        var before = table.Values.ToList();
        mm.MissionCheck("Total", "Score", 1000);
        Assert.Equal(before, table.Values);
    }

    /// <summary>
    /// Starts the clear check as a routine on the moving board and gives it 100 steps, so that its
    /// outcome can be read when this returns.
    /// </summary>
    private static void ClearCheck(HeadlessHost host)
    {
        var mb = MovingBoard.ins!;
        mb.StartRoutine(mb.CheckClearGameRoutine());
        host.Step(100);
    }

    [Fact]
    public void ClearingTheFirstUnclearedDayRaisesTheCountOnce_AnOldDayLeavesIt()
    {
        var (host, gm, mm) = Started(days: 4, cleared: 2);
        Play(host, mm, 2);
        // ToList copies the keys first, so the loop does not walk the dictionary while
        // MissionCheck changes its counts. Clearing number 2 with two days already cleared then
        // raises the stored count from 2 to 3.
        foreach (var k in EnemyManager.ins!.missionConditionDic.Keys.ToList()) mm.MissionCheck("Total", "Score", 1000);
        ClearCheck(host);
        Assert.True(MovingBoard.ins!.isDreamCameTrue);
        Assert.True(gm.DreamCameTruePanelUI!.ActiveSelf);
        Assert.Equal(3, host.Store.GetInt(SavedKeys.NumOfMissionCleared));
        // A star still flying when the day was cleared lands on the cleared panel's count too.
        gm.Star += 2;
        Assert.Equal("★ " + gm.Star, mm.clearedStarsText!.Text);
        // Checking again after the end changes nothing.
        ClearCheck(host);
        Assert.Equal(3, host.Store.GetInt(SavedKeys.NumOfMissionCleared));

        gm.SwitchModeByMission();
        // Number 0 lies below the cleared count, so winning it again sets isDreamCameTrue but
        // leaves the stored 3 alone.
        Play(host, mm, 0);
        mm.MissionCheck("Total", "Score", 1000);
        ClearCheck(host);
        Assert.True(MovingBoard.ins.isDreamCameTrue);
        Assert.Equal(3, host.Store.GetInt(SavedKeys.NumOfMissionCleared));
    }

    [Fact]
    public void ADayWithoutGoalsIsClearedAtTheFirstCheck_AndTheNextDayFollows_UntilTheLast()
    {
        var (host, gm, mm) = Started(days: 2);
        // Emptied before the start, so the goal table gets no entries and the clear check finds
        // nothing left to meet.
        MissionDataManager.ins!.missionDataList[0].missionConditionList.Clear();
        Play(host, mm, 0);
        Assert.Empty(EnemyManager.ins!.missionConditionDic);
        ClearCheck(host);
        Assert.True(MovingBoard.ins!.isDreamCameTrue);
        Assert.Equal(1, host.Store.GetInt(SavedKeys.NumOfMissionCleared));
        Assert.True(mm.nextDayButton!.Owner.ActiveSelf);

        gm.StartNextDay();
        Assert.True(host.RunUntil(() => gm.isGameStart));
        Assert.False(gm.DreamCameTruePanelUI!.ActiveSelf, "the cleared panel still covers the board");
        Assert.Equal(1, mm.currentMissionNum);
        Assert.Equal(1, mm.currentMissionUI!.missionData!.missionNum);
        Assert.True(gm.isMissionIncluded);
        Assert.Equal(30, gm.Turn);

        mm.MissionCheck("Total", "Score", 1000);
        ClearCheck(host);
        Assert.Equal(2, host.Store.GetInt(SavedKeys.NumOfMissionCleared));
        // Number 1 is the last of two days, so the button is hidden, and StartNextDay goes back to
        // mission mode instead of starting a game.
        Assert.False(mm.nextDayButton.Owner.ActiveSelf);
        gm.StartNextDay();
        Assert.Equal(GameManager.Mode.MissionMode, gm.currentMode);
    }

    [Fact]
    public void AMissionBuildsItsOwnPool_AndSetsItsPresetCards()
    {
        var (host, _, mm) = Started(days: 1);
        var day = MissionDataManager.ins!.missionDataList[0];
        day.missionCardPropertyList.Add(new MissionCardProperty { cardXyIndex = new GridIndex(0, 2), puzzleCardID = "HU01", puzzleCardLevel = 4, cardStatus = CardData.CardStatus.Freezing });
        Play(host, mm, 0);
        var bm = BoardManager.ins!;
        var all = bm.cardBoardList.Concat(bm.cardPoolList).Concat(bm.nextCardList).ToList();
        // Six SC01, no SC02 and the one preset card make seven. They are counted over the board,
        // the pool and the next cards together, since the opening deals the pool's cards out among
        // these.
        Assert.Equal(7, all.Count);
        Assert.Equal(6, all.Count(c => c.cardID == "SC01" && c.GrowthLevel == 1));
        var preset = Assert.Single(bm.cardBoardList, c => c.cardID == "HU01");
        Assert.Equal(new GridIndex(0, 2), preset.xyIndex);
        Assert.Equal(4, preset.GrowthLevel);
        Assert.True(preset.IsFreezing);
    }

    /// <summary>The preview of a day the player can start, and the cleared panel of the day before it, read
    /// that day's own cards' pictures ahead at the board's size; a locked day's preview reads none.</summary>
    [Fact]
    public void ADayThatCanBeStartedReadsItsCardsPicturesAhead_ALockedOneDoesNot()
    {
        var (host, gm, mm) = Started(days: 3, cleared: 1);
        var days = MissionDataManager.ins!.missionDataList;
        // Day 2 gets a preset HU01 beside its SC01 pool, and day 3 gets SC03 as its pool card, so
        // the pictures read tell which day asked for them.
        days[1].missionCardPropertyList.Add(new MissionCardProperty { cardXyIndex = new GridIndex(0, 2), puzzleCardID = "HU01", puzzleCardLevel = 2 });
        days[2].missionStartingCardList[0].animalEnum = MissionData.AnimalEnum.SC03;
        string Image(string id) => Hexapaw.Game.Effects.PlayerManager.FindCardData(CardDataManager.ins, id).image!;
        var world = host.World;
        gm.MissionMode();
        host.Step(2);
        // Both records are emptied, so that what they hold afterwards comes from the press alone
        // and not from opening the list.
        world.PicturesAhead.Clear();
        world.PictureUnitsAhead.Clear();

        // With one day cleared, number 1 can be started and number 2 is locked. The recorded
        // pictures are sorted before they are compared, so the order of reading does not matter.
        mm.MissionUIPressed(mm.missionList[1]);
        // The pool's card with no copies is not read.
        Assert.Equal(new[] { Image("HU01"), Image("SC01") }, world.PicturesAhead.Order());
        Assert.All(world.PicturesAhead, p => Assert.Equal(Hexapaw.Game.Cards.CardTemplates.PictureSize, world.PictureUnitsAhead[p]));
        world.PicturesAhead.Clear();
        mm.PreviewMissionRightClick();
        Assert.Equal(2, mm.currentMissionNum);
        Assert.Empty(world.PicturesAhead);

        mm.PreviewMissionLeftClick();
        Play(host, mm, 1);
        world.PicturesAhead.Clear();
        // MissionCleared is called directly, so the goals need not be met. SC03 belongs to day 3
        // alone, the day that opens next.
        mm.MissionCleared();
        Assert.Contains(Image("SC03"), world.PicturesAhead);
    }

    [Fact]
    public void TheEditorOpensOnTheFirstDay_AndStepsWithinTheCatalogue()
    {
        var (host, gm, _) = Started(days: 3);
        gm.MissionEditorMode();
        host.Step(2);
        var ed = MissionEditor.ins!;
        ed.RefreshMissionBoard(0);
        // The editor shows the number as it is stored, from 0, where the mission list shows it
        // plus one.
        Assert.Equal("Mission 0 / 3", ed.missionNumText!.Text);
        // Steps of ten are held inside the catalogue: 0 + 10 stops at 2, the last of three days,
        // and 2 - 10 stops at 0.
        ed.MissionNum10UpButtionClick();
        Assert.Equal(2, ed.currentMissionNum);
        ed.MissionNumUpButtonClick();
        Assert.Equal(2, ed.currentMissionNum);
        ed.MissionNum10DownButtionClick();
        Assert.Equal(0, ed.currentMissionNum);
        Assert.Equal(19, ed.missionBoardCardList.Count);
        // The status is passed as an integer: 2 turns freezing on, and 12 leaves the card without
        // it.
        ed.GiveMissionTargetCardStatus(2);
        Assert.True(ed.missionTargetCard!.IsFreezing);
        ed.GiveMissionTargetCardStatus(12);
        Assert.False(ed.missionTargetCard.IsFreezing);
    }

    [Fact]
    public void TheEditorBoardNamesTheCardUnderThePointer_AndAPressPutsItOnTheSampleCard()
    {
        var (host, gm, _) = Started(days: 2);
        var day = MissionDataManager.ins!.missionDataList[1];
        day.missionCardPropertyList.Add(new MissionCardProperty { cardXyIndex = new GridIndex(0, 1), puzzleCardID = "SC03", puzzleCardLevel = 5, cardStatus = CardData.CardStatus.Burning });
        gm.MissionEditorMode();
        host.Step(2);
        var ed = MissionEditor.ins!;
        ed.RefreshMissionBoard(1);
        host.Step();
        // The card list and the place list share one index per cell, so the index found here also
        // picks the spot to point at and to click.
        int owl = ed.missionBoardCardList.FindIndex(c => c.xyIndex == new GridIndex(0, 1));
        var owlCard = ed.missionBoardCardList[owl];
        // Too small for a name there: the board's cards show only their picture and level.
        Assert.False(owlCard.NameText!.Owner.ActiveInHierarchy);
        Assert.Equal("Point at a card on the board to read its name", ed.boardCaptionText!.Text);

        host.PointerMove(host.CanvasToScreen(ed.boardPlaceList[owl].Bounds.Center), 2);
        Assert.Equal("Owl   <color=#AAB2C8FF>Level 5 · Burning</color>", ed.boardCaptionText.Text);
        // An empty cell names nothing.
        int empty = ed.missionBoardCardList.FindIndex(c => !c.IsCardNotNull);
        host.PointerMove(host.CanvasToScreen(ed.boardPlaceList[empty].Bounds.Center), 2);
        Assert.StartsWith("Point at", ed.boardCaptionText.Text);

        // The pressed card becomes what the caption falls back to: with the pointer over an empty
        // cell, the text stays on the owl instead of returning to the hint.
        host.Click(ed.boardPlaceList[owl]);
        host.PointerMove(host.CanvasToScreen(ed.boardPlaceList[empty].Bounds.Center), 2);
        Assert.StartsWith("Owl", ed.boardCaptionText.Text);
        var sample = ed.missionTargetCard!;
        Assert.Equal(("SC03", 5, true), (sample.cardID, sample.GrowthLevel, sample.IsBurning));
        // The drop-down's value is the status enum as an integer, and the press has to set it
        // along with the sample card.
        Assert.Equal((int)CardData.CardStatus.Burning, ed.statusDropDown!.Value);

        // Another day forgets the pressed card.
        ed.MissionNumDownButtonClick();
        host.Step();
        Assert.StartsWith("Point at", ed.boardCaptionText.Text);
    }
}
