/*
 * Plays whole games on a test host and checks the move numbers at which environments arrive, how
 * often the enemy card plays and which reason ends the game. Most tests build a Stages, which
 * empties the board and swaps in twelve test enemies, then start it with Free or, for a mission,
 * by setting currentMission and isMissionIncluded before Begin. Move then makes one slide at a
 * time while the tests watch currentDeckData for a change. The managers are reached through a
 * static ins, so a Stages or PlayFixture has to exist before they are read. The last two tests use
 * a plain PlayFixture with its own enemies instead.
 */
using Hexapaw.Engine;
using Hexapaw.Game.Board;
using Hexapaw.Game.Cards;
using Hexapaw.Game.Definitions;
using Hexapaw.Game.Effects;
using Hexapaw.Game.Enemy;
using Hexapaw.Game.Services;
using Hexapaw.Tests.CorePlay;
using Env = Hexapaw.Game.Definitions.MissionData.Environment;

namespace Hexapaw.Tests.Enemy;

/// <summary>The stages of a game: when environments arrive, when the enemy card plays, and how the game ends.</summary>
public class StageScheduleTests
{
    /// <summary>A free game on an emptied board with one card that can always slide, and enemies whose card
    /// does nothing but is counted when it plays.</summary>
    private sealed class Stages
    {
        public readonly PlayFixture F;
        /// <summary>
        /// Looked up through ins at each use, so nothing here holds on to a manager from another
        /// fixture.
        /// </summary>
        public EnemyManager Em => EnemyManager.ins!;
        public int EnemyPlays;
        /// <summary>
        /// Turned to its opposite after each move, so the card goes out along a lane and comes
        /// back, which leaves it room to slide however many moves a test makes.
        /// </summary>
        private int direction;

        /// <summary>
        /// The frequency arrays are handed to the twelve enemies in rotation: with two arrays,
        /// enemies 0, 2 and 4 get the first, 1, 3 and 5 the second. With none given, an enemy has
        /// one play in each of the stage levels 1 to 3.
        /// </summary>
        public Stages(int seed = 1, params int[][] frequencies)
        {
            F = new PlayFixture(seed).Cleared();
            Em.enemyDeckDataList = Enumerable.Range(0, 12).Select(i => Enemy((Env)i, frequencies.Length > 0 ? frequencies[i % frequencies.Length] : [1, 1, 1])).ToList();
            var pm = PlayerManager.ins!;
            var previous = pm.EffectBranchHook;
            // The hook wraps the one already in place and returns its answer, so effects branch as
            // they did before and the count is a mere side effect. The enemy card is compared when
            // the hook runs, not when it is installed.
            pm.EffectBranchHook = (card, effect) =>
            {
                if (card == Em.enemyCard) EnemyPlays++;
                return previous(card, effect);
            };
        }

        public static EnemyDeckData Enemy(Env env, int[] frequencies, AudioClip? music = null)
        {
            var d = new EnemyDeckData
            {
                environment = env,
                EnvironmentImage = "environments/" + env,
                cardData = new CardData { cardID = "T" + (int)env, name = "Test enemy", isEnemyCard = true },
                enemyBgmClip = music,
            };
            // Array positions become stage levels counted from 1: [2, 5] gives a row of 2 for
            // level 1 and one of 5 for level 2.
            for (int i = 0; i < frequencies.Length; i++)
                d.enemyLevelStructure.levelStructureList.Add(new LevelStructure { stageLevel = i + 1, frequecy = frequencies[i] });
            return d;
        }

        /// <summary>
        /// The move limit follows as initial + perStage * stages. The three values must be in place
        /// before Begin, because EnemySetup runs there.
        /// </summary>
        public void Free(int initial, int perStage, int stages)
        {
            Em.initialEnvionmentCount = initial;
            Em.maxEnvironmentChangeCount = perStage;
            Em.maxStageLevel = stages;
            Begin();
        }

        /// <summary>
        /// Mission tests call this directly, after handing over their mission. The card goes on the
        /// board after the setup, and two steps run before a test makes its first move.
        /// </summary>
        public void Begin()
        {
            Em.EnemySetup();
            F.Put("A", 0, 0);
            F.Host.Step(2);
        }

        /// <summary>One move that surely slides: back and forth along one lane.</summary>
        public void Move()
        {
            F.Move(direction);
            direction = HexGeometry.Opposite(direction);
        }
    }

    [Fact]
    public void AFreeGameMeetsItsEnvironmentsOnScheduleAndEndsWhenTheLastStageIsCleared()
    {
        var s = new Stages();
        s.Free(3, 5, 2);
        // 3 opening moves and 2 stages of 5 make 3 + 2 * 5 = 13.
        Assert.Equal(13, s.F.Gm.Turn);
        Assert.Null(s.Em.currentDeckData);
        var arrivals = new List<(int move, EnemyDeckData enemy)>();
        // Arrivals are found by comparing the deck data before and after a move, by reference. The
        // game-over test in the condition keeps a game that ends early from being moved further.
        for (int move = 1; move <= 13 && !s.F.Gm.isGameOver; move++)
        {
            var before = s.Em.currentDeckData;
            s.Move();
            if (s.Em.currentDeckData != before) arrivals.Add((move, s.Em.currentDeckData!));
            if (move < 13) Assert.False(s.F.Gm.isGameOver, $"the game ended early, on move {move}");
        }
        // The first arrives when the 3 opening moves are used up, the second 5 moves later. The
        // stage that starts on move 8 has no successor, so move 13 clears it and ends the game.
        Assert.Equal([3, 8], arrivals.Select(a => a.move));
        Assert.NotSame(arrivals[0].enemy, arrivals[1].enemy);
        Assert.True(arrivals[0].enemy.isPassed);
        // The reason is polled for while the host runs on, as it need not be set by the time the
        // last move returns.
        Assert.True(s.F.Host.RunUntil(() => s.F.Mb.lastGameOverReason == "gameOver_clearedAllStage", 2));
        Assert.Equal(13, s.F.Gm.move);
        Assert.Equal(0, s.F.Gm.Turn);
        Assert.Equal(2, s.Em.stageLevel);
    }

    /// <summary>What the environment's place shows in each frame.</summary>
    private sealed class EnvironmentProbe(EnemyManager em, Func<bool> whole) : Component
    {
        /// <summary>
        /// One entry per frame, oldest first. Over is null when the covering sprite is a plain
        /// shape rather than a picture, which is how the tests tell the background colour from the
        /// old environment.
        /// </summary>
        public readonly List<(bool Covered, string? Over, byte Alpha, bool PictureDrawn, string? Picture, bool Whole)> Frames = new();

        protected override void Update()
        {
            var fade = em.EnvironmentFadeSprite!;
            var picture = em.EnvironmentSprite!;
            Frames.Add((fade.Owner.ActiveSelf, fade.Shape == ShapeKind.Texture ? fade.Image : null, fade.Color.a,
                picture.Enabled && picture.Owner.ActiveSelf, picture.Image, whole()));
        }
    }

    /// <summary>An arriving environment takes over through the background colour: the old picture alone
    /// fades out (the new one is not drawn meanwhile, so the two are never held at once), then plain
    /// background lies over the new picture for as long as the host has not got it whole, and only then
    /// fades away.</summary>
    [Fact]
    public void AnArrivingEnvironmentFadesTheOldOutAndTheNewInOnlyOnceItIsWhole()
    {
        var s = new Stages();
        // Both the host's PictureReady and the probe read this captured variable, so assigning it
        // later changes what the host reports and what the frames record together.
        bool whole = true;
        s.F.Host.World.Services.PictureReady = _ => whole;
        var probe = new EnvironmentProbe(s.Em, () => whole);
        s.F.Host.World.CreateObject("probe").AddComponent(probe);
        // One opening move and two moves per stage: the first environment arrives on move 1, the
        // second on move 3.
        s.Free(1, 2, 2);
        s.Move();
        var first = s.Em.currentDeckData!.EnvironmentImage;
        s.F.Host.Step(60);
        Assert.Equal((false, true, first), (probe.Frames[^1].Covered, probe.Frames[^1].PictureDrawn, probe.Frames[^1].Picture));

        whole = false;
        // Frames from here on belong to the second change; the 60 steps above let the first one
        // settle.
        int from = probe.Frames.Count;
        s.Move();
        s.Move();
        var second = s.Em.currentDeckData!.EnvironmentImage;
        Assert.NotEqual(first, second);
        // Long enough for the old picture to fade out and for the cover to stay on while the new
        // picture is still reported as not ready.
        s.F.Host.Step(90);
        Assert.Equal((true, (string?)null, (byte)255), (probe.Frames[^1].Covered, probe.Frames[^1].Over, probe.Frames[^1].Alpha));
        whole = true;
        s.F.Host.Step(60);

        // Starts at the frame in which the environment sprite takes the second picture. From there
        // the old one can be seen only in the covering sprite.
        var change = probe.Frames.Skip(from).SkipWhile(f => f.Picture == first).ToList();
        Assert.All(change, f => Assert.Equal(second, f.Picture));
        var fadingOut = change.TakeWhile(f => f.Over == first).ToList();
        Assert.InRange(fadingOut.Count, 16, 20);
        Assert.All(fadingOut, f => Assert.False(f.PictureDrawn, "the new picture is drawn beside the old one"));
        // Pairs each frame with the one after it; the opacity must fall strictly, so a pause of a
        // single frame would fail.
        Assert.True(fadingOut.Zip(fadingOut.Skip(1)).All(p => p.First.Alpha > p.Second.Alpha), "the old picture does not fade out steadily");
        var rest = change.Skip(fadingOut.Count).ToList();
        Assert.All(rest, f => Assert.True(f.PictureDrawn && f.Over == null));
        // Counts the fully opaque frames. The 90 steps before the picture is whole, less the 16 to
        // 20 of fading out, leave more than the 60 asked for.
        int waited = rest.TakeWhile(f => f.Covered && f.Alpha == 255).Count();
        Assert.True(waited >= 60, $"covered for only {waited} frames");
        // Taking one frame more than waited brings in the first frame that is no longer opaque, so
        // a cover that lifts before the picture is whole is caught here.
        Assert.All(rest.Take(waited + 1).Where(f => !f.Whole), f => Assert.Equal((true, (byte)255), (f.Covered, f.Alpha)));
        Assert.True(rest[waited].Whole, "the new picture showed before it was whole");
        var fadingIn = rest.Skip(waited).TakeWhile(f => f.Covered).ToList();
        Assert.InRange(fadingIn.Count, 22, 26);
        Assert.True(fadingIn.Zip(fadingIn.Skip(1)).All(p => p.First.Alpha > p.Second.Alpha), "the new picture does not fade in steadily");
        Assert.False(change[^1].Covered);
    }

    [Fact]
    public void WithNoOpeningMovesTheFirstEnvironmentArrivesAsTheGameStarts()
    {
        // With 0 opening moves the limit is 0 + 3 * 4 = 12, and the first stage is entered during
        // setup. Its count of 4 moves is still untouched, as no move has been made.
        var s = new Stages();
        s.Free(0, 4, 3);
        Assert.Equal(12, s.F.Gm.Turn);
        Assert.NotNull(s.Em.currentDeckData);
        Assert.Equal(1, s.Em.stageLevel);
        Assert.Equal(4, s.Em.EnvironmentChangeCount);
        Assert.True(s.Em.enemyCard!.Owner.ActiveSelf);
        Assert.True(s.Em.EnvironmentSprite!.Owner.ActiveSelf);
        Assert.Equal(s.Em.currentDeckData!.EnvironmentImage, s.Em.EnvironmentSprite.Image);
        Assert.Same(s.Em.currentDeckData.cardData, s.Em.enemyCard.cardData);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    [InlineData(5, 5)]
    [InlineData(9, 5)]
    public void TheEnemyPlaysAsOftenAsItsRowSaysAndAtMostOnEveryMove(int frequency, int expectedPlays)
    {
        // The one array gives all twelve enemies a single row, for stage level 1, so the enemy
        // that happens to be drawn makes no difference.
        var s = new Stages(3, [frequency]);
        s.Free(0, 5, 1);
        // One number is drawn for each move on which the enemy will play. A stage of 5 moves has 5
        // numbers to give, so a frequency of 9 comes down to 5.
        Assert.Equal(Math.Min(5, frequency), s.Em.frequencyNumberList.Count);
        for (int i = 0; i < 5; i++) s.Move();
        Assert.Equal(expectedPlays, s.EnemyPlays);
    }

    [Fact]
    public void TheFirstOfTwoRowsForOneStageLevelCounts()
    {
        // Stage level 2 has two rows, 1 and then 4, and level 3 has none, for which Row gives
        // null.
        var table = new EnemyLevelStructure();
        table.levelStructureList.Add(new LevelStructure { stageLevel = 1, frequecy = 1 });
        table.levelStructureList.Add(new LevelStructure { stageLevel = 2, frequecy = 1 });
        table.levelStructureList.Add(new LevelStructure { stageLevel = 2, frequecy = 4 });
        Assert.Equal(1, table.Row(2)!.frequecy);
        Assert.Null(table.Row(3));

        var s = new Stages();
        // The enemies share this one table, and it replaces their own before Free starts the game.
        foreach (var e in s.Em.enemyDeckDataList) e.enemyLevelStructure = table;
        s.Free(0, 6, 2);
        // Six moves finish the first stage and enter the second. A single number in the list then
        // shows that the row of 1 was used; the row of 4 would have given four.
        for (int i = 0; i < 6; i++) s.Move();
        Assert.Equal(2, s.Em.stageLevel);
        Assert.Single(s.Em.frequencyNumberList);
    }

    [Fact]
    public void AMissionGoesThroughItsEnvironmentsInOrderUntilItsMovesRunOut()
    {
        var s = new Stages();
        var mission = new MissionData
        {
            deckDataIndexList = [Env.Fear, Env.Canyon], initialStageLevel = 0, maxStageLevel = 2,
            initialChangeCount = 4, environmentChangeCount = 6,
            missionConditionList = [new MissionCondition { missionSubject = MissionData.MissionSubject.Total, missionTarget = MissionData.MissionTarget.Score, missionTargetNum = 500, missionTargetNumOfTimes = 1 }],
        };
        // The mission and the flag must both be set before Begin, whose setup takes the move limit
        // and the conditions from them.
        s.Em.currentMission = () => mission;
        s.F.Gm.isMissionIncluded = true;
        s.Begin();
        // 4 opening moves and 2 stages of 6 make 4 + 2 * 6 = 16.
        Assert.Equal(16, s.F.Gm.Turn);
        Assert.Equal(16, s.Em.currentTargetMoveCount);
        var (goal, times) = Assert.Single(s.Em.missionConditionDic);
        Assert.Equal("TotalScore", goal.conditionString);
        Assert.Equal(500, goal.targetNum);
        Assert.Equal(1, times);

        var arrivals = new List<(int, Env)>();
        for (int move = 1; move <= 16 && !s.F.Gm.isGameOver; move++)
        {
            var before = s.Em.currentDeckData;
            s.Move();
            if (s.Em.currentDeckData != before) arrivals.Add((move, s.Em.currentDeckData!.environment));
        }
        // Fear comes after the 4 opening moves and Canyon 6 later, in the order of the mission's
        // list. The moves run out at 16, and the reason differs from that of a cleared free game.
        Assert.Equal([(4, Env.Fear), (10, Env.Canyon)], arrivals);
        Assert.True(s.F.Host.RunUntil(() => s.F.Mb.lastGameOverReason == "gameOver_timeUp", 2));
        Assert.Equal(16, s.F.Gm.move);
        Assert.Equal(2, s.Em.stageLevel);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EveryEnvironmentsPicturesAreAskedForAheadOfItsArrival(bool mission)
    {
        var s = new Stages();
        var world = s.F.Host.World;
        var arrived = new List<string>();
        var missed = new List<string>();
        // The test enemies are built without a card picture, so each gets a name of its own to be
        // looked for.
        foreach (var e in s.Em.enemyDeckDataList) e.cardData!.image = "cards/" + e.cardData.cardID;
        if (mission)
        {
            // Both branches set up 2 + 3 * 2 = 8 moves with arrivals on moves 2, 4 and 6. Here
            // Fear comes twice, and its second arrival may rely on pictures asked for earlier,
            // since read only grows.
            var data = new MissionData
            {
                deckDataIndexList = [Env.Fear, Env.Canyon, Env.Fear], maxStageLevel = 3, initialChangeCount = 2, environmentChangeCount = 2,
                missionConditionList = [new MissionCondition { missionSubject = MissionData.MissionSubject.Total, missionTarget = MissionData.MissionTarget.Score, missionTargetNum = 500, missionTargetNumOfTimes = 1 }],
            };
            s.Em.currentMission = () => data;
            s.F.Gm.isMissionIncluded = true;
            s.Begin();
        }
        else
        {
            s.Free(2, 2, 3);
        }
        // What the game asked for before each move, as the host takes it; an environment's picture comes
        // with the size its sprite draws it at.
        var read = new HashSet<string>();
        var sprite = s.Em.EnvironmentSprite!;
        for (int move = 1; move <= 8 && !s.F.Gm.isGameOver; move++)
        {
            // Collected before the move: a picture first asked for during the move that brings its
            // environment would come too late and count as missed.
            read.UnionWith(world.PicturesAhead);
            foreach (var image in world.PicturesAhead)
            {
                if (image.StartsWith("environments/")) Assert.Equal(MathF.Max(sprite.Width, sprite.Height), world.PictureUnitsAhead[image]);
            }
            // Emptied as the host would do, so the next pass sees new requests alone.
            world.PicturesAhead.Clear();
            world.PictureUnitsAhead.Clear();
            var before = s.Em.currentDeckData;
            s.Move();
            if (s.Em.currentDeckData is not { } e || e == before) continue;
            arrived.Add(e.EnvironmentImage!);
            if (!read.Contains(e.EnvironmentImage!) || !read.Contains(e.cardData!.image!)) missed.Add(e.EnvironmentImage!);
        }
        Assert.Equal(3, arrived.Count);
        Assert.Empty(missed);
    }

    [Fact]
    public void AMissionWithoutEnvironmentsNeverShowsAnEnemy()
    {
        var s = new Stages();
        var mission = new MissionData { initialChangeCount = 3, environmentChangeCount = 5, maxStageLevel = 2 };
        s.Em.currentMission = () => mission;
        s.F.Gm.isMissionIncluded = true;
        s.Begin();
        // With no environment to meet, the limit is just the 3 opening moves; the 2 stages of 5
        // add nothing.
        Assert.Equal(3, s.F.Gm.Turn);
        for (int i = 0; i < 3 && !s.F.Gm.isGameOver; i++) s.Move();
        Assert.Null(s.Em.currentDeckData);
        Assert.False(s.Em.enemyCard!.Owner.ActiveSelf);
        Assert.False(s.Em.EnvironmentSprite!.Owner.ActiveSelf);
        Assert.Equal(0, s.EnemyPlays);
    }

    [Fact]
    public void TheGeneratorsDrawDistinctValuesAndLeaveTheirSourceAlone()
    {
        var s = new Stages();
        var em = s.Em;
        var orders = new HashSet<string>();
        for (int i = 0; i < 20; i++)
        {
            // Both bounds are included, and the numbers come without repeats.
            var three = em.RandomNumberGenerator(1, 5, 3);
            Assert.Equal(3, three.Count);
            Assert.Equal(3, three.Distinct().Count());
            Assert.All(three, n => Assert.InRange(n, 1, 5));
            // Joined in the order drawn, so 1,2,3 and 3,2,1 count as two draws. There are 5 * 4 *
            // 3 = 60 possible orders, so 20 draws giving more than 5 is a modest demand.
            orders.Add(string.Join(",", three));
        }
        Assert.True(orders.Count > 5, "the draws should vary");
        // Asking for 9 out of 4 numbers gives all 4 and ends there; asking for 0 gives an empty
        // list.
        Assert.Equal([1, 2, 3, 4], em.RandomNumberGenerator(1, 4, 9).Order());
        Assert.Empty(em.RandomNumberGenerator(1, 4, 0));

        var source = Enumerable.Range(0, 12).ToList();
        var shuffled = em.RandomizeListIndex(source);
        Assert.Equal(Enumerable.Range(0, 12), source);
        Assert.Equal(source, shuffled.Order());
        Assert.NotSame(source, shuffled);
    }

    [Fact]
    public void TheStageMusicFollowsTheEnemyAndAnEnemyWithoutMusicLeavesTheStageSilent()
    {
        var s = new Stages();
        var audio = s.F.Host.Audio;
        var loop = new AudioClip("testLoop", new float[1], 44100);
        // Called directly, so the music can be checked without playing moves up to an arrival.
        s.Em.ChangeIntoTargetEnvironment(Stages.Enemy(Env.Burning, [1], loop));
        Assert.True(audio.IsPlaying(AudioManager.StageBgmSourceId));
        Assert.Equal("testLoop", audio.History.Last(p => p.Music).Clip);

        // The loop of the enemy before must be stopped, not left running under an enemy that has
        // none.
        s.Em.ChangeIntoTargetEnvironment(Stages.Enemy(Env.Freezing, [1], music: null));
        Assert.False(audio.IsPlaying(AudioManager.StageBgmSourceId));

        // Starts the music again, so that leaving for the main mode has something to stop.
        s.Em.ChangeIntoTargetEnvironment(Stages.Enemy(Env.Burning, [1], loop));
        s.F.Gm.MainMode();
        Assert.False(audio.IsPlaying(AudioManager.StageBgmSourceId));
        Assert.False(s.Em.enemyCard!.Owner.ActiveSelf);
        Assert.False(s.Em.EnvironmentSprite!.Owner.ActiveSelf);
    }

    [Fact]
    public void TheNextEnvironmentsMusicIsExpectedThroughAGameAndNothingOnceItEnds()
    {
        var f = new PlayFixture();
        var em = EnemyManager.ins!;
        // Kept as a live view: the same object is read again after each change.
        var expected = f.Host.Audio.Expected;
        var first = em.UpcomingEnvironment()!;
        Assert.Equal(first.enemyBgmClip!.Name, expected[AudioManager.StageBgmSourceId]);

        // Entering the first environment moves the expectation on to the next one, while the
        // history shows that the first one's clip is what plays.
        em.ChangeIntoTargetEnvironment(first);
        var second = em.UpcomingEnvironment()!;
        Assert.NotSame(first, second);
        Assert.Equal(second.enemyBgmClip!.Name, expected[AudioManager.StageBgmSourceId]);
        Assert.Equal(first.enemyBgmClip.Name, f.Host.Audio.History.Last(p => p.Music).Clip);

        f.Gm.MainMode();
        Assert.Null(expected[AudioManager.StageBgmSourceId]);
    }

    [Fact]
    public void TheRealFreeGameSetsItsMoveLimitAndPressingTheEnemyCardExplainsIt()
    {
        var f = new PlayFixture();
        var em = EnemyManager.ins!;
        // The same sum as in the free test games, here with the values the game itself starts
        // with.
        Assert.Equal(em.initialEnvionmentCount + em.maxStageLevel * em.maxEnvironmentChangeCount, f.Gm.Turn);
        em.ChangeIntoTargetEnvironment(em.enemyDeckDataList[0]);
        f.Host.Step(2);
        // The press is aimed at wherever the card stands on the screen. It opens the explanation
        // panel with the name of the first enemy's card and must not begin playing a card.
        var at = f.Host.WorldToScreen(em.enemyCard!.Owner.Position);
        f.Host.PointerDown(at);
        f.Host.PointerUp();
        f.Host.Step(2);
        Assert.True(f.Bm.TargetPanelUI!.ActiveSelf);
        Assert.Equal(LocalizationManager.ins!.GetLocalizedValue("EV00_name"), f.Bm.TargetNameText!.Text);
        Assert.False(f.Gm.isCardPlaying);
    }
}
