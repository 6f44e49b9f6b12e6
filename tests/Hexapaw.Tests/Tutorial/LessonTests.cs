using Hexapaw.Game.Missions;

namespace Hexapaw.Tests.Tutorial;

public class LessonTests
{
    /// <summary>Every lesson, from a fresh start of its day, played to its clear by scripted input.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void EveryLessonCanBePlayedToItsClear(int missionNum)
    {
        var p = new LessonPlayer(seed: 3 + missionNum);
        p.Gm.StartLesson(missionNum, fromMainMenu: true);
        Assert.True(p.Gm.isTutorialMode);
        Assert.True(p.PlayToClear(), $"lesson {missionNum + 1} got stuck at order {p.Tm.currentOrder} waiting for '{p.Tm.AwaitedCondition}'");
        int first = TutorialManager.FirstOrderOf(missionNum), last = TutorialManager.LastOrderOf(missionNum);
        Assert.Equal(first, p.Steps[0].order);
        Assert.All(p.Steps, s => Assert.InRange(s.order, first, last));
        Assert.Equal("dreamCameTrue", p.Mb.lastGameOverReason);
    }
}
