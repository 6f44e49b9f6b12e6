using Hexapaw.Desktop;

namespace Hexapaw.Tests;

public class FrameStatsTests
{
    [Fact]
    public void SlowFramesAfterTheFirstAreCountedByTheirFrameNumber()
    {
        var stats = new FrameStats();
        // Two frames of another screen, then the measured one: its first frame is slow (left out), then
        // one over the budget at frame 5 and one just under it.
        stats.Frame(0.030, measured: false);
        stats.Frame(0.030, measured: false);
        stats.Frame(0.200, measured: true);
        stats.Frame(0.005, measured: true);
        stats.Frame(0.005, measured: true);
        stats.Frame(0.020, measured: true);
        stats.Frame(0.0166, measured: true);
        var f = stats.Figures("game");
        Assert.Equal(200.0, f["frame_work_max_with_warm_up_ms"]);
        Assert.Equal(20.0, f["frame_work_max_after_first_frame_ms"]);
        Assert.Equal(1, f["frames_over_budget"]);
        Assert.Equal(new List<int> { 5 }, f["frames_over_budget_at"]);
    }

    [Fact]
    public void The_time_since_the_process_started_is_the_one_the_runtime_tells()
    {
        double ours = new FrameStats().SinceProcessStart;
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        double runtime = (DateTime.UtcNow - self.StartTime.ToUniversalTime()).TotalSeconds;
        // Both count from the kernel's start time, in clock ticks (a hundredth of a second).
        Assert.InRange(ours - runtime, -0.05, 0.05);
    }
}
