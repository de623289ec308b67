using System.Globalization;
using Kestrova.Platform;
using Xunit.Abstractions;

namespace Kestrova.Tests.EndToEnd;

/// <summary>One process playing run after run with a bot that misses: the heap stays flat, nothing throws.</summary>
[Collection("Scene")]
public class SoakTests(ITestOutputHelper output)
{
    // 30 minutes of game time; KESTROVA_SOAK_SECONDS asks for longer (the closing note's 8 hours)
    static float GameSeconds =>
        float.TryParse(Environment.GetEnvironmentVariable("KESTROVA_SOAK_SECONDS"), NumberStyles.Float, CultureInfo.InvariantCulture, out float s) && s > 0
            ? s : 30 * 60;

    [Fact]
    public void Soak_RunAfterRun_HeapFlat_NoException()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kestrova-soak", Guid.NewGuid().ToString("N"));
        using var host = GameHost.Create(21, dir);
        var bot = Autoplay.Install(host.engine, skill: 0.6f, replay: true);
        // warm: the pools, the recording buffer and the replay saver's buffers have reached the sizes runs need (an hour
        // of game time for a long soak; a quarter of a short one)
        float total = GameSeconds, warmUp = Math.Min(3600f, total / 4);
        // the bot never pauses, so game time runs with the frames; the heap is weighed on the menu after a run, where
        // nothing of a run in progress (its objects, its replay being recorded) is held
        void PlayToMenu(float until)
        {
            while (host.engine.gameTime < until) host.RunSeconds(60f);
            int runs = bot.runsFinished;
            Assert.True(host.RunUntil(() => bot.runsFinished > runs && Game.g is { gameActive: false } && UI.ui?.menuUI is { activeInHierarchy: true }, 3600f));
            host.engine.replayStore?.WaitForSaves();    // the last run's replay is on disk, not in a save still under way
        }

        PlayToMenu(warmUp);
        long heapWarm = GC.GetTotalMemory(forceFullCollection: true);
        int runsWarm = bot.runsFinished;
        PlayToMenu(total);
        long heapEnd = GC.GetTotalMemory(forceFullCollection: true);

        double growth = (heapEnd - heapWarm) / (double)heapWarm;
        output.WriteLine($"{total:0} s of game time, {bot.runsFinished} runs, heap {heapWarm / 1024} KiB after warm-up, {heapEnd / 1024} KiB at the end ({growth:P2})");
        Assert.Empty(host.engine.errors);
        Assert.True(bot.runsFinished - runsWarm >= 2, $"only {bot.runsFinished} runs ended");
        Assert.True(growth < 0.05, $"the heap grew {growth:P2}");
    }
}
