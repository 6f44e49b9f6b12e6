/*
 * Hides the enemy when the play-mode-out hook runs, if an EnemyManager exists.
 */
using Hexapaw.Game.Enemy;

namespace Hexapaw.Game.Shell;

public partial class GameManager
{
    partial void PlayModeOutHook() => EnemyManager.ins?.HideEnemy();
}
