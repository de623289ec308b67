/*
 * Posts scores to a running server, many with runs from RecordedRuns, and checks what is kept and
 * which code a refusal carries. Changed replays are made from a finished run's file, either
 * through ReplayFile or byte by byte, so that they trip different checks. Outcome folds an answer
 * into one word for the case tables, whose rows run in order against one server: a row can depend
 * on what an earlier one stored. The release-stamp test calls the verifier's Precheck directly,
 * without a server.
 */
using System.Net;
using System.Text;
using Kestrova.Platform;

namespace Kestrova.Services.Tests;

/// <summary>Scores sent with their run's replay are verified by playing it; forged and broken ones are refused, naming
/// the check they failed. Scores sent without a replay are checked for plausibility and kept unverified.</summary>
[Collection("postgres")]
public sealed class VerificationTests(ClusterFixture cluster)
{
    /// <summary>
    /// Each board takes another figure of a run: seconds, shots, asteroids and funds. Seconds and
    /// funds drop their fraction, as the plausibility cases show: 100.9 s is a score of 100, not
    /// 101.
    /// </summary>
    const string Time = "leaderboard_longest_defense", Shots = "leaderboard_spray__pray", Rocks = "leaderboard_rockstar", Funds = "leaderboard_flush_with_cash";

    /// <summary>
    /// A 201 becomes verified or unverified; any other answer must have an error field, or
    /// GetProperty throws and the test fails there. With RequireVerified the server also uses
    /// unverified as an error code, so that word alone does not tell a kept score from a refused
    /// one: check the status too.
    /// </summary>
    static string Outcome(HttpStatusCode status, System.Text.Json.JsonElement body) => status == HttpStatusCode.Created
        ? (body.GetProperty("verified").GetBoolean() ? "verified" : "unverified")
        : body.GetProperty("error").GetString()!;

    [Fact]
    public async Task Submissions_WithTheirReplay_VerifiedOnlyWhenTheReplayedRunIsTheOneSent()
    {
        await using var server = await RunningServer.StartAsync(cluster);
        var ada = await server.NewClient().Create("Ada");
        var bob = await server.NewClient().Create("Bob");
        var a = RecordedRuns.ToGameOver(seed: 3);
        var b = RecordedRuns.ToGameOver(seed: 5);
        Assert.NotEqual(a.endHash, b.endHash);

        // a valid file whose run goes another way: the same inputs from another random state
        var other = ReplayFile.ReadForStatistics(a.file, "a");
        // XOR with a non-zero value is sure to change the state. Packing it again with Write gives
        // a well-formed file, so the refusal has to come from playing it, unlike the next copy,
        // where one flipped bit is enough for replay_damaged.
        other.start.r0 ^= 0x5eed;
        byte[] diverging = ReplayFile.Write(other);
        byte[] bodyByte = (byte[])a.file.Clone();
        bodyByte[^10] ^= 0x40;
        // One byte past 2 MiB, 2,097,153 in all. The bytes are no replay, so an answer of 413 and
        // not replay_damaged shows that size is judged before content.
        byte[] oversize = new byte[2 * 1024 * 1024 + 1];
        new System.Random(1).NextBytes(oversize);

        // The order of rows matters. The first four claim the run for Ada on the four boards,
        // which is why the fifth is a repeat and Bob's later attempt is replay_not_yours. The
        // forged rows reuse a board and file already accepted yet get their own codes, so totals
        // and score are compared before the repeat check. The last row gives the run as four bare
        // figures, which is not enough beside a replay.
        var cases = new (Client who, string board, long score, object run, byte[] replay, HttpStatusCode status, string code)[]
        {
            (ada, Shots, a.Figure(Shots), a.Totals(), a.file, HttpStatusCode.Created, "verified"),
            (ada, Time, a.Figure(Time), a.Totals(), a.file, HttpStatusCode.Created, "verified"),
            (ada, Rocks, a.Figure(Rocks), a.Totals(), a.file, HttpStatusCode.Created, "verified"),
            (ada, Funds, a.Figure(Funds), a.Totals(), a.file, HttpStatusCode.Created, "verified"),
            // a run's score goes to each board once: the same replay again would move the achievements on
            (ada, Shots, a.Figure(Shots), a.Totals(), a.file, HttpStatusCode.Conflict, "replay_already_submitted"),
            // forged: the totals raised, the score not the run's, another run's replay, another profile's replay
            (ada, Shots, a.Figure(Shots) + 50, a.Totals(shotsAdded: 50), a.file, HttpStatusCode.UnprocessableEntity, "replay_totals_differ"),
            (ada, Rocks, a.Figure(Rocks) + 1, a.Totals(), a.file, HttpStatusCode.UnprocessableEntity, "score_not_the_runs"),
            (ada, Time, a.Figure(Time), a.Totals(), b.file, HttpStatusCode.UnprocessableEntity, "replay_hash_differs"),
            (bob, Time, a.Figure(Time), a.Totals(), a.file, HttpStatusCode.Conflict, "replay_not_yours"),
            (ada, Time, a.Figure(Time), a.Totals(), diverging, HttpStatusCode.UnprocessableEntity, "replay_diverged"),
            // broken files
            (ada, Time, a.Figure(Time), a.Totals(), bodyByte, HttpStatusCode.UnprocessableEntity, "replay_damaged"),
            (ada, Time, a.Figure(Time), a.Totals(), a.file[..(a.file.Length / 2)], HttpStatusCode.UnprocessableEntity, "replay_damaged"),
            (ada, Time, a.Figure(Time), a.Totals(), "not a replay at all"u8.ToArray(), HttpStatusCode.UnprocessableEntity, "replay_damaged"),
            (ada, Time, a.Figure(Time), a.Totals(), HeaderEdited(a.file, format: true), HttpStatusCode.UnprocessableEntity, "replay_other_version"),
            (ada, Time, a.Figure(Time), a.Totals(), HeaderEdited(a.file, format: false), HttpStatusCode.UnprocessableEntity, "replay_other_build"),
            (ada, Time, a.Figure(Time), a.Totals(), oversize, HttpStatusCode.RequestEntityTooLarge, "replay_too_large"),
            (ada, Time, 3, a.Totals(), RecordedRuns.Unfinished(seed: 7), HttpStatusCode.UnprocessableEntity, "replay_unfinished"),
            (ada, Time, a.Figure(Time), new { a.totals.seconds, a.totals.shots, a.totals.asteroids, a.totals.funds }, a.file, HttpStatusCode.BadRequest, "replay_without_run"),
        };
        var failures = new List<string>();
        foreach (var (who, board, score, run, replay, status, code) in cases)
        {
            var (got, body) = await who.Post($"/v1/boards/{board}/scores", new { score, run, replay });
            string gotCode = Outcome(got, body);
            if (got != status || gotCode != code) failures.Add($"{board} {score}: expected {(int)status} {code}, got {(int)got} {gotCode} {body}");
            else if (got != HttpStatusCode.Created) Assert.False(string.IsNullOrWhiteSpace(body.GetProperty("message").GetString()));
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));

        var (_, top) = await ada.Get($"/v1/boards/{Shots}/top");
        var first = top.GetProperty("entries")[0];
        Assert.Equal("Ada", first.GetProperty("name").GetString());
        Assert.Equal(a.Figure(Shots), first.GetProperty("score").GetInt64());
        Assert.True(first.GetProperty("verified").GetBoolean());
        Assert.Equal(HttpStatusCode.NotFound, (await bob.Get($"/v1/boards/{Time}/me")).status);
    }

    [Fact]
    public async Task ARun_IsKnownByWhatWasPlayed_AndARefusedSubmissionClaimsNothing()
    {
        await using var server = await RunningServer.StartAsync(cluster);
        var ada = await server.NewClient().Create("Ada");
        var bob = await server.NewClient().Create("Bob");
        var a = RecordedRuns.ToGameOver(seed: 3);
        // the same run packed again, its listing's date moved: other bytes, the same inputs, the same end
        var again = ReplayFile.ReadForStatistics(a.file, "a");
        // Moves a field that takes no part in play, so the bytes differ and the run does not. A
        // run recognised by its file's bytes would let this copy through as new.
        again.recordedAtUtcTicks += TimeSpan.TicksPerDay;
        byte[] repacked = ReplayFile.Write(again);
        Assert.NotEqual(a.file, repacked);

        // Bob goes first to show that a refusal leaves the run free: Ada's honest submission after
        // it is verified. From then on the run is hers, and the repacked copy is treated as the
        // same one, refused for Bob on another board and for Ada on the board that has it, yet
        // accepted from her on Rocks, where the run is new.
        var cases = new (Client who, string board, long score, object run, byte[] replay, string code)[]
        {
            // Bob sends Ada's run first, with its totals raised: refused, and the run does not become his
            (bob, Shots, a.Figure(Shots) + 50, a.Totals(shotsAdded: 50), a.file, "replay_totals_differ"),
            (ada, Shots, a.Figure(Shots), a.Totals(), a.file, "verified"),
            (bob, Rocks, a.Figure(Rocks), a.Totals(), repacked, "replay_not_yours"),
            (ada, Shots, a.Figure(Shots), a.Totals(), repacked, "replay_already_submitted"),
            (ada, Rocks, a.Figure(Rocks), a.Totals(), repacked, "verified"),
        };
        var failures = new List<string>();
        foreach (var (who, board, score, run, replay, code) in cases)
        {
            var (got, body) = await who.Post($"/v1/boards/{board}/scores", new { score, run, replay });
            if (Outcome(got, body) != code) failures.Add($"{board} {score}: expected {code}, got {(int)got} {Outcome(got, body)}");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        Assert.Equal(HttpStatusCode.NotFound, (await bob.Get($"/v1/boards/{Shots}/me")).status);
        // each refusal is in the server's log with the profile, board and code, and nothing of the submission's secrets
        Assert.Contains(server.Log, l => l.StartsWith("score refused: profile ", StringComparison.Ordinal)
            && l.EndsWith($", board {Shots}, replay_totals_differ", StringComparison.Ordinal));
        Assert.Contains(server.Log, l => l.EndsWith($", board {Rocks}, replay_not_yours", StringComparison.Ordinal));
    }

    /// <summary>The file with its format (or the last character of its build) changed; the header is read before the checksum.</summary>
    static byte[] HeaderEdited(byte[] file, bool format)
    {
        var copy = (byte[])file.Clone();
        if (format) { copy[8]++; return copy; }
        // Each string is a length byte followed by its characters. If the version has 5, at goes
        // from 10 to 16, the build's length byte; a build of 12 characters then fills 17 to 28,
        // and last is 28. The build must not be empty, or last would point at the length itself.
        int at = 10;                                    // magic, format, then the version and the build as short strings
        at += 1 + copy[at];
        int last = at + copy[at];
        // Puts in a digit sure to differ while the length stays the same, so the header still
        // reads and the build alone is wrong.
        copy[last] = copy[last] == (byte)'0' ? (byte)'1' : (byte)'0';
        return copy;
    }

    [Fact]
    public void AReleaseStamp_AloneRefusesNothing()
    {
        var stamped = ReplayFile.ReadForStatistics(RecordedRuns.ToGameOver(seed: 3).file, "a");
        // The build is left as it was. Precheck gives null when it has nothing to refuse, so a
        // different version alone passes, where a changed build is replay_other_build.
        stamped.version = "9.8.7";
        Assert.Null(Kestrova.Services.Verification.ReplayVerifier.Precheck(ReplayFile.Write(stamped)));
    }

    [Fact]
    public async Task Submissions_WithoutAReplay_CheckedForPlausibility_KeptUnverified()
    {
        await using var server = await RunningServer.StartAsync(cluster);
        var ada = await server.NewClient().Create("Ada");
        // The limits, worked: 100.5 / 0.4 is 251.25, so 251 shots after the first make 252, and
        // 253 is refused. Funds of 12.5 million are the rocks' 7.5 million plus 5 million, and a
        // fraction above passes; 12.6 million does not. A negative time is out of range, and with
        // no run at all there is nothing to compare, so the score is kept unverified.
        var cases = new (string board, long score, object? run, HttpStatusCode status, string code)[]
        {
            // 100.5 s of play: at most 252 shots (one at once, then one per 0.4 s); 30 rocks pay at most 7.5 million
            (Shots, 252, Client.Run(100.5, 252, 30, 5_000_000), HttpStatusCode.Created, "unverified"),
            (Funds, 12_500_000, Client.Run(100.5, 200, 30, 12_500_000.9), HttpStatusCode.Created, "unverified"),
            (Time, 100, Client.Run(100.9, 200, 30, 5_000_000), HttpStatusCode.Created, "unverified"),
            (Shots, 253, Client.Run(100.5, 253, 30, 5_000_000), HttpStatusCode.UnprocessableEntity, "shots_exceed_fire_rate"),
            (Funds, 12_600_000, Client.Run(100.5, 200, 30, 12_600_000), HttpStatusCode.UnprocessableEntity, "funds_exceed_earnings"),
            (Rocks, 500, Client.Run(100, 200, 30, 5_000_000), HttpStatusCode.UnprocessableEntity, "score_not_the_runs"),
            (Time, 101, Client.Run(100.9, 200, 30, 5_000_000), HttpStatusCode.UnprocessableEntity, "score_not_the_runs"),
            (Rocks, 30, Client.Run(-1, 200, 30, 5_000_000), HttpStatusCode.UnprocessableEntity, "run_out_of_range"),
            (Rocks, 30, null, HttpStatusCode.Created, "unverified"),
        };
        var failures = new List<string>();
        foreach (var (board, score, run, status, code) in cases)
        {
            var (got, body) = await ada.Post($"/v1/boards/{board}/scores", run is null ? new { score } : new { score, run });
            string gotCode = Outcome(got, body);
            if (got != status || gotCode != code) failures.Add($"{board} {score}: expected {(int)status} {code}, got {(int)got} {gotCode}");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));

        var (_, top) = await ada.Get($"/v1/boards/{Shots}/top");
        Assert.False(top.GetProperty("entries")[0].GetProperty("verified").GetBoolean());
        Assert.Equal(252, top.GetProperty("entries")[0].GetProperty("score").GetInt64());
    }

    [Fact]
    public async Task AScoreSentAgainWithItsKey_IsKeptOnce()
    {
        await using var server = await RunningServer.StartAsync(cluster);
        var ada = await server.NewClient().Create("Ada");
        // A key is spent by its first accepted score: run1-7 again is a conflict though the body
        // is identical, while run1-8 with the same score is kept. A key with spaces and a
        // semicolon, or one of 65 characters, is refused.
        var cases = new (string key, HttpStatusCode status, string code)[]
        {
            ("run1-7", HttpStatusCode.Created, "unverified"),
            ("run1-7", HttpStatusCode.Conflict, "already_submitted"),
            ("run1-8", HttpStatusCode.Created, "unverified"),
            ("run1 7; --", HttpStatusCode.BadRequest, "bad_submission_key"),
            (new string('k', 65), HttpStatusCode.BadRequest, "bad_submission_key"),
        };
        foreach (var (key, status, code) in cases)
        {
            var (got, body) = await ada.Post($"/v1/boards/{Rocks}/scores", new { score = 3, key });
            Assert.True(got == status && Outcome(got, body) == code, $"{key}: expected {(int)status} {code}, got {(int)got} {body}");
        }
    }

    [Fact]
    public async Task AVerifiedScore_IsKeptWhenItsClientStoppedWaiting_AndSentAgainIsKnown()
    {
        await using var server = await RunningServer.StartAsync(cluster);
        var ada = await server.NewClient().Create("Ada");
        var a = RecordedRuns.ToGameOver(seed: 3);
        var body = new { score = a.Figure(Rocks), run = a.Totals(), replay = a.file, key = "run3-1" };
        // a client that sends the whole request and goes while the replay is being played (it takes half a second at least)
        byte[] json = System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(body);
        // A bare socket can be closed after the request is written, without waiting for an answer.
        using (var gone = new System.Net.Sockets.TcpClient())
        {
            await gone.ConnectAsync(server.Address.Host, server.Address.Port);
            var stream = gone.GetStream();
            await stream.WriteAsync(Encoding.ASCII.GetBytes(
                $"POST /v1/boards/{Rocks}/scores HTTP/1.1\r\nHost: {server.Address.Authority}\r\nAuthorization: Bearer {ada.Token}\r\n" +
                $"Content-Type: application/json\r\nContent-Length: {json.Length}\r\n\r\n"));
            await stream.WriteAsync(json);
            // Gives the server time to read the body and start playing before the socket closes at
            // the end of the block; closed too early, the request itself might be lost.
            await Task.Delay(300);
        }

        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Nobody is left to receive the answer, so the test polls until the score appears, for
        // about 30 seconds at most. A timeout is not reported here but by the verified check
        // below, which then finds no such field.
        while ((await ada.Get($"/v1/boards/{Rocks}/me")).status != HttpStatusCode.OK && clock.Elapsed < TimeSpan.FromSeconds(30))
            await Task.Delay(500);
        var (_, mine) = await ada.Get($"/v1/boards/{Rocks}/me");
        Assert.True(mine.TryGetProperty("verified", out var v) && v.GetBoolean(), mine.ToString());
        var (status, again) = await ada.Post($"/v1/boards/{Rocks}/scores", body);
        // The key is recognised ahead of the replay: the answer is already_submitted, where the
        // same replay without a key gets replay_already_submitted.
        Assert.Equal("already_submitted", Outcome(status, again));
    }

    [Fact]
    public async Task RequireVerified_ScoreWithoutItsReplay_IsRefused_WithItIsKept()
    {
        await using var server = await RunningServer.StartAsync(cluster, "--Kestrova:RequireVerified=true");
        var ada = await server.NewClient().Create("Ada");
        var a = RecordedRuns.ToGameOver(seed: 3);
        // The run is genuine and the score its own, so the missing replay is the one reason to
        // refuse.
        var (status, body) = await ada.Post($"/v1/boards/{Rocks}/scores", new { score = a.Figure(Rocks), run = a.Totals() });
        Assert.Equal(HttpStatusCode.UnprocessableEntity, status);
        Assert.Equal("unverified", body.GetProperty("error").GetString());
        Assert.Equal(HttpStatusCode.NotFound, (await ada.Get($"/v1/boards/{Rocks}/me")).status);

        (status, body) = await ada.Post($"/v1/boards/{Rocks}/scores", new { score = a.Figure(Rocks), run = a.Totals(), replay = a.file });
        Assert.Equal("verified", Outcome(status, body));
        var (_, info) = await ada.Get("/v1/");
        // The server tells its clients in advance that a replay is needed and, in the next check,
        // which build it plays.
        Assert.True(info.GetProperty("requireVerified").GetBoolean());
        Assert.Equal(GameScenes.Build, info.GetProperty("replays").GetProperty("build").GetString());
    }

    [Fact]
    public async Task VerifiedBest_NamesItsRun_WhoseReplayAnyoneCanFetch()
    {
        await using var server = await RunningServer.StartAsync(cluster);
        var ada = await server.NewClient().Create("Ada");
        var bob = await server.NewClient().Create("Bob");
        var a = RecordedRuns.ToGameOver(seed: 3);
        var (status, body) = await ada.Post($"/v1/boards/{Rocks}/scores", new { score = a.Figure(Rocks), run = a.Totals(), replay = a.file });
        Assert.Equal("verified", Outcome(status, body));
        // Ties Ada's score without a replay. Her entry must still come first, as entries[0] is the
        // one whose run is read below.
        Assert.Equal(HttpStatusCode.Created, (await bob.Post($"/v1/boards/{Rocks}/scores", new { score = a.Figure(Rocks) })).status);

        var anyone = server.NewClient();
        var entries = (await anyone.Get($"/v1/boards/{Rocks}/top")).body.GetProperty("entries");
        string run = entries[0].GetProperty("run").GetString()!;
        Assert.Matches("^[0-9a-f]{64}$", run);
        Assert.False(entries[1].TryGetProperty("run", out var none) && none.ValueKind == System.Text.Json.JsonValueKind.String);
        // Fetched through the raw HttpClient with no token, because the answer is the file's bytes
        // and Client.Get would parse it as JSON.
        using (var res = await anyone.Http.GetAsync($"/v1/runs/{run}/replay"))
        {
            Assert.Equal(HttpStatusCode.OK, res.StatusCode);
            Assert.Equal(a.file, await res.Content.ReadAsByteArrayAsync());
        }
        // An unknown id, a malformed one and the right one in upper case answer alike, so ids are
        // matched by exact case.
        foreach (var missing in new[] { new string('0', 64), "not-a-run", run.ToUpperInvariant() })
        {
            var (code, refusal) = await anyone.Get($"/v1/runs/{missing}/replay");
            Assert.Equal(HttpStatusCode.NotFound, code);
            Assert.Equal("no_replay", refusal.GetProperty("error").GetString());
        }

        // raised by a score without a replay, the best is that score's and names no run
        Assert.Equal(HttpStatusCode.Created, (await ada.Post($"/v1/boards/{Rocks}/scores", new { score = a.Figure(Rocks) + 100 })).status);
        var raised = (await anyone.Get($"/v1/boards/{Rocks}/top")).body.GetProperty("entries")[0];
        Assert.Equal("Ada", raised.GetProperty("name").GetString());
        Assert.False(raised.TryGetProperty("run", out var gone) && gone.ValueKind == System.Text.Json.JsonValueKind.String);
    }

    [Theory]
    [InlineData("--Kestrova:VerifySeconds=0", "replay_over_budget")]
    [InlineData("--Kestrova:VerifyMemoryMegabytes=2", "replay_failed")]
    public async Task ReplayBeyondTheServersLimits_IsRefused(string setting, string code)
    {
        // Zero seconds leaves no time to play a replay, and two megabytes is too little memory to
        // finish this one. The replay is genuine, so the codes speak of the server's limits and
        // not of a forgery.
        await using var server = await RunningServer.StartAsync(cluster, setting);
        var ada = await server.NewClient().Create("Ada");
        var a = RecordedRuns.ToGameOver(seed: 3);
        var (status, body) = await ada.Post($"/v1/boards/{Rocks}/scores", new { score = a.Figure(Rocks), run = a.Totals(), replay = a.file });
        Assert.Equal(HttpStatusCode.UnprocessableEntity, status);
        Assert.Equal(code, body.GetProperty("error").GetString());
        // A replay that could not be checked does not fall back to an unverified score: nothing is
        // kept.
        Assert.Equal(HttpStatusCode.NotFound, (await ada.Get($"/v1/boards/{Rocks}/me")).status);
    }
}
