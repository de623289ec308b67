using Kestrova.Platform;

namespace Kestrova.Desktop;

/// <summary>--headless: the game without a window, for bots and servers.</summary>
public static class HeadlessRun
{
    public static int Run(LaunchOptions o)
    {
        int seed = Launch.Seed(o);
        // without --data-dir a headless run keeps preferences in memory: a bot must not touch the player's records
        var dirs = new DataDirs(o.dataDir);
        if (o.replay is not null)
        {
            if (ReplayLaunch.Load(o.replay) is not { } replay) return ReplayLaunch.BadFile;
            using var replayLog = new LogFile(dirs.LogPath);
            return ReplayLaunch.RunHeadless(replay, replayLog);
        }
        using var log = new LogFile(dirs.LogPath);
        using var host = new HeadlessHost(null, seed, o.dataDir, typeof(GameScenes).Assembly);
        var engine = host.engine;
        engine.log.sink = log.Write;
        if (log.problem is not null) Console.Error.WriteLine(log.problem);
        // without --data-dir the scores (and the device keys for a server) live in memory for the same reason
        var services = Launch.Services(engine, o.dataDir is null ? null : dirs.ServicesPath, o.dataDir is null ? null : dirs.DeviceKeysPath, o);
        using var _ = services as IDisposable;
        if (!Launch.Start(engine, o, seed)) return 1;
        Replays.NoAttract(engine);
        host.RunSeconds(o.seconds);
        Replays.Finish(engine);
        Launch.WaitForIdle(services, TimeSpan.FromSeconds(5));     // what was submitted is answered before the process ends
        if (o.autoplay) Console.WriteLine(Autoplay.Summary(engine, seed));
        return 0;
    }
}
