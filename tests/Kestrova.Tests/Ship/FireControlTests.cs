/*
 * Exercises the space key from press to projectile: when a pull is accepted, what leaves the
 * muzzle and what an empty magazine does. Tests that need a ship able to fire begin with Ready,
 * while the one about the time before that builds its host directly. Results are read from the
 * label, the shot total, the live rounds and the audio module's record.
 */
using System.Numerics;
using Kestrova.Platform;
using static Kestrova.Tests.Ship.ShipDriver;

namespace Kestrova.Tests.Ship;

[Collection("Scene")]
public sealed class FireControlTests
{
    [Fact]
    public void Space_FiresOnlyOnceTheTimerExceedsTheRate_PressesInBetweenAreLost()
    {
        using var host = Ready();
        Rocket3D.r!.primaryFireRate = 0.5f;
        var fired = new List<string>();
        for (int pull = 0; pull < 5; pull++)
        {
            Pull(host, 0.25f);
            fired.Add(Label(host, "PrimaryAmmoText"));
        }
        // the first pull fires and leaves the timer at 0.25; then 0.25, exactly 0.5 (not more), 0.75 fires, 0.25 is lost
        Assert.Equal(["999 Rounds", "999 Rounds", "999 Rounds", "998 Rounds", "998 Rounds"], fired);
        Assert.Equal(2, Game.g!.getTotalShots());
        Assert.Equal(2, host.engine.GetModule<AudioModule>().CountOf("primaryShoot"));
    }

    [Fact]
    public void Space_HeldDown_FiresOnce()
    {
        using var host = Ready();
        host.Steps(30);
        host.Press(KeyCode.Space);
        host.Steps(120);
        host.Release(KeyCode.Space);
        Assert.Equal(1, Count(host, Round));
    }

    [Fact]
    public void Space_BeforeTheRunLetsTheShipMove_FiresNothing()
    {
        using var host = GameHost.Create();
        // The wait shows that elapsed time alone does not enable firing.
        host.Steps(60);
        Pull(host, 1f / 60);
        Assert.Equal(0, Count(host, Round));
    }

    [Fact]
    public void Round_LeavesFromTheMuzzleOutwardAtBaseSpeed_AndIsGoneAfterTwoSeconds()
    {
        using var host = Ready();
        host.Steps(30);
        Pull(host, 1f / 60);
        var round = All(host, Round).Single();
        var body = round.GetComponent<Rigidbody>()!;
        // Measured from the world origin, the sprite's own position gives the outward direction.
        var outward = Vector3.Normalize(Rocket3D.r!.rocketSprite!.transform.position);
        float along = Vector3.Dot(body.velocity, outward);
        // The drawn speed may exceed 22 by up to a tenth, so 24.2 is the ceiling; the small extra
        // term absorbs float rounding.
        Assert.InRange(along, 22f, 22f * 1.1f + 1e-3f);
        Assert.InRange(MathF.Abs(Vector3.Dot(body.velocity, Rocket3D.r.transform.right)), 0f, 1f + 1e-4f);
        host.RunSeconds(2.1f);
        Assert.Equal(0, Count(host, Round));
    }

    [Fact]
    public void EmptyMagazine_ShowsTheNoticeAndFiresNothing_LabelUnchanged()
    {
        using var host = Ready();
        // A volley of n costs n - 1 rounds, so it takes 1001 to use up 1000.
        Volley(host, 1001);                      // the whole magazine in one volley
        Assert.Equal("0 Rounds", Label(host, "PrimaryAmmoText"));
        // Reaching zero does not raise the notice; the next pull does.
        Assert.False(Showing(host, "ReloadPrimaryMessage"));
        var audio = host.engine.GetModule<AudioModule>();
        // Dropping the volley's own cue lets the empty list below speak for the empty pull alone.
        audio.ClearPlayed();
        Pull(host, 1f / 60);
        Assert.Equal(0, Count(host, Round));
        Assert.Empty(audio.played);
        Assert.True(Showing(host, "ReloadPrimaryMessage"));
        Assert.Equal("0 Rounds", Label(host, "PrimaryAmmoText"));
    }
}
