using Hexapaw.Desktop;
using Hexapaw.Engine;
using Hexapaw.Game.Cards;
using Hexapaw.Game.Collection;
using Hexapaw.Game.Definitions;
using Hexapaw.Game.Hosting;

namespace Hexapaw.Tests;

public class DrawAheadTests
{
    /// <summary>A frame draws exactly the shown parts of the world layer, in depth, order and creation order,
    /// however the scene tree is walked: checked against every object of a game whose cards are coming in,
    /// with a shown part under a hidden parent, a hidden and a disabled part, and a world part under the
    /// interface canvas.</summary>
    [Fact]
    public async Task A_frame_draws_exactly_the_shown_parts_of_the_world_layer_in_their_order()
    {
        var store = new MemoryStore();
        string[] deck = { "HU01", "HU02", "SC01", "SU01", "CL01", "MO01", "SC02", "KI01" };
        for (int s = 0; s < deck.Length; s++) store.SetString(SavedKeys.DeckSlot(0, s), deck[s]);
        var host = new HeadlessHost(store: store);
        host.Step(40);
        Hexapaw.Game.Shell.GameManager.ins!.StartAdventure();
        host.Step(20);
        var world = host.World;
        var hidden = world.CreateObject("Hidden");
        hidden.AddChild("UnderHidden").AddComponent(new Sprite { Shape = ShapeKind.Circle, Width = 1, Height = 1 });
        hidden.SetActive(false);
        var off = world.CreateObject("Off");
        off.AddComponent(new Sprite { Shape = ShapeKind.Circle, Width = 1, Height = 1 }).Enabled = false;
        off.AddComponent(new Label { Text = "on", Order = 3 });
        var canvas = world.Roots.First(o => o.Layer == Layer.Interface);
        var odd = canvas.AddChild("WorldUnderCanvas");
        odd.Layer = Layer.World;
        var oddSprite = odd.AddComponent(new Sprite { Shape = ShapeKind.Rect, Width = 1, Height = 1, Order = -3 });

        string root = FolderAssets.Locate();
        var fonts = FontSet.Load(await FontSet.PrepareAsync(root, _ => { }), _ => { });
        var renderer = new Renderer(fonts, new TextureCache(new FolderAssets(root), _ => { }));
        var drawn = renderer.WorldParts(world);

        int Order(Component c) => c is Sprite s ? s.Order : ((Label)c).Order;
        var expected = world.Objects
            .Where(o => o.Layer == Layer.World && o.ActiveInHierarchy)
            .SelectMany(o => o.Components.Select((c, k) => (o, c, k)))
            .Where(x => x.c.Enabled && x.c is Sprite or Label)
            .OrderByDescending(x => x.o.Position.z).ThenBy(x => Order(x.c)).ThenBy(x => x.o.Id).ThenBy(x => x.k)
            .Select(x => x.c).ToList();
        Assert.True(expected.Count > 30, $"{expected.Count} parts shown");
        Assert.Equal(expected, drawn);
        Assert.Contains(oddSprite, drawn);
        Assert.Contains(off.Components[1], drawn);
        Assert.DoesNotContain(off.Components[0], drawn);
        Assert.DoesNotContain(hidden.Children[0].Components[0], drawn);
        renderer.Dispose();
    }

    /// <summary>Labels showing the same text share a layout only where everything it comes from is the same:
    /// each is laid out as a renderer that never saw another label would lay it out, and a label whose text
    /// goes back to an earlier one is laid out as before.</summary>
    [Fact]
    public async Task Labels_share_a_layout_only_where_their_text_would_be_laid_out_alike()
    {
        var world = new World(TestServices.Create());
        var o = world.CreateObject("Labels");
        Label L(string text, float width = 0, float height = 0, bool autoSize = false, bool bold = false, float size = 32, bool markup = true) =>
            o.AddComponent(new Label { Text = text, Width = width, Height = height, AutoSize = autoSize, Bold = bold, FontSize = size, Markup = markup, Wrap = width > 0 });
        var labels = new[]
        {
            L("Wolf"), L("Wolf", bold: true), L("Wolf", size: 20), L("Wolf", width: 40, height: 30, autoSize: true),
            L("Wolf", width: 200, height: 30, autoSize: true), L("Red Fox", width: 60), L("Red Fox", width: 400),
            L("<color=#ff0000ff>7</color>"), L("<color=#ff0000ff>7</color>", markup: false), L("12"),
        };
        string root = FolderAssets.Locate();
        var fonts = FontSet.Load(await FontSet.PrepareAsync(root, _ => { }), _ => { });
        using var textures = new TextureCache(new FolderAssets(root), _ => { });
        var shared = new Renderer(fonts, textures);
        var got = labels.Select(shared.LayoutFor).ToList();
        labels[^1].Text = "7";
        shared.LayoutFor(labels[^1]);
        labels[^1].Text = "12";
        got.Add(shared.LayoutFor(labels[^1]));
        for (int i = 0; i < got.Count; i++)
        {
            var alone = new Renderer(fonts, textures).LayoutFor(labels[Math.Min(i, labels.Length - 1)]);
            Assert.Equal((alone.Width, alone.Height, alone.FontSize, alone.Runs.Count), (got[i].Width, got[i].Height, got[i].FontSize, got[i].Runs.Count));
            Assert.Equal(alone.Runs.Select(r => (r.Run.Text, r.X, r.Line)), got[i].Runs.Select(r => (r.Run.Text, r.X, r.Line)));
        }
        Assert.Same(got[^1], got[^2]);
        Assert.NotEqual(got[0].Width, got[1].Width);
        Assert.NotEqual(got[3].FontSize, got[4].FontSize);
        fonts.Dispose();
    }

    /// <summary>While the menu is up the board is hidden; its counters' glyphs are rasterised with the
    /// menu's before the first frame and stay ready past the first frames, which let go of the rest.</summary>
    [Fact]
    public async Task The_board_hidden_under_the_menu_has_its_texts_ready_before_it_first_shows()
    {
        var host = new HeadlessHost();
        host.Step(2);
        string root = FolderAssets.Locate();
        var fonts = FontSet.Load(await FontSet.PrepareAsync(root, _ => { }), _ => { });
        var textures = new TextureCache(new FolderAssets(root), _ => { });
        var renderer = new Renderer(fonts, textures);
        Assert.NotEmpty(host.World.ScreensAhead);
        Assert.All(host.World.ScreensAhead, screen => Assert.False(screen.ActiveInHierarchy));

        renderer.DrawAhead(host.World, Viewport.Fit(540, 960));
        int withMenu = renderer.Glyphs.Ahead;
        renderer.ForgetAhead();
        int kept = renderer.Glyphs.Ahead;

        Assert.InRange(kept, 1, withMenu - 1);
        // Without the board named ahead, nothing is kept.
        host.World.ScreensAhead.Clear();
        var plain = new Renderer(fonts, textures);
        plain.DrawAhead(host.World, Viewport.Fit(540, 960));
        plain.ForgetAhead();
        Assert.Equal(0, plain.Glyphs.Ahead);
    }

    /// <summary>The glyphs rasterised ahead go onto the first page in memory, off the window's thread and
    /// without a graphics call (there is no window here); the first frame only sends that page.</summary>
    [Fact]
    public async Task The_glyphs_read_ahead_are_put_on_a_page_before_the_window_is_there()
    {
        var host = new HeadlessHost();
        host.Step(2);
        string root = FolderAssets.Locate();
        var fonts = FontSet.Load(await FontSet.PrepareAsync(root, _ => { }), _ => { });
        var renderer = new Renderer(fonts, new TextureCache(new FolderAssets(root), _ => { }));
        renderer.DrawAhead(host.World, Viewport.Fit(540, 960));
        int ahead = renderer.Glyphs.Ahead;
        Assert.True(ahead > 20, $"{ahead} glyphs rasterised ahead");

        renderer.PlaceAhead();
        Assert.Equal(0, renderer.Glyphs.Ahead);
        Assert.Equal(1, renderer.Glyphs.PageCount);
        // Blank glyphs (spaces) take no room and are not counted as placed.
        Assert.InRange(renderer.Glyphs.Rasterised, ahead - 5, ahead);
        renderer.Dispose();
    }

    /// <summary>A game's cards are made only when it starts: copies of the deck's cards, made aside, let
    /// their names and numbers be rasterised before the first frame, and the game's world gets no object more.</summary>
    [Fact]
    public async Task The_decks_cards_are_readied_ahead_from_copies_outside_the_game()
    {
        var store = new MemoryStore();
        var assets = new FolderAssets(FolderAssets.Locate());
        var catalogue = CatalogueLoader.Load(assets, CatalogueLoader.PlayerFile);
        const string deck = "HU01,HU02,SC01,SU01,CL01,MO01,SC02,KI01";
        Assert.Null(DeckOption.Store(store, deck, catalogue));
        var host = new HeadlessHost(store: store);
        host.Step(1);
        host.World.RunPendingStarts();

        var copies = host.World.ScreensAhead.Where(o => o.World != host.World).ToList();
        var texts = copies.SelectMany(Labels).ToHashSet();
        foreach (var id in deck.Split(','))
            Assert.Contains(Card.LocalizedName(id, catalogue.First(c => c.cardID == id).name), texts);
        Assert.Contains("0123456789", texts);
        Assert.All(copies, o => Assert.DoesNotContain(o, host.World.Objects));

        string root = FolderAssets.Locate();
        var fonts = FontSet.Load(await FontSet.PrepareAsync(root, _ => { }), _ => { });
        var textures = new TextureCache(new FolderAssets(root), _ => { });
        var vp = Viewport.Fit(540, 960);
        var with = new Renderer(fonts, textures);
        with.DrawAhead(host.World, vp);
        host.World.ScreensAhead.RemoveAll(o => o.World != host.World);
        var without = new Renderer(fonts, textures);
        without.DrawAhead(host.World, vp);
        Assert.True(with.Glyphs.Ahead > without.Glyphs.Ahead + 10, $"{with.Glyphs.Ahead} glyphs ahead with the copies, {without.Glyphs.Ahead} without");
    }

    /// <summary>At a first start the deck is empty until the starter cards fill it: the copies are of
    /// the cards it will hold.</summary>
    [Fact]
    public void An_empty_deck_is_readied_ahead_with_the_starter_cards_it_gets()
    {
        var host = new HeadlessHost();
        host.Step(1);
        host.World.RunPendingStarts();
        var texts = host.World.ScreensAhead.Where(o => o.World != host.World).SelectMany(Labels).ToHashSet();
        var deck = DeckManager.ins!;
        Assert.All(deck.currentDeckCardList, Assert.Null);

        Assert.Equal(DeckManager.SlotCount, StarterDeck.FillEmptySlots(deck));
        foreach (var card in deck.currentDeckCardList)
            Assert.Contains(Card.LocalizedName(card!.cardData!.cardID, card.cardData.name), texts);
    }

    /// <summary>The lesson offer opens half a second after a first start: it is readied with the menu
    /// then, and left alone once answered.</summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_lesson_offer_is_readied_ahead_only_when_it_will_open(bool answered, bool ahead)
    {
        var store = new MemoryStore();
        if (answered) store.SetInt(Hexapaw.Game.Missions.TutorialScreen.OfferAnsweredKey, 1);
        var host = new HeadlessHost(store: store);
        host.Step(1);
        var offer = Hexapaw.Game.Shell.GameManager.ins!.tutorialOfferUI!;
        Assert.Equal(ahead, host.World.ScreensAhead.Contains(offer));
        Assert.True(host.RunUntil(() => offer.ActiveSelf, 2) == ahead);
    }

    private static IEnumerable<string> Labels(SceneObject o) =>
        o.Components.OfType<Label>().Select(l => l.Text).Concat(o.Children.Where(c => c.ActiveSelf).SelectMany(Labels));
}
