using Hexapaw.Desktop;
using Hexapaw.Game.Shell;

namespace Hexapaw.Tests;

public class CodeWarmUpTests
{
    /// <summary>The warm-up runs beside the window's opening: it may make no graphics call (there is no
    /// window here) and leaves no game behind on its thread.</summary>
    [Fact]
    public void The_warm_up_runs_without_a_window_and_leaves_no_game_behind()
    {
        int cells = 0;
        bool managersLeft = true;
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                CodeWarmUp.DrawingCode();
                cells = CodeWarmUp.BoardCode();
                managersLeft = GameManager.ins != null;
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        thread.Start();
        thread.Join();
        Assert.Null(failure);
        Assert.NotEqual(0, cells);
        Assert.False(managersLeft);
    }
}
