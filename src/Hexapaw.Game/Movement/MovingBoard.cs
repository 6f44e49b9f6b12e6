using Hexapaw.Engine;
using Hexapaw.Game.Cards;

namespace Hexapaw.Game.Movement;

/// <summary>The movement engine: reads swipes and resolves moves.</summary>
public partial class MovingBoard : Component
{
    [ThreadStatic] public static MovingBoard? ins;

    /// <summary>The card that enters the board after the next move.</summary>
    public Card? nextCard;
    /// <summary>Set when a mission has been accomplished.</summary>
    public bool isDreamCameTrue;

    protected override void Awake() => ins = this;

    protected override void OnDestroy()
    {
        if (ins == this) ins = null;
    }
}
