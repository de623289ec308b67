using Kestrova.Platform;

namespace Kestrova.Desktop;

/// <summary>--headless: the game without a window, for bots and servers.</summary>
public static class HeadlessRun
{
    public static int Run(LaunchOptions o)
    {
        // without --data-dir a headless run keeps preferences, scores, device keys and log in memory: a bot must not
        // touch the player's files
        var paths = DataPaths.In(o.dataDir);
        if (o.replay is not null)
        {
            if (ReplayLaunch.Load(o.replay) is not { } replay) return ReplayLaunch.BadFile;
            using var replayLog = new LogFile(paths.logPath);
            return ReplayLaunch.RunHeadless(replay, replayLog, o.scenes);
        }
        using var log = new LogFile(paths.logPath);
        int seed = Launch.Seed(o);
        using var host = Open(o, paths, seed, log);
        using var signals = host.StopOnSignals();
        return Play(o, seed, host);
    }

    /// <summary>A headless game on <paramref name="paths"/> with its log and services client, not yet started.</summary>
    public static HeadlessHost Open(LaunchOptions o, DataPaths paths, int seed, LogFile log)
    {
        var host = new HeadlessHost(paths, seed, null, typeof(GameScenes).Assembly);
        host.engine.log.sink = log.Write;
        if (log.problem is not null) Console.Error.WriteLine(log.problem);
        Launch.TellDataProblems(host.engine);
        Launch.Services(host, o);
        return host;
    }

    static int Play(LaunchOptions o, int seed, HeadlessHost host)
    {
        var engine = host.engine;
        var services = host.services!;
        if (!Launch.Start(host, o, seed)) return 1;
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
            host.RunUntil(() => bot.runsFinished >= o.runs || engine.quitRequested, limit);
            Replays.Finish(engine);
            services.WaitForIdle(TimeSpan.FromSeconds(5));
            return 0;
        }
        host.RunSeconds(o.seconds);
        Replays.Finish(engine);
        services.WaitForIdle(TimeSpan.FromSeconds(5));     // what was submitted is answered before the process ends
        if (o.autoplay) Console.WriteLine(Autoplay.Summary(engine, seed));
        return 0;
    }
}
