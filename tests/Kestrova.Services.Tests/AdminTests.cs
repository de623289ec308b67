using System.Net;
using System.Text.Json;

namespace Kestrova.Services.Tests;

/// <summary>The operator's routes: only with the admin key from the settings, and each change leaves the boards right.</summary>
[Collection("postgres")]
public sealed class AdminTests(ClusterFixture cluster)
{
    const string Key = "an-admin-key-of-enough-length-0123456789";
    const string Rocks = "leaderboard_rockstar";

    static async Task<(HttpStatusCode status, JsonElement body)> Admin(RunningServer server, HttpMethod method, string path, object? body = null,
        string? key = Key)
    {
        var c = server.NewClient();
        using var req = new HttpRequestMessage(method, path) { Content = body is null ? null : Client.Json(body) };
        if (key is not null) req.Headers.Add("X-Admin-Key", key);
        using var res = await c.Http.SendAsync(req);
        string text = await res.Content.ReadAsStringAsync();
        return (res.StatusCode, text.Length == 0 ? default : JsonDocument.Parse(text).RootElement.Clone());
    }

    [Fact]
    public async Task Key_Missing_Wrong_OrUnset_Refused_NeverLogged()
    {
        await using (var off = await RunningServer.StartAsync(cluster))
            Assert.Equal(HttpStatusCode.Forbidden, (await Admin(off, HttpMethod.Get, $"/v1/admin/boards/{Rocks}/unverified")).status);

        await using var server = await RunningServer.StartAsync(cluster, "--Kestrova:AdminKey=" + Key);
        var cases = new (string? key, HttpStatusCode status)[]
        {
            (null, HttpStatusCode.Unauthorized), ("", HttpStatusCode.Unauthorized), (Key[..^1], HttpStatusCode.Unauthorized),
            (Key + "x", HttpStatusCode.Unauthorized), (Key.ToUpperInvariant(), HttpStatusCode.Unauthorized), (Key, HttpStatusCode.OK),
        };
        foreach (var (key, status) in cases)
            Assert.Equal(status, (await Admin(server, HttpMethod.Get, $"/v1/admin/boards/{Rocks}/unverified", key: key)).status);
        Assert.DoesNotContain(server.Log, l => l.Contains(Key[..12], StringComparison.Ordinal));

        var tooShort = await Assert.ThrowsAnyAsync<Exception>(() => RunningServer.StartAsync(cluster, "--Kestrova:AdminKey=short"));
        Assert.Contains("Kestrova:AdminKey", tooShort.Message);
        Assert.DoesNotContain("short", tooShort.Message.Replace("shorter", ""));
    }

    [Fact]
    public async Task RemoveScore_NextBestTakesItsPlace_RenameAndRemoveProfile()
    {
        await using var server = await RunningServer.StartAsync(cluster, "--Kestrova:AdminKey=" + Key);
        var ada = await server.NewClient().Create("Ada");
        var bob = await server.NewClient().Create("Bob");
        foreach (var (who, score) in new[] { (ada, 40L), (ada, 900L), (bob, 500L) })
            Assert.Equal(HttpStatusCode.Created, (await who.Post($"/v1/boards/{Rocks}/scores", new { score })).status);

        var (_, listed) = await Admin(server, HttpMethod.Get, $"/v1/admin/boards/{Rocks}/unverified");
        var rows = listed.GetProperty("scores");
        Assert.Equal(["Ada 900", "Bob 500"], rows.EnumerateArray().Select(r => $"{r.GetProperty("name").GetString()} {r.GetProperty("score").GetInt64()}"));
        long cheat = rows[0].GetProperty("id").GetInt64(), adaId = rows[0].GetProperty("profileId").GetInt64();

        Assert.Equal(HttpStatusCode.NoContent, (await Admin(server, HttpMethod.Delete, $"/v1/admin/scores/{cheat}")).status);
        Assert.Equal(HttpStatusCode.NotFound, (await Admin(server, HttpMethod.Delete, $"/v1/admin/scores/{cheat}")).status);
        string Board(JsonElement top) => string.Join(", ", top.GetProperty("entries").EnumerateArray()
            .Select(e => $"{e.GetProperty("rank").GetInt64()} {e.GetProperty("name").GetString()} {e.GetProperty("score").GetInt64()}"));
        Assert.Equal("1 Bob 500, 2 Ada 40", Board((await ada.Get($"/v1/boards/{Rocks}/top")).body));
        Assert.Equal(2, (await ada.Get($"/v1/boards/{Rocks}/me")).body.GetProperty("rank").GetInt64());

        var renames = new (object body, HttpStatusCode status, string? code)[]
        {
            (new { name = "bob" }, HttpStatusCode.Conflict, "name_taken"),
            (new { name = "  " }, HttpStatusCode.BadRequest, "bad_name"),
            (new { name = "Ada Lovelace" }, HttpStatusCode.OK, null),
        };
        foreach (var (body, status, code) in renames)
        {
            var (got, answer) = await Admin(server, HttpMethod.Patch, $"/v1/admin/profiles/{adaId}", body);
            Assert.True(got == status && (code is null || answer.GetProperty("error").GetString() == code), $"{body}: {(int)got} {answer}");
        }
        Assert.Equal("1 Bob 500, 2 Ada Lovelace 40", Board((await ada.Get($"/v1/boards/{Rocks}/top")).body));
        Assert.Equal(adaId, (await Admin(server, HttpMethod.Get, "/v1/admin/profiles?name=ada%20lovelace")).body.GetProperty("id").GetInt64());

        Assert.Equal(HttpStatusCode.NoContent, (await Admin(server, HttpMethod.Delete, $"/v1/admin/profiles/{adaId}")).status);
        Assert.Equal("1 Bob 500", Board((await bob.Get($"/v1/boards/{Rocks}/top")).body));
        Assert.Equal(HttpStatusCode.Unauthorized, (await ada.Get($"/v1/boards/{Rocks}/me")).status);
        Assert.Equal(HttpStatusCode.NotFound, (await Admin(server, HttpMethod.Patch, $"/v1/admin/profiles/{adaId}", new { name = "Ghost" })).status);
    }

    [Fact]
    public async Task OpenApi_DescribesTheReadRoutes_AndWhichNeedATokenOrTheKey()
    {
        await using var server = await RunningServer.StartAsync(cluster);
        var (status, doc) = await server.NewClient().Get("/v1/openapi.json");
        Assert.Equal(HttpStatusCode.OK, status);
        var paths = doc.GetProperty("paths");
        string Needs(string path, string method) =>
            paths.GetProperty(path).GetProperty(method).TryGetProperty("security", out var s) ? string.Join(",", s[0].EnumerateObject().Select(p => p.Name)) : "";
        var routes = new (string path, string method, string needs)[]
        {
            ("/v1/boards", "get", ""), ("/v1/boards/{board}/top", "get", ""), ("/v1/boards/{board}/me", "get", "bearer"),
            ("/v1/boards/{board}/around-me", "get", "bearer"), ("/v1/achievements", "get", "bearer"), ("/v1/sessions", "post", ""),
            ("/v1/runs/{run}/replay", "get", ""), ("/v1/admin/scores/{id}", "delete", "adminKey"),
        };
        foreach (var (path, method, needs) in routes) Assert.Equal(needs, Needs(path, method));
        var body = paths.GetProperty("/v1/boards/{board}/scores").GetProperty("post").GetProperty("requestBody").GetProperty("content");
        Assert.True(body.TryGetProperty("application/json", out _));
        var entry = doc.GetProperty("components").GetProperty("schemas").GetProperty("Entry").GetProperty("properties");
        Assert.True(entry.TryGetProperty("run", out _));
        // numbers are numbers, as the wire reads them
        Assert.Equal("integer", entry.GetProperty("rank").GetProperty("type").GetString());
    }
}
