using Hexapaw.Engine;
using Hexapaw.Game.Board;
using Hexapaw.Game.Hosting;
using Hexapaw.Game.Shell;

namespace Hexapaw.Tests;

public class ScreenChangeTests
{
    private static (HeadlessHost host, GameManager gm) Menu(int? speed = null)
    {
        var host = new HeadlessHost(store: CorePlay.TestDeck.FullDeckStore(), animationSpeed: speed);
        host.Step(40);
        return (host, GameManager.ins!);
    }

    /// <summary>Frames until the screen stands at its full colour again.</summary>
    private static int FramesToFull(HeadlessHost host, SceneObject screen)
    {
        for (int frames = 0; frames < 120; frames++)
        {
            if (screen.Color == Rgba8.White) return frames;
            Assert.True(screen.Color.a < 255);
            host.Step();
        }
        throw new Xunit.Sdk.XunitException(screen.Name + " never came in");
    }

    [Theory]
    [InlineData(1, 8, 13)]
    [InlineData(4, 1, 4)]
    public void EveryScreenFadesInBrieflyAtTheAnimationSpeedAndEndsAtItsOwnColour(int speed, int least, int most)
    {
        var (host, gm) = Menu(speed);
        var entries = new (Action enter, Func<SceneObject> screen)[]
        {
            (gm.DeckEditorMode, () => gm.DeckEditor!),
            (gm.MissionMode, () => gm.missionComponents!),
            (gm.StoreMode, () => gm.storeManager!),
            (gm.RankingMode, () => gm.recordManager!),
            (gm.MainMode, () => gm.MenuDisplayUI!),
            (gm.StartAdventure, () => BoardManager.ins!.Owner),
        };
        foreach (var (enter, screen) in entries)
        {
            enter();
            Assert.Equal(0, screen().Color.a);
            Assert.InRange(FramesToFull(host, screen()), least, most);
        }
    }

    [Fact]
    public void AScreenLeftWhileFadingComesBackWhole()
    {
        var (host, gm) = Menu();
        gm.StoreMode();
        host.Step(3);
        gm.RankingMode();
        Assert.False(gm.storeManager!.ActiveSelf);
        Assert.Equal(Rgba8.White, gm.storeManager.Color);
        // Shown again by something other than a mode change, it is not left half clear.
        gm.storeManager.SetActive(true);
        host.Step();
        Assert.Equal(Rgba8.White, gm.storeManager.Color);
    }
}
