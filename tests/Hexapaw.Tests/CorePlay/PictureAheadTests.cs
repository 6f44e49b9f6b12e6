/*
 * Checks that card pictures are requested ahead of drawing, and at the right size. The requests
 * are read from the world's PicturesAhead and PictureUnitsAhead, the latter holding a width in
 * world units per image. One test compares it with a deck card on the board, the other with the
 * preview that opens under a held pointer.
 */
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
        // The absolute value keeps the width positive if the picture is mirrored by a negative
        // scale.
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
        // Without clearing, the request made earlier for the board would pass for the preview's.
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
            // Once a request is seen the lookup is skipped, so asked keeps the first size and
            // askedAt its frame.
            if (askedAt < 0 && world.PictureUnitsAhead.TryGetValue(image, out asked)) askedAt = frames;
        }
        Assert.True(f.Gm.isPreviewMode, "the preview did not open");
        // Five frames are the least head start accepted between the request and the opening.
        Assert.True(askedAt > 0 && frames - askedAt >= 5, $"asked for in frame {askedAt}, the preview opened in {frames}");
        f.Host.Step(30);
        var shown = f.Gm.PreviewImage!;
        Assert.Equal(image, shown.Image);
        // The preview is measured in canvas units, so it is scaled to screen pixels before being
        // compared with the request, which Pixels converts from world units.
        float drawn = shown.Width * MathF.Abs(shown.Owner.LossyScale.x) * world.ScreenWidth / World.CanvasWidth;
        Assert.Equal(drawn, Pixels(world, asked), 1);
    }
}
