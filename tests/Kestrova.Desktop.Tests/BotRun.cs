using System.Diagnostics;
using System.Text.Json;

namespace Kestrova.Desktop.Tests;

/// <summary>The headless program with a bot that loses run after run on <c>dir</c>, the line of each finished run
/// gathered as it comes; for tests that stop it from outside.</summary>
sealed class BotRun : IDisposable
{
    public readonly Process process;
    readonly List<string> lines = [];

    public BotRun(string dir, int seed)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { DesktopProgram.Dll, "--headless", "--autoplay", "0", "--runs", "100000", "--seed", seed.ToString(), "--data-dir", dir })
            psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        process = Process.Start(psi)!;
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (lines) lines.Add(e.Data); };
        process.BeginOutputReadLine();
    }

    /// <summary>A busy machine starts slowly: true once the first run has ended, within a minute.</summary>
    public bool WaitForARun() => SpinWait.SpinUntil(() => { lock (lines) return lines.Count > 0; }, 60_000);

    public JsonElement[] Runs
    {
        get { lock (lines) return lines.Select(l => JsonDocument.Parse(l).RootElement).ToArray(); }
    }

    public void Dispose()
    {
        if (!process.HasExited) process.Kill();
        process.Dispose();
    }
}
