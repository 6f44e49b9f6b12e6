using Hexapaw.Engine;
using Hexapaw.Game.Definitions;
using Hexapaw.Game.Missions;

namespace Hexapaw.Tests.Tutorial;

public class LessonTests
{
    /// <summary>Every lesson, started on its day as the first day not cleared yet, played to its clear by
    /// scripted input: the day is cleared and the count of cleared days goes up by one.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void EveryLessonCanBePlayedToItsClear(int missionNum)
    {
        var store = new MemoryStore();
        store.SetInt(SavedKeys.NumOfMissionCleared, missionNum);
        var p = new LessonPlayer(seed: 3 + missionNum, store);
        p.Gm.StartLesson(missionNum, fromMainMenu: true);
        Assert.True(p.Gm.isTutorialMode);
        Assert.True(p.PlayToClear(), $"lesson {missionNum + 1} got stuck at order {p.Tm.currentOrder} waiting for '{p.Tm.AwaitedCondition}'");
        int first = TutorialManager.FirstOrderOf(missionNum), last = TutorialManager.LastOrderOf(missionNum);
        Assert.Equal(first, p.Steps[0].order);
        Assert.All(p.Steps, s => Assert.InRange(s.order, first, last));
        Assert.Contains(p.Steps, s => s.waited != null);
        Assert.Equal("dreamCameTrue", p.Mb.lastGameOverReason);
        Assert.Equal(missionNum + 1, store.GetInt(SavedKeys.NumOfMissionCleared));
        p.Host.Step(120);
        Assert.Equal(missionNum + 1, store.GetInt(SavedKeys.NumOfMissionCleared));
    }

    /// <summary>A one-time card of a lesson played and called off at its explanation (a second press on it)
    /// tells the script nothing: the order still waits, and the card is there to be played for real.</summary>
    [Theory]
    [InlineData(2, 48, "usedUpCounter")]
    [InlineData(2, 54, "cardVanished")]
    [InlineData(3, 72, "gainStar")]
    public void ACancelledPlayReportsNothingToTheLesson(int missionNum, int order, string condition)
    {
        var store = new MemoryStore();
        store.SetInt(SavedKeys.NumOfMissionCleared, missionNum);
        var p = new LessonPlayer(seed: 3, store);
        p.Gm.StartLesson(missionNum, fromMainMenu: true);
        Assert.True(p.PlayUntilWaitingFor(condition, order), $"the lesson never waited for '{condition}' at order {order}");
        var card = p.Bm.cardBoardList.Single(c => c.cardData?.playType == CardData.PlayType.OneTime);
        p.Reported.Clear();

        p.Tap(card);
        Assert.True(p.Host.RunUntil(() => p.Bm.TargetPanelUI!.ActiveInHierarchy && p.Gm.isCardPlaying, 3), "the explanation did not open");
        p.Tap(card);
        p.Host.Step(120);

        Assert.Empty(p.Reported);
        Assert.Equal(condition, p.Tm.AwaitedCondition);
        Assert.Equal(order, p.Tm.currentOrder);
        Assert.True(card.IsPlayable);
        Assert.False(p.Gm.isCardPlaying);

        p.TapAndConfirm(card);
        Assert.True(p.Host.RunUntil(() => p.Tm.AwaitedCondition != condition, 10), "the real play did not count");
        Assert.Contains(condition, p.Reported);
    }

    /// <summary>"Next day" on the panel of a cleared lesson starts the following day as a mission game, as it
    /// does after any day, with nothing of the lesson left over: no dialogue, no banned swipe, the counters
    /// shown, the day's tip up and the board read again once the tip is closed.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(5)]
    public void NextDayAfterALessonIsThatDaysMission_WithNothingOfTheLessonLeft(int missionNum)
    {
        var store = new MemoryStore();
        store.SetInt(SavedKeys.NumOfMissionCleared, missionNum);
        var p = new LessonPlayer(seed: 3 + missionNum, store);
        p.Gm.StartLesson(missionNum, fromMainMenu: true);
        Assert.True(p.PlayToClear());
        var mm = MissionManager.ins!;
        p.Host.Click(mm.nextDayButton!);
        Assert.True(p.Host.RunUntil(() => p.Gm.isGameStart, 10), "the next day did not start");

        Assert.Equal(missionNum + 1, mm.currentMissionNum);
        Assert.Equal(missionNum + 1, mm.currentMissionUI!.missionData!.missionNum);
        Assert.True(p.Gm.isMissionIncluded);
        Assert.False(p.Gm.isTutorialMode);
        Assert.False(p.Tm.Owner.ActiveSelf);
        Assert.Null(p.Tm.AwaitedCondition);
        Assert.NotEmpty(Hexapaw.Game.Enemy.EnemyManager.ins!.missionConditionDic);
        Assert.True(p.Tm.starDisplay!.ActiveInHierarchy);
        Assert.True(mm.missionTipUI!.ActiveSelf);
        Assert.False(p.Gm.DreamCameTruePanelUI!.ActiveSelf);

        mm.CloseMissionTip();
        mm.CloseMissionTip();
        Assert.False(p.Gm.isCardMoving);
        // No direction stays banned (a lesson may ban some), and swipes make moves that the move limit counts.
        Assert.All(Enumerable.Range(0, 6), k => Assert.False(p.Mb.IsBanned(k)));
        int turn = p.Gm.Turn;
        for (int moveType = 0; moveType < 6 && !p.Gm.isGameOver; moveType++) p.Swipe(moveType);
        Assert.True(p.Gm.Turn < turn, "no swipe made a move");
        p.Reported.Clear();
        p.Swipe(0);
        Assert.Empty(p.Reported);
    }

    /// <summary>The last lesson brings its example environment at stage level 0: its banner names the
    /// environment and leaves out a "Stage 0" that would read like a fault.</summary>
    [Fact]
    public void TheLessonsEnvironmentBannerShowsNoStageZero()
    {
        var store = new MemoryStore();
        store.SetInt(SavedKeys.NumOfMissionCleared, 5);
        var p = new LessonPlayer(seed: 3, store);
        p.Gm.StartLesson(5, fromMainMenu: true);
        var em = Hexapaw.Game.Enemy.EnemyManager.ins!;
        Assert.True(p.PlayUntil(() => em.EnvironmentBannerUI!.ActiveSelf), "no environment arrived");
        Assert.NotEqual("", em.EnvironmentBannerText!.Text);
        Assert.Equal("", em.EnvironmentBannerStageText!.Text);
    }
}
