using System.Diagnostics;

namespace Kestrova.Desktop.Tests;

/// <summary>Ctrl+C in the terminal that started the window closes the game as its Quit button does.</summary>
public class WindowSignalTests
{
    [SkippableWindowFact]
    public void CtrlC_WithTheWindowOpen_SavesAndClosesTheServicesDatabase_AndExitsZero()
    {
        if (!OperatingSystem.IsLinux()) return;
        var dir = DesktopProgram.TempDir();
        string pidFile = Path.Combine(dir, "pid");
        // a shell that writes down its own process number and becomes the game, so the signal reaches the game itself
        // (a job started in the background of a script would ignore Ctrl+C from the start)
        var psi = new ProcessStartInfo(DesktopProgram.FindOnPath("xvfb-run")!)
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        foreach (var a in new[] { "-a", "sh", "-c", $"echo $$ > '{pidFile}'; exec dotnet '{DesktopProgram.Dll}' --windowed --size 800x600 " +
                                                   $"--data-dir '{dir}' --profile Ada" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var said = new List<string>();
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (said) said.Add(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            Assert.True(SpinWait.SpinUntil(() => { lock (said) return said.Exists(l => l.Contains("close the window or press Quit to leave")); }, 60_000),
                "no line saying how to leave");
            lock (said) Assert.Contains(said, l => l.StartsWith("Kestrova ") && l.Contains(Path.GetFullPath(dir)));
            Thread.Sleep(1000);   // the menu's first frames, the services database open
            int pid = int.Parse(File.ReadAllText(pidFile).Trim());
            using (var kill = Process.Start("kill", ["-s", "INT", pid.ToString()])) kill.WaitForExit();
            Assert.True(p.WaitForExit(30_000), "still running 30 s after Ctrl+C");
            Assert.Equal(0, p.ExitCode);
            Assert.True(File.Exists(Path.Combine(dir, "settings.json")), "the settings were not written");
            Assert.True(File.Exists(Path.Combine(dir, "services.db")), "no services database");
            Assert.False(File.Exists(Path.Combine(dir, "services.db-wal")), "the services database was left open");
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
    }
}
