/*
 * Measures how the time of leaderboard requests grows with the number of players. For each board
 * size up to the limit in the options, RunAsync creates a database, lets a short-lived server
 * migrate it, fills it in SQL, starts a second server on it and signs in three probe players per
 * board. With the servers all up, Time sends each kind of request to them in turn, and the results
 * become a table and growth factors against the smallest size. Migration must come before Fill,
 * which alters existing tables, and Fill before Probes, which picks players by their place on the
 * finished board.
 */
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
    /// <summary>
    /// One more than the 200 timings kept per server, since Time drops the first round.
    /// </summary>
    const int Samples = 201;

    public static async Task RunAsync(PostgresCluster pg, BenchOptions o)
    {
        var sizes = new List<long>();
        // A limit of 1,000,000 gives the sizes 20,000, 200,000 and 1,000,000. A limit under 20,000
        // leaves the list empty, and the table gets no rows.
        foreach (long n in new long[] { 20_000, 200_000, 1_000_000, 10_000_000 })
            if (n <= o.scores) sizes.Add(n);
        Console.WriteLine();
        Console.WriteLine("rank: medians and p99 over " + (Samples - 1) + " requests each; ratio = median / the floor's median");
        // every size filled and served at once, and each request asked of every size in turn, so that a busy moment of
        // the machine falls on all of them alike
        var servers = new List<(long players, ServerProcess server, HttpClient http, List<(string what, string token)>[] probes)>();
        try
        {
            foreach (long n in sizes)
            {
                string name = "rank" + n;
                pg.CreateDatabase(name);
                string conn = pg.ConnectionString(name);
                // The constructor returns once the server answers, and disposing it at once means
                // no server is using the tables while Fill drops their indexes.
                using (new ServerProcess(conn)) { } // migrates the new database
                var fill = Stopwatch.StartNew();
                var distinct = await Fill(conn, n);
                Console.WriteLine($"  {n:N0} players: filled in {fill.Elapsed.TotalSeconds:0} s; distinct scores: seconds {distinct.seconds:N0}, funds {distinct.funds:N0}");
                var server = new ServerProcess(conn);
                // The two probe lists stand in the order board 1, board 4. The slot numbers paired
                // with the request paths below index this array, so the two orders must change
                // together.
                servers.Add((n, server, new HttpClient { BaseAddress = server.Address }, [await Probes(conn, 1, n), await Probes(conn, 4, n)]));
            }
            // A request is built from the server's index because each token belongs to one
            // database. The board name "-" marks the floor rows, which the table looks up and the
            // growth figures leave out.
            var kinds = new List<(string board, string what, Func<int, (string path, string? token)> request)> { ("-", "floor GET /v1/", _ => ("/v1/", null)) };
            foreach (var (slot, board) in new[] { (0, "leaderboard_longest_defense"), (1, "leaderboard_flush_with_cash") })
            {
                string path = "/v1/boards/" + board, label = slot == 0 ? "few distinct" : "all distinct";
                kinds.Add((label, "top 10", _ => (path + "/top?count=10", null)));
                for (int p = 0; p < 3; p++)
                {
                    // The lambdas run after the loop has ended, when p is 3; without this copy
                    // they would index past the three probes.
                    int probe = p;
                    string who = new[] { "first", "middle", "last" }[p];
                    kinds.Add((label, "me, " + who, s => (path + "/me", servers[s].probes[slot][probe].token)));
                    kinds.Add((label, "around-me, " + who, s => (path + "/around-me?span=3", servers[s].probes[slot][probe].token)));
                }
            }
            var rows = new List<(long players, string board, string what, double p50, double p99)>();
            foreach (var (board, what, request) in kinds)
            {
                var times = await Time(servers.Select(x => x.http).ToList(), request);
                for (int s = 0; s < servers.Count; s++) rows.Add((servers[s].players, board, what, times[s].p50, times[s].p99));
            }
            Console.WriteLine();
            Console.WriteLine("  | players | board | request | median | p99 | × floor |");
            Console.WriteLine("  |---:|---|---|---:|---:|---:|");
            foreach (var r in rows.OrderBy(r => r.players))
            {
                double floor = rows.First(f => f.players == r.players && f.board == "-").p50;
                Console.WriteLine($"  | {r.players:N0} | {r.board} | {r.what} | {Measure.Ms(r.p50)} | {Measure.Ms(r.p99)} | {r.p50 / floor:0.0} |");
            }
            for (int i = 1; i < sizes.Count; i++)
            {
                Console.WriteLine($"  growth of the median from {sizes[0]:N0} to {sizes[i]:N0} players:");
                // Rows of two sizes are matched by board and request, so that pair must stay
                // unique within a size. A median of 0.80 ms at the smallest size and 1.00 ms at
                // the larger one prints 1.25x.
                foreach (var r in rows.Where(r => r.players == sizes[0] && r.board != "-"))
                {
                    var big = rows.First(b => b.players == sizes[i] && b.board == r.board && b.what == r.what);
                    Console.WriteLine($"    {r.board}, {r.what}: {big.p50 / r.p50:0.00}x");
                }
            }
        }
        finally
        {
            foreach (var (_, server, http, _) in servers) { http.Dispose(); server.Dispose(); }
        }
    }

    /// <summary>Loads profiles and their bests on two boards as an import would: rows first, indexes and the rank
    /// tree after, in SQL. Seconds are a long-tailed few thousand values; funds a different value for everyone.</summary>
    static async Task<(long seconds, long funds)> Fill(string conn, long n)
    {
        await using var db = new NpgsqlConnection(conn);
        await db.OpenAsync();
        // Without indexes and keys the bulk inserts need not maintain them row by row; they are
        // built once over the finished rows further down.
        await Exec(db, "DROP INDEX bests_rank");
        await Exec(db, "ALTER TABLE bests DROP CONSTRAINT bests_pkey");
        await Exec(db, "ALTER TABLE rank_tree DROP CONSTRAINT rank_tree_pkey");
        // The rank tree is computed from the finished rows, so the trigger stays off until the
        // tree is complete.
        await Exec(db, "ALTER TABLE bests DISABLE TRIGGER bests_delta");
        // The inserts into bests use g itself as profile_id, so they count on the new database
        // numbering these profiles from 1 to n.
        await Exec(db, "INSERT INTO profiles (name, name_key) SELECT 'p' || g, 'p' || g FROM generate_series(1, $1) g", n);
        // The mask makes the hash non-negative, adding one keeps the argument of ln above 0, and
        // the divisor keeps it below 1. An argument of one half gives 0.693 * 300, rounded to 208;
        // the smallest possible one gives about 6,446. The tie -g differs for each player, so
        // equal scores still have one fixed order.
        await Exec(db, "INSERT INTO bests (board, profile_id, score, tie, verified, achieved_at) " +
                       "SELECT 1, g, (-ln(((hashint8(g) & 2147483647) + 1)::float8 / 2147483649.0) * 300)::bigint, -g, true, now() " +
                       "FROM generate_series(1, $1) g", n);
        // an odd multiplier permutes the numbers modulo 2^32: every player a different, scattered score
        await Exec(db, "INSERT INTO bests (board, profile_id, score, tie, verified, achieved_at) " +
                       "SELECT 4, g, (g * 2654435761) % 4294967296 - 2147483648, -g, true, now() FROM generate_series(1, $1) g", n);
        await Exec(db, "ALTER TABLE bests ADD PRIMARY KEY (board, profile_id)");
        await Exec(db, "CREATE INDEX bests_rank ON bests (board, score, tie)");
        await Exec(db, "INSERT INTO rank_tree (board, level, prefix, n) SELECT board, 0, score, count(*) FROM bests GROUP BY board, score");
        // Each level drops four more bits of the score and sums the counts of the level below, so
        // the levels must be built in rising order. A score of 208 is counted under prefix 13 on
        // level 1 and under prefix 0 on level 2.
        for (int l = 1; l < 16; l++)
            await Exec(db, $"INSERT INTO rank_tree (board, level, prefix, n) SELECT board, {l}, prefix >> 4, sum(n) FROM rank_tree WHERE level = {l - 1} GROUP BY board, prefix >> 4");
        await Exec(db, "ALTER TABLE rank_tree ADD PRIMARY KEY (board, level, prefix)");
        await Exec(db, "ALTER TABLE bests ENABLE TRIGGER bests_delta");
        // VACUUM cannot run inside a transaction block, so it goes out as a command of its own.
        // ANALYZE gives the planner statistics on the freshly loaded tables before anything is
        // timed.
        await Exec(db, "VACUUM ANALYZE");
        // Level 0 holds one row per board and score, so counting its rows counts the distinct
        // scores. For board 4 that is n, because the multiplier gives no two players the same
        // score.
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
        // The middle is found by skipping n / 2 rows from the lowest score, 10,000 of them on a
        // board of 20,000. The last player is the first row of that same ascending order.
        foreach (var (what, order, offset) in new[] { ("first", "score DESC, tie DESC", 0L), ("middle", "score, tie", n / 2), ("last", "score, tie", 0L) })
        {
            long id;
            await using (var cmd = new NpgsqlCommand($"SELECT profile_id FROM bests WHERE board = {board} ORDER BY {order} OFFSET {offset} LIMIT 1", db))
                id = (long)(await cmd.ExecuteScalarAsync())!;
            // The table receives only the digest, while the token itself goes back to the caller
            // for the Authorization header. The session is dated one hour ahead, and those of the
            // small boards wait while the larger boards are filled.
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

    /// <summary>The same request of every server in turn, <see cref="Samples"/> times; medians and p99 per server.</summary>
    static async Task<List<(double p50, double p99)>> Time(List<HttpClient> servers, Func<int, (string path, string? token)> request)
    {
        var times = servers.Select(_ => new List<double>(Samples)).ToList();
        for (int i = 0; i < Samples; i++)
            for (int s = 0; s < servers.Count; s++)
            {
                var (path, token) = request(s);
                using var req = new HttpRequestMessage(HttpMethod.Get, path);
                if (token is not null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                // The clock starts after the request is built, so only sending it and receiving
                // the whole body are timed.
                long t0 = Stopwatch.GetTimestamp();
                using var res = await servers[s].SendAsync(req);
                await res.Content.ReadAsByteArrayAsync();
                // A refused request ends the bench, so a quick error answer cannot pass for a fast
                // one.
                if (!res.IsSuccessStatusCode) throw new InvalidOperationException($"{path}: {res.StatusCode}");
                if (i > 0) times[s].Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds); // the first warms the plan and the pages
            }
        return times.Select(t => { t.Sort(); return (Measure.Percentile(t, 0.5), Measure.Percentile(t, 0.99)); }).ToList();
    }

    /// <summary>
    /// The values fill $1, $2 and so on in the order given. A CommandTimeout of 0 means no limit,
    /// which the statements over millions of rows need.
    /// </summary>
    static async Task Exec(NpgsqlConnection db, string sql, params object[] args)
    {
        await using var cmd = new NpgsqlCommand(sql, db) { CommandTimeout = 0 };
        foreach (var a in args) cmd.Parameters.Add(new() { Value = a });
        await cmd.ExecuteNonQueryAsync();
    }
}
