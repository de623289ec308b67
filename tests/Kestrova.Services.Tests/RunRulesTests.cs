using Kestrova.Platform;
using Kestrova.Services.Scoring;

namespace Kestrova.Services.Tests;

/// <summary>The server's limits on a run are the game's own: a change to the gun or the rocks' pay shows here.</summary>
[Collection("postgres")]
public sealed class RunRulesTests
{
    [Fact]
    public void RunRules_MatchTheGameScene()
    {
        using var host = new HeadlessHost(GameScenes.Install, 1, null, typeof(GameScenes).Assembly);
        host.LoadScene(GameScenes.Game);
        host.Step();
        var rules = new RunRules();
        var gun = Rocket3D.r!;
        Assert.Equal(rules.FireInterval, gun.primaryFireRate, 5);
        // a speed-fire volley counts every barrel but the first
        Assert.Equal(rules.ShotsPerPull, Math.Max(1, gun.primaryBarrells - 1));
        Assert.Equal(Kestrova.Game.StartUpCredit, rules.StartCredit);
        var spawner = host.FindAny("AsteroidSpawner")!.GetComponent<AsteroidSpawner>()!;
        foreach (var template in new[] { spawner.smallAsteroidPrefab, spawner.mediumAsteroidPrefab, spawner.largeAsteroidPrefab })
            Assert.True(template!.GetComponent<Asteroids>()!.destroyedValue <= rules.MostPerAsteroid, template.name + " pays more than the server believes");
    }
}
