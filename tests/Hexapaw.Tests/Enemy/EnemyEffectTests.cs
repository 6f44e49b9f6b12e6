/*
 * Checks what each enemy card does to the board, the next card or the draw pile. EnemyPlays
 * switches to an environment and runs its card through the player's own play routine, so most
 * tests only prepare a board and inspect the result. Ten environments share one table-driven test
 * for putting a status on a card; fog and canyon act differently and have their own. The last two
 * tests cover boulders crumbling on a move and a restart right after the enemy's play ends the
 * game.
 */
using Hexapaw.Game.Cards;
using Hexapaw.Game.Definitions;
using Hexapaw.Game.Effects;
using Hexapaw.Game.Enemy;
using Hexapaw.Tests.CorePlay;
using Env = Hexapaw.Game.Definitions.MissionData.Environment;

namespace Hexapaw.Tests.Enemy;

/// <summary>The enemy cards' effects, played as the enemy plays them after a move.</summary>
public class EnemyEffectTests
{
    private static EnemyManager Em => EnemyManager.ins!;

    /// <summary>Makes the environment active and plays its card to the end.</summary>
    private static void EnemyPlays(PlayFixture f, Env env)
    {
        // The enum value serves as the index, so the deck list must be in environment order. The
        // change comes first because it decides which enemyCard is played next.
        Em.ChangeIntoTargetEnvironment(Em.enemyDeckDataList[(int)env]);
        var r = Em.StartRoutine(PlayerManager.ins!.PlayCardRoutine(Em.enemyCard!));
        Assert.True(f.Host.RunUntil(() => r.IsDone, 10), "the enemy's play did not end");
        // Both flags must be released at the end, or the player could not act after the enemy.
        Assert.False(f.Gm.isCardPlaying);
        Assert.False(f.Gm.isLockClick);
    }

    public static TheoryData<Env, string, string> StatusEffects => new()
    {
        { Env.Burning, nameof(Card.IsBurning), "enemyBurningClip" },
        { Env.Freezing, nameof(Card.IsFreezing), "enemyFreezingClip" },
        { Env.Windy, nameof(Card.IsWindy), "enemyWindyClip" },
        { Env.Drown, nameof(Card.IsDrown), "enemyDrownClip" },
        { Env.Fear, nameof(Card.IsFear), "enemyFearClip" },
        { Env.Epidemic, nameof(Card.IsEpidemic), "enemyEpidemicClip" },
        { Env.Draw, nameof(Card.IsDraw), "enemyDrawClip" },
        { Env.Drought, nameof(Card.IsDrought), "enemyDroughtClip" },
        { Env.Lightening, nameof(Card.IsLightening), "enemyLighteningClip" },
        { Env.Creeper, nameof(Card.IsCreeper), "enemyCreeperClip" },
    };

    /// <summary>
    /// Reads the status by property name so that one test can serve each row; the names come from
    /// nameof, so a rename is caught when compiling.
    /// </summary>
    private static bool Has(Card c, string status) => (bool)typeof(Card).GetProperty(status)!.GetValue(c)!;

    [Theory]
    [MemberData(nameof(StatusEffects))]
    public void EachEnvironmentPutsItsStatusOnOneStatusFreeCard(Env env, string status, string clip)
    {
        var f = new PlayFixture().Cleared().WithSounds();
        var sick = f.Put("A", 0, 0, 2);
        // A already carries two statuses, which rules it out as a target and leaves only the three
        // cards below.
        sick.IsFreezing = sick.IsBurning = true;
        // All three are above level 1, because drought passes over cards at that level.
        var free = new[] { f.Put("B", 1, 0, 2), f.Put("C", -1, 1, 3), f.Put("D", 0, -2, 2) };
        EnemyPlays(f, env);
        Assert.Single(free, c => Has(c, status));
        // The chosen card must have exactly one status and the others none, which also catches an
        // effect that sets a wrong status alongside the right one.
        Assert.All(free, c => Assert.Equal(Has(c, status) ? 1 : 0, StatusCount(c)));
        Assert.Contains(clip, f.Sounds());
    }

    private static int StatusCount(Card c) => new[]
    {
        c.IsBurning, c.IsFreezing, c.IsCreeper, c.IsDrown, c.IsInvisible, c.IsWindy, c.IsFear, c.IsEpidemic, c.IsDrought, c.IsDraw, c.IsLightening,
    }.Count(b => b);

    [Fact]
    public void WhenEveryBoardCardHasAStatusTheNextCardCatchesFire()
    {
        var f = new PlayFixture().Cleared();
        // The only card on the board already has a status, so the fire has to turn to the next
        // card N.
        f.Put("A", 0, 0).IsFreezing = true;
        f.Pool("N");
        f.Mb.ShowNextCard();
        EnemyPlays(f, Env.Burning);
        Assert.True(f.Mb.nextCard!.IsBurning);
        Assert.False(f.At(0, 0)!.IsBurning);
    }

    [Fact]
    public void DroughtSparesCardsAtLevelOneAndTheQuietEnvironmentsStaySilentWithoutATarget()
    {
        var f = new PlayFixture().Cleared().WithSounds();
        var low = f.Put("A", 0, 0, 1);
        EnemyPlays(f, Env.Drought);
        Assert.False(low.IsDrought);
        Assert.DoesNotContain("enemyDroughtClip", f.Sounds());
        // Vines announce themselves even with nobody to tangle.
        low.IsWindy = true;
        // The windy status set above leaves no status-free card on the board, so the vines have no
        // target.
        EnemyPlays(f, Env.Creeper);
        Assert.Contains("enemyCreeperClip", f.Sounds());
        Assert.False(low.IsCreeper);
    }

    [Fact]
    public void FogHidesANewNextCard()
    {
        var f = new PlayFixture().Cleared().WithSounds();
        // N is pooled but not shown, so the next card found afterwards was drawn during the
        // enemy's play.
        f.Pool("N");
        EnemyPlays(f, Env.Invisible);
        Assert.NotNull(f.Mb.nextCard);
        Assert.True(f.Mb.nextCard!.IsInvisible);
        Assert.Contains("getInvisibleStatusClip", f.Sounds());
    }

    [Fact]
    public void TheCanyonDropsABoulderOnAnEmptyCellOrIntoTheDrawPileWhenTheBoardIsFull()
    {
        var f = new PlayFixture().Cleared();
        f.Put("A", 0, 0);
        EnemyPlays(f, Env.Canyon);
        var boulder = Assert.Single(f.Bm.cardBoardList, c => c.cardID == "RK01");
        Assert.True(boulder.cardData!.isEnemyCard);

        var full = new PlayFixture().Cleared();
        int i = 0;
        // Fills all 19 cells, so the boulder has nowhere to land.
        foreach (var cell in full.Bm.allTileXyList) full.Put("K" + i++, cell.x, cell.y);
        EnemyPlays(full, Env.Canyon);
        Assert.Equal(19, full.Bm.cardBoardList.Count);
        var pooled = Assert.Single(full.Bm.cardPoolList);
        Assert.Equal("RK01", pooled.cardData!.cardID);
        // The displayed pool count is kept apart from the list, so both are checked.
        Assert.Equal(1, full.Bm.CardPoolCount);
    }

    [Fact]
    public void TwoMergedBouldersCrumbleOnTheNextMove()
    {
        var f = new PlayFixture().Cleared().WithSounds();
        var rock = PlayerManager.ins!.FindCardData("RK01");
        // The two rocks stand on different lines and cannot meet during the move, so the level
        // alone separates them: level 1 stays and level 2 crumbles.
        var single = f.Put(rock, 2, -2, 1);
        var merged = f.Put(rock, 0, 0, 2);
        f.Move(0);
        Assert.Contains(merged, f.Bm.vanishedCardList);
        Assert.Contains(single, f.Bm.cardBoardList);
        Assert.Contains("canyonClip", f.Sounds());
    }

    [Fact]
    public void AGameThatEndsInTheEnemysPlayLeavesNothingBehindWhenRestartedAtOnce()
    {
        var f = new PlayFixture().Cleared();
        int i = 0;
        // Different kinds on each cell mean nothing can slide or merge, so the board is stuck.
        foreach (var cell in f.Bm.allTileXyList) f.Put("K" + i++, cell.x, cell.y);
        Em.ChangeIntoTargetEnvironment(Em.enemyDeckDataList[(int)Env.Freezing]);
        // Adds the current count to the turns on which the enemy acts, so that EnemyPlayRoutine
        // plays now.
        Em.frequencyNumberList.Add(Em.EnvironmentChangeCount);
        Em.StartRoutine(Em.EnemyPlayRoutine());
        Assert.True(f.Host.RunUntil(() => f.Gm.isGameOver, 5), "the stuck board should end the game");
        // Restarts as soon as the game is over, while the enemy's routine may still be running.
        f.Gm.RestartPlayMode();
        Assert.True(f.Host.RunUntil(() => f.Gm.isGameStart, 10));
        // Sixty more steps give any leftover routine time to end the new game wrongly or reopen
        // the game-over panel.
        f.Host.Step(60);
        Assert.False(f.Gm.isGameOver);
        Assert.False(f.Bm.GameOverUI!.ActiveSelf);
    }
}
