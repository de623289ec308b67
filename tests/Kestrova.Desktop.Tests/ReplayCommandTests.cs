/*
 * Records runs with headless autoplay, then hands the replay file back to the program through
 * --replay. An intact recording has to reproduce its output exactly, while damaged copies have to
 * be refused. For those, Damage pairs a kind of damage with the expected message, and Damaged
 * builds the bytes from one shared recording.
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
        string file = Assert.Single(Directory.GetFiles(Path.Combine(dir, "replays"), "*.kreplay"));

        // The replay gets its own data directory, so only the file named on the command line links
        // it to the recorded run.
        var replay = DesktopProgram.Run(["--replay", file, "--headless", "--data-dir", DesktopProgram.TempDir()], clearDisplay: true);
        Assert.True(replay.exitCode == 0, replay.stderr);
        Assert.Equal(run.stdout, replay.stdout);
        Assert.Equal("", replay.stderr);
    }

    // a short run recorded by the program, once for the table below
    static readonly Lazy<byte[]> recorded = new(() =>
    {
        // Lazy runs this on first use and gives later callers the same array, so Damaged must
        // build new arrays and leave this one unchanged. If an assertion fails here, the exception
        // is cached and thrown again for each case that needs the recording.
        var dir = DesktopProgram.TempDir();
        var run = DesktopProgram.Run(["--headless", "--seconds", "3", "--autoplay", "--seed", "4", "--data-dir", dir], clearDisplay: true);
        Assert.True(run.exitCode == 0, run.stderr);
        return File.ReadAllBytes(Assert.Single(Directory.GetFiles(Path.Combine(dir, "replays"), "*.kreplay")));
    });

    /// <summary>
    /// The kinds must match the case labels in Damaged; "junk body" has none and reaches the
    /// default branch, as a misspelt kind would.
    /// </summary>
    public static TheoryData<string, string> Damage => new()
    {
        { "junk body", "is truncated or damaged" },
        { "one byte appended", "is damaged (1 bytes after its body)" },
        { "truncated", "is truncated or damaged" },
        { "more frames in the header", "is damaged (the header's frame count is not the body's)" },
    };

    static byte[] Damaged(string how)
    {
        var good = recorded.Value;
        switch (how)
        {
            case "one byte appended": return [.. good, 0x2a];
            case "truncated": return good[..^7];
            case "more frames in the header":
                {
                    // Reading, raising the count and writing again keeps the file well formed:
                    // with n frames in the body, the header now claims n + 1.
                    var r = Kestrova.Platform.ReplayFile.ReadForStatistics(good, "recorded");
                    r.frameCount++;
                    return Kestrova.Platform.ReplayFile.Write(r);
                }
            // The correct opening bytes and current format number come first, so that the reader
            // gets as far as the body before it fails.
            default: return [.. "KSTRPLAY"u8, .. BitConverter.GetBytes(Kestrova.Platform.ReplayFile.Format), .. "junk"u8];
        }
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void DamagedReplay_IsRefusedInOneLine_WithExitCode2(string how, string says)
    {
        var dir = DesktopProgram.TempDir();
        string file = Path.Combine(dir, "bad.kreplay");
        File.WriteAllBytes(file, Damaged(how));
        var r = DesktopProgram.Run(["--replay", file, "--headless"], clearDisplay: true);
        Assert.Equal(2, r.exitCode);
        var line = Assert.Single(r.stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("kestrova: " + file + " " + says, line);
        Assert.Equal("", r.stdout);
    }
}
