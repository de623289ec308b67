/*
 * Starts the server under the conditions an operator can meet and checks its refusals, log lines,
 * health answers and admin routes. Tests mostly run against the shared PostgreSQL cluster with a
 * database of their own; the outage test brings its own cluster because it stops it, and the
 * published-server test launches a separate process. Startup faults are seen as a StartupRefusal
 * or as repeated log lines, while faults at run time are seen through HTTP status codes and
 * server.Log. Exec runs set-up SQL, and Until polls Waiting to learn when a query blocks on a lock
 * and when it stops.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kestrova.Services.Scoring;
using Kestrova.Services.Security;
using Kestrova.Services.Storage;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Kestrova.Services.Tests;

/// <summary>What an operator meets deploying and running the server: settings, schema, the database going away.</summary>
[Collection("postgres")]
public sealed class OperatorTests(ClusterFixture cluster)
{
    const string Time = "leaderboard_longest_defense";
    /// <summary>
    /// The last migration's version, which counts as the newest as long as Migrations.All lists
    /// them in ascending order.
    /// </summary>
    static readonly int Latest = Migrations.All()[^1].version;

    /// <summary>
    /// The cases fail in different ways: out of range, not a number, a negative time span, a prefix
    /// longer than an IPv4 address's 32 bits, a single value where a list is expected, zero, and
    /// too short. For the list entry TrustedProxies:0 the refusal names the setting without its
    /// index.
    /// </summary>
    [Theory]
    [InlineData("--Kestrova:VerifySeconds=-5", "Kestrova:VerifySeconds")]
    [InlineData("--Kestrova:VerifySeconds=soon", "Kestrova:VerifySeconds")]
    [InlineData("--Kestrova:SessionLifetime=-01:00:00", "Kestrova:SessionLifetime")]
    [InlineData("--Kestrova:TrustedProxies:0=10.0.0.0/33", "Kestrova:TrustedProxies")]
    [InlineData("--Kestrova:TrustedProxies=10.0.0.1", "Kestrova:TrustedProxies")]
    [InlineData("--Kestrova:Run:FireInterval=0", "Kestrova:Run:FireInterval")]
    [InlineData("--Kestrova:AdminKey=short", "Kestrova:AdminKey")]
    public async Task BadSetting_RefusesStart_InOneLineNamingIt(string setting, string name)
    {
        var refusal = await Assert.ThrowsAsync<StartupRefusal>(() => RunningServer.StartAsync(cluster, setting));
        // The space after the name makes it match whole, so a longer setting name with the same
        // beginning would not pass.
        Assert.StartsWith($"setting {name} ", refusal.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', refusal.Message);
    }

    [Fact]
    public async Task Log_WarnsOfAnUnknownSetting_SaysWhatItRuns_AndKeepsScoresAndRefusalsWithTheirCodes()
    {
        // The setting is misspelt on purpose. It must be warned about and otherwise have no
        // effect, so the start-up line below still shows RequireVerified false.
        await using var server = await RunningServer.StartAsync(cluster, "--Kestrova:RequireVerifed=true");
        Assert.Contains(server.Log, l => l.StartsWith("unknown setting Kestrova:RequireVerifed", StringComparison.Ordinal));
        Assert.Single(server.Log, l => l.StartsWith("Kestrova server ", StringComparison.Ordinal)
                                       && l.Contains($"schema version {Latest} ", StringComparison.Ordinal) && l.Contains("RequireVerified false", StringComparison.Ordinal));
        var ada = await server.NewClient().Create("Ada");
        // Accepted without a replay because RequireVerified is off. The -1 that follows must be
        // refused and leave a single line with its code.
        Assert.Equal(HttpStatusCode.Created, (await ada.Post($"/v1/boards/{Time}/scores", new { score = 42 })).status);
        Assert.Equal(HttpStatusCode.BadRequest, (await ada.Post($"/v1/boards/{Time}/scores", new { score = -1 })).status);
        Assert.Contains(server.Log, l => l.StartsWith($"score kept on {Time} for profile ", StringComparison.Ordinal) && l.EndsWith(": 42, best 42 (new best)", StringComparison.Ordinal));
        Assert.Single(server.Log, l => l.Contains("score_out_of_range", StringComparison.Ordinal));
        // A client without a token is logged as profile 0. The expected text below is not an
        // interpolated string, so {board} is literal: the log holds the route's pattern, not the
        // board asked for.
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.NewClient().Get($"/v1/boards/{Time}/me")).status);
        Assert.Contains(server.Log, l => l.StartsWith("refused GET /v1/boards/{board}/me for profile 0: 401 no_token", StringComparison.Ordinal));
        // no admin key set: the admin routes are off
        var (status, off) = await ada.Get($"/v1/admin/boards/{Time}/unverified");
        // A 404 with a code of its own, which tells routes switched off from a path that does not
        // exist.
        Assert.Equal(HttpStatusCode.NotFound, status);
        Assert.Equal("admin_off", off.GetProperty("error").GetString());
        // every setting the server reads has its rule and its line in --help
        var held = typeof(ServerOptions).GetProperties().Where(p => p.PropertyType != typeof(RunRules)).Select(p => p.Name)
            .Concat(typeof(RunRules).GetProperties().Select(p => "Run:" + p.Name));
        // The property holding the RunRules is left out and its own properties are listed as
        // Run:name instead. Both sides are sorted, so the test fails for an option without a rule
        // as well as for a rule without an option, whatever their order.
        Assert.Equal(held.Order(), Settings.Keys.Order());
        string help = Settings.Help();
        foreach (var key in held) Assert.Contains(key, help, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Schema_OlderRefusedUntilMigrated_KeepsItsRanks_NewerAlwaysRefused()
    {
        string conn = cluster.NewDatabase();
        // Port 0 lets the system pick a free one. MigrateAtStart is not given, so the first build
        // below must refuse rather than upgrade the database.
        string[] args = ["--urls", "http://127.0.0.1:0", "--ConnectionStrings:Kestrova=" + conn];
        // the database of an older server, with its players on a board: two on 70, one on 50; it has a later-numbered
        // migration of another branch too, so the lower ones it lacks must still be found
        int[] had = [1, 2, 5];
        await using (var db = new NpgsqlConnection(conn))
        {
            await db.OpenAsync();
            // The migrations are applied by hand here, so the table that records them has to be
            // made by hand too, before the first one is entered.
            await Exec(db, "CREATE TABLE schema_migrations (version int PRIMARY KEY, name text NOT NULL, applied_at timestamptz NOT NULL DEFAULT now())");
            foreach (var (version, name, sql) in Migrations.All().Where(m => had.Contains(m.version)))
            {
                await Exec(db, sql);
                await Exec(db, "INSERT INTO schema_migrations (version, name) VALUES ($1, $2)", version, name);
            }
            await Exec(db, "INSERT INTO profiles (name, name_key) VALUES ('Ada', 'ada'), ('Bob', 'bob'), ('Cy', 'cy')");
            // No column list, so the values follow the table's column order in the old schema;
            // this has to run before the migration. Ada gets 50, Bob and Cy 70 each.
            await Exec(db, "INSERT INTO bests SELECT 1, id, CASE name WHEN 'Ada' THEN 50 ELSE 70 END, -id, false, now() FROM profiles");
        }
        var older = await Assert.ThrowsAsync<StartupRefusal>(() => ServicesApp.BuildAsync(args));
        // The versions other than 1, 2 and 5, in the order of Migrations.All. The database reports
        // 5, its highest, so comparing that number alone would miss gaps below it.
        var lacking = Migrations.All().Select(m => m.version).Where(v => !had.Contains(v));
        Assert.Contains($"at version 5 and lacks migration {string.Join(", ", lacking)} ", older.Message, StringComparison.Ordinal);

        Assert.Equal(0, await ServicesApp.MigrateAsync(args));
        // Ada was inserted by SQL and has no session, so one is made for her: the table gets the
        // token's digest, the client sends the token itself.
        string token = Secrets.NewToken();
        await using (var db = new NpgsqlConnection(conn))
        {
            await db.OpenAsync();
            await Exec(db, "INSERT INTO sessions (token_hash, profile_id, expires_at) SELECT $1, id, now() + interval '1 hour' FROM profiles WHERE name = 'Ada'",
                Secrets.Digest(token));
        }
        // The block disposes this server before the later version is entered below.
        await using (var server = await RunningServer.StartOnAsync(conn))
        {
            var ada = server.NewClient();
            ada.Token = token;
            var (status, mine) = await ada.Get($"/v1/boards/{Time}/me");
            Assert.Equal(HttpStatusCode.OK, status);
            // Bob and Cy share the 70 ahead of her, and both count: two better scores make her
            // third, not second as a ranking without gaps would say.
            Assert.Equal(3, mine.GetProperty("rank").GetInt64());
        }

        await using (var db = new NpgsqlConnection(conn))
        {
            await db.OpenAsync();
            // The entry alone is enough; no table changes with it.
            await Exec(db, "INSERT INTO schema_migrations (version, name) VALUES (99, '0099_later.sql')");
        }
        // Permission to migrate must not help here, because the server has no step that leads back
        // from a version it does not know.
        var newer = await Assert.ThrowsAsync<StartupRefusal>(() => ServicesApp.BuildAsync([.. args, "--Kestrova:MigrateAtStart=true"]));
        Assert.Contains($"at version 99, with migration 99 this server's {Latest} does not know", newer.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("nothing listening", "the database is not answering")]
    [InlineData("no such database", "does not exist")]
    [InlineData("no rights", "has no rights on the schema")]
    public async Task DatabaseUnusableAtStart_OneLinePerTry_AndTriesAgain(string what, string expected)
    {
        // Starts from a working database and spoils one part of its connection string, so each
        // case has a single cause.
        var c = new NpgsqlConnectionStringBuilder(cluster.NewDatabase());
        switch (what)
        {
            case "nothing listening": c.Port = PostgresCluster.FreePort(); break;
            case "no such database": c.Database = "nosuch"; break;
            default:
                // a login of its own, which may connect but not create tables
                string role = "limited" + c.Database;
                await using (var db = new NpgsqlConnection(c.ConnectionString))
                {
                    await db.OpenAsync();
                    // Roles belong to the whole cluster, not to one database, so the name carries
                    // the database's name to stay unique.
                    await Exec(db, $"CREATE ROLE {role} LOGIN");
                    // Some PostgreSQL releases let any role create tables in the public schema.
                    // Without this the limited role could migrate there and the server would
                    // start.
                    await Exec(db, "REVOKE CREATE ON SCHEMA public FROM PUBLIC");
                }
                c.Username = role;
                break;
        }
        var log = new ConcurrentQueue<string>();
        using var stop = new CancellationTokenSource();
        // Not awaited: the build is expected to go on retrying until the token is cancelled, and
        // the log is watched meanwhile.
        var start = ServicesApp.BuildAsync(["--urls", "http://127.0.0.1:0", "--ConnectionStrings:Kestrova=" + c.ConnectionString, "--Kestrova:MigrateAtStart=true"],
            b => b.Logging.AddProvider(new RunningServer.QueueLogger(log)), stop.Token);
        var clock = Stopwatch.StartNew();
        // Two matching lines prove a second try. The loop also ends when the build finishes by
        // itself or after 30 seconds, and the checks below then report it.
        while (log.Count(l => l.Contains(expected, StringComparison.Ordinal)) < 2 && !start.IsCompleted && clock.Elapsed < TimeSpan.FromSeconds(30))
            await Task.Delay(50);
        stop.Cancel();
        // Cancelling must end the retries with a cancellation. ThrowsAny also accepts subclasses
        // such as TaskCanceledException.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => start);
        var lines = log.Where(l => l.Contains(expected, StringComparison.Ordinal)).ToList();
        Assert.True(lines.Count >= 2, string.Join("\n", log));
        Assert.All(lines, l => Assert.Matches(@"^database 127\.0\.0\.1:\d+/\w+: .*; trying again in \d+ s$", l));
    }

    [Fact]
    public async Task DatabaseStopped_NotReady_RequestsGet503WithRetryAfter_ThenServesAgain()
    {
        // A cluster of its own, since stopping the shared one would break the other tests that use
        // it.
        using var pg = new PostgresCluster();
        pg.CreateDatabase("outage");
        await using var server = await RunningServer.StartOnAsync(pg.ConnectionString("outage"));
        var ada = await server.NewClient().Create("Ada");
        Assert.Equal(HttpStatusCode.Created, (await ada.Post($"/v1/boards/{Time}/scores", new { score = 42 })).status);
        Assert.Equal(HttpStatusCode.OK, (await ada.Get("/health/ready")).status);

        pg.Stop();
        var clock = Stopwatch.StartNew();
        HttpStatusCode ready;
        // Readiness may trail the stop a little, so it is asked until it changes, for up to 5
        // seconds. The loop asks at least once, which also gives ready its value.
        do ready = (await ada.Get("/health/ready")).status;
        while (ready == HttpStatusCode.OK && clock.Elapsed < TimeSpan.FromSeconds(5));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, ready);
        // Liveness must not depend on the database: the process is well and should not be taken
        // for dead.
        Assert.Equal(HttpStatusCode.OK, (await ada.Get("/health/live")).status);

        var outage = Stopwatch.StartNew();
        for (int i = 0; i < 30; i++)
        {
            // Uses the raw HttpClient because the Retry-After header is checked as well as the
            // body.
            using var res = await ada.Http.GetAsync($"/v1/boards/{Time}/top");
            Assert.Equal(HttpStatusCode.ServiceUnavailable, res.StatusCode);
            Assert.NotNull(res.Headers.RetryAfter);
            Assert.Equal("database_unavailable", JsonDocument.Parse(await res.Content.ReadAsStringAsync()).RootElement.GetProperty("error").GetString());
        }
        int lines = server.Log.Count(l => l.StartsWith("database unavailable", StringComparison.Ordinal));
        // The log may grow with the time passed, not with the requests. If the 30 requests take
        // 0.4 seconds, at most 0 + 2 = 2 lines are allowed; if 3.7 seconds, 3 + 2 = 5. At least
        // one line must be there.
        Assert.InRange(lines, 1, (int)outage.Elapsed.TotalSeconds + 2);
        Assert.DoesNotContain(server.Log, l => l.StartsWith("request ", StringComparison.Ordinal));

        pg.Start();
        clock.Restart();
        // The same server process has to recover by itself, without a restart, within 30 seconds.
        do ready = (await ada.Get("/health/ready")).status;
        while (ready != HttpStatusCode.OK && clock.Elapsed < TimeSpan.FromSeconds(30));
        Assert.Equal(HttpStatusCode.OK, ready);
        var (status, mine) = await ada.Get($"/v1/boards/{Time}/me");
        Assert.Equal(HttpStatusCode.OK, status);
        // The score posted before the outage is still there.
        Assert.Equal(42, mine.GetProperty("score").GetInt64());
    }

    [Theory]
    [InlineData("00:00:30", true)]
    [InlineData("00:00:00", false)]
    public async Task OwnReadsAfterAWrite_GoToThePrimary_WhileTheReplicaLags(string window, bool primary)
    {
        // a replica so far behind that it holds none of the writes
        string replica = cluster.NewDatabase();
        // Gets the tables and nothing else. No replication is set up, so what is written to the
        // primary never arrives here.
        await Migrations.ApplyAsync(NpgsqlDataSource.Create(replica), migrate: true);
        await using var server = await RunningServer.StartAsync(cluster, "--ConnectionStrings:KestrovaBoards=" + replica, "--Kestrova:OwnReadsOnPrimary=" + window);
        var ada = await server.NewClient().Create("Ada");
        Assert.Equal(HttpStatusCode.Created, (await ada.Post($"/v1/boards/{Time}/scores", new { score = 9 })).status);

        var (status, mine) = await ada.Get($"/v1/boards/{Time}/me");
        // With a window of 30 seconds Ada's read comes just after her write and goes to the
        // primary, which has her 9. With a window of zero it goes to the replica, where she has no
        // score, hence 404.
        Assert.Equal(primary ? HttpStatusCode.OK : HttpStatusCode.NotFound, status);
        if (primary) Assert.Equal(9, mine.GetProperty("score").GetInt64());
        Assert.Equal(primary ? HttpStatusCode.OK : HttpStatusCode.NotFound, (await ada.Get($"/v1/boards/{Time}/around-me")).status);
        // the public board is the replica's
        var (_, top) = await ada.Get($"/v1/boards/{Time}/top");
        // Empty in both cases: the window covers a player's own reads, and Ada's recent write does
        // not move the public board to the primary.
        Assert.Equal(0, top.GetProperty("entries").GetArrayLength());
    }

    [Fact]
    public async Task ClientGone_ItsWaitingQueryIsCancelled()
    {
        await using var server = await RunningServer.StartAsync(cluster);
        var ada = await server.NewClient().Create("Ada");
        var save = new { baseVersion = 0, playedSeconds = 10.0, description = "first", data = new byte[] { 1, 2, 3 } };
        Assert.Equal(HttpStatusCode.OK, (await ada.Put("/v1/saves/slot", save)).status);

        // another connection holds the save's row, so the next commit waits on it
        await using var holder = new NpgsqlConnection(server.ConnectionString);
        await holder.OpenAsync();
        await using var tx = await holder.BeginTransactionAsync();
        // FOR UPDATE locks the selected rows until the transaction ends. The table holds Ada's one
        // save, so her next commit to it has to wait.
        await using (var cmd = new NpgsqlCommand("SELECT 1 FROM saves FOR UPDATE", holder, tx)) await cmd.ExecuteNonQueryAsync();

        using var gone = new CancellationTokenSource();
        // Base version 1 is what the first save produced, so the commit is not turned away as
        // outdated and gets as far as the locked row.
        using var req = new HttpRequestMessage(HttpMethod.Put, "/v1/saves/slot") { Content = Client.Json(save with { baseVersion = 1 }) };
        req.Headers.Authorization = new("Bearer", ada.Token);
        // Left unawaited, since it cannot finish while the lock is held.
        var commit = ada.Http.SendAsync(req, gone.Token);
        // the statistics are read outside the holder's transaction, which would keep showing the first look
        await using var watch = new NpgsqlConnection(server.ConnectionString);
        await watch.OpenAsync();
        Assert.True(await Until(async () => await Waiting(watch) == 1), "the commit never waited on the row");
        gone.Cancel();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => commit);
        // The holder still has the row at this point, so the wait can end only by the query being
        // cancelled. Rolling back any earlier would let the commit through and prove nothing.
        Assert.True(await Until(async () => await Waiting(watch) == 0), "the query went on waiting after its client left");
        await tx.RollbackAsync();
        var (_, kept) = await ada.Get("/v1/saves/slot");
        // Still the first version: the abandoned commit wrote nothing.
        Assert.Equal(1, kept.GetProperty("version").GetInt64());
    }

    [Fact]
    public async Task PublishedServer_StartedFromAnotherFolder_ReadsItsOwnSettings()
    {
        // A random name keeps runs apart, and the outer finally deletes the whole folder.
        string dir = Path.Combine(Path.GetTempPath(), "kestrova-server-" + Guid.NewGuid().ToString("N"));
        string server = Path.Combine(dir, "server"), elsewhere = Path.Combine(dir, "elsewhere");
        Directory.CreateDirectory(server);
        Directory.CreateDirectory(elsewhere);
        try
        {
            // the server's files as built (the native libraries it never loads aside), with settings of its own
            foreach (var f in Directory.GetFiles(AppContext.BaseDirectory)) File.Copy(f, Path.Combine(server, Path.GetFileName(f)));
            int port = PostgresCluster.FreePort();
            var settings = JsonNode.Parse(File.ReadAllText(Path.Combine(server, "appsettings.json")))!;
            // The port stands in the copied settings alone, so an answer on it already shows that
            // the server read the file beside its own program.
            settings["Urls"] = $"http://127.0.0.1:{port}";
            settings["ConnectionStrings"] = new JsonObject { ["Kestrova"] = cluster.NewDatabase() };
            settings["Kestrova"]!["RequireVerified"] = true;
            settings["Kestrova"]!["MigrateAtStart"] = true;
            File.WriteAllText(Path.Combine(server, "appsettings.json"), settings.ToJsonString());
            // what the working directory holds must not count
            File.WriteAllText(Path.Combine(elsewhere, "appsettings.json"), """{ "Kestrova": { "RequireVerified": false, "VerifySeconds": -5 } }""");

            var psi = new ProcessStartInfo("dotnet") { WorkingDirectory = elsewhere, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(Path.Combine(server, "Kestrova.Services.dll"));
            using var p = Process.Start(psi)!;
            // Filled from both output streams on other threads, hence the concurrent queue. The
            // redirected pipes have to be drained, or the process could block on a full one.
            var output = new ConcurrentQueue<string>();
            p.OutputDataReceived += (_, e) => { if (e.Data is not null) output.Enqueue(e.Data); };
            p.ErrorDataReceived += (_, e) => { if (e.Data is not null) output.Enqueue(e.Data); };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            try
            {
                using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}") };
                JsonElement? info = null;
                var clock = Stopwatch.StartNew();
                while (info is null && !p.HasExited && clock.Elapsed < TimeSpan.FromSeconds(60))
                {
                    // Until the server listens, the connection fails with HttpRequestException and
                    // is tried again after 100 ms. The loop gives up when the process exits or 60
                    // seconds have passed.
                    try { info = JsonDocument.Parse(await http.GetStringAsync("/v1/")).RootElement.Clone(); }
                    catch (HttpRequestException) { await Task.Delay(100); }
                }
                Assert.True(info is not null, "the server did not answer on its own port: " + string.Join("\n", output));
                Assert.True(info.Value.GetProperty("requireVerified").GetBoolean());
            }
            finally
            {
                // Waits for the exit after killing, because files still in use by the process can
                // keep the folder from being deleted on some systems.
                if (!p.HasExited) { p.Kill(); p.WaitForExit(); }
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public async Task Admin_WithTheKey_ListsUnverified_RemovesAScoreAndAProfile_Renames()
    {
        const string key = "an-admin-key-of-this-test-only-0123456789";
        await using var server = await RunningServer.StartAsync(cluster, "--Kestrova:AdminKey=" + key);
        var ada = await server.NewClient().Create("Ada");
        var bob = await server.NewClient().Create("Bob");
        // Neither score carries a replay, so both are kept as unverified and belong in the admin
        // list.
        await ada.Post($"/v1/boards/{Time}/scores", new { score = 50 });
        await bob.Post($"/v1/boards/{Time}/scores", new { score = 70 });
        var admin = server.NewClient();
        // The admin key travels as the bearer token, in the same place as a player's session
        // token.
        admin.Token = key;
        // a player's session is not the admin key
        Assert.Equal(HttpStatusCode.Unauthorized, (await ada.Get($"/v1/admin/boards/{Time}/unverified")).status);
        // nor is anything near it
        foreach (var near in new[] { key[..^1], key + "x", key.ToUpperInvariant(), "x" + key[1..] })
        {
            // The four guesses are the key one character short, one too long, in capitals, and
            // with its first character changed; a comparison by prefix or without regard to case
            // would let one in.
            var guess = server.NewClient();
            guess.Token = near;
            Assert.Equal(HttpStatusCode.Unauthorized, (await guess.Get($"/v1/admin/boards/{Time}/unverified")).status);
        }

        var (status, list) = await admin.Get($"/v1/admin/boards/{Time}/unverified");
        Assert.Equal(HttpStatusCode.OK, status);
        // Highest score first, Bob's 70 before Ada's 50. The ids below are picked by these
        // positions.
        Assert.Equal(["Bob", "Ada"], list.EnumerateArray().Select(e => e.GetProperty("name").GetString()));
        long bobId = list[0].GetProperty("profile").GetInt64(), adaId = list[1].GetProperty("profile").GetInt64();

        Assert.Equal(HttpStatusCode.NoContent, (await admin.Delete($"/v1/admin/boards/{Time}/scores/{bobId}")).status);
        // A second removal finds nothing and says so, rather than reporting success again.
        Assert.Equal(HttpStatusCode.NotFound, (await admin.Delete($"/v1/admin/boards/{Time}/scores/{bobId}")).status);
        // With Bob's 70 gone Ada moves from second to first.
        Assert.Equal(1, (await ada.Get($"/v1/boards/{Time}/me")).body.GetProperty("rank").GetInt64());

        Assert.Equal(HttpStatusCode.NoContent, (await admin.Put($"/v1/admin/profiles/{adaId}/name", new { name = "Ada L" })).status);
        Assert.Equal("Ada L", (await ada.Get($"/v1/boards/{Time}/top")).body.GetProperty("entries")[0].GetProperty("name").GetString());
        // Taken although Bob is spelt with a capital, so names are compared without regard to
        // case. His profile still exists here, since just his score was removed; after the
        // deletion below this check would lose its ground.
        Assert.Equal(HttpStatusCode.Conflict, (await admin.Put($"/v1/admin/profiles/{adaId}/name", new { name = "bob" })).status);

        Assert.Equal(HttpStatusCode.NoContent, (await admin.Delete($"/v1/admin/profiles/{bobId}")).status);
        // Deleting the profile ends its session too: Bob's token, good until now, is refused.
        Assert.Equal(HttpStatusCode.Unauthorized, (await bob.Get("/v1/achievements")).status);
        Assert.Equal(HttpStatusCode.NotFound, (await admin.Delete($"/v1/admin/profiles/{bobId}")).status);
        // Covers the accepted requests and the refused guess of the key plus "x", which contains
        // the whole key and would show up if refused tokens were logged.
        Assert.DoesNotContain(server.Log, l => l.Contains(key, StringComparison.Ordinal));
    }

    [Fact]
    public async Task OpenApi_DescribesTheReadRoutesAndTheBearerToken()
    {
        await using var server = await RunningServer.StartAsync(cluster);
        var (status, doc) = await server.NewClient().Get("/v1/openapi.json");
        Assert.Equal(HttpStatusCode.OK, status);
        var paths = doc.GetProperty("paths");
        // Asks for a GET under each path, and the route is the failure message, so a missing one
        // is named.
        foreach (var route in new[] { "/v1/boards", "/v1/boards/{board}/top", "/v1/boards/{board}/me", "/v1/boards/{board}/around-me", "/v1/achievements" })
            Assert.True(paths.TryGetProperty(route, out var p) && p.TryGetProperty("get", out _), route);
        Assert.True(paths.GetProperty("/v1/boards/{board}/top").GetProperty("get").GetProperty("responses").TryGetProperty("200", out _));
        Assert.Equal("bearer", doc.GetProperty("components").GetProperty("securitySchemes").GetProperty("bearer").GetProperty("scheme").GetString());
    }

    /// <summary>
    /// Counts the other sessions of this database that wait on a lock. The database filter leaves
    /// out the rest of the shared cluster, and the pid filter leaves out the connection asking.
    /// </summary>
    static async Task<long> Waiting(NpgsqlConnection db)
    {
        await using var cmd = new NpgsqlCommand(
            "SELECT count(*) FROM pg_stat_activity WHERE datname = current_database() AND wait_event_type = 'Lock' AND pid <> pg_backend_pid()", db);
        return (long)(await cmd.ExecuteScalarAsync())!;
    }

    /// <summary>
    /// Asks at once and then every 50 ms for about 20 seconds. Running out of time gives false
    /// instead of an exception, so the caller can fail with its own message.
    /// </summary>
    static async Task<bool> Until(Func<Task<bool>> done)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            if (await done()) return true;
            await Task.Delay(50);
        }
        return false;
    }

    static async Task Exec(NpgsqlConnection db, string sql, params object[] args)
    {
        await using var cmd = new NpgsqlCommand(sql, db);
        // The parameters have no names, so Npgsql binds them by position: the first argument is
        // $1, the second $2.
        foreach (var a in args) cmd.Parameters.Add(new() { Value = a });
        await cmd.ExecuteNonQueryAsync();
    }
}
