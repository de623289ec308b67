/*
 * Runs the real program on machines made poorer on purpose and checks its exit code, its messages
 * and the files left behind. DegradedMachineTests spoils the environment or the data folder before
 * the start; FullDiskMidSessionTests fills the disk between two runs of one session. TmpFs
 * supplies the small disk, which can be remounted read-only or filled without touching the real
 * one. The Skippable attributes skip tests whose tools or rights the machine lacks.
 */
using System.Diagnostics;

namespace Kestrova.Desktop.Tests;

/// <summary>Machines that lack something: sound, a usable home, a writable or roomy data folder. The game runs,
/// says what it cannot do, and writes nothing anywhere else.</summary>
public class DegradedMachineTests
{
    static Dictionary<string, string?> Env(params (string k, string? v)[] vars) => vars.ToDictionary(p => p.k, p => p.v);

    [SkippableWindowFact]
    public void NoSoundDevice_PlaysSilently()
    {
        var cwd = DesktopProgram.TempDir();
        var data = DesktopProgram.TempDir();
        var r = DesktopProgram.Run(["--frames", "30", "--autoplay", "--data-dir", data], underXvfb: true, workingDirectory: cwd,
            env: Env(("ALSA_CONFIG_PATH", "/nonexistent/alsa.conf"), ("AUDIODEV", "nowhere"), ("PULSE_SERVER", "unix:/nonexistent")));
        Assert.True(r.exitCode == 0, r.stderr);
        // The data folder was named, so the working folder must stay empty.
        Assert.Empty(Directory.GetFileSystemEntries(cwd));
    }

    // HOME, XDG_CONFIG_HOME and XDG_STATE_HOME ("TMP/..." is in a fresh folder), and whether anything may be kept
    [SkippableWindowTheory]
    [InlineData(null, "TMP/config", "TMP/state", true)]
    [InlineData("TMP/home", null, null, true)]
    [InlineData("/nonexistent", null, null, false)]
    [InlineData("/nonexistent", "relative/config", "relative/state", false)]
    [InlineData("TMP/nohome", "/etc/passwd/config", "/etc/passwd/state", false)]
    public void HomeAndXdgUnsetOrNowhere_NeverWriteOutside(string? home, string? config, string? state, bool kept)
    {
        var cwd = DesktopProgram.TempDir();
        var tmp = DesktopProgram.TempDir();
        // Swaps the TMP/ prefix for this test's own folder, so "TMP/config" becomes its config
        // subfolder; null, relative and absolute values pass unchanged.
        string? At(string? v) => v?.StartsWith("TMP/") == true ? Path.Combine(tmp, v[4..]) : v;
        // Only a home that should exist is made; "nohome" stays missing, so HOME then names a
        // folder that is not there.
        if (At(home) is { } h && h.StartsWith(tmp) && !h.EndsWith("nohome")) Directory.CreateDirectory(h);
        // No --data-dir is given, so the program has to find its folder from these variables.
        var r = DesktopProgram.Run(["--frames", "5"], underXvfb: true, workingDirectory: cwd,
            env: Env(("HOME", At(home)), ("XDG_CONFIG_HOME", At(config)), ("XDG_STATE_HOME", At(state)), ("XDG_DATA_HOME", At(config))));
        Assert.True(r.exitCode == 0, r.stderr);
        Assert.Empty(Directory.GetFileSystemEntries(cwd));
        var written = Directory.GetFiles(tmp, "*", SearchOption.AllDirectories);
        // Rows with kept false demand that not one file appears under the test's folder, and the
        // check after this one then passes on an empty list.
        Assert.Equal(kept, written.Length > 0);
        Assert.All(written, f => Assert.Contains(Path.DirectorySeparatorChar + "kestrova" + Path.DirectorySeparatorChar, f));
        if (!kept) Assert.Contains(r.stderr.Split('\n'), l => l.Contains("no home folder") || l.Contains("cannot be"));
    }

    [SkippableMountFact]
    public void ReadOnlyDataFolder_KeepsTheOldRecords_AndPlays()
    {
        using var mount = new TmpFs("size=1m");
        string prefs = Path.Combine(mount.path, "prefs.json");
        const string old = "{\"version\":1,\"values\":{\"Highscore\":{\"float\":5000.5}}}";
        File.WriteAllText(prefs, old);
        // The old record has to be written before this. A read-only mount refuses root too, which
        // file permissions would not do, and these tests run as root.
        mount.Remount("ro");
        var r = DesktopProgram.Run(["--headless", "--autoplay", "--no-store", "--seconds", "400", "--seed", "10", "--data-dir", mount.path], clearDisplay: true);
        Assert.True(r.exitCode == 0, r.stderr);
        Assert.Contains("cannot be written", r.stderr);
        Assert.Equal(old, File.ReadAllText(prefs));
        // The old best was read and still counts, though nothing could be saved.
        Assert.Contains("\"bestTime\":5000.5", r.stdout);
    }

    [SkippableMountFact]
    public void ReadOnlyDataFolderOfAnEarlierRun_SaysItCannotBeWritten_NotThatAnotherCopyUsesIt()
    {
        using var mount = new TmpFs("size=1m");
        // Leaves the files of a normal run on the mount, so the second run meets them when it can
        // no longer write.
        var first = DesktopProgram.Run(["--headless", "--autoplay", "--seconds", "5", "--data-dir", mount.path], clearDisplay: true);
        Assert.True(first.exitCode == 0, first.stderr);
        mount.Remount("ro");
        var r = DesktopProgram.Run(["--headless", "--autoplay", "--seconds", "5", "--data-dir", mount.path], clearDisplay: true);
        Assert.True(r.exitCode == 0, r.stderr);
        Assert.DoesNotContain("another copy", r.stderr);
        Assert.Contains(r.stderr.Split('\n'), l => l.StartsWith("kestrova: records cannot be saved (") && l.Contains("cannot be written"));
    }

    [SkippableMountFact]
    public void FullDisk_KeepsAFileThatParses_AndPlays()
    {
        using var mount = new TmpFs("size=256k");
        string prefs = Path.Combine(mount.path, "prefs.json");
        File.WriteAllText(prefs, "{\"version\":1,\"values\":{\"Shots.fired\":{\"int\":1}}}");
        // The record is written first, as there would be no room for it afterwards.
        mount.Fill();
        var r = DesktopProgram.Run(["--headless", "--autoplay", "--no-store", "--seconds", "400", "--seed", "10", "--data-dir", mount.path], clearDisplay: true);
        Assert.True(r.exitCode == 0, r.stderr);
        var values = Platform.PrefsStore.Read(prefs, out string? problem, out var dropped);
        Assert.True(values is not null && problem is null && dropped.Count == 0, problem);
        // A save that ran out of room must not leave its half-written temporary file behind.
        Assert.Empty(Directory.GetFiles(mount.path, "*.tmp-*"));
    }
}

/// <summary>A disk that fills while the game plays run after run: every record a finished run reported is on disk,
/// or stderr said records cannot be saved (the log file is on the same full disk).</summary>
public class FullDiskMidSessionTests
{
    [SkippableMountFact]
    public void DiskFilledMidSession_IsToldOnStderr_AndWhatWasKeptParses()
    {
        using var mount = new TmpFs("size=1m");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { DesktopProgram.Dll, "--headless", "--autoplay", "0", "--runs", "4", "--seed", "5", "--data-dir", mount.path })
            psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        using var p = Process.Start(psi)!;
        // Reading starts before the test blocks on standard output; otherwise a full stderr pipe
        // could stall the program, and the test with it.
        var stderr = p.StandardError.ReadToEndAsync();
        // Blocks until the first run's line arrives, so the disk fills in mid-session and not
        // before the start.
        string? first = p.StandardOutput.ReadLine();           // the first run ended, its records on disk
        Assert.NotNull(first);
        mount.Fill();
        string rest = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        // Four runs were asked for and one line is already read, so three remain: the full disk
        // must not cut the session short.
        Assert.Equal(3, rest.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        Assert.Contains(stderr.Result.Split('\n'), l => l.StartsWith("kestrova: records cannot be saved ("));
        var values = Platform.PrefsStore.Read(Path.Combine(mount.path, "prefs.json"), out string? problem, out var dropped);
        Assert.True(values is not null && problem is null && dropped.Count == 0, problem);
        Assert.Empty(Directory.GetFiles(mount.path, "*.tmp-*", SearchOption.AllDirectories));
    }
}

/// <summary>A small tmpfs of its own (needs root), unmounted and removed at the end.</summary>
sealed class TmpFs : IDisposable
{
    /// <summary>
    /// The mount point; it is an empty folder of the real disk until the constructor mounts over
    /// it.
    /// </summary>
    public readonly string path = DesktopProgram.TempDir();

    public TmpFs(string options) => Sh("mount", "-t", "tmpfs", "-o", options, "tmpfs", path);

    public void Remount(string options) => Sh("mount", "-o", "remount," + options, path);

    /// <summary>
    /// dd writes until no space is left and then fails; the closing "true" hides that expected
    /// failure, which Sh would otherwise throw on.
    /// </summary>
    public void Fill() => Sh("sh", "-c", $"dd if=/dev/zero of='{path}/filler' bs=4k 2>/dev/null; true");

    /// <summary>
    /// Tries a real mount, because being root is not enough everywhere, for example in a container
    /// without the right to mount.
    /// </summary>
    public static bool Possible()
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root") return false;
        try { using var t = new TmpFs("size=64k"); return true; }
        catch (InvalidOperationException) { return false; }
    }

    static void Sh(string exe, params string[] args)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Drained before waiting, since a command blocked on a full pipe would never exit.
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        // A failed command becomes an InvalidOperationException, the type that Possible and
        // Dispose catch.
        if (p.ExitCode != 0) throw new InvalidOperationException($"{exe} {string.Join(' ', args)}: {err}");
    }

    public void Dispose()
    {
        // The lazy unmount detaches the disk even while something still holds it. Delete is not
        // recursive, so it removes only the empty mount point, and must come second.
        try { Sh("umount", "-l", path); Directory.Delete(path); }
        catch (Exception ex) when (ex is InvalidOperationException or IOException) { }
    }
}

public sealed class SkippableWindowTheoryAttribute : TheoryAttribute
{
    public SkippableWindowTheoryAttribute()
    {
        // xUnit reports a test with a Skip text as skipped, with this reason, and does not run it.
        if (!DesktopProgram.XvfbAvailable) Skip = "xvfb-run is not installed (bash .ci/setup installs it)";
    }
}

public sealed class SkippableMountFactAttribute : FactAttribute
{
    /// <summary>
    /// Lazy, so the trial mount is made once and its answer shared by all the tests that carry the
    /// attribute.
    /// </summary>
    static readonly Lazy<bool> possible = new(TmpFs.Possible);

    public SkippableMountFactAttribute()
    {
        if (!possible.Value) Skip = "a small tmpfs cannot be mounted here (needs root)";
    }
}
