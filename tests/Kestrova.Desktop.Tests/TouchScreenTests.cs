/*
 * Gives TouchScreens.Listed small device lists written to a temporary file, so the outcome doesn't
 * depend on the hardware of the machine running the tests.
 */
namespace Kestrova.Desktop.Tests;

public class TouchScreenTests
{
    /// <summary>
    /// The entries follow the layout of Linux's /proc/bus/input/devices. Each ends with a blank
    /// line, so they can be joined into longer lists.
    /// </summary>
    const string Keyboard = "I: Bus=0011 Vendor=0001 Product=0001 Version=ab41\nN: Name=\"AT Translated Set 2 keyboard\"\nB: PROP=0\nB: EV=120013\nB: KEY=402000000 3803078f800d001 feffffdfffefffff fffffffffffffffe\n\n";
    const string Touchpad = "I: Bus=0018 Vendor=06cb Product=7e7e Version=0100\nN: Name=\"SYNA7DB5:01 06CB:7E7E Touchpad\"\nB: PROP=5\nB: EV=1b\nB: ABS=2e0800000000003\n\n";
    const string Screen = "I: Bus=0003 Vendor=04f3 Product=2a1c Version=0111\nN: Name=\"ELAN Touchscreen\"\nB: PROP=2\nB: EV=1b\nB: ABS=3273800000000003\n\n";

    /// <summary>
    /// The last two cases hold a value that isn't hexadecimal beside an empty one, and no text at
    /// all: both must give false rather than throw.
    /// </summary>
    [Theory]
    [InlineData(Keyboard, false)]
    [InlineData(Keyboard + Touchpad, false)]          // multi-touch, but not on the screen
    [InlineData(Keyboard + Screen, true)]
    [InlineData("B: PROP=zz\nB: ABS=\n\n", false)]
    [InlineData("", false)]
    public void DeviceList_NamesATouchScreen_OnlyForDirectMultiTouch(string devices, bool present)
    {
        var path = Path.Combine(DesktopProgram.TempDir(), "devices");
        File.WriteAllText(path, devices);
        Assert.Equal(present, TouchScreens.Listed(path));
    }

    [Fact]
    public void DeviceList_Missing_MeansNone() => Assert.False(TouchScreens.Listed(Path.Combine(DesktopProgram.TempDir(), "none")));
}
