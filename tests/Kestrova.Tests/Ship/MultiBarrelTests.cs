/*
 * Covers speed fire, in which one pull releases a round from every barrel, and the ammunition
 * arithmetic that goes with it. A shot of n barrels costs and counts n - 1 rounds, which is also
 * how Volley empties the magazine by a chosen amount. The tests set primaryBarrells, call
 * ActivateSpeedFire, wait out the refire interval and then pull.
 */
using System.Numerics;
using Kestrova.Platform;
using static Kestrova.Tests.Ship.ShipDriver;

namespace Kestrova.Tests.Ship;

[Collection("Scene")]
public sealed class MultiBarrelTests
{
    /// <summary>
    /// Four barrels release 4 rounds, and 1000 - 3 leaves 997 with 3 shots counted. One barrel is
    /// therefore free, and zero barrels behave like one.
    /// </summary>
    [Theory]
    [InlineData(1, 1, "1000 Rounds", 0)]
    [InlineData(2, 2, "999 Rounds", 1)]
    [InlineData(4, 4, "997 Rounds", 3)]
    [InlineData(0, 1, "1000 Rounds", 0)]
    public void SpeedFire_OneShot_FiresEveryBarrelForOneRoundLess_OneCue(int barrels, int rounds, string label, int counted)
    {
        using var host = Ready();
        Rocket3D.r!.primaryBarrells = barrels;
        Rocket3D.r.ActivateSpeedFire();
        host.Steps(30);
        Pull(host, 1f / 60);
        Assert.Equal(rounds, Count(host, Round));
        Assert.Equal(label, Label(host, "PrimaryAmmoText"));
        Assert.Equal(counted, Game.g!.getTotalShots());
        Assert.Equal(1, host.engine.GetModule<AudioModule>().CountOf("primaryShoot"));
    }

    [Fact]
    public void SpeedFire_AllRoundsOfAShotShareOneSidewaysOffset()
    {
        using var host = Ready(seed: 7);
        var rocket = Rocket3D.r!;
        rocket.primaryBarrells = 4;
        rocket.ActivateSpeedFire();
        host.SetAxis("Horizontal", 1f);          // the pivot turns between frames; the shot's own axes count
        host.Steps(30);
        host.SetAxis("Horizontal", null);
        host.Steps(30);
        Pull(host, 1f / 60);
        var right = rocket.transform.right;
        var outward = Vector3.Normalize(rocket.rocketSprite!.transform.position);
        // Projecting on the ship's own right axis isolates the sideways part from each barrel's
        // differing forward speed, and stays valid after the ship has turned.
        var sideways = All(host, Round).Select(r => Vector3.Dot(r.GetComponent<Rigidbody>()!.velocity, right)).ToList();
        var speeds = All(host, Round).Select(r => Vector3.Dot(r.GetComponent<Rigidbody>()!.velocity, outward)).ToList();
        Assert.Equal(4, sideways.Count);
        Assert.All(sideways, s => Assert.Equal(sideways[0], s, 4));
        // More than one distinct value is enough, since two barrels may happen to draw the same
        // speed.
        Assert.True(speeds.Distinct().Count() > 1, "each barrel draws its own speed");
    }

    [Fact]
    public void SpeedFire_MoreBarrelsThanRoundsLeft_CountGoesBelowZero_NextPullShowsTheNotice()
    {
        using var host = Ready();
        var rocket = Rocket3D.r!;
        Volley(host, 999);                       // costs 998: two rounds stay
        Assert.Equal("2 Rounds", Label(host, "PrimaryAmmoText"));
        rocket.primaryBarrells = 4;
        rocket.ActivateSpeedFire();
        host.Steps(30);
        // Four barrels cost three rounds, so 2 - 3 gives -1. The shot is not cut down to what is
        // left, and the notice waits for the next pull.
        Pull(host, 1f / 60);
        Assert.Equal("-1 Rounds", Label(host, "PrimaryAmmoText"));
        Assert.False(Showing(host, "ReloadPrimaryMessage"));
        host.Steps(30);
        Pull(host, 1f / 60);
        Assert.True(Showing(host, "ReloadPrimaryMessage"));
        Assert.Equal("-1 Rounds", Label(host, "PrimaryAmmoText"));
    }

    [Fact]
    public void SpeedFire_EndsAfterFiveSeconds_AndASecondCallDoesNotExtendIt()
    {
        using var host = Ready();
        var rocket = Rocket3D.r!;
        rocket.ActivateSpeedFire();
        host.RunSeconds(3f);
        // Had this call restarted the five seconds, speed fire would last until 8 s; the check at
        // 5.1 s finds it over.
        rocket.ActivateSpeedFire();
        host.RunSeconds(2.1f);
        Assert.False(rocket.canHoldFire);
    }
}
