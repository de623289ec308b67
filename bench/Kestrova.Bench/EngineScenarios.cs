/*
 * Measures the engine's overhead per frame by running the same tiny update through four routes:
 * the engine, an interface call, a delegate and a direct virtual call. EngineFrame lets the scene
 * builder fill a list of Spinner components, copies it into one array per route, and times all
 * four in every round so that drift in machine speed falls on each alike. Median, defined here,
 * also serves the other benchmarks of this class.
 */
using System.Diagnostics;
using Kestrova.Platform;

namespace Kestrova.Bench;

/// <summary>Engine frame with 10,000 Update components against a plain loop over the same 10,000 methods.</summary>
public static partial class Scenarios
{
    /// <summary>
    /// Update and Tick have identical bodies, so the routes differ in how the call is made and not
    /// in the work done.
    /// </summary>
    public sealed class Spinner : Behaviour, ITickable
    {
        public float angle;
        public override void Update() => angle += 1.5f;
        public void Tick() => angle += 1.5f;
    }

    public interface ITickable { void Tick(); }

    static partial void RegisterEngine() => Add("engine-frame", EngineFrame);

    static int EngineFrame(string[] args)
    {
        int count = args.Length > 0 ? int.Parse(args[0]) : 10_000;
        var spinners = new List<Spinner>();
        using var host = new HeadlessHost(e => e.scenes.Add(0, "bench", _ =>
        {
            for (int i = 0; i < count; i++) spinners.Add(new GameObject("s" + i).AddComponent<Spinner>());
        }));
        // The builder runs during this load and fills spinners, so the arrays below must be taken
        // after it.
        host.LoadScene(0);
        host.Steps(10);
        ITickable[] plain = spinners.ToArray();
        Action[] delegates = spinners.Select(s => (Action)s.Tick).ToArray();
        // Calls the very method the engine calls, which separates the price of virtual dispatch
        // from the engine's own bookkeeping.
        Behaviour[] virtuals = spinners.ToArray();

        const int frames = 1000, rounds = 15;
        var engineTimes = new List<double>();
        var plainTimes = new List<double>();
        var delegateTimes = new List<double>();
        var virtualTimes = new List<double>();
        for (int r = 0; r < rounds; r++)
        {
            var sw = Stopwatch.StartNew();
            for (int f = 0; f < frames; f++) host.engine.Frame(1f / 60f);
            engineTimes.Add(sw.Elapsed.TotalMilliseconds * 1000 / frames);
            sw.Restart();
            for (int f = 0; f < frames; f++)
                for (int i = 0; i < plain.Length; i++) plain[i].Tick();
            plainTimes.Add(sw.Elapsed.TotalMilliseconds * 1000 / frames);
            sw.Restart();
            for (int f = 0; f < frames; f++)
                for (int i = 0; i < delegates.Length; i++) delegates[i]();
            delegateTimes.Add(sw.Elapsed.TotalMilliseconds * 1000 / frames);
            sw.Restart();
            for (int f = 0; f < frames; f++)
                for (int i = 0; i < virtuals.Length; i++) virtuals[i].Update();
            virtualTimes.Add(sw.Elapsed.TotalMilliseconds * 1000 / frames);
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < frames; f++) host.engine.Frame(1f / 60f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        double e = Median(engineTimes), p = Median(plainTimes), d = Median(delegateTimes);
        Console.WriteLine($"components: {count}");
        Console.WriteLine($"engine frame median: {e:0.0} µs");
        Console.WriteLine($"plain interface loop median: {p:0.0} µs; ratio {e / p:0.00}");
        Console.WriteLine($"plain delegate loop median: {d:0.0} µs; ratio {e / d:0.00}");
        double v = Median(virtualTimes);
        Console.WriteLine($"plain loop of the same virtual Update calls (no engine) median: {v:0.0} µs; ratio {e / v:0.00}");
        Console.WriteLine($"bytes allocated over {frames} steady frames: {allocated}");
        return 0;
    }

    /// <summary>
    /// Sorts a copy, leaving the caller's list in its order. An odd count gives the middle value,
    /// an even one the mean of the middle two: 4, 1, 2, 3 gives 2.5. The list must not be empty, or
    /// the index falls to -1 and throws.
    /// </summary>
    public static double Median(List<double> xs)
    {
        var s = xs.OrderBy(x => x).ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }
}
