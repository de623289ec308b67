using Kestrova.Platform;

namespace Kestrova.Desktop;

/// <summary>--headless: the game without a window, for bots and servers.</summary>
public static class HeadlessRun
{
    public static int Run(LaunchOptions o)
    {
        // a monkey run is repeated from its seed alone, the game's random source included
        int seed = o.monkey && !o.seedGiven ? o.monkeySeed : Launch.Seed(o);
        // without --data-dir a headless run keeps preferences and log in memory: a bot must not touch the player's files
        var dirs = new DataDirs(o.dataDir);
        if (o.replay is not null)
        {
            if (ReplayLaunch.Load(o.replay) is not { } replay) return ReplayLaunch.BadFile;
            using var replayLog = new LogFile(o.dataDir is null ? null : dirs.LogPath);
            return ReplayLaunch.RunHeadless(replay, replayLog);
        }
        using var log = new LogFile(o.dataDir is null ? null : dirs.LogPath);
        using var host = new HeadlessHost(null, seed, o.dataDir, typeof(GameScenes).Assembly);
        var engine = host.engine;
        engine.log.sink = log.Write;
        if (log.problem is not null) Console.Error.WriteLine(log.problem);
        Launch.TellDataProblems(engine);
        // without --data-dir the scores (and the device keys for a server) live in memory for the same reason
        string? servicesPath = o.dataDir is null ? null : dirs.ServicesPath;
        string? keysPath = o.dataDir is null ? null : dirs.DeviceKeysPath;
        var services = Launch.Services(engine, servicesPath, keysPath, o);
        try
        {
            if (o.monkey) return MonkeyRun(o, seed, host, log, ref services, servicesPath, keysPath);
            return Play(o, seed, host, services);
        }
        finally { (services as IDisposable)?.Dispose(); }
    }

    static int Play(LaunchOptions o, int seed, HeadlessHost host, IGameServicesClient services)
    {
        var engine = host.engine;
        if (!Launch.Start(engine, o, seed)) return 1;
        Replays.NoAttract(engine);
        if (o.runs > 0)
        {
            // each finished run prints its line; --seconds, when given, still ends it all
            var bot = Autoplay.Bot(engine)!;
            bot.runFinished = () =>
            {
                Preferences.Save();   // a run's line promises its records are on disk, even if the process dies next
                Console.WriteLine(Autoplay.Summary(engine, seed));
            };
            float limit = o.seconds > 0 ? o.seconds : float.PositiveInfinity;
            host.RunUntil(() => bot.runsFinished >= o.runs || engine.QuitRequested, limit);
            Replays.Finish(engine);
            Launch.WaitForIdle(services, TimeSpan.FromSeconds(5));
            return 0;
        }
        host.RunSeconds(o.seconds);
        Replays.Finish(engine);
        Launch.WaitForIdle(services, TimeSpan.FromSeconds(5));     // what was submitted is answered before the process ends
        if (o.autoplay) Console.WriteLine(Autoplay.Summary(engine, seed));
        return 0;
    }

    // the first game is the host made above; after a quit the monkey starts the game again on the same folder
    static int MonkeyRun(LaunchOptions o, int seed, HeadlessHost first, LogFile log, ref IGameServicesClient services,
        string? servicesPath, string? keysPath)
    {
        if (!Launch.Start(first.engine, o, seed)) return 1;
        Replays.NoAttract(first.engine);
        HeadlessHost? next = first;
        var current = services;
        HeadlessHost Start()
        {
            if (next is { } h) { next = null; return h; }
            (current as IDisposable)?.Dispose();
            var again = new HeadlessHost(null, seed, o.dataDir, typeof(GameScenes).Assembly);
            again.engine.log.sink = log.Write;
            current = Launch.Services(again.engine, servicesPath, keysPath, o);
            Launch.Start(again.engine, o, seed);
            Replays.NoAttract(again.engine);
            return again;
        }
        var m = new Monkey(Start, o.monkeySeed) { afterFrame = () => Launch.WaitForIdle(current, TimeSpan.FromSeconds(5)) };
        var report = m.Run(o.monkeyEvents);
        if (!ReferenceEquals(m.Host, first)) m.Host.Dispose();
        services = current;
        Console.WriteLine(report.ToJson());
        foreach (var f in report.failures) Console.Error.WriteLine("kestrova: monkey: " + f);
        return report.failures.Count == 0 ? 0 : 1;
    }
}
