using Kestrova.Platform;
using Kestrova.ServiceClients;

namespace Kestrova.Desktop;

/// <summary>What both hosts do to start the game: scenes, the first scene, the bot.</summary>
public static class Launch
{
    /// <summary>The game.</summary>
    public const int DefaultScene = GameScenes.Game;

    public static int Seed(LaunchOptions o) => o.seedGiven ? o.seed : Environment.TickCount & 0x7fffffff;

    /// <summary>The game-services client of <paramref name="host"/>: the server's when --server names one, with this
    /// computer's device keys and the scores it could not deliver yet in the services database, else the local one on
    /// that database (a host in memory keeps all of it in memory, for this run only). Both know the boards and
    /// achievements shipped beside the program.</summary>
    public static IGameServicesClient Services(Host host, LaunchOptions o)
    {
        var engine = host.engine;
        string? keyFile = host.paths.deviceKeysPath, databasePath = host.paths.DataFile(LocalGameServices.DatabaseFile);
        string definitions = Path.Combine(AppContext.BaseDirectory, "services.json");
        var defs = ServicesDefinitions.Load(definitions, out string? problem);
        if (problem is not null) engine.log.Add($"Game services: {definitions}: {problem}; no score boards or achievements");
        IGameServicesClient client = o.server is { } server
            ? new RemoteGameServices(engine, new RemoteGameServicesOptions
            {
                server = server, profile = o.profile, keyFile = keyFile, databasePath = databasePath, definitions = defs,
            })
            : new LocalGameServices(engine, new LocalGameServicesOptions
            {
                databasePath = databasePath,
                definitions = defs,
                profile = o.profile,
            });
        GameServices.Install(engine, client);
        host.services = client;
        return client;
    }

    /// <summary>False (after a message on stderr) when the scene asked for does not exist.</summary>
    public static bool Start(Host host, LaunchOptions o, int seed)
    {
        var engine = host.engine;
        engine.MakeCurrent();
        o.scenes(engine);
        host.cut = Replays.Finish;
        int scene = o.scene >= 0 ? o.scene : DefaultScene;
        if (engine.scenes.NameOf(scene) is null)
        {
            Console.Error.WriteLine($"kestrova: there is no scene {scene}");
            return false;
        }
        engine.log.Add($"Kestrova {engine.version}, scene {scene}, seed {seed}");
        // the one place the wall clock reaches the game: the day it takes as today
        DailyRun.Tell(o.date ?? DateOnly.FromDateTime(DateTime.UtcNow), scene, o.daily);
        engine.LoadSceneNow(scene);
        if (o.autoplay) Autoplay.Install(engine, o.skill, replay: o.runs > 0, shops: !o.noStore);
        if (o.show is not null) ShowScreen.Install(engine, o.show);
        return true;
    }

    /// <summary>One line on stderr when another copy of the game keeps its records in the same folder, and one when
    /// records cannot be kept (now, or when a write fails later: a full disk takes the log file too).</summary>
    public static void TellDataProblems(Engine engine)
    {
        var prefs = engine.prefs;
        if (prefs.sharedWithAnotherCopy)
            Console.Error.WriteLine($"kestrova: another copy of the game is using {Path.GetDirectoryName(prefs.filePath)}; records of both are merged, the higher ones kept");
        if (prefs.saveProblem is { } now) TellSaveProblem(now);
        else prefs.saveProblemFound = TellSaveProblem;
    }

    static void TellSaveProblem(string why) =>
        Console.Error.WriteLine($"kestrova: records cannot be saved ({why}); they last until the game closes");
}
