using System.Net;
using System.Security.Cryptography;

namespace Kestrova.Services.Tests;

/// <summary>The server keeps the file of every verified run; a verified best links its run, and anyone can fetch it.</summary>
[Collection("postgres")]
public sealed class RunReplayTests(ClusterFixture cluster)
{
    const string Shots = "leaderboard_spray__pray", Rocks = "leaderboard_rockstar";

    [Fact]
    public async Task VerifiedBest_LinksItsRun_TheFileComesBackAsSent_UntilAnotherScoreRaisesIt()
    {
        await using var server = await RunningServer.StartAsync(cluster);
        var ada = await server.NewClient().Create("Ada");
        var a = RecordedRuns.ToGameOver(seed: 3);
        foreach (var board in new[] { Shots, Rocks })
        {
            var (status, body) = await ada.Post($"/v1/boards/{board}/scores", new { score = a.Figure(board), run = a.Totals(), replay = a.file });
            Assert.True(status == HttpStatusCode.Created, body.ToString());
        }

        var (_, top) = await server.NewClient().Get($"/v1/boards/{Shots}/top");
        string run = top.GetProperty("entries")[0].GetProperty("run").GetString()!;
        var (_, rocks) = await server.NewClient().Get($"/v1/boards/{Rocks}/top");
        Assert.Equal(run, rocks.GetProperty("entries")[0].GetProperty("run").GetString());

        using var anyone = new HttpClient { BaseAddress = server.Address };
        using (var res = await anyone.GetAsync($"/v1/runs/{run}/replay"))
        {
            Assert.Equal(HttpStatusCode.OK, res.StatusCode);
            Assert.Equal(a.file, await res.Content.ReadAsByteArrayAsync());
            string sha = Convert.ToBase64String(SHA256.HashData(a.file));
            Assert.Equal($"sha-256=:{sha}:", res.Headers.GetValues("Repr-Digest").Single());
            Assert.Equal($"\"{Convert.ToHexStringLower(SHA256.HashData(a.file))}\"", res.Headers.ETag!.Tag);
        }

        // a higher score sent without a replay is the best now, and it links nothing
        await ada.Post($"/v1/boards/{Shots}/scores", new { score = a.Figure(Shots) + 1 });
        (_, top) = await server.NewClient().Get($"/v1/boards/{Shots}/top");
        Assert.False(top.GetProperty("entries")[0].TryGetProperty("run", out _));

        // a stored copy damaged before anyone watched it: refused and logged, never sent as if it were the run
        var bob = await server.NewClient().Create("Bob");
        var b = RecordedRuns.ToGameOver(seed: 5);
        Assert.Equal(HttpStatusCode.Created, (await bob.Post($"/v1/boards/{Rocks}/scores", new { score = b.Figure(Rocks), run = b.Totals(), replay = b.file })).status);
        var entries = (await server.NewClient().Get($"/v1/boards/{Rocks}/top")).body.GetProperty("entries");
        string damaged = entries.EnumerateArray().Single(e => e.GetProperty("name").GetString() == "Bob").GetProperty("run").GetString()!;
        await using (var db = new Npgsql.NpgsqlConnection(server.ConnectionString))
        {
            await db.OpenAsync();
            await using var harm = new Npgsql.NpgsqlCommand("UPDATE run_replays SET data = overlay(data placing '\\x00ff'::bytea from 40) WHERE digest = $1", db);
            harm.Parameters.Add(new() { Value = Convert.FromHexString(damaged) });
            Assert.Equal(1, await harm.ExecuteNonQueryAsync());
        }
        var cases = new (string id, HttpStatusCode status, string code)[]
        {
            (damaged, HttpStatusCode.InternalServerError, "internal"),
            (new string('0', 64), HttpStatusCode.NotFound, "replay_not_kept"),
            (run[..63], HttpStatusCode.BadRequest, "bad_run_id"),
            (run[..63] + "g", HttpStatusCode.BadRequest, "bad_run_id"),
        };
        foreach (var (id, status, code) in cases)
        {
            var (got, body) = await server.NewClient().Get($"/v1/runs/{id}/replay");
            Assert.True(got == status && body.GetProperty("error").GetString() == code, $"{id}: {(int)got} {body}");
        }
        Assert.Contains(server.Log, l => l.Contains($"the kept replay of run {damaged} no longer matches", StringComparison.Ordinal));
        // the run watched before is still served as it was sent
        Assert.Equal(a.file, await anyone.GetByteArrayAsync($"/v1/runs/{run}/replay"));
    }
}
