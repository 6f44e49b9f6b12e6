using Hexapaw.Engine;

namespace Hexapaw.Game.Movement;

/// <summary>Where the move loop and the game start meet the enemy side and the mission goals. Each step
/// does nothing until the enemy manager and the missions fill it in.</summary>
public static partial class EnemyHooks
{
    public static void HideEnvironment() => OnHideEnvironment();
    public static void TintEnvironment(Rgba8 colour) => OnTintEnvironment(colour);
    public static void EnemySetup() => OnEnemySetup();
    public static void MissionCleared() => OnMissionCleared();

    /// <summary>The enemy's step after a move: its play, then the countdown to the next environment.</summary>
    public static IEnumerator<object?> EnemyStepRoutine()
    {
        IEnumerator<object?>? step = null;
        OnEnemyStep(ref step);
        if (step != null) yield return step;
    }

    /// <summary>How many mission goals are still open; a game without goals never ends in success here.</summary>
    public static int MissionGoalsLeft()
    {
        int left = 1;
        OnCountMissionGoals(ref left);
        return left;
    }

    static partial void OnHideEnvironment();
    static partial void OnTintEnvironment(Rgba8 colour);
    static partial void OnEnemySetup();
    static partial void OnMissionCleared();
    static partial void OnEnemyStep(ref IEnumerator<object?>? step);
    static partial void OnCountMissionGoals(ref int left);
}
