/*
 * Checks what happens when rocks reach the planet: damage without credit, the health bar, the end
 * of the run and the explosion. The smaller tests place rocks or call TakeDamage on NewPlanet.p
 * directly; the last one lets the spawner run for up to 40 seconds and follows its rocks frame by
 * frame. Health is set or read after Run, because the planet belongs to the scene that Run starts.
 */
using System.Numerics;
using Kestrova.Platform;
using static Kestrova.Tests.CoreScene;

namespace Kestrova.Tests;

[Collection("Scene")]
public class PlanetContactTests
{
    [Theory]
    [InlineData(AsteroidClass.Small, 0)]
    [InlineData(AsteroidClass.Large, 3)]
    public void RockReachingThePlanet_DamagesItUncreditedAndLargeStillSplits(AsteroidClass size, int fragments)
    {
        using var host = Run();
        int health = NewPlanet.p!.health;
        float funds = Controller.getBalance();
        var rock = Rock(host, size, new Vector3(Tuning.PlanetRadius + 4f, 0f, 0f));
        int damage = rock.damage;
        Assert.True(host.RunUntil(() => !EngineObject.IsAlive(rock), 5f));
        Assert.Equal(health - damage, NewPlanet.p.health);
        Assert.Equal(funds, Controller.getBalance());
        Assert.Equal(0, Controller.getTotalAsteroids());
        var left = LiveRocks(host);
        Assert.Equal(fragments, left.Count);
        // the fragments fly on towards the planet and hurt it too
        if (fragments > 0)
        {
            Assert.True(host.RunUntil(() => LiveRocks(host).Count == 0, 10f));
            // A large rock's own damage and that of its three small fragments add up, as none of
            // them is shot on the way.
            Assert.Equal(health - damage - 3 * Tuning.Small.damage, NewPlanet.p.health);
        }
    }

    // health 10; every hit, even of 0, sets and flashes the health bar; the killing one leaves health as it was
    [Theory]
    [InlineData(new[] { 3, 3, 3 }, 1, true)]
    [InlineData(new[] { 3, 3, 3, 3 }, 1, false)]
    [InlineData(new[] { 10 }, 10, false)]
    [InlineData(new[] { 0 }, 10, true)]
    public void Hits_WearThePlanetDownAndZeroLeftEndsTheRun(int[] hits, int health, bool running)
    {
        using var host = Run();
        var bar = host.FindAny("planetHealthBar")!;
        var fill = bar.transform.Find("Fill Area/Fill")!.gameObject.GetComponent<Image>()!;
        var normal = fill.color;
        NewPlanet.p!.health = 10;
        // From 10, three hits of 3 leave 7, 4 and 1. A fourth 3 is more than the 1 left, so it
        // ends the run and health stays 1; a single 10 likewise leaves 10.
        foreach (int hit in hits)
        {
            host.RunSeconds(0.5f);      // each flash is over before the next hit
            NewPlanet.p.TakeDamage(hit);
            Assert.NotEqual(normal, fill.color);
            Assert.Equal(NewPlanet.p.health, bar.GetComponent<Slider>()!.value);
        }
        Assert.Equal(health, NewPlanet.p.health);
        Assert.Equal(running, Controller.gameActive);
    }

    [Fact]
    public void TwoRocksStrikingInOneStep_EndTheRunOnce()
    {
        using var host = Run();
        NewPlanet.p!.health = 1;
        // Both start on the planet's rim, on opposite sides, so their contacts come together, and
        // either alone would finish a planet with 1 health. Finding one object of each "Total"
        // name shows that the end ran once.
        Rock(host, AsteroidClass.Small, new Vector3(0f, Tuning.PlanetRadius, 0f), tick: false);
        Rock(host, AsteroidClass.Small, new Vector3(0f, -Tuning.PlanetRadius, 0f), tick: false);
        host.Steps(3);
        Assert.False(Controller.gameActive);
        Assert.Equal(1, Count(host, "Total Shots Fire: 0"));
        Assert.Equal(1, Count(host, "Total Asteroids Destoyed: 0"));
        Assert.Contains(host.engine.sceneObjects, go => go.name == "Planet Explosion");
        host.RunSeconds(2.1f);
        Assert.DoesNotContain(host.engine.sceneObjects, go => go.name == "Planet Explosion");
    }

    [Fact]
    public void ARun_RocksDriftInFromTheBorderFaceThePlanetAndWearItDown()
    {
        using var host = Run(spawner: true, seed: 11);
        var area = Spawner(host).spawnBoundry;
        int health = NewPlanet.p!.health;
        var seen = new Dictionary<(Asteroids, int), float>();   // a pooled rock's next life is another rock
        int fromBorder = 0;
        for (int frame = 0; frame < 60 * 40 && Controller.gameActive; frame++)
        {
            host.Step();
            foreach (var rock in LiveRocks(host))
            {
                var p = rock.transform.position;
                float d = p.Length();
                // a rock placed in this frame takes its first tick in the next
                var key = (rock, rock.gameObject.generation);
                if (!seen.TryGetValue(key, out float last))
                {
                    // Spawned rocks hang under a parent while fragments have none. Exact
                    // comparison works because a rock seen for the first time has not moved since
                    // it was placed on an edge.
                    if (rock.transform.parent is not null && (p.X == area.xMin || p.X == area.xMax || p.Y == area.yMin || p.Y == area.yMax))
                        fromBorder++;
                }
                else Assert.True(d <= last + 1e-4f, $"{rock.name} moved away from the planet");
                seen[key] = d;
                // At first sight last is 0 and the rock has yet to tick, so facing is checked from
                // its second frame on. Close to the centre there is no usable direction to
                // normalize.
                if (last > 0f && d > 0.01f)
                    Assert.True(Vector3.Dot(rock.transform.up, -Vector3.Normalize(p)) > 0.9999f, $"{rock.name} does not face the planet");
            }
        }
        Assert.True(fromBorder >= 10, $"{fromBorder} rocks came from the border");
        Assert.True(NewPlanet.p.health < health, "the planet was never hit");
    }
}
