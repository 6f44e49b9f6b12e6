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
}
