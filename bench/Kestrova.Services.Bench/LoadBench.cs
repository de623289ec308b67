/*
 * Measures how many requests a second the score server answers and how long each takes. RunAsync
 * starts a server on a fresh database, signs in one profile per client, then sends the same
 * clients through Drive twice: first for the floor, then for score submissions. Drive runs one
 * loop per token and takes each request from a callback, so both runs are timed alike. FrameBench
 * uses Profiles and Submissions too, to keep a server busy while it times frames.
 */
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Kestrova.Services.Tests;

namespace Kestrova.Services.Bench;

/// <summary>Sustained score submissions from many clients at once, against a floor of the same clients asking
/// for a route that touches no database.</summary>
static class LoadBench
{
    /// <summary>
    /// The order is tied to the switch in Submissions, which picks the score by the index here:
    /// seconds, shots, rocks, funds.
    /// </summary>
    static readonly string[] Boards = ["leaderboard_longest_defense", "leaderboard_spray__pray", "leaderboard_rockstar", "leaderboard_flush_with_cash"];

    public static async Task RunAsync(PostgresCluster pg, BenchOptions o)
    {
        pg.CreateDatabase("load");
        using var server = new ServerProcess(pg.ConnectionString("load"));
        // One connection per client, so no request waits in the handler for another's connection
        // and that wait never enters the latencies.
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = o.clients, PooledConnectionLifetime = TimeSpan.FromMinutes(10) };
        using var http = new HttpClient(handler) { BaseAddress = server.Address };
        var tokens = await Profiles(http, o.clients);

        // A third of the load's time but at least 5 s: 30 gives 10, 9 gives 5.
        int floorSeconds = Math.Max(5, o.seconds / 3);
        var floor = await Drive(http, tokens, floorSeconds, (_, _) => new HttpRequestMessage(HttpMethod.Get, "/v1/"));

        // Both CPU readings are running totals, taken after the floor run so that its work is left
        // out. The difference over the run's seconds gives cores: 45 CPU seconds in 30 s is 1.50.
        double cpu0 = server.CpuSeconds(), pgCpu0 = Measure.PostgresCpu(pg.ServerPid);
        var load = await Submissions(http, tokens, o.seconds);
        double cpu = server.CpuSeconds() - cpu0, pgCpu = Measure.PostgresCpu(pg.ServerPid) - pgCpu0;
        var (rss, peak) = server.Memory();

        Console.WriteLine();
        Console.WriteLine($"load: {o.clients} concurrent clients");
        Report("floor, GET /v1/ (no database)", floor);
        Report("score submissions", load);
        Console.WriteLine($"  submissions / floor throughput: {load.perSecond / floor.perSecond:0.00}");
        Console.WriteLine($"  server CPU during submissions: {cpu / load.seconds:0.00} cores; PostgreSQL: {pgCpu / load.seconds:0.00} cores");
        Console.WriteLine($"  server memory: {rss:0} MiB resident, {peak:0} MiB peak");
    }

    /// <summary>One profile per client, signed in.</summary>
    public static async Task<string[]> Profiles(HttpClient http, int count)
    {
        // Made one after another, before any timing starts; tokens[i] is the sign-in of client i,
        // and a refused profile throws.
        var tokens = new string[count];
        for (int i = 0; i < count; i++)
        {
            var res = await http.PostAsJsonAsync("/v1/profiles", new { name = "load" + i, publicKey = NewPublicKey() });
            res.EnsureSuccessStatusCode();
            tokens[i] = (await res.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("token").GetString()!;
        }
        return tokens;
    }

    /// <summary>The public half of a fresh device key pair, as the game makes a profile with.</summary>
    public static byte[] NewPublicKey()
    {
        using var key = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
        return key.ExportSubjectPublicKeyInfo();
    }

    /// <summary>Every client submits plausible runs' scores, round the four boards, for <paramref name="seconds"/>, as the
    /// game does: each score with its own key.</summary>
    public static Task<Result> Submissions(HttpClient http, string[] tokens, int seconds) =>
        Drive(http, tokens, seconds, (client, n) =>
        {
            // Score and run must agree. For n = 6: board 2, 106 shots, 26 rocks, funds 7,600,000,
            // so the score sent is 26.
            int board = n % 4;
            // The length of the claimed run, not the parameter of the same name, which only Drive
            // uses.
            double seconds = 60 + client;
            long shots = 100 + n % 50, rocks = 20 + n % 30;
            double funds = 5_000_000 + rocks * 100_000;
            long score = board switch { 0 => (long)seconds, 1 => shots, 2 => rocks, _ => (long)funds };
            // each with the key the game's outbox gives a score, so a score sent again is kept once
            var body = $"{{\"score\":{score},\"key\":\"c{client}-{n}\",\"run\":{{\"seconds\":{seconds},\"shots\":{shots},\"asteroids\":{rocks},\"funds\":{funds}}}}}";
            var req = new HttpRequestMessage(HttpMethod.Post, $"/v1/boards/{Boards[board]}/scores")
            {
                Content = new StringContent(body, Encoding.UTF8, "application/json"),
            };
            req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", tokens[client]);
            return req;
        });

    public sealed record Result(int ok, int failed, double seconds, double perSecond, double p50, double p99);

    public static void Report(string what, Result r) =>
        Console.WriteLine($"  {what}: {r.perSecond:0} requests/s over {r.seconds:0.0} s ({r.ok} ok, {r.failed} failed), p50 {Measure.Ms(r.p50)}, p99 {Measure.Ms(r.p99)}");

    /// <summary>
    /// Each client sends its next request only after the last answer, so at most tokens.Length are
    /// in flight and a slower server is also asked less often.
    /// </summary>
    public static async Task<Result> Drive(HttpClient http, string[] tokens, int seconds, Func<int, int, HttpRequestMessage> make)
    {
        var lists = new List<double>[tokens.Length];
        int failed = 0;
        var total = Stopwatch.StartNew();
        var end = TimeSpan.FromSeconds(seconds);
        var tasks = new Task[tokens.Length];
        for (int c = 0; c < tokens.Length; c++)
        {
            // A for loop has one c for all its rounds; without this copy the tasks would read
            // whatever c had become.
            int client = c;
            // Only its own client's task adds to a list, so no lock is needed; the lists are
            // joined after WhenAll.
            lists[c] = new List<double>(4096);
            tasks[c] = Task.Run(async () =>
            {
                int n = 0;
                // The deadline is checked only between requests. One begun before it still
                // finishes and counts, which is why the rate divides by the measured wall time and
                // not by the seconds asked for.
                while (total.Elapsed < end)
                {
                    using var req = make(client, n++);
                    long t0 = Stopwatch.GetTimestamp();
                    using var res = await http.SendAsync(req);
                    await res.Content.ReadAsByteArrayAsync();
                    lists[client].Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                    // Only error statuses count as failed; an exception from SendAsync ends that
                    // client's loop and comes out of WhenAll.
                    if (!res.IsSuccessStatusCode) Interlocked.Increment(ref failed);
                }
            });
        }
        await Task.WhenAll(tasks);
        double wall = total.Elapsed.TotalSeconds;
        var all = lists.SelectMany(l => l).ToList();
        all.Sort();
        // Failed requests stay in the throughput and the percentiles; only ok leaves them out.
        return new(all.Count - failed, failed, wall, all.Count / wall, Measure.Percentile(all, 0.5), Measure.Percentile(all, 0.99));
    }
}
