/*
 * Measures engine frames of scene 0 with and without a ring of cloned asteroids, then sets the
 * difference against a bare loop over as many transforms. AsteroidField calls FieldFrame for 0 and
 * for the requested count, subtracts the first from the second to isolate the asteroids' share,
 * and divides that by the result of PlainRocks. Each run builds and disposes a host of its own, so
 * the runs share no scene state.
 */
using System.Diagnostics;
using System.Numerics;
using Kestrova;
using Kestrova.Platform;

namespace Kestrova.Bench;

/// <summary>Scene 0 during a run with N drifting asteroids, against the same scene with none.</summary>
public static partial class Scenarios
{
    static partial void RegisterCore() => Add("asteroid-field", AsteroidField);

    static int AsteroidField(string[] args)
    {
        int count = args.Length > 0 ? int.Parse(args[0]) : 1000;
        double empty = FieldFrame(0, out _);
        double full = FieldFrame(count, out long allocated);
        Console.WriteLine($"asteroids: {count}");
        Console.WriteLine($"scene 0 frame, no asteroids: {empty:0.0} µs (baseline)");
        // The difference is in µs for the whole field, hence the 1000 to reach ns: 300 µs more
        // with 1000 asteroids prints 300 ns each. Math.Max keeps a count of 0 from dividing by
        // zero.
        Console.WriteLine($"scene 0 frame, {count} asteroids: {full:0.0} µs; ratio {full / empty:0.00}; {(full - empty) / Math.Max(1, count) * 1000:0} ns per asteroid");
        double plain = PlainRocks(count);
        Console.WriteLine($"plain loop of the same moves and turns on {count} transforms: {plain:0.0} µs; frame cost over it {(full - empty) / plain:0.00}x");
        Console.WriteLine($"bytes allocated over 1000 steady frames: {allocated}");
        return 0;
    }

    // the asteroid's tick written as a bare loop over transforms: the floor the component model is measured against
    static double PlainRocks(int count)
    {
        using var host = new HeadlessHost(e => e.scenes.Add(0, "plain", _ => { }));
        host.LoadScene(0);
        var ts = new Transform[count];
        for (int i = 0; i < count; i++)
        {
            // The same ring as in FieldFrame, radius 400 to 496. At 4/60 units a frame the 999
            // timed frames cover about 67 units, so no transform reaches the centre.
            float a = i * 0.731f, r = 400f + i % 97;
            ts[i] = new GameObject("r" + i).transform;
            ts[i].position = new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0f);
        }
        var times = new List<double>();
        for (int k = 0; k < 9; k++)
        {
            var sw = Stopwatch.StartNew();
            for (int f = 0; f < 111; f++)
                for (int i = 0; i < ts.Length; i++)
                {
                    var t = ts[i];
                    t.position = Vector3.MoveTowards(t.position, Vector3.Zero, 4f / 60f);
                    var p = t.position;
                    // Normalizing a zero vector gives NaN, which would spoil the rotation, so the
                    // centre keeps a zero direction.
                    var d = p == Vector3.Zero ? Vector3.Zero : Vector3.Normalize(p);
                    t.rotation = Quaternion.Euler(0f, 0f, MathF.Atan2(d.Y, d.X) * 57.29578f + 90f);
                }
            times.Add(sw.Elapsed.TotalMilliseconds * 1000 / 111);
        }
        return Median(times);
    }

    static double FieldFrame(int count, out long allocated)
    {
        using var host = new HeadlessHost(GameScenes.Install, seed: 1);
        host.LoadScene(GameScenes.Game);
        host.FindAny("AsteroidSpawner")!.SetActive(false);
        host.FindAny("Planet")!.SetActive(false);
        host.Step();
        Game.g!.StartGame();
        // FindAny still returns the spawner after it was deactivated, and its prefab can be read
        // without it running.
        var template = host.FindAny("AsteroidSpawner")!.GetComponent<AsteroidSpawner>()!.smallAsteroidPrefab!;
        for (int i = 0; i < count; i++)
        {
            float a = i * 0.731f, r = 400f + i % 97;
            EngineObject.Instantiate(template, new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0f), Quaternion.Identity);
        }
        host.Steps(10);
        const int frames = 1000, rounds = 9;
        var times = new List<double>();
        for (int k = 0; k < rounds; k++)
        {
            var sw = Stopwatch.StartNew();
            for (int f = 0; f < frames / rounds; f++) host.engine.Frame(1f / 60f);
            times.Add(sw.Elapsed.TotalMilliseconds * 1000 / (frames / rounds));
        }
        // Bytes are counted in a pass of their own, because the timed rounds allocate a Stopwatch
        // each.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < frames; f++) host.engine.Frame(1f / 60f);
        allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        return Median(times);
    }
}
