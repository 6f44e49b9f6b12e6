/*
 * Checks what the player sees around a game: the place of the trays, the enemy card and the
 * targeting panel, the answer of cards and buttons to the pointer, and the window size that is
 * restored. Most tests step a game held by a PlayFixture or a headless host and then read
 * positions, sizes and draw orders from the live scene. Layout is measured in world units against
 * the board's hexagon and then mapped to screen pixels to compare it with the window. The window
 * size tests call one function with plain numbers and need no game.
 */
using Hexapaw.Desktop;
using Hexapaw.Engine;
using Hexapaw.Game.Board;
using Hexapaw.Game.Cards;
using Hexapaw.Tests.CorePlay;

namespace Hexapaw.Tests;

public class PlayScreenLayoutTests
{
    /// <summary>The half extents of the board's frame, a hexagon with a corner up.</summary>
    private static bool InsideBoardFrame(BoardManager bm, float x, float y)
    {
        var s = bm.BoardSprite!;
        float hw = s.Width / 2, hh = s.Height / 2;
        // Besides the box test, the slanted edges cut the corners: the allowed height falls from
        // hh at x = 0 to hh / 2 at x = hw. With hw = 2 and hh = 2, the point (1, 1.6) is outside,
        // since the limit there is 1.5. A point on the edge counts as inside.
        return MathF.Abs(x) <= hw && MathF.Abs(y) <= hh - MathF.Abs(x) / hw * hh / 2;
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(405, 720)]
    [InlineData(540, 1200)]
    public void The_next_card_and_the_piles_sit_clear_of_the_board_and_on_screen(int w, int h)
    {
        var f = new PlayFixture();
        f.Host.World.ScreenWidth = w;
        f.Host.World.ScreenHeight = h;
        // The camera has to follow the window size set just above, because the WorldToScreen
        // checks below compare with w and h.
        Hexapaw.Game.Shell.GameManager.ApplyCameraRule(f.Host.World.Camera, w, h);
        var bm = f.Bm;
        float halfW = CardTemplates.CardWidth / 2, halfH = CardTemplates.CardHeight / 2;
        foreach (var place in new[] { bm.cardPoolPosition, bm.discardPilePosition })
        {
            // The trays lie below the board, so the card's upper corners and the middles of its
            // top and sides are tested; its lower corners are farther away.
            foreach (var (dx, dy) in new[] { (-halfW, halfH), (halfW, halfH), (0f, halfH), (-halfW, 0f), (halfW, 0f) })
                Assert.False(InsideBoardFrame(bm, place.x + dx, place.y + dy), $"a tray card at {place} reaches into the board");
            // Half a unit below the card's lower edge must still fall inside the window.
            var top = f.Host.WorldToScreen(new WorldPoint(place.x, place.y - halfH - 0.5f, 0));
            Assert.InRange(top.y, 0, h);
        }
        Assert.Equal(f.Mb.nextCard!.Owner.Position, bm.cardPoolPosition);

        // The enemy card, with its rim, keeps off the board, the piles' panels and the window's edge.
        var enemy = Hexapaw.Game.Enemy.EnemyManager.ins!.enemyCardPosition;
        float rimW = (CardTemplates.CardWidth + Hexapaw.Game.Enemy.EnemyScreen.RingMargin) / 2;
        float rimH = (CardTemplates.CardHeight + Hexapaw.Game.Enemy.EnemyScreen.RingMargin) / 2;
        // Six points trace the rim as a hexagon with corners to the left and right; the four on
        // the top and bottom edges sit at half of rimW.
        var rim = new[] { (-rimW, 0f), (rimW, 0f), (-rimW / 2, rimH), (rimW / 2, rimH), (-rimW / 2, -rimH), (rimW / 2, -rimH) };
        foreach (var (dx, dy) in rim)
        {
            float x = enemy.x + dx, y = enemy.y + dy;
            Assert.False(InsideBoardFrame(bm, x, y), $"the enemy card's corner ({x}, {y}) reaches into the board");
            // A pile's panel is taken as a box reaching 0.93 sideways and 0.91 up and down from
            // the pile's position. A point overlaps it when both distances are within those
            // limits.
            foreach (var pile in new[] { bm.cardPoolPosition, bm.discardPilePosition })
                Assert.False(MathF.Abs(x - pile.x) <= 0.93f && MathF.Abs(y - pile.y) <= 0.91f, $"the enemy card's corner ({x}, {y}) overlaps a pile's panel");
            var at = f.Host.WorldToScreen(new WorldPoint(x, y, 0));
            Assert.InRange(at.x, 5, w - 5);
            Assert.InRange(at.y, 0, h);
        }

        // The targeting panel covers the piles' row whole and leaves the board's lowest cell uncovered.
        f.Host.Step(1);
        var panel = f.Host.CanvasToScreen(new Point2(0, bm.TargetPanelUI!.Position.y)).y;
        // Half the panel's height in pixels, got by mapping a point at that canvas height. As a
        // length it relies on canvas y 0 landing on screen y 0.
        float half = f.Host.CanvasToScreen(new Point2(0, PlayScreen.TargetPanelHeight / 2)).y;
        float trayTop = f.Host.WorldToScreen(new WorldPoint(0, bm.cardPoolPosition.y + 0.87f, 0)).y;
        float trayBottom = f.Host.WorldToScreen(new WorldPoint(0, bm.cardPoolPosition.y - 0.91f, 0)).y;
        float boardBottom = f.Host.WorldToScreen(new WorldPoint(0, -bm.BoardSprite!.Height / 2, 0)).y;
        // Screen y grows downwards, so the panel's top edge, panel - half, has to lie between the
        // board's lowest point and the trays' top edge.
        Assert.InRange(panel - half, boardBottom, trayTop);
        Assert.True(panel + half >= trayBottom, "a pile's panel shows below the targeting panel");
    }

    [Fact]
    public void A_card_flying_to_the_discard_pile_is_drawn_over_the_cards_it_crosses_and_lands_at_rest()
    {
        var f = new PlayFixture().Cleared();
        var flying = f.Put("A", 0, 1);
        var crossed = f.Put("B", 0, 0);
        f.Host.Step(30);
        f.Mb.StartRoutine(f.Mb.PlayCardToDiscardPileRoutine(flying));
        // Two steps leave the card in mid flight, so its depth is compared while it travels and
        // not after landing.
        f.Host.Step(2);
        // The world layer draws nearer (smaller) depth later.
        Assert.True(flying.Owner.Position.z < crossed.Owner.Position.z, "the flying card is drawn under the board");
        // The whole position is compared, depth included, so the card must also leave its flying
        // depth for the pile's own.
        Assert.True(f.Host.RunUntil(() => flying.Owner.Position == f.Bm.discardPilePosition, 5), "the card never settled on the pile");
    }

    [Fact]
    public void A_card_leaves_a_rim_of_its_cell_on_every_side()
    {
        var f = new PlayFixture();
        var cell = f.Bm.boardTileCardList[0].cardImageSprite!.GetComponent<Sprite>()!;
        var face = f.Bm.cardBoardList[0].cardFaceSprite!.GetComponent<Sprite>()!;
        Assert.Equal(ShapeKind.HexagonFlat, face.Shape);
        Assert.Equal(cell.Shape, face.Shape);
        // The difference covers both sides together, so the rim is 0.04 to 0.15 wide on each side.
        Assert.InRange(cell.Width - face.Width, 0.08f, 0.3f);
        Assert.InRange(cell.Height - face.Height, 0.08f, 0.3f);
        // Neighbouring cells do not touch: the board shows between them.
        Assert.True(cell.Height < f.Bm.yAxis);
    }
}

public class PointerFeedbackTests
{
    [Fact]
    public void A_button_lights_up_under_the_pointer_and_asks_for_a_hand()
    {
        var host = new Hexapaw.Game.Hosting.HeadlessHost();
        host.Step(40);
        var gm = Hexapaw.Game.Shell.GameManager.ins!;
        var button = gm.DeckEditorScreenButton!;
        var normal = button.NormalColor;
        host.World.Input.PointerInside = true;
        host.PointerMove(host.CanvasToScreen(button.Bounds.Center));
        Assert.Same(button, host.World.HoveredWidget);
        Assert.True(host.World.PointerOverPressable);
        Assert.NotEqual(normal, button.Target!.Color);
        host.PointerMove(new Point2(5, host.World.ScreenHeight / 2));
        Assert.Null(host.World.HoveredWidget);
        Assert.False(host.World.PointerOverPressable);
        Assert.Equal(normal, button.Target.Color);
    }

    /// <summary>The hover lifts the card and draws under its level badge; it must neither hide the badge nor
    /// look like the playable mark (the white band around the card).</summary>
    [Fact]
    public void A_card_in_play_lifts_under_the_pointer_and_an_empty_cell_does_not()
    {
        var f = new PlayFixture().Cleared();
        var card = f.Put("A", 0, 0);
        f.Host.Step(30);
        var badge = card.spriteList!.Find("GrowthLevelBadge")!.GetComponent<Sprite>()!;
        var hoverParts = card.hoverEffectSprite!.GetComponentsInChildren<Sprite>().ToList();
        Assert.NotEmpty(hoverParts);
        Assert.All(hoverParts, s => Assert.True(s.Order < badge.Order, "the hover covers the level badge"));
        Assert.DoesNotContain(hoverParts, s => s.OutlineWidth > 0 && s.Width > CardTemplates.CardWidth);

        f.Host.World.Input.PointerInside = true;
        f.Host.PointerMove(f.Host.WorldToScreen(card.Owner.Position), 10);
        Assert.True(f.Host.World.PointerOverPressable);
        Assert.True(card.hoverEffectSprite.ActiveSelf);
        // The lift scales the sprite list inside the card, while the card's own object stays at
        // scale 1.
        Assert.Equal(Card.HoverLift, card.spriteList.LocalScale.x, 3);
        Assert.Equal(1f, card.Owner.LocalScale.x, 3);
        f.Host.PointerMove(f.Host.WorldToScreen(f.Bm.allTilePositionDic[new GridIndex(1, 1)]), 10);
        Assert.False(f.Host.World.PointerOverPressable);
        Assert.False(card.hoverEffectSprite.ActiveSelf);
        Assert.Equal(1f, card.spriteList.LocalScale.x, 3);
        // Behind the settings panel nothing on the board can be pressed.
        f.Host.PointerMove(f.Host.WorldToScreen(card.Owner.Position), 2);
        // The pointer still rests on the card when the panel opens, so the hover must go out
        // without another pointer move.
        f.Gm.ClickSettingButton();
        f.Host.Step(2);
        Assert.False(card.hoverEffectSprite.ActiveSelf);
    }

    /// <summary>The cancel mark, the hover rim and the level arrows are made when first needed, hidden, and
    /// with the numbers of their place in the card, so they draw where parts made with the card would.</summary>
    [Fact]
    public void A_cards_rarely_shown_parts_are_made_when_first_needed_in_their_place()
    {
        var f = new PlayFixture().Cleared();
        var card = f.Put("A", 0, 0);
        static int Count(SceneObject o) => 1 + o.Children.Sum(Count);
        // Counted before the four properties are first read, because the read is what makes each
        // part.
        int before = Count(card.Owner);
        var down = card.levelDownSprite!;
        var cancel = card.cancelEffectSprite!;
        var hover = card.hoverEffectSprite!;
        var up = card.levelUpSprite!;
        // The four reads add twelve scene objects in all, children included, and a second read
        // returns the object already made.
        Assert.Equal(before + 12, Count(card.Owner));
        Assert.Same(down, card.levelDownSprite);
        Assert.All(new[] { down, cancel, hover, up }, p => Assert.False(p.ActiveSelf));
        Assert.All(new[] { down, cancel, hover, up }, p => Assert.Same(card.spriteList, p.Parent));
        long finger = card.touchScreenFingerSprite!.Id;
        // The parts were read in the order down, cancel, hover, up, yet their ids rise as cancel,
        // hover, up, down. An id thus follows the part's place in the card and not the moment it
        // was made.
        Assert.True(card.grayEffectSprite!.Id < cancel.Id && cancel.Id < finger && finger < hover.Id && hover.Id < up.Id && up.Id < down.Id);
        Assert.Equal(2, up.Children.Count);
    }
}

public class WindowSizeTests
{
    [Theory]
    [InlineData(0, 0, 1920, 1080, null, null)]          // nothing saved yet
    [InlineData(-5, 900, 1920, 1080, null, null)]       // nonsense
    [InlineData(700, 1000, 1920, 1200, 700, 1000)]      // kept as it was
    [InlineData(200, 300, 1920, 1080, 405, 720)]        // never below the smallest window
    [InlineData(3000, 2000, 1920, 1080, 1920, 1080)]    // never beyond the monitor it opens on
    [InlineData(300, 400, 1366, 700, 349, 620)]         // a low screen lowers the minimum, keeping the game's shape
    public void A_remembered_size_is_used_within_the_minimum_and_the_monitor(int w, int h, int mw, int mh, int? ew, int? eh)
    {
        // Both sides are held between a minimum and the monitor's size. On the 1366 x 700 monitor
        // the expected height is 620, and the width keeps the 405 : 720 shape: 620 * 405 / 720 =
        // 348.75, rounded to 349.
        var got = WindowControl.Restored(w, h, mw, mh);
        if (ew == null) Assert.Null(got);
        else Assert.Equal((ew.Value, eh!.Value), got);
    }
}
