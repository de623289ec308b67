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
        host.PressWidget("FireButton");
        var fired = new List<int>();
        for (int tick = 1; tick <= 8; tick++)
        {
            host.Step(0.25f);
            fired.Add(Count(host, Round));
        }
        // 0, 0.25, 0.5 (not more), 0.75 fires; then 0.25, 0.5, 0.75 fires
        Assert.Equal([0, 0, 0, 1, 1, 1, 2, 2], fired);
        host.ReleaseWidget("FireButton");
        host.Steps(8, 0.25f);
        Assert.Equal("998 Rounds", Label(host, "PrimaryAmmoText"));
    }
}
