/*
 * Builds the services a test host runs on, with an in-memory store, silent audio and a random
 * source seeded with 1, so that a run can be repeated with the same draws.
 */
using Hexapaw.Engine;

namespace Hexapaw.Tests;

internal static class TestServices
{
    public static HostServices Create(IKeyValueStore? store = null, SystemLanguage language = SystemLanguage.English, IAssets? assets = null) => new()
    {
        Store = store ?? new MemoryStore(),
        Audio = new SilentAudio(),
        Assets = assets ?? new FolderAssets(FolderAssets.Locate()),
        Random = new SeededRandom(1),
        System = new FixedSystemInfo(language),
        GameServices = new OfflineGameServices(),
        Screenshot = new NoScreenshot(),
        Text = new FixedWidthMeasurer(),
        Log = _ => { },
    };
}
