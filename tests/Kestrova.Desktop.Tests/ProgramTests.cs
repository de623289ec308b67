/*
 * Runs the built program with real command lines and judges it only by what a caller can see: exit
 * code, stdout, stderr and the log it leaves behind. Each test goes through DesktopProgram.Run
 * with the display cleared, so nothing here may depend on a window opening. Where a test expects
 * output, one non-empty stdout line is one JSON document.
 */
namespace Kestrova.Desktop.Tests;

/// <summary>The built program, started as a player or a script would start it.</summary>
public class ProgramTests
{
    [Fact]
    public void NoDisplay_SaysHowToRunIt_AndExitsWith2()
    {
        var r = DesktopProgram.Run(["--frames", "1", "--data-dir", DesktopProgram.TempDir()], clearDisplay: true);
        Assert.Equal(2, r.exitCode);
        var lines = r.stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Exactly one non-empty line passes, so a stack trace or a second message after the advice
        // fails the test.
        var line = Assert.Single(lines);
        Assert.Contains("no display", line);
        Assert.Contains("xvfb-run", line);
        Assert.Contains("--headless", line);
        Assert.Equal("", r.stdout);
    }

    [Fact]
    public void Headless_Autoplay_PrintsOneJsonLine_AndWritesTheLog()
    {
        var dir = DesktopProgram.TempDir();
        var r = DesktopProgram.Run(["--headless", "--seconds", "2", "--autoplay", "--seed", "5", "--data-dir", dir], clearDisplay: true);
        // The condition form is used so that a failure shows the program's stderr instead of just
        // two numbers.
        Assert.True(r.exitCode == 0, r.stderr);
        var line = Assert.Single(r.stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // Parsing is itself the check: Parse throws on anything that is not JSON.
        using var json = System.Text.Json.JsonDocument.Parse(line);
        Assert.Contains("seed 5", File.ReadAllText(Path.Combine(dir, "kestrova.log")));
    }

    [Fact]
    public void Headless_Runs_PrintsOneLinePerFinishedRun_ThenExits()
    {
        var r = DesktopProgram.Run(["--headless", "--autoplay", "0.2", "--runs", "3", "--seed", "5", "--data-dir", DesktopProgram.TempDir()], clearDisplay: true);
        Assert.True(r.exitCode == 0, r.stderr);
        var lines = r.stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(3, lines.Length);
        // A run cut off in mid-play would report another state, so this shows that all three were
        // played out before the exit.
        Assert.All(lines, l => Assert.Equal("Over", System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("state").GetString()));
    }

    [Fact]
    public void Monkey_PrintsItsReport_AndExits0()
    {
        var r = DesktopProgram.Run(["--monkey", "4", "--events", "2000", "--data-dir", DesktopProgram.TempDir()], clearDisplay: true, workbench: true);
        Assert.True(r.exitCode == 0, r.stderr);
        using var json = System.Text.Json.JsonDocument.Parse(Assert.Single(r.stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        Assert.Equal(0, json.RootElement.GetProperty("failures").GetInt32());
    }

    /// <summary>
    /// The first value of a row is the expected exit code and the rest are gathered into args: the
    /// second row gives 1 and five arguments.
    /// </summary>
    [Theory]
    [InlineData(64, "--bogus")]
    [InlineData(1, "--headless", "--seconds", "1", "--scene", "57")]
    [InlineData(1, "--headless", "--seconds", "1", "--scene", "99")]   // the demo is the workbench's, not the game's
    [InlineData(0, "--help")]
    [InlineData(0, "--version")]
    public void ExitCodes(int expected, params string[] args)
    {
        var r = DesktopProgram.Run(args, clearDisplay: true);
        Assert.Equal(expected, r.exitCode);
    }
}
