/*
 * Plays seeded games at several time scales and compares a text snapshot of each finished game, so
 * a change of speed that alters a result shows up as unequal text. Play runs the games through the
 * simulator on one store and takes a Snapshot as each ends; the theory then compares the lists of
 * three runs. The other tests drive a HeadlessHost or a PlayFixture frame by frame, one for the
 * saved setting and one for the length of moves and holds.
 */
using Hexapaw.Engine;
using Hexapaw.Game.Board;
using Hexapaw.Game.Hosting;
using Hexapaw.Game.Shell;
using Hexapaw.Game.Simulation;

namespace Hexapaw.Tests.CorePlay;

/// <summary>The animation speed changes how long motions take, never what a game comes to.</summary>
public class AnimationSpeedTests
{
    /// <summary>Everything a game leaves behind: counters, every zone in order, and the saved progress.</summary>
    private static string Snapshot(GameRecord g, IKeyValueStore store)
    {
        // The zones come from the static board manager, not from g, so this has to run in the
        // per-game callback, before another game changes the board.
        var bm = BoardManager.ins!;
        string Ids(IEnumerable<Hexapaw.Game.Cards.Card> cards) => string.Join(",", cards.Select(c => c.cardData?.cardID + "/" + c.GrowthLevel));
        // Board cells are sorted by position, so the order of cardBoardList cannot cause a
        // difference; the piles keep their list order, which counts. Card A at growth 2 on cell
        // (0, 2) reads "0:2=A/2".
        var board = bm.cardBoardList.OrderBy(c => c.xyIndex.x).ThenBy(c => c.xyIndex.y)
            .Select(c => $"{c.xyIndex.x}:{c.xyIndex.y}={c.cardData?.cardID}/{c.GrowthLevel}");
        // The default given to GetString carries the int and float readings, so a saved number is
        // compared too, without knowing the type behind the key.
        var saved = ((MemoryStore)store).Keys.OrderBy(k => k, StringComparer.Ordinal)
            .Select(k => $"{k}={store.GetString(k, store.GetInt(k, 0).ToString() + "|" + store.GetFloat(k, 0))}");
        return $"moves {g.Moves} stars {g.Stars} chain {g.LongestChain} ended {g.Reason}\n" +
               $"board {string.Join(" ", board)}\npool {Ids(bm.cardPoolList)}\nnext {Ids(bm.nextCardList)}\n" +
               $"discard {Ids(bm.discardPoolCardList)}\nvanished {Ids(bm.vanishedCardList)}\nstore {string.Join(" ", saved)}";
    }

    private static List<string> Play(int seed, int games, float timeScale)
    {
        var states = new List<string>();
        // One store serves all games of a run, so progress saved by one game carries into the
        // next, while each run starts from an empty store.
        var store = new MemoryStore();
        var report = new Simulator(seed) { TimeScale = timeScale }.Run(games, g => states.Add(Snapshot(g, store)), store);
        Assert.Empty(report.Violations);
        return states;
    }

    [Theory]
    [InlineData(1, 3)]
    [InlineData(5, 3)]
    [InlineData(11, 3)]
    [InlineData(3, 10)] // its tenth game starts right after an ending that was still showing its panel
    public void AGameEndsTheSameAtNormalSpeedFourTimesAsFastAndInTheSimulatorsFastSteps(int seed, int games)
    {
        var normal = Play(seed, games, 1);
        Assert.Equal(normal, Play(seed, games, 4));
        Assert.Equal(normal, Play(seed, games, Simulator.FastSteps));
    }

    [Fact]
    public void TheSettingIsSavedAndRestoredAndTheHostsSpeedHoldsForItsRunOnly()
    {
        var store = new MemoryStore();
        var first = new HeadlessHost(store: store);
        first.Step(2);
        Assert.Equal(1f, first.World.TimeScale);
        GameManager.ins!.ClickSettingButton();
        // The argument is a button index, not a speed: index 2 chooses speed 4.
        first.Click(GameManager.ins!.animationSpeedButtons[2]);
        Assert.Equal((4, 4f), (GameManager.ins!.AnimationSpeed, first.World.TimeScale));
        Assert.Equal(4, store.GetInt(GameManager.AnimationSpeedKey));

        var again = new HeadlessHost(store: store);
        again.Step(2);
        Assert.Equal(4f, again.World.TimeScale);

        // The command line's speed is this run's; what the player chose stays saved.
        var told = new HeadlessHost(store: store, animationSpeed: 2);
        told.Step(2);
        Assert.Equal(2f, told.World.TimeScale);
        Assert.Equal(4, store.GetInt(GameManager.AnimationSpeedKey));

        // A saved 3 is not taken up as a speed; start-up falls back to 1.
        store.SetInt(GameManager.AnimationSpeedKey, 3);
        var damaged = new HeadlessHost(store: store);
        damaged.Step(2);
        Assert.Equal(1f, damaged.World.TimeScale);
    }

    [Fact]
    public void AtFourTimesTheSpeedAMoveTakesFarFewerFramesButAHoldTheSameTime()
    {
        // Counts frames from the key press until the board is no longer busy. The cap of 600 ends
        // the loop if a move hangs, and a fast move that hangs then fails, since the limit below
        // is at most 300.
        int FramesOfAMove(int speed)
        {
            var f = new PlayFixture();
            f.Gm.SetAnimationSpeed(speed);
            f.Cleared();
            f.Put("A", 0, -1);
            f.Pool("N");
            f.Host.PressKey(PlayFixture.MoveKeys[0]);
            int frames = 1;
            while (f.Gm.isCardMoving && frames < 600)
            {
                f.Host.Step();
                frames++;
            }
            return frames;
        }
        int normal = FramesOfAMove(1), fast = FramesOfAMove(4);
        // A few steps of a move take one frame each at any speed; the motions take a quarter.
        Assert.InRange(fast, 1, normal / 2);

        var g = new PlayFixture();
        g.Gm.SetAnimationSpeed(4);
        var card = g.Bm.cardBoardList[0];
        g.Host.PointerDown(g.Host.WorldToScreen(card.Owner.Position));
        g.Host.PointerMove(g.Host.WorldToScreen(card.Owner.Position), 10);
        // The pointer rests for about ten frames of a sixtieth of a second, so the range is 0.157
        // to 0.2. Hold time scaled by four would come to about 0.67.
        Assert.InRange(card.holdTime, 10 / 60f - 0.01f, 12 / 60f);
    }
}
