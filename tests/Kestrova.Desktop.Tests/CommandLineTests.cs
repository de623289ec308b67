/*
 * Feeds argument arrays straight to the command line reader, without starting the game, and checks
 * the options or the error that come back. CommandLine.TryParse is the game's full reading;
 * OptionValues.SurelyOpensWindow is a quicker, cautious answer that must never contradict it; the
 * Workbench helper reads the same arguments with the monkey options added. Successful parses pass
 * the error as the assertion's message, so a failure shows the parser's own reason.
 */
namespace Kestrova.Desktop.Tests;

public class CommandLineTests
{
    [Fact]
    public void Parse_FullCommandLine_TakesEveryValue()
    {
        // The -7 is taken as the seed's value although it starts with a dash, while an option name
        // where a value belongs, as in "--data-dir --seed 5", is refused further down.
        Assert.True(CommandLine.TryParse(
            ["--scene", "1", "--seed", "-7", "--fullscreen", "--size", "800x600", "--data-dir", "d", "--frames", "90",
             "--screenshot", "s.png", "--autoplay", "--no-store"], out var o, out var error), error);
        // seedGiven is checked beside the seed because the number alone can't tell a chosen seed
        // from a default one.
        Assert.Equal((1, -7, true, true, 800, 600, "d", 90, "s.png", true, true),
                     (o.scene, o.seed, o.seedGiven, o.fullscreen, o.width, o.height, o.dataDir, o.frames, o.screenshot, o.autoplay, o.noStore));
    }

    [Fact]
    public void Parse_Keys_TakesKeyNamesInOrder()
    {
        // The blank before Return is dropped, so "DownArrow, Return" gives two keys; an empty
        // entry, as in "DownArrow,,Return", is an error instead.
        Assert.True(CommandLine.TryParse(["--keys", "DownArrow, Return,JoystickButton1"], out var o, out var error), error);
        Assert.Equal([Platform.KeyCode.DownArrow, Platform.KeyCode.Return, Platform.KeyCode.JoystickButton1], o.keys);
    }

    [Fact]
    public void Parse_ProfileAndShow()
    {
        Assert.True(CommandLine.TryParse(["--profile", "Ada Lovelace", "--show", "boards"], out var o, out var error), error);
        Assert.Equal(("Ada Lovelace", "boards"), (o.profile, o.show));
    }

    // the window is opened before the full reading only when the arguments surely ask for it
    [Theory]
    [InlineData(true)]
    [InlineData(true, "--frames", "1", "--data-dir", "d", "--seed", "1")]
    [InlineData(true, "--daily", "--date", "2027-01-02", "--windowed", "--size", "800x600", "--profile", "Ada", "--show", "boards")]
    [InlineData(true, "--server", "http://127.0.0.1:5080", "--scene", "1", "--plain-draw", "--fullscreen")]
    [InlineData(false, "--help")]
    [InlineData(false, "--version")]
    [InlineData(false, "--headless", "--seconds", "1")]
    [InlineData(false, "--replay", "r.kreplay")]
    [InlineData(true, "--frames", "9", "--screenshot", "s.png", "--keys", "DownArrow,Return", "--seconds", "2")]
    [InlineData(false, "--screenshot", "s.png")]            // needs --frames
    [InlineData(false, "--frames", "1", "--screenshot", "s.jpg")]
    [InlineData(false, "--seed", "-7")]                 // read in full: a value that looks like an option
    [InlineData(false, "--seed", "1", "--seed", "2")]
    [InlineData(false, "--data-dir")]
    [InlineData(false, "--size", "10x10")]
    [InlineData(false, "--date", "2027-02-29")]
    [InlineData(false, "--frames=1")]
    [InlineData(false, "-h")]
    [InlineData(false, "--bogus")]
    public void SurelyOpensWindow_OnlyForPlainWindowStarts(bool sure, params string[] args)
    {
        // False means only "not sure". "--seed -7" is valid for the full reading, yet false is
        // expected here, and the caller then has to read the arguments in full.
        Assert.Equal(sure, OptionValues.SurelyOpensWindow(args));
        // A true answer binds the full reading: it must succeed and ask for no help, headless run
        // or replay. The false rows are not checked this way, as some of them parse and others do
        // not.
        if (sure) Assert.True(CommandLine.TryParse(args, out var o, out var error) && !o.help && !o.headless && o.replay is null, error);
    }

    [Fact]
    public void Parse_Nothing_LeavesDefaults()
    {
        Assert.True(CommandLine.TryParse([], out var o, out _));
        // Fullscreen is null and not false, so that no wish at all can be told from a wish for a
        // window. Scene -1 and zero frames and width likewise mark what was not given.
        Assert.Equal((-1, false, (bool?)null, 0, 0, false), (o.scene, o.seedGiven, o.fullscreen, o.frames, o.width, o.headless));
    }

    /// <summary>
    /// Rows fail for a missing value, a malformed one, one out of range or a combination that does
    /// not fit. For example "100x100" and "16384x16384" are well formed but refused as sizes, and
    /// "--screenshot a.png" lacks the --frames it needs.
    /// </summary>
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
    [InlineData("--data-dir", "--seed", "5")]
    [InlineData("--frames", "5", "--screenshot", "--windowed")]
    [InlineData("--headless", "--seconds", "2", "--frames", "3")]
    [InlineData("--size", "16384x16384")]
    [InlineData("--size", "100x100")]
    [InlineData("--frames", "5", "--screenshot", "/etc/passwd/x.png")]
    [InlineData("--frames", "5", "--screenshot", "/tmp")]
    [InlineData("--frames", "5", "--screenshot", "shot.bmp")]
    [InlineData("--autoplay", "1.5")]
    [InlineData("--autoplay", "-0.1")]
    [InlineData("--headless", "--autoplay", "--runs", "0")]
    [InlineData("--headless", "--seconds", "5", "--runs", "3")]
    [InlineData("--monkey", "1")]
    [InlineData("--monkey", "x", "--events", "5")]
    [InlineData("--events", "5")]
    [InlineData("--monkey", "1", "--events", "5", "--autoplay")]
    [InlineData("--mode", "calm")]
    [InlineData("--monkey", "1", "--events", "5", "--mode", "sideways")]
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
        // The monkey rows fail here because the game does not know the option; below, the
        // workbench does know it and must refuse them for their content, such as "--monkey 1"
        // without --events.
        Assert.False(CommandLine.TryParse(args, out _, out var error));
        Assert.False(string.IsNullOrWhiteSpace(error));
        // the workbench's options on top take nothing the game refuses
        Assert.False(Workbench(args, out _, out _, out error));
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    /// <summary>
    /// Reads arguments as the workbench does; the monkey tuple holds whether it was asked for, its
    /// seed and its event count.
    /// </summary>
    static bool Workbench(string[] args, out LaunchOptions o, out (bool asked, int seed, int events) monkey, out string? error)
    {
        var line = new CommandLine();
        // Must be built on the line before Read, since this is what makes --monkey and --events
        // known to it.
        var m = new Workbench.MonkeyOptions(line);
        bool ok = line.Read(args, out o, out error, out var parsed);
        monkey = default;
        // Tuple elements are evaluated from left to right, so Asked has filled seed and events
        // before they are read. When Read fails, the tuple keeps its default of false and zeros.
        if (ok) monkey = (m.Asked(parsed, out int seed, out int events, out _), seed, events);
        return ok;
    }

    [Fact]
    public void Parse_AutoplaySkillRunsAndMonkey()
    {
        Assert.True(CommandLine.TryParse(["--headless", "--autoplay", "0.25", "--runs", "4", "--seed", "3"], out var o, out var error), error);
        Assert.Equal((true, 0.25f, 4, 3), (o.autoplay, o.skill, o.runs, o.seed));
        // Without a number after it, --autoplay means full skill, 1, and the --seed that follows
        // is still read as an option of its own.
        Assert.True(CommandLine.TryParse(["--autoplay", "--seed", "3"], out o, out error), error);
        Assert.Equal((1f, 3), (o.skill, o.seed));
        Assert.True(Workbench(["--monkey", "-9", "--events", "100"], out o, out var monkey, out error), error);
        Assert.Equal((true, -9, 100), monkey);
        Assert.False(CommandLine.TryParse(["--monkey", "-9", "--events", "100"], out _, out _), "the shipped game has no monkey");
    }

    [Fact]
    public void Parse_Help_WinsOverMissingValues()
    {
        // "--headless" alone is refused for want of a length, as a row above shows; --help makes
        // the same line succeed.
        Assert.True(CommandLine.TryParse(["--headless", "--help"], out var o, out _));
        Assert.True(o.help);
    }
}
