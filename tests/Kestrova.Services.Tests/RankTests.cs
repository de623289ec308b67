/*
 * Checks the server's rank answers against a plain model: an array holding each player's best
 * score, from which a rank is one plus the bests above it. Three rounds of posts raise those
 * bests. The fold into the rank tree is forced in the second round only, so the answers are
 * compared before it, right after it, and with newer writes on top of it.
 */
using System.Net;
using Kestrova.Services.Storage;
using Microsoft.Extensions.DependencyInjection;

namespace Kestrova.Services.Tests;

/// <summary>Ranks stay exact while players raise their bests, whether or not the writes were folded into the rank tree yet.</summary>
[Collection("postgres")]
public sealed class RankTests(ClusterFixture cluster)
{
    const string Cash = "leaderboard_flush_with_cash";

    [Fact]
    public async Task Ranks_PlayersRaisingTheirBests_AreOnePlusThePlayersAbove()
    {
        // The test creates 24 profiles back to back, so the sign-in limit is raised well above
        // that.
        await using var server = await RunningServer.StartAsync(cluster, "--Kestrova:SignInsPerMinute=1000");
        var store = server.App.Services.GetRequiredService<Store>();
        var rng = new Random(26);
        var players = new List<Client>();
        for (int i = 0; i < 24; i++) players.Add(await server.NewClient().Create("P" + i));
        var best = new long?[players.Count];
        for (int round = 0; round < 3; round++)
        {
            for (int i = 0; i < players.Count; i++)
            {
                // half the scores from a handful of values, so players tie; the rest anywhere, below zero too
                long score = rng.Next(2) == 0 ? rng.Next(-2, 3) * 1000 : rng.NextInt64(-2_000_000_000, 2_000_000_000);
                var (status, _) = await players[i].Post($"/v1/boards/{Cash}/scores", new { score });
                Assert.Equal(HttpStatusCode.Created, status);
                // Starting from long.MinValue lets a first score count even when it is negative.
                best[i] = Math.Max(best[i] ?? long.MinValue, score);
            }
            if (round == 1) await store.FoldRanksAsync();
            for (int i = 0; i < players.Count; i++)
            {
                var (_, mine) = await players[i].Get($"/v1/boards/{Cash}/me");
                // The comparison is strict, so ties share a rank: bests of 2000, 1000 and 1000
                // rank 1, 2 and 2.
                long above = best.Count(b => b > best[i]);
                Assert.Equal(best[i], mine.GetProperty("score").GetInt64());
                Assert.Equal(1 + above, mine.GetProperty("rank").GetInt64());
            }
            var (_, around) = await players[round].Get($"/v1/boards/{Cash}/around-me?span=4");
            foreach (var e in around.GetProperty("entries").EnumerateArray())
                Assert.Equal(1 + best.Count(b => b > e.GetProperty("score").GetInt64()), e.GetProperty("rank").GetInt64());
        }
    }
}
