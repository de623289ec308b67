/*
 * Plays scene changes and longer runs on a headless host and reads the outcome from scene objects
 * and the log. Input goes in as clicks on named widgets, and a step must follow before the new
 * state is read. The statics Planet.p, Rocket.r, NewPlanet.p and Game.g stand for the current
 * scene's objects, so they are read again after each change of scene.
 */
using Kestrova.Platform;
using static Kestrova.Tests.Flat.FlatWorld;

namespace Kestrova.Tests.Flat;

/// <summary>
/// xUnit does not run classes of one collection in parallel; the tests need that because they share
/// static scene references.
/// </summary>
[Collection("Scene")]
public sealed class FlatSceneTests
{
    [Fact]
    public void ModeButtons_TakeThePlayerFromTheAsteroidFieldToTheFlatWorldAndBack()
    {
        using var host = GameHost.Create();
        host.Step();
        host.Click("modeButton");
        host.Step();
        Assert.Equal(GameScenes.Flat, host.engine.activeSceneIndex);
        Assert.True(EngineObject.IsAlive(Planet.p) && EngineObject.IsAlive(Rocket.r));
        Assert.False(EngineObject.IsAlive(NewPlanet.p));
        host.Step();
        Assert.True(host.Find("menuUI")!.activeSelf);
        host.Click("modeButton");
        host.Step();
        Assert.Equal(GameScenes.Game, host.engine.activeSceneIndex);
        Assert.True(EngineObject.IsAlive(NewPlanet.p));
    }

    [Fact]
    public void GameOver_MenuButtonGoesBackToTheFlatWorldsMenu()
    {
        using var host = Run();
        // The bar follows at once, 100 - 10 = 90, with no step between; the next hit of 1000 far
        // exceeds the 90 left.
        Planet.p!.TakeDamage(10);
        Assert.Equal(90f, host.FindAny("planetHealthBar")!.GetComponent<Slider>()!.value);
        Planet.p.TakeDamage(1000);
        host.Step();
        Assert.True(host.FindAny("gameOverUI")!.activeSelf);
        host.Click("menuButton");
        host.Steps(2);
        Assert.Equal(GameScenes.Flat, host.engine.activeSceneIndex);
        Assert.False(Game.g!.gameActive);
        Assert.True(host.Find("menuUI")!.activeSelf);
        Assert.Equal(100, Planet.p!.health);
    }

    [Fact]
    public void MissingTemplates_AreNamedOnceEach_AndTheRunGoesOn()
    {
        using var host = Menu(spawners: true);
        var enemies = Enemies(host);
        enemies.redEnemyPrefab = null;
        // The template itself is altered, so each yellow enemy copied from it lacks its renderer.
        enemies.yellowEnemyPrefab!.GetComponent<Enemy>()!.sr = null;
        enemies.timeBetweenEnemySpawn = 0.1f;
        var pickups = Pickups(host);
        pickups.speedFirePrefab = pickups.planetShieldPrefab = pickups.turretPrefab = null;
        pickups.pickupMinSpawnTime = pickups.pickupMaxSpawnTime = 0.1f;
        Game.g!.StartGame();
        host.RunSeconds(FlatTuning.PickupMaxInterval + 3f);   // the first interval was drawn before the bounds changed
        // Spawns are due every 0.1 s, so a count of 1 shows the message is not repeated at each
        // failed try.
        Assert.Equal(1, Lines(host, "EnemySpawner: no redEnemyPrefab set"));
        Assert.Equal(1, Lines(host, "Enemy: \"Yellow Enemy\" has no sprite renderer (sr)"));
        foreach (var field in new[] { "speedFirePrefab", "planetShieldPrefab", "turretPrefab" })
            Assert.Equal(1, Lines(host, $"PickupSpawner: no {field} set"));
        Assert.Empty(host.engine.errors);
        Assert.True(Game.g.gameActive);
    }
}
