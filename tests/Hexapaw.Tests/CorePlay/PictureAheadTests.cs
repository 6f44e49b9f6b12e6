using Hexapaw.Engine;

namespace Hexapaw.Tests.CorePlay;

/// <summary>The game tells the host beforehand the size a card's picture is about to be drawn at, so
/// that no frame reads a picture: the deck's pictures at the board's size, the preview's before it opens.</summary>
public class PictureAheadTests
{
    private static float Pixels(World world, float units) => units * world.Camera.PixelsPerUnit(world.ScreenHeight);

    [Fact]
    public void The_decks_pictures_are_asked_for_at_the_size_they_are_drawn_on_the_board()
    {
        var f = new PlayFixture();
        var world = f.Host.World;
        var card = f.Bm.cardBoardList[0];
        var picture = card.cardImageSprite!.GetComponent<Sprite>()!;
        float onBoard = picture.Width * MathF.Abs(card.cardImageSprite.LossyScale.x);
        Assert.Contains(picture.Image!, world.PicturesAhead);
        Assert.Equal(onBoard, world.PictureUnitsAhead[picture.Image!], 3);
    }

    [Fact]
    public void A_card_held_for_its_preview_has_its_picture_asked_for_at_the_previews_size_before_it_opens()
    {
        var f = new PlayFixture();
        var world = f.Host.World;
        f.Host.Step(30);
        var card = f.Bm.cardBoardList[0];
        string image = card.cardData!.image!;
        world.PicturesAhead.Clear();
        world.PictureUnitsAhead.Clear();
        var at = f.Host.WorldToScreen(card.Owner.Position);
        f.Host.PointerDown(at);
        int frames = 0, askedAt = -1;
        float asked = 0;
        while (!f.Gm.isPreviewMode && frames < 60)
        {
            f.Host.PointerMove(at);
            frames++;
            if (askedAt < 0 && world.PictureUnitsAhead.TryGetValue(image, out asked)) askedAt = frames;
        }
        Assert.True(f.Gm.isPreviewMode, "the preview did not open");
        Assert.True(askedAt > 0 && frames - askedAt >= 5, $"asked for in frame {askedAt}, the preview opened in {frames}");
        f.Host.Step(30);
        var shown = f.Gm.PreviewImage!;
        Assert.Equal(image, shown.Image);
        float drawn = shown.Width * MathF.Abs(shown.Owner.LossyScale.x) * world.ScreenWidth / World.CanvasWidth;
        Assert.Equal(drawn, Pixels(world, asked), 1);
    }
    [Fact]
    public void A_merges_picture_is_asked_for_at_the_swells_size_while_the_pair_slides_before_the_swell()
    {
        var f = new PlayFixture().Cleared();
        var world = f.Host.World;
        var kind = Hexapaw.Game.Effects.PlayerManager.ins!.FindCardData("HU01");
        var sliding = f.Put(kind, 0, 1);
        var standing = f.Put(kind, 0, 2);
        f.Host.Step(2);
        var picture = standing.cardImageSprite!.GetComponent<Sprite>()!;
        string image = picture.Image!;
        float onBoard = picture.Width * MathF.Abs(standing.cardImageSprite.LossyScale.x);
        float normal = standing.Owner.LocalScale.x;
        world.PicturesAhead.Clear();
        world.PictureUnitsAhead.Clear();
        f.Host.PressKey(PlayFixture.MoveKeys[0]);
        int frame = 0, askedAt = -1, swellAt = -1;
        float asked = 0;
        while (f.Gm.isCardMoving && frame < 600)
        {
            if (askedAt < 0 && world.PictureUnitsAhead.TryGetValue(image, out asked)) askedAt = frame;
            if (swellAt < 0 && MathF.Max(sliding.Owner.LocalScale.x, standing.Owner.LocalScale.x) > normal * 1.3f) swellAt = frame;
            f.Host.Step(1);
            frame++;
        }
        Assert.Equal(2, f.At(0, 2)!.GrowthLevel);
        Assert.True(swellAt > 0, "the merge did not swell");
        Assert.True(askedAt >= 0 && swellAt - askedAt >= 3, $"asked for in frame {askedAt}, the swell began in {swellAt}");
        Assert.Equal(onBoard * Hexapaw.Game.Movement.MovingBoard.MergeSwell, asked, 3);
    }

    [Fact]
    public void The_next_environments_icon_is_asked_for_at_the_banners_full_size_even_while_the_banner_grows()
    {
        var f = new PlayFixture();
        var world = f.Host.World;
        var em = Hexapaw.Game.Enemy.EnemyManager.ins!;
        string Icon() => "icons/" + (int)em.UpcomingEnvironment()!.environment;
        // Asked for as the game starts, the banner hidden at its full size.
        float atRest = world.PictureUnitsAhead[Icon()];
        Assert.True(atRest > 0);
        world.PictureUnitsAhead.Clear();
        em.StartRoutine(em.ChangeEnvironmentRoutine());
        Assert.True(f.Host.RunUntil(() => em.EnvironmentBannerUI!.ActiveSelf, 10), "no environment arrived");
        Assert.Equal(atRest, world.PictureUnitsAhead[Icon()], 3);
    }
}
