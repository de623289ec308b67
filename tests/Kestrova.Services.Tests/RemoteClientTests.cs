using System.Diagnostics;
using Kestrova.Platform;

namespace Kestrova.Services.Tests;

/// <summary>The game with the server's client: it signs in, plays and submits, and plays on when the server is gone.</summary>
[Collection("postgres")]
public sealed class RemoteClientTests(ClusterFixture cluster) : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "kestrova-remote-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    static readonly ServicesDefinitions Definitions = ServicesDefinitions.Load(
        Path.Combine(AppContext.BaseDirectory, "services.json"), out _);

    /// <param name="quiet">no asteroids, for tests that end the run by hand (its replay then goes another way)</param>
    (HeadlessHost host, RemoteGameServices client) Game(Uri server, string? profile, bool quiet = true)
    {
        var host = new HeadlessHost(GameScenes.Install, 1, dir, typeof(GameScenes).Assembly);
        host.LoadScene(GameScenes.Game);
        if (quiet) host.FindAny("AsteroidSpawner")!.SetActive(false);
        var client = new RemoteGameServices(host.engine, new RemoteGameServicesOptions
        {
            server = server, profile = profile, keyFile = Path.Combine(dir, "device-keys.json"), timeout = TimeSpan.FromSeconds(3),
            definitions = Definitions,
        });
        GameServices.Install(host.engine, client);
        return (host, client);
    }

    /// <summary>Steps frames until the condition holds, giving the network real time to answer.</summary>
    static bool Until(HeadlessHost host, Func<bool> condition, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            host.Step();
            if (condition()) return true;
            Thread.Sleep(5);
        }
        return false;
    }

    static string Status(HeadlessHost host) => host.FindAny("authStatus")!.GetComponent<Text>()!.text;

    static string Label(HeadlessHost host) => host.FindAny("signInButton")!.GetComponentInChildren<Text>(includeInactive: true)!.text;

    /// <summary>A real run, as a player's: Play, a few shots, and the undefended planet falls. Its replay is the run's.</summary>
    static (long shots, long seconds) PlayToGameOver(HeadlessHost host)
    {
        RecordedRuns.PlayUntilThePlanetFalls(host);
        var g = Kestrova.Game.g!;
        return (g.getTotalShots(), (long)g.gameTime);
    }

    [Fact]
    public async Task Game_SignsInPlaysAndSubmits_ScoresVerifiedOnTheServer()
    {
        await using var server = await RunningServer.StartAsync(cluster);
        var (host, client) = Game(server.Address, "Ada", quiet: false);
        using var _ = host;
        Assert.True(Until(host, () => Status(host) == "Signed in as: Ada"), "signed in: " + Status(host));

        var (shots, _) = PlayToGameOver(host);
        string[] done = ["Longest Defense Increment: True", "Spray & Pray: True", "Rockstar: True", "Flush With Cash: True"];
        Assert.True(Until(host, () => done.All(host.log.Contains)), string.Join("\n", host.log.TakeLast(12)));

        var (_, top) = await server.NewClient().Get("/v1/boards/leaderboard_spray__pray/top");
        var first = top.GetProperty("entries")[0];
        Assert.Equal("Ada", first.GetProperty("name").GetString());
        Assert.Equal(shots, first.GetProperty("score").GetInt64());
        Assert.True(first.GetProperty("verified").GetBoolean());

        // every handler runs on the thread that steps the frames
        int test = Environment.CurrentManagedThreadId, handler = -1;
        client.ReportScore(4, "leaderboard_rockstar", _ => handler = Environment.CurrentManagedThreadId);
        Assert.True(Until(host, () => handler != -1));
        Assert.Equal(test, handler);

        // a session the server has dropped signs the player out here too, once the next request hears of it
        await using (var db = new Npgsql.NpgsqlConnection(server.ConnectionString))
        {
            await db.OpenAsync();
            await using var drop = new Npgsql.NpgsqlCommand("DELETE FROM sessions", db);
            await drop.ExecuteNonQueryAsync();
        }
        bool? answer = null;
        client.ReportScore(5, "leaderboard_rockstar", ok => answer = ok);
        Assert.True(Until(host, () => answer is not null));
        Assert.False(answer);
        Assert.False(client.isSignedIn);
        Assert.Contains(host.log, l => l.StartsWith("Game services: the session on 127.0.0.1:", StringComparison.Ordinal));

        // a second game on this computer signs in to the same profile with the key the first one kept
        host.Dispose();
        var (again, _) = Game(server.Address, null);
        using var __ = again;
        Assert.True(Until(again, () => Status(again) == "Signed in as: Ada"), "signed in again: " + Status(again));
    }

    [Fact]
    public async Task Prompt_TypedName_MakesTheProfileOnTheServer_BoardsScreenMarksVerifiedScores()
    {
        await using var server = await RunningServer.StartAsync(cluster);
        var (host, _) = Game(server.Address, null, quiet: false);
        using var _ = host;
        // nobody signed in on this computer yet: the silent sign-in fails, and the label names the server
        Assert.True(Until(host, () => Status(host) == "Sign-in failed"), "status: " + Status(host));
        Assert.Equal($"Sign In <size=22>(127.0.0.1:{server.Address.Port})</size>", Label(host));

        host.Click("signInButton");
        Assert.True(Until(host, () => GameServices.screens.showing == "signIn"));
        host.Click("servicesNameInput");
        host.Type("Zoë");
        host.Tap(KeyCode.Return);
        Assert.True(Until(host, () => Status(host) == "Signed in as: Zoë"), "status: " + Status(host));

        var (shots, _) = PlayToGameOver(host);
        Assert.True(Until(host, () => host.log.Contains("Flush With Cash: True")), string.Join("\n", host.log.TakeLast(12)));
        host.Click("menuButton");
        Assert.True(Until(host, () => host.FindAny("leadButton") is { activeInHierarchy: true }), "the menu has no score-boards button");

        host.Click("leadButton");
        Assert.True(Until(host, () => GameServices.screens.showing == "boards"), "the boards screen did not open");
        var col = host.FindAny("servicesBoard1")!.transform; // rounds fired
        string T(string n) => col.Find(n)!.gameObject.GetComponent<Text>()!.text;
        Assert.Equal("Zoë \u2713", T("name0"));
        Assert.Equal(shots.ToString(), T("score0"));
        Assert.Equal($"You: #1   {shots}", T("player"));
        host.Tap(KeyCode.Escape);
        host.Step();
        Assert.Null(GameServices.screens.showing);

        host.Click("achButton");
        Assert.True(Until(host, () => GameServices.screens.showing == "achievements"), "the achievements screen did not open");
    }

    [Fact]
    public async Task SavedGames_ThroughTheGame_OpenCommitAndRefuseAPathName()
    {
        await using var server = await RunningServer.StartAsync(cluster);
        var (host, _) = Game(server.Address, "Sal");
        using var _ = host;
        Assert.True(Until(host, () => Status(host) == "Signed in as: Sal"), "signed in: " + Status(host));

        var answers = new List<(SavedGameRequestStatus status, ISavedGameMetadata? meta)>();
        Kestrova.Game.g!.ReadSavedGame("campaign", (st, m) => answers.Add((st, m)));
        Assert.True(Until(host, () => answers.Count == 1));
        Assert.Equal(SavedGameRequestStatus.Success, answers[0].status);
        Kestrova.Game.g!.WriteSavedGame(answers[0].meta!, [1, 2, 3], (st, m) => answers.Add((st, m)));
        Assert.True(Until(host, () => answers.Count == 2));
        Assert.Equal(SavedGameRequestStatus.Success, answers[1].status);
        Assert.StartsWith("Saved at: ", answers[1].meta!.description);
        Assert.Equal(TimeSpan.FromMinutes(1), answers[1].meta!.totalTimePlayed);

        Kestrova.Game.g!.ReadSavedGame("../campaign", (st, m) => answers.Add((st, m)));
        Assert.True(Until(host, () => answers.Count == 3));
        Assert.Equal(SavedGameRequestStatus.BadInputError, answers[2].status);

        // what the game wrote is on the server, under Sal alone
        var sal = server.NewClient();
        var (_, session) = await sal.Post("/v1/sessions", new { name = "Sal", deviceKey = new DeviceKeys(Path.Combine(dir, "device-keys.json"), _ => { }).Key(server.Address.GetLeftPart(UriPartial.Authority), "Sal") });
        sal.Token = session.GetProperty("token").GetString();
        var (_, save) = await sal.Get("/v1/saves/campaign");
        Assert.Equal(new byte[] { 1, 2, 3 }, save.GetProperty("data").GetBytesFromBase64());
    }

    [Fact]
    public void UnreachableServer_SignInFails_AndPlayGoesOn()
    {
        var (host, _) = Game(new Uri($"http://127.0.0.1:{PostgresCluster.FreePort()}"), "Ada");
        using var _ = host;
        Assert.True(Until(host, () => Status(host) == "Sign-in failed"), "status: " + Status(host));
        host.Click("playButton");
        Assert.True(host.RunUntil(() => Kestrova.Game.g!.gameActive, 10f), "the run never started");
        float before = Kestrova.Game.g!.gameTime;
        host.RunSeconds(2f);
        Assert.True(Kestrova.Game.g!.gameTime >= before + 1.9f);
    }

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
        await server.DisposeAsync();

        Kestrova.Game.g!.gameTime = 5f;
        NewPlanet.p!.TakeDamage(NewPlanet.p.health);
        string[] failed = ["Spray & Pray: False", "Rockstar: False", "Flush With Cash: False"];
        Assert.True(Until(host, () => failed.All(host.log.Contains)), string.Join("\n", host.log.TakeLast(12)));
        Assert.True(host.FindAny("gameOverUI")!.activeSelf);

        // nothing is sent again: each report failed once, and no more lines come
        Until(host, () => false, seconds: 1);
        foreach (var line in failed) Assert.Single(host.log, line);

        // the menu comes back; the client keeps its session, whose next requests fail until the server is back
        host.Click("menuButton");
        Assert.True(Until(host, () => host.FindAny("menuUI") is { activeSelf: true } && Status(host) == "Signed in as: Bea"), "after the reload: " + Status(host));
    }
}
