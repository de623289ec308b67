/*
 * Runs a server over a fresh database to show that a verified board entry carries the id of a run
 * whose replay downloads byte for byte, and loses that id once the same player posts a higher
 * score without a replay.
 */
using System.Net;

namespace Kestrova.Services.Tests;

/// <summary>A verified best links its run for as long as it is that run's score.</summary>
[Collection("postgres")]
public sealed class RunReplayTests(ClusterFixture cluster)
{
    const string Shots = "leaderboard_spray__pray";

    [Fact]
    public async Task VerifiedBest_LinksItsRun_UntilAScoreWithoutAReplayRaisesIt()
    {
        await using var server = await RunningServer.StartAsync(cluster);
        var ada = await server.NewClient().Create("Ada");
        var a = RecordedRuns.ToGameOver(seed: 3);
        var (status, body) = await ada.Post($"/v1/boards/{Shots}/scores", new { score = a.Figure(Shots), run = a.Totals(), replay = a.file });
        Assert.True(status == HttpStatusCode.Created, body.ToString());
        string run = (await server.NewClient().Get($"/v1/boards/{Shots}/top")).body.GetProperty("entries")[0].GetProperty("run").GetString()!;
        Assert.Equal(a.file, await server.NewClient().Http.GetByteArrayAsync($"/v1/runs/{run}/replay"));

        // One above the replayed figure, so this unverified score replaces the best.
        Assert.Equal(HttpStatusCode.Created, (await ada.Post($"/v1/boards/{Shots}/scores", new { score = a.Figure(Shots) + 1 })).status);
        var top = (await server.NewClient().Get($"/v1/boards/{Shots}/top")).body.GetProperty("entries")[0];
        Assert.False(top.GetProperty("verified").GetBoolean());
        // Passes when run is left out and also when it is null; a string value fails.
        Assert.False(top.TryGetProperty("run", out var link) && link.ValueKind == System.Text.Json.JsonValueKind.String);
    }
}
