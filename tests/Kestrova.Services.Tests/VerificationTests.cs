using System.Net;

namespace Kestrova.Services.Tests;

/// <summary>Scores are checked against their run's totals; a forged one is refused, naming the check it failed.</summary>
[Collection("postgres")]
public sealed class VerificationTests(ClusterFixture cluster)
{
    [Fact]
    public async Task Submissions_CheckedAgainstTheRun_VerifiedMarkedForgedRefused()
    {
        await using var server = await RunningServer.StartAsync(cluster);
        var ada = await server.NewClient().Create("Ada");
        var cases = new (string board, long score, object? run, HttpStatusCode status, string code)[]
        {
            // 100.5 s of play: at most 252 shots (one at once, then one per 0.4 s); 30 rocks pay at most 7.5 million
            ("leaderboard_spray__pray", 252, Client.Run(100.5, 252, 30, 5_000_000), HttpStatusCode.Created, "verified"),
            ("leaderboard_flush_with_cash", 12_500_000, Client.Run(100.5, 200, 30, 12_500_000.9), HttpStatusCode.Created, "verified"),
            ("leaderboard_longest_defense", 100, Client.Run(100.9, 200, 30, 5_000_000), HttpStatusCode.Created, "verified"),
            ("leaderboard_spray__pray", 253, Client.Run(100.5, 253, 30, 5_000_000), HttpStatusCode.UnprocessableEntity, "shots_exceed_fire_rate"),
            ("leaderboard_flush_with_cash", 12_600_000, Client.Run(100.5, 200, 30, 12_600_000), HttpStatusCode.UnprocessableEntity, "funds_exceed_earnings"),
            ("leaderboard_rockstar", 500, Client.Run(100, 200, 30, 5_000_000), HttpStatusCode.UnprocessableEntity, "score_not_the_runs"),
            ("leaderboard_longest_defense", 101, Client.Run(100.9, 200, 30, 5_000_000), HttpStatusCode.UnprocessableEntity, "score_not_the_runs"),
            ("leaderboard_rockstar", 30, Client.Run(-1, 200, 30, 5_000_000), HttpStatusCode.UnprocessableEntity, "run_out_of_range"),
            ("leaderboard_rockstar", 30, null, HttpStatusCode.Created, "unverified"),
        };
        var failures = new List<string>();
        foreach (var (board, score, run, status, code) in cases)
        {
            var (got, body) = await ada.Post($"/v1/boards/{board}/scores", run is null ? new { score } : new { score, run });
            string gotCode = got == HttpStatusCode.Created
                ? (body.GetProperty("verified").GetBoolean() ? "verified" : "unverified")
                : body.GetProperty("error").GetString()!;
            if (got != status || gotCode != code) failures.Add($"{board} {score}: expected {(int)status} {code}, got {(int)got} {gotCode}");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));

        var (_, top) = await ada.Get("/v1/boards/leaderboard_spray__pray/top");
        Assert.True(top.GetProperty("entries")[0].GetProperty("verified").GetBoolean());
        Assert.Equal(252, top.GetProperty("entries")[0].GetProperty("score").GetInt64());
        var (_, rocks) = await ada.Get("/v1/boards/leaderboard_rockstar/top");
        Assert.False(rocks.GetProperty("entries")[0].GetProperty("verified").GetBoolean());
    }

    [Fact]
    public async Task RequireVerified_ScoreWithoutItsRun_IsRefused()
    {
        await using var server = await RunningServer.StartAsync(cluster, "--Kestrova:RequireVerified=true");
        var ada = await server.NewClient().Create("Ada");
        var (status, body) = await ada.Post("/v1/boards/leaderboard_rockstar/scores", new { score = 3 });
        Assert.Equal(HttpStatusCode.UnprocessableEntity, status);
        Assert.Equal("unverified", body.GetProperty("error").GetString());
        Assert.Equal(HttpStatusCode.NotFound, (await ada.Get("/v1/boards/leaderboard_rockstar/me")).status);
    }
}
