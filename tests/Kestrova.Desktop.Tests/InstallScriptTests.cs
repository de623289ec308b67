/*
 * Runs the real install.sh under bash against a made-up build and a temporary data folder, then
 * checks the files it leaves. Script finds the script in the source tree, and Bash runs it and
 * returns its exit code with its combined output. Install and uninstall share one test because the
 * second needs what the first has put there.
 */
using System.Diagnostics;

namespace Kestrova.Desktop.Tests;

/// <summary>The Linux install script puts the build, a launcher entry and the icon in the user's XDG data folder.</summary>
public class InstallScriptTests
{
    /// <summary>
    /// Climbs from the test's output folder towards the root and takes the first folder that holds
    /// the script, so the depth of the build output doesn't matter.
    /// </summary>
    static string Script()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var s = Path.Combine(d.FullName, "packaging", "linux", "install.sh");
            if (File.Exists(s)) return s;
        }
        throw new FileNotFoundException("packaging/linux/install.sh is not above the test's folder");
    }

    /// <summary>
    /// ArgumentList passes each argument whole, so a path with spaces needs no quoting.
    /// XDG_DATA_HOME is set for the child only, which keeps the install out of the real user's
    /// folder.
    /// </summary>
    static (int code, string output) Bash(string dataHome, params string[] args)
    {
        var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Script());
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["XDG_DATA_HOME"] = dataHome;
        using var p = Process.Start(psi)!;
        string o = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, o);
    }

    [Fact]
    public void Install_ThenUninstall_PutsEntryIconAndBuildInTheDataFolder_AndTakesThemAway()
    {
        if (!OperatingSystem.IsLinux()) return;
        var root = DesktopProgram.TempDir();
        // The spaces here and in "data home" are deliberate: they break a script that leaves its
        // paths unquoted.
        var build = Path.Combine(root, "my build");
        Directory.CreateDirectory(Path.Combine(build, "assets"));
        File.WriteAllText(Path.Combine(build, "Kestrova.Desktop"), "#!/bin/sh\n");
        File.SetUnixFileMode(Path.Combine(build, "Kestrova.Desktop"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        File.Copy(Path.Combine(AppContext.BaseDirectory, "assets", "kestrova.svg"), Path.Combine(build, "assets", "kestrova.svg"));
        var data = Path.Combine(root, "data home");

        var (code, output) = Bash(data, "--from", build);
        Assert.True(code == 0, output);
        var entry = File.ReadAllLines(Path.Combine(data, "applications", "kestrova.desktop"));
        Assert.Contains("[Desktop Entry]", entry);
        Assert.Contains("Icon=kestrova", entry);
        // Contains on an array of lines needs a whole line to match, so the quotes around the path
        // are checked too.
        Assert.Contains($"Exec=\"{Path.Combine(data, "kestrova", "app", "Kestrova.Desktop")}\"", entry);
        Assert.True(File.Exists(Path.Combine(data, "icons", "hicolor", "scalable", "apps", "kestrova.svg")));
        Assert.True(File.Exists(Path.Combine(data, "kestrova", "app", "Kestrova.Desktop")));

        // Uses the same data folder as the install, or there would be nothing to take away.
        Assert.Equal(0, Bash(data, "--uninstall").code);
        Assert.False(File.Exists(Path.Combine(data, "applications", "kestrova.desktop")));
        Assert.False(Directory.Exists(Path.Combine(data, "kestrova", "app")));
    }

    [Fact]
    public void Install_WithoutABuild_SaysHowToMakeOne()
    {
        if (!OperatingSystem.IsLinux()) return;
        // "nothing" is never created, so --from names a folder that doesn't exist.
        var (code, output) = Bash(DesktopProgram.TempDir(), "--from", Path.Combine(DesktopProgram.TempDir(), "nothing"));
        Assert.Equal(1, code);
        Assert.Contains("dotnet publish src/Kestrova.Desktop -p:PublishProfile=linux-x64", output);
    }
}
