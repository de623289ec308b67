/*
 * Plays real daily runs in a headless game, posts their replays to a running server as two
 * players, and checks the status, error code, standings and streaks that come back. Daily records
 * a run and keeps it for later calls, and Board names the board a score is posted to. The score
 * cases share one server and database and build on one another, so their order matters. The
 * pruning test needs no game: it writes rows by SQL, runs the prune command on the same database
 * and counts what is left.
 */
using System.Net;
using Kestrova.Platform;
using Npgsql;

namespace Kestrova.Services.Tests;

/// <summary>The day's boards take only verified scores of that day's run, today and yesterday, once per profile.</summary>
[Collection("postgres")]
public sealed class DailyTests(ClusterFixture cluster)
{
    const string Time = "leaderboard_longest_defense", Funds = "leaderboard_flush_with_cash";
    /// <summary>
    /// Read once, in UTC, so the dates in a test count from the same day even when it runs past
    /// midnight.
    /// </summary>
    static readonly DateOnly Today = DateOnly.FromDateTime(DateTime.UtcNow);

    /// <summary>
    /// Keyed by day and engine seed, and static because xUnit makes a new test object for each
    /// test. Daily touches it only while holding its lock.
    /// </summary>
    static readonly Dictionary<(DateOnly, int), RecordedRuns.Run> played = new();

    /// <summary>The day's run as a player's game records it (started with --daily), played until the planet falls.</summary>
    static RecordedRuns.Run Daily(DateOnly day, int seed)
    {
        // Held for the whole playthrough, so a second caller asking for the same day and seed
        // waits and gets the stored run instead of playing it again.
        lock (played)
        {
            if (played.TryGetValue((day, seed), out var known)) return known;
            using var host = new HeadlessHost(GameScenes.Install, seed, null, typeof(GameScenes).Assembly);
            host.engine.MakeCurrent();
            DailyRun.Tell(day, GameScenes.Game, start: true);
            host.LoadScene(GameScenes.Game);
            // Wait for the start first: gameActive may still be false here, and the wait for the
            // fall below would then end at once.
            Assert.True(host.RunUntil(() => Kestrova.Game.g!.gameActive, 10f), "the day's run never started");
            Assert.True(host.RunUntil(() => !Kestrova.Game.g!.gameActive, 600f, 1f / 30f), "the planet never fell");
            host.Step();
            var replay = host.engine.recorder!.last!;
            var totals = host.engine.GetModule<GameServicesModule>().lastRun!.Value;
            // The hash becomes lowercase hex padded to 16 digits, so 255 would read
            // 00000000000000ff.
            var run = new RecordedRuns.Run(ReplayFile.Write(replay), replay, totals, replay.finalHash.ToString("x16"));
            played[(day, seed)] = run;
            return run;
        }
    }

    static string Board(DateOnly day, string board) => DailyBoards.Id(DailyRun.Text(day), board);

    [Fact]
    public async Task DailyScores_OnlyTheDaysVerifiedRun_TodayOrYesterday_OncePerProfile()
    {
        await using var server = await RunningServer.StartAsync(cluster);
        var ada = await server.NewClient().Create("Ada");
        var bob = await server.NewClient().Create("Bob");
        var yesterday = Today.AddDays(-1);
        var today = Daily(Today, seed: 3);
        var todayAgain = Daily(Today, seed: 4);      // the same field from another engine seed: another file, the same day
        var past = Daily(yesterday, seed: 3);
        var closed = Daily(Today.AddDays(-3), seed: 3);
        var ordinary = RecordedRuns.ToGameOver(seed: 3);

        // Run from top to bottom against one database. Ada's first post makes her third a repeat,
        // and Bob's refused tries must not use up his day, since his todayAgain run is still
        // accepted near the end.
        var cases = new (Client who, string board, RecordedRuns.Run run, bool withReplay, HttpStatusCode status, string code)[]
        {
            (ada, Board(Today, Time), today, true, HttpStatusCode.Created, "verified"),
            (ada, Board(Today, Funds), today, true, HttpStatusCode.Created, "verified"),
            // the same run again is the score kept (its answer was lost); a second finished run of the day is practice
            (ada, Board(Today, Time), today, true, HttpStatusCode.Conflict, "already_submitted"),
            (ada, Board(Today, Time), todayAgain, true, HttpStatusCode.Conflict, "daily_played"),
            (bob, Board(Today, Time), todayAgain, false, HttpStatusCode.UnprocessableEntity, "unverified"),
            (bob, Board(Today, Time), ordinary, true, HttpStatusCode.UnprocessableEntity, "replay_not_daily"),
            (bob, Board(Today, Time), past, true, HttpStatusCode.UnprocessableEntity, "replay_not_daily"),
            (bob, Board(yesterday, Time), past, true, HttpStatusCode.Created, "verified"),
            (bob, Board(Today.AddDays(-3), Time), closed, true, HttpStatusCode.UnprocessableEntity, "daily_closed"),
            (bob, Board(Today, Time), todayAgain, true, HttpStatusCode.Created, "verified"),
            (bob, Board(Today, "leaderboard_rockstar"), todayAgain, true, HttpStatusCode.NotFound, "unknown_board"),
        };
        var failures = new List<string>();
        foreach (var (who, board, run, withReplay, status, code) in cases)
        {
            // Cuts the prefix and the 11 characters taken by the day and its separator, leaving
            // the plain board name that Figure looks up.
            string of = board[(DailyBoards.Prefix.Length + 11)..];
            // Without a replay the property is absent from the JSON, not null.
            object body = withReplay
                ? new { score = run.Figure(of), run = run.Totals(), replay = run.file }
                : new { score = run.Figure(of), run = run.Totals() };
            var (got, answer) = await who.Post($"/v1/boards/{board}/scores", body);
            string gotCode = got == HttpStatusCode.Created ? "verified" : answer.GetProperty("error").GetString()!;
            // Gathered rather than asserted, so one run reports each mismatch. An early failure
            // can cause later ones, so read the first line first.
            if (got != status || gotCode != code) failures.Add($"{board}: expected {(int)status} {code}, got {(int)got} {answer}");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));

        var (_, top) = await ada.Get($"/v1/boards/{Board(Today, Time)}/top");
        var names = top.GetProperty("entries").EnumerateArray().Select(e => (e.GetProperty("name").GetString(), e.GetProperty("verified").GetBoolean())).ToList();
        // Exactly two entries: the conflicts and refusals above must have left no row behind.
        Assert.Equal([("Ada", true), ("Bob", true)], names);
        // each entry can be watched: its run's replay is the file Ada sent
        string adasRun = top.GetProperty("entries")[0].GetProperty("run").GetString()!;
        using (var replay = await ada.Http.GetAsync($"/v1/runs/{adasRun}/replay"))
            Assert.Equal(today.file, await replay.Content.ReadAsByteArrayAsync());
        // the day's boards stand apart from the all-time ones
        Assert.Equal(HttpStatusCode.NotFound, (await ada.Get($"/v1/boards/{Time}/me")).status);
        // Ada played today alone. Bob's accepted runs of yesterday and today make two days in a
        // row.
        Assert.Equal(1, (await ada.Get("/v1/daily")).body.GetProperty("streak").GetInt32());
        Assert.Equal(2, (await bob.Get("/v1/daily")).body.GetProperty("streak").GetInt32());
    }

    [Fact]
    public async Task PruneDaily_RemovesTheDaysPastTheKeptOnes()
    {
        await using var server = await RunningServer.StartAsync(cluster);
        await server.NewClient().Create("Ada");
        await using (var conn = new NpgsqlConnection(server.ConnectionString))
        {
            await conn.OpenAsync();
            // Adds one row per date in the array. The subquery for the profile works because Ada's
            // is the sole one; a second profile would make it return two rows and fail.
            await using var cmd = new NpgsqlCommand(
                """
                INSERT INTO daily_scores (day, board, profile_id, score, run)
                SELECT d, 1, (SELECT id FROM profiles), 60, '\x00'::bytea FROM unnest($1::date[]) d
                """, conn);
            // Both sides of the limit: today and 29 days back are inside the 30 days kept, 30 and
            // 400 days back are outside, hence 2 removed and 2 left.
            cmd.Parameters.Add(new() { Value = new[] { Today, Today.AddDays(-29), Today.AddDays(-30), Today.AddDays(-400) } });
            await cmd.ExecuteNonQueryAsync();
        }
        var output = new StringWriter();
        Assert.Equal(0, await DailyPrune.RunAsync(["--ConnectionStrings:Kestrova=" + server.ConnectionString], output));
        // The day named is the oldest one kept, not the newest one removed.
        Assert.StartsWith("prune-daily: 2 daily scores before " + DailyRun.Text(Today.AddDays(-29)), output.ToString());
        await using var check = new NpgsqlConnection(server.ConnectionString);
        await check.OpenAsync();
        await using var count = new NpgsqlCommand("SELECT count(*) FROM daily_scores", check);
        Assert.Equal(2L, (long)(await count.ExecuteScalarAsync())!);
    }
}
