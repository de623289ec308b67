using System.Diagnostics;
using System.Numerics;
using Kestrova;
using Kestrova.Platform;

namespace Kestrova.Bench;

/// <summary>Scene 1 in a run with N enemies drifting in and N of the ship's rounds in flight, against scene 0 with the
/// same counts of asteroids and rounds, measured in the same process and interleaved. Rounds fly through an inner ring
/// and the threats close in from an outer one, so nothing is hit and every measured frame has the same counts.</summary>
public static partial class Scenarios
{
    static partial void RegisterFlat() => Add("flat-field", args => FlatField(args.Length > 0 ? int.Parse(args[0]) : 1000));

    static double lastLibraryStep;
    const int FieldFrames = 60;          // 1.2 s of game time: inside the rounds' 2 s life
    const float FieldDt = 0.02f;         // one physics step a frame

    static int FlatField(int count)
    {
        FieldRun(flat: false, count, out _, out _);      // warm-up: every path jitted before either side is timed
        FieldRun(flat: true, count, out _, out _);
        var asteroid = new List<double>();
        var flatWorld = new List<double>();
        var library = new List<double>();
        long asteroidBytes = 0, flatBytes = 0, aetherBytes = 0;
        for (int k = 0; k < 7; k++)
        {
            asteroid.Add(FieldRun(flat: false, count, out asteroidBytes, out _));
            flatWorld.Add(FieldRun(flat: true, count, out flatBytes, out aetherBytes));
            library.Add(lastLibraryStep);
        }
        double a = Median(asteroid), f = Median(flatWorld);
        Console.WriteLine($"{count} threats and {count} rounds in flight, {FieldDt} s frames with one physics step each, medians of 7 interleaved runs");
        Console.WriteLine($"scene 0 frame, asteroids and 3D rounds: {a:0} µs (baseline)");
        Console.WriteLine($"scene 1 frame, enemies and 2D rounds: {f:0} µs; ratio {f / a:0.00}");
        Console.WriteLine($"of which the library's own step of the same bodies: {Median(library):0} µs");
        Console.WriteLine($"bytes per frame: scene 0 {asteroidBytes / FieldFrames}, scene 1 {flatBytes / FieldFrames}; " +
                          $"the same 2D world stepped bare by the library: {aetherBytes / FieldFrames} per step");
        return 0;
    }

    /// <summary>The median frame in µs over the measured frames, the bytes those frames allocated, and (flat world)
    /// what the library's own step allocates over as many steps, from the same start with the same bodies.</summary>
    static double FieldRun(bool flat, int count, out long allocated, out long libraryBytes)
    {
        var times = new List<double>(FieldFrames);
        using (var host = FieldScene(flat, count))
        {
            long start = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < FieldFrames; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                host.engine.Frame(FieldDt);
                times.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
            }
            allocated = GC.GetAllocatedBytesForCurrentThread() - start;
        }
        libraryBytes = 0;
        if (flat)
        {
            using var twin = FieldScene(flat, count);
            var world = twin.engine.GetModule<PhysicsWorld2D>().Library;
            long before = GC.GetAllocatedBytesForCurrentThread();
            var bare = new List<double>(FieldFrames);
            for (int i = 0; i < FieldFrames; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                world.Step(FieldDt);
                bare.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
            }
            libraryBytes = GC.GetAllocatedBytesForCurrentThread() - before;
            lastLibraryStep = Median(bare);
        }
        return Median(times);
    }

    /// <summary>A run of either scene with the threats on an outer ring and the rounds flying out through an inner one.</summary>
    static HeadlessHost FieldScene(bool flat, int count)
    {
        var host = new HeadlessHost(GameScenes.Install, seed: 1);
        host.LoadScene(flat ? GameScenes.Flat : GameScenes.Game);
        foreach (var name in new[] { "AsteroidSpawner", "EnemySpawner", "PickupSpawner" }) host.FindAny(name)?.SetActive(false);
        host.Step();
        Game.g!.StartGame();
        Game.g.defenseFunds = 1e12f;

        var threats = flat ? FlatThreats(host) : RockThreats(host);
        var round = flat ? Rocket.r!.bulletPrefab! : Rocket3D.r!.primaryPrefab!;
        for (int i = 0; i < count; i++)
        {
            float a = i * 0.731f, r = 150f + i % 100;
            EngineObject.Instantiate(threats[i % threats.Length], new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0f), Quaternion.Identity);
        }
        for (int i = 0; i < count; i++)
        {
            float a = i * 1.137f, r = 15f + i % 35;
            var dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
            var shot = EngineObject.Instantiate(round, dir * r, Quaternion.Identity);
            if (flat) shot.GetComponent<Rigidbody2D>()!.velocity = new Vector2(dir.X, dir.Y) * 22f;
            else shot.GetComponent<Rigidbody>()!.velocity = dir * 22f;
        }
        for (int i = 0; i < 5; i++) host.engine.Frame(FieldDt);   // first ticks, bodies built, pairs found
        return host;
    }

    static GameObject[] RockThreats(HeadlessHost host)
    {
        var s = host.FindAny("AsteroidSpawner")!.GetComponent<AsteroidSpawner>()!;
        return [s.smallAsteroidPrefab!, s.mediumAsteroidPrefab!, s.largeAsteroidPrefab!];
    }

    static GameObject[] FlatThreats(HeadlessHost host)
    {
        var s = host.FindAny("EnemySpawner")!.GetComponent<EnemySpawner>()!;
        return [s.redEnemyPrefab!, s.yellowEnemyPrefab!, s.blueEnemyPrefab!];
    }
}
