using System.Diagnostics;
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
        using var bot = new BotRun(dir, 4);
        Assert.True(bot.WaitForARun(), "no run ended within a minute");
        using (var kill = Process.Start("kill", ["-s", signal, bot.process.Id.ToString()])) kill.WaitForExit();
        Assert.True(bot.process.WaitForExit(30_000), "still running 30 s after the signal");
        Assert.Equal(0, bot.process.ExitCode);
        float best = bot.Runs.Max(r => r.GetProperty("bestTime").GetSingle());
        var values = PrefsStore.Read(Path.Combine(dir, "prefs.json"), out string? problem, out _);
        Assert.True(values is not null && problem is null, problem);
        Assert.True(values["Highscore"].f >= best - 0.001f, $"best {best} was reported, the file has {values["Highscore"].f}");
    }
}
