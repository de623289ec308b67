/*
 * Measures what verifying a run from its replay costs. Record plays three games to their end
 * without a window, and RunAsync then times each replay in three ways: played in this process,
 * verified through ReplayVerifier, and hashed for its identity. From the first and last runs it
 * works out a fixed cost and a cost per game minute. Last, it submits each run twice to a real
 * server, so the first submission can be compared with a later one of the same run.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using System.Text.Json;
using Kestrova.Platform;
using Kestrova.Services.Verification;
using Microsoft.Extensions.Logging.Abstractions;

namespace Kestrova.Services.Bench;

/// <summary>How long the server takes to verify a run from its replay: the verifier process as the server starts it,
/// against the same replay played in this process (the simulation alone), and once through the real server over HTTP.</summary>
static class VerifyBench
{
    /// <summary>
    /// Timings kept per run; the loop makes one round more and discards the first.
    /// </summary>
    const int Rounds = 5;

    public static async Task RunAsync(Kestrova.Services.Tests.PostgresCluster pg, BenchOptions o)
    {
        Console.WriteLine("\n== Verification of a run from its replay ==");
        // an undefended run, and two runs of the bot that buys nothing, each played to its game over
        var runs = new List<(string what, byte[] file, RunReport totals, string endHash)>
        {
            Record(2, bot: false),
            Record(3, bot: true),
            Record(4, bot: true),
        };
        var verifier = new ReplayVerifier(new ServerOptions { Verifiers = 1, VerifySeconds = 300 }, NullLogger<ReplayVerifier>.Instance);
        var c = CultureInfo.InvariantCulture;
        var byLength = new List<(double minutes, double ms)>();
        foreach (var (what, file, totals, _) in runs)
        {
            double minutes = totals.seconds / 60;
            var inProcess = new List<double>();
            var child = new List<double>();
            var childPlay = new List<double>();
            var identity = new List<double>();
            for (int i = 0; i < Rounds + 1; i++)
            {
                var clock = Stopwatch.StartNew();
                var replay = ReplayFile.Read(file, what, GameScenes.Build);
                using (var player = new ReplayPlayer(replay, GameScenes.Install)) player.RunToEnd();
                if (i > 0) inProcess.Add(clock.Elapsed.TotalMilliseconds);     // the first warms the JIT

                clock.Restart();
                var outcome = await verifier.VerifyAsync(file, Guid.NewGuid().ToString("N"), profile: 1, CancellationToken.None);
                // A verification that did not play the run stops the bench, so its time never
                // enters the medians.
                if (!outcome.Played) throw new InvalidOperationException($"{what}: {outcome.error} {outcome.message}");
                if (i > 0) { child.Add(clock.Elapsed.TotalMilliseconds); childPlay.Add(outcome.playMs); }

                // what every submission with a replay pays before it can find its run played: unpacking and hashing what was played
                clock.Restart();
                // One call is too short to time well, so twenty are timed together and the sum
                // divided by 20.
                for (int k = 0; k < 20; k++) RunIdentity.Of(file);
                if (i > 0) identity.Add(clock.Elapsed.TotalMilliseconds / 20);
            }
            // Each median is taken on its own, so the start-up time printed below is a difference
            // of two medians and not the median of the differences.
            double inMs = Measure.Median(inProcess), childMs = Measure.Median(child), playMs = Measure.Median(childPlay);
            byLength.Add((minutes, childMs));
            Console.WriteLine(string.Create(c,
                $"{what}: {totals.seconds / 60:0.0} min of game time, {file.Length / 1024.0:0.0} KB replay; medians of {Rounds}:"));
            Console.WriteLine(string.Create(c,
                $"  verifier process {childMs:0} ms = {childMs / minutes:0} ms per game minute (its own play {playMs:0} ms, start-up and reading {childMs - playMs:0} ms)"));
            Console.WriteLine(string.Create(c,
                $"  played in this process (warm) {inMs:0} ms = {inMs / minutes:0} ms per game minute; the process costs {childMs / inMs:0.00}x"));
            double idMs = Measure.Median(identity);
            Console.WriteLine(string.Create(c,
                $"  the run's identity (unpack and hash what was played) {idMs:0.00} ms = {idMs / childMs:0.0000}x of the verifier process"));
        }

        // what a longer run adds, from the shortest and the longest: the rest is the fixed cost of a fresh process
        var (m0, t0) = byLength[0];
        var (m1, t1) = byLength[^1];
        // The slope of a line through two points. Runs of 2 and 10 minutes verified in 1,000 and
        // 3,000 ms give 250 ms a minute, leaving 1,000 - 2 * 250 = 500 ms of fixed cost. The two
        // runs must differ in length, or the division has no meaningful result.
        double perMinute = (t1 - t0) / (m1 - m0);
        Console.WriteLine(string.Create(c, $"each further game minute adds {perMinute:0} ms; a fresh verifier costs {t0 - perMinute * m0:0} ms before the first"));

        // the whole submission through the server: the first score plays the replay, the run's next ones find it played
        pg.CreateDatabase("verify");
        using var server = new ServerProcess(pg.ConnectionString("verify"));
        // The first submission may wait for a whole replay to be played, which could outlast
        // HttpClient's default timeout of 100 seconds.
        using var http = new HttpClient { BaseAddress = server.Address, Timeout = TimeSpan.FromMinutes(5) };
        int n = 0;
        foreach (var (what, file, totals, endHash) in runs)
        {
            var made = await http.PostAsJsonAsync("/v1/profiles", new { name = "Bench" + n++, publicKey = LoadBench.NewPublicKey() });
            string token = (await made.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("token").GetString()!;
            // Replaced for each run, so both of its scores are posted by the profile just made for
            // it.
            http.DefaultRequestHeaders.Authorization = new("Bearer", token);
            // The property names become the JSON field names, so renaming a member changes the
            // request. Both posts send this same object and the same file, which makes the second
            // one a repeat of the run on another board.
            var run = new { totals.seconds, totals.shots, totals.asteroids, totals.funds, endHash };
            var clock = Stopwatch.StartNew();
            var first = await http.PostAsJsonAsync("/v1/boards/leaderboard_spray__pray/scores", new { score = totals.shots, run, replay = file });
            double firstMs = clock.Elapsed.TotalMilliseconds;
            clock.Restart();
            var again = await http.PostAsJsonAsync("/v1/boards/leaderboard_rockstar/scores", new { score = totals.asteroids, run, replay = file });
            double againMs = clock.Elapsed.TotalMilliseconds;
            // For a refused request this gives the server's error text, which is printed beside
            // the time instead of ending the bench.
            string Verified(HttpResponseMessage r) => r.IsSuccessStatusCode
                ? r.Content.ReadFromJsonAsync<JsonElement>().Result.GetProperty("verified").GetBoolean() ? "verified" : "unverified"
                : r.Content.ReadAsStringAsync().Result;
            Console.WriteLine(string.Create(c,
                $"{what} through the server: first score {firstMs:0} ms ({Verified(first)}), the run's next score {againMs:0} ms ({Verified(again)})"));
        }
    }

    /// <summary>
    /// Plays one game from the seed and returns its replay file, totals and final hash; WatchBench
    /// uses it too. The recorder's last replay and the module's last run are read only after the
    /// game is over, as both must exist by then.
    /// </summary>
    public static (string what, byte[] file, RunReport totals, string endHash) Record(int seed, bool bot)
    {
        using var host = new HeadlessHost(GameScenes.Install, seed, null, typeof(GameScenes).Assembly);
        if (bot) Autoplay.Install(host.engine, shops: false);
        host.LoadScene(GameScenes.Game);
        host.Step();
        // Only the run without the bot presses the button here; with Autoplay installed, starting
        // the game is left to it.
        if (!bot) host.Click("playButton");
        if (!host.RunUntil(() => Game.g!.gameActive, 10f)) throw new InvalidOperationException("the run never started");
        // The limit is 3 * 3600 = 10,800, so a game that does not finish raises an error instead
        // of looping for ever.
        if (!host.RunUntil(() => !Game.g!.gameActive, 3 * 3600f)) throw new InvalidOperationException("the run never ended");
        host.Step();
        var replay = host.engine.recorder!.last!;
        var totals = host.engine.GetModule<GameServicesModule>().lastRun!.Value;
        // The hash is written as 16 lowercase hex digits with leading zeros, so 255 becomes
        // 00000000000000ff.
        return ($"{(bot ? "bot" : "undefended")} run, seed {seed}", ReplayFile.Write(replay), totals, replay.finalHash.ToString("x16", CultureInfo.InvariantCulture));
    }
}
