using System.Diagnostics;
using System.Net.Http.Headers;
using Kestrova.Services.Security;
using Kestrova.Services.Tests;
using Npgsql;

namespace Kestrova.Services.Bench;

/// <summary>A player's rank, the top ten and the neighbours on boards of growing size, on a board with few distinct
/// scores (seconds survived) and one where every score differs (funds), against the floor of a route that touches no
/// database, all in the same run.</summary>
static class RankBench
{
    const int Samples = 201;

    public static async Task RunAsync(PostgresCluster pg, BenchOptions o)
    {
        var sizes = new List<long>();
        foreach (long n in new long[] { 20_000, 200_000, 1_000_000, 10_000_000 })
            if (n <= o.scores) sizes.Add(n);
        Console.WriteLine();
        Console.WriteLine("rank: medians and p99 over " + (Samples - 1) + " requests each; ratio = median / the floor's median");
        var rows = new List<(long players, string board, string what, double p50, double p99, double floor)>();
        foreach (long n in sizes)
        {
            string name = "rank" + n;
            pg.CreateDatabase(name);
            string conn = pg.ConnectionString(name);
            using (new ServerProcess(conn)) { } // migrates the new database
            var fill = Stopwatch.StartNew();
            var distinct = await Fill(conn, n);
            Console.WriteLine($"  {n:N0} players: filled in {fill.Elapsed.TotalSeconds:0} s; distinct scores: seconds {distinct.seconds:N0}, funds {distinct.funds:N0}");

            using var server = new ServerProcess(conn);
            using var http = new HttpClient { BaseAddress = server.Address };
            var floor = await Time(http, "/v1/", null);
            rows.Add((n, "-", "floor GET /v1/", floor.p50, floor.p99, floor.p50));
            foreach (var (boardId, board) in new[] { (1, "leaderboard_longest_defense"), (4, "leaderboard_flush_with_cash") })
            {
                string path = "/v1/boards/" + board;
                string label = boardId == 1 ? "few distinct" : "all distinct";
                var top = await Time(http, path + "/top?count=10", null);
                rows.Add((n, label, "top 10", top.p50, top.p99, floor.p50));
                foreach (var (what, token) in await Probes(conn, boardId, n))
                {
                    var me = await Time(http, path + "/me", token);
                    rows.Add((n, label, "me, " + what, me.p50, me.p99, floor.p50));
                    var around = await Time(http, path + "/around-me?span=3", token);
                    rows.Add((n, label, "around-me, " + what, around.p50, around.p99, floor.p50));
                }
            }
            pg.DropDatabase(name);
        }
        Console.WriteLine();
        Console.WriteLine("  | players | board | request | median | p99 | × floor |");
        Console.WriteLine("  |---:|---|---|---:|---:|---:|");
        foreach (var r in rows)
            Console.WriteLine($"  | {r.players:N0} | {r.board} | {r.what} | {Measure.Ms(r.p50)} | {Measure.Ms(r.p99)} | {r.p50 / r.floor:0.0} |");
        // growth from the smallest board to the one ten times larger, per request kind
        if (sizes.Count >= 2)
        {
            Console.WriteLine($"  growth of the median from {sizes[0]:N0} to {sizes[1]:N0} players:");
            foreach (var r in rows.Where(r => r.players == sizes[0] && r.board != "-"))
            {
                var big = rows.First(b => b.players == sizes[1] && b.board == r.board && b.what == r.what);
                Console.WriteLine($"    {r.board}, {r.what}: {big.p50 / r.p50:0.00}x");
            }
        }
    }

    /// <summary>Loads profiles and their bests on two boards as an import would: rows first, indexes and the rank
    /// tree after, in SQL. Seconds are a long-tailed few thousand values; funds a different value for everyone.</summary>
    static async Task<(long seconds, long funds)> Fill(string conn, long n)
    {
        await using var db = new NpgsqlConnection(conn);
        await db.OpenAsync();
        await Exec(db, "DROP INDEX bests_rank");
        await Exec(db, "ALTER TABLE bests DROP CONSTRAINT bests_pkey");
        await Exec(db, "ALTER TABLE rank_tree DROP CONSTRAINT rank_tree_pkey");
        await Exec(db, "ALTER TABLE bests DISABLE TRIGGER bests_delta");
        await Exec(db, "INSERT INTO profiles (name, name_key) SELECT 'p' || g, 'p' || g FROM generate_series(1, $1) g", n);
        await Exec(db, "INSERT INTO bests (board, profile_id, score, tie, verified, achieved_at) " +
                       "SELECT 1, g, (-ln(((hashint8(g) & 2147483647) + 1)::float8 / 2147483649.0) * 300)::bigint, -g, true, now() " +
                       "FROM generate_series(1, $1) g", n);
        // an odd multiplier permutes the numbers modulo 2^32: every player a different, scattered score
        await Exec(db, "INSERT INTO bests (board, profile_id, score, tie, verified, achieved_at) " +
                       "SELECT 4, g, (g * 2654435761) % 4294967296 - 2147483648, -g, true, now() FROM generate_series(1, $1) g", n);
        await Exec(db, "ALTER TABLE bests ADD PRIMARY KEY (board, profile_id)");
        await Exec(db, "CREATE INDEX bests_rank ON bests (board, score, tie)");
        await Exec(db, "INSERT INTO rank_tree (board, level, prefix, n) SELECT board, 0, score, count(*) FROM bests GROUP BY board, score");
        for (int l = 1; l < 16; l++)
            await Exec(db, $"INSERT INTO rank_tree (board, level, prefix, n) SELECT board, {l}, prefix >> 4, sum(n) FROM rank_tree WHERE level = {l - 1} GROUP BY board, prefix >> 4");
        await Exec(db, "ALTER TABLE rank_tree ADD PRIMARY KEY (board, level, prefix)");
        await Exec(db, "ALTER TABLE bests ENABLE TRIGGER bests_delta");
        await Exec(db, "VACUUM ANALYZE");
        await using var cmd = new NpgsqlCommand("SELECT count(*) FILTER (WHERE board = 1), count(*) FILTER (WHERE board = 4) FROM rank_tree WHERE level = 0", db);
        await using var r = await cmd.ExecuteReaderAsync();
        await r.ReadAsync();
        return (r.GetInt64(0), r.GetInt64(1));
    }

    /// <summary>Three players: the best, the middle and the last, signed in by sessions written straight into the table.</summary>
    static async Task<List<(string what, string token)>> Probes(string conn, int board, long n)
    {
        var probes = new List<(string, string)>();
        await using var db = new NpgsqlConnection(conn);
        await db.OpenAsync();
        foreach (var (what, order, offset) in new[] { ("first", "score DESC, tie DESC", 0L), ("middle", "score, tie", n / 2), ("last", "score, tie", 0L) })
        {
            long id;
            await using (var cmd = new NpgsqlCommand($"SELECT profile_id FROM bests WHERE board = {board} ORDER BY {order} OFFSET {offset} LIMIT 1", db))
                id = (long)(await cmd.ExecuteScalarAsync())!;
            string token = Secrets.NewToken();
            await using (var cmd = new NpgsqlCommand("INSERT INTO sessions (token_hash, profile_id, expires_at) VALUES ($1, $2, now() + interval '1 hour')", db))
            {
                cmd.Parameters.Add(new() { Value = Secrets.Digest(token) });
                cmd.Parameters.Add(new() { Value = id });
                await cmd.ExecuteNonQueryAsync();
            }
            probes.Add((what, token));
        }
        return probes;
    }

    static async Task<(double p50, double p99)> Time(HttpClient http, string path, string? token)
    {
        var times = new List<double>();
        for (int i = 0; i < Samples; i++)
        {
            using var req = new HttpRequestMessage(HttpMethod.Get, path);
            if (token is not null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            long t0 = Stopwatch.GetTimestamp();
            using var res = await http.SendAsync(req);
            await res.Content.ReadAsByteArrayAsync();
            if (!res.IsSuccessStatusCode) throw new InvalidOperationException($"{path}: {res.StatusCode}");
            if (i > 0) times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds); // the first warms the plan and the pages
        }
        times.Sort();
        return (Measure.Percentile(times, 0.5), Measure.Percentile(times, 0.99));
    }

    static async Task Exec(NpgsqlConnection db, string sql, params object[] args)
    {
        await using var cmd = new NpgsqlCommand(sql, db) { CommandTimeout = 0 };
        foreach (var a in args) cmd.Parameters.Add(new() { Value = a });
        await cmd.ExecuteNonQueryAsync();
    }
}
