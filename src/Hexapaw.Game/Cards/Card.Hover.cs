using Hexapaw.Engine;
using Hexapaw.Game.Effects;
using Hexapaw.Game.Shell;

namespace Hexapaw.Game.Cards;

/// <summary>What the pointer shows over a card: a hand and a light rim where a press would act.</summary>
public partial class Card : IPressable
{
    /// <summary>The rim shown while the pointer rests on a card that can be pressed (none on templates without one).</summary>
    public SceneObject? hoverEffectSprite;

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
        if (hoverEffectSprite == null) return;
        bool hovered = circleCollider2D != null && World.HoveredArea == circleCollider2D && IsPressable;
        if (hoverEffectSprite.ActiveSelf != hovered) hoverEffectSprite.SetActive(hovered);
    }
}
