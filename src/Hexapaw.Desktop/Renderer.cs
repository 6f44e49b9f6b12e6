using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Hexapaw.Engine;
using Raylib_cs;

namespace Hexapaw.Desktop;

/// <summary>
/// Draws a world: the world layer through the orthographic camera (farther depth first, then
/// <c>Order</c>, then creation), then the interface layer on the 1080-wide reference canvas scaled to
/// the viewport (parents before children). Tints multiply down the tree.
/// </summary>
public sealed class Renderer(FontSet fonts, TextureCache textures) : IDisposable
{
    private readonly List<WorldItem> worldItems = new();
    private readonly List<Vector2> poly = new(), scratch = new(), screen = new(), uvs = new();
    private readonly ConditionalWeakTable<Label, LaidOutLabel> layouts = new();

    private readonly Dictionary<int, string> iconImages = new();
    private readonly GlyphAtlas glyphs = new();
    private readonly SideBackdrop backdrop = new();
    private readonly ShapeAtlas shapes = new();
    private Action<Placement, ShapeAtlas.ShapeKey>? drawIntoAtlas;
    private Action? premultiplied;
    private Sprite? atlasSprite;
    private BlendMode blend = BlendMode.Alpha;
    private Viewport clip;

    public GlyphAtlas Glyphs => glyphs;

    /// <summary>Bytes the textures of each kind hold now, as the graphics card keeps them: for the figures.</summary>
    public Dictionary<string, long> TextureBytes()
    {
        var held = textures.HeldBytes();
        held["glyphs"] = glyphs.PageBytes;
        held["shapes"] = (long)ShapeAtlas.Size * shapes.PageHeight * 4;
        return held;
    }

    /// <summary>Shapes go through the shape atlas (off where the frame itself is drawn into a texture,
    /// as the contact sheet does: the atlas draws into its own texture between shapes).</summary>
    public bool CacheShapes { get; init; }

    public int CachedShapes => shapes.Count;

    /// <summary>Readies what the first frames draw from and into, once the window is open: the glyph pages
    /// made ahead go to the graphics card now rather than in the first frame, and the shape atlas is made
    /// (see <see cref="ShapeAtlas.MakePage"/>).</summary>
    public void MakePages()
    {
        glyphs.SendPending();
        if (CacheShapes) shapes.MakePage();
    }

    public void Dispose()
    {
        glyphs.Dispose();
        backdrop.Dispose();
        shapes.Dispose();
    }

    /// <summary>Switches the blend mode only when it changes: each switch ends a batch of the graphics card.</summary>
    private void Blend(BlendMode mode)
    {
        if (blend == mode) return;
        Rlgl.SetBlendMode(mode);
        blend = mode;
    }

    private readonly record struct WorldItem(WorldPoint Position, int Order, long Id, int Index, Component Part);

    public void Draw(World world, Viewport vp)
    {
        var cam = world.Camera;
        frameNumber++;
        textures.NextFrame();
        if (world.PicturesAhead.Count > 0 || textures.ReadingAhead > 0) ReadAhead(world, vp);
        shapes.NextFrame();
        CollectWorldItems(world);
        // New glyphs and shapes go into their atlases before anything of the frame is drawn.
        Prepare(world, vp);
        // Clearing paints the game's background; beside the column of a wider window it carries on, patterned.
        Raylib.ClearBackground(ToColor(cam.Background));
        backdrop.Draw(vp, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), cam.Background);
        clip = vp;
        Raylib.BeginScissorMode((int)vp.X, (int)vp.Y, (int)vp.Width, (int)vp.Height);
        DrawWorldLayer(world, vp);
        DrawInterfaceLayer(world, vp);
        Blend(BlendMode.Alpha);
        Raylib.EndScissorMode();
    }

    private long frameNumber;
    private readonly Dictionary<string, float> pixelsAhead = new(StringComparer.Ordinal);

    /// <summary>Pictures the game is about to show, read at the size the game says they will be drawn at
    /// (in the world layer), else as large as the viewport.</summary>
    private void ReadAhead(World world, Viewport vp)
    {
        pixelsAhead.Clear();
        if (world.PictureUnitsAhead.Count > 0)
        {
            float ppu = world.Camera.PixelsPerUnit(vp.Height);
            foreach (var (image, units) in world.PictureUnitsAhead) pixelsAhead[image] = units * ppu;
            world.PictureUnitsAhead.Clear();
        }
        textures.ReadAhead(world.PicturesAhead, MathF.Max(vp.Width, vp.Height), pixelsAhead);
    }

    // ---- before drawing: the frame's new glyphs and shapes ----

    private void Prepare(World world, Viewport vp)
    {
        float ppu = world.Camera.PixelsPerUnit(vp.Height);
        foreach (var item in worldItems) PreparePart(item.Part, ppu, item.Part.Owner.LossyScale, Tint(item.Part.Owner));
        float k = vp.Width / World.CanvasWidth;
        var roots = world.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var o = roots[i];
            if (o.Layer == Layer.Interface) PrepareInterfaceTree(o, k, Rgba8.White);
        }
        glyphs.SendPending();
        if (shapes.EndPrepare()) AfterAtlas();
    }

    private void PrepareInterfaceTree(SceneObject o, float k, Rgba8 parentTint)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var tint = Multiply(parentTint, o.Color);
        var parts = o.Components;
        if (parts.Count > 0)
        {
            var scale = o.LossyScale;
            for (int i = 0; i < parts.Count; i++)
            {
                var c = parts[i];
                if (c.Enabled) PreparePart(c, k, scale, tint);
            }
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) PrepareInterfaceTree(children[i], k, tint);
    }

    /// <summary>What <see cref="DrawSprite"/> and <see cref="DrawLabel"/> will need of their atlases.</summary>
    private void PreparePart(Component c, float unit, WorldPoint scale, Rgba8 tint)
    {
        if (c is Label l)
        {
            PrepareLabel(l, unit, scale);
            return;
        }
        if (!CacheShapes || c is not Sprite s || s.Shape == ShapeKind.Texture || s.CoversWindow) return;
        float w = s.Width * MathF.Abs(scale.x) * unit, h = s.Height * MathF.Abs(scale.y) * unit;
        if (w <= 0 || h <= 0 || s.FillAmount <= 0) return;
        bool outlined = s.OutlineWidth > 0 && s.OutlineColor.a > 0 && s.Shape != ShapeKind.Ring;
        float ow = outlined ? OutlinePixels(s, scale, unit, w, h) : 0;
        if (Multiply(s.Color, tint).a == 0 && !outlined) return;
        atlasSprite = s;
        shapes.Prepare(s, w, h, ow, drawIntoAtlas ??= DrawIntoAtlas);
        atlasSprite = null;
    }

    /// <summary>Lays the label out, tells whether it is changing size, and rasterises the glyphs it will draw.</summary>
    private LaidOutLabel? PrepareLabel(Label l, float unit, WorldPoint scale)
    {
        if (l.Text.Length == 0) return null;
        var laid = LayoutOf(l);
        if (laid.PreparedFrame == frameNumber) return laid;
        float px = laid.UsedSize * unit * MathF.Abs(scale.y);
        laid.PreparedFrame = frameNumber;
        // A label changing size from frame to frame draws from shared motion sizes until it holds still.
        laid.Moving = laid.LastPx >= 0 && MathF.Abs(laid.LastPx - px) > 0.01f;
        laid.LastPx = px;
        if (px < 2) return laid;
        var face = fonts.Face(l.Bold);
        var runs = laid.Layout.Runs;
        for (int i = 0; i < runs.Count; i++)
        {
            if (laid.Codepoints[i] is { } cps) glyphs.Prepare(face, cps, px, laid.Moving);
        }
        return laid;
    }

    /// <summary>The world layer's sprites and labels that draw this frame, in drawing order. The walk goes
    /// down the scene tree from its roots and leaves out hidden branches whole: most of the thousands of
    /// objects (the cards' markers, the screens not open) are hidden at any time, and looking at each of
    /// them, with its layer and its parents' states, cost about a millisecond of every frame.</summary>
    private void CollectWorldItems(World world)
    {
        worldItems.Clear();
        var roots = world.Roots;
        for (int i = 0; i < roots.Count; i++) CollectWorldItems(roots[i], Layer.World);
        // The order is total (an object's id and a part's place on it are unique): the walk's order does not matter.
        worldItems.Sort(DrawOrder);
    }

    /// <summary>The world layer's parts a frame draws now, in drawing order: for the tests.</summary>
    public List<Component> WorldParts(World world)
    {
        CollectWorldItems(world);
        return worldItems.Select(item => item.Part).ToList();
    }

    private void CollectWorldItems(SceneObject o, Layer parentLayer)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var layer = o.OwnLayer ?? parentLayer;
        var parts = o.Components;
        if (parts.Count > 0 && layer == Layer.World)
        {
            WorldPoint? position = null;
            for (int k = 0; k < parts.Count; k++)
            {
                var c = parts[k];
                if (!c.Enabled) continue;
                int order;
                if (c is Sprite s) order = s.Order;
                else if (c is Label l) order = l.Order;
                else continue;
                position ??= o.Position;
                worldItems.Add(new WorldItem(position.Value, order, o.Id, k, c));
            }
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) CollectWorldItems(children[i], layer);
    }

    /// <summary>Farther depth first, then <c>Order</c>, then creation, then the part's place on its object.</summary>
    private static readonly Comparison<WorldItem> DrawOrder = static (a, b) =>
    {
        int c = b.Position.z.CompareTo(a.Position.z);
        if (c != 0) return c;
        c = a.Order.CompareTo(b.Order);
        if (c != 0) return c;
        c = a.Id.CompareTo(b.Id);
        return c != 0 ? c : a.Index.CompareTo(b.Index);
    };

    /// <summary>Runs the collections of the drawing code once on throwaway data, without any graphics call
    /// (see <see cref="CodeWarmUp"/>).</summary>
    internal static void WarmUpCode()
    {
        var items = new List<WorldItem>();
        for (int i = 0; i < 20; i++) items.Add(new WorldItem(new WorldPoint(0, 0, i % 3), i % 5, 20 - i, i, null!));
        items.Sort(DrawOrder);
        int n = 0;
        foreach (var item in items) n += item.Order;
        WorldPoint? position = null;
        position ??= new WorldPoint(1, 2, 3);
        n += (int)position.Value.x;
        items.Clear();
        var poly = new List<Vector2>();
        var scratch = new List<Vector2>();
        var screen = new List<Vector2>();
        foreach (var kind in new[] { ShapeKind.RoundedRect, ShapeKind.Circle, ShapeKind.HexagonPointy })
        {
            foreach (var method in new[] { FillMethod.Horizontal, FillMethod.Vertical, FillMethod.Radial })
            {
                Shapes.Outline(kind, 40, 30, 6, poly);
                scratch.Clear();
                scratch.AddRange(poly);
                Shapes.Inset(scratch, 2);
                Shapes.Cut(scratch, method, 0.6f, 40, 30, screen);
                screen.Clear();
                foreach (var p in scratch) screen.Add(p);
                screen[0] = screen[^1];
                n += CollectionsMarshal.AsSpan(screen).Length;
            }
        }
        Shapes.Ellipse(10, 8, 0, 3, poly, closed: false);
        screen.RemoveAt(screen.Count - 1);
        // The pictures' sizes by name: filled past its first room, walked, and emptied one by one.
        var drawn = new Dictionary<string, float>(StringComparer.Ordinal);
        for (int i = 0; i < 8; i++) drawn["a" + i] = n;
        drawn.TryGetValue("a", out _);
        foreach (var (name, size) in drawn) n += name.Length + (int)size;
        drawn.Remove("a0", out _);
        n += drawn.Count;
        foreach (var name in drawn.Keys) n += name.Length;
        drawn.Clear();
        var work = new List<double> { n };
        work.Add(0);
        // The interface's parts as they are gathered, with their boxes, and put in drawing order.
        var parts = new List<InterfaceItem>();
        var boxes = new List<SourceBox>();
        for (int i = 0; i < 6; i++)
        {
            var at = new Placement(new Vector2(i * 10, 0), 0);
            parts.Add(new InterfaceItem(null!, at, new WorldPoint(1, 1, 1), Rgba8.White));
            boxes.Add(SourceBox.Around(i % 2 == 0 ? ShapeSource : TextSource, at, 8, 8));
        }
        var order = new List<int>();
        SourceJoin.Order(CollectionsMarshal.AsSpan(boxes), order);
        foreach (int i in order) n += (int)parts[i].At.Center.X;
        parts.Clear();
        boxes.Clear();
        order.Clear();
    }

    private void DrawWorldLayer(World world, Viewport vp)
    {
        var cam = world.Camera;
        float ppu = cam.PixelsPerUnit(vp.Height);
        foreach (var item in worldItems)
        {
            var o = item.Part.Owner;
            var p = cam.WorldToScreen(item.Position, vp.Width, vp.Height);
            var at = new Placement(new Vector2(vp.X + p.x, vp.Y + p.y), o.Rotation);
            var tint = Tint(o);
            var scale = o.LossyScale;
            if (item.Part is Sprite s) DrawSprite(s, at, ppu, scale, tint);
            else DrawLabel((Label)item.Part, at, ppu, scale, tint);
        }
    }

    /// <summary>One part of the interface layer to draw: where, at what scale and tint.</summary>
    private readonly record struct InterfaceItem(Component Part, Placement At, WorldPoint Scale, Rgba8 Tint);

    private const int ShapeSource = 1, TextSource = 2;

    private readonly List<InterfaceItem> interfaceItems = new();
    private readonly List<SourceBox> interfaceBoxes = new();
    private readonly List<int> interfaceOrder = new();
    private readonly Dictionary<string, int> pictureSources = new(StringComparer.Ordinal);

    /// <summary>
    /// The interface layer, parents before children. Every change of texture between two parts sends the
    /// graphics driver one more call, and the software renderer keeps a copy of its whole state, a hundred
    /// kilobytes or more, for each call until the frame is drawn: a panel and its text, panel after panel,
    /// took two calls a panel. So parts are drawn in the order <see cref="SourceJoin"/> gives: a part that
    /// draws from the same texture as an earlier one joins it when it shares no pixel with any part in
    /// between, and the frame is the same pixel for pixel.
    /// </summary>
    private void DrawInterfaceLayer(World world, Viewport vp)
    {
        float k = vp.Width / World.CanvasWidth;
        interfaceItems.Clear();
        interfaceBoxes.Clear();
        var roots = world.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var o = roots[i];
            if (o.Layer == Layer.Interface) CollectInterfaceTree(o, vp, k, Rgba8.White);
        }
        SourceJoin.Order(CollectionsMarshal.AsSpan(interfaceBoxes), interfaceOrder);
        foreach (int i in interfaceOrder)
        {
            var item = interfaceItems[i];
            if (item.Part is Sprite { CoversWindow: true } curtain) DrawCurtain(curtain, item.Tint);
            else if (item.Part is Sprite s) DrawSprite(s, item.At, k, item.Scale, item.Tint);
            else DrawLabel((Label)item.Part, item.At, k, item.Scale, item.Tint);
        }
    }

    private void CollectInterfaceTree(SceneObject o, Viewport vp, float k, Rgba8 parentTint)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var tint = Multiply(parentTint, o.Color);
        var parts = o.Components;
        if (parts.Count > 0)
        {
            var p = o.Position;
            var at = new Placement(new Vector2(vp.X + p.x * k, vp.Y + p.y * k), o.Rotation);
            var scale = o.LossyScale;
            for (int i = 0; i < parts.Count; i++)
            {
                var c = parts[i];
                if (!c.Enabled) continue;
                SourceBox box;
                if (c is Sprite { CoversWindow: true }) box = SourceBox.Everywhere;
                else if (c is Sprite s) box = SpriteBox(s, at, k, scale);
                else if (c is Label l) box = LabelBox(l, at, k, scale);
                else continue;
                interfaceItems.Add(new InterfaceItem(c, at, scale, tint));
                interfaceBoxes.Add(box);
            }
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) CollectInterfaceTree(children[i], vp, k, tint);
    }

    /// <summary>A sprite stays within its width and height around its centre (turned, within the circle
    /// through its corners); a few pixels more take in the soft edges and whole-pixel placing.</summary>
    private SourceBox SpriteBox(Sprite s, Placement at, float k, WorldPoint scale)
    {
        float w = s.Width * MathF.Abs(scale.x) * k, h = s.Height * MathF.Abs(scale.y) * k;
        int source = ShapeSource;
        if (s.Shape == ShapeKind.Texture)
        {
            string image = s.Image ?? "";
            if (!pictureSources.TryGetValue(image, out source)) pictureSources[image] = source = TextSource + 1 + pictureSources.Count;
        }
        return SourceBox.Around(source, at, w / 2 + 4, h / 2 + 4);
    }

    /// <summary>A label's glyphs stay within its box or its laid-out lines, whichever is larger, on every side
    /// of its centre (its alignment only moves them within that), with room for their outline and for glyphs
    /// that reach past their line.</summary>
    private SourceBox LabelBox(Label l, Placement at, float k, WorldPoint scale)
    {
        if (l.Text.Length == 0) return SourceBox.Around(TextSource, at, 0, 0);
        var laid = LayoutOf(l);
        float ky = k * MathF.Abs(scale.y), kx = k * MathF.Abs(scale.x);
        float px = laid.UsedSize * ky;
        float halfW = MathF.Max(l.Width * kx / 2, laid.Layout.Width * ky) + px + 8;
        float halfH = MathF.Max(l.Height * ky / 2, laid.Layout.Height * ky) + px + 8;
        return SourceBox.Around(TextSource, at, halfW, halfH);
    }

    /// <summary>A curtain dims the whole window, the backdrop beside the column too: it leaves the column's clip
    /// for its one rectangle.</summary>
    private void DrawCurtain(Sprite s, Rgba8 tint)
    {
        var color = ToColor(Multiply(s.Color, tint));
        if (color.A == 0) return;
        Blend(BlendMode.Alpha);
        Raylib.EndScissorMode();
        Raylib.DrawRectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), color);
        Raylib.BeginScissorMode((int)clip.X, (int)clip.Y, (int)clip.Width, (int)clip.Height);
    }

    // ---- ahead of the first frame ----

    /// <summary>
    /// Does the slow part of drawing <paramref name="world"/> for the first time without any graphics call,
    /// so that it can run on another thread while the window opens: lays out its texts, rasterises their
    /// glyphs and reads its pictures, as <see cref="Draw"/> would ask for them. Draw then only puts them on
    /// the graphics card; whatever it does not ask for is let go by <see cref="ForgetAhead"/>.
    /// </summary>
    public void DrawAhead(World world, Viewport vp)
    {
        var cam = world.Camera;
        float ppu = cam.PixelsPerUnit(vp.Height);
        var objects = world.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.Layer != Layer.World || !o.ActiveInHierarchy) continue;
            var parts = o.Components;
            for (int c = 0; c < parts.Count; c++)
            {
                if (parts[c].Enabled) PartAhead(parts[c], ppu, o.LossyScale, Tint(o));
            }
        }
        float k = vp.Width / World.CanvasWidth;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.Parent == null && o.Layer == Layer.Interface) TreeAhead(o, k, Rgba8.White);
        }
        // The screens likely to open next, as they would be drawn if shown now; their glyphs are kept
        // ready past the first frames.
        foreach (var screen in world.ScreensAhead)
        {
            if (screen.IsDestroyed || screen.ActiveInHierarchy) continue;
            var tint = screen.Parent != null ? Tint(screen.Parent) : Rgba8.White;
            keepAhead = true;
            TreeAhead(screen, screen.Layer == Layer.World ? ppu : k, tint, shown: true);
            keepAhead = false;
        }
    }

    private bool keepAhead;

    /// <summary>Lets go of glyphs rasterised ahead that the first frames did not draw (pictures read ahead
    /// go to the graphics card with the next pictures read ahead).</summary>
    public void ForgetAhead() => glyphs.ForgetUnused();

    /// <summary>Puts the glyphs rasterised ahead on a page in memory, still without any graphics call
    /// (see <see cref="GlyphAtlas.PlaceAhead"/>).</summary>
    public void PlaceAhead() => glyphs.PlaceAhead();

    private void TreeAhead(SceneObject o, float k, Rgba8 parentTint, bool shown = false)
    {
        if ((!o.ActiveSelf && !shown) || o.IsDestroyed) return;
        var tint = Multiply(parentTint, o.Color);
        var parts = o.Components;
        for (int i = 0; i < parts.Count; i++)
        {
            if (parts[i].Enabled) PartAhead(parts[i], k, o.LossyScale, tint);
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) TreeAhead(children[i], k, tint);
    }

    private void PartAhead(Component part, float unit, WorldPoint scale, Rgba8 tint)
    {
        if (part is Sprite s)
        {
            float w = s.Width * MathF.Abs(scale.x) * unit, h = s.Height * MathF.Abs(scale.y) * unit;
            if (s.Shape != ShapeKind.Texture || w <= 0 || h <= 0 || s.FillAmount <= 0 || string.IsNullOrEmpty(s.Image)) return;
            if (Multiply(s.Color, tint).a == 0) return;
            textures.ReadInBackground(s.Image, MathF.Max(w, h));
            return;
        }
        if (part is not Label l || l.Text.Length == 0) return;
        var laid = LayoutOf(l);
        float k = unit * MathF.Abs(scale.y);
        float px = laid.UsedSize * k;
        if (px < 2) return;
        var face = fonts.Face(l.Bold);
        var baseColor = Multiply(l.Color, tint);
        for (int i = 0; i < laid.Layout.Runs.Count; i++)
        {
            var run = laid.Layout.Runs[i];
            if (run.Run.Kind == RichRunKind.Sprite)
            {
                if (!iconImages.TryGetValue(run.Run.Sprite, out var image)) iconImages[run.Run.Sprite] = image = "icons/" + run.Run.Sprite;
                textures.ReadInBackground(image, MathF.Min(run.Width * k, px * 1.1f));
                continue;
            }
            var cps = laid.Codepoints[i];
            if (cps == null || cps.Length == 0) continue;
            var color = run.Run.Color is Rgba8 rc ? Multiply(rc, tint) : baseColor;
            if (color.a > 0) glyphs.RasteriseInBackground(face, cps, px, keepAhead);
        }
    }

    private static Rgba8 Tint(SceneObject o)
    {
        var t = o.Color;
        for (var p = o.Parent; p != null; p = p.Parent) t = Multiply(t, p.Color);
        return t;
    }

    // ---- sprites ----

    private void DrawSprite(Sprite s, Placement at, float unit, WorldPoint scale, Rgba8 tint)
    {
        float w = s.Width * MathF.Abs(scale.x) * unit, h = s.Height * MathF.Abs(scale.y) * unit;
        if (w <= 0 || h <= 0 || s.FillAmount <= 0) return;
        var color = ToColor(Multiply(s.Color, tint));
        if (s.Shape == ShapeKind.Texture)
        {
            Blend(BlendMode.Alpha);
            DrawPicture(s, at, w, h, scale, color);
            return;
        }
        bool outlined = s.OutlineWidth > 0 && s.OutlineColor.a > 0 && s.Shape != ShapeKind.Ring;
        float ow = outlined ? OutlinePixels(s, scale, unit, w, h) : 0;
        if (color.A == 0 && !outlined) return;
        if (CacheShapes && shapes.TryDraw(s, at, w, h, ow, tint, premultiplied ??= () => Blend(BlendMode.AlphaPremultiply))) return;
        // Drawn from the atlas page's patch, premultiplied as the atlas's shapes are: a shape drawn directly
        // among them (a card that moves, a panel too wide for the atlas) goes in the same call to the driver.
        bool joined = CacheShapes && shapes.ShapesFromPage;
        Blend(joined ? BlendMode.AlphaPremultiply : BlendMode.Alpha);
        DrawShape(s, at, w, h, ow, color, ToColor(Multiply(s.OutlineColor, tint)), joined);
    }

    /// <summary>The shape's own drawing: its fill, cut by the fill amount, and its outline.</summary>
    private void DrawShape(Sprite s, Placement at, float w, float h, float ow, Color color, Color outlineColor, bool premultiplied = false)
    {
        if (s.Shape == ShapeKind.Ring)
        {
            DrawRing(s, at, w, h, color, premultiplied);
            return;
        }
        // The corner radius is a fraction of half the shorter side: 1 makes a pill.
        float radius = Math.Clamp(s.CornerRadius, 0, 1) * MathF.Min(w, h) / 2;
        Shapes.Outline(s.Shape, w, h, radius, poly);
        bool outlined = ow > 0;
        if (color.A > 0)
        {
            if (outlined)
            {
                // The fill stops under the middle of the outline so that its soft edge stays hidden.
                scratch.Clear();
                scratch.AddRange(poly);
                Shapes.Inset(scratch, ow / 2);
                Shapes.Cut(scratch, s.FillMethod, s.FillAmount, w, h, screen);
                Fill(scratch, at, color, premultiplied);
            }
            else
            {
                Shapes.Cut(poly, s.FillMethod, s.FillAmount, w, h, scratch);
                Fill(poly, at, color, premultiplied);
            }
        }
        if (outlined)
        {
            Shapes.Inset(poly, ow / 2);
            ToScreen(poly, at);
            Polygons.Stroke(CollectionsMarshal.AsSpan(screen), true, ow, outlineColor, premultiplied);
        }
    }

    /// <summary>Draws the shape of <see cref="atlasSprite"/> as its key says, untinted, into the atlas.</summary>
    private void DrawIntoAtlas(Placement at, ShapeAtlas.ShapeKey key) =>
        DrawShape(atlasSprite!, at, key.W4 / 4f, key.H4 / 4f, key.Outline4 / 4f, ToColor(key.Fill), ToColor(key.OutlineColor));

    // The atlas draws into its own texture with a blend mode of its own, and leaves the usual one set.
    private void AfterAtlas() => blend = BlendMode.Alpha;

    private static float OutlinePixels(Sprite s, WorldPoint scale, float unit, float w, float h) =>
        MathF.Min(s.OutlineWidth * MathF.Min(MathF.Abs(scale.x), MathF.Abs(scale.y)) * unit, MathF.Min(w, h) / 2);

    private void Fill(List<Vector2> local, Placement at, Color color, bool premultiplied)
    {
        ToScreen(local, at);
        Polygons.FillConvex(CollectionsMarshal.AsSpan(screen), color, premultiplied);
    }

    private void ToScreen(List<Vector2> local, Placement at)
    {
        screen.Clear();
        foreach (var p in local) screen.Add(at.Apply(p));
    }

    private void DrawRing(Sprite s, Placement at, float w, float h, Color color, bool premultiplied)
    {
        float t = s.RingThickness * MathF.Min(w, h) / 2;
        float rx = w / 2 - t / 2, ry = h / 2 - t / 2;
        poly.Clear();
        bool whole = s.FillAmount >= 1 || s.FillMethod != FillMethod.Radial;
        Shapes.Ellipse(rx, ry, 0, whole ? MathF.Tau : s.FillAmount * MathF.Tau, poly, closed: whole);
        ToScreen(poly, at);
        Polygons.Stroke(CollectionsMarshal.AsSpan(screen), whole, t, color, premultiplied);
    }

    private void DrawPicture(Sprite s, Placement at, float w, float h, WorldPoint scale, Color color)
    {
        if (string.IsNullOrEmpty(s.Image) || color.A == 0) return;
        if (textures.Get(s.Image, MathF.Max(w, h)) is not Texture2D tex) return;
        if (s.PreserveAspect && tex.Height > 0)
        {
            float aspect = tex.Width / (float)tex.Height;
            if (w / h > aspect) w = h * aspect; else h = w / aspect;
        }
        bool flipX = scale.x < 0, flipY = scale.y < 0;
        if (s.FillAmount >= 1)
        {
            var src = new Rectangle(0, 0, flipX ? -tex.Width : tex.Width, flipY ? -tex.Height : tex.Height);
            // A picture without an alpha channel, drawn untinted by alpha, replaces what is under it: drawn
            // without blending, the software renderer skips reading the screen and drops whatever it had
            // queued under it. The result is the same pixel for pixel.
            bool opaque = color.A == 255 && Opaque(tex.Format);
            if (opaque) Unblended(true);
            Raylib.DrawTexturePro(tex, src, new Rectangle(at.Center.X, at.Center.Y, w, h), new Vector2(w / 2, h / 2), -at.Degrees, color);
            if (opaque) Unblended(false);
            return;
        }
        Shapes.Outline(ShapeKind.Rect, w, h, 0, poly);
        Shapes.Cut(poly, s.FillMethod, s.FillAmount, w, h, scratch);
        uvs.Clear();
        foreach (var p in poly)
        {
            float u = (p.X + w / 2) / w, v = (p.Y + h / 2) / h;
            uvs.Add(new Vector2(flipX ? 1 - u : u, flipY ? 1 - v : v));
        }
        ToScreen(poly, at);
        Polygons.FillTextured(CollectionsMarshal.AsSpan(screen),
            CollectionsMarshal.AsSpan(uvs), tex, color);
    }

    /// <summary>Whether pixels of this format are always fully opaque (it has no alpha).</summary>
    public static bool Opaque(PixelFormat format) => format is PixelFormat.UncompressedGrayscale or PixelFormat.UncompressedR5G6B5
        or PixelFormat.UncompressedR8G8B8 or PixelFormat.UncompressedR32G32B32 or PixelFormat.UncompressedR16G16B16
        or PixelFormat.CompressedDxt1Rgb or PixelFormat.CompressedEtc1Rgb or PixelFormat.CompressedEtc2Rgb
        or PixelFormat.CompressedPvrtRgb;

    /// <summary>Turns blending off for the next draws, or back on; the draws queued so far go first.</summary>
    internal static void Unblended(bool off)
    {
        Rlgl.DrawRenderBatchActive();
        if (off) Rlgl.DisableColorBlend(); else Rlgl.EnableColorBlend();
    }

    // ---- labels ----

    /// <summary>A label's lines, laid out once per change of its text or box.</summary>
    private sealed class LaidOutLabel
    {
        public int Version = -1;
        public float FontSize, Width, Height, LineSpacing;
        public bool Wrap, AutoSize, Bold;
        public float UsedSize;
        /// <summary>The pixel size the label was drawn at last, whether that changed from the frame before,
        /// and the frame that was found in.</summary>
        public float LastPx = -1;
        public bool Moving;
        public long PreparedFrame = -1;
        public RichLayout Layout = null!;
        public int[]?[] Codepoints = [];

        public bool Matches(Label l) => Version == l.Version && FontSize == l.FontSize && Width == l.Width && Height == l.Height
            && LineSpacing == l.LineSpacing && Wrap == l.Wrap && AutoSize == l.AutoSize && Bold == l.Bold;
    }

    private LaidOutLabel LayoutOf(Label l)
    {
        var cached = layouts.GetOrCreateValue(l);
        if (cached.Matches(l)) return cached;
        var face = fonts.Face(l.Bold);
        var key = new LayoutKey(l.Text, l.Markup, face, l.FontSize, l.Width, l.Height, l.LineSpacing, l.Wrap, l.AutoSize);
        if (!sharedLayouts.TryGetValue(key, out var known))
        {
            var fitted = RichText.Fit(l, face);
            var points = new int[]?[fitted.Runs.Count];
            for (int i = 0; i < points.Length; i++)
            {
                var run = fitted.Runs[i].Run;
                if (run.Kind == RichRunKind.Text) points[i] = CodepointsOf(run.Text);
            }
            known = (fitted, points);
            if (l.Text.Length <= MostSharedLength)
            {
                if (sharedLayouts.Count >= MostSharedLayouts) sharedLayouts.Clear();
                sharedLayouts[key] = known;
            }
        }
        var (layout, cps) = known;
        float size = layout.FontSize;
        cached.Version = l.Version;
        cached.FontSize = l.FontSize;
        cached.Width = l.Width;
        cached.Height = l.Height;
        cached.LineSpacing = l.LineSpacing;
        cached.Wrap = l.Wrap;
        cached.AutoSize = l.AutoSize;
        cached.Bold = l.Bold;
        cached.UsedSize = size;
        cached.Layout = layout;
        cached.Codepoints = cps;
        return cached;
    }

    /// <summary>Everything a label's layout comes from. Labels that show the same short text the same way
    /// (the cards' names and levels, a counter back at a number it showed before) share one layout rather
    /// than each laying it out anew when its text changes.</summary>
    private readonly record struct LayoutKey(string Text, bool Markup, FontFace Face, float FontSize, float Width, float Height,
        float LineSpacing, bool Wrap, bool AutoSize);

    private readonly Dictionary<LayoutKey, (RichLayout layout, int[]?[] codepoints)> sharedLayouts = new();
    private const int MostSharedLayouts = 256, MostSharedLength = 24;

    /// <summary>The layout a label is drawn with: for the tests.</summary>
    public RichLayout LayoutFor(Label l) => LayoutOf(l).Layout;

    private static int[] CodepointsOf(string text)
    {
        int n = 0;
        foreach (var _ in text.EnumerateRunes()) n++;
        var cps = new int[n];
        n = 0;
        foreach (var r in text.EnumerateRunes()) cps[n++] = r.Value;
        return cps;
    }

    private void DrawLabel(Label l, Placement at, float unit, WorldPoint scale, Rgba8 tint)
    {
        if (PrepareLabel(l, unit, scale) is not { } laid) return;
        Blend(BlendMode.Alpha);
        var layout = laid.Layout;
        float k = unit * MathF.Abs(scale.y), kx = unit * MathF.Abs(scale.x);
        float px = laid.UsedSize * k;
        if (px < 2) return;
        bool moving = laid.Moving;
        float boxW = l.Width * kx, boxH = l.Height * k;
        float textH = layout.Height * k, lineH = layout.LineHeight * k;
        float top = l.VAlign switch
        {
            TextVAlign.Top => boxH > 0 ? -boxH / 2 : 0,
            TextVAlign.Bottom => boxH > 0 ? boxH / 2 - textH : -textH,
            _ => -textH / 2,
        };
        bool rotated = MathF.Abs(at.Degrees) > 0.01f;
        Vector2 origin = at.Center;
        if (rotated)
        {
            Rlgl.PushMatrix();
            Rlgl.Translatef(at.Center.X, at.Center.Y, 0);
            Rlgl.Rotatef(-at.Degrees, 0, 0, 1);
            origin = Vector2.Zero;
        }
        var face = fonts.Face(l.Bold);
        bool fauxBold = l.Bold && !fonts.HasBoldFace;
        var baseColor = Multiply(l.Color, tint);
        bool outline = l.OutlineColor.a > 0;
        var outlineColor = ToColor(Multiply(l.OutlineColor, tint));
        float outlineOffset = MathF.Max(1f, px * 0.06f);
        for (int i = 0; i < layout.Runs.Count; i++)
        {
            var run = layout.Runs[i];
            float lineW = layout.LineWidths[run.Line] * k;
            float left = l.Align switch
            {
                TextAlign.Left => boxW > 0 ? -boxW / 2 : 0,
                TextAlign.Right => boxW > 0 ? boxW / 2 - lineW : -lineW,
                _ => -lineW / 2,
            };
            float x = origin.X + left + run.X * k;
            float y = origin.Y + top + run.Line * lineH + (lineH - px) / 2;
            if (!rotated)
            {
                x = MathF.Round(x);
                y = MathF.Round(y);
            }
            if (run.Run.Kind == RichRunKind.Sprite)
            {
                DrawIcon(run.Run.Sprite, x, y, run.Width * k, px, Multiply(Rgba8.White.WithAlpha(l.Color.A), tint));
                continue;
            }
            var cps = laid.Codepoints[i];
            if (cps == null || cps.Length == 0) continue;
            var color = ToColor(run.Run.Color is Rgba8 rc ? Multiply(rc, tint) : baseColor);
            if (color.A == 0) continue;
            bool snap = !rotated;
            if (outline)
            {
                for (int d = 0; d < 8; d++)
                {
                    float a = d * MathF.PI / 4;
                    var pos = new Vector2(x + MathF.Cos(a) * outlineOffset, y + MathF.Sin(a) * outlineOffset);
                    glyphs.Draw(face, cps, pos, px, outlineColor, snap, moving);
                }
            }
            glyphs.Draw(face, cps, new Vector2(x, y), px, color, snap, moving);
            if (fauxBold) glyphs.Draw(face, cps, new Vector2(x + MathF.Max(0.6f, px * 0.035f), y), px, color, snap, moving);
        }
        if (rotated) Rlgl.PopMatrix();
    }

    private void DrawIcon(int n, float x, float y, float width, float px, Rgba8 tint)
    {
        if (!iconImages.TryGetValue(n, out var image)) iconImages[n] = image = "icons/" + n;
        float size = MathF.Min(width, px * 1.1f);
        if (textures.Get(image, size) is not Texture2D tex) return;
        float cx = x + width / 2, cy = y + px / 2;
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height),
            new Rectangle(cx - size / 2, cy - size / 2, size, size), Vector2.Zero, 0, ToColor(tint));
    }

    // ---- colours ----

    public static Rgba8 Multiply(Rgba8 a, Rgba8 b) => new(
        (byte)((a.r * b.r + 127) / 255), (byte)((a.g * b.g + 127) / 255),
        (byte)((a.b * b.b + 127) / 255), (byte)((a.a * b.a + 127) / 255));

    public static Color ToColor(Rgba8 c) => new(c.r, c.g, c.b, c.a);
}
