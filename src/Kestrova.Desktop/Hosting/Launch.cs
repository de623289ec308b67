using Kestrova.Platform;

namespace Kestrova.Desktop;

/// <summary>What both hosts do to start the game: scenes, the first scene, the bot.</summary>
public static class Launch
{
    /// <summary>The game; the demo of every drawable kind stays reachable with --scene.</summary>
    public const int DefaultScene = GameScenes.Game;

    public static int Seed(LaunchOptions o) => o.seedGiven ? o.seed : Environment.TickCount & 0x7fffffff;

    /// <summary>False (after a message on stderr) when the scene asked for does not exist.</summary>
    public static bool Start(Engine engine, LaunchOptions o, int seed)
    {
        engine.MakeCurrent();
        GameScenes.Install(engine);
        DemoScene.Install(engine);
        int scene = o.scene >= 0 ? o.scene : DefaultScene;
        if (engine.scenes.NameOf(scene) is null)
        {
            Console.Error.WriteLine($"kestrova: there is no scene {scene}");
            return false;
        }
        engine.log.Add($"Kestrova {engine.version}, scene {scene}, seed {seed}");
        engine.LoadSceneNow(scene);
        if (o.autoplay) Autoplay.Install(engine, o.skill, replay: o.runs > 0);
        return true;
    }

    /// <summary>One line on stderr when another copy of the game keeps its records in the same folder.</summary>
    public static void TellSharedData(Engine engine)
    {
        if (engine.prefs.SharedWithAnotherCopy)
            Console.Error.WriteLine($"kestrova: another copy of the game is using {Path.GetDirectoryName(engine.prefs.FilePath)}; records of both are merged, the higher ones kept");
    }
}
