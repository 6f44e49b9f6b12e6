using Hexapaw.Engine;
using Hexapaw.Game.Definitions;
using Hexapaw.Game.Shell;

namespace Hexapaw.Game.Missions;

/// <summary>One day on the mission screen: its number, whether it is open, and the clear mark.</summary>
public sealed class MissionUI : Component
{
    public MissionData? missionData;
    public Label? dayText;
    public SceneObject? clearCheckSprite;
    public bool isClick;

    /// <summary>The entry's picture: its tile, hidden on an empty slot.</summary>
    public SceneObject? picture;
    /// <summary>The padlock of a day not open yet.</summary>
    public SceneObject? lockSprite;
    /// <summary>The environments of the day as icons, under its number.</summary>
    public Label? environmentText;
    public Sprite? background;

    private bool m_isMissionAvailable;

    public bool IsMissionAvailable
    {
        get => m_isMissionAvailable;
        set
        {
            m_isMissionAvailable = value;
            if (dayText != null) dayText.Color = value ? Rgba8.White : GameManager.ins?.gray ?? Ui.TextDim;
        }
    }

    /// <summary>A press on the entry opens its preview.</summary>
    public void Press() => MissionManager.ins?.MissionUIPressed(this);
}
