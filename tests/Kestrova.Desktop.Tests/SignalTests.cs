using System.Diagnostics;
using System.Text.Json;
using Kestrova.Platform;

namespace Kestrova.Desktop.Tests;

/// <summary>Ctrl+C or a polite kill in the middle of play ends the game as a quit does: it exits 0 on its own, with
/// the records of every run it reported on disk.</summary>
public class SignalTests
{
    [Theory]
    [InlineData("INT")]
    [InlineData("TERM")]
    public void Signal_MidPlay_ShutsDownLikeAQuit(string signal)
    {
        if (!OperatingSystem.IsLinux()) return;
        var dir = DesktopProgram.TempDir();
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { DesktopProgram.Dll, "--headless", "--autoplay", "0", "--runs", "100000", "--seed", "4", "--data-dir", dir })
            psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        using var p = Process.Start(psi)!;
        var lines = new List<string>();
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (lines) lines.Add(e.Data); };
        p.BeginOutputReadLine();
        Assert.True(SpinWait.SpinUntil(() => { lock (lines) return lines.Count > 0; }, 60_000), "no run ended within a minute");
        using (var kill = Process.Start("kill", ["-s", signal, p.Id.ToString()])) kill.WaitForExit();
        Assert.True(p.WaitForExit(30_000), "still running 30 s after the signal");
        Assert.Equal(0, p.ExitCode);
        float best;
        lock (lines) best = lines.Max(l => JsonDocument.Parse(l).RootElement.GetProperty("bestTime").GetSingle());
        var values = PrefsStore.Read(Path.Combine(dir, "prefs.json"), out string? problem, out _);
        Assert.True(values is not null && problem is null, problem);
        Assert.True(values["Highscore"].f >= best - 0.001f, $"best {best} was reported, the file has {values["Highscore"].f}");
    }
}
