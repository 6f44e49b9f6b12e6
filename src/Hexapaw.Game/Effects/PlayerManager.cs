using Hexapaw.Engine;
using Hexapaw.Game.Definitions;

namespace Hexapaw.Game.Effects;

/// <summary>Plays cards and looks up definitions.</summary>
public partial class PlayerManager : Component
{
    [ThreadStatic] public static PlayerManager? ins;

    protected override void Awake() => ins = this;

    protected override void OnDestroy()
    {
        if (ins == this) ins = null;
    }

    /// <summary>The definition with this identifier from both catalogue lists; the last match wins, so an
    /// enemy definition wins over a player one. An unknown identifier yields a blank definition.</summary>
    public CardData FindCardData(string? cardID) => FindCardData(CardDataManager.ins, cardID);

    public static CardData FindCardData(CardDataManager? catalogue, string? cardID)
    {
        var result = new CardData();
        if (catalogue == null) return result;
        foreach (var d in catalogue.playerCardDataList)
        {
            if (string.Equals(d.cardID, cardID, StringComparison.Ordinal)) result = d;
        }
        foreach (var d in catalogue.enemyCardDataList)
        {
            if (string.Equals(d.cardID, cardID, StringComparison.Ordinal)) result = d;
        }
        return result;
    }
}
