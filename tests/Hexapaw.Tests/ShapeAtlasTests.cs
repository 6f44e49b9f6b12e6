using System.Numerics;
using Hexapaw.Desktop;
using Hexapaw.Engine;
using Raylib_cs;

namespace Hexapaw.Tests;

/// <summary>The shape atlas on a real graphics context (a small hidden window).</summary>
[Collection(InProcessWindow.Name)]
public class ShapeAtlasTests
{
    private const int Side = 64;

    /// <summary>Runs a test on a small hidden window with a target of <see cref="Side"/> pixels and a fresh atlas.</summary>
    private static void OnHiddenWindow(Action<ShapeAtlas, RenderTexture2D> test)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(Side, Side, "atlas");
        var target = Raylib.LoadRenderTexture(Side, Side);
        var atlas = new ShapeAtlas();
        try
        {
            test(atlas, target);
        }
        finally
        {
            atlas.Dispose();
            Raylib.UnloadRenderTexture(target);
            Raylib.CloseWindow();
        }
    }

    /// <summary>Reads the target's pixels back and hands them to <paramref name="read"/>.</summary>
    private static T ReadBack<T>(RenderTexture2D target, Func<Image, T> read)
    {
        var image = Raylib.LoadImageFromTexture(target.Texture);
        try
        {
            return read(image);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The atlas fills up at its largest size, its shapes drawn under the screen's clip as in every
    /// frame of the game. Starting again must leave the whole page clear: a shape put where an earlier one
    /// was shows nothing of it in its see-through corners (a hexagon used to carry the corners of the
    /// shapes drawn there before).</summary>
    [DisplayFact]
    public void A_full_atlas_that_starts_again_keeps_nothing_of_the_shapes_it_dropped()
    {
        OnHiddenWindow((atlas, target) =>
        {
            // Shapes 300 pixels wide fill the largest page with nine; the tenth, drawn clear, starts it again.
            const int opaque = 9;
            var sprites = Enumerable.Range(0, opaque + 1).Select(i => new Sprite { Shape = ShapeKind.Rect, Width = 300 - i, Height = 300 }).ToList();
            void BeginTarget()
            {
                Raylib.BeginTextureMode(target);
                Raylib.BeginScissorMode(0, 0, Side, Side);
            }
            void EndTarget()
            {
                Raylib.EndScissorMode();
                Raylib.EndTextureMode();
            }
            // A frame of the game: its new shapes go into the atlas first, then it draws them under its clip.
            bool Frame(Sprite s, Placement at)
            {
                EndTarget();
                atlas.NextFrame();
                atlas.Prepare(s, s.Width, s.Height, 0, Draw);
                atlas.EndPrepare();
                BeginTarget();
                return atlas.TryDraw(s, at, s.Width, s.Height, 0, Rgba8.White, () => { });
            }
            void Draw(Placement at, ShapeAtlas.ShapeKey key)
            {
                float w = key.W4 / 4f, h = key.H4 / 4f;
                if (w > 300 - opaque + 0.5f) Raylib.DrawRectangleV(at.Center - new Vector2(w, h) / 2, new Vector2(w, h), Color.White);
            }
            BeginTarget();
            Raylib.ClearBackground(Color.Black);
            var middle = new Placement(new Vector2(Side / 2f, Side / 2f), 0);
            // Twice over: a page that grows takes its shapes again as they come.
            foreach (var s in sprites.Take(opaque).Concat(sprites.Take(opaque)))
            {
                Frame(s, middle);
                Assert.True(Frame(s, middle));
            }
            Assert.Equal(opaque, atlas.Count);
            // The screen is painted over; only the clear shape is drawn on it now.
            Rlgl.DrawRenderBatchActive();
            Raylib.ClearBackground(Color.Black);
            var clear = sprites[opaque];
            // A second later (a full atlas starts again at most once a second).
            for (int i = 0; i < 60; i++) atlas.NextFrame();
            Frame(clear, middle);
            Assert.True(Frame(clear, middle));
            Assert.Equal(1, atlas.Count);
            EndTarget();

            int lit = ReadBack(target, image =>
            {
                int count = 0;
                for (int y = 0; y < Side; y++)
                    for (int x = 0; x < Side; x++)
                        if (Raylib.GetImageColor(image, x, y).R > 8) count++;
                return count;
            });
            Assert.True(lit == 0, $"{lit} of {Side * Side} pixels show a shape the atlas had dropped");
        });
    }

    /// <summary>A screen that opens brings many shapes at once: they go into the page a few a frame, each frame
    /// within its share of pixels, until all are in; the ones still waiting are drawn directly meanwhile.</summary>
    [DisplayFact]
    public void A_screen_full_of_new_shapes_goes_into_the_atlas_over_a_few_frames()
    {
        OnHiddenWindow((atlas, _) =>
        {
            var sprites = Enumerable.Range(0, 12).Select(i => new Sprite { Shape = ShapeKind.RoundedRect, Width = 100 + i, Height = 60 }).ToList();
            int drawnIn = 0;
            void Draw(Placement at, ShapeAtlas.ShapeKey key) => drawnIn++;
            var counts = new List<int>();
            for (int frame = 0; frame < 12 && atlas.Count < sprites.Count; frame++)
            {
                atlas.NextFrame();
                foreach (var s in sprites) atlas.Prepare(s, s.Width, s.Height, 0, Draw);
                atlas.EndPrepare();
                counts.Add(atlas.Count);
            }
            // The first frame only sees them (a shape goes in once it holds still); then a share a frame.
            Assert.Equal(0, counts[0]);
            int perFrame = ShapeAtlas.PixelsPerFrame / (104 * 64);
            for (int i = 1; i < counts.Count; i++) Assert.InRange(counts[i] - counts[i - 1], 1, perFrame);
            Assert.Equal(sprites.Count, atlas.Count);
            Assert.Equal(sprites.Count, drawnIn);
            Assert.True(counts.Count > 3, $"all {sprites.Count} shapes went in within {counts.Count} frames");
            var at = new Placement(new Vector2(Side / 2f, Side / 2f), 0);
            Assert.All(sprites, s => Assert.True(atlas.TryDraw(s, at, s.Width, s.Height, 0, Rgba8.White, () => { })));
        });
    }

    /// <summary>The menu's page doubles before a game's shapes fill it, in a frame that puts no shape in: no
    /// frame both copies the page and draws new shapes into it.</summary>
    [DisplayFact]
    public void The_first_growth_comes_ahead_in_a_frame_of_its_own()
    {
        OnHiddenWindow((atlas, _) =>
        {
            // Three side by side, 60 rows tall, one a frame (two would pass a frame's share of pixels).
            var sprites = Enumerable.Range(0, 14).Select(i => new Sprite { Shape = ShapeKind.Rect, Width = 300 - i, Height = 56 }).ToList();
            int startHeight = -1;
            var frames = new List<(int count, int height)>();
            for (int frame = 0; frame < 20 && atlas.Count < sprites.Count; frame++)
            {
                atlas.NextFrame();
                if (startHeight < 0) startHeight = atlas.PageHeight;
                foreach (var s in sprites) atlas.Prepare(s, s.Width, s.Height, 0, (_, _) => { });
                atlas.EndPrepare();
                frames.Add((atlas.Count, atlas.PageHeight));
            }
            Assert.Equal(sprites.Count, atlas.Count);
            int grewAt = frames.FindIndex(f => f.height > startHeight);
            Assert.True(grewAt > 0, "the page never grew");
            Assert.Equal(ShapeAtlas.GrownHeight(startHeight), frames[grewAt].height);
            // It grew while there was room left (twelve shapes fill four rows of three), and put nothing in that frame.
            Assert.True(frames[grewAt - 1].count < 12, $"it grew only with {frames[grewAt - 1].count} shapes in");
            Assert.Equal(frames[grewAt - 1].count, frames[grewAt].count);
            Assert.Equal(frames[grewAt].count + 1, frames[grewAt + 1].count);
        });
    }

    /// <summary>The shapes a board brings in a game (their sizes as a window of 540 x 960 draws them, in the
    /// order they come) fit the page grown once, half as tall again: packed in rows as tall as their
    /// tallest, they took 450 rows and a page twice as tall.</summary>
    [DisplayFact]
    public void A_board_s_shapes_fit_the_page_grown_once()
    {
        (int W, int H)[] board =
        [
            (55, 55), (27, 5), (163, 156), (27, 27), (60, 38), (102, 88), (91, 79), (91, 79), (51, 51), (44, 44),
            (170, 68), (110, 68), (91, 79), (91, 79), (91, 79), (130, 68), (91, 79), (91, 79), (91, 79), (98, 85),
            (97, 84), (54, 54), (92, 79), (28, 28), (28, 28), (27, 27), (53, 53), (103, 89), (8, 13), (21, 15),
            (30, 30), (110, 68), (27, 27), (28, 28), (28, 28), (27, 27), (97, 84), (30, 30), (29, 29), (110, 95),
            (97, 84), (98, 86), (98, 98), (13, 13), (97, 84),
        ];
        OnHiddenWindow((atlas, _) =>
        {
            // Shapes of the same size differ in colour: each is an entry of its own.
            var sprites = board.Select((size, i) => new Sprite
            {
                Shape = ShapeKind.Rect, Width = size.W, Height = size.H, Color = new Rgba8((byte)i, 0, 0, 255),
            }).ToList();
            foreach (var s in sprites)
            {
                int before = atlas.Count;
                for (int frame = 0; frame < 4 && atlas.Count == before; frame++)
                {
                    atlas.NextFrame();
                    atlas.Prepare(s, s.Width, s.Height, 0, (_, _) => { });
                    atlas.EndPrepare();
                }
            }
            Assert.Equal(sprites.Count, atlas.Count);
            Assert.Equal(ShapeAtlas.GrownHeight(ShapeAtlas.FirstHeight), atlas.PageHeight);
            Assert.True(atlas.PageHeight < 2 * ShapeAtlas.FirstHeight, $"the page grew to {atlas.PageHeight} rows");
        });
    }

    /// <summary>A page that grows keeps its shapes: one drawn before the growth is drawn from the taller
    /// page at once and looks as it did, without being drawn into the atlas again.</summary>
    [DisplayFact]
    public void A_growing_atlas_keeps_its_shapes_where_they_were()
    {
        OnHiddenWindow((atlas, target) =>
        {
            int drawnIntoAtlas = 0;
            void Draw(Placement at, ShapeAtlas.ShapeKey key)
            {
                drawnIntoAtlas++;
                float w = key.W4 / 4f, h = key.H4 / 4f;
                // The small shape is white on its left half, clear on its right.
                var c = w < 100 ? Color.White : Color.Red;
                Raylib.DrawRectangleV(at.Center - new Vector2(w, h) / 2, new Vector2(w < 100 ? w / 2 : w, h), c);
            }
            void Prepare(Sprite s)
            {
                atlas.NextFrame();
                atlas.Prepare(s, s.Width, s.Height, 0, Draw);
                atlas.EndPrepare();
            }
            var small = new Sprite { Shape = ShapeKind.Rect, Width = 40, Height = 40 };
            Prepare(small);
            Prepare(small);
            Assert.Equal(1, drawnIntoAtlas);
            // Shapes 300 pixels tall do not fit the first page: it grows, more than once.
            foreach (var big in Enumerable.Range(0, 4).Select(i => new Sprite { Shape = ShapeKind.Rect, Width = 300 - i, Height = 300 }))
            {
                Prepare(big);
                Prepare(big);
            }
            Assert.Equal(5, atlas.Count);
            Assert.Equal(5, drawnIntoAtlas);
            Prepare(small);
            Assert.Equal(5, drawnIntoAtlas);

            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(Color.Black);
            Assert.True(atlas.TryDraw(small, new Placement(new Vector2(Side / 2f, Side / 2f), 0), 40, 40, 0, Rgba8.White, () => Rlgl.SetBlendMode(BlendMode.AlphaPremultiply)));
            Rlgl.SetBlendMode(BlendMode.Alpha);
            Raylib.EndTextureMode();
            ReadBack(target, image =>
            {
                // Read back upside down: x is as drawn. Left of the middle white, right of it black.
                Assert.True(Raylib.GetImageColor(image, Side / 2 - 10, Side / 2).R > 240, "the left half of the kept shape is not white");
                Assert.True(Raylib.GetImageColor(image, Side / 2 + 10, Side / 2).R < 16, "the right half of the kept shape is not clear");
                Assert.True(Raylib.GetImageColor(image, Side / 2 - 30, Side / 2).R < 16, "the kept shape spills past its edge");
                return 0;
            });
        });
    }
    /// <summary>raylib draws the shapes it is given no texture for from the page's white patch, so that they
    /// go to the driver with the atlas's shapes: from the first page, from the taller page once it grows (its
    /// patch further down the texture), and from raylib's own texture again once the atlas is let go. A shape
    /// drawn from the patch, premultiplied, has the pixels it has drawn by alpha from raylib's own texture.</summary>
    [DisplayFact]
    public void Shapes_drawn_directly_draw_from_the_page_s_patch_as_it_grows()
    {
        OnHiddenWindow((atlas, target) =>
        {
            var own = Raylib.GetShapesTexture();
            var ownPatch = Raylib.GetShapesTextureRectangle();
            void AssertFromPage()
            {
                Assert.True(atlas.ShapesFromPage);
                Assert.Equal(atlas.PageTexture.Id, Raylib.GetShapesTexture().Id);
                Assert.Equal(atlas.PatchInPage, Raylib.GetShapesTextureRectangle());
                var page = Raylib.LoadImageFromTexture(atlas.PageTexture);
                try
                {
                    var r = atlas.PatchInPage;
                    // The patch and a pixel round it are opaque white; the page's corner is clear.
                    for (int y = (int)r.Y - 1; y <= (int)(r.Y + r.Height); y++)
                        for (int x = (int)r.X - 1; x <= (int)(r.X + r.Width); x++)
                            Assert.Equal((255, 255, 255, 255), ToTuple(Raylib.GetImageColor(page, x, y)));
                    Assert.Equal(0, Raylib.GetImageColor(page, 0, atlas.PageHeight - 1).A);
                }
                finally
                {
                    Raylib.UnloadImage(page);
                }
            }
            atlas.MakePage();
            AssertFromPage();
            uint first = atlas.PageTexture.Id;
            void Draw(Placement at, ShapeAtlas.ShapeKey key) =>
                Raylib.DrawRectangleV(at.Center - new Vector2(key.W4, key.H4) / 8, new Vector2(key.W4, key.H4) / 4, Color.Red);
            var big = new Sprite { Shape = ShapeKind.Rect, Width = 300, Height = 300 };
            for (int i = 0; i < 2; i++)
            {
                atlas.NextFrame();
                atlas.Prepare(big, 300, 300, 0, Draw);
                atlas.EndPrepare();
            }
            Assert.Equal(1, atlas.Count);
            Assert.True(atlas.PageHeight > ShapeAtlas.FirstHeight);
            Assert.NotEqual(first, atlas.PageTexture.Id);
            AssertFromPage();

            // A see-through square over a dark ground, drawn from the patch as the game draws shapes directly.
            var colour = new Color(200, 100, 50, 128);
            var ground = new Color(20, 40, 60, 255);
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(ground);
            // As the game's window draws: shapes of either winding.
            Rlgl.DisableBackfaceCulling();
            Rlgl.SetBlendMode(BlendMode.AlphaPremultiply);
            Polygons.FillConvex([new(8, 8), new(40, 8), new(40, 40), new(8, 40)], colour, premultiplied: true);
            Rlgl.SetBlendMode(BlendMode.Alpha);
            Raylib.EndTextureMode();
            var (r, g, b, _) = ReadBack(target, image => ToTuple(Raylib.GetImageColor(image, 24, Side - 1 - 24)));
            float a = colour.A / 255f;
            Assert.InRange(r, colour.R * a + ground.R * (1 - a) - 1, colour.R * a + ground.R * (1 - a) + 1);
            Assert.InRange(g, colour.G * a + ground.G * (1 - a) - 1, colour.G * a + ground.G * (1 - a) + 1);
            Assert.InRange(b, colour.B * a + ground.B * (1 - a) - 1, colour.B * a + ground.B * (1 - a) + 1);

            atlas.Dispose();
            Assert.False(atlas.ShapesFromPage);
            Assert.Equal(own.Id, Raylib.GetShapesTexture().Id);
            Assert.Equal(ownPatch, Raylib.GetShapesTextureRectangle());
        });
    }

    private static (int, int, int, int) ToTuple(Color c) => (c.R, c.G, c.B, c.A);

    /// <summary>Upright, a shape is read from the page texel for texel, as sharp as drawn; turned, it is
    /// filtered, so that its pixels do not jag; and upright again after a turned one, it is sharp again.
    /// A one-pixel checkerboard shows it: unfiltered it has only black and white pixels.</summary>
    [DisplayFact]
    public void An_upright_shape_is_drawn_texel_for_texel_and_a_turned_one_filtered()
    {
        OnHiddenWindow((atlas, target) =>
        {
            const int w = 24;
            void Draw(Placement at, ShapeAtlas.ShapeKey key)
            {
                var corner = at.Center - new Vector2(w / 2f);
                for (int y = 0; y < w; y++)
                    for (int x = (y & 1); x < w; x += 2)
                        Raylib.DrawRectangleV(corner + new Vector2(x, y), Vector2.One, Color.White);
            }
            var board = new Sprite { Shape = ShapeKind.Rect, Width = w, Height = w };
            for (int i = 0; i < 2; i++)
            {
                atlas.NextFrame();
                atlas.Prepare(board, w, w, 0, Draw);
                atlas.EndPrepare();
            }
            Assert.Equal(1, atlas.Count);

            // Pixels near the middle that are neither black nor white, after drawing at this turn.
            int Greys(float degrees)
            {
                Raylib.BeginTextureMode(target);
                Raylib.ClearBackground(Color.Black);
                // A centre off the pixel grid: upright, it is drawn on whole pixels all the same.
                Assert.True(atlas.TryDraw(board, new Placement(new Vector2(Side / 2f + 0.3f, Side / 2f - 0.4f), degrees), w, w, 0,
                    Rgba8.White, () => Rlgl.SetBlendMode(BlendMode.AlphaPremultiply)));
                Rlgl.SetBlendMode(BlendMode.Alpha);
                Raylib.EndTextureMode();
                return ReadBack(target, image =>
                {
                    int greys = 0;
                    for (int y = Side / 2 - 6; y < Side / 2 + 6; y++)
                        for (int x = Side / 2 - 6; x < Side / 2 + 6; x++)
                        {
                            int r = Raylib.GetImageColor(image, x, y).R;
                            if (r > 8 && r < 247) greys++;
                        }
                    return greys;
                });
            }
            Assert.Equal(0, Greys(0));
            Assert.True(Greys(30) > 20, "a turned shape is not filtered");
            Assert.Equal(0, Greys(0));
        });
    }

    /// <summary>Shapes drawn from the atlas look as they do drawn directly: fills of any colour, see-through
    /// ones, outlines of another colour, an outline alone, a ring, a bar cut by its fill amount, under a
    /// parent's tint.</summary>
    [DisplayFact]
    public void Shapes_from_the_atlas_look_as_they_do_drawn_directly()
    {
        const int w = 270, h = 480;
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(w, h, "atlas");
        // As the game's window draws: shapes of either winding.
        Rlgl.DisableBackfaceCulling();
        string root = FolderAssets.Locate();
        // Graphics calls go from the window's thread alone.
        var fonts = FontSet.Load(FontSet.PrepareAsync(root, _ => { }).GetAwaiter().GetResult(), _ => { });
        var textures = new TextureCache(new FolderAssets(root), _ => { });
        var world = new World(TestServices.Create());
        world.Camera.Background = new Rgba8(90, 100, 110, 255);
        var canvas = world.CreateObject("Canvas");
        canvas.Layer = Layer.Interface;
        var parts = new (float X, float Y, Sprite Sprite)[]
        {
            (200, 200, new Sprite { Shape = ShapeKind.RoundedRect, Width = 304, Height = 224, Color = new Rgba8(230, 40, 40, 255), OutlineColor = Rgba8.White, OutlineWidth = 12 }),
            (560, 200, new Sprite { Shape = ShapeKind.RoundedRect, Width = 304, Height = 224, Color = new Rgba8(40, 60, 230, 255), OutlineColor = Rgba8.White, OutlineWidth = 12 }),
            (880, 200, new Sprite { Shape = ShapeKind.HexagonFlat, Width = 304, Height = 264, Color = new Rgba8(250, 220, 60, 128), OutlineColor = new Rgba8(20, 20, 20, 255), OutlineWidth = 10 }),
            (200, 600, new Sprite { Shape = ShapeKind.Circle, Width = 200, Height = 200, Color = new Rgba8(40, 200, 90, 255) }),
            (560, 600, new Sprite { Shape = ShapeKind.Circle, Width = 200, Height = 200, Color = new Rgba8(250, 160, 40, 200) }),
            (880, 600, new Sprite { Shape = ShapeKind.Ring, Width = 240, Height = 240, Color = new Rgba8(255, 255, 255, 255) }),
            (300, 1000, new Sprite { Shape = ShapeKind.Rect, Width = 504, Height = 64, Color = new Rgba8(120, 220, 255, 255), OutlineColor = new Rgba8(10, 30, 60, 255), OutlineWidth = 8, FillAmount = 0.6f }),
            (800, 1000, new Sprite { Shape = ShapeKind.HexagonPointy, Width = 264, Height = 304, Color = Rgba8.Clear, OutlineColor = new Rgba8(255, 120, 200, 255), OutlineWidth = 9 }),
        };
        // Sizes and places in whole pixels, even sizes (a quarter of the canvas's units): drawn from the page,
        // whole pixels to whole pixels, a shape lands exactly where it is drawn directly.
        foreach (var (x, y, sprite) in parts)
            canvas.AddChild("Shape", new WorldPoint(x, y, 0)).AddComponent(sprite);
        // A faded branch: the shape's own colours times the parent's.
        // A shape that swells from frame to frame, among them: drawn directly, from the atlas page's patch.
        var swelling = new Sprite { Shape = ShapeKind.RoundedRect, Width = 200, Height = 120, CornerRadius = 0.4f, Color = new Rgba8(250, 250, 120, 170),
            OutlineColor = new Rgba8(90, 20, 120, 230), OutlineWidth = 6 };
        canvas.AddChild("Swelling", new WorldPoint(540, 800, 0)).AddComponent(swelling);
        var faded = canvas.AddChild("Faded", new WorldPoint(540, 1400, 0));
        faded.Color = new Rgba8(255, 200, 160, 150);
        faded.AddComponent(new Sprite { Shape = ShapeKind.Triangle, Width = 280, Height = 240, Color = new Rgba8(60, 240, 200, 255) });
        var vp = Viewport.Fit(w, h);
        world.ScreenWidth = vp.Width;
        world.ScreenHeight = vp.Height;

        var target = Raylib.LoadRenderTexture(w, h);
        // A frame of the game, into the window; or read back, drawn into a texture (a hidden window's own
        // pixels cannot be read). The atlas draws into its page, and back to the window, only in a frame
        // that brings it new shapes: once it holds them all, a frame is drawn whole into the texture.
        Color[] Frame(Renderer renderer, bool read)
        {
            if (!read)
            {
                Raylib.BeginDrawing();
                renderer.Draw(world, vp);
                Raylib.EndDrawing();
                return [];
            }
            Raylib.BeginTextureMode(target);
            renderer.Draw(world, vp);
            Raylib.EndTextureMode();
            var image = Raylib.LoadImageFromTexture(target.Texture);
            Raylib.ImageFlipVertical(ref image);
            var pixels = new Color[image.Width * image.Height];
            for (int y = 0; y < image.Height; y++)
                for (int x = 0; x < image.Width; x++) pixels[y * image.Width + x] = Raylib.GetImageColor(image, x, y);
            Raylib.UnloadImage(image);
            return pixels;
        }
        var cached = new Renderer(fonts, textures) { CacheShapes = true };
        var direct = new Renderer(fonts, textures);
        try
        {
            cached.MakePages();
            for (int i = 0; i < 8; i++)
            {
                swelling.Width += 2;
                Frame(cached, false);
            }
            swelling.Width += 2;
            Assert.Equal(parts.Length + 1, cached.CachedShapes);
            var fromAtlas = Frame(cached, true);
            Assert.Equal(parts.Length + 1, cached.CachedShapes);
            var drawn = Frame(direct, true);
            int off = 0, worst = 0;
            for (int i = 0; i < drawn.Length; i++)
            {
                var (a, b) = (fromAtlas[i], drawn[i]);
                int d = Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));
                worst = Math.Max(worst, d);
                if (d > 3) off++;
            }
            Assert.True(off == 0, $"{off} pixels differ by more than 3 levels (at most {worst})");
            // The swelling shape, drawn directly both times, differs by a step of rounding at most.
            int sx = (int)(540 * vp.Width / World.CanvasWidth), sy = (int)(800 * vp.Width / World.CanvasWidth), reach = (int)(130 * vp.Width / World.CanvasWidth);
            int swellWorst = 0;
            for (int y = sy - reach / 2; y < sy + reach / 2; y++)
                for (int x = sx - reach; x < sx + reach; x++)
                {
                    var (a, b) = (fromAtlas[y * w + x], drawn[y * w + x]);
                    swellWorst = Math.Max(swellWorst, Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B))));
                }
            Assert.InRange(swellWorst, 0, 1);
            // Not a blank comparison: the red and the blue shapes are there, in their colours.
            var red = fromAtlas[(int)(200 * vp.Width / World.CanvasWidth) + (int)(200 * vp.Width / World.CanvasWidth) * w];
            var blue = fromAtlas[(int)(560 * vp.Width / World.CanvasWidth) + (int)(200 * vp.Width / World.CanvasWidth) * w];
            Assert.Equal((230, 40, 40), (red.R, red.G, red.B));
            Assert.Equal((40, 60, 230), (blue.R, blue.G, blue.B));
        }
        finally
        {
            cached.Dispose();
            direct.Dispose();
            textures.Dispose();
            Raylib.UnloadRenderTexture(target);
            Raylib.CloseWindow();
        }
    }
}
