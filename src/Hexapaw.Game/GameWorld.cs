using Hexapaw.Engine;

namespace Hexapaw.Game;

/// <summary>Builds the game on a host: registers the scenes and opens the start-up scene.</summary>
public static class GameWorld
{
    public const string StartUpScene = "StartUp";
    public const string MenuScene = "MenuScreen";

    public static World Create(HostServices services)
    {
        var world = new World(services);
        world.RegisterScene(StartUpScene, _ => { });
        world.RegisterScene(MenuScene, _ => { });
        world.LoadSceneNow(StartUpScene);
        return world;
    }
}
