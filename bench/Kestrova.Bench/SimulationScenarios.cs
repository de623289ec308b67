using System.Diagnostics;
using System.Numerics;
using Kestrova;
using Kestrova.Platform;

namespace Kestrova.Bench;

/// <summary>Scene 0 headless in a run under fire: N asteroids placed as the spawner places them, drifting in and
/// crowding round the planet (which holds), kept at N as they die, and up to 1,000 rounds in flight swept round the
/// planet. The same run without the layer matrix is the baseline.</summary>
public static partial class Scenarios
{
    static partial void RegisterSimulation() => Add("simulation", Simulation);

    const int SimRounds = 1000;

    static int Simulation(string[] args)
    {
        var counts = args.Length > 0 ? args[0].Split(',').Select(int.Parse).ToArray() : [1_000, 3_000, 10_000];
        int frames = args.Length > 1 ? int.Parse(args[1]) : 300;
        var baselineCounts = args.Length > 2 ? args[2].Split(',').Select(int.Parse).ToArray() : [1_000, 3_000];
        Console.WriteLine($"scene 0 headless, 1/60 s frames; asteroids kept at N, up to {SimRounds} rounds in flight; median of 10 batches of {frames / 10} frames");
        Console.WriteLine("asteroids | layers | ms/frame | ticks/s | physics | box pairs/step | tested/step | reported | rounds | bytes/frame");
        SimResult? first = null;
        var withLayers = new Dictionary<int, SimResult>();
        SimFrame(500, frames / 3, layers: true);   // untimed: compiles both sides before the first row
        foreach (int n in counts)
        {
            var r = SimFrame(n, frames, layers: true);
            withLayers[n] = r;
            Print(n, "on", r);
            first ??= r;
        }
        foreach (int n in baselineCounts)
        {
            var r = SimFrame(n, frames, layers: false);
            Print(n, "off", r);
            if (withLayers.TryGetValue(n, out var on)) Console.WriteLine($"  {n} asteroids: layers make the frame {r.ms / on.ms:0.0}x faster");
        }
        var (firing, firingMs) = SteadyFiring(spawner: false);
        var (run, runMs) = SteadyFiring(spawner: true);
        Console.WriteLine($"  the ship firing a volley every 0.4 s, no asteroids: {firing:0.0} bytes per frame ({firingMs:0.000} ms a frame)");
        Console.WriteLine($"  the same with the spawner on (rocks arrive, are shot, split and die): {run:0.0} bytes per frame ({runMs:0.000} ms a frame)");
        if (first is { } f)
            foreach (int n in counts)
            {
                double grow = withLayers[n].ms / f.ms, nlogn = n * Math.Log(n) / (counts[0] * Math.Log(counts[0]));
                Console.WriteLine($"  growth {counts[0]} -> {n}: x{grow:0.00} of the frame; n log n would be x{nlogn:0.00}, n x{n / (double)counts[0]:0.00}");
            }
        return 0;
    }

    static void Print(int n, string layers, SimResult r) =>
        Console.WriteLine($"{n,9} | {layers,6} | {r.ms,8:0.00} | {1000 / r.ms,7:0} | {r.physicsShare,6:P0} | {r.boxPairs,14:0} | {r.tested,11:0} | {r.reported,8:0} | {r.rounds,6:0} | {r.bytes,11:0}");

    readonly record struct SimResult(double ms, double physicsShare, double boxPairs, double tested, double reported, double rounds, double bytes);

    /// <summary>The run of this scenario set up with N rocks, one frame of it (the gun swept, the field topped up) and
    /// the rounds in flight.</summary>
    static (HeadlessHost host, Action frame, List<GameObject> rounds) SimRun(int count, bool layers)
    {
        var host = new HeadlessHost(GameScenes.Install, seed: 1);
        host.LoadScene(GameScenes.Game);
        var spawner = host.FindAny("AsteroidSpawner")!.GetComponent<AsteroidSpawner>()!;
        host.Step();
        if (!layers) CollisionLayers.MeetAll();
        Game.g!.StartGame();
        spawner.enabled = false;   // the bench keeps the count itself
        spawner.smallSpawnRate = 5f; spawner.mediumSpawnRate = 3f; spawner.largeSpawnRate = 3f;   // the mix some minutes into a run
        NewPlanet.p!.health = int.MaxValue;
        var field = new Field(spawner, count, host.engine.random);
        field.TopUp(scatter: true);
        var round = Rocket3D.r!.primaryPrefab!;
        host.engine.WarmPool(round, SimRounds);   // the gun here keeps more in flight than the pool would see coming
        var rounds = new List<GameObject>(SimRounds);
        float sweep = 0f;
        void Frame()
        {
            // fire as the gun would, sweeping round the planet, to keep up to 1,000 in flight
            for (int i = rounds.Count - 1; i >= 0; i--) if (!EngineObject.IsAlive(rounds[i])) { rounds[i] = rounds[^1]; rounds.RemoveAt(rounds.Count - 1); }
            for (int k = 0; k < 20 && rounds.Count < SimRounds; k++)
            {
                sweep += 0.37f;
                var d = new Vector3(MathF.Cos(sweep), MathF.Sin(sweep), 0f);
                var r = EngineObject.Instantiate(round, d * 7f, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, sweep - MathF.PI / 2));
                r.GetComponent<Rigidbody>()!.velocity = d * 22f;
                rounds.Add(r);
            }
            host.engine.Frame(1f / 60f);
            field.TopUp(scatter: false);
        }
        return (host, Frame, rounds);
    }

    static SimResult SimFrame(int count, int frames, bool layers)
    {
        var (host, Frame, rounds) = SimRun(count, layers);
        using var _ = host;
        for (int i = 0; i < 600; i++) Frame();   // ten seconds: the gun reaches its rate, the crowd forms round the planet

        var world = host.engine.GetModule<PhysicsWorld3D>();
        var times = new List<double>();
        double box = 0, tested = 0, reported = 0, inFlight = 0;
        long physicsTicks = 0, allTicks = 0;
        int batch = Math.Max(1, frames / 10);
        using var samples = new AllocationSamples();
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int b = 0; b < 10; b++)
        {
            long start = Stopwatch.GetTimestamp();
            world.StepTicks = 0;
            for (int i = 0; i < batch; i++)
            {
                Frame();
                box += world.BoxPairs; tested += world.TestedPairs; reported += world.pairCount; inFlight += rounds.Count;
            }
            long spent = Stopwatch.GetTimestamp() - start;
            allTicks += spent;
            physicsTicks += world.StepTicks;
            times.Add(spent * 1000.0 / Stopwatch.Frequency / batch);
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        int all = batch * 10;
        foreach (var (type, kb) in samples.Top(4)) Console.WriteLine($"    {count} rocks, sampled {kb,8:0} KB  {type}");
        return new SimResult(Median(times), physicsTicks / (double)allTicks, box / all, tested / all, reported / all, inFlight / all, bytes / (double)all);
    }

    // a run with the player's own gun held down (speed fire: two barrels a volley), over 1,500 frames after 300;
    // the magazine (1,000) lasts the whole measurement
    static (double bytes, double ms) SteadyFiring(bool spawner)
    {
        using var host = FiringHost(spawner);
        var ship = Rocket3D.r!;
        ship.ActivateSpeedFire();
        long before = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        const int frames = 1500;
        for (int i = 0; i < frames; i++)
        {
            if (i % 240 == 0) ship.ActivateSpeedFire();
            host.engine.Frame(1f / 60f);
        }
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds / frames;
        return ((GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames, ms);
    }

    /// <summary>Keeps N asteroids in the run, each new one placed by the spawner's own rule.</summary>
    sealed class Field(AsteroidSpawner spawner, int count, RandomSource rng)
    {
        readonly List<GameObject> rocks = new(count * 2);

        public void TopUp(bool scatter)
        {
            var parent = spawner.enemyParent!.transform;
            GameObject.FindGameObjectsWithTag("Asteroid", rocks);   // fragments of large ones too
            for (int i = rocks.Count; i < count; i++)
            {
                spawner.SpawnEnemy();
                if (!scatter) continue;
                // as if it had come earlier: some way along its road in
                var t = parent.GetChild(parent.childCount - 1);
                t.position *= rng.Range(0.15f, 1f);
            }
        }
    }
}
