using Hexapaw.Engine;
using Hexapaw.Game.Board;
using Hexapaw.Game.Definitions;

namespace Hexapaw.Game.Cards;

/// <summary>A card or a cell on screen. Board cells, the card-pool tile and the discard-pile tile are cards
/// whose definition is a tile.</summary>
public partial class Card : Component
{
    public CardData? cardData;
    public string? cardID;
    public GridIndex xyIndex = GridIndex.Unset;
    /// <summary>True on the playing-card template, false on tiles and slots.</summary>
    public bool isPlayCard;
    public WorldPoint originalScale = WorldPoint.One;

    public SceneObject? spriteList;
    public SceneObject? cardImageSprite;
    public SceneObject? grayEffectSprite;
    public SceneObject? tileAvailableEffectSprite;
    public Label? NameText;
    public Label? GrowthLevelText;
    public PointerArea? circleCollider2D;

    private bool m_isCardOn;

    /// <summary>Switches the card's pointer area off while true.</summary>
    public bool IsCardOn
    {
        get => m_isCardOn;
        set
        {
            m_isCardOn = value;
            if (circleCollider2D != null) circleCollider2D.Enabled = !value;
        }
    }

    protected override void Awake()
    {
        originalScale = Owner.LocalScale;
    }

    /// <summary>Shows the definition's picture and name.</summary>
    public void RefreshCardImage()
    {
        if (cardData == null)
        {
            World.Log("no cardData.image for refresh");
            return;
        }
        var sprite = cardImageSprite?.GetComponent<Sprite>();
        if (sprite != null)
        {
            sprite.Image = cardData.image;
            sprite.Shape = ShapeKind.Texture;
        }
        if (NameText != null) NameText.Text = cardData.name ?? "";
    }
}
