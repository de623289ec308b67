/*
 * Checks keyboard steering by comparing the ship's orbit angle before and after stepped frames,
 * once in a started run and once in a scene where play has not begun.
 */
using System.Numerics;
using Kestrova.Platform;
using static Kestrova.Tests.Ship.ShipDriver;

namespace Kestrova.Tests.Ship;

[Collection("Scene")]
public sealed class TurningTests
{
    [Fact]
    public void Keyboard_PositiveAxis_TurnsClockwiseByMoveSpeedTimesAxis_ShipStaysUpright()
    {
        using var host = Ready();
        var rocket = Rocket3D.r!;
        host.SetAxis("Horizontal", 1f);
        float expected = 0f, before = AngleZ(rocket);
        for (int i = 0; i < 20; i++)
        {
            host.Step(1f / 60);
            // The axis is read after the step and summed frame by frame, so the expectation holds
            // even if the axis ramps up to 1 gradually.
            expected -= rocket.moveSpeed * Input.GetAxis("Horizontal") / 60f;
        }
        Assert.Equal(before + expected, AngleZ(rocket), 2);
        // Guards against a trivial pass in which neither the axis nor the ship moved.
        Assert.True(expected < -10f);
        Assert.Equal(Quaternion.Identity, rocket.rocketSprite!.transform.localRotation);
        Assert.Equal(ShipSceneParts.OrbitRadius, rocket.rocketSprite.transform.position.Length(), 3);
    }

    [Fact]
    public void Keyboard_BeforeTheRun_DoesNotTurn()
    {
        using var host = GameHost.Create();
        host.SetAxis("Horizontal", 1f);
        host.Steps(30);
        Assert.Equal(90f, AngleZ(Rocket3D.r!), 3);
    }
}
