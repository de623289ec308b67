/*
 * Fires rounds and missiles at asteroids and at tagged obstacles to establish what stops each
 * projectile and what the contact leaves behind. FireAt prepares a host whose rounds have a fixed
 * critical chance and no spread; Medium and Obstacle then place targets straight ahead of the
 * ship. A projectile that disappears before its lifetime is up has hit something, so tests wait
 * for the count to reach zero and then look at health, effects and popups.
 */
using System.Numerics;
using Kestrova.Platform;
using static Kestrova.Tests.Ship.ShipDriver;

namespace Kestrova.Tests.Ship;

[Collection("Scene")]
public sealed class ProjectileContactTests
{
    /// <summary>A medium asteroid (health 20) from the spawner's template, standing still outside a run.</summary>
    static Asteroids Medium(Vector3 at)
    {
        var template = Find<AsteroidSpawner>().mediumAsteroidPrefab!;
        return EngineObject.Instantiate(template, at, Quaternion.Identity).GetComponent<Asteroids>()!;
    }

    static GameObject Obstacle(string tag, Vector3 at)
    {
        var go = new GameObject("Obstacle") { tag = tag };
        go.transform.position = at;
        go.AddComponent<SphereCollider>().isTrigger = true;
        go.GetComponent<SphereCollider>()!.radius = 1f;
        // The shield obstacle gets its component as well as its tag; other tags get a bare
        // trigger.
        if (tag == "Shield") go.AddComponent<ShipShield>();
        return go;
    }

    static HeadlessHost FireAt(int critChance)
    {
        var host = Ready();
        // Set on the prefab before any shot, because rounds take their values from it when they
        // are created. Chances of 0 and 100 take the luck out of the result.
        Rocket3D.r!.primaryPrefab!.GetComponent<AsteroidBusterBullet_3D>()!.critChance = critChance;
        // Without spread the round stays on the line X = 0, where the targets stand.
        Rocket3D.r.primarySpread = 0f;
        host.Steps(30);
        return host;
    }

    /// <summary>
    /// A critical hit doubles 10 to 20 and enlarges the number from size 6 to 8.
    /// </summary>
    [Theory]
    [InlineData(0, 10f, "10", 6)]
    [InlineData(100, 20f, "20", 8)]
    public void Round_HitsAnAsteroid_DamagesItOnce_PopsTheNumber_LeavesAnEffect(int critChance, float damage, string shown, int size)
    {
        using var host = FireAt(critChance);
        var rock = Medium(new Vector3(0f, 16f, 0f));
        float health = rock.health;
        float funds = Game.g!.getBalance();
        Pull(host, 1f / 60);
        // One second is shorter than a round's two-second life, so vanishing in time means a hit
        // and not expiry.
        Assert.True(host.RunUntil(() => Count(host, Round) == 0, 1f));
        var popup = All(host, "DamagePopup").Single().GetComponent<WorldText>()!;
        Assert.Equal(shown, popup.text);
        Assert.Equal(size, popup.fontSize);
        Assert.Equal(1, Count(host, "RoundHit"));
        // With health 20, a plain hit leaves 10; a critical one takes all 20, so the rock dies and
        // its value is paid out.
        if (health > damage) Assert.Equal(health - damage, rock.health);
        else
        {
            Assert.False(EngineObject.IsAlive(rock));             // the killing hit still shows its number
            Assert.Equal(funds + rock.destroyedValue, Game.g.getBalance());
        }
    }

    [Fact]
    public void Round_HitsAShield_SpendsItself_NoDamageNumber()
    {
        using var host = FireAt(0);
        Obstacle("Shield", new Vector3(0f, 15f, 0f));
        // The rock stands in the same line behind the shield, so its full health shows that the
        // round went no further.
        var behind = Medium(new Vector3(0f, 19f, 0f));
        Pull(host, 1f / 60);
        Assert.True(host.RunUntil(() => Count(host, Round) == 0, 1f));
        Assert.Equal(1, Count(host, "RoundHit"));
        Assert.Equal(0, Count(host, "DamagePopup"));
        Assert.Equal(20f, behind.health);
    }

    [Fact]
    public void Round_TouchesAnythingElse_FliesOnUntilItsTwoSecondsAreUp()
    {
        using var host = FireAt(0);
        Obstacle("Untagged", new Vector3(0f, 15f, 0f));
        Obstacle("Planet", new Vector3(0f, 20f, 0f));
        Pull(host, 1f / 60);
        var round = All(host, Round).Single();
        host.RunSeconds(1f);
        Assert.True(EngineObject.IsAlive(round));
        // Being past 25 puts the round beyond both obstacles, at 15 and 20.
        Assert.True(round.transform.position.Y > 25f);
        Assert.Equal(0, Count(host, "RoundHit"));
        host.RunSeconds(1.1f);
        Assert.False(EngineObject.IsAlive(round));
    }

    [Fact]
    public void Missile_HitsItsAsteroid_IntDamageNumber_PassesThroughEverythingElse()
    {
        using var host = Ready();
        var template = Rocket3D.r!.secondaryPrefab!.GetComponent<HomingMissile3D>()!;
        // Changed on the template, so it has to happen before the click that launches the missile.
        template.critChance = 0;
        template.baseDamage = 1;    // a hit that leaves the rock alive, whatever the scene's tuning
        // The shield stands between ship and rock; it would stop a round, but the missile has to
        // pass it to reach 24.
        Obstacle("Shield", new Vector3(0f, 16f, 0f));
        var rock = Medium(new Vector3(0f, 24f, 0f));
        host.Click("MissileButton");
        Assert.True(host.RunUntil(() => Count(host, Missile) == 0, 1f));
        // One point off the medium rock's 20.
        Assert.Equal(19f, rock.health);
        Assert.Equal("1", All(host, "DamagePopup").Single().GetComponent<WorldText>()!.text);
        Assert.Equal(1, Count(host, "MissileHit"));
    }
}
