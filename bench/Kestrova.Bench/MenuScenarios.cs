/*
 * Times two pairs of runs, each differing in a single input feature, and prints each pair as a
 * ratio. MenusByKeys calls MenuFrame and RunFrame, which prepare a fresh host in the wanted state
 * and pass it to Frames for the measuring. Setup has to be complete before Frames is called, since
 * every frame it plays counts.
 */
using System.Diagnostics;
using Kestrova;
using Kestrova.Platform;

namespace Kestrova.Bench;

/// <summary>What the keyboard focus and mouse aim add to a frame: the menu with its focus ring shown against the menu
/// untouched, and a run steered by the pointer against one left alone, all in this process.</summary>
public static partial class Scenarios
{
    static partial void RegisterMenus() => Add("menus-by-keys", MenusByKeys);

    static int MenusByKeys(string[] args)
    {
        double menu = MenuFrame(focus: false, out long a0);
        double focused = MenuFrame(focus: true, out long a1);
        double run = RunFrame(mouseAim: false, out long a2);
        double aimed = RunFrame(mouseAim: true, out long a3);
        Console.WriteLine($"menu frame, no focus: {menu:0.0} µs (baseline); bytes over 1000 frames {a0}");
        Console.WriteLine($"menu frame, focus ring on Play: {focused:0.0} µs; ratio {focused / menu:0.00}; bytes over 1000 frames {a1}");
        Console.WriteLine($"run frame, keys: {run:0.0} µs (baseline); bytes over 1000 frames {a2}");
        Console.WriteLine($"run frame, mouse aim: {aimed:0.0} µs; ratio {aimed / run:0.00}; bytes over 1000 frames {a3}");
        return 0;
    }

    static double MenuFrame(bool focus, out long allocated)
    {
        using var host = new HeadlessHost(GameScenes.Install, seed: 1);
        host.LoadScene(GameScenes.Game);
        host.Steps(3);
        // The key press moves the focus, and the extra step lets it take effect before measuring
        // starts.
        if (focus) { host.Tap(KeyCode.DownArrow); host.Step(); }
        return Frames(host, out allocated);
    }

    static double RunFrame(bool mouseAim, out long allocated)
    {
        using var host = new HeadlessHost(GameScenes.Install, seed: 1);
        host.LoadScene(GameScenes.Game);
        // Without spawned rocks the two runs face the same quiet scene.
        host.FindAny("AsteroidSpawner")!.SetActive(false);
        host.Step();
        Game.g!.StartGame();
        host.engine.settings.mouseAim = mouseAim;
        // Placed in both runs, so the setting alone separates them.
        host.input.pointer = new System.Numerics.Vector2(1700f, 300f);
        host.Steps(120);
        return Frames(host, out allocated);
    }

    /// <summary>
    /// Returns the median microseconds per frame over 9 rounds of 111 frames, so one disturbed
    /// round hardly shows.
    /// </summary>
    static double Frames(HeadlessHost host, out long allocated)
    {
        const int frames = 1000, rounds = 9;
        var times = new List<double>();
        for (int k = 0; k < rounds; k++)
        {
            var sw = Stopwatch.StartNew();
            for (int f = 0; f < frames / rounds; f++) host.engine.Frame(1f / 60f);
            times.Add(sw.Elapsed.TotalMilliseconds * 1000 / (frames / rounds));
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Bytes are counted over their own 1000 frames, because the stopwatch made in each timed
        // round would otherwise be included.
        for (int f = 0; f < frames; f++) host.engine.Frame(1f / 60f);
        allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        return Median(times);
    }
}
