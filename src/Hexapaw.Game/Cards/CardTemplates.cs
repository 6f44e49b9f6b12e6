using Hexapaw.Engine;

namespace Hexapaw.Game.Cards;

/// <summary>Builders of the card objects the game clones.</summary>
public static class CardTemplates
{
    public static readonly Rgba8 CellColor = new(58, 70, 98, 255);
    public static readonly Rgba8 CellEdge = new(92, 110, 150, 255);

    /// <summary>A board cell: a flat-topped hexagon with a dimming overlay and an "available" highlight.</summary>
    public static Template<Card> Tile() => new("TileCard", (world, parent) =>
    {
        var o = world.CreateObject("TileCard", parent);
        var card = new Card { isPlayCard = false };
        var sprites = o.AddChild("SpriteList");
        var bg = sprites.AddChild("CardImageSprite");
        bg.AddComponent(new Sprite
        {
            Shape = ShapeKind.HexagonFlat, Width = 1.16f, Height = 1.0f, Color = CellColor,
            OutlineColor = CellEdge, OutlineWidth = 0.03f, Order = -10,
        });
        var available = sprites.AddChild("TileAvailableEffectSprite");
        available.AddComponent(new Sprite { Shape = ShapeKind.HexagonFlat, Width = 1.1f, Height = 0.95f, Color = new Rgba8(255, 255, 255, 70), Order = -9 });
        available.SetActive(false);
        var gray = sprites.AddChild("GrayEffectSprite");
        gray.AddComponent(new Sprite { Shape = ShapeKind.HexagonFlat, Width = 1.16f, Height = 1.0f, Color = new Rgba8(0, 0, 0, 110), Order = -8 });
        gray.SetActive(false);
        card.spriteList = sprites;
        card.cardImageSprite = bg;
        card.grayEffectSprite = gray;
        card.tileAvailableEffectSprite = available;
        card.circleCollider2D = o.AddComponent(new PointerArea { Radius = 0.5f });
        o.AddComponent(card);
        return card;
    });
}
