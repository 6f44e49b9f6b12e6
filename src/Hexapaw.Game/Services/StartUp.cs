using System.Collections;
using Hexapaw.Engine;
using Hexapaw.Game.Shell;

namespace Hexapaw.Game.Services;

/// <summary>Opens the menu scene once the localization table is ready.</summary>
public sealed class StartUpManager : Component
{
    public string menuScene = GameWorld.MenuScene;

    protected override void Awake() => StartRoutine(WaitForTable());

    private IEnumerator WaitForTable()
    {
        while (true)
        {
            if (LocalizationManager.ins != null && LocalizationManager.ins.GetIsReady())
            {
                World.LoadScene(menuScene);
                yield break;
            }
            yield return null;
        }
    }
}

/// <summary>Makes the game manager when the scene has none.</summary>
public sealed class Loader : Component
{
    public Func<World, GameManager>? gameManager;

    protected override void Awake()
    {
        if (GameManager.ins == null) gameManager?.Invoke(World);
    }
}
