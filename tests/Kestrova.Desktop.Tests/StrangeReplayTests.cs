using System.Diagnostics;

namespace Kestrova.Desktop.Tests;

/// <summary>Things named like replays that are none: a pipe nobody writes, a directory, a link to an endless device,
/// a 3 GiB and a 200 MiB file (sparse, larger than any replay) and a file that is not there.</summary>
public class StrangeReplayTests
{
    public static TheoryData<string> Kinds() => new() { "fifo", "directory", "zero", "huge", "large", "missing" };

    static string Make(string dir, string kind, string name)
    {
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, name);
        switch (kind)
        {
            case "fifo": Process.Start("mkfifo", [path])!.WaitForExit(); break;
            case "directory": Directory.CreateDirectory(path); break;
            case "zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "huge": using (var f = File.Create(path)) f.SetLength(3L << 30); break;
            case "large": using (var f = File.Create(path)) f.SetLength(200L << 20); break;
        }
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
        foreach (var kind in new[] { "fifo", "directory", "zero", "huge", "large" }) Make(replays, kind, $"20990101-000000-000-s1-{kind}-record.kreplay");
        var r = DesktopProgram.Run(["--headless", "--autoplay", "0", "--runs", "1", "--seed", "3", "--data-dir", data], clearDisplay: true);
        Assert.True(r.exitCode == 0, r.stderr);
        Assert.Contains("bestTime", r.stdout);
        Assert.Single(Directory.GetFiles(replays, "*-s3*.kreplay"));
    }
}
