using Hexapaw.Desktop;
using Hexapaw.Engine;
using Hexapaw.Game.Shell;

namespace Hexapaw.Tests;

public class CodeWarmUpTests
{
    [Fact]
    public void The_hidden_game_gets_under_way_on_its_own_thread_and_leaves_nothing_behind()
    {
        bool played = false;
        bool managersLeft = true;
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                // The drawing code's part makes no graphics call: there is no window here.
                CodeWarmUp.DrawingCode();
                played = CodeWarmUp.PlayHidden(FolderAssets.Locate());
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
        Assert.True(played, "the hidden free game did not get under way");
        Assert.False(managersLeft, "the hidden world's managers stayed on the thread");
    }
}
