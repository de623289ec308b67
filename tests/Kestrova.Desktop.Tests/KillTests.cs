using System.Diagnostics;
using System.Text.Json;
using Kestrova.Platform;

namespace Kestrova.Desktop.Tests;

/// <summary>The game itself, playing run after run with a bot that loses, killed (SIGKILL) at random moments:
/// the best time and totals each finished run reported are in the file afterwards, and the file parses.</summary>
public class KillTests
{
    [Fact]
    public void GameKilledMidPlay_KeepsEveryRecordItReported()
    {
        var dir = DesktopProgram.TempDir();
        var random = new RandomSource(3);
        float best = 0;
        int shots = 0;
        for (int k = 0; k < 10; k++)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { DesktopProgram.Dll, "--headless", "--autoplay", "0", "--runs", "100000", "--seed", k.ToString(), "--data-dir", dir })
                psi.ArgumentList.Add(a);
            psi.Environment.Remove("DISPLAY");
            using var p = Process.Start(psi)!;
            var lines = new List<string>();
            p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (lines) lines.Add(e.Data); };
            p.BeginOutputReadLine();
            // a busy machine starts slowly: the kill comes at a random moment after the first run has ended
            Assert.True(SpinWait.SpinUntil(() => { lock (lines) return lines.Count > 0; }, 60_000), "no run ended within a minute");
            Thread.Sleep(random.Range(0, 600));
            p.Kill();
            p.WaitForExit();
            lock (lines)
                foreach (var line in lines)
                {
                    var run = JsonDocument.Parse(line).RootElement;
                    best = Math.Max(best, run.GetProperty("bestTime").GetSingle());
                    shots = Math.Max(shots, run.GetProperty("totalShots").GetInt32());
                }
            var values = PrefsStore.Read(Path.Combine(dir, "prefs.json"), out string? problem, out var dropped);
            Assert.True(values is not null && problem is null && dropped.Count == 0, $"kill {k}: {problem}");
            Assert.True(values["Highscore"].f >= best - 0.001f, $"kill {k}: best {best} was reported, the file has {values["Highscore"].f}");
            Assert.True(values["Shots.fired"].i >= shots, $"kill {k}: {shots} shots were reported, the file has {values["Shots.fired"].i}");
        }
    }
}
