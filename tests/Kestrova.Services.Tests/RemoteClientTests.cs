/*
 * Drives the headless game and its remote services client against a running server, and checks
 * both ends: the text and log lines the player's side shows, and what the server answers or
 * stores. Game builds a host with the client installed but steps no frame; the tests then advance
 * it, mostly through Until, and the client's handlers run during those steps. Hosts made within
 * one test share its temporary directory, so device keys and undelivered scores pass from one to
 * the next, which is how a restart of the game is played out. FirstScoreFails and Impostor stand
 * in the client's HTTP path to lose, replace or forge answers.
 */
using System.Diagnostics;
using Kestrova.Platform;

namespace Kestrova.Services.Tests;

/// <summary>The game with the server's client: it signs in, plays and submits, and plays on when the server is gone.</summary>
[Collection("postgres")]
public sealed class RemoteClientTests(ClusterFixture cluster) : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the directory is private to
    /// the case yet common to the hosts that case opens.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "kestrova-remote-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Directory.Delete throws on a missing directory, and a test may fail before anything has
        // created this one.
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// Loaded once for the class from the copy beside the test binaries. Both the client under test
    /// and the expected board lists come from it, so they cannot disagree.
    /// </summary>
    static readonly ServicesDefinitions Definitions = ServicesDefinitions.Load(
        Path.Combine(AppContext.BaseDirectory, "services.json"), out _);

    // a run of the asteroid field goes to that mode's boards only
    static IEnumerable<BoardDefinition> AsteroidFieldBoards => Definitions.boards.Where(b => b.mode == GPGSIds.AsteroidFieldMode);

    /// <param name="quiet">no asteroids, for tests that end the run by hand (its replay then goes another way)</param>
    /// <param name="faults">stands between the client and the server</param>
    (HeadlessHost host, RemoteGameServices client) Game(Uri server, string? profile, bool quiet = true, HttpMessageHandler? faults = null)
    {
        var host = new HeadlessHost(GameScenes.Install, 1, dir, typeof(GameScenes).Assembly);
        host.LoadScene(GameScenes.Game);
        if (quiet) host.FindAny("AsteroidSpawner")!.SetActive(false);
        // The short times matter to the tests' waits: a request gives up after 3 seconds and a
        // first retry comes after 200 ms, so a failure and its resend both fit in Until's default
        // 10 seconds. The key file and database lie in the shared directory so that a second host
        // finds them.
        var client = new RemoteGameServices(host.engine, new RemoteGameServicesOptions
        {
            server = server, profile = profile, keyFile = Path.Combine(dir, "device-keys.json"), timeout = TimeSpan.FromSeconds(3),
            definitions = Definitions, databasePath = Path.Combine(dir, "services.db"),
            firstRetry = TimeSpan.FromMilliseconds(200), handler = faults,
        });
        // The client is in place before any frame is stepped, so the game's silent sign-in, which
        // the tests wait for first, goes to this server.
        GameServices.Install(host.engine, client);
        host.services = client;     // closed with the game, as a host closes its own
        return (host, client);
    }

    /// <summary>Steps frames until the condition holds, giving the network real time to answer.</summary>
    static bool Until(HeadlessHost host, Func<bool> condition, double seconds = 10)
    {
        // The limit is wall-clock time, not game time, because the answers come from a real
        // server.
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            // The frame comes before the check, so at least one step is made even when the
            // condition already holds, and handlers waiting for a frame get to run.
            host.Step();
            if (condition()) return true;
            // Without the pause the loop would spin through frames while the server is still
            // working. At 5 ms a turn, 10 seconds allow at most about 2000 frames.
            Thread.Sleep(5);
        }
        // Running out of time is reported, not thrown: callers assert on the result with their own
        // message, or pass a condition that is never true simply to let time go by.
        return false;
    }

    static string Status(HeadlessHost host) => host.FindAny("authStatus")!.GetComponent<Text>()!.text;

    /// <summary>
    /// The label is looked up among inactive children too, so it can be read whether or not the
    /// button is showing it.
    /// </summary>
    static string Label(HeadlessHost host) => host.FindAny("signInButton")!.GetComponentInChildren<Text>(includeInactive: true)!.text;

    /// <summary>A real run, as a player's: Play, a few shots, and the undefended planet falls. Its replay is the run's.</summary>
    static (long shots, long seconds) PlayToGameOver(HeadlessHost host)
    {
        RecordedRuns.PlayUntilThePlanetFalls(host);
        var g = Kestrova.Game.g!;
        // Read after the planet has fallen, so the shot count is the run's final one. The cast
        // drops the fraction of the time: 12.9 seconds count as 12.
        return (g.getTotalShots(), (long)g.gameTime);
    }

    /// <summary>
    /// Follows one profile through a whole session: silent sign-in, a verified run, a session
    /// dropped by the server, and a second start of the game on the same keys.
    /// </summary>
    [Fact]
    public async Task Game_SignsInPlaysAndSubmits_ScoresVerifiedOnTheServer()
    {
        await using var server = await RunningServer.StartAsync(cluster);
        var (host, client) = Game(server.Address, "Ada", quiet: false);
        using var _ = host;
        Assert.True(Until(host, () => Status(host) == "Signed in as: Ada"), "signed in: " + Status(host));

        var (shots, _) = PlayToGameOver(host);
        // The four reports are answered separately and in no promised order, so the wait is for
        // the whole set of lines and not for a last one.
        string[] done = ["Longest Defense Increment: True", "Spray & Pray: True", "Rockstar: True", "Flush With Cash: True"];
        Assert.True(Until(host, () => done.All(host.log.Contains)), string.Join("\n", host.log.TakeLast(12)));

        // Read through a fresh client that has not signed in, so the check rests on what the
        // server publishes and not on what the game believes it sent.
        var (_, top) = await server.NewClient().Get("/v1/boards/leaderboard_spray__pray/top");
        var first = top.GetProperty("entries")[0];
        Assert.Equal("Ada", first.GetProperty("name").GetString());
        Assert.Equal(shots, first.GetProperty("score").GetInt64());
        Assert.True(first.GetProperty("verified").GetBoolean());

        // every handler runs on the thread that steps the frames
        int test = Environment.CurrentManagedThreadId, handler = -1;
        // The test's thread id was taken after the last await, and nothing is awaited before Until
        // steps the frames, so both ids belong to the same thread if the handler runs inside a
        // step. The starting value of -1 means that no handler has run yet.
        client.ReportScore(4, "leaderboard_rockstar", _ => handler = Environment.CurrentManagedThreadId);
        Assert.True(Until(host, () => handler != -1));
        Assert.Equal(test, handler);

        // a session the server has dropped signs the player out here too, once the next request hears of it
        await using (var db = new Npgsql.NpgsqlConnection(server.ConnectionString))
        {
            // The rows are deleted behind the server's back, and the game is told nothing. It can
            // only find out from the answer to its next request.
            await db.OpenAsync();
            await using var drop = new Npgsql.NpgsqlCommand("DELETE FROM sessions", db);
            await drop.ExecuteNonQueryAsync();
        }
        // Nullable, so that "not answered yet" differs from the false that is expected.
        bool? answer = null;
        client.ReportScore(5, "leaderboard_rockstar", ok => answer = ok);
        Assert.True(Until(host, () => answer is not null && host.log.Any(l => l.StartsWith("Game services: the session on 127.0.0.1:", StringComparison.Ordinal))),
            string.Join("\n", host.log.TakeLast(12)));
        Assert.False(answer);
        Assert.False(client.isSignedIn);

        // a second game on this computer signs in to the same profile with the key the first one kept
        host.Dispose();
        // With no profile given, Ada can only come from the key file the first host left in the
        // shared directory.
        var (again, _) = Game(server.Address, null);
        using var __ = again;
        Assert.True(Until(again, () => Status(again) == "Signed in as: Ada"), "signed in again: " + Status(again));
    }

    /// <summary>
    /// Starts with no key file, so the profile has to be made through the prompt. The run that
    /// follows must then show on the boards screen under the typed name, whose non-ASCII letter has
    /// to survive the trip to the server and back.
    /// </summary>
    [Fact]
    public async Task Prompt_TypedName_MakesTheProfileOnTheServer_BoardsScreenMarksVerifiedScores()
    {
        await using var server = await RunningServer.StartAsync(cluster);
        var (host, _) = Game(server.Address, null, quiet: false);
        using var _ = host;
        // nobody signed in on this computer yet: the silent sign-in fails, and the label names the server
        Assert.True(Until(host, () => Status(host) == "Sign-in failed"), "status: " + Status(host));
        Assert.Equal($"Sign In <size=24>(127.0.0.1:{server.Address.Port})</size>", Label(host));

        // The name goes in as a player would enter it: the button opens the prompt, the click puts
        // the focus in the field, and Return submits it.
        host.Click("signInButton");
        Assert.True(Until(host, () => GameServices.screens.showing == "signIn"));
        host.Click("servicesNameInput");
        host.Type("Zoë");
        host.Tap(KeyCode.Return);
        Assert.True(Until(host, () => Status(host) == "Signed in as: Zoë"), "status: " + Status(host));

        var (shots, _) = PlayToGameOver(host);
        // The menu is left alone until a score has been accepted, since the boards screen can only
        // show what the server already holds.
        Assert.True(Until(host, () => host.log.Contains("Flush With Cash: True")), string.Join("\n", host.log.TakeLast(12)));
        host.Click("menuButton");
        // Being found is not enough here: the button must be active along with its parents before
        // a click on it means anything.
        Assert.True(Until(host, () => host.FindAny("leadButton") is { activeInHierarchy: true }), "the menu has no score-boards button");

        host.Click("leadButton");
        Assert.True(Until(host, () => GameServices.screens.showing == "boards"), "the boards screen did not open");
        var col = host.FindAny("servicesBoard1")!.transform; // rounds fired
        string T(string n) => col.Find(n)!.gameObject.GetComponent<Text>()!.text;
        // The tick after the name is the mark of a verified score; the same shot count must then
        // appear both in the top row and in the player's own line.
        Assert.Equal("Zoë \u2713", T("name0"));
        Assert.Equal(shots.ToString(), T("score0"));
        Assert.Equal($"You: #1   {shots}", T("player"));
        host.Tap(KeyCode.Escape);
        // The key press is only acted on in a frame, so one step is needed before the screen can
        // be seen to have closed.
        host.Step();
        Assert.Null(GameServices.screens.showing);

        host.Click("achButton");
        Assert.True(Until(host, () => GameServices.screens.showing == "achievements"), "the achievements screen did not open");
    }

    /// <summary>
    /// Watches the same run twice over: first with its replay taken out of the database, where the
    /// screen must stay put and explain itself, then with the replay put back, where it must play
    /// to its end.
    /// </summary>
    [Fact]
    public async Task Boards_WatchOnTheTopVerifiedRun_PlaysItToItsRecordedEnd_AReplayNotKeptIsOneLine()
    {
        await using var server = await RunningServer.StartAsync(cluster);
        var (host, _) = Game(server.Address, "Ada", quiet: false);
        using var _ = host;
        Assert.True(Until(host, () => Status(host) == "Signed in as: Ada"), "signed in: " + Status(host));
        PlayToGameOver(host);
        Assert.True(Until(host, () => host.log.Contains("Flush With Cash: True")), string.Join("\n", host.log.TakeLast(12)));
        // Kept in hand now as the yardstick for the later playback.
        var played = host.engine.recorder!.last!;

        // Works from either starting point: the game-over screen, where the menu button is there
        // to be clicked, or the menu itself, where that step is skipped.
        void OpenBoards()
        {
            // from the game-over screen; a replay left lands on a fresh menu
            if (host.Find("menuButton") is not null) host.Click("menuButton");
            Assert.True(Until(host, () => host.Find("leadButton") is not null), "no score-boards button on the menu");
            host.Click("leadButton");
            Assert.True(Until(host, () => GameServices.screens.showing == "boards"), "the boards screen did not open");
        }
        // Goes straight to the server's database on a connection of its own, to bring about states
        // the game cannot cause.
        async Task Sql(string sql)
        {
            await using var db = new Npgsql.NpgsqlConnection(server.ConnectionString);
            await db.OpenAsync();
            await using var cmd = new Npgsql.NpgsqlCommand(sql, db);
            await cmd.ExecuteNonQueryAsync();
        }

        // the entry names its run, but the server has no file of it (kept before it kept files, say)
        await Sql("CREATE TABLE kept AS SELECT digest, replay FROM verified_runs; UPDATE verified_runs SET replay = NULL");
        OpenBoards();
        host.Click("servicesWatch1_0");
        string Line() => host.FindAny("servicesMessage")!.GetComponent<Text>()!.text;
        Assert.True(Until(host, () => Line() == "This replay cannot be played: " + Kestrova.Wire.ErrorCodes.NoReplay.message), "line: " + Line());
        // A refusal must change nothing but the message line: no guest takes the stage and the
        // boards screen stays open, which is also why the second click below needs no reopening.
        Assert.Null(host.stage.guest);
        Assert.Equal("boards", GameServices.screens.showing);

        // Puts each replay back from the copy made before the column was blanked, matched by
        // digest so that a replay returns to its own run.
        await Sql("UPDATE verified_runs v SET replay = k.replay FROM kept k WHERE k.digest = v.digest");
        host.Click("servicesWatch1_0");
        Assert.True(Until(host, () => host.stage.guest is ReplayGuest), "the replay did not start: " + string.Join("\n", host.log.TakeLast(5)));
        Kestrova.Tests.Replays.Watching.ToTheEnd(host, played);
    }

    /// <summary>
    /// Goes through the game's own save methods and not the client's, then reads the result back
    /// from the server as the same player.
    /// </summary>
    [Fact]
    public async Task SavedGames_ThroughTheGame_OpenCommitAndRefuseAPathName()
    {
        await using var server = await RunningServer.StartAsync(cluster);
        var (host, _) = Game(server.Address, "Sal");
        using var _ = host;
        Assert.True(Until(host, () => Status(host) == "Signed in as: Sal"), "signed in: " + Status(host));

        // The handlers append in turn, and no request is made until the one before has been
        // answered, so the index of an answer is the order of its request.
        var answers = new List<(SavedGameRequestStatus status, ISavedGameMetadata? meta)>();
        Kestrova.Game.g!.ReadSavedGame("campaign", (st, m) => answers.Add((st, m)));
        Assert.True(Until(host, () => answers.Count == 1));
        Assert.Equal(SavedGameRequestStatus.Success, answers[0].status);
        // Writing needs the metadata that the read handed out, so the read has to have succeeded
        // first.
        Kestrova.Game.g!.WriteSavedGame(answers[0].meta!, [1, 2, 3], (st, m) => answers.Add((st, m)));
        Assert.True(Until(host, () => answers.Count == 2));
        Assert.Equal(SavedGameRequestStatus.Success, answers[1].status);
        Assert.StartsWith("Saved at: ", answers[1].meta!.description);
        Assert.Equal(TimeSpan.FromMinutes(1), answers[1].meta!.totalTimePlayed);

        // A name that climbs out of its folder must be answered with a bad-input status; the
        // handler still has to be called, or the wait would time out.
        Kestrova.Game.g!.ReadSavedGame("../campaign", (st, m) => answers.Add((st, m)));
        Assert.True(Until(host, () => answers.Count == 3));
        Assert.Equal(SavedGameRequestStatus.BadInputError, answers[2].status);

        // what the game wrote is on the server, under Sal alone
        var sal = server.NewClient();
        // Opens the key file the game wrote, so this separate client can sign the server's nonce
        // as Sal without going through the game.
        var keys = new DeviceKeys(Path.Combine(dir, "device-keys.json"), _ => { });
        Assert.Equal(System.Net.HttpStatusCode.OK, (await sal.SignIn("Sal", (id, nonce) => keys.Sign(id, "Sal", nonce)!)).status);
        var (_, save) = await sal.Get("/v1/saves/campaign");
        Assert.Equal(new byte[] { 1, 2, 3 }, save.GetProperty("data").GetBytesFromBase64());
    }

    /// <summary>
    /// A server that was never there must cost the player the sign-in and nothing else.
    /// </summary>
    [Fact]
    public void UnreachableServer_SignInFails_AndPlayGoesOn()
    {
        // The port was free a moment ago and its probing listener is stopped, so nothing is
        // expected to answer there.
        var (host, _) = Game(new Uri($"http://127.0.0.1:{PostgresCluster.FreePort()}"), "Ada");
        using var _ = host;
        Assert.True(Until(host, () => Status(host) == "Sign-in failed"), "status: " + Status(host));
        host.Click("playButton");
        Assert.True(host.RunUntil(() => Kestrova.Game.g!.gameActive, 10f), "the run never started");
        float before = Kestrova.Game.g!.gameTime;
        host.RunSeconds(2f);
        // Two seconds of frames must move the game clock by nearly as much; the tenth of a second
        // allows for rounding to whole frames.
        Assert.True(Kestrova.Game.g!.gameTime >= before + 1.9f);
    }

    /// <summary>
    /// Loses the server after sign-in and before the reports, with the asteroids off because the
    /// test ends the run itself.
    /// </summary>
    [Fact]
    public async Task ServerStoppedMidRun_ReportsFailOnce_GameOverAndMenuStillWork()
    {
        var server = await RunningServer.StartAsync(cluster);
        var (host, _) = Game(server.Address, "Bea");
        using var _ = host;
        Assert.True(Until(host, () => Status(host) == "Signed in as: Bea"), "signed in: " + Status(host));
        host.Click("playButton");
        Assert.True(host.RunUntil(() => Kestrova.Game.g!.gameActive, 10f), "the run never started");
        host.RunSeconds(1f);
        // Stopped while the run is going, so the session is still good in the client's eyes when
        // the scores come to be sent.
        await server.DisposeAsync();

        Kestrova.Game.g!.gameTime = 5f;
        // Damage equal to the health left brings the planet down at once, without waiting for
        // asteroids.
        NewPlanet.p!.TakeDamage(NewPlanet.p.health);
        string[] failed = ["Spray & Pray: False", "Rockstar: False", "Flush With Cash: False"];
        Assert.True(Until(host, () => failed.All(host.log.Contains)), string.Join("\n", host.log.TakeLast(12)));
        Assert.True(host.FindAny("gameOverUI")!.activeSelf);

        // each report's handler hears once that its score did not go (the outbox keeps it), and no more lines come
        Until(host, () => false, seconds: 1);
        // Assert.Single fails on no line as well as on two. The second waited just before is
        // several times the 200 ms first retry, so a resend that called a handler again would show
        // up here.
        foreach (var line in failed) Assert.Single(host.log, line);

        // the menu comes back; the client keeps its session, whose next requests fail until the server is back
        host.Click("menuButton");
        Assert.True(Until(host, () => host.FindAny("menuUI") is { activeSelf: true } && Status(host) == "Signed in as: Bea"), "after the reload: " + Status(host));
    }

    static string Delivery(HeadlessHost host) => host.FindAny("goDelivery")!.GetComponent<Text>()!.text;

    /// <summary>How many submissions of each board the server kept for the profile.</summary>
    static async Task<Dictionary<string, long>> Submissions(RunningServer server, string name)
    {
        // Counts stored rows, so a score delivered twice shows as 2. A board without any
        // submission is missing from the result, not present with 0, which lets callers compare
        // the keys or their number.
        await using var db = new Npgsql.NpgsqlConnection(server.ConnectionString);
        await db.OpenAsync();
        await using var cmd = new Npgsql.NpgsqlCommand(
            "SELECT b.key, count(*) FROM scores s JOIN boards b ON b.id = s.board JOIN profiles p ON p.id = s.profile_id WHERE p.name = $1 GROUP BY b.key", db);
        // The query uses the positional $1, so the parameter is added without a name.
        cmd.Parameters.Add(new() { Value = name });
        var counts = new Dictionary<string, long>();
        await using var r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync()) counts[r.GetString(0)] = r.GetInt64(1);
        return counts;
    }

    /// <summary>
    /// Covers the outbox across a restart of both sides: the scores are earned with the server
    /// down, the game is closed, and a new host on the same directory has to deliver them.
    /// </summary>
    [Fact]
    public async Task ScoresOfARunWhileTheServerIsDown_AreKept_AndDeliveredOnceWhenItIsBack_AfterTheGameWasClosed()
    {
        // The port is chosen here and passed to both starts, so that the server returns at the
        // address the game knew.
        int port = PostgresCluster.FreePort();
        string[] at = ["--urls", $"http://127.0.0.1:{port}"];
        var server = await RunningServer.StartAsync(cluster, at);
        // Taken before the server is disposed, because the second start must open the same
        // database, where Cy's profile is.
        string conn = server.ConnectionString;
        var (host, _) = Game(server.Address, "Cy", quiet: false);
        using (host)
        {
            Assert.True(Until(host, () => Status(host) == "Signed in as: Cy"), "signed in: " + Status(host));
            await server.DisposeAsync();
            PlayToGameOver(host);
            Assert.True(Until(host, () => Delivery(host) == "Kept on this computer: the server is unreachable"), "game over says: " + Delivery(host));
            // each board's score is kept on its own: the status can read "kept" before the last board's line is logged
            Assert.True(Until(host, () => host.log.Any(l => l.StartsWith("Game services: score for leaderboard_rockstar kept to be sent again (the server cannot be reached)", StringComparison.Ordinal))),
                string.Join("\n", host.log.TakeLast(12)));
        }

        // the player quits; the server comes back; the next start signs in and sends what this computer kept
        await using var back = await RunningServer.StartOnAsync(conn, at);
        var (again, client) = Game(back.Address, "Cy");
        using var __ = again;
        Assert.True(Until(again, () => Status(again) == "Signed in as: Cy"), "signed in: " + Status(again));
        // Undelivered reaches 0 only when the outbox is empty, so this covers the whole backlog;
        // it gets 30 seconds because several scores may have to be sent and verified.
        Assert.True(Until(again, () => client.Undelivered == 0, seconds: 30), "still kept: " + client.Undelivered);
        // the longest-defence board is reported twice by a run that set a record: the server keeps its run's score once
        var kept = await Submissions(back, "Cy");
        // Both sides are sorted and compared as lists, so a missing board and an extra one fail
        // alike.
        Assert.Equal(AsteroidFieldBoards.Select(b => b.id).Order(), kept.Keys.Order());
        Assert.All(kept.Values, n => Assert.Equal(1, n));
    }

    /// <summary>Answers the first score it sees with the fault (status 0: the server takes it, and its answer is lost on
    /// the way back), and lets everything else through to the server.</summary>
    sealed class FirstScoreFails(int status, string? code) : DelegatingHandler(new HttpClientHandler())
    {
        /// <summary>
        /// 0 until a score has been failed, then 1 for good. It is swapped atomically because sends
        /// may overlap on different threads.
        /// </summary>
        int failed;
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            // The path is tested first, so other requests never use up the fault. The first score
            // swaps 0 for 1, reads back 0 and is failed; a second reads 1 and goes through.
            if (!request.RequestUri!.AbsolutePath.EndsWith("/scores", StringComparison.Ordinal) || Interlocked.Exchange(ref failed, 1) == 1)
                return await base.SendAsync(request, ct);
            if (status == 0)
            {
                (await base.SendAsync(request, ct)).Dispose();
                // Thrown only after the server has answered, so the score is stored although the
                // client sees the same exception as for a dropped connection.
                throw new HttpRequestException("the connection dropped before the answer came");
            }
            // Made up on the spot: the server never hears of this score, so only a resend can
            // bring it there.
            return new HttpResponseMessage((System.Net.HttpStatusCode)status)
            {
                Content = new StringContent($$"""{"error":"{{code}}","message":"busy"}""", System.Text.Encoding.UTF8, "application/json"),
            };
        }
    }

    /// <summary>
    /// The first two cases lose the score before the server and the third loses only the answer. In
    /// that one the resend meets a score already stored, so the count of 1 shows that it was not
    /// taken twice.
    /// </summary>
    [Theory]
    [InlineData(429, "replay_in_progress")]
    [InlineData(503, "verifier_busy")]
    [InlineData(0, null)]
    public async Task AScoreTheServerIsTooBusyFor_OrWhoseAnswerIsLost_IsSentAgain_AndKeptOnce(int status, string? code)
    {
        await using var server = await RunningServer.StartAsync(cluster);
        using var faults = new FirstScoreFails(status, code);
        var (host, client) = Game(server.Address, "Di", quiet: false, faults: faults);
        using var _ = host;
        Assert.True(Until(host, () => Status(host) == "Signed in as: Di"), "signed in: " + Status(host));
        PlayToGameOver(host);
        Assert.True(Until(host, () => Delivery(host) == "Sent, verified \u2713", seconds: 30), "game over says: " + Delivery(host));
        // Status 0 reaches the client as an exception and is logged as an unreachable server,
        // while a real status is logged with its code, such as "(503 verifier_busy)".
        string kept = status == 0 ? "kept to be sent again (the server cannot be reached)" : $"kept to be sent again ({status} {code})";
        Assert.True(Until(host, () => host.log.Any(l => l.EndsWith(kept, StringComparison.Ordinal))), string.Join("\n", host.log.TakeLast(12)));
        Assert.Equal(0, client.Undelivered);
        Assert.All((await Submissions(server, "Di")).Values, n => Assert.Equal(1, n));
    }

    /// <summary>
    /// The same foreign run is sent to a server that accepts unverified scores and to one that does
    /// not.
    /// </summary>
    [Theory]
    [InlineData(false, "Sent, not verified")]
    [InlineData(true, "Refused: another build of the game")]
    public async Task ARunOfAnotherBuild_GoesUnverified_OrIsRefusedWhereOnlyVerifiedScoresCount(bool requireVerified, string shown)
    {
        await using var server = await RunningServer.StartAsync(cluster, $"--Kestrova:RequireVerified={requireVerified}");
        var (host, client) = Game(server.Address, "Ed", quiet: false);
        using var _ = host;
        host.engine.build = "another-build";
        Assert.True(Until(host, () => Status(host) == "Signed in as: Ed"), "signed in: " + Status(host));
        PlayToGameOver(host);
        Assert.True(Until(host, () => Delivery(host) == shown, seconds: 30), "game over says: " + Delivery(host));
        // Holds in both cases: a refusal is final, so a refused score must not stay in the outbox
        // to be tried again.
        Assert.Equal(0, client.Undelivered);
        // Where scores are refused no rows exist, so the result has 0 entries; otherwise it has
        // one for each board of the mode.
        Assert.Equal(requireVerified ? 0 : AsteroidFieldBoards.Count(), (await Submissions(server, "Ed")).Count);
        if (requireVerified)
            Assert.Contains(server.Log, l => l.StartsWith("score refused: profile ", StringComparison.Ordinal) && l.EndsWith(", unverified", StringComparison.Ordinal));
    }

    /// <summary>An earlier version's file: <paramref name="name"/>'s bearer key, kept under the address it was typed as.</summary>
    string EarlierKeyFile(string address, string name, string key)
    {
        string keyFile = Path.Combine(dir, "device-keys.json");
        // The file may be written before any host has run, and the directory has to exist by then;
        // if it already does, the call does nothing.
        Directory.CreateDirectory(dir);
        File.WriteAllText(keyFile, System.Text.Json.JsonSerializer.Serialize(new
        {
            keys = new Dictionary<string, Dictionary<string, string>> { [address] = new() { [name] = key } },
            last = new Dictionary<string, string> { [address] = name },
        }));
        return keyFile;
    }

    /// <summary>
    /// Takes a profile from a bearer key to a key pair. The two passes differ only in the host
    /// name, so the second can succeed only if the pair is found by the server's id and not by the
    /// address.
    /// </summary>
    [Fact]
    public async Task AProfile_FollowsItsServer_NotTheAddressTyped_AndItsEarlierKeyMovesToAKeyPair()
    {
        await using var server = await RunningServer.StartAsync(cluster);
        int port = server.Address.Port;
        const string bearer = "an-earlier-versions-key-for-flo-0123456789";
        await server.LegacyProfileAsync("Flo", bearer);
        string old = $"http://127.0.0.1:{port}";
        string keyFile = EarlierKeyFile(old, "Flo", bearer);

        // the address the key was kept for moves it to a key pair; from then on any address of the server signs Flo in
        foreach (string address in (string[])[old, $"http://localhost:{port}"])
        {
            // No profile is named, so in the first pass Flo comes from the file's "last" entry for
            // this address.
            var (host, _) = Game(new Uri(address), null);
            using (host)
                Assert.True(Until(host, () => Status(host) == "Signed in as: Flo"), $"through {address}: {Status(host)}");
        }
        string id = await server.IdAsync();
        // A new reader of the file, so the checks below see what was saved to disk and not what a
        // client held in memory.
        var keys = new DeviceKeys(keyFile, _ => { });
        Assert.True(keys.HasPair(id, "Flo"));
        Assert.Null(keys.OldKey(old, id, "Flo"));
        Assert.DoesNotContain(bearer, File.ReadAllText(keyFile));
        // the bearer key signs in no more, not even to register a pair of someone else's
        var (status, body) = await server.NewClient().Post("/v1/sessions", new { name = "Flo", deviceKey = bearer, publicKey = Client.PublicKey("Mallory") });
        // The request pairs the old bearer key with another public key; if it were accepted,
        // whoever held the old key could take the profile over.
        Assert.Equal(System.Net.HttpStatusCode.Unauthorized, status);
        Assert.Equal("bad_credentials", body.GetProperty("error").GetString());
        Assert.Equal(System.Net.HttpStatusCode.OK, (await server.NewClient().SignIn("Flo", (sid, nonce) => keys.Sign(sid, "Flo", nonce)!)).status);
    }

    /// <summary>An address that is not the server but claims to be: it passes GET /v1/ on to the real server, so it
    /// gives the server's id, makes up its own challenges, and keeps every other request the game sends it.</summary>
    sealed class Impostor(Uri real) : DelegatingHandler(new HttpClientHandler())
    {
        /// <summary>
        /// A concurrent queue, because requests may arrive on several threads at once.
        /// </summary>
        public readonly System.Collections.Concurrent.ConcurrentQueue<(string path, string body)> heard = new();

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            string path = request.RequestUri!.AbsolutePath;
            if (path == "/v1/")
            {
                // Only the request for the server's identity is redirected. The rest are answered
                // below, so the made-up host name in the test never has to be resolved.
                request.RequestUri = new Uri(real, path);
                return await base.SendAsync(request, ct);
            }
            heard.Enqueue((path, request.Content is null ? "" : await request.Content.ReadAsStringAsync(ct)));
            // 32 random bytes in URL-safe base64: 44 characters with one '=' of padding, 43 once
            // it is trimmed.
            string nonce = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
            // A challenge gets a well-formed answer, which leads the client on to send its
            // signature; anything else gets a 401.
            bool challenge = path == "/v1/sessions/challenge";
            return new HttpResponseMessage(challenge ? System.Net.HttpStatusCode.OK : System.Net.HttpStatusCode.Unauthorized)
            {
                Content = new StringContent(challenge
                    ? $$"""{"nonce":"{{nonce}}","expiresAt":"{{DateTime.UtcNow.AddMinutes(1):O}}"}"""
                    : """{"error":"bad_credentials","message":"no"}""", System.Text.Encoding.UTF8, "application/json"),
            };
        }
    }

    /// <summary>
    /// Tries both kinds of stored key against the impostor, Ivy's pair and Jo's old bearer key,
    /// then looks through what it heard and offers that to the real server.
    /// </summary>
    [Fact]
    public async Task AnAddressThatClaimsTheServersId_HearsNothingThatSignsIn()
    {
        await using var server = await RunningServer.StartAsync(cluster);
        // Jo's key is an earlier version's, kept for the server's own address; Ivy's pair is kept under the server's id
        const string bearer = "an-earlier-versions-key-for-jo-0123456789";
        await server.LegacyProfileAsync("Jo", bearer);
        // GetLeftPart gives scheme, host and port without a trailing slash, the same form of
        // address the other key-file test uses.
        string keyFile = EarlierKeyFile(server.Address.GetLeftPart(UriPartial.Authority), "Jo", bearer);
        // This sign-in adds Ivy's pair to the file that already holds Jo's key, so both are there
        // when the impostor is tried.
        var (real, _) = Game(server.Address, "Ivy");
        using (real) Assert.True(Until(real, () => Status(real) == "Signed in as: Ivy"), "signed in: " + Status(real));

        using var impostor = new Impostor(server.Address);
        foreach (string name in (string[])["Ivy", "Jo"])
        {
            var (host, _) = Game(new Uri("http://scores.example:5080"), name, faults: impostor);
            using (host) Assert.True(Until(host, () => Status(host) == "Sign-in failed"), $"{name}: {Status(host)}");
        }

        string privateKey = System.Text.Json.JsonDocument.Parse(File.ReadAllText(keyFile)).RootElement
            .GetProperty("pairs").GetProperty(await server.IdAsync()).GetProperty("Ivy").GetString()!;
        // Guards against an empty success: the impostor must have been sent a signature, or the
        // checks below would prove nothing about signing.
        Assert.Contains(impostor.heard, h => h.path == "/v1/sessions" && h.body.Contains("\"signature\"", StringComparison.Ordinal));
        var sender = server.NewClient();
        foreach (var (path, body) in impostor.heard)
        {
            Assert.DoesNotContain(bearer, body);
            Assert.DoesNotContain(privateKey, body);
            // sent on to the real server, nothing it heard signs anyone in
            var (status, answer) = await sender.Post(path, body);
            // Signing in would show as a token in the answer. The kind is checked first because
            // TryGetProperty throws on anything but an object.
            Assert.False(answer.ValueKind == System.Text.Json.JsonValueKind.Object && answer.TryGetProperty("token", out _), $"{path} {body} signed in: {status}");
        }
    }

    /// <summary>
    /// Places two scores of one run in the outbox, one with totals that are not valid JSON, and
    /// expects both to arrive.
    /// </summary>
    [Fact]
    public async Task AKeptScoreWithDamagedTotals_GoesWithoutThem_AndTheRestStillGo()
    {
        await using var server = await RunningServer.StartAsync(cluster);
        // Kept scores are filed under the server's id and the profile's name, so the entries must
        // carry this id and "Gus" to be picked up.
        string id = await server.IdAsync();
        // kept by an earlier start of the game, and damaged on the disk since
        using (var db = ServiceClients.ServicesDatabase.Open(Path.Combine(dir, "services.db"), out string? _))
        {
            db.Keep(new ServiceClients.OutboxEntry(0, id, "Gus", "r1", "leaderboard_rockstar", 7, "{not the totals", null, 1, 0));
            db.Keep(new ServiceClients.OutboxEntry(0, id, "Gus", "r1", "leaderboard_spray__pray", 9, null, null, 1, 0));
        }
        // Opened only after the block above has closed the database, so the client starts on a
        // file with both entries in it.
        var (host, client) = Game(server.Address, "Gus");
        using var _ = host;
        Assert.True(Until(host, () => Status(host) == "Signed in as: Gus"), "signed in: " + Status(host));
        Assert.True(Until(host, () => client.Undelivered == 0), "still kept: " + client.Undelivered);
        Assert.True(Until(host, () => host.log.Contains("Game services: the kept totals of a score for leaderboard_rockstar are damaged; it goes without them")));
        var kept = await Submissions(server, "Gus");
        // The damaged entry is delivered too, only without its totals, and the sound one beside it
        // is not held up.
        Assert.Equal(1, kept["leaderboard_rockstar"]);
        Assert.Equal(1, kept["leaderboard_spray__pray"]);
    }
}
