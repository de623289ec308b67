using Kestrova.Platform;

namespace Kestrova.Tests;

[CollectionDefinition("Scene", DisableParallelization = true)]
public sealed class SceneCollection { }

/// <summary>A headless host with the game's scenes, a seed and a private data directory.</summary>
public static class GameHost
{
    public static HeadlessHost Create(int seed = 1, string? dataDir = null, int scene = GameScenes.Game)
    {
        dataDir ??= NewDataDir();
        var host = new HeadlessHost(GameScenes.Install, seed, dataDir, typeof(GameScenes).Assembly);
        host.LoadScene(scene);
        return host;
    }

    /// <summary>A fresh data directory of the test's own, not yet made.</summary>
    public static string NewDataDir() => Path.Combine(Path.GetTempPath(), "kestrova-tests", Guid.NewGuid().ToString("N"));
}
