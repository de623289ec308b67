namespace Kestrova.Desktop.Tests;

/// <summary>Things named like replays that are none: a pipe nobody writes, a directory, a link to an endless device,
/// a 3 GiB and a 200 MiB file (sparse, larger than any replay) and a file that is not there.</summary>
public class StrangeReplayTests
{
    public static TheoryData<string> Kinds() => new() { "fifo", "directory", "link to /dev/zero", "3 GiB (sparse)", "200 MiB (sparse)", "missing" };

    static string Make(string dir, string kind, string name)
    {
        string path = Path.Combine(dir, name);
        if (kind != "missing") StrangeFile.Make(path, kind);
        return path;
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void ReplayCommand_OfWhatIsNoReplay_SaysSoInOneLine_WithExitCode2(string kind)
    {
        string file = Make(DesktopProgram.TempDir(), kind, "run.kreplay");
        var r = DesktopProgram.Run(["--replay", file, "--headless"], clearDisplay: true);
        Assert.Equal(2, r.exitCode);
        var line = Assert.Single(r.stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"kestrova: {file} cannot be read (", line);
        Assert.Equal("", r.stdout);
    }

    [Fact]
    public void ReplayFolderOfStrangeFiles_IsPassedOver_AndTheRunIsSaved()
    {
        string data = DesktopProgram.TempDir(), replays = Path.Combine(data, "replays");
        foreach (var kind in new[] { "fifo", "directory", "link to /dev/zero", "3 GiB (sparse)", "200 MiB (sparse)" }) Make(replays, kind, $"20990101-000000-000-s1-{kind.Replace(' ', '-').Replace('/', '-')}-record.kreplay");
        var r = DesktopProgram.Run(["--headless", "--autoplay", "0", "--runs", "1", "--seed", "3", "--data-dir", data], clearDisplay: true);
        Assert.True(r.exitCode == 0, r.stderr);
        Assert.Contains("bestTime", r.stdout);
        Assert.Single(Directory.GetFiles(replays, "*-s3*.kreplay"));
    }
}
