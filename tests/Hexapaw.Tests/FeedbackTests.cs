/*
 * Drives the game on a headless host, without a window, and checks its visual feedback: screen
 * fades, pops and bumps, star bursts and achievement notices. Each test builds its own host or
 * play fixture, triggers an event on the live managers, then steps frames by hand and reads
 * colour, scale and visibility. Assertions placed directly after a trigger, before any step, pin
 * what the trigger sets at once. Later ones pin the state the animation must settle on, so the
 * step counts between them are part of what is tested.
 */
using Hexapaw.Engine;
using Hexapaw.Game.Board;
using Hexapaw.Game.Hosting;
using Hexapaw.Game.Movement;
using Hexapaw.Game.Shell;

namespace Hexapaw.Tests;

public class ScreenChangeTests
{
    /// <summary>
    /// GameManager.ins is filled while frames run, so it may be read only after the steps; the 40
    /// frames also carry the host past start-up before a test changes the mode.
    /// </summary>
    private static (HeadlessHost host, GameManager gm) Menu(int? speed = null)
    {
        var host = new HeadlessHost(store: CorePlay.TestDeck.FullDeckStore(), animationSpeed: speed);
        host.Step(40);
        return (host, GameManager.ins!);
    }

    /// <summary>Frames until the screen stands at its full colour again.</summary>
    private static int FramesToFull(HeadlessHost host, SceneObject screen)
    {
        // Counts steps, not time. A frame that is neither white nor partly clear fails at once, so
        // a screen that stops opaque in a wrong tint is caught there and not after 120 frames.
        for (int frames = 0; frames < 120; frames++)
        {
            if (screen.Color == Rgba8.White) return frames;
            Assert.True(screen.Color.a < 255);
            host.Step();
        }
        throw new Xunit.Sdk.XunitException(screen.Name + " never came in");
    }

    /// <summary>
    /// The bounds are in frames: 8 to 13 at speed 1 shrink to roughly 2 to 4 at speed 4, and the
    /// lower bound of 1 still demands a visible fade.
    /// </summary>
    [Theory]
    [InlineData(1, 8, 13)]
    [InlineData(4, 1, 4)]
    public void EveryScreenFadesInBrieflyAtTheAnimationSpeedAndEndsAtItsOwnColour(int speed, int least, int most)
    {
        var (host, gm) = Menu(speed);
        // The screens are delegates because they are looked up after the mode is entered, when the
        // objects are sure to be the current ones.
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
            // Read before any step: the screen must already be clear when its first frame is
            // drawn, or it would flash at full colour.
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
        // Three steps leave the store in mid-fade. The switch must hide it and restore white in
        // the same call, since a hidden screen gets no step here to finish its fade.
        gm.RankingMode();
        Assert.False(gm.storeManager!.ActiveSelf);
        Assert.Equal(Rgba8.White, gm.storeManager.Color);
        // Shown again by something other than a mode change, it is not left half clear.
        gm.storeManager.SetActive(true);
        host.Step();
        Assert.Equal(Rgba8.White, gm.storeManager.Color);
    }
}

public class RewardMomentTests
{
    /// <summary>
    /// A missing object or one without a Pop gives null, and null == true is false, so both count
    /// as not running.
    /// </summary>
    private static bool PopRunning(SceneObject? o) => o?.GetComponent<Pop>()?.IsRunning == true;

    [Fact]
    public void TheEndingPanelPopsInOnceAndLandsOnItsOwnSize()
    {
        var f = new CorePlay.PlayFixture();
        var panel = f.Bm.GameOverUI!;
        // Taken before the panel is shown, because the pop changes the scale as soon as it starts.
        var rest = panel.LocalScale;
        f.Bm.ShowGameOverPanel("Game over", "");
        Assert.True(PopRunning(panel));
        Assert.True(panel.LocalScale.x < rest.x);
        f.Host.Step(5);
        // The reason comes into the panel already there: it does not pop a second time.
        f.Bm.ShowGameOverPanel("Game over", "No card can act and no swipe can move anything.");
        // This is 17 frames after the first call but only 12 after the second, so a pop restarted
        // by the second call would have had less time to end.
        f.Host.Step(12);
        Assert.False(PopRunning(panel));
        Assert.Equal((rest, Rgba8.White), (panel.LocalScale, panel.Color));
    }

    [Fact]
    public void TheStarBadgeAndTheChainBumpWhenTheyGainButNotWhenTheyLose()
    {
        var f = new CorePlay.PlayFixture();
        var badge = f.Gm.StarScoreText!.Owner.Parent!.Find("StarBadge")!;
        f.Gm.Star = 5;
        Assert.True(PopRunning(badge));
        // Lets the first bump finish, so that a pop seen after the drop from 5 to 3 could come
        // only from the loss.
        f.Host.Step(20);
        Assert.Equal(WorldPoint.One, badge.LocalScale);
        f.Gm.Star = 3;
        Assert.False(PopRunning(badge));

        f.Bm.Chain = 1;
        f.Bm.Chain = 2;
        Assert.True(PopRunning(f.Bm.ChainUI));
        f.Host.Step(20);
        Assert.Equal(WorldPoint.One, f.Bm.ChainUI!.LocalScale);
    }

    [Fact]
    public void AClearedMissionReplacesTheEndingPanelWithTheClearedOneAndBurstsStars()
    {
        var f = new CorePlay.PlayFixture();
        f.Mb.StartRoutine(f.Mb.MissionComplete());
        // No step has run yet: the routine must show the ending panel as soon as it is started,
        // and swap it for the cleared one later.
        Assert.True(f.Bm.GameOverUI!.ActiveSelf);
        var cleared = f.Gm.DreamCameTruePanelUI!.Find("Panel")!;
        Assert.True(f.Host.RunUntil(() => cleared.ActiveInHierarchy, 2));
        Assert.False(f.Bm.GameOverUI.ActiveSelf);
        Assert.True(PopRunning(cleared));
        Assert.NotNull(cleared.Find("Sparkles"));
        f.Host.Step(20);
        Assert.Null(cleared.Find("Sparkles"));
        Assert.Equal((WorldPoint.One, Rgba8.White), (cleared.LocalScale, cleared.Color));
    }

    [Fact]
    public void AnUnlockBumpsTheAnimalAndBurstsStarsAroundIt()
    {
        var store = CorePlay.TestDeck.FullDeckStore();
        // Stored before the host is built on this store, so that the game starts with the rewards
        // already there.
        store.SetInt("RewardCount", 1000);
        var host = new HeadlessHost(store: store);
        host.Step(40);
        var gm = GameManager.ins!;
        gm.DeckEditorMode();
        var locked = Hexapaw.Game.Collection.DeckManager.ins!.allCardList.First(c => c.IsLocked);
        gm.ShowPreview(locked);
        var face = gm.PreviewFace!.Owner;
        var rest = face.LocalScale;
        gm.UnlockCard();
        Assert.False(locked.IsLocked);
        Assert.NotNull(face.Find("Sparkles"));
        host.Step(6);
        // Unlike the ending panel, which starts below its rest size, the bump goes above it; six
        // frames in, it must still be larger.
        Assert.True(face.LocalScale.x > rest.x);
        host.Step(14);
        Assert.Null(face.Find("Sparkles"));
        Assert.Equal(rest, face.LocalScale);
    }
}

public class AchievementToastTests
{
    [Fact]
    public void NewAchievementsAreAnnouncedOneAfterAnotherWithAChimeAndOnlyOnce()
    {
        var host = new HeadlessHost(store: CorePlay.TestDeck.FullDeckStore(), animationSpeed: 4);
        host.Step(40);
        var gm = GameManager.ins!;
        int chimes() => host.Audio.History.Count(p => p.Clip == "achievementClip");

        gm.CheckChainAchievement(10);
        var toast = gm.achievementToast!;
        Assert.Equal("Chain of 10", toast.Showing);
        // A chain of 10 also passes the mark of 5. The higher one is shown first and the lower one
        // waits its turn.
        Assert.Equal(new[] { "Chain of 5" }, toast.Waiting);
        Assert.True(toast.Owner.ActiveInHierarchy);
        Assert.Equal(1, chimes());
        // Repeating the same chain must neither queue a notice again nor replace the one being
        // shown.
        gm.CheckChainAchievement(10);
        Assert.Single(toast.Waiting);

        // Its reading time does not shrink with the animation speed.
        host.Step(120);
        Assert.Equal("Chain of 10", toast.Showing);
        Assert.True(host.RunUntil(() => toast.Showing == "Chain of 5", 3));
        Assert.Equal(2, chimes());
        Assert.True(host.RunUntil(() => toast.Showing == null, 4));
        Assert.False(toast.Owner.ActiveSelf);
        Assert.Equal(2, chimes());
    }
}
