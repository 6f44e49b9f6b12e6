/*
 * Builds the places of the deck editor as templates. The builder in Slot creates one scene object,
 * hangs a child object for each sprite under a common list object, and stores those children on a
 * Card component. A place therefore carries the same highlight fields as a card, and code that
 * shows or hides a card's highlights works on it too. Part makes each child; the effects start
 * hidden. DeckPreview also takes SlotColor for its empty slots.
 */
using Hexapaw.Engine;
using Hexapaw.Game.Cards;

namespace Hexapaw.Game.Collection;

/// <summary>The places of the deck editor: a card-shaped slot with a highlight for "a card can go here".</summary>
public static class EditorTemplates
{
    public static readonly Rgba8 SlotColor = new(46, 56, 80, 255);

    public static Template<Card> Slot() => new("EditorSlot", (world, parent) =>
    {
        var o = world.CreateObject("EditorSlot", parent);
        var card = new Card { isPlayCard = false };
        var sprites = o.AddChild("SpriteList");
        // The place is 0.1 larger than a card in both directions, so a rim of 0.05 stays visible
        // on each side of a card centred on it.
        float w = CardTemplates.CardWidth + 0.1f, h = CardTemplates.CardHeight + 0.1f;
        card.cardImageSprite = Part(sprites, "CardImageSprite", new Sprite
        {
            Shape = ShapeKind.RoundedRect, Width = w, Height = h, CornerRadius = 0.22f, Color = SlotColor,
            OutlineColor = CardTemplates.CellEdge, OutlineWidth = 0.025f, Order = -10,
        });
        // The highlights have a clear fill, so just their outline shows, and each has a higher
        // Order than the face at -10.
        card.tileAvailableEffectSprite = Part(sprites, "TileAvailableEffectSprite", new Sprite
        {
            Shape = ShapeKind.RoundedRect, Width = w, Height = h, CornerRadius = 0.22f, Color = Rgba8.Clear,
            OutlineColor = new Rgba8(255, 226, 120, 255), OutlineWidth = 0.05f, Order = -9,
        }, shown: false);
        card.tileTouchEffectSprite = Part(sprites, "TileTouchEffectSprite", new Sprite
        {
            Shape = ShapeKind.RoundedRect, Width = w, Height = h, CornerRadius = 0.22f, Color = Rgba8.Clear,
            OutlineColor = Card.Red, OutlineWidth = 0.05f, Order = -8,
        }, shown: false);
        card.grayEffectSprite = Part(sprites, "GrayEffectSprite", new Sprite
        {
            Shape = ShapeKind.RoundedRect, Width = w, Height = h, CornerRadius = 0.22f, Color = new Rgba8(0, 0, 0, 110), Order = -7,
        }, shown: false);
        var finger = Part(sprites, "TouchScreenFingerSprite", new Sprite { Shape = ShapeKind.Ring, Width = 0.3f, Height = 0.3f, RingThickness = 0.22f, Color = new Rgba8(255, 255, 255, 160), Order = -6 }, shown: false);
        card.touchScreenFingerSprite = finger;
        card.spriteList = sprites;
        card.circleCollider2D = o.AddComponent(new PointerArea { Radius = 0.48f });
        o.AddComponent(card);
        return card;
    });

    /// <summary>
    /// Returns the child object rather than the sprite, because Card switches whole objects on and
    /// off.
    /// </summary>
    private static SceneObject Part(SceneObject parent, string name, Sprite sprite, bool shown = true)
    {
        var p = parent.AddChild(name, WorldPoint.Zero);
        p.AddComponent(sprite);
        if (!shown) p.SetActive(false);
        return p;
    }
}
