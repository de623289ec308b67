/*
 * Compares the throughput of downloading a replay file with that of reading the top of a board.
 * RunAsync records one bot game, submits it as the first score in a new database, and takes the
 * run's id from the board. It then drives the same clients first at the board and then at the
 * replay, one after the other, so the two loads do not compete.
 */
using System.Globalization;
using System.Net.Http.Json;
using System.Text.Json;

namespace Kestrova.Services.Bench;

/// <summary>What watching costs the server: many clients fetching a verified run's replay file, against the same
/// clients reading the top of a board, in the same server process.</summary>
static class WatchBench
{
    public static async Task RunAsync(Kestrova.Services.Tests.PostgresCluster pg, BenchOptions o)
    {
        Console.WriteLine("\n== Watching a verified run: its replay file against the top of a board ==");
        var (what, file, totals, endHash) = VerifyBench.Record(3, bot: true);
        pg.CreateDatabase("watch");
        using var server = new ServerProcess(pg.ConnectionString("watch"));
        // Allows one connection per client, so requests need not queue for one.
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = o.clients, PooledConnectionLifetime = TimeSpan.FromMinutes(10) };
        using var http = new HttpClient(handler) { BaseAddress = server.Address, Timeout = TimeSpan.FromMinutes(5) };
        var tokens = await LoadBench.Profiles(http, o.clients);

        const string board = "leaderboard_spray__pray";
        var run = new { totals.seconds, totals.shots, totals.asteroids, totals.funds, endHash };
        using var submit = new HttpRequestMessage(HttpMethod.Post, $"/v1/boards/{board}/scores")
        {
            Content = JsonContent.Create(new { score = totals.shots, run, replay = file }),
        };
        submit.Headers.Authorization = new("Bearer", tokens[0]);
        (await http.SendAsync(submit)).EnsureSuccessStatusCode();
        var top = await http.GetFromJsonAsync<JsonElement>($"/v1/boards/{board}/top");
        // The database is new and holds just the score posted above, so the first entry is that
        // run. Its "run" value goes into the replay path.
        string kept = top.GetProperty("entries")[0].GetProperty("run").GetString()!;

        // Each of the two loads gets a third of the requested time but at least 5 seconds: 30
        // gives 10, and 9 gives 5.
        int seconds = Math.Max(5, o.seconds / 3);
        var reads = await LoadBench.Drive(http, tokens, seconds, (_, _) => new HttpRequestMessage(HttpMethod.Get, $"/v1/boards/{board}/top"));
        var replays = await LoadBench.Drive(http, tokens, seconds, (_, _) => new HttpRequestMessage(HttpMethod.Get, $"/v1/runs/{kept}/replay"));
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(c, $"{what}: {totals.seconds / 60:0.0} min of game time, {file.Length / 1024.0:0.0} KB replay; {o.clients} concurrent clients"));
        LoadBench.Report("top 10 of a board", reads);
        LoadBench.Report("the run's replay file", replays);
        // The byte rate is the request rate times the size of the recorded file: 200 a second of
        // 524,288 bytes is 100 MiB/s.
        Console.WriteLine(string.Create(c,
            $"  replay / top throughput: {replays.perSecond / reads.perSecond:0.00}; {replays.perSecond * file.Length / (1 << 20):0} MiB/s of replays"));
    }
}
