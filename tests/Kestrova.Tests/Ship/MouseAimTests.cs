/*
 * Checks that the ship turns to the pointer's bearing when mouse aim is on, and that the left
 * button fires unless it is over a widget. Bearings are angles around the ship's pivot, measured
 * at the sprite, and PointAt turns a bearing into a screen position for the pointer. The tests
 * step a started run and compare bearings or shot counts.
 */
using System.Numerics;
using Kestrova.Platform;
using Kestrova.Tests.Screens;

namespace Kestrova.Tests.Ship;

[Collection("Scene")]
public class MouseAimTests
{
    /// <summary>
    /// Degrees counter-clockwise from the positive X axis, between -180 and 180: (0, 1) gives 90
    /// and (0, -1) gives -90.
    /// </summary>
    static float Bearing(Vector3 p) => MathF.Atan2(p.Y, p.X) * 180f / MathF.PI;

    static float ShipBearing() => Bearing(Rocket3D.r!.rocketSprite!.transform.position - Rocket3D.r.transform.position);

    static void PointAt(HeadlessHost host, float bearing)
    {
        // The point lies 24 units from the pivot. Its screen position holds only for the current
        // camera view, so a moving view needs a new call each frame.
        var world = Rocket3D.r!.transform.position + 24f * new Vector3(MathF.Cos(bearing * MathF.PI / 180f), MathF.Sin(bearing * MathF.PI / 180f), 0f);
        var s = Platform.Camera.main!.WorldToScreenPoint(world);
        host.input.pointer = new Vector2(s.X, s.Y);
    }

    [Theory]
    [InlineData(-60f)]     // a long way clockwise
    [InlineData(150f)]     // counter-clockwise
    [InlineData(95f)]      // a small step
    public void MouseAim_TurnsTheShipOntoThePointersBearing_WithoutOvershoot(float target)
    {
        using var host = Run.Started();
        host.engine.settings.mouseAim = true;
        float start = Maths.DeltaAngle(target, ShipBearing());
        float worst = 0f;
        for (int i = 0; i < 240; i++)
        {
            PointAt(host, target);                              // the view drifts with the ship; the pointer keeps its bearing
            host.Step();
            float left = Maths.DeltaAngle(target, ShipBearing());
            // A sign unlike the starting one means the ship has passed the target, and worst keeps
            // the largest angle past it. An exact hit has sign 0 and adds nothing.
            if (MathF.Sign(left) != MathF.Sign(start)) worst = MathF.Max(worst, MathF.Abs(left));
        }
        Assert.True(MathF.Abs(Maths.DeltaAngle(target, ShipBearing())) < 1f, $"ended at {ShipBearing()}°, wanted {target}°");
        Assert.True(worst < 1f, $"went {worst}° past the pointer");
    }

    [Fact]
    public void MouseAim_Off_LeavesTheShipToTheKeys()
    {
        using var host = Run.Started();
        float before = ShipBearing();
        PointAt(host, before - 90f);
        host.RunSeconds(1f);
        Assert.Equal(before, ShipBearing(), 3);
    }

    [Fact]
    public void MouseAim_LeftButtonFires_ButOverAWidgetItClicksTheWidget()
    {
        using var host = Run.Started();
        host.engine.settings.mouseAim = true;
        // Aiming where the ship already points keeps it from turning while it fires.
        PointAt(host, ShipBearing());
        int shots = Game.g!.getTotalShots();
        host.Press(KeyCode.Mouse0);
        host.RunSeconds(1f);
        host.Release(KeyCode.Mouse0);
        host.Step();
        Assert.True(Game.g.getTotalShots() > shots, "holding the left button fired nothing");

        shots = Game.g.getTotalShots();
        host.RunSeconds(1f);
        Assert.Equal(shots, Game.g.getTotalShots());            // let go: it stops

        var pause = UILayout.WindowRect(host.Find("pauseButton")!, Screen.width, Screen.height).center;
        // The pointer has to be on the button before the tap, since its position decides whether
        // the click fires or presses the widget.
        host.input.pointer = pause;
        host.Tap(KeyCode.Mouse0);
        host.Step();
        host.Step();
        Assert.True(Game.g.isPaused, "the click on the pause button did not pause");
        Assert.Equal(shots, Game.g.getTotalShots());
    }
}
