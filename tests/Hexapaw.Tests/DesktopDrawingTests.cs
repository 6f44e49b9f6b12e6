using System.Numerics;
using Hexapaw.Desktop;
using Hexapaw.Engine;

namespace Hexapaw.Tests;

public class DesktopDrawingTests
{
    [Theory]
    [InlineData(256, 60, 70)]     // a board card: 15% more, up to the next step
    [InlineData(256, 47, 56)]
    [InlineData(256, 46.5f, 54)]
    [InlineData(256, 222, 256)]   // the step would pass the stored size: kept whole
    [InlineData(256, 300, 256)]
    [InlineData(256, float.MaxValue, 256)]
    [InlineData(128, 0.5f, 8)]    // never below eight pixels
    [InlineData(128, 0, 8)]
    public void Small_pictures_are_kept_a_little_larger_than_they_are_drawn(int side, float drawn, int kept) =>
        Assert.Equal(kept, TextureCache.SmallSide(side, drawn));

    [Theory]
    [InlineData(720, 1280, 960, 540, 960)]   // an environment in the default window
    [InlineData(720, 1280, 961, 576, 1024)]  // rounded up to the next step
    [InlineData(720, 1280, 1080, 612, 1088)] // fullscreen on a 1080-line screen
    [InlineData(720, 1280, 1250, 720, 1280)] // the step reaches the stored size: kept whole
    [InlineData(720, 1280, 2000, 720, 1280)]
    [InlineData(720, 1280, float.MaxValue, 720, 1280)]
    [InlineData(720, 1280, 100, 288, 512)]   // never below the large side
    public void Large_pictures_are_kept_at_the_size_they_are_drawn(int w, int h, float drawn, int kw, int kh) =>
        Assert.Equal((kw, kh), TextureCache.LargeSize(w, h, drawn));

    [Theory]
    [InlineData(540, 960, 0, 540, 960)]      // the game's own shape
    [InlineData(540, 1200, 0, 540, 1200)]    // taller: the whole window, the canvas grows
    [InlineData(1000, 700, 303, 394, 700)]   // wider: bars left and right
    [InlineData(1920, 1080, 656, 608, 1080)]
    public void The_viewport_keeps_the_portrait_shape(int w, int h, float x, float vw, float vh)
    {
        var vp = Viewport.Fit(w, h);
        Assert.Equal(new Viewport(x, 0, vw, vh), vp);
    }

    [Fact]
    public void A_window_changing_shape_refits_the_camera_as_the_game_did_at_start()
    {
        var fit = new CameraShapeFit();
        // The game set 5 for a 1.6 screen; the window then becomes 2.0 tall, then 1.5, then 2.0 again.
        Assert.Equal(5f, fit.Apply(5f, 1.6f));
        Assert.Equal(5.625f, fit.Apply(5f, 2.0f), 4);
        Assert.Equal(5f, fit.Apply(5.625f, 1.5f), 4);
        Assert.Equal(5.625f, fit.Apply(5f, 2.0f), 4);
        Assert.Equal(5.625f, fit.Apply(5.625f, 2.0f), 4);
    }

    [Theory]
    [InlineData(ShapeKind.Rect, FillMethod.Horizontal, 0.3f)]
    [InlineData(ShapeKind.Rect, FillMethod.Vertical, 0.75f)]
    [InlineData(ShapeKind.Rect, FillMethod.Radial, 0.125f)]
    [InlineData(ShapeKind.Rect, FillMethod.Radial, 0.6f)]
    [InlineData(ShapeKind.Circle, FillMethod.Radial, 0.4f)]
    [InlineData(ShapeKind.Circle, FillMethod.Horizontal, 0.5f)]
    [InlineData(ShapeKind.HexagonFlat, FillMethod.Radial, 0.5f)]
    public void A_fill_amount_shows_that_share_of_the_shape(ShapeKind kind, FillMethod method, float amount)
    {
        var poly = new List<Vector2>();
        var scratch = new List<Vector2>();
        Shapes.Outline(kind, 200, 200, 0, poly);
        float whole = MathF.Abs(Polygons.SignedArea(poly.ToArray()));
        Shapes.Cut(poly, method, amount, 200, 200, scratch);
        float part = MathF.Abs(Polygons.SignedArea(poly.ToArray()));
        // A rectangle's radial share is by angle, not area, except at the eighths.
        if (kind == ShapeKind.Rect && method == FillMethod.Radial && amount != 0.125f) Assert.InRange(part / whole, amount - 0.1f, amount + 0.1f);
        else Assert.Equal(amount, part / whole, 2);
    }

    [Theory]
    [InlineData(270, 96, 1f)]   // a pill lying down: the arcs meet at its ends
    [InlineData(96, 270, 1f)]   // standing up
    [InlineData(100, 100, 1f)]  // a full circle
    [InlineData(300, 120, 0.4f)]
    public void A_rounded_outline_has_no_repeated_point_for_the_stroke_to_spike_on(float w, float h, float radius)
    {
        var poly = new List<Vector2>();
        Shapes.Outline(ShapeKind.RoundedRect, w, h, radius * MathF.Min(w, h) / 2, poly);
        for (int i = 0; i < poly.Count; i++)
            Assert.True(Vector2.Distance(poly[i], poly[(i + 1) % poly.Count]) > 0.01f, $"points {i} and {(i + 1) % poly.Count} coincide");
    }

    [Fact]
    public void Fills_start_where_the_player_expects()
    {
        var poly = new List<Vector2>();
        var scratch = new List<Vector2>();
        Shapes.Outline(ShapeKind.Rect, 100, 100, 0, poly);
        Shapes.Cut(poly, FillMethod.Horizontal, 0.25f, 100, 100, scratch);
        Assert.All(poly, p => Assert.InRange(p.X, -50, -25));   // from the left

        Shapes.Outline(ShapeKind.Rect, 100, 100, 0, poly);
        Shapes.Cut(poly, FillMethod.Vertical, 0.25f, 100, 100, scratch);
        Assert.All(poly, p => Assert.InRange(p.Y, 25, 50));     // from the bottom (y down)

        Shapes.Outline(ShapeKind.Circle, 100, 100, 0, poly);
        Shapes.Cut(poly, FillMethod.Radial, 0.25f, 100, 100, scratch);
        Assert.All(poly, p => Assert.True(p.X >= -1e-3f && p.Y <= 1e-3f)); // top right quarter: clockwise from the top
    }

    [Theory]
    [InlineData("NanumSquareRoundB.ttf NanumSquareRoundR.ttf", "NanumSquareRoundR.ttf", "NanumSquareRoundB.ttf")]
    [InlineData("Paw-Bold.otf Paw-Light.otf Paw-Regular.otf Paw-ExtraBold.otf", "Paw-Regular.otf", "Paw-Bold.otf")]
    [InlineData("Only.ttf OFL.txt", "Only.ttf", null)]
    [InlineData("OnlyBold.ttf", "OnlyBold.ttf", null)]
    [InlineData("", null, null)]
    public void The_regular_and_bold_faces_are_told_apart_by_name(string files, string? regular, string? bold)
    {
        using var dir = new TempFolder();
        foreach (var f in files.Split(' ', StringSplitOptions.RemoveEmptyEntries)) File.WriteAllText(dir.File(f), "");
        var (r, b) = FontSet.FindFontFiles(dir.Path);
        Assert.Equal(regular, r == null ? null : Path.GetFileName(r));
        Assert.Equal(bold, b == null ? null : Path.GetFileName(b));
    }

    [Fact]
    public void TextChangingSizeIsDrawnFromAFewSharedSizesNeverSmallerThanItIsShown()
    {
        var sizes = new HashSet<int>();
        for (float px = 6; px <= 170; px += 0.37f)
        {
            int s = Hexapaw.Desktop.GlyphAtlas.MotionSize(px);
            sizes.Add(s);
            if (px <= Hexapaw.Desktop.GlyphAtlas.MaxPixelSize) Assert.InRange(s, px - 0.5f, px * 1.12f + 1);
        }
        // A swell through every size from 6 to 170 pixels rasterises a few dozen sizes, not hundreds.
        Assert.InRange(sizes.Count, 20, 45);
    }
}
