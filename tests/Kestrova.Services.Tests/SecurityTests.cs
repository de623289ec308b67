/*
 * Sends requests over HTTP to a server started over a fresh database, and checks the answers and,
 * for the hostile ones, what is left in the tables and the log. The two table tests run their
 * cases in order and collect mismatches, so one run reports them together. State that HTTP cannot
 * give, such as an expired session or challenge, is written straight to PostgreSQL. The rate-limit
 * tests set small budgets, while the table tests raise the sign-in budget so that a 429 does not
 * hide the code under test.
 */
using System.Net;
using System.Text;
using Npgsql;

namespace Kestrova.Services.Tests;

/// <summary>Hostile and broken requests: each is refused with its code and leaves nothing behind.</summary>
[Collection("postgres")]
public sealed class SecurityTests(ClusterFixture cluster)
{
    const string Board = "/v1/boards/leaderboard_rockstar";

    [Fact]
    public async Task HostileRequests_AreRefusedWithTheirCode_AndLeaveDataAndLogsClean()
    {
        // The clients share one loopback address, and creating a profile counts as a sign-in (see
        // the rate-limit test), so a small budget would turn later rows into 429.
        await using var server = await RunningServer.StartAsync(cluster, "--Kestrova:SignInsPerMinute=1000");
        const string password = "hunter2-but-longer";
        var ada = await server.NewClient().Create("Ada", password);
        var bob = await server.NewClient().Create("Bob");
        // The score equals the run's asteroid count, 7, because this board refuses a score that is
        // not its run's figure. The 7 is read back after the hostile requests.
        Assert.Equal(HttpStatusCode.Created, (await ada.Post(Board + "/scores", new { score = 7, run = Client.Run(10, 5, 7, 5_000_000) })).status);
        Assert.Equal(HttpStatusCode.OK, (await ada.Put("/v1/saves/slot", new { baseVersion = 0, playedSeconds = 5.0, description = "ada's", data = new byte[] { 42 } })).status);
        var leaver = await server.NewClient().Create("Leaver");
        // Copied before signing out: the table sends this token from another client once its
        // session is gone, and the log check at the end looks for it too.
        string replayed = leaver.Token!;
        await leaver.Delete("/v1/sessions/current");
        var old = await server.NewClient().Create("Old");
        await using (var db = new NpgsqlConnection(server.ConnectionString))
        {
            await db.OpenAsync();
            // Moving the expiry back in the table avoids waiting for a real one. The WHERE clause
            // keeps it to Old's session, since Ada's and Bob's tokens must go on working below.
            await using var age = new NpgsqlCommand("UPDATE sessions SET expires_at = now() - interval '1 minute' WHERE profile_id = (SELECT id FROM profiles WHERE name = 'Old')", db);
            await age.ExecuteNonQueryAsync();
        }
        var anon = server.NewClient();
        string injectedName = "'); DROP TABLE scores;--";

        // Each act is a delegate, so nothing is sent until the loop awaits it. An empty code
        // stands for a success whose body is not examined; a refusal is matched on both status and
        // error code, since one status covers several reasons: 400 appears here as bad_save_name,
        // malformed_json, score_out_of_range and others.
        var cases = new (string what, Func<Task<(HttpStatusCode, System.Text.Json.JsonElement)>> act, HttpStatusCode status, string code)[]
        {
            ("SQL in a new profile's name is kept as a name", () => anon.Post("/v1/profiles", new { name = injectedName, publicKey = Client.PublicKey("x") }), HttpStatusCode.Created, ""),
            ("SQL in a sign-in name", () => anon.Post("/v1/sessions", new { name = "' OR '1'='1", password = "' OR '1'='1' --" }), HttpStatusCode.Unauthorized, "bad_credentials"),
            ("SQL in a board name", () => anon.Get("/v1/boards/x'%20OR%201=1--/top"), HttpStatusCode.NotFound, "unknown_board"),
            ("SQL in a save name", () => ada.Get("/v1/saves/a';DROP TABLE saves;--"), HttpStatusCode.BadRequest, "bad_save_name"),
            ("a save name climbing out", () => bob.Get("/v1/saves/..%2F..%2Fada%2Fslot"), HttpStatusCode.BadRequest, "bad_save_name"),
            ("a save name with a backslash", () => bob.Get("/v1/saves/..%5Cslot"), HttpStatusCode.BadRequest, "bad_save_name"),
            ("a hidden save name", () => bob.Get("/v1/saves/.slot"), HttpStatusCode.BadRequest, "bad_save_name"),
            ("oversize JSON", () => anon.Post("/v1/profiles", new { name = new string('a', 20_000), password }), HttpStatusCode.RequestEntityTooLarge, "body_too_large"),
            ("oversize JSON without a length", () => anon.Send(HttpMethod.Post, "/v1/sessions", Chunked(40_000)), HttpStatusCode.RequestEntityTooLarge, "body_too_large"),
            ("oversize save data", () => ada.Put("/v1/saves/big", new { baseVersion = 0, playedSeconds = 1.0, description = "", data = new byte[3 * 1024 * 1024 + 1] }), HttpStatusCode.RequestEntityTooLarge, "save_too_large"),
            ("malformed JSON", () => ada.Post(Board + "/scores", "{\"score\": 12,"), HttpStatusCode.BadRequest, "malformed_json"),
            ("a score as text", () => ada.Post(Board + "/scores", "{\"score\": \"12\"}"), HttpStatusCode.BadRequest, "malformed_json"),
            ("no score at all", () => ada.Post(Board + "/scores", "{}"), HttpStatusCode.BadRequest, "malformed_json"),
            ("a null name", () => anon.Post("/v1/profiles", "{\"name\": null, \"password\": \"long enough\"}"), HttpStatusCode.BadRequest, "malformed_json"),
            ("not JSON", () => ada.Send(HttpMethod.Post, Board + "/scores", new StringContent("score=12", Encoding.UTF8, "application/x-www-form-urlencoded")), HttpStatusCode.UnsupportedMediaType, "not_json"),
            ("a score out of range", () => ada.Post(Board + "/scores", new { score = 1L << 40 }), HttpStatusCode.BadRequest, "score_out_of_range"),
            ("a name with a control character", () => anon.Post("/v1/profiles", new { name = "bell\u0007", password }), HttpStatusCode.BadRequest, "bad_name"),
            ("a name too long", () => anon.Post("/v1/profiles", new { name = new string('n', 25), password }), HttpStatusCode.BadRequest, "bad_name"),
            ("a short password", () => anon.Post("/v1/profiles", new { name = "Shorty", password = "abc" }), HttpStatusCode.BadRequest, "bad_password"),
            ("a token replayed after sign-out", () => anon.Send(HttpMethod.Get, "/v1/achievements", null, replayed), HttpStatusCode.Unauthorized, "token_invalid"),
            ("an expired token", () => old.Get("/v1/achievements"), HttpStatusCode.Unauthorized, "token_invalid"),
            ("a made-up token", () => anon.Send(HttpMethod.Get, "/v1/achievements", null, "AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA"), HttpStatusCode.Unauthorized, "token_invalid"),
            ("no token", () => anon.Post(Board + "/scores", new { score = 1 }), HttpStatusCode.Unauthorized, "no_token"),
            ("a top list too long", () => anon.Get(Board + "/top?count=100000"), HttpStatusCode.BadRequest, "bad_count"),
            ("an unknown route", () => anon.Get("/admin"), HttpStatusCode.NotFound, "no_route"),
        };

        var failures = new List<string>();
        foreach (var (what, act, status, code) in cases)
        {
            var (got, body) = await act();
            // Gives an empty string when the status is right and no code was asked for; otherwise
            // the body's error, or (none) if the body is empty or has no such field. An empty 404
            // on /admin would thus read as (none) and fail against no_route.
            string gotCode = got == status && code.Length == 0 ? "" : body.ValueKind == System.Text.Json.JsonValueKind.Object && body.TryGetProperty("error", out var e) ? e.GetString()! : "(none)";
            if (got != status || gotCode != code) failures.Add($"{what}: expected {(int)status} {code}, got {(int)got} {gotCode}");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));

        // Bob's token sees only Bob: his "slot" is new, and his score does not touch Ada's best
        var (_, bobSlot) = await bob.Get("/v1/saves/slot");
        // A slot never saved reads as version 0 instead of an error, the same number Ada gave as
        // baseVersion for her first save.
        Assert.Equal(0, bobSlot.GetProperty("version").GetInt64());
        await bob.Post(Board + "/scores", new { score = 99, run = Client.Run(100, 50, 99, 5_000_000) });
        Assert.Equal(7, (await ada.Get(Board + "/me")).body.GetProperty("score").GetInt64());
        Assert.Equal(new byte[] { 42 }, (await ada.Get("/v1/saves/slot")).body.GetProperty("data").GetBytesFromBase64());

        // the tables are all there and the hostile name is stored as typed
        await using (var conn = new NpgsqlConnection(server.ConnectionString))
        {
            await conn.OpenAsync();
            await using var cmd = new NpgsqlCommand("SELECT count(*) FROM profiles WHERE name = $1", conn) { Parameters = { new() { Value = injectedName } } };
            Assert.Equal(1L, await cmd.ExecuteScalarAsync());
            await using var scores = new NpgsqlCommand("SELECT count(*) FROM scores", conn);
            // One row from Ada's 7 and one from Bob's 99: the refused posts to the board in the
            // table added none.
            Assert.Equal(2L, await scores.ExecuteScalarAsync());
            await using var stored = new NpgsqlCommand("SELECT password_hash FROM profiles WHERE name = 'Ada'", conn);
            string hash = (string)(await stored.ExecuteScalarAsync())!;
            Assert.StartsWith("argon2id$", hash);
            Assert.DoesNotContain(password, hash);
        }

        var secrets = new[] { password, ada.Token!, bob.Token!, replayed };
        foreach (var line in server.Log)
            foreach (var s in secrets)
                Assert.False(line.Contains(s, StringComparison.Ordinal), "a secret reached the log: " + line);
        // Without this an empty log would let the loop above pass with nothing searched.
        Assert.NotEmpty(server.Log);
    }

    [Fact]
    public async Task RateLimits_PerAddressForSignInsAndPerProfile_Answer429()
    {
        await using var server = await RunningServer.StartAsync(cluster, "--Kestrova:SignInsPerMinute=3", "--Kestrova:ProfileRequestsPerMinute=4");
        var ada = await server.NewClient().Create("Ada");
        var tries = new List<HttpStatusCode>();
        // Creating Ada has already used one of the three sign-ins, so two more succeed and the
        // next is 429. Each SignIn also asks for a challenge, counted apart, so the three calls
        // use up that budget of three as well and the request after them is refused.
        for (int i = 0; i < 3; i++) tries.Add((await server.NewClient().SignIn("Ada")).status);
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], tries);
        // the challenges have a budget of their own, as large
        Assert.Equal(HttpStatusCode.TooManyRequests, (await server.NewClient().Post("/v1/sessions/challenge", new { name = "Ada" })).status);

        var uses = new List<HttpStatusCode>();
        // Five calls against a budget of four give four OKs and then 429. The four OKs also show
        // that the sign-ins above, sent without Ada's token, took nothing from her profile's
        // budget.
        for (int i = 0; i < 5; i++) uses.Add((await ada.Get("/v1/achievements")).status);
        Assert.Equal(HttpStatusCode.TooManyRequests, uses[^1]);
        Assert.Equal(4, uses.Count(s => s == HttpStatusCode.OK));
        var (_, body) = await ada.Get("/v1/achievements");
        Assert.Equal("rate_limited", body.GetProperty("error").GetString());
    }

    [Theory]
    [InlineData("127.0.0.1")]
    [InlineData("127.0.0.0/8")]
    public async Task RateLimits_BehindATrustedBalancer_CountEachForwardedAddress(string balancer)
    {
        // The test connects from loopback, which both the single address and the /8 range cover,
        // so the server takes the client's address from the header. The :0 is a list index in .NET
        // configuration keys.
        await using var server = await RunningServer.StartAsync(cluster, "--Kestrova:SignInsPerMinute=2", "--Kestrova:TrustedProxies:0=" + balancer);
        var c = server.NewClient();
        // the addresses only travel in a header: documentation addresses, nothing is sent to them
        async Task<HttpStatusCode> SignInFrom(string address)
        {
            // Built by hand because Client.Send has no way to add a header. No such profile
            // exists, so a request within the budget answers 401 and one beyond it 429.
            using var req = new HttpRequestMessage(HttpMethod.Post, "/v1/sessions") { Content = Client.Json(new { name = "Nobody", password = "not a real one" }) };
            req.Headers.Add("X-Forwarded-For", address);
            using var res = await c.Http.SendAsync(req);
            return res.StatusCode;
        }
        var first = new[] { await SignInFrom("203.0.113.7"), await SignInFrom("203.0.113.7"), await SignInFrom("203.0.113.7") };
        Assert.Equal([HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized, HttpStatusCode.TooManyRequests], first);
        // A second forwarded address has a budget of its own. Counted by the connection's address,
        // this would be the fourth sign-in against a budget of two and answer 429.
        Assert.Equal(HttpStatusCode.Unauthorized, await SignInFrom("203.0.113.8"));
    }

    [Fact]
    public async Task SignInChallenges_SignInOnce_ForTheirProfileAndServer_BeforeTheyExpire()
    {
        await using var server = await RunningServer.StartAsync(cluster, "--Kestrova:SignInsPerMinute=1000");
        await server.NewClient().Create("Ada");
        await server.NewClient().Create("Bob");
        var c = server.NewClient();
        string id = await server.IdAsync();
        async Task<string> Nonce(string name) => (await c.Post("/v1/sessions/challenge", new { name })).body.GetProperty("nonce").GetString()!;
        // Takes the signing key's owner apart from the name put in the signed message, so a row
        // can get one wrong and leave the other right.
        byte[] Signed(string key, string serverId, string name, string nonce)
        {
            using var k = Client.Key(key);
            return Wire.DeviceProof.Sign(k, serverId, name, nonce);
        }
        // Unlike Client.SignIn, which asks for a fresh challenge, this sends the nonce it is
        // given, so a used or foreign one can be tried.
        Task<(HttpStatusCode, System.Text.Json.JsonElement)> SignIn(string name, string nonce, byte[] signature) =>
            c.Post("/v1/sessions", new { name, challenge = nonce, signature });

        string used = await Nonce("Ada");
        Assert.Equal(HttpStatusCode.OK, (await SignIn("Ada", used, Signed("Ada", id, "Ada", used))).Item1);
        string expired = await Nonce("Ada");
        await using (var db = new NpgsqlConnection(server.ConnectionString))
        {
            await db.OpenAsync();
            // Has no WHERE clause, so it ages all the challenges given so far. The nonces for the
            // later rows are therefore asked for after it; asked for earlier, they would fail as
            // expired and not for the reason under test.
            await using var age = new NpgsqlCommand("UPDATE sign_in_challenges SET expires_at = now() - interval '1 second'", db);
            await age.ExecuteNonQueryAsync();
        }
        string wrong = await Nonce("Ada"), forBob = await Nonce("Bob"), elsewhere = await Nonce("Ada"), asBob = await Nonce("Ada");

        // Signatures are made here, before the loop, and the rows run in order. The row after
        // another profile's key sends the same nonce with Ada's right signature and still gets
        // challenge_spent, because a failed attempt uses the challenge up. Bob's nonce signed
        // correctly by Ada answers the same, while a wrong key, server id or name in the signature
        // gives bad_credentials.
        var cases = new (string what, string name, string nonce, byte[] signature, HttpStatusCode status, string code)[]
        {
            ("a challenge used before", "Ada", used, Signed("Ada", id, "Ada", used), HttpStatusCode.Unauthorized, "challenge_spent"),
            ("an expired challenge", "Ada", expired, Signed("Ada", id, "Ada", expired), HttpStatusCode.Unauthorized, "challenge_spent"),
            ("a nonce the server never gave", "Ada", new string('A', 43), Signed("Ada", id, "Ada", new string('A', 43)), HttpStatusCode.Unauthorized, "challenge_spent"),
            ("another profile's key", "Ada", wrong, Signed("Bob", id, "Ada", wrong), HttpStatusCode.Unauthorized, "bad_credentials"),
            ("the same challenge again, signed right", "Ada", wrong, Signed("Ada", id, "Ada", wrong), HttpStatusCode.Unauthorized, "challenge_spent"),
            ("a challenge given for another profile", "Ada", forBob, Signed("Ada", id, "Ada", forBob), HttpStatusCode.Unauthorized, "challenge_spent"),
            ("signed for another server", "Ada", elsewhere, Signed("Ada", Guid.NewGuid().ToString("N"), "Ada", elsewhere), HttpStatusCode.Unauthorized, "bad_credentials"),
            ("signed as another profile", "Ada", asBob, Signed("Ada", id, "Bob", asBob), HttpStatusCode.Unauthorized, "bad_credentials"),
        };
        var failures = new List<string>();
        foreach (var (what, name, nonce, signature, status, code) in cases)
        {
            var (got, body) = await SignIn(name, nonce, signature);
            string gotCode = body.ValueKind == System.Text.Json.JsonValueKind.Object && body.TryGetProperty("error", out var e) ? e.GetString()! : "(none)";
            if (got != status || gotCode != code) failures.Add($"{what}: expected {(int)status} {code}, got {(int)got} {gotCode}");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    static HttpContent Chunked(int size)
    {
        var content = new StreamContent(new MemoryStream(Encoding.UTF8.GetBytes("{\"name\":\"" + new string('x', size) + "\",\"password\":\"whatever1\"}")));
        content.Headers.ContentType = new("application/json");
        return content;
    }
}
