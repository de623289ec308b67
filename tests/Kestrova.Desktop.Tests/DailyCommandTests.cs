/*
 * Runs the whole program in daily mode and judges it by exit code and output. A date alone must
 * settle the run, so Line's results can be compared as plain text.
 */
using System.Text.Json;

namespace Kestrova.Desktop.Tests;

public class DailyCommandTests
{
    static string Line(params string[] extra)
    {
        var r = DesktopProgram.Run(["--daily", "--headless", "--autoplay", "0.5", "--seconds", "60", .. extra]);
        Assert.True(r.exitCode == 0, r.stderr);
        return r.stdout.Trim();
    }

    [Theory]
    [InlineData("0")]
    [InlineData("1")]
    public void DailyRun_IsTheSameForADateWhateverTheSeed_AndAnotherDateDiffers(string scene)
    {
        // The second call adds a seed, which must change nothing in the printed line.
        string day = Line("--scene", scene, "--date", "2027-01-02"), again = Line("--scene", scene, "--date", "2027-01-02", "--seed", "5");
        Assert.Equal(day, again);
        Assert.Equal("2027-01-02", JsonDocument.Parse(day).RootElement.GetProperty("daily").GetString());
        Assert.NotEqual(day, Line("--scene", scene, "--date", "2027-01-03"));
    }

    [Theory]
    [InlineData("2027-02-29")]
    [InlineData("2027-1-2")]
    [InlineData("tomorrow")]
    public void BadDate_IsOneLineAndExit64(string date)
    {
        // 2027 is no leap year, and "2027-1-2" lacks the padding zeros.
        var r = DesktopProgram.Run(["--daily", "--date", date, "--headless", "--seconds", "1"]);
        // Standard output stays empty, so a script reading results never meets the error text.
        Assert.Equal((64, ""), (r.exitCode, r.stdout));
        Assert.Single(r.stderr.Trim().Split('\n'));
        Assert.Contains("--date", r.stderr);
    }
}
