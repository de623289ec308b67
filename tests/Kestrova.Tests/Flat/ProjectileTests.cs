/*
 * Checks what each kind of projectile does to the things it touches, and how a homing missile
 * steers. Projectile builds a template by hand and Target puts a tagged object at Spot; a copy of
 * the template is then placed on it, and one physics step delivers the contact. Health is read
 * through the function Target returns, so the same assertions serve enemies, pickups, asteroids
 * and objects without health.
 */
using System.Numerics;
using Kestrova.Platform;
using static Kestrova.Tests.Flat.FlatWorld;

namespace Kestrova.Tests.Flat;

[Collection("Scene")]
public sealed class ProjectileTests
{
    static readonly Vector3 Spot = new(0f, 12f, 0f);

    /// <summary>A flat-world projectile template of the given kind, with critical hits always or never.</summary>
    static GameObject Projectile(string kind, bool critical)
    {
        // Only the components a contact needs are added, which leaves damage and critical chance
        // in the test's hands.
        var t = GameObject.CreateTemplate(kind);
        t.AddComponent<Rigidbody2D>();
        var c = t.AddComponent<CircleCollider2D>();
        c.isTrigger = true;
        c.radius = 0.3f;
        int chance = critical ? 100 : 0;
        switch (kind)
        {
            // Bullet and SBBM get a fixed damage of 2 and ignore the critical argument; the other
            // two kinds roll, with a chance of 0 or 100 making the result certain.
            case "Bullet": t.AddComponent<Bullet>().damage = 2; break;
            case "SBBM": t.AddComponent<SBBM>().damage = 2; break;
            case "AsteroidBusterBullet": t.AddComponent<AsteroidBusterBullet>().critChance = chance; break;
            default: t.AddComponent<HomingMissile>().critChance = chance; break;
        }
        return t;
    }

    /// <summary>Something of that tag at the spot, with 100 health where it has health; returns how to read its health.</summary>
    static (GameObject target, Func<float> health) Target(HeadlessHost host, string tag)
    {
        switch (tag)
        {
            case "Enemy":
                var e = Foe(host, EnemyType.Red, Spot);
                e.health = 100;
                // Without this the enemy could leave Spot before the projectile is placed there.
                e.moveSpeed = 0f;
                // The function reads the field each time it is called, so a caller holding it sees
                // the health after the hit.
                return (e.gameObject, () => e.health);
            case "Pickup":
                var p = Bonus(host, PickupType.Turret, Spot);
                p.health = 100;
                return (p.gameObject, () => p.health);
            case "Asteroid":
                // Unlike the enemy and the pickup, the rock is built without a step, so a caller
                // can still move it before the game sees it.
                var go = new GameObject("Flat Rock") { tag = "Asteroid" };
                go.transform.position = Spot;
                var a = go.AddComponent<Asteroids>();
                a.health = 100f;
                Circle(go);
                return (go, () => a.health);
            default:
                var other = new GameObject("Thing " + tag) { tag = tag };
                other.transform.position = Spot;
                if (tag == "Shield") other.AddComponent<ShipShield>();
                Circle(other);
                // Nothing here has health, so the reading is a constant 100 and the rows for these
                // tags must expect a loss of 0.
                return (other, () => 100f);
        }
    }

    static void Circle(GameObject go)
    {
        var c = go.AddComponent<CircleCollider2D>();
        c.isTrigger = true;
        c.radius = 1f;
    }

    [Theory]
    // projectile, tag, spent, health lost, damage popups
    [InlineData("Bullet", "Enemy", true, 2, 0)]
    [InlineData("Bullet", "Asteroid", false, 0, 0)]
    [InlineData("Bullet", "Shield", true, 0, 0)]
    [InlineData("Bullet", "Pickup", true, 2, 0)]
    [InlineData("Bullet", "Untagged", false, 0, 0)]
    [InlineData("SBBM", "Asteroid", true, 2, 0)]
    [InlineData("SBBM", "Enemy", false, 0, 0)]
    [InlineData("SBBM", "Shield", true, 0, 0)]
    [InlineData("SBBM", "Pickup", true, 2, 0)]
    [InlineData("AsteroidBusterBullet", "Asteroid", true, 1, 1)]
    [InlineData("AsteroidBusterBullet", "Enemy", false, 0, 0)]
    [InlineData("AsteroidBusterBullet", "Shield", true, 0, 0)]
    [InlineData("AsteroidBusterBullet", "Pickup", true, 1, 0)]
    [InlineData("HomingMissile", "Asteroid", true, 1, 1)]
    [InlineData("HomingMissile", "Enemy", false, 0, 0)]
    [InlineData("HomingMissile", "Shield", false, 0, 0)]
    [InlineData("HomingMissile", "Pickup", false, 0, 0)]
    public void Contact_ByTheTagOfWhatItTouches(string kind, string tag, bool spent, int lost, int popups)
    {
        using var host = Run();
        var (_, health) = Target(host, tag);
        // The shot starts at rest on top of the target, so the outcome depends on the tag and not
        // on flight. A Bullet on an Enemy, for example, is spent and leaves 100 - 2 = 98.
        var shot = EngineObject.Instantiate(Projectile(kind, critical: false), Spot, Quaternion.Identity);
        Physics(host);
        Assert.Equal(spent, !EngineObject.IsAlive(shot));
        Assert.Equal(100f - lost, health());
        Assert.Equal(popups, Live<DamagePopup>(host).Count);
    }

    [Fact]
    public void AsteroidBusterBullet_OnAPickup_DealsItsOwnRoll_NotWhatAnEarlierHitLeft()
    {
        using var host = Run();
        var (rock, _) = Target(host, "Asteroid");
        var shot = EngineObject.Instantiate(Projectile("AsteroidBusterBullet", critical: true), Spot, Quaternion.Identity);
        Physics(host);                                          // a critical hit on the rock: 3
        // The rock stands on the same spot as the coming pickup, and the second shot would touch
        // it too if it stayed.
        EngineObject.Destroy(rock);
        host.Step(0f);
        var template = Projectile("AsteroidBusterBullet", critical: false);
        var (_, pickupHealth) = Target(host, "Pickup");
        EngineObject.Instantiate(template, Spot, Quaternion.Identity);
        Physics(host);
        // The first shot must have been spent on the rock, or it would also hit the pickup and
        // spoil the reading below.
        Assert.False(EngineObject.IsAlive(shot));
        Assert.Equal(99f, pickupHealth());                      // its own ordinary roll, never 0 nor a stale 3
    }

    [Fact]
    public void HomingMissile_WithNoAsteroid_FliesStraightOn_ThenCurvesToTheFirstOne()
    {
        using var host = Run();
        var missile = EngineObject.Instantiate(Projectile("HomingMissile", critical: false), new Vector3(0f, 6f, 0f), Quaternion.Identity);
        var body = missile.GetComponent<Rigidbody2D>()!;
        body.velocity = new Vector2(0f, 5f);
        host.RunSeconds(2f);
        Assert.True(EngineObject.IsAlive(missile), "it never explodes for want of a target");
        Assert.Equal(0f, missile.transform.position.X, 3);
        // From y = 6 at 5 units a second for 2 s the missile reaches 16; half a unit is allowed
        // either way.
        Assert.InRange(missile.transform.position.Y, 15.5f, 16.5f);

        var (rock, health) = Target(host, "Asteroid");
        // Moved before any step runs, so the missile never sees the rock at Spot, which now lies
        // behind it.
        rock.transform.position = new Vector3(-8f, missile.transform.position.Y + 2f, 0f);   // ahead and to the left
        Physics(host);
        Assert.True(body.angularVelocity > 0f, "a target on the left turns it counter-clockwise");
        // The turn alone would not prove homing, so the missile must also arrive within 10 s and
        // take its ordinary 1 from the rock's 100.
        Assert.True(host.RunUntil(() => !EngineObject.IsAlive(missile), 10f), "it reaches the asteroid");
        Assert.Equal(99f, health());
    }
}
