/*
 * Loads the game scene headlessly, runs three frames and checks the state a run opens from: no
 * engine errors, the ship on its orbit, full ammunition labels and a hidden reload prompt.
 */
using System.Numerics;
using Kestrova.Platform;

namespace Kestrova.Tests.Ship;

[Collection("Scene")]
public sealed class ShipSceneTests
{
    [Fact]
    public void Scene_Loads_ShipSitsOnOrbitAndHudShowsFullMagazines()
    {
        using var host = GameHost.Create();
        host.Steps(3);
        Assert.Empty(host.engine.errors);
        var rocket = Rocket3D.r!;
        // The rocket object is the pivot and stays at the origin, while its sprite stands out at
        // the orbit radius.
        Assert.Equal(Vector3.Zero, rocket.transform.position);
        Assert.Equal(ShipSceneParts.OrbitRadius, rocket.rocketSprite!.transform.position.Length(), 3);
        Assert.Equal("1000 Rounds", host.FindAny("PrimaryAmmoText")!.GetComponent<Text>()!.text);
        Assert.Equal("10 Missiles", host.FindAny("SecondaryAmmoText")!.GetComponent<Text>()!.text);
        Assert.False(host.FindAny("ReloadPrimaryMessage")!.activeSelf);
    }
}
