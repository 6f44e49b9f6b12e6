using Hexapaw.Engine;
using Hexapaw.Game.Board;
using CardStatus = Hexapaw.Game.Definitions.CardData.CardStatus;

namespace Hexapaw.Game.Cards;

/// <summary>The eleven statuses a card can carry, each with its marker.</summary>
public partial class Card
{
    private bool m_isBurning;
    private int m_burningCount;
    private bool m_isFreezing;
    private bool m_isCreeper;
    private bool m_isDrown;
    private bool m_isInvisible;
    private bool m_isWindy;
    private bool m_isFear;
    private bool m_isEpidemic;
    private int m_epidemicCount;
    private bool m_isThirsty;
    private bool m_isDraw;
    private bool m_isLightening;

    public SceneObject? buriningStatusSprite { get { MakeStatusMarkers(); return m_buriningStatusSprite; } set => m_buriningStatusSprite = value; }
    public SceneObject? creeperStatusSprite { get { MakeStatusMarkers(); return m_creeperStatusSprite; } set => m_creeperStatusSprite = value; }
    public SceneObject? drawStatusSprite { get { MakeStatusMarkers(); return m_drawStatusSprite; } set => m_drawStatusSprite = value; }
    public SceneObject? droughtStatusSprite { get { MakeStatusMarkers(); return m_droughtStatusSprite; } set => m_droughtStatusSprite = value; }
    public SceneObject? drownStatusSprite { get { MakeStatusMarkers(); return m_drownStatusSprite; } set => m_drownStatusSprite = value; }
    public SceneObject? epidemicStatusSprite { get { MakeStatusMarkers(); return m_epidemicStatusSprite; } set => m_epidemicStatusSprite = value; }
    public SceneObject? fearStatusSprite { get { MakeStatusMarkers(); return m_fearStatusSprite; } set => m_fearStatusSprite = value; }
    public SceneObject? freezingStatusSprite { get { MakeStatusMarkers(); return m_freezingStatusSprite; } set => m_freezingStatusSprite = value; }
    public SceneObject? invisibleStatusSprite { get { MakeStatusMarkers(); return m_invisibleStatusSprite; } set => m_invisibleStatusSprite = value; }
    public SceneObject? lighteningStatusSprite { get { MakeStatusMarkers(); return m_lighteningStatusSprite; } set => m_lighteningStatusSprite = value; }
    public SceneObject? windyStatusSprite { get { MakeStatusMarkers(); return m_windyStatusSprite; } set => m_windyStatusSprite = value; }

    private SceneObject? m_buriningStatusSprite, m_creeperStatusSprite, m_drawStatusSprite, m_droughtStatusSprite, m_drownStatusSprite, m_epidemicStatusSprite, m_fearStatusSprite, m_freezingStatusSprite, m_invisibleStatusSprite, m_lighteningStatusSprite, m_windyStatusSprite;

    /// <summary>One slot per status, in status order, holding its disc, marker and count badge; only
    /// the slots of shown markers are shown, packed together.</summary>
    public SceneObject[]? statusSlots { get { MakeStatusMarkers(); return m_statusSlots; } set => m_statusSlots = value; }
    public Label? burningCountText { get { MakeStatusMarkers(); return m_burningCountText; } set => m_burningCountText = value; }
    public Label? epidemicCountText { get { MakeStatusMarkers(); return m_epidemicCountText; } set => m_epidemicCountText = value; }

    private SceneObject[]? m_statusSlots;
    private Label? m_burningCountText, m_epidemicCountText;

    // Most cards never carry a status: their markers (a few dozen objects a card) are made the first time
    // one is needed, with the object numbers set aside for them where the card was made, so they are drawn
    // in the same order as if they had been made with it.
    private SceneObject? statusMarkersParent;
    private ObjectNumbers statusMarkerNumbers;

    /// <summary>The card's status markers go under <paramref name="parent"/> once one is needed.</summary>
    internal void SetAsideStatusMarkers(SceneObject parent, ObjectNumbers numbers)
    {
        statusMarkersParent = parent;
        statusMarkerNumbers = numbers;
    }

    /// <summary>Whether the card has status markers, made or still to be made.</summary>
    private bool HasStatusMarkers => statusMarkersParent != null || m_statusSlots != null;

    /// <summary>The status slots if the markers are made (asking for them does not make them).</summary>
    internal SceneObject[]? MadeStatusSlots => m_statusSlots;

    /// <summary>The markers are made, or there is nothing to show them on.</summary>
    private bool StatusMarkersMade => statusMarkersParent == null;

    private void MakeStatusMarkers()
    {
        if (statusMarkersParent is not SceneObject parent) return;
        // A card taken off the scene has nothing more to show.
        if (parent.IsDestroyed) return;
        statusMarkersParent = null;
        parent.World.MakeWithNumbers(statusMarkerNumbers, () => StatusMarkers.Build(this, parent));
    }

    public WorldPoint originalBurningScale = WorldPoint.One;
    public WorldPoint countOneBurningScale = new(0.6f, 0.6f, 1);
    public WorldPoint countTwoBurningScale = new(0.8f, 0.8f, 1);
    public WorldPoint originalBlackHoleScale = WorldPoint.One;
    public WorldPoint countOneBlackHoleScale;
    public WorldPoint countTwoBlackHoleScale;
    public WorldPoint countThreeBlackHoleScale;
    public WorldPoint countFourBlackHoleScale;

    private void SetFlag(ref bool field, bool value, CardStatus status)
    {
        if (value && !field) LogStatus(status);
        field = value;
        // A marker not made yet is not shown: hiding it needs nothing made.
        if (!value && !StatusMarkersMade) return;
        SetShown(MarkerOf(status), value);
        StatusMarkers.Layout(this);
    }

    /// <summary>Whether the card carries this status.</summary>
    public bool HasStatus(CardStatus status) => status switch
    {
        CardStatus.Burning => m_isBurning,
        CardStatus.Freezing => m_isFreezing,
        CardStatus.Creeper => m_isCreeper,
        CardStatus.Drown => m_isDrown,
        CardStatus.Invisible => m_isInvisible,
        CardStatus.Windy => m_isWindy,
        CardStatus.Fear => m_isFear,
        CardStatus.Epidemic => m_isEpidemic,
        CardStatus.Drought => m_isThirsty,
        CardStatus.Draw => m_isDraw,
        CardStatus.Lightening => m_isLightening,
        _ => false,
    };

    public bool HasAnyStatus => m_isBurning || m_isFreezing || m_isCreeper || m_isDrown || m_isInvisible || m_isWindy
        || m_isFear || m_isEpidemic || m_isThirsty || m_isDraw || m_isLightening;

    /// <summary>Only cards on the board and the next card are in the game's log.</summary>
    private bool InLog => isPlayCard && Board.PlayLog.ins != null
        && (Board.BoardManager.ins?.cardBoardList.Contains(this) == true || Movement.MovingBoard.ins?.nextCard == this);

    private void LogStatus(CardStatus status)
    {
        if (InLog) Board.PlayLog.ins!.StatusGained(this, status);
    }

    /// <summary>The marker object of a status.</summary>
    public SceneObject? MarkerOf(CardStatus status) => status switch
    {
        CardStatus.Burning => buriningStatusSprite,
        CardStatus.Freezing => freezingStatusSprite,
        CardStatus.Creeper => creeperStatusSprite,
        CardStatus.Drown => drownStatusSprite,
        CardStatus.Invisible => invisibleStatusSprite,
        CardStatus.Windy => windyStatusSprite,
        CardStatus.Fear => fearStatusSprite,
        CardStatus.Epidemic => epidemicStatusSprite,
        CardStatus.Drought => droughtStatusSprite,
        CardStatus.Draw => drawStatusSprite,
        CardStatus.Lightening => lighteningStatusSprite,
        _ => null,
    };

    public bool IsFreezing { get => m_isFreezing; set => SetFlag(ref m_isFreezing, value, CardStatus.Freezing); }
    public bool IsCreeper { get => m_isCreeper; set => SetFlag(ref m_isCreeper, value, CardStatus.Creeper); }
    public bool IsDrown
    {
        get => m_isDrown;
        set
        {
            bool was = m_isDrown;
            SetFlag(ref m_isDrown, value, CardStatus.Drown);
            if (was == m_isDrown) return;
            // A drowned card cannot be played: it loses its playable mark while the water holds it.
            if (m_isDrown)
            {
                SetShown(tileTouchEffectSprite, false);
                SetShown(tileAutoEffectSprite, false);
            }
            else if (IsPlayable) WhitenBoardTile(this, BoardManager.ins?.boardTileCardList);
        }
    }
    public bool IsInvisible { get => m_isInvisible; set => SetFlag(ref m_isInvisible, value, CardStatus.Invisible); }
    public bool IsWindy { get => m_isWindy; set => SetFlag(ref m_isWindy, value, CardStatus.Windy); }
    public bool IsFear { get => m_isFear; set => SetFlag(ref m_isFear, value, CardStatus.Fear); }
    public bool IsDraw { get => m_isDraw; set => SetFlag(ref m_isDraw, value, CardStatus.Draw); }
    public bool IsDrought { get => m_isThirsty; set => SetFlag(ref m_isThirsty, value, CardStatus.Drought); }
    public bool IsLightening { get => m_isLightening; set => SetFlag(ref m_isLightening, value, CardStatus.Lightening); }

    /// <summary>A counted status: the marker shows while the count is above zero and grows with it, one scale a count.</summary>
    /// <param name="scale">The marker's scale for this count (none past the largest count).</param>
    private void SetCount(ref int field, int value, SceneObject? marker, Label? badge, WorldPoint? scale)
    {
        field = value;
        if (marker == null && badge == null) return;
        SetShown(marker, value > 0);
        if (marker != null && scale is WorldPoint s) marker.LocalScale = s;
        if (badge != null)
        {
            badge.Text = value > 0 ? value.ToString() : "";
            SetShown(badge.Owner.Parent, value > 0);
        }
        StatusMarkers.Layout(this);
    }

    /// <summary>The flag of a counted status; the caller sets the count, which shows the marker.</summary>
    private void SetCountedFlag(ref bool field, bool value, CardStatus status)
    {
        if (value && !field) LogStatus(status);
        field = value;
    }

    public bool IsBurning
    {
        get => m_isBurning;
        set
        {
            SetCountedFlag(ref m_isBurning, value, CardStatus.Burning);
            BurningCount = value ? 1 : 0;
        }
    }

    public int BurningCount
    {
        get => m_burningCount;
        set
        {
            if (value <= 0 && !StatusMarkersMade) m_burningCount = value;
            else SetCount(ref m_burningCount, value, buriningStatusSprite, burningCountText, value switch
            {
                1 => countOneBurningScale,
                2 => countTwoBurningScale,
                3 => originalBurningScale,
                _ => null,
            });
        }
    }

    public bool IsEpidemic
    {
        get => m_isEpidemic;
        set
        {
            SetCountedFlag(ref m_isEpidemic, value, CardStatus.Epidemic);
            EpidemicCount = value ? 1 : 0;
        }
    }

    public int EpidemicCount
    {
        get => m_epidemicCount;
        set
        {
            if (value <= 0 && !StatusMarkersMade) m_epidemicCount = value;
            else SetCount(ref m_epidemicCount, value, epidemicStatusSprite, epidemicCountText, value switch
            {
                1 => countOneBlackHoleScale,
                2 => countTwoBlackHoleScale,
                3 => countThreeBlackHoleScale,
                4 => countFourBlackHoleScale,
                5 => originalBlackHoleScale,
                _ => null,
            });
        }
    }

    /// <summary>Clears every status, in the fixed order.</summary>
    public void ResetStatus()
    {
        if (HasAnyStatus && InLog) Board.PlayLog.ins?.StatusesCleared(this);
        IsCreeper = false;
        IsFreezing = false;
        IsDrown = false;
        IsBurning = false;
        IsInvisible = false;
        IsWindy = false;
        IsFear = false;
        IsEpidemic = false;
        IsDraw = false;
        IsDrought = false;
        IsLightening = false;
    }
}
