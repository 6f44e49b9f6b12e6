using Hexapaw.Desktop;
using Hexapaw.Engine;
using Raylib_cs;

namespace Hexapaw.Tests;

/// <summary>Pictures read ahead on a real graphics context (a small hidden window).</summary>
[Collection(InProcessWindow.Name)]
public class TextureCacheTests
{
    /// <summary>The pictures of the first frame are read side by side while the window opens; once the
    /// reading is finished, the first frame draws every one of them (none is missing for a frame).</summary>
    [DisplayFact]
    public void Pictures_read_while_the_window_opens_are_all_there_in_the_first_frame()
    {
        string[] pictures = ["cards/HU01", "cards/SC02", "tiles/discard_pile", "icons/5"];
        var assets = new FolderAssets(FolderAssets.Locate());
        var cache = new TextureCache(assets, _ => { });
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "pictures");
        try
        {
            foreach (var p in pictures) cache.ReadInBackground(p, 120);
            cache.FinishReading();
            cache.NextFrame();
            Assert.All(pictures, p => Assert.NotNull(cache.Get(p, 120)));
        }
        finally
        {
            cache.Dispose();
            Raylib.CloseWindow();
        }
    }

    /// <summary>An environment picture read ahead (none being shown) reaches the graphics card a few strips
    /// a frame at the size the game gave, is not drawn until the last strip is there, and then holds the same
    /// pixels as one loaded at once (rows on both sides of every strip's edge included); its first draw
    /// reads nothing again.</summary>
    [DisplayFact]
    public void A_large_picture_read_ahead_arrives_in_strips_whole_and_at_the_size_given()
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
            var sizes = new Dictionary<string, float> { [picture] = 1000 };
            int frames = 0;
            ahead.NextFrame();
            ahead.ReadAhead(wanted, 960, sizes);
            Assert.Empty(wanted);
            while (ahead.ReadingAhead > 0 && frames < 600)
            {
                Assert.False(ahead.IsReady(picture));
                Assert.Null(ahead.Get(picture, 1000));
                Thread.Sleep(5);
                ahead.NextFrame();
                ahead.ReadAhead(wanted, 960);
                frames++;
            }
            Assert.Equal(0, ahead.ReadingAhead);
            Assert.True(ahead.IsReady(picture));
            var sent = ahead.Get(picture, 1000)!.Value;
            Assert.Equal(0, ahead.ReadingAhead);
            Assert.Equal(TextureCache.LargeSize(720, 1280, 1000), (sent.Width, sent.Height));
            var loaded = atOnce.Get(picture, 1000)!.Value;
            Assert.Equal((loaded.Width, loaded.Height), (sent.Width, sent.Height));
            Assert.True(sent.Height / TextureCache.StripRows >= 2 * TextureCache.StripsAhead, "the picture fits a few strips: the test shows nothing");
            Assert.True(frames >= 2, $"sent in {frames} frames");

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

    /// <summary>One environment taking over from another: the next one asked for ahead is not read while the
    /// shown one is held; the shown one goes in the first frame that does not draw it; the one wanted then is
    /// read and sent with never two on the graphics card, and is drawn once whole.</summary>
    [DisplayFact]
    public void An_environment_taking_over_is_never_held_beside_the_one_before()
    {
        const string shown = "environments/Fear", next = "environments/Windy";
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "pictures");
        var cache = new TextureCache(new FolderAssets(FolderAssets.Locate()), _ => { });
        var wanted = new HashSet<string>();
        Texture2D? Frame(params string[] drawn)
        {
            cache.NextFrame();
            cache.ReadAhead(wanted, 960);
            Texture2D? got = null;
            foreach (var image in drawn) got = cache.Get(image, 960);
            Assert.True(cache.LargeHeld <= 1, $"{cache.LargeHeld} large pictures on the graphics card");
            return got;
        }
        try
        {
            var kept = Frame(shown)!.Value;
            Assert.Equal((540, 960), (kept.Width, kept.Height));
            // Two bytes a pixel, not the four the graphics card keeps plain colour in.
            Assert.Equal(PixelFormat.UncompressedR5G6B5, kept.Format);
            Assert.Equal(540 * 960 * 2, cache.HeldBytes()["environments"]);

            wanted.Add(next);
            for (int i = 0; i < 3 * TextureCache.ArrivalFrames; i++)
            {
                Thread.Sleep(1);
                Frame(shown);
            }
            Assert.False(cache.IsReady(next), "read beside the one shown");

            // The shown one has faded out: a frame of neither, then the next is drawn (as nothing until whole).
            Frame();
            Assert.Null(Frame(next));
            Assert.False(cache.HeldBytes().ContainsKey("environments"), "the one before is still held");
            int frames = 0;
            while (Frame(next) == null && frames++ < 600)
            {
                Assert.False(cache.IsReady(next));
                Thread.Sleep(5);
            }
            Assert.True(cache.IsReady(next));
            Assert.Equal(0, cache.ReadingAhead);
            Assert.Equal(540 * 960 * 2, cache.HeldBytes()["environments"]);

            // Drawn again after it was let go, a picture is simply loaded again, in the frame.
            Frame();
            Assert.NotNull(Frame(shown));
        }
        finally
        {
            cache.Dispose();
            Raylib.CloseWindow();
        }
    }

    /// <summary>A large picture whose data turns out cut short, read ahead or loaded at once, is named in the
    /// log and drawn as nothing, and counts as ready: nothing waits for it for ever.</summary>
    [DisplayFact]
    public void A_damaged_large_picture_is_named_and_drawn_as_nothing()
    {
        using var dir = new TempFolder();
        Directory.CreateDirectory(dir.File("images/environments"));
        File.WriteAllBytes(dir.File("images/environments/Cut.png"), LargePictureTests.Png(600, 700, (x, y) => (x & 255, y & 255, 90), keep: 0.5));
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "pictures");
        var lines = new List<string>();
        var cache = new TextureCache(new FolderAssets(dir.Path), lines.Add);
        try
        {
            var wanted = new HashSet<string> { "environments/Cut" };
            for (int i = 0; i < 600 && !cache.IsReady("environments/Cut"); i++)
            {
                Thread.Sleep(5);
                cache.NextFrame();
                cache.ReadAhead(wanted, 960);
            }
            Assert.True(cache.IsReady("environments/Cut"));
            Assert.Null(cache.Get("environments/Cut", 960));
            Assert.Equal(0, cache.LargeHeld);

            var atOnce = new TextureCache(new FolderAssets(dir.Path), lines.Add);
            Assert.Null(atOnce.Get("environments/Cut", 960));
            atOnce.Dispose();
            Assert.Equal(2, lines.Count);
            Assert.All(lines, l => Assert.Matches("'environments/Cut' is not drawn: .*Cut.png.*cut short", l));
        }
        finally
        {
            cache.Dispose();
            Raylib.CloseWindow();
        }
    }

    /// <summary>A card's picture read ahead at the size given for it is never drawn a frame late: asked for
    /// before its reading has started, or while it is being read, it is there in that frame, as large as one
    /// loaded at once; left alone, it arrives at that size.</summary>
    [DisplayTheory]
    [InlineData("before the reading starts", 0)]
    [InlineData("while it is being read", 1)]
    [InlineData("once it has been read", 50)]
    public void A_small_picture_read_ahead_is_there_whenever_it_is_asked_for(string when, int frames)
    {
        const string card = "cards/SC08";
        const float drawn = 47;
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "pictures");
        var assets = new FolderAssets(FolderAssets.Locate());
        var cache = new TextureCache(assets, _ => { });
        var atOnce = new TextureCache(assets, _ => { });
        try
        {
            var wanted = new HashSet<string> { card };
            var sizes = new Dictionary<string, float> { [card] = drawn };
            cache.NextFrame();
            cache.ReadAhead(wanted, 960, sizes);
            for (int i = 0; i < frames; i++)
            {
                if (i > 0) Thread.Sleep(5);
                cache.NextFrame();
                cache.ReadAhead(wanted, 960);
            }
            atOnce.NextFrame();
            var expected = atOnce.Get(card, drawn)!.Value;
            var got = cache.Get(card, drawn);
            Assert.True(got.HasValue, when);
            Assert.Equal((expected.Width, expected.Height, expected.Mipmaps), (got.Value.Width, got.Value.Height, got.Value.Mipmaps));
            Assert.Equal(0, cache.ReadingAhead);
        }
        finally
        {
            cache.Dispose();
            atOnce.Dispose();
            Raylib.CloseWindow();
        }
    }

    /// <summary>A larger size given for a card's picture while it is still being read smaller (read while the
    /// window opened, at the size of another place it is drawn) is not lost: once that read is in, it is read
    /// again at the size given, off the drawing thread, and the frame that draws it so reads nothing.</summary>
    [DisplayFact]
    public void A_size_given_while_a_small_picture_is_being_read_is_read_ahead_once_that_is_in()
    {
        const string card = "cards/SC02";
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "pictures");
        var cache = new TextureCache(new FolderAssets(FolderAssets.Locate()), _ => { });
        try
        {
            cache.ReadInBackground(card, 27);
            cache.NextFrame();
            cache.ReadAhead(new HashSet<string> { card }, 960, new Dictionary<string, float> { [card] = 47 });
            var none = new HashSet<string>();
            for (int i = 0; i < 600 && cache.ReadingAhead > 0; i++)
            {
                Thread.Sleep(5);
                cache.NextFrame();
                cache.ReadAhead(none, 960);
            }
            Assert.Equal(0, cache.ReadingAhead);
            Assert.Equal(TextureCache.SmallSide(256, 47), cache.Get(card, 47)!.Value.Width);
        }
        finally
        {
            cache.Dispose();
            Raylib.CloseWindow();
        }
    }

    /// <summary>A card's picture drawn larger than it is kept (a merge's swell, the card preview, a larger
    /// window) comes back in that very call at a size that covers it, never blurred for a frame; drawn small
    /// again for a while, it is read again smaller; a smaller read that arrives after the card swelled
    /// once more is not taken; and a swell the game tells of is read ahead at its size.</summary>
    [DisplayFact]
    public void A_small_picture_is_read_again_larger_at_once_and_smaller_later()
    {
        const string card = "cards/HU01";
        const float board = 47;
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "pictures");
        var cache = new TextureCache(new FolderAssets(FolderAssets.Locate()), _ => { });
        var none = new HashSet<string>();
        int Side(float drawn) => cache.Get(card, drawn)!.Value.Width;
        void Frames(int n, float drawn)
        {
            for (int i = 0; i < n; i++)
            {
                cache.NextFrame();
                cache.ReadAhead(none, 960);
                Side(drawn);
            }
        }
        void Settle(float drawn)
        {
            for (int i = 0; i < 600 && cache.ReadingAhead > 0; i++)
            {
                Thread.Sleep(5);
                Frames(1, drawn);
            }
            Assert.Equal(0, cache.ReadingAhead);
        }
        try
        {
            cache.NextFrame();
            int small = Side(board);
            Assert.Equal(TextureCache.SmallSide(256, board), small);
            Frames(3, board * 1.06f); // lifted under the pointer: kept as it is
            Assert.Equal(small, Side(board));

            // The swell: the first frame drawn past the kept size already gets it larger, with room for the rest.
            cache.NextFrame();
            int swelling = Side(board * 1.4f);
            Assert.True(swelling >= board * 2, $"read again at {swelling}: too small for the swell");
            // Back to its size for a while: read again smaller ...
            Frames(TextureCache.SmallWatchFrames, board);
            Assert.True(cache.ReadingAhead > 0, "not read again smaller");
            // ... but drawn larger still before that arrives (the card preview): the smaller one is not taken.
            cache.NextFrame();
            int preview = Side(200);
            Assert.Equal(256, preview);
            cache.FinishReading();
            Frames(1, board);
            Assert.Equal(0, cache.ReadingAhead);
            Assert.Equal(preview, Side(board));

            // Drawn on the board only, it comes back to the board's size.
            Frames(3 * TextureCache.SmallWatchFrames, board);
            Settle(board);
            Assert.Equal(small, Side(board));

            // A swell the game tells of beforehand: read ahead at its size, that one is drawn (waited for if need be).
            cache.NextFrame();
            cache.ReadAhead(new HashSet<string> { card }, 960, new Dictionary<string, float> { [card] = board * 2 });
            Assert.Equal(TextureCache.SmallSide(256, board * 2), Side(board * 1.4f));
            Assert.Equal(0, cache.ReadingAhead);
        }
        finally
        {
            cache.Dispose();
            Raylib.CloseWindow();
        }
    }
}
