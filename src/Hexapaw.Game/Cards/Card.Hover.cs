using Hexapaw.Engine;
using Hexapaw.Game.Effects;
using Hexapaw.Game.Shell;

namespace Hexapaw.Game.Cards;

/// <summary>What the pointer shows over a card: a hand, and where a press would act a card that lifts a
/// little (a cell shows a light rim).</summary>
public partial class Card : IPressable
{
    /// <summary>The rim of a cell, or the shadow and inner line of a card, shown while the pointer rests on it
    /// and a press would act (none on templates without one).</summary>
    public SceneObject? hoverEffectSprite { get => hoverMark.Get(); set => hoverMark = new(value); }

    private LaterPart hoverMark;

    /// <summary>How much larger a card under the pointer is drawn, and how fast it gets there (scale per second).</summary>
    public const float HoverLift = 1.06f;
    public const float HoverLiftSpeed = 0.75f;
    private float hoverScale = 1;

    public bool IsPressable
    {
        get
        {
            var gm = GameManager.ins;
            if (gm == null || gm.isTipMode || gm.isSettingMode || gm.isLockClick) return false;
            if (gm.currentMode != GameManager.Mode.PlayMode) return true;
            var pm = PlayerManager.ins;
            if (!isPlayCard) return gm.isTargeting && pm != null && pm.targetableTileList.Contains(this);
            if (gm.isTargeting) return isTargetable;
            // A card in play can be played, or held for its explanation.
            return IsInBoard && !gm.isCardMoving && !gm.isGameOver;
        }
    }

    protected override void Update() => RefreshHover();

    private void RefreshHover()
    {
        if (!hoverMark.Exists) return;
        bool hovered = circleCollider2D != null && World.HoveredArea == circleCollider2D && IsPressable;
        // Made the first time the pointer rests on the card.
        var hover = hovered ? hoverMark.Get() : hoverMark.Made;
        if (hover != null && hover.ActiveSelf != hovered) hover.SetActive(hovered);
        if (!isPlayCard || spriteList == null) return;
        float target = hovered ? HoverLift : 1;
        if (hoverScale == target) return;
        float step = HoverLiftSpeed * World.UnscaledDeltaTime;
        hoverScale = hovered ? MathF.Min(target, hoverScale + step) : MathF.Max(target, hoverScale - step);
        spriteList.LocalScale = new WorldPoint(hoverScale, hoverScale, 1);
    }
}
