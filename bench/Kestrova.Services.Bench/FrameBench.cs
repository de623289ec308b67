using System.Diagnostics;
using Kestrova.Platform;
using Kestrova.Services.Tests;

namespace Kestrova.Services.Bench;

/// <summary>The game's frame time with its scores in flight to a busy server, against the same game sending nothing.</summary>
static class FrameBench
{
    const int Frames = 1200;

    public static async Task RunAsync(PostgresCluster pg, BenchOptions o)
    {
        pg.CreateDatabase("frame");
        using var server = new ServerProcess(pg.ConnectionString("frame"));
        using var host = new HeadlessHost(GameScenes.Install, 1, null, typeof(GameScenes).Assembly);
        host.LoadScene(GameScenes.Game);
        using var client = new RemoteGameServices(host.engine, new RemoteGameServicesOptions { server = server.Address, profile = "frames" });
        GameServices.Install(host.engine, client);
        host.Step();
        var clock = Stopwatch.StartNew();
        while (!client.IsSignedIn && clock.Elapsed.TotalSeconds < 10) { host.Step(); Thread.Sleep(5); }
        if (!client.IsSignedIn) throw new InvalidOperationException("the bench game did not sign in");
        host.Click("playButton");
        host.RunUntil(() => Kestrova.Game.g!.gameActive, 10f);
        host.Steps(300); // the run warms up: rocks, rounds, caches

        var quiet = Time(host, null);
        // a busy server (the load clients) and the game sending a score every frame
        using var load = new CancellationTokenSource();
        var busy = Task.Run(() => LoadBench.RunAsync(pg, new BenchOptions { clients = o.clients, seconds = 15 }, quietReport: true), load.Token);
        await Task.Delay(2000);
        int answered = 0;
        var busyTimes = Time(host, () => client.ReportScore(1, "leaderboard_rockstar", _ => answered++));
        await busy;
        Console.WriteLine();
        Console.WriteLine($"frame time: the game headless, {Frames} frames each");
        Console.WriteLine($"  sending nothing: median {Measure.Ms(quiet.p50)}, p99 {Measure.Ms(quiet.p99)}");
        Console.WriteLine($"  a score every frame to a server under {o.clients} clients: median {Measure.Ms(busyTimes.p50)}, p99 {Measure.Ms(busyTimes.p99)} ({answered} answered by the end)");
        Console.WriteLine($"  median ratio busy / quiet: {busyTimes.p50 / quiet.p50:0.00}");
    }

    static (double p50, double p99) Time(HeadlessHost host, Action? perFrame)
    {
        var times = new List<double>(Frames);
        for (int i = 0; i < Frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            perFrame?.Invoke();
            host.Step();
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        times.Sort();
        return (Measure.Percentile(times, 0.5), Measure.Percentile(times, 0.99));
    }
}
