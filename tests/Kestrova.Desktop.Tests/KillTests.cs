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
            using var bot = new BotRun(dir, k);
            // the kill comes at a random moment after the first run has ended
            Assert.True(bot.WaitForARun(), "no run ended within a minute");
            Thread.Sleep(random.Range(0, 600));
            bot.process.Kill();
            bot.process.WaitForExit();
            foreach (var run in bot.Runs)
            {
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
