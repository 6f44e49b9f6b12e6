using Hexapaw.Engine;

namespace Hexapaw.Game.Definitions;

/// <summary>The catalogue of days: every mission in day order (place i holds the mission whose number is i).
/// Authored data; the game never changes it.</summary>
public sealed class MissionDataManager : Component
{
    [ThreadStatic] public static MissionDataManager? ins;

    public List<MissionData> missionDataList = new();

    protected override void Awake() => ins = this;

    protected override void OnDestroy()
    {
        if (ins == this) ins = null;
    }
}
