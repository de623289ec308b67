using Kestrova.Platform;

namespace Kestrova.Desktop;

/// <summary>--headless: the game without a window, for bots and servers.</summary>
public static class HeadlessRun
{
    public static int Run(LaunchOptions o)
    {
        int seed = Launch.Seed(o);
        // without --data-dir a headless run keeps preferences and log in memory: a bot must not touch the player's files
        var dirs = new DataDirs(o.dataDir);
        using var log = new LogFile(o.dataDir is null ? null : dirs.LogPath);
        using var host = new HeadlessHost(null, seed, o.dataDir, typeof(GameScenes).Assembly);
        var engine = host.engine;
        engine.log.sink = log.Write;
        if (log.problem is not null) Console.Error.WriteLine(log.problem);
        Launch.TellSharedData(engine);
        if (o.monkey) return MonkeyRun(o, seed, host, log);
        if (!Launch.Start(engine, o, seed)) return 1;
        if (o.runs > 0)
        {
            // each finished run prints its line; --seconds, when given, still ends it all
            var bot = Autoplay.Bot(engine)!;
            bot.runFinished = () => Console.WriteLine(Autoplay.Summary(engine, seed));
            float limit = o.seconds > 0 ? o.seconds : float.PositiveInfinity;
            host.RunUntil(() => bot.runsFinished >= o.runs || engine.QuitRequested, limit);
            return 0;
        }
        host.RunSeconds(o.seconds);
        if (o.autoplay) Console.WriteLine(Autoplay.Summary(engine, seed));
        return 0;
    }

    // the first game is the host made above; after a quit the monkey starts the game again on the same folder
    static int MonkeyRun(LaunchOptions o, int seed, HeadlessHost first, LogFile log)
    {
        if (!Launch.Start(first.engine, o, seed)) return 1;
        var next = first;
        HeadlessHost Start()
        {
            if (next is { } h) { next = null!; return h; }
            var again = new HeadlessHost(null, seed, o.dataDir, typeof(GameScenes).Assembly);
            again.engine.log.sink = log.Write;
            Launch.Start(again.engine, o, seed);
            return again;
        }
        var m = new Monkey(Start, o.monkeySeed);
        var report = m.Run(o.monkeyEvents);
        if (!ReferenceEquals(m.Host, first)) m.Host.Dispose();
        Console.WriteLine(report.ToJson());
        foreach (var f in report.failures) Console.Error.WriteLine("kestrova: monkey: " + f);
        return report.failures.Count == 0 ? 0 : 1;
    }
}
