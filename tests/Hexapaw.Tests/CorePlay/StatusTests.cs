/*
 * Tests card statuses on boards laid out by hand: most tests empty a PlayFixture, put named cards
 * on chosen cells, set status flags and let the host run until a routine ends. A whole move goes
 * through f.Move, one timing through Fire, and a single player routine through Run. Results are
 * read from the board's card lists, from the marker objects on the card and from the clip names in
 * f.Sounds(), for which the fixture is built with WithSounds. Pm reads a static instance, so a
 * test has to build its fixture before using it.
 */
using Hexapaw.Engine;
using Hexapaw.Game.Board;
using Hexapaw.Game.Cards;
using Hexapaw.Game.Definitions;
using Hexapaw.Game.Effects;
using CardStatus = Hexapaw.Game.Definitions.CardData.CardStatus;
using Timing = Hexapaw.Game.Definitions.CardData.Timing;

namespace Hexapaw.Tests.CorePlay;

/// <summary>What the statuses do after every move, how they end, and how their markers read.</summary>
public class StatusTests
{
    /// <summary>
    /// Looked up at each use and not cached, so a test gets the instance that is in place at that
    /// moment.
    /// </summary>
    private static PlayerManager Pm => PlayerManager.ins!;

    /// <summary>Runs one timing through the dispatcher, as the move loop does, to its end.</summary>
    private static void Fire(PlayFixture f, Timing timing)
    {
        // RunUntil gives up at its limit and returns false, so a dispatch that hangs fails here
        // with the timing's name and does not block the test run.
        var r = f.Bm.StartRoutine(f.Bm.CheckTheTriggeredTimingRoutine(timing));
        Assert.True(f.Host.RunUntil(() => r.IsDone, 20), $"the {timing} dispatch did not end");
    }

    /// <summary>
    /// Like Fire, but for a loose routine, started on the player manager and not on the board
    /// manager.
    /// </summary>
    private static void Run(PlayFixture f, IEnumerator<object?> routine)
    {
        var r = Pm.StartRoutine(routine);
        Assert.True(f.Host.RunUntil(() => r.IsDone, 20), "the routine did not end");
    }

    private static WorldPoint Scale(SceneObject? marker) => marker!.LocalScale;

    /// <summary>
    /// A burning card starts at count 1 and gains one per move: 1, then 2, then 3. The tick that
    /// finds it at 3 takes it off the board, so it survives two moves and leaves in the third.
    /// </summary>
    [Fact]
    public void ABurningCardGrowsItsMarkerEachMoveAndBurnsAwayAtTheThirdTick()
    {
        var f = new PlayFixture().Cleared().WithSounds();
        var card = f.Put("A", 0, 0);
        card.IsBurning = true;
        var marker = card.buriningStatusSprite!;
        Assert.True(marker.ActiveSelf);
        Assert.Equal(card.countOneBurningScale, Scale(marker));
        Assert.Equal("1", card.burningCountText!.Text);

        f.Move(0);
        Assert.Equal(2, card.BurningCount);
        Assert.Equal(card.countTwoBurningScale, Scale(marker));
        Assert.Equal("2", card.burningCountText.Text);
        f.Move(1);
        Assert.Equal(3, card.BurningCount);
        // Count 3 shows the marker at its original scale; counts 1 and 2 have scales of their own.
        // Reaching 3 does not burn the card yet, which is why it is still on the board and no
        // burning clip has played.
        Assert.Equal(card.originalBurningScale, Scale(marker));
        Assert.Contains(f.Bm.cardBoardList, c => c == card);
        Assert.DoesNotContain("burningClip", f.Sounds());

        f.Move(0);
        Assert.Contains("burningClip", f.Sounds());
        // The card has to change lists, not only disappear: out of the board list, into the
        // vanished list, with its flag and marker cleared.
        Assert.DoesNotContain(card, f.Bm.cardBoardList);
        Assert.Contains(card, f.Bm.vanishedCardList);
        Assert.False(card.IsBurning);
        Assert.False(marker.ActiveSelf);
    }

    [Fact]
    public void Status_and_effect_markers_are_made_when_first_needed_and_keep_their_place_in_the_drawing_order()
    {
        var f = new PlayFixture().Cleared();
        var card = f.Put("A", 0, 0);
        var statuses = card.spriteList!.Find("Statuses")!;
        var abilities = card.spriteList.Find("Abilities")!;
        // Clearing a status that was never set must not create markers, so a false flag, a zero
        // count and a reset all leave the holder empty.
        card.IsFear = false;
        card.BurningCount = 0;
        card.ResetStatus();
        Assert.Empty(statuses.Children);

        card.IsFear = true;
        Assert.True(card.fearStatusSprite!.ActiveSelf);
        // The first status needed makes the slots for all statuses at once, not just the one for
        // fear.
        Assert.Equal(StatusMarkers.All.Length, statuses.Children.Count);
        // Numbered between the parts made before them and those made after, as if made with the card.
        var made = card.statusSlots!.SelectMany(s => new[] { s }.Concat(s.Children)).ToList();
        // InRange includes both ends, so the bounds are moved in by one: each slot and its
        // children must have ids strictly between those of the two holders.
        Assert.All(made, o => Assert.InRange(o.Id, statuses.Id + 1, abilities.Id - 1));

        // The marks of effects likewise, the first time one is asked for.
        Assert.Empty(abilities.Children);
        // Asking for one mark makes all seven, in the same way as the statuses.
        Card.SetShown(card.huntAbilitySprite, true);
        Assert.Equal(7, abilities.Children.Count);
        Assert.All(abilities.Children.SelectMany(m => m.Children.Prepend(m)), o => Assert.InRange(o.Id, abilities.Id + 1, card.grayEffectSprite!.Id - 1));
    }

    [Fact]
    public void TheEpidemicMarkerGrowsFromAFifthToFullSizeAndKeepsItsSizeAtSix()
    {
        var f = new PlayFixture().Cleared();
        var card = f.Put("A", 0, 0);
        var marker = card.epidemicStatusSprite!;
        // Despite its name, this scale is the full size of the epidemic marker, and the expected
        // sizes below are fractions of it.
        var full = card.originalBlackHoleScale;
        card.IsEpidemic = true;
        for (int count = 1; count <= 6; count++)
        {
            card.EpidemicCount = count;
            // The size is count fifths of full size, capped at five: count 1 gives 0.2, count 3
            // gives 0.6, and counts 5 and 6 both give 1. The number shown is not capped and still
            // reads 6.
            float k = Math.Min(count, 5) / 5f;
            Assert.Equal(full.x * k, Scale(marker).x, 4);
            Assert.Equal(count.ToString(), card.epidemicCountText!.Text);
        }
        card.ResetStatus();
        Assert.False(marker.ActiveSelf);
        // The count's text sits under a parent of its own, which has to be hidden as well as the
        // marker.
        Assert.False(card.epidemicCountText!.Owner.Parent!.ActiveSelf);
    }

    /// <summary>The ripe card stands at the centre; <paramref name="neighbours"/> says what is around it:
    /// F a status-free card, S a card with another status, E an epidemic card.</summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData("SE", 0)]
    [InlineData("F", 1)]
    [InlineData("FFS", 1)]
    public void ARipeEpidemicInfectsAtMostOneStatusFreeNeighbourAndVanishes(string neighbours, int infected)
    {
        var f = new PlayFixture().Cleared().WithSounds();
        var sick = f.Put("X", 0, 0);
        sick.IsEpidemic = true;
        // Five is one short of ripe: the AfterMatch tick raises it to 6 with the card still on the
        // board, and the separate Epidemic timing then makes it infect and vanish.
        sick.EpidemicCount = 5;
        var around = HexGeometry.Around(new GridIndex(0, 0));
        var others = new List<Card>();
        // The letter at position i describes the card on the i-th cell around the centre; an empty
        // string leaves the sick card without neighbours.
        for (int i = 0; i < neighbours.Length; i++)
        {
            var c = f.Put("N" + i, around[i].x, around[i].y);
            if (neighbours[i] == 'S') c.IsFear = true;
            if (neighbours[i] == 'E') c.IsEpidemic = true;
            others.Add(c);
        }
        // Two cells from the centre, so it is no neighbour and must stay healthy even when there
        // is nobody else to infect.
        var far = f.Put("Far", 2, 0);

        Fire(f, Timing.AfterMatch);
        Assert.Equal(6, sick.EpidemicCount);
        Assert.Contains(sick, f.Bm.cardBoardList);
        Fire(f, Timing.Epidemic);

        Assert.Contains(sick, f.Bm.vanishedCardList);
        Assert.Contains("vanishedByEpidemicClip", f.Sounds());
        // Only the F cards are counted, since an E card was epidemic from the start. For "FFS" two
        // cards could be infected, and exactly one must be.
        var newlySick = others.Where((c, i) => neighbours[i] == 'F' && c.IsEpidemic).ToList();
        Assert.Equal(infected, newlySick.Count);
        // A caught epidemic begins at count 1; it does not take over the count of the card it came
        // from.
        Assert.All(newlySick, c => Assert.Equal(1, c.EpidemicCount));
        Assert.False(far.IsEpidemic);
        // Picking a victim must not leave any remaining card marked as untargetable.
        Assert.All(f.Bm.cardBoardList, c => Assert.True(c.IsTargetable));
    }

    /// <summary>
    /// From two stars the tick leaves one; from zero it stays at zero, though the clip still plays.
    /// Fear itself is not used up by the tick.
    /// </summary>
    [Theory]
    [InlineData(2, 1)]
    [InlineData(0, 0)]
    public void FearCostsAStarEachMoveAndNeverGoesBelowNone(int stars, int after)
    {
        var f = new PlayFixture().Cleared().WithSounds();
        var card = f.Put("A", 0, 0);
        card.IsFear = true;
        f.Gm.Star = stars;
        f.Move(0);
        // Extra frames let anything still running after the move finish before the stars are read.
        f.Host.Step(120);
        Assert.Contains("fearClip", f.Sounds());
        Assert.Equal(after, f.Gm.Star);
        Assert.True(card.IsFear);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void TheWindBlowsOneNeighbourAwayAndWithoutNeighboursOnlyLunges(int neighbours)
    {
        var f = new PlayFixture().Cleared().WithSounds();
        var windy = f.Put("W", 0, 0);
        windy.IsWindy = true;
        var around = HexGeometry.Around(new GridIndex(0, 0));
        var near = Enumerable.Range(0, neighbours).Select(i => f.Put("N" + i, around[i].x, around[i].y)).ToList();
        var far = f.Put("Far", 0, 2);
        // Kept so that the lunge can be checked to bring the card back to exactly the same
        // position.
        var start = windy.Owner.Position;

        Fire(f, Timing.AfterMatch);

        Assert.Contains("windyClip", f.Sounds());
        // At most one card is blown away: no neighbours give 0, two neighbours give 1. It lands in
        // the discard pool, and it must be one of the adjacent cards, never the far one.
        Assert.Equal(Math.Min(1, neighbours), f.Bm.discardPoolCardList.Count);
        Assert.All(f.Bm.discardPoolCardList, c => Assert.Contains(c, near));
        Assert.Contains(far, f.Bm.cardBoardList);
        Assert.Contains(windy, f.Bm.cardBoardList);
        Assert.Equal(start, windy.Owner.Position);
    }

    [Fact]
    public void DroughtShrinksTheCardAndEndsWhenItDropsFromFourToThree()
    {
        var f = new PlayFixture().Cleared().WithSounds();
        // The last argument is the growth level. Each tick takes one off, so 7 goes to 6, 5 and 4
        // in the loop, and a fourth tick brings it to 3.
        var card = f.Put("D", 0, 0, 7);
        card.IsDrought = true;
        card.IsFear = true;
        foreach (int level in new[] { 6, 5, 4 })
        {
            Fire(f, Timing.AfterMatch);
            Assert.Equal(level, card.GrowthLevel);
            Assert.True(card.IsDrought, $"drought lost at level {level}");
            Assert.True(card.IsFear, "a shrink within the skill level keeps the other statuses");
        }
        // The step from 4 to 3 brings the card down to skill level 1, and that drop clears every
        // status: isInStatus is false, so the fear has gone along with the drought.
        Fire(f, Timing.AfterMatch);
        Assert.Equal(3, card.GrowthLevel);
        Assert.Equal(1, card.skillLevel);
        Assert.False(card.IsDrought);
        Assert.False(card.isInStatus);
        Assert.Contains("levelDownClip", f.Sounds());
    }

    [Fact]
    public void OneCardsStatusesTickInTheirFixedOrder()
    {
        var f = new PlayFixture().Cleared().WithSounds();
        var card = f.Put("A", 0, 0, 6);
        // Gives the draw status a card to summon; it is the second card in the board count checked
        // below.
        f.Pool("P");
        // The flags are set in a different order from the one expected below, so the test shows
        // that the ticks do not follow the order in which statuses were caught.
        card.IsEpidemic = true;
        card.IsLightening = true;
        card.IsDrought = true;
        card.IsDraw = true;
        card.IsFear = true;
        card.IsBurning = true;
        card.IsWindy = true;

        Fire(f, Timing.AfterMatch);

        string[] steps = { "windyClip", "getBurningStatusClip", "fearClip", "summonCardClip", "levelDownClip", "lighteningClip", "epidemicClip" };
        // Only the seven clips of interest are kept, so other sounds do not matter, but a missing,
        // repeated or misplaced step fails the comparison.
        Assert.Equal(steps, f.Sounds().Where(steps.Contains).ToArray());
        Assert.Equal(2, card.BurningCount);
        Assert.Equal(2, card.EpidemicCount);
        Assert.Equal(5, card.GrowthLevel);
        Assert.Equal(2, f.Bm.cardBoardList.Count);
        // The waits for decisions must be switched on again once the tick is over.
        Assert.False(f.Gm.isSkipWait);
    }

    /// <summary>A card that burns away in its own tick, or is blown away by an earlier card's wind, gets no
    /// later status step.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ACardThatLeavesTheBoardEarlyInTheTickGetsNoLaterStep(bool blownAway)
    {
        var f = new PlayFixture().Cleared().WithSounds();
        // The windy card goes down first and has no other neighbour, so its wind can only hit the
        // card under test.
        if (blownAway) f.Put("W", 0, 0).IsWindy = true;
        var card = f.Put("A", 0, 1);
        card.IsBurning = true;
        // Count 3 burns away in the card's own tick. Count 1 could not, so in the other case only
        // the wind can have removed the card.
        card.BurningCount = blownAway ? 1 : 3;
        card.IsFear = true;
        card.IsEpidemic = true;
        f.Gm.Star = 5;

        Fire(f, Timing.AfterMatch);
        f.Host.Step(120);

        Assert.DoesNotContain(card, f.Bm.cardBoardList);
        Assert.Equal(!blownAway, f.Sounds().Contains("burningClip"));
        Assert.DoesNotContain("getBurningStatusClip", f.Sounds());
        Assert.DoesNotContain("fearClip", f.Sounds());
        Assert.DoesNotContain("epidemicClip", f.Sounds());
        // An untouched star count shows that the fear step was skipped, since it would have cost
        // one star.
        Assert.Equal(5, f.Gm.Star);
    }

    /// <summary>
    /// Runs a routine as the child of another, so the test can see that stopping the outer one also
    /// ends a vanish nested inside it.
    /// </summary>
    private static IEnumerator<object?> Nested(IEnumerator<object?> inner)
    {
        yield return inner;
    }

    /// <summary>The game's end stops the move in the middle of a vanish (the end stops the movement engine
    /// 0.3 s after it began, the card has begun to shrink meanwhile): the card has left the board all the same.</summary>
    [Fact]
    public void ACardVanishingAsTheGameEndsKeepsNoStatus()
    {
        var f = new PlayFixture().Cleared();
        f.Put("B", 1, 0);
        var card = f.Put("A", 0, 0);
        card.IsBurning = true;
        card.BurningCount = 3;
        card.IsFear = true;
        card.IsFreezing = true;
        var end = f.Mb.StartRoutine(f.Mb.GameOverRoutine("gameOver_cantMove"));
        // Eight frames, about 0.13 s at sixty a second, put the start of the vanish inside the 0.3
        // s before the game's end stops the engine.
        f.Host.Step(8);
        var vanish = f.Mb.StartRoutine(Nested(card.VanishCardRoutine(null)));
        Assert.True(f.Host.RunUntil(() => end.IsDone, 5));
        // Another second passes so that anything still running would show its effect before the
        // checks.
        f.Host.Step(60);

        // Guards the test itself: had the vanish run to its end, the checks below would pass
        // without covering the interrupted case.
        Assert.True(vanish.IsStopped, "the game's end did not cut the vanish short");
        Assert.DoesNotContain(card, f.Bm.cardBoardList);
        Assert.Empty(StatusMarkers.Of(card));
        Assert.False(card.isInStatus);
        Assert.Equal(0, card.BurningCount);
        Assert.False(card.buriningStatusSprite!.ActiveSelf);
    }

    [Fact]
    public void TheMergeStarOfAGamesLastMoveIsBooked()
    {
        var f = new PlayFixture().Cleared();
        // A full board of different kinds but one pair, which merges upwards in the middle column; the
        // next card fills the freed cell and nothing can move any more.
        int n = 0;
        foreach (var cell in HexGeometry.CellsInOrder())
        {
            bool pair = cell == new GridIndex(0, 2) || cell == new GridIndex(0, 1);
            // The counter advances only for cells outside the pair, and each number makes a new
            // kind, so the pair is the only possible merge.
            f.Put(pair ? "Pair" : "K" + n++, cell.x, cell.y);
        }
        f.Pool("Last");
        f.Move(0);
        Assert.True(f.Gm.isGameOver);
        Assert.Equal("gameOver_cantMove", f.Mb.lastGameOverReason);
        // Three seconds at sixty frames a second, to show that the star still arrives after the
        // game is over and that every score unit is released and hidden.
        f.Host.Step(180);
        Assert.Equal(1, f.Gm.Star);
        Assert.All(f.Bm.scoreUnitList, u => Assert.False(u.isBeingUsed));
        Assert.All(f.Bm.scoreUnitList, u => Assert.False(u.Owner.ActiveSelf));
    }

    [Fact]
    public void MarkersShowTheStatusPicturesWithTheCountsAndPackTogether()
    {
        var f = new PlayFixture().Cleared();
        var card = f.Put("A", 0, 0);
        card.IsDrown = true;
        card.IsBurning = true;
        card.BurningCount = 2;
        card.IsEpidemic = true;
        card.EpidemicCount = 4;

        var shown = StatusMarkers.Of(card);
        // The expected list follows the fixed marker order, not the order in which the flags were
        // set above. Drown keeps no count, so it reports 0.
        Assert.Equal(new[]
        {
            new ShownStatus(CardStatus.Burning, "status/Burning", 2),
            new ShownStatus(CardStatus.Drown, "status/Drown", 0),
            new ShownStatus(CardStatus.Epidemic, "status/Epidemic", 4),
        }, shown);
        // Goes through every status, also those the card lacks: each needs a marker with the right
        // picture and an existing image file, but only those the card has may be visible.
        foreach (var s in StatusMarkers.All)
        {
            var marker = card.MarkerOf(s)!;
            Assert.Contains(marker.GetComponentsInChildren<Sprite>(), p => p.Image == StatusMarkers.Picture(s));
            Assert.True(f.Host.Assets.Exists("images/" + StatusMarkers.Picture(s) + ".png"));
            Assert.Equal(card.HasStatus(s), marker.ActiveInHierarchy);
        }
        var slots = card.statusSlots!.Where(s => s.ActiveSelf).Select(s => s.LocalPosition).ToList();
        // Three statuses use three slots at different positions, whose x values average zero, so
        // the row is centred on the card however many are hidden.
        Assert.Equal(3, slots.Count);
        Assert.Equal(3, slots.Distinct().Count());
        Assert.Equal(0, slots.Average(p => p.x), 4);

        card.ResetStatus();
        Assert.Empty(StatusMarkers.Of(card));
        Assert.DoesNotContain(card.statusSlots!, s => s.ActiveSelf);
    }

    [Fact]
    public void MakeTargetRoutinesSetTheirStatusWithItsSound()
    {
        var f = new PlayFixture().Cleared().WithSounds();
        var enemy = f.Put("E", 0, 0);
        // Each row holds the routine, the one status it must set and the clip it must play. The
        // creeper routine takes only the target, so a lambda drops the acting card to fit the
        // common signature.
        var cases = new (Func<Card, Card, IEnumerator<object?>> make, CardStatus status, string clip)[]
        {
            (Pm.MakeTargetCardBurning, CardStatus.Burning, "getBurningStatusClip"),
            (Pm.MakeTargetCardFreezing, CardStatus.Freezing, "getFreezingStatusClip"),
            (Pm.MakeTargetCardDrownRoutine, CardStatus.Drown, "getDrownStatusClip"),
            (Pm.MakeTargetCardWindyRoutine, CardStatus.Windy, "getWindyStatusClip"),
            (Pm.MakeTargetCardFearRoutine, CardStatus.Fear, "getFearStatusClip"),
            (Pm.MakeTargetCardEpidemicRoutine, CardStatus.Epidemic, "getEpidemicStatusClip"),
            (Pm.MakeTargetCardDrawRoutine, CardStatus.Draw, "getDrawStatusClip"),
            (Pm.MakeTargetCardDroughtRoutine, CardStatus.Drought, "getDroughtStatusClip"),
            (Pm.MakeTargetCardLighteningRoutine, CardStatus.Lightening, "getLighteningStatusClip"),
            ((_, t) => Pm.CreeperCardRoutine(t), CardStatus.Creeper, "getCreeperStatusClip"),
        };
        foreach (var (make, status, clip) in cases)
        {
            var target = f.Put("T" + status, 1, 0);
            Run(f, make(enemy, target));
            // Compares the whole list, so a routine that set a second status as well would fail.
            Assert.Equal(new[] { status }, StatusMarkers.Of(target).Select(s => s.Status));
            Assert.True(target.isInStatus);
            // Sounds pile up over the loop, so only the last clip whose name begins with "get"
            // belongs to the current row.
            Assert.Equal(clip, f.Sounds().Last(s => s.StartsWith("get", StringComparison.Ordinal)));
            // The next target goes on the same cell, so this one has to leave both the list and
            // the dictionary first; the two must stay in step.
            f.Bm.cardBoardList.Remove(target);
            f.Bm.cardBoardDic.Remove(target);
        }
    }

    [Fact]
    public void TheNextCardTurnsInvisibleOnlyWhenThereIsOne()
    {
        var f = new PlayFixture().Cleared().WithSounds();
        // With nothing in the pool there is no next card, and the routine must still end,
        // silently.
        Run(f, Pm.MakeTargetCardInvisible());
        Assert.Null(f.Mb.nextCard);
        Assert.DoesNotContain("getInvisibleStatusClip", f.Sounds());

        f.Pool("P");
        Run(f, Pm.MakeTargetCardInvisible());
        Assert.NotNull(f.Mb.nextCard);
        Assert.True(f.Mb.nextCard!.IsInvisible);
        Assert.Contains("getInvisibleStatusClip", f.Sounds());
    }

    /// <summary>Lifting one of two statuses leaves the card with a status: rules that pick status-free cards
    /// still pass it over.</summary>
    [Fact]
    public void ACardStillCarriesAStatusWhenOneOfTwoIsLifted()
    {
        // Checks that isInStatus is true while any status remains, and does not simply follow the
        // flag changed last.
        var f = new PlayFixture().Cleared();
        var card = f.Put("A", 0, 0);
        card.IsBurning = true;
        card.IsFear = true;
        card.IsFear = false;
        Assert.True(card.isInStatus);
        // The first call fills the target list from the board and the second filters that same
        // list, so their order matters.
        Pm.TargetAllCardsOnBoard(f.Put("B", 1, 0));
        Pm.TargetNonStatusCardInTargetList();
        Assert.DoesNotContain(card, Pm.targetCardList);
        card.IsBurning = false;
        Assert.False(card.isInStatus);
    }

    [Fact]
    public void CleansingTakesEveryStatusOffTheCardsItPicks()
    {
        var f = new PlayFixture().Cleared().WithSounds();
        var cleanser = f.Put(PlayFixture.Kind("C", CardData.PlayType.Passive), 0, 0, 2);
        var a = f.Put("A", 0, 1);
        a.IsBurning = true;
        a.IsFear = true;
        var b = f.Put("B", 1, 0);
        b.IsDrown = true;
        var far = f.Put("F", 0, -2);
        far.IsWindy = true;
        f.Put("Free", -1, 0);

        // With 1 and 1 the cleanse takes one of the two adjacent cards, a or b, and leaves the
        // windy card two cells away alone. Which of the two is random, so Assert.Single accepts
        // either.
        Run(f, Pm.CleanseRandomRoutine(cleanser, 1, 1));
        Assert.Single(new[] { a, b }, c => !c.isInStatus);
        Assert.True(far.IsWindy);
        Assert.Contains("cleanseClip", f.Sounds());

        // With 2 and 5 it covers the card left over from before and the far one, so no status
        // remains on the board.
        Run(f, Pm.CleanseRandomRoutine(cleanser, 2, 5));
        Assert.All(f.Bm.cardBoardList, c => Assert.False(c.isInStatus));
        // The cleanse marks are shown only for the effect and must be hidden again afterwards.
        Assert.All(new[] { a, b, far }, c => Assert.False(c.cleanseAbilitySprite!.ActiveSelf));
    }

    [Fact]
    public void ACleanseThatFindsNoStatusExplainsItselfInBeginnerModeAndCleansesNothing()
    {
        var f = new PlayFixture().Cleared();
        f.Gm.currenGameMode = Hexapaw.Game.Shell.GameManager.GameMode.BeginnerMode;
        var cleanser = f.Put(PlayFixture.Kind("C", CardData.PlayType.OneTime), 0, 0, 2);
        // The only card with a status is two cells away, out of reach for a cleanse of 1 and 1,
        // and the adjacent card has none.
        var far = f.Put("F", 0, 2);
        far.IsFear = true;
        f.Put("Free", 0, 1);

        var r = Pm.StartRoutine(Pm.CleanseRandomRoutine(cleanser, 1, 1));
        f.Host.Step(10);
        // The routine is held open by the explanation panel and goes on only after PlayCard gives
        // the go-ahead.
        Assert.False(r.IsDone);
        Assert.True(f.Bm.TargetPanelUI!.ActiveSelf);
        Assert.Equal(Hexapaw.Game.Services.LocalizationManager.ins!.GetLocalizedValue("noTargetAvailable"), f.Bm.TargetText!.Text);
        f.Gm.PlayCard();
        Assert.True(f.Host.RunUntil(() => r.IsDone, 5));
        Assert.True(far.IsFear);
    }

    /// <summary>
    /// The fixed seed keeps the random shuffle the same from run to run.
    /// </summary>
    [Fact]
    public void LighteningShufflesTheCardsAroundOntoDifferentCellsAround()
    {
        var f = new PlayFixture(seed: 3).Cleared();
        var storm = f.Put("L", 0, 0);
        storm.IsLightening = true;
        var around = HexGeometry.Around(new GridIndex(0, 0));
        var cards = new[] { f.Put("A", around[0].x, around[0].y), f.Put("B", around[1].x, around[1].y), f.Put("C", around[2].x, around[2].y) };
        var far = f.Put("Far", 2, -2);

        Fire(f, Timing.AfterMatch);

        Assert.Equal(new GridIndex(0, 0), storm.xyIndex);
        Assert.Equal(new GridIndex(2, -2), far.xyIndex);
        // Three cards must end on three different cells of the ring. Index, position on screen and
        // dictionary entry are checked separately because the shuffle has to change all three
        // together.
        Assert.All(cards, c => Assert.Contains(c.xyIndex, around));
        Assert.Equal(3, cards.Select(c => c.xyIndex).Distinct().Count());
        Assert.All(cards, c => Assert.Equal(f.Bm.allTilePositionDic[c.xyIndex], c.Owner.Position));
        Assert.All(cards, c => Assert.Equal(c.xyIndex, f.Bm.cardBoardDic[c]));
    }

    /// <summary>The game ends while a lightning shuffles the board, which stops the shuffle before it gives
    /// the decision waits back: the next game's one-time cards still explain themselves in beginner mode.</summary>
    [Fact]
    public void AGameEndedDuringALightningLeavesTheNextGamesExplanationsOn()
    {
        var f = new PlayFixture(seed: 3).Cleared();
        f.Gm.currenGameMode = Hexapaw.Game.Shell.GameManager.GameMode.BeginnerMode;
        var storm = f.Put("L", 0, 0);
        storm.IsLightening = true;
        f.Put("A", 1, 0);
        f.Put("B", 0, 1);
        // Started on the movement engine, which the game's end stops, and not through Fire, which
        // would wait for the shuffle to finish.
        var tick = f.Mb.StartRoutine(f.Bm.CheckTheTriggeredTimingRoutine(Timing.AfterMatch));
        f.Host.Step(2);
        // Proves that the shuffle has already switched the waits off, so that stopping it now
        // really leaves the flag to the game's end or the restart.
        Assert.True(f.Gm.isSkipWait);
        var end = f.Mb.StartRoutine(f.Mb.GameOverRoutine("gameOver_cantMove"));
        Assert.True(f.Host.RunUntil(() => end.IsDone, 5));
        Assert.True(tick.IsStopped, "the game's end did not cut the lightning short");

        f.Gm.RestartPlayMode();
        Assert.True(f.Host.RunUntil(() => f.Gm.isGameStart, 10));
        Assert.False(f.Gm.isSkipWait);
        // Clears the new game's opening cards so that only the card put down next is on the board.
        f.Bm.ResetBoard();
        var card = f.Put(Hexapaw.Tests.Targeting.Presses.OneTime("P", CardData.CardEffect.None), 0, 0);
        var wait = Pm.StartRoutine(Pm.WaitForDecisionRoutine(card, PlayerManager.DecisionAuto));
        f.Host.Step(30);
        Assert.False(wait.IsDone, "the explanation did not wait for the go-ahead");
        Assert.True(f.Bm.TargetPanelUI!.ActiveSelf);
    }

    [Fact]
    public void StatusesGivenAtStartAreSetCardByCardOnTheOpeningBoard()
    {
        // A comma starts the next card, a plus joins statuses on one card and a colon gives a
        // count; letter case and stray spaces do not matter. This text therefore describes three
        // cards.
        var (cards, error) = StatusOption.Parse("burning:2+Fear, Epidemic:5 ,Drown");
        Assert.Null(error);
        // The game is not started yet, because the statuses have to be attached before the opening
        // board is dealt.
        var f = new PlayFixture(start: false);
        StatusOption.Attach(f.Host.World, cards);
        f.Gm.StartAdventure();
        // Waits for the third card's status, not just for three cards, since statuses are set one
        // card at a time. The count is tested first so that index 2 exists.
        Assert.True(f.Host.RunUntil(() => f.Bm.cardBoardList.Count >= 3 && f.Bm.cardBoardList[2].IsDrown, 10));
        var board = f.Bm.cardBoardList;
        Assert.Equal(new[] { (CardStatus.Burning, 2), (CardStatus.Fear, 0) }, StatusMarkers.Of(board[0]).Select(s => (s.Status, s.Count)));
        Assert.Equal(new[] { (CardStatus.Epidemic, 5) }, StatusMarkers.Of(board[1]).Select(s => (s.Status, s.Count)));
        Assert.Equal(new[] { CardStatus.Drown }, StatusMarkers.Of(board[2]).Select(s => s.Status));
        Assert.All(board.Skip(3), c => Assert.False(c.isInStatus));
    }

    /// <summary>Games in which the cards keep catching random statuses still keep every board rule, and every
    /// status its marker and its count.</summary>
    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    public void GamesFullOfStatusesKeepTheBoardsRules(int seed)
    {
        // Three games per seed, each capped at 300 moves, so a game that would go on for ever
        // still ends with a reason.
        var report = new Hexapaw.Game.Simulation.Simulator(seed) { StatusChance = 0.5f, MaxMovesPerGame = 300 }.Run(3);
        Assert.Empty(report.Violations);
        Assert.All(report.Games, g => Assert.NotNull(g.Reason));
    }
}
