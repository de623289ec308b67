using Kestrova;
using Kestrova.Platform;
using Kestrova.Tools;

namespace Kestrova.Bench;

/// <summary>The busy run of the frame-rate bench (300 rocks kept up, 200 rounds, 2,000 sparks, the HUD) headless:
/// bytes per steady frame along one lane and swept round the planet, with the runtime's allocation samples by type.
/// The floor is 0; the HUD clock's text once a second is the one allowance.</summary>
public static partial class Scenarios
{
    static partial void RegisterBusy() => Add("busy", Busy);

    static int Busy(string[] args)
    {
        int frames = args.Length > 0 ? int.Parse(args[0]) : 6_000;
        bool hud = !args.Contains("no-hud");   // without the HUD: what the simulation alone makes
        foreach (int scene in new[] { BusyScene.Lane, BusyScene.Sweep })
        {
            using var host = new HeadlessHost(e => { GameScenes.Install(e); BusyScene.Install(e); }, seed: 5);
            host.LoadScene(scene);
            host.Steps(900);   // the run started, the field filled, the gun at its rate
            if (!hud) host.FindAny("Canvas")!.SetActive(false);
            using var samples = new AllocationSamples();
            long total = 0, most = 0;
            int allocating = 0;
            for (int i = 0; i < frames; i++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                host.engine.Frame(1f / 60f);
                long b = GC.GetAllocatedBytesForCurrentThread() - before;
                if (b > 0) { allocating++; total += b; most = Math.Max(most, b); }
            }
            Console.WriteLine($"{(scene == BusyScene.Lane ? "lane " : "sweep")}: {total / (double)frames:0.00} bytes per frame over {frames} frames; " +
                              $"{allocating} frames allocated (the clock: {frames / 60}), the most {most} bytes");
            foreach (var (type, kb) in samples.Top(8)) Console.WriteLine($"    sampled {kb,8:0} KB  {type}");
        }
        return 0;
    }
}
