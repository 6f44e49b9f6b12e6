using Hexapaw.Engine;
using Hexapaw.Game.Enemy;

namespace Hexapaw.Game.Movement;

/// <summary>The enemy manager's side of the game start and the move loop.</summary>
public static partial class EnemyHooks
{
    static partial void OnHideEnvironment() => EnemyManager.ins?.ClearForNewGame();

    static partial void OnTintEnvironment(Rgba8 colour)
    {
        if (EnemyManager.ins?.EnvironmentSprite is { } sprite) sprite.Color = colour;
    }

    static partial void OnEnemySetup() => EnemyManager.ins?.EnemySetup();

    static partial void OnEnemyStep(ref IEnumerator<object?>? step) => step = EnemyManager.ins?.EnemyStepRoutine();
}
