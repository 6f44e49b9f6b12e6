using Hexapaw.Desktop;
using Hexapaw.Engine;
using Raylib_cs;

namespace Hexapaw.Tests;

/// <summary>Pictures read ahead on a real graphics context (a small hidden window).</summary>
[Collection(InProcessWindow.Name)]
public class TextureCacheTests
{
    /// <summary>An environment picture read ahead reaches the graphics card a strip per frame, is not drawn
    /// until the last strip is there, and then holds the same pixels as one loaded at once (rows on both
    /// sides of every strip's edge included).</summary>
    [DisplayFact]
    public void A_large_picture_read_ahead_arrives_in_strips_and_whole()
    {
        const string picture = "environments/Fear";
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "pictures");
        var assets = new FolderAssets(FolderAssets.Locate());
        var ahead = new TextureCache(assets, _ => { });
        var atOnce = new TextureCache(assets, _ => { });
        try
        {
            var wanted = new HashSet<string> { picture };
            int frames = 0;
            ahead.ReadAhead(wanted, 960);
            Assert.Empty(wanted);
            while (ahead.ReadingAhead > 0 && frames < 600)
            {
                Assert.Null(ahead.Get(picture, 960));
                Thread.Sleep(5);
                ahead.ReadAhead(wanted, 960);
                frames++;
            }
            Assert.Equal(0, ahead.ReadingAhead);
            var sent = ahead.Get(picture, 960)!.Value;
            var loaded = atOnce.Get(picture, 960)!.Value;
            Assert.Equal((loaded.Width, loaded.Height), (sent.Width, sent.Height));
            Assert.True(sent.Height / TextureCache.StripRows >= 2, "the picture fits one strip: the test shows nothing");
            Assert.True(frames >= sent.Height / TextureCache.StripRows, $"sent in {frames} frames");

            var a = Raylib.LoadImageFromTexture(sent);
            var b = Raylib.LoadImageFromTexture(loaded);
            try
            {
                for (int edge = TextureCache.StripRows; edge < sent.Height; edge += TextureCache.StripRows)
                {
                    foreach (int y in new[] { edge - 1, edge })
                    {
                        for (int x = 0; x < sent.Width; x += 37)
                            Assert.Equal(Raylib.GetImageColor(b, x, y), Raylib.GetImageColor(a, x, y));
                    }
                }
            }
            finally
            {
                Raylib.UnloadImage(a);
                Raylib.UnloadImage(b);
            }
        }
        finally
        {
            ahead.Dispose();
            atOnce.Dispose();
            Raylib.CloseWindow();
        }
    }
}
