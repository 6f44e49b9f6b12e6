using Hexapaw.Engine;
using Hexapaw.Game.Services;

namespace Hexapaw.Game;

/// <summary>Builds the game on a host: registers the scenes and opens the start-up scene. Desktop and
/// tests build the same game through here.</summary>
public static class GameWorld
{
    public const string StartUpScene = "StartUp";
    public const string MenuScene = "MenuScreen";

    /// <summary>Creates the world and opens the start-up scene; the menu scene opens at the end of the
    /// first frame. A missing or malformed language or data file throws a <see cref="Definitions.DataException"/>.</summary>
    public static World Create(HostServices services)
    {
        ClearInstances();
        var world = new World(services);
        world.RegisterScene(StartUpScene, BuildStartUp);
        world.RegisterScene(MenuScene, Shell.MenuScene.Build);
        world.LoadSceneNow(StartUpScene);
        return world;
    }

    private static readonly System.Reflection.FieldInfo[] InstanceFields = typeof(GameWorld).Assembly.GetTypes()
        .Select(t => t.GetField("ins", System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static))
        .Where(f => f != null && !f.IsInitOnly)
        .Select(f => f!)
        .ToArray();

    /// <summary>Forgets the managers of an earlier world on this thread, so a new world starts clean.</summary>
    public static void ClearInstances()
    {
        foreach (var f in InstanceFields) f.SetValue(null, null);
    }

    /// <summary>
    /// Shows the game in another language. The table is built once per localization manager, so the world
    /// is built again the way the game starts: at the end of this frame every scene object goes, a new
    /// manager loads <paramref name="languageFile"/>, the menu scene is built and started, and then
    /// <paramref name="then"/> runs (to bring back the screen the player was on) before the frame is drawn.
    /// Everything saved is in the store already; the host's tools (kept across loads) stay attached.
    /// </summary>
    public static void SwitchLanguage(World world, string languageFile, Action? then = null)
    {
        world.AtEndOfFrame(() =>
        {
            if (LocalizationManager.ins is { } current) current.switchTo = languageFile;
            world.LoadSceneNow(StartUpScene);
            if (world.PendingScene == MenuScene) world.LoadSceneNow(MenuScene);
            world.RunPendingStarts();
            then?.Invoke();
        });
    }

    /// <summary>The managers of the world built on this thread, which forgets them: a world made on one
    /// thread is then run on another through <see cref="AdoptInstances"/>.</summary>
    public static object?[] TakeInstances()
    {
        var values = InstanceFields.Select(f => f.GetValue(null)).ToArray();
        ClearInstances();
        return values;
    }

    /// <summary>Makes the managers taken on another thread (<see cref="TakeInstances"/>) this thread's.</summary>
    public static void AdoptInstances(object?[] values)
    {
        if (values.Length != InstanceFields.Length) throw new ArgumentException("not the managers of a world", nameof(values));
        for (int i = 0; i < values.Length; i++) InstanceFields[i].SetValue(null, values[i]);
    }

    private static void BuildStartUp(World world)
    {
        // A language switch leaves the file it asks for on the manager it replaces.
        var previous = LocalizationManager.ins;
        string? switchTo = previous?.switchTo;
        previous?.Owner.Destroy();
        ClearInstances();
        var loc = world.CreateObject("LocalizationManager");
        loc.KeepOnSceneLoad = true;
        loc.AddComponent(new LocalizationManager { chosenFile = switchTo });
        world.CreateObject("StartUpManager").AddComponent(new StartUpManager());
    }
}
