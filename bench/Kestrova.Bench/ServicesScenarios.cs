/*
 * Benchmarks the local score service against plain SQLite. Services alternates SubmitThroughClient
 * and BareInserts for a number of rounds, then calls BoardsScreen once, which fills a larger
 * database and repeats its own measurements. The client answers through handlers, so the code
 * alternates WaitForIdle with host.Step until a handler or the screen has changed the state it is
 * waiting for. Each measurement works in its own temporary folder, which it deletes at the end.
 * NewClient hands both host and client to the caller, who disposes the client before the host.
 */
using System.Diagnostics;
using Kestrova.Platform;
using Microsoft.Data.Sqlite;

namespace Kestrova.Bench;

/// <summary>The local game-services client on a file in a temporary folder: 10,000 submissions by 10 profiles through
/// the client (main-thread cost, time to the last handler) against the same rows inserted bare in one transaction; and
/// the score-boards screen opened over 100,000 scores against the same top ten computed from the raw scores.</summary>
public static partial class Scenarios
{
    static partial void RegisterServices() => Add("services", Services);

    /// <summary>
    /// Loaded with the class's other static fields, so services.json is read whichever scenario is
    /// run. The code below picks boards with i &amp; 3, so at least four must be defined; any
    /// beyond the fourth get no scores.
    /// </summary>
    static readonly ServicesDefinitions BenchBoards = ServicesDefinitions.Load(Path.Combine(AppContext.BaseDirectory, "services.json"), out _);

    static int Services(string[] args)
    {
        int rounds = args.Length > 0 ? int.Parse(args[0]) : 5;
        var submit = new List<double>();
        var bare = new List<double>();
        var perCall = new List<double>();
        long bytesPerCall = 0;
        int smallCalls = 0;
        for (int r = 0; r < rounds; r++)
        {
            submit.Add(SubmitThroughClient(out double callMicros, out long bytes, out smallCalls));
            perCall.Add(callMicros);
            // The largest allocation is kept over all rounds, while smallCalls holds the count
            // from the last round only.
            bytesPerCall = Math.Max(bytesPerCall, bytes);
            bare.Add(BareInserts());
        }
        double s = Median(submit), b = Median(bare);
        Console.WriteLine($"10,000 submissions by 10 profiles, to the last handler: median {s:0} ms (limit 2,000 ms)");
        Console.WriteLine($"  baseline, the same rows inserted bare in one transaction: median {b:0} ms; ratio {s / b:0.0}");
        Console.WriteLine($"  main thread per ReportScore call: median {Median(perCall):0.00} µs; {smallCalls} of 10,000 calls allocated at most 128 bytes " +
                          $"(the job); the largest, {bytesPerCall} bytes, is the work queue growing its storage");

        var (open, query, build, raw) = BoardsScreen(rounds);
        Console.WriteLine($"score-boards screen over 100,000 scores, call to screen shown: median {open:0.00} ms (a frame is 16.7 ms)");
        Console.WriteLine($"  of which the worker's query {query:0.00} ms and building the screen {build:0.00} ms");
        // This ratio is baseline over query, the other way round from the submission ratio, so a
        // higher number here favours the bests table.
        Console.WriteLine($"  baseline, the same top ten and ranks from the raw scores without the bests table: median {raw:0.00} ms; ratio {raw / query:0.0}");
        return 0;
    }

    static string BenchDir() => Directory.CreateTempSubdirectory("kestrova-bench-").FullName;

    static (HeadlessHost host, LocalGameServices client) NewClient(string dir)
    {
        var host = new HeadlessHost();
        var client = new LocalGameServices(host.engine, new LocalGameServicesOptions
        {
            databasePath = Path.Combine(dir, LocalGameServices.DatabaseFile),
            definitions = BenchBoards,
        });
        client.Initialize(GameServicesConfiguration.BuildDefault());
        return (host, client);
    }

    static double SubmitThroughClient(out double microsPerCall, out long maxBytes, out int smallCalls)
    {
        string dir = BenchDir();
        var (host, client) = NewClient(dir);
        using var _ = host;
        using var __ = client;
        string[] boards = [.. BenchBoards.boards.Select(x => x.id)];
        int answered = 0;
        // Created once and passed to every call, so that the measured calls do not include
        // allocating a delegate. It counts only reports answered with true.
        Action<bool> done = ok => { if (ok) answered++; };
        maxBytes = 0;
        var sw = Stopwatch.StartNew();
        var callTicks = 0L;
        int small = 0;
        for (int p = 0; p < 10; p++)
        {
            bool signedIn = false;
            client.SignOut();
            client.SignInAs("Profile " + p, ok => signedIn = ok);
            while (!signedIn) { client.WaitForIdle(TimeSpan.FromSeconds(10)); host.Step(); }
            // a run's reports come four at a time; a busy player posts many in a frame
            for (int f = 0; f < 50; f++)
            {
                // 10 profiles × 50 frames × 20 calls make the 10,000 that the wait below and the
                // averages use as a literal, so these numbers must change together. Each frame
                // sends five scores to each of the four boards, with values up to 19 × 37 + 49 =
                // 752.
                for (int i = 0; i < 20; i++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    long a0 = GC.GetAllocatedBytesForCurrentThread();
                    client.ReportScore(i * 37 + f, boards[i & 3], done);
                    long a1 = GC.GetAllocatedBytesForCurrentThread();
                    // The ticks are added up over all calls and averaged at the end. The span also
                    // covers the two reads of the allocation counter.
                    callTicks += Stopwatch.GetTimestamp() - t0;
                    maxBytes = Math.Max(maxBytes, a1 - a0);
                    if (a1 - a0 <= 128) small++;
                }
                host.Step();
            }
        }
        // Reports still queued after the last frame are waited for here, so the total time runs to
        // the last handler and includes the sign-ins and the frames stepped.
        while (answered < 10_000)
        {
            client.WaitForIdle(TimeSpan.FromSeconds(30));
            host.Step();
        }
        double ms = sw.Elapsed.TotalMilliseconds;
        // At 10,000,000 ticks a second, 50,000 ticks are 5,000 µs, or 0.50 µs a call.
        microsPerCall = callTicks * 1e6 / Stopwatch.Frequency / 10_000;
        smallCalls = small;
        Directory.Delete(dir, true);
        return ms;
    }

    static double BareInserts()
    {
        string dir = BenchDir();
        // Pooling is off so that Close really releases the file and the folder can be deleted
        // while still inside this block.
        using (var db = new SqliteConnection($"Data Source={Path.Combine(dir, "bare.db")};Pooling=False"))
        {
            db.Open();
            Exec(db, "PRAGMA journal_mode = WAL; PRAGMA synchronous = FULL; CREATE TABLE scores (id INTEGER PRIMARY KEY, profile_id INTEGER, board TEXT, score INTEGER, submitted_at TEXT)");
            // The clock starts after the table exists and stops after Commit, so the single
            // synchronised commit is part of the time. One command serves all rows with only its
            // parameter values changing.
            var sw = Stopwatch.StartNew();
            using var tx = db.BeginTransaction();
            using var cmd = db.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = "INSERT INTO scores (profile_id, board, score, submitted_at) VALUES ($p, $b, $s, $t)";
            var pp = cmd.Parameters.Add("$p", SqliteType.Integer);
            var pb = cmd.Parameters.Add("$b", SqliteType.Text);
            var ps = cmd.Parameters.Add("$s", SqliteType.Integer);
            var pt = cmd.Parameters.Add("$t", SqliteType.Text);
            for (int i = 0; i < 10_000; i++)
            {
                pp.Value = i % 10; pb.Value = "board" + (i & 3); ps.Value = i; pt.Value = "2026-12-23T00:00:00Z";
                cmd.ExecuteNonQuery();
            }
            tx.Commit();
            double ms = sw.Elapsed.TotalMilliseconds;
            db.Close();
            Directory.Delete(dir, true);
            return ms;
        }
    }

    static (double open, double query, double build, double raw) BoardsScreen(int rounds)
    {
        string dir = BenchDir();
        var (host, client) = NewClient(dir);
        using var _ = host;
        using var __ = client;
        var rng = new System.Random(5);
        // 1,000 players, 100,000 scores over the four boards
        long me = client.Query(db =>
        {
            var ids = new long[1000];
            for (int p = 0; p < ids.Length; p++) ids[p] = db.SignIn("Player " + p).id;
            var batch = new List<ServicesDatabase.Submission>(1000);
            for (int n = 0; n < 100; n++)
            {
                batch.Clear();
                for (int i = 0; i < 1000; i++)
                    batch.Add(new ServicesDatabase.Submission(ids[rng.Next(ids.Length)], BenchBoards.boards[i & 3].id, rng.Next(1_000_000)));
                db.Submit(batch, BenchBoards);
            }
            return ids[500];
        });
        bool signedIn = false;
        client.SignInAs("Player 500", ok => signedIn = ok);
        while (!signedIn) { client.WaitForIdle(TimeSpan.FromSeconds(10)); host.Step(); }

        var screens = host.engine.GetModule<ServicesScreens>();
        var open = new List<double>();
        var query = new List<double>();
        var build = new List<double>();
        var raw = new List<double>();
        for (int r = 0; r < rounds + 1; r++)
        {
            var sw = Stopwatch.StartNew();
            client.ShowLeaderboardUI();
            // The wait ends as soon as the boards are showing, so the screen must be closed again
            // before the next round or the loop would end at once.
            while (screens.showing != "boards") { client.WaitForIdle(TimeSpan.FromSeconds(10)); host.Step(); }
            double o = sw.Elapsed.TotalMilliseconds;
            screens.Close();
            host.Step();

            var q = Stopwatch.StartNew();
            // The same kind of query without the screen. Its result then feeds ShowBoards, which
            // separates the time for the data from the time for building the screen.
            var standings = client.Query(db => db.Boards(BenchBoards.boards, me, 10));
            double qm = q.Elapsed.TotalMilliseconds;
            var bsw = Stopwatch.StartNew();
            screens.ShowBoards(standings, "Player 500");
            double bm = bsw.Elapsed.TotalMilliseconds;
            screens.Close();
            host.Step();

            var rsw = Stopwatch.StartNew();
            // Goes through client.Query like the measurement above, so the cost of that route is
            // in both sides of the ratio.
            client.Query(db => RawStandings(db.Connection, me));
            double rm = rsw.Elapsed.TotalMilliseconds;
            if (r == 0) continue;      // the first round warms the code and the file cache
            open.Add(o); query.Add(qm); build.Add(bm); raw.Add(rm);
        }
        // Closes the client before its folder is deleted. The using above disposes it again on
        // return, so Dispose has to accept a second call.
        client.Dispose();
        Directory.Delete(dir, true);
        return (Median(open), Median(query), Median(build), Median(raw));
    }

    /// <summary>What the screen shows, from the scores table alone: each player's best by grouping, then ranks.</summary>
    static int RawStandings(SqliteConnection db, long me)
    {
        int rows = 0;
        foreach (var board in BenchBoards.boards)
        {
            using var top = db.CreateCommand();
            top.CommandText = """
                SELECT p.name, max(s.score) AS best FROM scores s JOIN profiles p ON p.id = s.profile_id
                WHERE s.board = $b GROUP BY s.profile_id ORDER BY best DESC LIMIT 10
                """;
            top.Parameters.AddWithValue("$b", board.id);
            using (var r = top.ExecuteReader()) while (r.Read()) rows++;
            using var mine = db.CreateCommand();
            // The rank is one more than the number of strictly better bests, so ties share a rank:
            // bests of 900, 800, 800 and 700 rank 1, 2, 2 and 4. A player without a score on the
            // board yields no row.
            mine.CommandText = """
                WITH bests AS (SELECT profile_id, max(score) AS best FROM scores WHERE board = $b GROUP BY profile_id)
                SELECT best, (SELECT count(*) FROM bests o WHERE o.best > m.best) + 1 FROM bests m WHERE profile_id = $p
                """;
            mine.Parameters.AddWithValue("$b", board.id);
            mine.Parameters.AddWithValue("$p", me);
            using (var r = mine.ExecuteReader()) while (r.Read()) rows++;
        }
        return rows;
    }

    static void Exec(SqliteConnection db, string sql)
    {
        using var c = db.CreateCommand();
        c.CommandText = sql;
        c.ExecuteNonQuery();
    }
}
