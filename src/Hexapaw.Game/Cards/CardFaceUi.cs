using Hexapaw.Engine;

namespace Hexapaw.Game.Cards;

/// <summary>A card face on the interface canvas (the animal book, the card preview): the flat-topped hexagon,
/// picture disc and name of a card in play, scaled to a width in canvas pixels, so a card looks the same on
/// every screen.</summary>
public sealed class CardFaceUi
{
    public Sprite Face { get; private init; } = null!;
    public Sprite Window { get; private init; } = null!;
    public Sprite Picture { get; private init; } = null!;
    public Label? Name { get; private init; }

    /// <summary>A face without a name (its screen names the card elsewhere) gives the picture the whole card.</summary>
    private const float BigPictureSize = 0.66f, BigWindowSize = 0.74f;

    public static CardFaceUi Build(SceneObject parent, string name, float x, float y, float width, bool withName)
    {
        float k = width / CardTemplates.CardWidth;
        var o = parent.AddChild(name, new WorldPoint(x, y, 0));
        var face = o.AddComponent(new Sprite
        {
            Shape = ShapeKind.HexagonFlat, Width = width, Height = CardTemplates.CardHeight * k, Color = CardTemplates.FaceColor(null),
            OutlineColor = CardTemplates.FaceEdge, OutlineWidth = MathF.Max(2, 0.025f * k),
        });
        // Canvas y runs down, card y up.
        float pictureY = withName ? -CardTemplates.PictureY * k : 0;
        float window = (withName ? CardTemplates.PictureWindowSize : BigWindowSize) * k;
        float size = (withName ? CardTemplates.PictureSize : BigPictureSize) * k;
        var disc = o.AddChild("Window", new WorldPoint(0, pictureY, 0))
            .AddComponent(new Sprite { Shape = ShapeKind.Circle, Width = window, Height = window, Color = CardTemplates.PictureWindowColor });
        var picture = o.AddChild("Picture", new WorldPoint(0, pictureY, 0))
            .AddComponent(new Sprite { Shape = ShapeKind.Texture, Width = size, Height = size });
        Label? label = null;
        if (withName)
        {
            label = o.AddChild("Name", new WorldPoint(0, -CardTemplates.NameY * k, 0)).AddComponent(new Label
            {
                FontSize = CardTemplates.NameSize * k, Width = CardTemplates.NameWidth * k, Wrap = false, AutoSize = true,
                Color = Rgba8.White, Bold = true,
            });
        }
        return new CardFaceUi { Face = face, Window = disc, Picture = picture, Name = label };
    }
}
