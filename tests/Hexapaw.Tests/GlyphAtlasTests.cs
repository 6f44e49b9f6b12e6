using System.Numerics;
using Hexapaw.Desktop;
using Hexapaw.Engine;
using Raylib_cs;

namespace Hexapaw.Tests;

/// <summary>Glyphs on the atlas's pages, on a real graphics context (a small hidden window).</summary>
[Collection(InProcessWindow.Name)]
public class GlyphAtlasTests
{
    /// <summary>Text drawn from glyphs spread over many pages, and again after the pages were emptied and
    /// refilled, shows the very pixels it showed from the first page, the largest size included.</summary>
    [DisplayFact]
    public void Text_looks_the_same_from_any_page_and_after_the_pages_are_refilled()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "glyphs");
        var prepared = FontSet.PrepareAsync(FolderAssets.Locate(), _ => { }).GetAwaiter().GetResult();
        var face = prepared.Regular!.ToFace();
        int[] word = "Hexapaw 19 Q?".EnumerateRunes().Select(r => r.Value).ToArray();
        int[] letters = Enumerable.Range('A', 26).Concat(Enumerable.Range('a', 26)).ToArray();
        var target = Raylib.LoadRenderTexture(1100, 200);
        var atlas = new GlyphAtlas();
        var white = new Color(255, 255, 255, 255);
        Color[] Shot(float px)
        {
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(new Color(20, 30, 40, 255));
            atlas.Draw(face, word, new Vector2(4, 8), px, white, snap: true);
            Raylib.EndTextureMode();
            var image = Raylib.LoadImageFromTexture(target.Texture);
            try
            {
                var pixels = new Color[image.Width * image.Height];
                for (int y = 0; y < image.Height; y++)
                    for (int x = 0; x < image.Width; x++) pixels[y * image.Width + x] = Raylib.GetImageColor(image, x, y);
                return pixels;
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        try
        {
            var small = Shot(17);
            var largest = Shot(GlyphAtlas.MaxPixelSize);
            Assert.Equal(1, atlas.PageCount);

            // Many sizes of the alphabet fill the first page and the next, then all of them.
            int pagesSeen = 1;
            Color[]? late = null;
            for (int px = 8; atlas.Resets == 0 && px < 400; px++)
            {
                Raylib.BeginTextureMode(target);
                atlas.Draw(face, letters, new Vector2(0, 0), 8 + px % 150, white, snap: true);
                Raylib.EndTextureMode();
                pagesSeen = Math.Max(pagesSeen, atlas.PageCount);
                // Its digits and marks first go on a later page, narrower than the first.
                if (atlas.PageCount > 2 && late == null) late = Shot(31);
                if (pagesSeen > 2 && atlas.PageCount > 1 && px % 7 == 0)
                {
                    // Drawn while its glyphs sit on an earlier page than the one being filled.
                    Assert.Equal(small, Shot(17));
                }
            }
            Assert.Equal(GlyphAtlas.MaxPages, pagesSeen);
            Assert.Equal(1, atlas.Resets);
            Assert.Equal(small, Shot(17));
            Assert.Equal(largest, Shot(GlyphAtlas.MaxPixelSize));
            Assert.Equal(late, Shot(31));
        }
        finally
        {
            atlas.Dispose();
            Raylib.UnloadRenderTexture(target);
            Raylib.CloseWindow();
        }
    }

    /// <summary>A page holds coverage alone and is read as white with it as alpha: text comes out in its own
    /// colour, its soft edges between that colour and what is under it, and nothing of the glyphs' boxes
    /// around it (read as grey, a page would darken every box).</summary>
    [DisplayFact]
    public void Text_is_drawn_in_its_colour_over_what_is_under_it()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "glyphs");
        var prepared = FontSet.PrepareAsync(FolderAssets.Locate(), _ => { }).GetAwaiter().GetResult();
        var face = prepared.Regular!.ToFace();
        int[] word = "Hexapaw".EnumerateRunes().Select(r => r.Value).ToArray();
        var target = Raylib.LoadRenderTexture(240, 60);
        var atlas = new GlyphAtlas();
        var under = new Color(20, 30, 40, 255);
        var ink = new Color(255, 128, 0, 255);
        try
        {
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(under);
            atlas.Draw(face, word, new Vector2(4, 4), 40, ink, snap: true);
            Raylib.EndTextureMode();
            var image = Raylib.LoadImageFromTexture(target.Texture);
            int full = 0, edge = 0, off = 0;
            for (int y = 0; y < image.Height; y++)
                for (int x = 0; x < image.Width; x++)
                {
                    var p = Raylib.GetImageColor(image, x, y);
                    // How far from the background to the ink, told by red; green and blue must agree.
                    float t = (p.R - under.R) / (float)(ink.R - under.R);
                    if (MathF.Abs(p.G - (under.G + t * (ink.G - under.G))) > 3 || MathF.Abs(p.B - (under.B + t * (ink.B - under.B))) > 3) off++;
                    if (t > 0.98f) full++;
                    else if (t > 0.1f) edge++;
                }
            Raylib.UnloadImage(image);
            Assert.True(off == 0, $"{off} pixels are not between the background and the text's colour");
            Assert.True(full > 100 && edge > 50, $"{full} pixels in the text's colour, {edge} on its soft edges");
        }
        finally
        {
            atlas.Dispose();
            Raylib.UnloadRenderTexture(target);
            Raylib.CloseWindow();
        }
    }
}
