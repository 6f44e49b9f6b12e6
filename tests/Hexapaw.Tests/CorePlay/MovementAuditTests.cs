using Hexapaw.Engine;
using Hexapaw.Game.Board;
using Hexapaw.Game.Cards;
using Hexapaw.Game.Definitions;
using Hexapaw.Game.Movement;

namespace Hexapaw.Tests.CorePlay;

/// <summary>Movement rules checked against how the game is meant to play, not against how it is coded.</summary>
public class MovementAuditTests
{
    /// <summary>The desktop host hands the game frames of up to 0.1 s after a stall. A motion whose
    /// time runs past its end in one such frame must still arrive and count itself off the batch.</summary>
    [Theory]
    [InlineData("slide", 7)]
    [InlineData("glide", 7)]
    [InlineData("bump", 5)]
    public void AMotionCaughtByALongFrameStillArrivesAndOpensTheGate(string motion, int framesBeforeStall)
    {
        var f = new PlayFixture().Cleared();
        f.Mb.slideInterPolation = InterpType.SmoothStep;
        f.Mb.trySlideInterPolation = InterpType.SmoothStep;
        var card = f.Put("A", 0, 0);
        var start = card.Owner.Position;
        var above = f.Bm.allTilePositionDic[new GridIndex(0, 1)];
        f.Gm.isSlideFinish = false;
        f.Mb.SlideCount = 1;
        f.Mb.StartRoutine(motion switch
        {
            "slide" => f.Mb.SlideCardRoutine(card, new GridIndex(0, 1), 0.15f, 0.85f),
            "glide" => f.Mb.MoveCardRoutine(card, above, 0.15f, 2),
            _ => f.Mb.TrySlideCardRoutine(card, HexGeometry.Step(0), 0.15f),
        });
        f.Host.Step(framesBeforeStall);
        Assert.False(f.Gm.isSlideFinish);
        f.Host.World.Frame(0.1f);
        Assert.True(f.Host.RunUntil(() => f.Gm.isSlideFinish, 1), "the motion never ended");
        Assert.Equal(0, f.Mb.SlideCount);
        Assert.Equal(motion == "bump" ? start : above, card.Owner.Position);
        Assert.Equal(card.originalScale, card.Owner.LocalScale);
    }

    [Fact]
    public void ASlideShrinksOnTheSameEasedTimeAsItTravels()
    {
        var f = new PlayFixture().Cleared();
        f.Mb.slideInterPolation = InterpType.SmoothStep;
        var card = f.Put("A", 0, 0);
        var from = card.Owner.Position;
        var to = f.Bm.allTilePositionDic[new GridIndex(0, 1)];
        float normal = card.Owner.LocalScale.x;
        // The first frame of a slide runs as it starts.
        f.Mb.StartRoutine(f.Mb.SlideCardRoutine(card, new GridIndex(0, 1), 0.15f, 0.5f));
        float eased = Easing.Apply(InterpType.SmoothStep, f.Host.World.DeltaTime / 0.15f);
        Assert.Equal(from.y + (to.y - from.y) * eased, card.Owner.Position.y, 4);
        Assert.Equal(normal * (1 - 0.5f * eased), card.Owner.LocalScale.x, 4);
    }
}
