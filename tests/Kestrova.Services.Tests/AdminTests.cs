/*
 * Starts a server with a known admin key, sends one admin request with each near miss and then
 * with the key itself, and finally searches the server's log.
 */
using System.Net;

namespace Kestrova.Services.Tests;

/// <summary>The admin routes open to the admin key and to nothing near it; the key never reaches the log.</summary>
[Collection("postgres")]
public sealed class AdminTests(ClusterFixture cluster)
{
    const string Key = "an-admin-key-of-enough-length-0123456789";

    [Fact]
    public async Task Key_OnlyTheKeyItself_Opens_NeverLogged()
    {
        await using var server = await RunningServer.StartAsync(cluster, "--Kestrova:AdminKey=" + Key);
        var cases = new (string? key, HttpStatusCode status)[]
        {
            (null, HttpStatusCode.Unauthorized), (Key[..^1], HttpStatusCode.Unauthorized), (Key + "x", HttpStatusCode.Unauthorized),
            (Key.ToUpperInvariant(), HttpStatusCode.Unauthorized), ("x" + Key[1..], HttpStatusCode.Unauthorized), (Key, HttpStatusCode.OK),
        };
        foreach (var (key, status) in cases)
        {
            var admin = server.NewClient();
            admin.Token = key;
            var (got, body) = await admin.Get("/v1/admin/boards/leaderboard_rockstar/unverified");
            // The message gives the key's length, so a failure does not print the key.
            Assert.True(got == status, $"{key?.Length} characters: {(int)got} {body}");
        }
        // Looking for the first twelve characters also finds a key that was logged in part.
        Assert.DoesNotContain(server.Log, l => l.Contains(Key[..12], StringComparison.Ordinal));
    }
}
