using Hexapaw.Engine;
using Hexapaw.Game.Cards;

namespace Hexapaw.Game.Definitions;

/// <summary>The card catalogue: every player card kind in deck-editor order and every enemy card kind.</summary>
public sealed class CardDataManager : Component
{
    [ThreadStatic] public static CardDataManager? ins;

    public SceneObject? cardListTransform;
    /// <summary>The card the editors clone their cards from.</summary>
    public Template<Card>? card;
    public List<CardData> playerCardDataList = new();
    public List<CardData> enemyCardDataList = new();

    protected override void Awake() => ins = this;

    protected override void OnDestroy()
    {
        if (ins == this) ins = null;
    }
}
