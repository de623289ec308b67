namespace Kestrova.Desktop.Tests;

public class CommandLineTests
{
    [Fact]
    public void Parse_FullCommandLine_TakesEveryValue()
    {
        Assert.True(CommandLine.TryParse(
            ["--scene", "1", "--seed", "-7", "--fullscreen", "--size", "800x600", "--data-dir", "d", "--frames", "90",
             "--screenshot", "s.png", "--autoplay", "--no-store"], out var o, out var error), error);
        Assert.Equal((1, -7, true, true, 800, 600, "d", 90, "s.png", true, true),
                     (o.scene, o.seed, o.seedGiven, o.fullscreen, o.width, o.height, o.dataDir, o.frames, o.screenshot, o.autoplay, o.noStore));
    }

    [Fact]
    public void Parse_Keys_TakesKeyNamesInOrder()
    {
        Assert.True(CommandLine.TryParse(["--keys", "DownArrow, Return,JoystickButton1"], out var o, out var error), error);
        Assert.Equal([Platform.KeyCode.DownArrow, Platform.KeyCode.Return, Platform.KeyCode.JoystickButton1], o.keys);
    }

    [Fact]
    public void Parse_ProfileAndShow()
    {
        Assert.True(CommandLine.TryParse(["--profile", "Ada Lovelace", "--show", "boards"], out var o, out var error), error);
        Assert.Equal(("Ada Lovelace", "boards"), (o.profile, o.show));
    }

    [Fact]
    public void Parse_Nothing_LeavesDefaults()
    {
        Assert.True(CommandLine.TryParse([], out var o, out _));
        Assert.Equal((-1, false, (bool?)null, 0, 0, false), (o.scene, o.seedGiven, o.fullscreen, o.frames, o.width, o.headless));
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--scene")]
    [InlineData("--scene", "x")]
    [InlineData("--seed", "1.5")]
    [InlineData("--size", "800")]
    [InlineData("--size", "0x600")]
    [InlineData("--size", "800x-1")]
    [InlineData("--frames", "0")]
    [InlineData("--screenshot", "a.png")]
    [InlineData("--headless")]
    [InlineData("--headless", "--seconds", "-1")]
    [InlineData("--headless", "--seconds", "NaN")]
    [InlineData("--headless", "--seconds", "2", "--frames", "3", "--screenshot", "a.png")]
    [InlineData("--data-dir")]
    [InlineData("--keys")]
    [InlineData("--keys", "DownArrow,Nope")]
    [InlineData("--keys", "DownArrow,,Return")]
    [InlineData("--keys", "Mouse0")]
    [InlineData("--profile")]
    [InlineData("--profile", "tab\tname")]
    [InlineData("--profile", "abcdefghijklmnopqrstuvwxyz")]
    [InlineData("--show", "shop")]
    public void Parse_BadInput_FailsWithAReason(params string[] args)
    {
        Assert.False(CommandLine.TryParse(args, out _, out var error));
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    [Fact]
    public void Parse_Help_WinsOverMissingValues()
    {
        Assert.True(CommandLine.TryParse(["--headless", "--help"], out var o, out _));
        Assert.True(o.help);
    }
}
