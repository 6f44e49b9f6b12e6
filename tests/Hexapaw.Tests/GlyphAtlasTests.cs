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
            for (int px = 8; atlas.Resets == 0 && px < 400; px++)
            {
                Raylib.BeginTextureMode(target);
                atlas.Draw(face, letters, new Vector2(0, 0), 8 + px % 150, white, snap: true);
                Raylib.EndTextureMode();
                pagesSeen = Math.Max(pagesSeen, atlas.PageCount);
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
        }
        finally
        {
            atlas.Dispose();
            Raylib.UnloadRenderTexture(target);
            Raylib.CloseWindow();
        }
    }
}
