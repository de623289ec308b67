/*
 * Compares the planet's colours when whole, just hit and worn to half health, to check that damage
 * darkens it and brings out cracks.
 */
using Kestrova.Platform;

namespace Kestrova.Tests.Threats;

[Collection("Scene")]
public class PlanetWearTests
{
    [Fact]
    public void WornPlanet_DarkensAndCracks_AsItsHealthGoes()
    {
        using var host = Screens.Run.Started();
        var wear = host.FindAny("Planet")!.GetComponent<PlanetWear>()!;
        host.Step();
        var whole = wear.globe!.color;
        Assert.Equal(0f, wear.cracks!.color.a);

        NewPlanet.p!.TakeDamage(NewPlanet.p.health / 2);
        // Zero time catches the flash at its start; half a second later it is over and the lasting
        // wear is left.
        host.Step(0f);
        var flashed = wear.globe.color;
        host.RunSeconds(0.5f);
        var worn = wear.globe.color;
        Assert.True(flashed != worn, "the hit did not flash the planet");
        Assert.True(worn.g < whole.g && worn.b < whole.b, $"worn {worn} is not darker than whole {whole}");
        Assert.True(wear.cracks.color.a > 0.4f, "no cracks at half health");
    }
}
