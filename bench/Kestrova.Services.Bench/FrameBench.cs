using System.Diagnostics;
using Kestrova.Platform;
using Kestrova.Services.Tests;


namespace Kestrova.Services.Bench;

/// <summary>The game's frame time with its scores in flight to a busy server, against the same game sending nothing.</summary>
static class FrameBench
{
    const int Frames = 600; // ten seconds at 60 frames a second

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
        while (!client.isSignedIn && clock.Elapsed.TotalSeconds < 10) { host.Step(); Thread.Sleep(5); }
        if (!client.isSignedIn) throw new InvalidOperationException("the bench game did not sign in");
        Autoplay.Install(host.engine); // the bot plays, so the frames carry a run's work
        host.RunUntil(() => Kestrova.Game.g!.gameActive, 20f);
        host.Steps(1800); // thirty seconds into the run: rocks, rounds, caches

        var quiet = Time(host, null);
        // the same server busy with the load clients, and the game sending a score every frame
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = o.clients };
        using var http = new HttpClient(handler) { BaseAddress = server.Address };
        var tokens = await LoadBench.Profiles(http, o.clients);
        var busy = LoadBench.Submissions(http, tokens, 24);
        await Task.Delay(1000);
        var loaded = Time(host, null);
        int answered = 0;
        var busyTimes = Time(host, () => client.ReportScore(1, "leaderboard_rockstar", _ => answered++));
        await busy;
        Console.WriteLine();
        Console.WriteLine($"frame time: the game headless with the bot playing, {Frames} frames at 60 a second each");
        Console.WriteLine($"  sending nothing: median {Measure.Ms(quiet.p50)}, p99 {Measure.Ms(quiet.p99)}");
        Console.WriteLine($"  sending nothing while {o.clients} clients load the server on this machine: median {Measure.Ms(loaded.p50)}, p99 {Measure.Ms(loaded.p99)}");
        Console.WriteLine($"  a score every frame to that server: median {Measure.Ms(busyTimes.p50)}, p99 {Measure.Ms(busyTimes.p99)} ({answered} answered by the end)");
        Console.WriteLine($"  median ratios: sending / not sending under the same load {busyTimes.p50 / loaded.p50:0.00}; loaded / quiet machine {loaded.p50 / quiet.p50:0.00}");
    }

    static (double p50, double p99) Time(HeadlessHost host, Action? perFrame)
    {
        var times = new List<double>(Frames);
        var pace = Stopwatch.StartNew();
        for (int i = 0; i < Frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            perFrame?.Invoke();
            host.Step();
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            // frames come at the window's pace, so answers arrive between them as they would in play
            var next = TimeSpan.FromSeconds((i + 1) / 60.0);
            if (pace.Elapsed < next) Thread.Sleep(next - pace.Elapsed);
        }
        times.Sort();
        return (Measure.Percentile(times, 0.5), Measure.Percentile(times, 0.99));
    }
}
