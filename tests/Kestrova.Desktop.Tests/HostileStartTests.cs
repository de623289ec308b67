/*
 * Starts the built program in separate processes through DesktopProgram.Run and judges it by exit
 * code, output and the files it leaves. Most tests prepare a temporary folder, start the game on
 * it, then read prefs.json or the log back through the small helpers at the top. Headless starts
 * clear the display variables, while the tests that need a window run under xvfb-run and are
 * marked skippable. Only the deadline test calls into the program's code without starting a
 * process.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Kestrova.Desktop.Tests;

/// <summary>The built game started as a hostile new user would: damaged and strange files, two copies, bad
/// displays and paths, no home. Every start ends in one line and a sane exit code, nothing lost.</summary>
public class HostileStartTests
{
    static string Prefs(string dir) => Path.Combine(dir, "prefs.json");

    /// <summary>
    /// The clone outlives the document, which is disposed on return. A missing file, broken JSON or
    /// an absent "values" throws, so reading the values also proves that the file is whole.
    /// </summary>
    static JsonElement Values(string dir)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Prefs(dir)));
        return doc.RootElement.GetProperty("values").Clone();
    }

    /// <summary>
    /// A file without a Highscore counts as 0, so a result above 0 shows that a record was saved.
    /// </summary>
    static float Best(string dir) => Values(dir).TryGetProperty("Highscore", out var h) ? h.GetProperty("float").GetSingle() : 0f;

    /// <summary>
    /// The expected 397.8 s depends on these arguments: seed 10 ends its run just inside the 400
    /// seconds. Changing the seed or the seconds changes the number the callers compare with.
    /// </summary>
    static DesktopProgram.Result Autoplay400(string dir) =>
        DesktopProgram.Run(["--headless", "--autoplay", "--no-store", "--seconds", "400", "--seed", "10", "--data-dir", dir], clearDisplay: true);

    // what the file held, and the best time that must stand after a run that ends at 397.8 s
    [Theory]
    [InlineData("{\"version\":1,\"values\":{\"Highscore\":{\"float\":1e39}}}", 397.8f)]
    [InlineData("{\"version\":1,\"values\":{\"Highscore\":{\"float\":5000.5},\"Bad\":\"x\"}}", 5000.5f)]
    [InlineData("{\"version\":1,\"values\":{\"Highscore\":{\"float\":5000.5},\"Highscore\":{\"float\":1}}}", 5000.5f)]
    [InlineData("{\"version\":1,\"values\":{\"Highscore\":{\"float\":5000.5},\"Shots.fired\":{\"int\":1.5}}}", 5000.5f)]
    public void DamagedRecords_NeitherCrashNorLowerTheBest(string content, float bestAfter)
    {
        // 1e39 is beyond a float's range (about 3.4e38), so that record is dropped and the new
        // run's 397.8 stands. In the other cases 5000.5 is readable and must outlive the damage
        // beside it: an entry of the wrong shape, a second Highscore of 1 that must not win, and a
        // fraction where an int belongs.
        var dir = DesktopProgram.TempDir();
        File.WriteAllText(Prefs(dir), content);
        var r = Autoplay400(dir);
        Assert.True(r.exitCode == 0, r.stderr);
        Assert.Equal(bestAfter, Best(dir), 1);
        // The damaged text must survive unchanged in a file set aside next to the new prefs.json.
        Assert.Contains(Directory.GetFiles(dir, "prefs.json.damaged-*"), f => File.ReadAllText(f) == content);
    }

    [Fact]
    public void TruncatedPrefs_AreToldInTheLogFile()
    {
        var dir = DesktopProgram.TempDir();
        // The text breaks off inside a name, so nothing in it can be read as a record.
        File.WriteAllText(Prefs(dir), "{\"version\":1,\"valu");
        var r = DesktopProgram.Run(["--headless", "--seconds", "1", "--data-dir", dir], clearDisplay: true);
        Assert.True(r.exitCode == 0, r.stderr);
        Assert.Contains(File.ReadAllLines(Path.Combine(dir, "kestrova.log")), l => l.Contains("prefs.json") && l.Contains("set aside"));
    }

    [Fact]
    public async Task TwoCopiesOnOneFolder_KeepTheHigherBest_AndTheSecondIsTold()
    {
        var dir = DesktopProgram.TempDir();
        // the first idles on its game-over screen long after its run, so the second starts and ends while it has the folder
        var first = Task.Run(() => DesktopProgram.Run(["--headless", "--autoplay", "--no-store", "--seconds", "1500", "--seed", "10", "--data-dir", dir], clearDisplay: true));
        // The log file is the sign that the first copy is up and using the folder. Starting the
        // second earlier could let it get there first, and the wrong copy would be told.
        Assert.True(SpinWait.SpinUntil(() => File.Exists(Path.Combine(dir, "kestrova.log")), 60_000));
        var second = DesktopProgram.Run(["--headless", "--autoplay", "0.9", "--runs", "1", "--seed", "48", "--data-dir", dir], clearDisplay: true);
        var one = await first;
        Assert.True(one.exitCode == 0 && second.exitCode == 0, one.stderr + second.stderr);
        Assert.Contains("another copy", second.stderr);
        float best = 0;
        // Both copies print one JSON object per finished run. The larger gameTime of the two must
        // be in the file, whichever copy wrote last.
        foreach (var line in (one.stdout + second.stdout).Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var run = JsonDocument.Parse(line).RootElement;
            Assert.Equal("Over", run.GetProperty("state").GetString());
            best = Math.Max(best, run.GetProperty("gameTime").GetSingle());
        }
        Assert.Equal(best, Best(dir), 1);
    }

    // what stands in the data folder before the start
    [Theory]
    [InlineData("fifo prefs.json")]
    [InlineData("link prefs.json /dev/zero")]
    [InlineData("link prefs.json.tmp OUTSIDE")]
    [InlineData("link kestrova.log OUTSIDE")]
    [InlineData("link prefs.json.lock OUTSIDE")]
    public void StrangeFilesInTheDataFolder_NeitherHangNorGetWrittenThrough(string setup)
    {
        var dir = DesktopProgram.TempDir();
        var outside = Path.Combine(DesktopProgram.TempDir(), "victim");
        File.WriteAllText(outside, "untouched");
        // The setup reads as kind, name and target: "link prefs.json.tmp OUTSIDE" makes
        // prefs.json.tmp in the data folder a link to the victim file. A fifo has no third word,
        // and parts[2] is read only for links.
        var parts = setup.Split(' ');
        string at = Path.Combine(dir, parts[1]);
        // Opening a named pipe to read blocks until someone writes, and /dev/zero never comes to
        // an end, so a plain read of either would hang.
        if (parts[0] == "fifo") Process.Start("mkfifo", at)!.WaitForExit();
        else File.CreateSymbolicLink(at, parts[2] == "OUTSIDE" ? outside : parts[2]);
        // A hang ends after 60 s in a TimeoutException from the runner, which fails the test
        // instead of stalling it.
        var r = DesktopProgram.Run(["--headless", "--autoplay", "--no-store", "--seconds", "400", "--seed", "10", "--data-dir", dir],
            clearDisplay: true, timeoutSeconds: 60);
        Assert.True(r.exitCode == 0, r.stderr);
        Assert.Equal("untouched", File.ReadAllText(outside));
        // The run's record must still be saved, so by now prefs.json has to read as ordinary JSON
        // in place of the pipe or the endless link.
        Assert.True(Best(dir) > 0);
    }

    // variables for the display, and what the one line must say
    [Theory]
    [InlineData(":999", null, "cannot be reached")]
    [InlineData("garbage", null, "cannot be reached")]
    [InlineData(null, "wayland-77", "no X display")]
    public void StaleDisplay_OneLineAndExit2(string? display, string? wayland, string says)
    {
        // A null value removes the variable, so the display of the machine running the tests
        // cannot leak into a case.
        var r = DesktopProgram.Run(["--frames", "5", "--data-dir", DesktopProgram.TempDir()],
            env: new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland });
        Assert.Equal(2, r.exitCode);
        // Single also fails on a second line, such as a stack trace after the message.
        Assert.Contains(says, Assert.Single(r.stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    [SkippableWindowFact]
    public void ScreenshotThatCannotBeWritten_ExitsWith1()
    {
        // /proc takes no new files, even from root, so the write fails whoever runs the test.
        var r = DesktopProgram.Run(["--frames", "5", "--screenshot", "/proc/kestrova-shot.png", "--data-dir", DesktopProgram.TempDir()], underXvfb: true);
        Assert.Equal(1, r.exitCode);
        Assert.Contains("could not be written", r.stderr);
    }

    [SkippableWindowFact]
    public void MissingHome_KeepsRecordsInMemory_WritesNothingInTheWorkingDirectory_AndSaysSo()
    {
        var cwd = DesktopProgram.TempDir();
        // Without --data-dir the program has to find a folder itself. Both XDG variables are
        // removed because either could name a usable place despite the missing home.
        var r = DesktopProgram.Run(["--frames", "5"], underXvfb: true, workingDirectory: cwd,
            env: new Dictionary<string, string?> { ["HOME"] = "/nonexistent", ["XDG_CONFIG_HOME"] = null, ["XDG_STATE_HOME"] = null });
        Assert.True(r.exitCode == 0, r.stderr);
        Assert.Contains("no home folder", r.stderr);
        Assert.Empty(Directory.GetFileSystemEntries(cwd));
    }

    [Fact]
    public void HeadlessWithoutDataDir_LeavesThePlayersFilesAlone()
    {
        var home = DesktopProgram.TempDir();
        var state = Path.Combine(home, ".local", "state", "kestrova");
        Directory.CreateDirectory(state);
        File.WriteAllText(Path.Combine(state, "kestrova.log"), "the player's own log");
        var r = DesktopProgram.Run(["--headless", "--autoplay", "--no-store", "--seconds", "400", "--seed", "10"], clearDisplay: true,
            env: new Dictionary<string, string?> { ["HOME"] = home, ["XDG_CONFIG_HOME"] = null, ["XDG_STATE_HOME"] = null });
        Assert.True(r.exitCode == 0, r.stderr);
        Assert.Equal("the player's own log", File.ReadAllText(Path.Combine(state, "kestrova.log")));
        // The listing covers the whole home folder, so a prefs file or replay written anywhere
        // below it fails the test, not only a changed log.
        Assert.Equal([Path.Combine(state, "kestrova.log")], Directory.GetFiles(home, "*", SearchOption.AllDirectories));
    }

    // the size asked for on the command line, or left in the settings file by hand
    [SkippableWindowTheory]
    [InlineData("--size", null)]
    [InlineData(null, "{\"version\":1,\"windowWidth\":16384,\"windowHeight\":16384}")]
    public void SizeLargerThanTheScreen_OpensAtTheScreen_AndThatIsRemembered(string? flag, string? settingsFile)
    {
        var dir = DesktopProgram.TempDir();
        if (settingsFile is not null) File.WriteAllText(Path.Combine(dir, "settings.json"), settingsFile);
        // Exactly one source asks for too much in each case: the flag with 7680x4320, or the
        // settings file with 16384x16384.
        string[] size = flag is null ? [] : [flag, "7680x4320"];
        var r = DesktopProgram.Run([.. size, "--frames", "3", "--windowed", "--data-dir", dir], underXvfb: true);
        Assert.True(r.exitCode == 0, r.stderr);
        // The virtual screen made by DesktopProgram is 1280x720, hence the expected size. Reading
        // the file back shows that the fitted size was saved, not only used.
        var s = new Platform.Settings(Path.Combine(dir, "settings.json"), new Platform.LogBuffer());
        Assert.Equal((1280, 720), (s.windowWidth, s.windowHeight));
    }

    [Fact]
    public void HugeSeconds_IsAFarDeadline_NotAnOverflow()
    {
        // Deadlines are in Stopwatch ticks. At a billion ticks a second, 1e10 s is 1e19 ticks,
        // more than a long holds (about 9.2e18), so the result has to stop at the top instead of
        // wrapping into the past. Zero seconds means no deadline and gives long.MaxValue, and one
        // second adds exactly one Frequency.
        long now = 1_000_000;
        Assert.True(DesktopHost.Deadline(now, 1e10f) > now + 1_000_000_000L);
        Assert.Equal(long.MaxValue, DesktopHost.Deadline(now, float.MaxValue));
        Assert.Equal(long.MaxValue, DesktopHost.Deadline(now, 0f));
        Assert.Equal(now + Stopwatch.Frequency, DesktopHost.Deadline(now, 1f));
    }
}
