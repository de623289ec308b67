using System.Diagnostics.Tracing;
using Kestrova;
using Kestrova.Platform;

namespace Kestrova.Bench;

/// <summary>The steady frame with the gun held down, checked for garbage: bytes per frame against the floor of 0,
/// how many frames allocated at all, and the runtime's allocation samples (one per ~100 KB) by type, to say what.</summary>
public static partial class Scenarios
{
    static partial void RegisterAllocations() => Add("firing", Firing);

    static int Firing(string[] args)
    {
        int frames = args.Length > 0 ? int.Parse(args[0]) : 20_000;
        foreach (bool spawner in new[] { false, true })
        {
            using var host = FiringHost(spawner);
            var ship = Rocket3D.r!;
            using var samples = new AllocationSamples();
            int allocating = 0;
            long most = 0, total = 0;
            for (int i = 0; i < frames; i++)
            {
                // the speed fire lasts 5 s and the magazine 1,000 rounds: both kept up, as a player with funds would
                if (i % 240 == 0) ship.ActivateSpeedFire();
                if (i % 600 == 0 && ship.getPrimary() < 200) ship.ReloadPrimary();
                long before = GC.GetAllocatedBytesForCurrentThread();
                host.engine.Frame(1f / 60f);
                long b = GC.GetAllocatedBytesForCurrentThread() - before;
                if (b > 0) { allocating++; total += b; most = Math.Max(most, b); }
            }
            double perFrame = total / (double)frames;
            Console.WriteLine($"{(spawner ? "spawner on " : "no asteroids")}: {perFrame:0.00} bytes per frame over {frames} frames " +
                              $"(floor 0: {(total == 0 ? "met" : "not met")}); {allocating} frames allocated, the most {most} bytes");
            foreach (var (type, kb) in samples.Top(8)) Console.WriteLine($"    sampled {kb,8:0} KB  {type}");
        }
        return 0;
    }

    // scene 0 in a run, the planet holding, the ship's gun held down with speed fire, 300 frames in
    static HeadlessHost FiringHost(bool spawner)
    {
        var host = new HeadlessHost(GameScenes.Install, seed: 1);
        host.LoadScene(GameScenes.Game);
        host.Step();
        Game.g!.StartGame();
        host.FindAny("AsteroidSpawner")!.GetComponent<AsteroidSpawner>()!.enabled = spawner;
        NewPlanet.p!.health = int.MaxValue;
        var ship = Rocket3D.r!;
        ship.canMove = true;
        ship.ActivateSpeedFire();
        ship.isPrimaryButtonHeld = true;
        host.Steps(300);
        return host;
    }

    /// <summary>The runtime's allocation ticks (every ~100 KB allocated), summed by type.</summary>
    sealed class AllocationSamples : EventListener
    {
        readonly Dictionary<string, long> byType = new();

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (!e.EventName!.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null) return;
            int t = e.PayloadNames!.IndexOf("TypeName"), a = e.PayloadNames.IndexOf("AllocationAmount64");
            if (t < 0) return;
            string type = e.Payload[t] as string ?? "?";
            long amount = a >= 0 ? Convert.ToInt64(e.Payload[a]) : 100_000;
            lock (byType) byType[type] = byType.GetValueOrDefault(type) + amount;
        }

        public IEnumerable<(string type, double kb)> Top(int n)
        {
            lock (byType) return byType.OrderByDescending(p => p.Value).Take(n).Select(p => (p.Key, p.Value / 1024.0)).ToList();
        }
    }
}
