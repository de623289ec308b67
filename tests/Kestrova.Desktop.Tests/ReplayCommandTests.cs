/*
 * Checks the --replay command from outside, by starting the game as a separate process. A seeded
 * run is recorded and played back, and a damaged recording must be turned away.
 */
namespace Kestrova.Desktop.Tests;

public class ReplayCommandTests
{
    [Fact]
    public void RecordedSeededRun_ReplayedHeadless_PrintsTheSameLine()
    {
        var dir = DesktopProgram.TempDir();
        var run = DesktopProgram.Run(["--headless", "--seconds", "20", "--autoplay", "--seed", "12", "--data-dir", dir], clearDisplay: true);
        Assert.True(run.exitCode == 0, run.stderr);
        // One run must leave exactly one recording; its name isn't known beforehand, so it is
        // searched for.
        string file = Assert.Single(Directory.GetFiles(Path.Combine(dir, "replays"), "*.kreplay"));

        var replay = DesktopProgram.Run(["--replay", file, "--headless", "--data-dir", DesktopProgram.TempDir()], clearDisplay: true);
        Assert.True(replay.exitCode == 0, replay.stderr);
        // Compares the whole printed text, so a difference in any reported value shows that the
        // replay drifted from the run.
        Assert.Equal(run.stdout, replay.stdout);
        Assert.Equal("", replay.stderr);
    }

    [Fact]
    public void DamagedReplay_IsRefusedInOneLine_WithExitCode2()
    {
        var dir = DesktopProgram.TempDir();
        string file = Path.Combine(dir, "bad.kreplay");
        // The header carries the current format number, so the refusal has to come from the junk
        // after it and not from an unknown version.
        File.WriteAllBytes(file, [.. "KSTRPLAY"u8, .. BitConverter.GetBytes(Kestrova.Platform.ReplayFile.Format), .. "junk"u8]);
        var r = DesktopProgram.Run(["--replay", file, "--headless"], clearDisplay: true);
        Assert.Equal(2, r.exitCode);
        var line = Assert.Single(r.stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("kestrova: " + file + " is truncated or damaged", line);
        Assert.Equal("", r.stdout);
    }
}
