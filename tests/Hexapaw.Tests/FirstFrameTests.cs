using Hexapaw.Engine;
using Hexapaw.Game.Hosting;

namespace Hexapaw.Tests;

public class FirstFrameTests
{
    /// <summary>What the window draws: every shown sprite and label, with what it shows.</summary>
    private static List<string> Drawn(World world) => world.Objects
        .Where(o => !o.IsDestroyed && o.ActiveInHierarchy)
        .SelectMany(o => o.Components.Where(c => c.Enabled).Select(c => c switch
        {
            Sprite s => $"{Path(o)} sprite {s.Image} {s.Shape} {s.Color} {s.OutlineColor}",
            Label l => $"{Path(o)} label {l.Text} {l.Color}",
            _ => null,
        }))
        .OfType<string>()
        .OrderBy(x => x, StringComparer.Ordinal)
        .ToList();

    private static string Path(SceneObject o) => o.Parent == null ? o.Name : Path(o.Parent) + "/" + o.Name;

    /// <summary>The window draws the menu after its first frame and the starts of the objects that frame
    /// built: that picture is the menu as it stays, with no developer button, play-only button or empty
    /// deck place that the next frames take away.</summary>
    [Fact]
    public void The_first_drawn_menu_is_the_menu_of_the_next_frames()
    {
        var host = new HeadlessHost();
        host.Step(1);
        host.World.RunPendingStarts();
        var first = Drawn(host.World);
        host.Step(3);
        var later = Drawn(host.World);

        Assert.Empty(first.Except(later));
        Assert.Empty(later.Except(first));
    }
}
