using Kestrova.Desktop;
using Kestrova.Platform;
using Kestrova.Tools;

namespace Kestrova.Workbench;

/// <summary>--monkey: a seeded random player on headless games; after a quit it starts the game again on the same folder.</summary>
public static class MonkeyRun
{
    public static int Run(LaunchOptions o, int monkeySeed, int events, MonkeyMode mode = MonkeyMode.Default)
    {
        // a monkey run is repeated from its seed alone, the game's random source included
        int seed = o.seedGiven ? o.seed : monkeySeed;
        var paths = DataPaths.In(o.dataDir);
        using var log = new LogFile(paths.logPath);
        bool started = true;
        HeadlessHost Start()
        {
            var host = HeadlessRun.Open(o, paths, seed, log);
            started &= Launch.Start(host, o, seed);
            Replays.NoAttract(host.engine);
            return host;
        }
        Monkey? m = null;
        m = new Monkey(Start, monkeySeed, mode, o.scenes) { afterFrame = () => m!.Host.services!.WaitForIdle(TimeSpan.FromSeconds(5)) };
        if (int.TryParse(Environment.GetEnvironmentVariable("KESTROVA_MONKEY_TRACE"), out int traced)) m.traceReplay = traced;
        try
        {
            if (!started) return 1;
            var report = m.Run(events);
            Console.WriteLine(report.ToJson());
            foreach (var f in report.failures) Console.Error.WriteLine("kestrova: monkey: " + f);
            return report.failures.Count == 0 ? 0 : 1;
        }
        finally { m.Host.Dispose(); }
    }
}
