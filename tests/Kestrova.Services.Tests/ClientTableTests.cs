/*
 * Plays the part of the game's client over HTTP: profiles and sessions, score boards, achievements
 * and saved games. Each test starts its own server on the shared database cluster, creates its
 * players through Client, and checks status codes and JSON bodies. Create leaves the client
 * holding a session token, which its later calls send. Order matters within a test, since ranks,
 * progress and save versions build on the requests before them.
 */
using System.Net;
using System.Text.Json;

namespace Kestrova.Services.Tests;

/// <summary>What the game's client does, against the real server and a real PostgreSQL.</summary>
[Collection("postgres")]
public sealed class ClientTableTests(ClusterFixture cluster)
{
    const string Time = "leaderboard_longest_defense", Shots = "leaderboard_spray__pray", Rocks = "leaderboard_rockstar", Cash = "leaderboard_flush_with_cash";

    [Fact]
    public async Task Profile_CreatedSignedInAndOut_TokenDiesWithTheSession()
    {
        await using var server = await RunningServer.StartAsync(cluster);
        var ada = server.NewClient();
        await ada.Create("Ada Lovelace", password: "correct horse battery");

        // The name is matched without regard to case, and the reply gives the spelling it was
        // created with.
        var (status, body) = await ada.Post("/v1/sessions", new { name = "ada lovelace", password = "correct horse battery" });
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("Ada Lovelace", body.GetProperty("name").GetString());
        string second = body.GetProperty("token").GetString()!;
        Assert.NotEqual(ada.Token, second);

        Assert.Equal(HttpStatusCode.Unauthorized, (await ada.Post("/v1/sessions", new { name = "Ada Lovelace", password = "wrong horse battery" })).status);
        // Names are unique regardless of case too, so this one counts as taken whatever the
        // password.
        Assert.Equal(HttpStatusCode.Conflict, (await server.NewClient().Post("/v1/profiles", new { name = "ADA LOVELACE", password = "another password" })).status);

        var dev = await server.NewClient().Create("Grace");
        // A second client signs in to the same profile, which leaves two sessions open. Deleting
        // the current one must end the session whose token was sent and leave the other working.
        var (again, signed) = await server.NewClient().SignIn("Grace");
        Assert.Equal(HttpStatusCode.OK, again);

        Assert.Equal(HttpStatusCode.NoContent, (await dev.Delete("/v1/sessions/current")).status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await dev.Get("/v1/achievements")).status);
        // the other session of the same profile lives on
        Assert.Equal(HttpStatusCode.OK, (await dev.Send(HttpMethod.Get, "/v1/achievements", null, signed.GetProperty("token").GetString())).status);
    }

    [Fact]
    public async Task Boards_TwoPlayersRuns_TopBestRankAndAroundMe()
    {
        await using var server = await RunningServer.StartAsync(cluster);
        var ada = await server.NewClient().Create("Ada");
        var bob = await server.NewClient().Create("Bob");
        var cy = await server.NewClient().Create("Cy");

        // a run is four submissions carrying the same totals
        async Task Run(Client c, double seconds, long shots, long rocks, double funds)
        {
            var run = Client.Run(seconds, shots, rocks, funds);
            // The casts cut off fractions, so 125.9 seconds is submitted as 125 while the run
            // itself carries the full figure. That is what makes Ada tie with Cy below, on time
            // and on funds alike.
            foreach (var (board, score) in new[] { (Time, (long)seconds), (Shots, shots), (Rocks, rocks), (Cash, (long)funds) })
            {
                var (status, body) = await c.Post($"/v1/boards/{board}/scores", new { score, run });
                Assert.True(status == HttpStatusCode.Created, $"{board}: {status} {body}");
                Assert.False(body.GetProperty("verified").GetBoolean());     // plausible, but only a replay verifies
            }
        }
        await Run(ada, 125.9, 120, 40, 5_750_000.5);
        await Run(bob, 300, 400, 90, 9_000_000);
        await Run(ada, 60, 50, 10, 5_100_000); // worse: Ada's best stays
        await Run(cy, 125, 120, 40, 5_750_000); // equal scores share a rank, Ada's listed first as she got there first

        var (_, top) = await ada.Get($"/v1/boards/{Time}/top?count=10");
        Assert.Equal(["Bob 300 1", "Ada 125 2", "Cy 125 2"], Rows(top));

        // Bob's 9,000,000 is ahead, and Ada's later run with 5,100,000 must not replace her
        // 5,750,000.
        var (_, mine) = await ada.Get($"/v1/boards/{Cash}/me");
        Assert.Equal(5_750_000, mine.GetProperty("score").GetInt64());
        Assert.Equal(2, mine.GetProperty("rank").GetInt64());

        // A span of 1 takes one row on either side. Nobody is below Cy, and Bob is two rows up, so
        // two rows come back and Cy's own is the second.
        var (_, around) = await cy.Get($"/v1/boards/{Shots}/around-me?span=1");
        Assert.Equal(["Ada 120 2", "Cy 120 2"], Rows(around));
        Assert.True(around.GetProperty("entries")[1].GetProperty("you").GetBoolean());

        // A span wider than the board returns the rows there are.
        var (_, aroundBob) = await bob.Get($"/v1/boards/{Rocks}/around-me?span=5");
        Assert.Equal(["Bob 90 1", "Ada 40 2", "Cy 40 2"], Rows(aroundBob));

        // Cy's new best moves everyone else down, and his old score no longer counts
        await Run(cy, 400, 120, 40, 5_750_000);
        var (_, after) = await ada.Get($"/v1/boards/{Time}/around-me?span=2");
        // Ada drops to rank 3, not 4, because Cy holds a single row with his new best.
        Assert.Equal(["Cy 400 1", "Bob 300 2", "Ada 125 3"], Rows(after));

        // A player without a score on the board gets NotFound, not an empty rank.
        Assert.Equal(HttpStatusCode.NotFound, (await (await server.NewClient().Create("Dee")).Get($"/v1/boards/{Rocks}/me")).status);
    }

    [Fact]
    public async Task Achievements_ProgressOverRuns_UnlockOnceWithTheirDate()
    {
        await using var server = await RunningServer.StartAsync(cluster);
        var ada = await server.NewClient().Create("Ada");
        // Three runs of 400 asteroids make 1,200. They go to one board, yet progress is taken from
        // the totals in the run.
        for (int i = 0; i < 3; i++)
        {
            var run = Client.Run(400, 300, 400, 5_000_000);
            Assert.Equal(HttpStatusCode.Created, (await ada.Post($"/v1/boards/{Rocks}/scores", new { score = 400, run })).status);
        }
        var (status, list) = await ada.Get("/v1/achievements");
        Assert.Equal(HttpStatusCode.OK, status);
        var byId = list.EnumerateArray().ToDictionary(a => a.GetProperty("id").GetString()!);
        // A lower bound, so adding achievements does not break the test.
        Assert.True(byId.Count >= 8);
        var quarry = byId["quarry"]; // 1,000 asteroids over all runs
        Assert.True(quarry.GetProperty("unlocked").GetBoolean());
        // Progress stops at the goal: 1,200 asteroids read as 1,000.
        Assert.Equal(1000, quarry.GetProperty("progress").GetInt64());
        Assert.True(byId["rock_breaker"].GetProperty("unlocked").GetBoolean());
        Assert.False(byId["stalwart"].GetProperty("unlocked").GetBoolean());
        Assert.Equal(0, byId["stalwart"].GetProperty("progress").GetInt64());
        // The field must be present and null while locked, since GetProperty throws when a
        // property is missing.
        Assert.Equal(JsonValueKind.Null, byId["stalwart"].GetProperty("unlockedAt").ValueKind);
    }

    [Fact]
    public async Task SavedGames_CrossedCommits_KeepTheLongestPlayedTime()
    {
        await using var server = await RunningServer.StartAsync(cluster);
        var ada = await server.NewClient().Create("Ada");

        // A slot never written reads as version 0 with empty data, not as an error, and 0 is then
        // the base version for the first commit.
        var (_, fresh) = await ada.Get("/v1/saves/slot 1");
        Assert.Equal(0, fresh.GetProperty("version").GetInt64());
        Assert.Equal("", fresh.GetProperty("data").GetString());

        var (s1, first) = await ada.Put("/v1/saves/slot 1", new { baseVersion = 0, playedSeconds = 60.0, description = "Saved at: one", data = new byte[] { 1, 2, 3 } });
        Assert.Equal(HttpStatusCode.OK, s1);
        Assert.Equal("yours", first.GetProperty("kept").GetString());

        // two copies opened version 1; the laptop commits 3 minutes, then the desktop 2 minutes: the laptop's stays
        var (_, laptop) = await ada.Put("/v1/saves/slot 1", new { baseVersion = 1, playedSeconds = 180.0, description = "laptop", data = new byte[] { 7 } });
        Assert.Equal("yours", laptop.GetProperty("kept").GetString());
        // The laptop's commit has already made version 2, so base version 1 is out of date and
        // played time decides: 120 is less than 180. The reply carries the save that was kept, so
        // the client can take it over.
        var (_, desktop) = await ada.Put("/v1/saves/slot 1", new { baseVersion = 1, playedSeconds = 120.0, description = "desktop", data = new byte[] { 8 } });
        Assert.Equal("theirs", desktop.GetProperty("kept").GetString());
        Assert.Equal("laptop", desktop.GetProperty("save").GetProperty("description").GetString());
        // a longer crossed commit wins
        var (_, longer) = await ada.Put("/v1/saves/slot 1", new { baseVersion = 1, playedSeconds = 240.0, description = "desktop, longer", data = new byte[] { 9 } });
        Assert.Equal("yours", longer.GetProperty("kept").GetString());

        var (_, opened) = await ada.Get("/v1/saves/slot 1");
        // The first save, the laptop's and the longer one make three versions; the commit that
        // lost did not add one.
        Assert.Equal(3, opened.GetProperty("version").GetInt64());
        Assert.Equal(240.0, opened.GetProperty("playedSeconds").GetDouble());
        Assert.Equal(new byte[] { 9 }, opened.GetProperty("data").GetBytesFromBase64());
    }

    /// <summary>
    /// Turns each entry into "name score rank", in the order the server sent them, so one
    /// comparison checks order, scores and shared ranks.
    /// </summary>
    static string[] Rows(JsonElement view) => view.GetProperty("entries").EnumerateArray()
        .Select(e => $"{e.GetProperty("name").GetString()} {e.GetProperty("score").GetInt64()} {e.GetProperty("rank").GetInt64()}").ToArray();
}
