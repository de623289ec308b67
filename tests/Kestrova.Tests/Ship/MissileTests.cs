/*
 * Launches homing missiles with the missile button and follows them step by step against rocks
 * placed by hand. Frame time equals the physics step, so every Step call advances the search and
 * the steering by one known stage: a tick picks a target, and the physics step after it turns the
 * missile. The tests depend on that order and take positions and velocities between the steps.
 */
using System.Numerics;
using Kestrova.Platform;
using static Kestrova.Tests.Ship.ShipDriver;

namespace Kestrova.Tests.Ship;

[Collection("Scene")]
public sealed class MissileTests
{
    const float Step = 0.02f;   // one physics step per frame

    static Vector3 Velocity(GameObject missile) => missile.GetComponent<Rigidbody>()!.velocity;

    /// <summary>
    /// Only the direction of expected matters, so callers pass an unnormalised difference of
    /// positions. The speed must match the missile's own value to two decimals, and a cosine above
    /// 0.9999 allows under one degree of error.
    /// </summary>
    static void AssertHeading(Vector3 expected, GameObject missile)
    {
        var v = Velocity(missile);
        Assert.Equal(missile.GetComponent<HomingMissile3D>()!.speed, v.Length(), 2);
        Assert.True(Vector3.Dot(Vector3.Normalize(v), Vector3.Normalize(expected)) > 0.9999f, $"heading {v}, expected towards {expected}");
    }

    // destruction lands at the end of a frame; that frame's physics step still saw the target
    static void Gone(HeadlessHost host, GameObject target)
    {
        EngineObject.Destroy(target);
        host.Step(Step);
        Assert.False(EngineObject.IsAlive(target));
    }

    [Fact]
    public void MissileButton_LaunchesOutwardUntilEmpty_ThenShowsTheNotice()
    {
        using var host = Ready();
        host.Click("MissileButton");
        host.Click("MissileButton");                     // two in one tick: same point, own speeds
        var both = All(host, Missile);
        Assert.Equal(2, both.Count);
        Assert.Equal(both[0].transform.position, both[1].transform.position);
        Assert.NotEqual(Velocity(both[0]).Length(), Velocity(both[1]).Length());
        var outward = Vector3.Normalize(Rocket3D.r!.rocketSprite!.transform.position);
        foreach (var m in both)
        {
            // Each launch draws its speed between 8 and a tenth above it, 8.8.
            Assert.InRange(Velocity(m).Length(), 8f, 8.8f + 1e-3f);
            Assert.True(Vector3.Dot(Vector3.Normalize(Velocity(m)), outward) > 0.9999f);
        }
        Assert.Equal("8 Missiles", Label(host, "SecondaryAmmoText"));
        // Two launches left eight, so these clicks empty the magazine without raising the notice;
        // the eleventh click raises it and adds no missile. No step runs in between, so all ten
        // are still there to count.
        for (int i = 0; i < 8; i++) host.Click("MissileButton");
        Assert.False(Showing(host, "ReloadSecondaryMessage"));
        host.Click("MissileButton");
        Assert.Equal(10, Count(host, Missile));
        Assert.Equal("0 Missiles", Label(host, "SecondaryAmmoText"));
        Assert.True(Showing(host, "ReloadSecondaryMessage"));
    }

    [Fact]
    public void Missile_ChasesTheNearest_RetargetsTwice_ExplodesTheThirdTimeItsTargetIsGone()
    {
        using var host = Ready();
        // The three rocks lie at clearly different distances, so the order in which they are
        // chased is unambiguous.
        var near = Rock(new Vector3(6f, 14f, 0f), "near");
        var middle = Rock(new Vector3(-8f, 16f, 0f), "middle");
        var far = Rock(new Vector3(0f, 40f, 0f), "far");
        host.Click("MissileButton");
        var missile = All(host, Missile).Single();
        host.Step(Step);                                  // first tick finds the target
        // Steering aims from where the missile is before the physics step moves it, so the
        // position has to be saved first; reading it afterwards would skew the expected heading.
        var from = missile.transform.position;
        host.Step(Step);                                  // the next physics step steers
        AssertHeading(near.transform.position - from, missile);
        Assert.True(Vector3.Dot(missile.transform.up, Vector3.Normalize(Velocity(missile))) > 0.9999f, "drawn along its flight");

        Gone(host, near);
        var before = Velocity(missile);
        host.Step(Step);                                  // target gone: a search, no steering
        // Exact equality is intended: the search leaves the velocity untouched, and a turn towards
        // the next rock comes one step later.
        Assert.Equal(before, Velocity(missile));
        from = missile.transform.position;
        host.Step(Step);
        AssertHeading(middle.transform.position - from, missile);

        Gone(host, middle);
        host.Step(Step);
        from = missile.transform.position;
        host.Step(Step);
        AssertHeading(far.transform.position - from, missile);

        Gone(host, far);
        // With a live rock in reach, the explosion can only come from the search limit and not
        // from an empty scene.
        _ = Rock(new Vector3(0f, 12f, 0f), "late");       // never searched for: two searches are used up
        host.Step(Step);
        Assert.Equal(0, Count(host, Missile));
        Assert.Equal(1, Count(host, "MissileHit"));
    }

    [Fact]
    public void Missile_NoAsteroids_FliesOnAtLaunchVelocity_ExplodesOnItsThirdPhysicsStep()
    {
        using var host = Ready();
        host.Click("MissileButton");
        var missile = All(host, Missile).Single();
        var launch = Velocity(missile);
        host.Step(Step);                                  // first tick: nothing found
        host.Steps(2, Step);                              // two searches, no steering
        // Two fruitless searches leave both the missile and its launch velocity as they were; the
        // third physics step ends it.
        Assert.Equal(launch, Velocity(missile));
        Assert.Equal(1, Count(host, Missile));
        host.Step(Step);
        Assert.Equal(0, Count(host, Missile));
        Assert.Equal(1, Count(host, "MissileHit"));
    }

    [Fact]
    public void Missile_TwoAsteroidsAtTheSameDistance_ChasesTheOlder()
    {
        using var host = Ready();
        var muzzle = Rocket3D.r!.rocketSprite!.transform.position;
        // Both rocks are 5 units from the sprite, so creation order alone separates them; swapping
        // the two Rock calls would change the expected target.
        var first = Rock(muzzle + new Vector3(5f, 0f, 0f));
        _ = Rock(muzzle + new Vector3(-5f, 0f, 0f));
        host.Click("MissileButton");
        var missile = All(host, Missile).Single();
        host.Step(Step);
        var from = missile.transform.position;
        host.Step(Step);
        AssertHeading(first.transform.position - from, missile);
    }
}
