using Hexapaw.Engine;

namespace Hexapaw.Game.Cards;

/// <summary>Builders of the card objects the game clones.</summary>
public static class CardTemplates
{
    public static readonly Rgba8 CellColor = new(58, 70, 98, 255);
    public static readonly Rgba8 CellEdge = new(92, 110, 150, 255);

    /// <summary>A card is a flat-topped hexagon a little smaller than its cell, so a full board still shows
    /// the grid as a rim around every card.</summary>
    public const float CardWidth = 1.04f;
    public const float CardHeight = 0.90f;

    /// <summary>Card faces by kind: warm and cool tones that keep white text readable.</summary>
    private static readonly Rgba8[] Faces =
    {
        new(231, 111, 81, 255), new(42, 157, 143, 255), new(233, 166, 60, 255), new(106, 137, 204, 255),
        new(138, 177, 125, 255), new(181, 101, 167, 255), new(86, 171, 196, 255), new(214, 96, 120, 255),
        new(150, 120, 90, 255), new(120, 110, 200, 255), new(96, 160, 100, 255), new(200, 130, 70, 255),
    };

    public static Rgba8 FaceColor(string? cardID)
    {
        if (string.IsNullOrEmpty(cardID)) return new Rgba8(120, 124, 140, 255);
        uint h = 2166136261;
        foreach (char c in cardID) h = (h ^ c) * 16777619;
        return Faces[h % (uint)Faces.Length];
    }

    /// <summary>The face of an animal not yet unlocked: its own colour under the same dimming a greyed card gets.</summary>
    public static Rgba8 LockedFaceColor(string? cardID)
    {
        var c = FaceColor(cardID);
        static byte Dim(byte v, byte under) => (byte)((v * 105 + under * 150) / 255);
        return new Rgba8(Dim(c.r, 10), Dim(c.g, 12), Dim(c.b, 20), 255);
    }

    public static bool ImageExists(World world, string image) => world.Services.Assets.Exists("images/" + image + ".png");

    /// <summary>A board cell: a flat-topped hexagon with a dimming overlay, an "available" highlight, a
    /// chosen-destination mark and a finger hint.</summary>
    public static Template<Card> Tile() => new("TileCard", (world, parent) =>
    {
        var o = world.CreateObject("TileCard", parent);
        var card = new Card { isPlayCard = false };
        var sprites = o.AddChild("SpriteList");
        var bg = Part(sprites, "CardImageSprite", 0, 0, new Sprite
        {
            Shape = ShapeKind.HexagonFlat, Width = 1.16f, Height = 1.0f, Color = CellColor,
            OutlineColor = CellEdge, OutlineWidth = 0.03f, Order = -10,
        });
        var available = Part(sprites, "TileAvailableEffectSprite", 0, 0,
            new Sprite { Shape = ShapeKind.HexagonFlat, Width = 1.1f, Height = 0.95f, Color = new Rgba8(255, 255, 255, 70), Order = -9 }, shown: false);
        var target = Part(sprites, "TileTargetEffectSprite", 0, 0,
            new Sprite { Shape = ShapeKind.HexagonFlat, Width = 1.1f, Height = 0.95f, Color = Rgba8.Clear, OutlineColor = Card.Red, OutlineWidth = 0.06f, Order = -8 }, shown: false);
        var gray = Part(sprites, "GrayEffectSprite", 0, 0,
            new Sprite { Shape = ShapeKind.HexagonFlat, Width = 1.16f, Height = 1.0f, Color = new Rgba8(0, 0, 0, 110), Order = -7 }, shown: false);
        card.spriteList = sprites;
        card.cardImageSprite = bg;
        card.grayEffectSprite = gray;
        card.tileAvailableEffectSprite = available;
        card.tileTargetEffectSprite = target;
        card.touchScreenFingerSprite = Finger(sprites);
        // What an effect is about to put on the cell: a drawn card or a new one.
        card.drawAbilitySprite = Marker(sprites, "DrawAbilitySprite", 0, 0, 0.34f, new Rgba8(255, 230, 120, 255), "D", -6);
        card.generateAbilitySprite = Marker(sprites, "GenerateAbilitySprite", 0, 0, 0.34f, new Rgba8(140, 230, 140, 255), "G", -6);
        card.hoverEffectSprite = Hover(sprites, 1.12f, 0.97f);
        card.circleCollider2D = o.AddComponent(new PointerArea { Radius = 0.5f });
        o.AddComponent(card);
        return card;
    });

    /// <summary>The playing card: coloured face, picture (or the name while there is none), growth level
    /// badge, name, counter, status and ability markers, highlights, dimming, finger hint, level arrows and
    /// the cancel mark.</summary>
    public static Template<Card> PlayCard() => new("PlayCard", (world, parent) =>
    {
        var o = world.CreateObject("PlayCard", parent);
        var card = new Card { isPlayCard = true };
        var sprites = o.AddChild("SpriteList");
        card.spriteList = sprites;

        card.tileTouchEffectSprite = Part(sprites, "TileTouchEffectSprite", 0, 0,
            new Sprite { Shape = ShapeKind.HexagonFlat, Width = CardWidth + 0.14f, Height = CardHeight + 0.12f, Color = Rgba8.White, Order = -5 }, shown: false);

        var ring = Part(sprites, "TileAutoEffectSprite", 0, 0,
            new Sprite { Shape = ShapeKind.Ring, Width = 1.12f, Height = 1.12f, RingThickness = 0.08f, Color = new Rgba8(255, 226, 120, 230), Order = -4 });
        for (int i = 0; i < 3; i++)
        {
            float a = i * MathF.PI * 2 / 3;
            Part(ring, "Dot" + i, MathF.Cos(a) * 0.54f, MathF.Sin(a) * 0.54f,
                new Sprite { Shape = ShapeKind.Circle, Width = 0.14f, Height = 0.14f, Color = new Rgba8(255, 246, 200, 255), Order = -3 });
        }
        ring.SetActive(false);
        card.tileAutoEffectSprite = ring;

        card.cardFaceSprite = Part(sprites, "CardFace", 0, 0, new Sprite
        {
            Shape = ShapeKind.HexagonFlat, Width = CardWidth, Height = CardHeight,
            Color = FaceColor(null), OutlineColor = FaceEdge, OutlineWidth = 0.025f, Order = 0,
        });
        Part(sprites, "PictureWindow", 0, PictureY,
            new Sprite { Shape = ShapeKind.Circle, Width = PictureWindowSize, Height = PictureWindowSize, Color = PictureWindowColor, Order = 1 });

        card.cardImageSprite = Part(sprites, "CardImageSprite", 0, PictureY,
            new Sprite { Shape = ShapeKind.Texture, Width = PictureSize, Height = PictureSize, Order = 2 }, shown: false);
        var placeholder = Part(sprites, "Placeholder", 0, PictureY);
        card.placeholderText = placeholder.AddComponent(new Label
        {
            FontSize = 0.15f, Width = 0.62f, Height = 0.4f, AutoSize = true, Bold = true, Color = Rgba8.White,
            OutlineColor = new Rgba8(0, 0, 0, 120), Order = 3,
        });

        // The name runs across the card's lower half, where the hexagon is still wide.
        var name = Part(sprites, "NameText", 0, NameY);
        card.NameText = name.AddComponent(new Label { FontSize = NameSize, Width = NameWidth, Wrap = false, AutoSize = true, Color = Rgba8.White, Bold = true, Order = 4 });

        var badge = Part(sprites, "GrowthLevelBadge", -0.38f, 0.25f,
            new Sprite { Shape = ShapeKind.Circle, Width = 0.3f, Height = 0.3f, Color = new Rgba8(24, 28, 42, 235), OutlineColor = new Rgba8(255, 255, 255, 110), OutlineWidth = 0.02f, Order = 5 });
        var level = Part(badge, "GrowthLevelText", 0, 0);
        card.GrowthLevelText = level.AddComponent(new Label { FontSize = 0.19f, Bold = true, Color = Rgba8.White, Order = 6 });

        var counter = Part(sprites, "CounterText", 0.38f, 0.25f);
        card.CounterText = counter.AddComponent(new Label { FontSize = 0.19f, Bold = true, Color = new Rgba8(255, 240, 180, 255), OutlineColor = Rgba8.Black, Order = 6 });

        // Statuses sit along the card's foot, abilities along its right edge.
        StatusMarkers.SetAside(card, Part(sprites, "Statuses", 0, 0));

        var abilities = Part(sprites, "Abilities", 0.36f, -0.02f);
        card.SetAsideAbilityMarkers(abilities, world.SetAsideNumbers(AbilityMarkerObjects));

        card.grayEffectSprite = Part(sprites, "GrayEffectSprite", 0, 0,
            new Sprite { Shape = ShapeKind.HexagonFlat, Width = CardWidth, Height = CardHeight, Color = new Rgba8(10, 12, 20, 150), Order = 20 }, shown: false);

        // Most cards never show their cancel mark, hover rim or level arrows: they are made when first needed.
        card.SetAsideCancelMark(sprites, world.SetAsideNumbers(3), CancelMark);

        card.touchScreenFingerSprite = PictureFinger(sprites);
        card.SetAsideHover(sprites, world.SetAsideNumbers(3), CardHover);
        card.SetAsideLevelArrows(sprites, world.SetAsideNumbers(3), world.SetAsideNumbers(3), LevelUpArrow, LevelDownArrow);

        card.circleCollider2D = o.AddComponent(new PointerArea { Radius = 0.48f });
        o.AddComponent(card);
        return card;
    });

    /// <summary>The picture fills the card's upper half as far as the slanted edges allow, leaving the
    /// lower half to the name: centre height, size and the light disc behind it.</summary>
    public const float PictureY = 0.115f;
    public const float PictureSize = 0.54f;
    public const float PictureWindowSize = 0.58f;
    public const float NameY = -0.255f;
    public const float NameSize = 0.17f, NameWidth = 0.78f;
    public static readonly Rgba8 PictureWindowColor = new(255, 255, 255, 60);
    public static readonly Rgba8 FaceEdge = new(20, 24, 36, 200);

    private static SceneObject Part(SceneObject parent, string name, float x, float y) => parent.AddChild(name, new WorldPoint(x, y, 0));

    private static SceneObject Part(SceneObject parent, string name, float x, float y, Sprite sprite, bool shown = true)
    {
        var p = Part(parent, name, x, y);
        p.AddComponent(sprite);
        if (!shown) p.SetActive(false);
        return p;
    }

    /// <summary>The objects <see cref="BuildAbilityMarkers"/> makes: seven markers, each with its glyph.</summary>
    public const int AbilityMarkerObjects = 7 * 2;

    /// <summary>The marks of what an effect does to a playing card, along its right edge, all hidden.</summary>
    internal static void BuildAbilityMarkers(Card card, SceneObject abilities)
    {
        SceneObject Ability(string n, Rgba8 colour, string glyph) => Marker(abilities, n, 0, 0, 0.2f, colour, glyph, 9);
        card.changeAbilitySprite = Ability("ChangeAbilitySprite", new Rgba8(180, 120, 255, 255), "C");
        card.cleanseAbilitySprite = Ability("CleanseAbilitySprite", new Rgba8(120, 230, 255, 255), "+");
        card.drawAbilitySprite = Ability("DrawAbilitySprite", new Rgba8(255, 230, 120, 255), "D");
        card.generateAbilitySprite = Ability("GenerateAbilitySprite", new Rgba8(140, 230, 140, 255), "G");
        card.kickOutAbilitySprite = Ability("KickOutAbilitySprite", new Rgba8(255, 150, 110, 255), "K");
        card.huntAbilitySprite = Ability("HuntAbilitySprite", new Rgba8(240, 80, 80, 255), "H");
        card.rechargeAbilitySprite = Ability("RechargeAbilitySprite", new Rgba8(110, 200, 255, 255), "R");
    }

    private static SceneObject Marker(SceneObject parent, string name, float x, float y, float size, Rgba8 colour, string glyph, int order)
    {
        var m = Part(parent, name, x, y,
            new Sprite { Shape = ShapeKind.Circle, Width = size, Height = size, Color = colour, OutlineColor = new Rgba8(255, 255, 255, 200), OutlineWidth = 0.015f, Order = order });
        var g = Part(m, "Glyph", 0, 0);
        g.AddComponent(new Label { Text = glyph, FontSize = size * 0.62f, Bold = true, Color = Rgba8.White, OutlineColor = new Rgba8(0, 0, 0, 160), Order = order });
        m.SetActive(false);
        return m;
    }

    /// <summary>The light rim of a card or cell under the pointer.</summary>
    private static SceneObject Hover(SceneObject parent, float w, float h) => Part(parent, "HoverEffectSprite", 0, 0,
        new Sprite { Shape = ShapeKind.HexagonFlat, Width = w, Height = h, Color = Rgba8.Clear, OutlineColor = new Rgba8(255, 255, 255, 210), OutlineWidth = 0.04f, Order = 34 }, shown: false);

    /// <summary>A card under the pointer lifts (see <see cref="Card.HoverLift"/>): a soft shadow falls below it
    /// and a fine light line runs just inside its edge, under the level badge. The playable mark, a broad
    /// white band outside the edge, stays the only white around a card.</summary>
    private static SceneObject CardHover(SceneObject parent)
    {
        var hover = Part(parent, "HoverEffectSprite", 0, 0);
        Part(hover, "Shadow", 0.02f, -0.07f,
            new Sprite { Shape = ShapeKind.HexagonFlat, Width = CardWidth + 0.02f, Height = CardHeight + 0.02f, Color = new Rgba8(4, 6, 14, 120), Order = -6 });
        Part(hover, "Rim", 0, 0,
            new Sprite { Shape = ShapeKind.HexagonFlat, Width = CardWidth - 0.05f, Height = CardHeight - 0.045f, Color = Rgba8.Clear, OutlineColor = new Rgba8(255, 255, 255, 185), OutlineWidth = 0.02f, Order = 4 });
        hover.SetActive(false);
        return hover;
    }

    /// <summary>A pointing hint: a dot inside a ring, blinking where the player should press.</summary>
    private static SceneObject Finger(SceneObject parent)
    {
        var f = Part(parent, "TouchScreenFingerSprite", 0.2f, -0.22f,
            new Sprite { Shape = ShapeKind.Ring, Width = 0.34f, Height = 0.34f, RingThickness = 0.22f, Color = Rgba8.White, Order = 35 });
        Part(f, "Dot", 0, 0, new Sprite { Shape = ShapeKind.Circle, Width = 0.14f, Height = 0.14f, Color = Rgba8.White, Order = 35 });
        f.SetActive(false);
        return f;
    }

    /// <summary>On a card the pointing hint rings its picture, so the name and the markers stay readable.</summary>
    private static SceneObject PictureFinger(SceneObject parent)
    {
        float size = PictureWindowSize + 0.1f;
        var f = Part(parent, "TouchScreenFingerSprite", 0, PictureY,
            new Sprite { Shape = ShapeKind.Ring, Width = size, Height = size, RingThickness = 0.14f, Color = Rgba8.White, Order = 35 });
        f.SetActive(false);
        return f;
    }

    /// <summary>The red cross over the picture of a play that can still be cancelled.</summary>
    private static SceneObject CancelMark(SceneObject sprites)
    {
        var cancel = Part(sprites, "CancelEffectSprite", 0, PictureY,
            new Sprite { Shape = ShapeKind.Circle, Width = 0.4f, Height = 0.4f, Color = new Rgba8(220, 50, 60, 230), OutlineColor = Rgba8.White, OutlineWidth = 0.03f, Order = 30 });
        for (int i = 1; i <= 2; i++)
        {
            Part(cancel, "Bar" + i, 0, 0, new Sprite { Shape = ShapeKind.RoundedRect, Width = 0.26f, Height = 0.06f, CornerRadius = 0.5f, Color = Rgba8.White, Order = 31 })
                .LocalRotation = i == 1 ? 45 : -45;
        }
        cancel.SetActive(false);
        return cancel;
    }

    private static SceneObject LevelUpArrow(SceneObject sprites) => Arrow(sprites, "LevelUpSprite", up: true, new Rgba8(120, 235, 120, 255));
    private static SceneObject LevelDownArrow(SceneObject sprites) => Arrow(sprites, "LevelDownSprite", up: false, new Rgba8(240, 90, 90, 255));

    /// <summary>A level arrow: a broad triangular head on a short stem, outlined so it reads on any face.</summary>
    private static SceneObject Arrow(SceneObject parent, string name, bool up, Rgba8 colour)
    {
        float dir = up ? 1 : -1;
        var a = Part(parent, name, 0.36f, 0.02f * dir);
        var edge = new Rgba8(20, 24, 36, 220);
        Part(a, "Stem", 0, -0.07f * dir, new Sprite { Shape = ShapeKind.Rect, Width = 0.09f, Height = 0.14f, Color = colour, OutlineColor = edge, OutlineWidth = 0.018f, Order = 36 });
        Part(a, "Head", 0, 0.05f * dir, new Sprite { Shape = ShapeKind.Triangle, Width = 0.24f, Height = 0.17f, Color = colour, OutlineColor = edge, OutlineWidth = 0.018f, Order = 37 })
            .LocalRotation = up ? 0 : 180;
        a.SetActive(false);
        return a;
    }
}
