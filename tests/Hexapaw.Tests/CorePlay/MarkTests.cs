/*
 * Checks when the two marks on a card, the touch highlight and the turning ring, are switched on
 * and off. Each test clears a started game, lays out a few cards and plays a move through
 * PlayFixture, then reads the sprite's own flags rather than the card's rules. MergedOneTimeCard
 * supplies the playable one-time card that the two highlight tests share.
 */
using Hexapaw.Game.Definitions;

namespace Hexapaw.Tests.CorePlay;

/// <summary>The marks a player sees on playable cards.</summary>
public class MarkTests
{
    /// <summary>Two one-time cards merged by a move into one playable card.</summary>
    private static Hexapaw.Game.Cards.Card MergedOneTimeCard(PlayFixture f)
    {
        // Both cards must be of one kind to merge; growth 1 + 1 gives 2 in the front cell (0, 2),
        // where a one-time card becomes playable.
        var oneTime = PlayFixture.Kind("K", CardData.PlayType.OneTime);
        f.Put(oneTime, 0, 1);
        f.Put(oneTime, 0, 2);
        f.Move(0);
        return f.At(0, 2)!;
    }

    [Fact]
    public void APlayableOneTimeCardShowsItsTouchHighlightAfterTheMove()
    {
        var grown = MergedOneTimeCard(new PlayFixture().Cleared());
        Assert.True(grown.IsPlayable);
        Assert.True(grown.tileTouchEffectSprite!.ActiveSelf);
        Assert.True(grown.tileTouchEffectSprite.ActiveInHierarchy);
    }

    [Fact]
    public void ADrownedCardLosesItsTouchHighlightUntilTheWaterLeaves()
    {
        var f = new PlayFixture().Cleared();
        var grown = MergedOneTimeCard(f);
        grown.IsDrown = true;
        Assert.False(grown.tileTouchEffectSprite!.ActiveSelf);
        // A whole move passes while the card is drowned, so a refresh made by the move cannot
        // bring the highlight back.
        f.Put("A", -2, 0);
        f.Move(1);
        Assert.False(grown.tileTouchEffectSprite.ActiveSelf);
        grown.IsDrown = false;
        Assert.True(grown.tileTouchEffectSprite.ActiveSelf);
    }

    [Fact]
    public void APlayablePassiveCardShowsATurningRingThatStopsWhenAMoveStarts()
    {
        var f = new PlayFixture().Cleared();
        var passive = PlayFixture.Kind("P", CardData.PlayType.Passive);
        var card = f.Put(passive, 0, 2, 2);
        f.Put("A", 0, 0);
        f.Move(1);
        var ring = card.tileAutoEffectSprite!;
        Assert.True(ring.ActiveSelf);
        float before = ring.LocalRotation;
        f.Host.Step(10);
        Assert.True(ring.LocalRotation > before);
        // StartMove is called directly because f.Move returns only after the move has ended, too
        // late to see the ring go off.
        f.Mb.StartMove(0);
        Assert.False(ring.ActiveSelf);
        f.Host.RunUntil(() => !f.Gm.isCardMoving, 5);
        f.Host.Step(3);
        Assert.True(ring.ActiveSelf);
        float again = ring.LocalRotation;
        f.Host.Step(10);
        Assert.True(ring.LocalRotation > again);
    }

    [Fact]
    public void AnInvisiblePassiveCardGetsNoRing()
    {
        var f = new PlayFixture().Cleared();
        var card = f.Put(PlayFixture.Kind("P", CardData.PlayType.Passive), 0, 0, 1);
        // Invisibility comes first, so the growth and the playable flag are both set on a card
        // that is already hidden.
        card.IsInvisible = true;
        card.GrowthLevel = 2;
        card.IsPlayable = true;
        Assert.False(card.tileAutoEffectSprite!.ActiveSelf);
    }
}
