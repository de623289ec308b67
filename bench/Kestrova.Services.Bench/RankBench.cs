/*
 * Times a player's reads of a huge leaderboard and sets them against a route that needs no
 * database. RunAsync has a first server create the tables, fills them by SQL, then starts a second
 * server and reads it as the first, middle and last player. The order matters: the tables must
 * exist before the fill, and the trigger and index must be back before the measured server runs.
 * Median makes the timed requests one after another and Ratio words each result.
 */
using System.Diagnostics;
using System.Net.Http.Headers;
using Kestrova.Services.Security;
using Kestrova.Services.Tests;
using Npgsql;

namespace Kestrova.Services.Bench;

/// <summary>A player's rank, the top ten and the neighbours on a board holding millions of players' bests,
/// against the floor of a route that touches no database.</summary>
static class RankBench
{
    public static async Task RunAsync(PostgresCluster pg, BenchOptions o)
    {
        pg.CreateDatabase("rank");
        string conn = pg.ConnectionString("rank");
        // The constructor returns once the server has answered, so the tables are there when it is
        // stopped again.
        using (new ServerProcess(conn)) { } // migrates the new database

        var fill = Stopwatch.StartNew();
        long distinctScores;
        await using (var db = new NpgsqlConnection(conn))
        {
            await db.OpenAsync();
            // a bulk load as an import would do it: rows first, the rank index after
            await Exec(db, "DROP INDEX bests_rank");
            // With the trigger off, the big insert does no work for it on each row; rank_counts is
            // filled by one grouped insert below.
            await Exec(db, "ALTER TABLE bests DISABLE TRIGGER bests_count");
            // The same g names the profiles here and serves as profile_id in bests next. There the
            // hash masked to 31 bits, plus 1, over 2147483649 stays strictly between 0 and 1, so
            // the logarithm is finite: a half gives a score of 208, the smallest value 6446. The
            // tie is -g, so no two rows compare equal, and on equal scores the lower g ranks
            // higher.
            await Exec(db, "INSERT INTO profiles (name, name_key) SELECT 'p' || g, 'p' || g FROM generate_series(1, $1) g", o.scores);
            // seconds survived: most runs short, a long tail, a mean of five minutes
            await Exec(db, "INSERT INTO bests (board, profile_id, score, tie, verified, achieved_at) " +
                           "SELECT 1, g, (-ln(((hashint8(g) & 2147483647) + 1)::float8 / 2147483649.0) * 300)::bigint, -g, true, now() " +
                           "FROM generate_series(1, $1) g", o.scores);
            await Exec(db, "INSERT INTO rank_counts (board, score, n) SELECT board, score, count(*) FROM bests GROUP BY board, score");
            await Exec(db, "ALTER TABLE bests ENABLE TRIGGER bests_count");
            await Exec(db, "CREATE INDEX bests_rank ON bests (board, score, tie)");
            await Exec(db, "VACUUM ANALYZE bests");
            await Exec(db, "VACUUM ANALYZE rank_counts");
            // The grouped insert made one row per board and score, and there is one board, so the
            // rows are the distinct scores.
            await using var distinct = new NpgsqlCommand("SELECT count(*) FROM rank_counts", db);
            distinctScores = (long)(await distinct.ExecuteScalarAsync())!;
        }
        Console.WriteLine();
        Console.WriteLine($"rank: {o.scores:N0} players' bests on one board, {distinctScores:N0} distinct scores (filled in {fill.Elapsed.TotalSeconds:0} s)");

        using var server = new ServerProcess(conn);
        using var http = new HttpClient { BaseAddress = server.Address };
        // three players: the best, the middle and the last, signed in by sessions written straight into the table
        var probes = new List<(string what, string token)>();
        await using (var db = new NpgsqlConnection(conn))
        {
            await db.OpenAsync();
            foreach (var (what, order) in new[] { ("first", "score DESC, tie DESC"), ("middle", null), ("last", "score, tie") })
            {
                // OFFSET by half the count finds the middle: 10,000,000 skips 5,000,000 rows. The
                // board must hold at least one row.
                string pick = order is null
                    ? $"SELECT profile_id FROM bests WHERE board = 1 ORDER BY score, tie OFFSET {o.scores / 2} LIMIT 1"
                    : $"SELECT profile_id FROM bests WHERE board = 1 ORDER BY {order} LIMIT 1";
                long id;
                await using (var cmd = new NpgsqlCommand(pick, db)) id = (long)(await cmd.ExecuteScalarAsync())!;
                string token = Secrets.NewToken();
                await using (var cmd = new NpgsqlCommand("INSERT INTO sessions (token_hash, profile_id, expires_at) VALUES ($1, $2, now() + interval '1 hour')", db))
                {
                    // The table gets the digest while the client sends the plain token, so a probe
                    // needs no sign-in request.
                    cmd.Parameters.Add(new() { Value = Secrets.Digest(token) });
                    cmd.Parameters.Add(new() { Value = id });
                    await cmd.ExecuteNonQueryAsync();
                }
                probes.Add((what, token));
            }
        }

        // Must be the name of board 1, the board number the fill writes.
        const string board = "/v1/boards/leaderboard_longest_defense";
        double floor = await Median(http, "/v1/", null);
        Console.WriteLine($"  floor, GET /v1/ (no database): {Measure.Ms(floor)} median");
        Console.WriteLine($"  top 10: {Ratio(await Median(http, board + "/top?count=10", null), floor)}");
        foreach (var (what, token) in probes)
        {
            Console.WriteLine($"  best and rank, the {what} player: {Ratio(await Median(http, board + "/me", token), floor)}");
            Console.WriteLine($"  around the {what} player (3 either side): {Ratio(await Median(http, board + "/around-me?span=3", token), floor)}");
        }
    }

    static string Ratio(double ms, double floor) => $"{Measure.Ms(ms)} median, {ms / floor:0.0}x the floor";

    static async Task<double> Median(HttpClient http, string path, string? token)
    {
        var times = new List<double>();
        for (int i = 0; i < 41; i++)
        {
            using var req = new HttpRequestMessage(HttpMethod.Get, path);
            if (token is not null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            long t0 = Stopwatch.GetTimestamp();
            using var res = await http.SendAsync(req);
            await res.Content.ReadAsByteArrayAsync();
            // A failed answer ends the benchmark, since a quick error would look like a fast read.
            if (!res.IsSuccessStatusCode) throw new InvalidOperationException($"{path}: {res.StatusCode}");
            if (i > 0) times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds); // the first warms the plan and the pages
        }
        return Measure.Median(times);
    }

    static async Task Exec(NpgsqlConnection db, string sql, params object[] args)
    {
        // CommandTimeout 0 waits without limit, as filling millions of rows can outlast the
        // default. The args bind by position to $1, $2 and so on.
        await using var cmd = new NpgsqlCommand(sql, db) { CommandTimeout = 0 };
        foreach (var a in args) cmd.Parameters.Add(new() { Value = a });
        await cmd.ExecuteNonQueryAsync();
    }
}
