/*
 * Drags the on-screen joystick and checks the turn and the lean it gives the ship, alone and
 * together with the keyboard axis.
 */
using System.Numerics;
using Kestrova.Platform;
using static Kestrova.Tests.Ship.ShipDriver;

namespace Kestrova.Tests.Ship;

[Collection("Scene")]
public sealed class JoystickTests
{
    static void Hold(HeadlessHost host, float x) =>
        Assert.True(host.engine.GetModule<EventSystem>().Drag(host.FindAny("Joystick")!, new Vector2(x, 0f)));

    [Fact]
    public void KeyboardAndJoystick_BothFullRight_TurnTwiceAsFast()
    {
        using var host = Ready();
        var rocket = Rocket3D.r!;
        host.SetAxis("Horizontal", 1f);
        host.Steps(30);                                   // the keyboard axis has eased up to 1
        Hold(host, 1f);
        float before = AngleZ(rocket);
        host.Step(0.1f);
        Assert.Equal(1f, Input.GetAxis("Horizontal"));
        // The two inputs add up, giving twice moveSpeed over 0.1 s; turning right lowers the Z
        // angle, hence the minus.
        Assert.Equal(before - 2f * rocket.moveSpeed * 0.1f, AngleZ(rocket), 2);
    }

    [Theory]
    [InlineData(1f, -30f)]
    [InlineData(-0.5f, 15f)]
    [InlineData(0f, 0f)]
    public void Joystick_LeansTheShipThirtyDegreesPerFullDeflection(float stick, float lean)
    {
        using var host = Ready();
        Hold(host, stick);
        float before = AngleZ(Rocket3D.r!);
        host.Step(0.1f);
        var expected = Quaternion.Euler(0f, 0f, lean);
        // A quaternion and its negative describe the same rotation, so the sign of the dot product
        // is dropped.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, Rocket3D.r!.rocketSprite!.transform.localRotation)) > 0.99999f);
        // Half left, -0.5, raises the angle by 0.05 times moveSpeed.
        Assert.Equal(before - Rocket3D.r.moveSpeed * stick * 0.1f, AngleZ(Rocket3D.r), 2);
    }
}
