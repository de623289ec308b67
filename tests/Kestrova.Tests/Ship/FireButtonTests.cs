/*
 * Holds the on-screen fire button through a headless host and reads the shots back from the
 * ammunition label, one entry per tick.
 */
using Kestrova.Platform;
using static Kestrova.Tests.Ship.ShipDriver;

namespace Kestrova.Tests.Ship;

[Collection("Scene")]
public sealed class FireButtonTests
{
    [Fact]
    public void FireButton_Held_FiresEachTimeTheTimerExceedsTheRate_ReleaseStops()
    {
        using var host = Ready();
        Rocket3D.r!.primaryFireRate = 0.5f;
        Pull(host, 0.25f);                               // a shot: the timer restarts at 0.25
        host.PressWidget("FireButton");
        var fired = new List<string>();
        for (int tick = 1; tick <= 6; tick++)
        {
            host.Step(0.25f);
            fired.Add(Label(host, "PrimaryAmmoText"));
        }
        // 0.25, 0.5 (not more), 0.75 fires; then 0.25, 0.5, 0.75 fires
        Assert.Equal(["999 Rounds", "999 Rounds", "998 Rounds", "998 Rounds", "998 Rounds", "997 Rounds"], fired);
        host.ReleaseWidget("FireButton");
        // Eight ticks make 2 s, four times the 0.5 s rate, so a button that still counted as held
        // would lower the label.
        host.Steps(8, 0.25f);
        Assert.Equal("997 Rounds", Label(host, "PrimaryAmmoText"));
    }
}
