/*
 * Feeds offsets straight into a Joystick through SetInput, with no scene or pointer, and checks
 * the values it reads back. A test builds its own stick with the options it needs, so no state
 * passes between cases.
 */
using System.Numerics;

namespace Kestrova.Platform.Tests.UI;

public sealed class JoystickTests
{
    static Vector2 AtAngleFromUp(float degrees, float length = 0.8f)
    {
        // Sine goes to x and cosine to y: 90 gives (0.8, 0) and -30 gives about (-0.4, 0.69).
        double a = degrees * Math.PI / 180;
        return new Vector2((float)(Math.Sin(a) * length), (float)(Math.Cos(a) * length));
    }

    // handle direction in degrees clockwise from straight up
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(10f, 0f)]
    [InlineData(22.5f, 0f)]       // exactly on the edge counts as within
    [InlineData(22.6f, 1f)]
    [InlineData(45f, 1f)]
    [InlineData(90f, 1f)]
    [InlineData(157.4f, 1f)]
    [InlineData(157.5f, 0f)]
    [InlineData(180f, 0f)]
    [InlineData(-30f, -1f)]
    [InlineData(-160f, 0f)]
    public void SnapX_BothAxes_ZeroNearVertical(float degrees, float expected)
    {
        var j = new Joystick { snapX = true };
        j.SetInput(AtAngleFromUp(degrees));
        Assert.Equal(expected, j.horizontal);
    }

    /// <summary>
    /// On the horizontal axis alone, snapping looks at the sign of x: (0.3, 0.9) lies 18 degrees
    /// from vertical and still reads 1. Without snapping, (3, 4) has length 5 and is scaled to
    /// (0.6, 0.8).
    /// </summary>
    [Theory]
    [InlineData(AxisOptions.Horizontal, true, 0.3f, 0.9f, 1f)]
    [InlineData(AxisOptions.Horizontal, true, -0.01f, 0.9f, -1f)]
    [InlineData(AxisOptions.Horizontal, true, 0f, 0.9f, 0f)]
    [InlineData(AxisOptions.Both, true, 0f, 0f, 0f)]
    [InlineData(AxisOptions.Both, false, 0.3f, 0.4f, 0.3f)]
    [InlineData(AxisOptions.Both, false, 3f, 4f, 0.6f)]          // past the rim: back onto the circle
    [InlineData(AxisOptions.Vertical, true, 0.9f, 0.2f, 0f)]
    [InlineData(AxisOptions.Both, true, float.NaN, 0.5f, 0f)]
    [InlineData(AxisOptions.Horizontal, false, float.PositiveInfinity, 0f, 0f)]
    public void Horizontal_AxisOptionsSnapAndBadInput(AxisOptions options, bool snap, float x, float y, float expected)
    {
        var j = new Joystick { axisOptions = options, snapX = snap };
        j.SetInput(new Vector2(x, y));
        Assert.Equal(expected, j.horizontal, 5);
    }

    [Fact]
    public void DeadZone_ShortOffsetsReadZero()
    {
        var j = new Joystick { deadZone = 0.2f };
        // The length is about 0.18, under the 0.2 zone.
        j.SetInput(new Vector2(0.15f, 0.1f));
        Assert.Equal(Vector2.Zero, j.direction);
        // Past the zone the offset is not rescaled: 0.3 stays 0.3.
        j.SetInput(new Vector2(0.3f, 0f));
        Assert.Equal(0.3f, j.horizontal, 5);
    }
}
