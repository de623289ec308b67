/*
 * Checks enemies in the flat scene: damage and death, the blue enemy's split, the yellow one's
 * shield, contact with the planet, movement and spawning. FlatWorld supplies the scene, either on
 * the menu or in a started run, and Foe places a clone of a spawner template and runs a step of
 * zero seconds so its first tick is over. Tests then set fields on that enemy, act, and step by
 * hand, since contacts and removals show only after a step. Funds, sounds and log lines are read
 * as differences or counts within the test's own host.
 */
using System.Numerics;
using Kestrova.Platform;
using static Kestrova.Tests.Flat.FlatWorld;

namespace Kestrova.Tests.Flat;

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters because Game.g, Planet.p
/// and Rocket.r are statics shared by whichever host is current.
/// </summary>
[Collection("Scene")]
public sealed class EnemyTests
{
    /// <summary>
    /// Twenty units to the right of the planet at the origin, so an approach shows as a falling X.
    /// </summary>
    static readonly Vector3 Far = new(20f, 0f, 0f);

    [Theory]
    [InlineData(3, 3, true)]      // exactly the remaining health kills
    [InlineData(3, 5, true)]
    [InlineData(3, 2, false)]
    public void TakeDamage_KillsAtOrBeyondItsHealth_ElseStunsAndPlaysTheHitSound(int health, int dmg, bool dies)
    {
        using var host = Run();
        var e = Foe(host, EnemyType.Red, Far);
        e.health = health;
        float funds = Game.g!.defenseFunds;
        var colour = e.sr!.color;

        e.TakeDamage(dmg);

        Assert.Equal(Color.white, e.sr.color);               // every hit flashes, the killing one too
        // A killing hit leaves the health field as it was: 3 health with 5 damage stays 3, while 3
        // with 2 damage becomes 1.
        Assert.Equal(dies ? health : health - dmg, e.health);
        Assert.Equal(dies ? funds + e.destroyedValue : funds, Game.g.defenseFunds);
        Assert.Equal(dies ? 0 : 1, Cues(host, "enemyHit"));
        Assert.Equal(dies ? 1 : 0, Cues(host, "enemyDeath"));
        Assert.Equal(!dies, e.stunned);
        var at = e.transform.position;
        // Just longer than the 0.02 s stun; the same step also completes the removal of a killed
        // enemy.
        host.Step(0.021f);
        Assert.Equal(dies, Gone(e));
        if (!dies)
        {
            Assert.False(e.stunned);
            // The flash gets a further 0.1 s to end, so the old colour must be back about 0.12 s
            // after the hit.
            host.Step(0.1f);
            Assert.Equal(colour, e.sr.color);
            Assert.True(e.transform.position.X < at.X, "a stun is over after 0.02 s");
        }
    }

    [Fact]
    public void Blue_ShotToDeath_CreditsItsOwnValueAndLeavesThreeThatEarnTheirOwn()
    {
        using var host = Run();
        var blue = Foe(host, EnemyType.Blue, new Vector3(0f, 20f, 0f));    // faces the planet: its up axis points down
        float funds = Game.g!.defenseFunds;
        blue.TakeDamage(blue.health);
        // A step of zero seconds takes the dead blue out of the scene's objects without moving the
        // new enemies, so the count and the places below are exact.
        host.Step(0f);
        var split = Live<Enemy>(host);
        Assert.Equal(3, split.Count);
        Assert.All(split, e => Assert.Equal(EnemyType.Red, e.type));
        // Sorted by X so the checks do not depend on the order in which the three were created.
        var places = split.Select(e => e.transform.position).OrderBy(p => p.X).ToArray();
        Assert.Equal(new Vector3(-2f, 20f, 0f), places[0], new Vec3Comparer());
        Assert.Equal(new Vector3(0f, 22f, 0f), places[1], new Vec3Comparer());   // 2 farther from the planet
        Assert.Equal(new Vector3(2f, 20f, 0f), places[2], new Vec3Comparer());
        Assert.Equal(funds + blue.destroyedValue, Game.g.defenseFunds);
        split[0].TakeDamage(split[0].health);
        Assert.Equal(funds + blue.destroyedValue + split[0].destroyedValue, Game.g.defenseFunds);
    }

    [Fact]
    public void Yellow_ShieldOnTheSideAtEightyNine_AtTheBack_OrNoneForHalf()
    {
        using var host = Run();
        var seen = new Dictionary<string, int> { ["89"] = 0, ["-180"] = 0, ["none"] = 0 };
        for (int i = 0; i < 400; i++)
        {
            var e = Foe(host, EnemyType.Yellow, new Vector3(30f + i, 0f, 0f));
            var shield = e.transform.Find(Enemy.ShieldChild)!;
            // DeltaAngle compares round the circle, so the shield at the back matches whether its
            // angle is reported as 180 or -180.
            float z = shield.localEulerAngles.Z;
            string state = !shield.gameObject.activeSelf ? "none"
                : MathF.Abs(Maths.DeltaAngle(z, 89f)) < 0.01f ? "89"
                : MathF.Abs(Maths.DeltaAngle(z, -180f)) < 0.01f ? "-180"
                : "other " + z;
            seen[state] = seen.GetValueOrDefault(state) + 1;
            EngineObject.Destroy(e.gameObject);
        }
        // An unexpected angle would have added an "other" key, so three keys mean that no fourth
        // state turned up.
        Assert.Equal(3, seen.Count);
        // Half of 400 gives 200 without a shield and a quarter gives 100 for each angle; the bands
        // leave 40 and 30 either way for chance.
        Assert.InRange(seen["none"], 160, 240);
        Assert.InRange(seen["89"], 70, 130);
        Assert.InRange(seen["-180"], 70, 130);
    }

    [Fact]
    public void Yellow_WithoutItsShieldChild_SaysSoOnceAndFliesOn()
    {
        using var host = Run();
        var template = Template(host, EnemyType.Yellow);
        // Renamed on the template before the clone is made, so the enemy's own lookup of the child
        // comes back empty.
        template.transform.Find(Enemy.ShieldChild)!.gameObject.name = "Shield";
        var e = Foe(host, EnemyType.Yellow, Far);
        host.Steps(10);
        // Ten ticks have passed, so a count of 1 shows that the message is not repeated on each
        // tick.
        Assert.Equal(1, Lines(host, "Enemy: the yellow enemy"));
        Assert.Contains("\"Shield2\"", host.log.Single(l => l.StartsWith("Enemy: the yellow enemy", StringComparison.Ordinal)));
        Assert.True(e.transform.position.X < Far.X);
    }

    [Theory]
    [InlineData(false, 90, true)]    // the unshielded planet takes the enemy's damage, and the enemy dies uncredited
    [InlineData(true, 100, false)]   // a contact that began under the shield never counts, not even once the shield is gone
    public void PlanetContact_CountsOnlyAtItsBeginning_AndOnlyWithoutTheShield(bool shielded, int healthAfter, bool dies)
    {
        using var host = Run();
        var shield = Game.g!.planetShield!;
        // the shield is up but its own trigger is off, so only the enemy's rule is watched
        shield.GetComponent<CircleCollider2D>()!.enabled = false;
        shield.SetActive(shielded);
        float funds = Game.g.defenseFunds;
        var e = Foe(host, EnemyType.Red, new Vector3(3.5f, 0f, 0f));
        e.damage = 10;
        // Without speed the enemy stays in contact with the planet from the first physics step on,
        // so no second contact can begin once the shield is lowered.
        e.moveSpeed = 0f;
        Physics(host);
        shield.SetActive(false);
        Physics(host, 5);
        Assert.Equal(healthAfter, Planet.p!.health);
        Assert.Equal(dies, Gone(e));
        Assert.Equal(funds, Game.g.defenseFunds);
    }

    [Fact]
    public void OutsideARun_EnemiesStandStillButFaceThePlanet_InARunTheyCloseIn()
    {
        using var host = Menu();
        var e = Foe(host, EnemyType.Red, new Vector3(10f, 10f, 0f));
        host.Steps(30);
        Assert.Equal(new Vector3(10f, 10f, 0f), e.transform.position);
        var up = e.transform.up;
        Assert.True(Vector3.Dot(up, -Vector3.Normalize(new Vector3(10f, 10f, 0f))) > 0.9999f, "its up axis points at the planet");
        Game.g!.StartGame();
        host.Steps(30);
        // The bound is nine tenths of half a second's travel: at a moveSpeed of 2 the enemy must
        // be more than 0.9 closer.
        Assert.True(e.transform.position.Length() < new Vector3(10f, 10f, 0f).Length() - 0.5f * e.moveSpeed * 0.9f);
    }

    [Fact]
    public void TwoRoundsKillingOneBlueInOneStep_CreditAndSplitOnce()
    {
        using var host = Run();
        var blue = Foe(host, EnemyType.Blue, new Vector3(0f, 20f, 0f));
        // Either round alone kills, so the second one hits an enemy that is already dead in the
        // same physics step. Without a guard the value would be credited twice and six reds would
        // appear.
        blue.health = 1;
        blue.moveSpeed = 0f;
        float funds = Game.g!.defenseFunds;
        Round(host, blue.transform.position);
        Round(host, blue.transform.position);
        Physics(host);
        Assert.Equal(funds + blue.destroyedValue, Game.g.defenseFunds);
        Assert.Equal(3, Live<Enemy>(host).Count);
    }

    [Fact]
    public void Spawner_AfterALongMenu_PlacesARedOnTheBorderOnTheRunsFirstTick_WeightsThenGrow()
    {
        using var host = Menu(spawners: true);
        host.FindAny("PickupSpawner")!.SetActive(false);
        var s = Enemies(host);
        host.RunSeconds(s.timeBetweenEnemySpawn + 0.5f);
        Assert.Empty(Live<Enemy>(host));
        Game.g!.StartGame();
        host.Step();
        var first = Live<Enemy>(host).Single();
        Assert.Equal(EnemyType.Red, first.type);
        var p = first.transform.position;
        var b = s.spawnBoundry;
        // The comparison has no tolerance, so one coordinate must be exactly a border value.
        Assert.True(p.X == b.xMin || p.X == b.xMax || p.Y == b.yMin || p.Y == b.yMax, $"{p} is not on the border");
        Assert.Same(s.enemyParent!.transform, first.transform.parent);
        Assert.Equal((5.05f, 0.03f, 0.03f), (s.redSpawnRate, s.yellowSpawnRate, s.blueSpawnRate));
    }
}

sealed class Vec3Comparer : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;
    /// <summary>
    /// Two points within the tolerance count as equal but could hash differently, so a constant is
    /// the simple way to give equal points equal hashes.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
