/*
 * Prices shooting in frame time and allocated bytes. ShipFiring, registered as "ship-firing", runs
 * ShipFrame once for warm-up, then five pairs of idle and firing runs, and prints medians and
 * their ratio. ShipFrame builds a new host, places 40 rocks and drives the engine through its
 * local Frame function: 240 frames to settle, nine timed batches, then 1,000 frames for bytes and
 * projectiles.
 */
using System.Diagnostics;
using System.Numerics;
using Kestrova;
using Kestrova.Platform;

namespace Kestrova.Bench;

/// <summary>Scene 0 during a run with the gun held in four-barrel speed fire and a missile every half second,
/// against the same run with the ship idle.</summary>
public static partial class Scenarios
{
    static partial void RegisterShip() => Add("ship-firing", ShipFiring);

    static int ShipFiring(string[] args)
    {
        // interleaved runs, so that a busy machine weighs on both sides alike
        ShipFrame(firing: true, out _, out _);                    // warm-up: every path jitted before either side
        var idle = new List<double>();
        var busy = new List<double>();
        long idleBytes = 0, firingBytes = 0;
        int shots = 0;
        for (int k = 0; k < 5; k++)
        {
            idle.Add(ShipFrame(firing: false, out idleBytes, out _));
            busy.Add(ShipFrame(firing: true, out firingBytes, out shots));
        }
        double i0 = Median(idle), f0 = Median(busy);
        Console.WriteLine($"scene 0 frame, 40 rocks, ship idle: {i0:0.0} µs (baseline); bytes over 1000 frames {idleBytes}");
        Console.WriteLine($"scene 0 frame, 40 rocks, ship firing: {f0:0.0} µs; ratio {f0 / i0:0.00}");
        // Whole bytes per projectile: 64,000 extra bytes over 400 projectiles give 160. The Max
        // keeps a run without shots from dividing by zero.
        Console.WriteLine($"bytes over 1000 firing frames: {firingBytes} for {shots} rounds and missiles, {(firingBytes - idleBytes) / Math.Max(1, shots)} per projectile");
        return 0;
    }

    static double ShipFrame(bool firing, out long allocated, out int projectiles)
    {
        using var host = new HeadlessHost(GameScenes.Install, seed: 1);
        host.LoadScene(GameScenes.Game);
        host.FindAny("AsteroidSpawner")!.SetActive(false);
        host.Step();
        Game.g!.StartGame();
        Game.g.defenseFunds = 1e12f;
        var template = host.FindAny("AsteroidSpawner")!.GetComponent<AsteroidSpawner>()!.largeAsteroidPrefab!;
        for (int i = 0; i < 40; i++)
        {
            float a = i * 0.731f, r = 300f + i % 37;
            EngineObject.Instantiate(template, new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0f), Quaternion.Identity);
        }
        var rocket = Rocket3D.r!;
        rocket.primaryBarrells = 4;
        if (firing) rocket.shootButtonHeld();
        int fired = 0;
        void Frame(int f)
        {
            if (firing)
            {
                rocket.ActivateSpeedFire();
                if (f % 30 == 0) { rocket.ShootMissile(); fired++; }
                // Reloading comes before the engine frame, so the gun has rounds when that frame
                // fires it.
                if (rocket.getPrimary() < 10) rocket.ReloadPrimary();
                if (!rocket.hasMissiles()) rocket.ReloadSecondary();
            }
            host.engine.Frame(1f / 60f);
        }
        for (int f = 0; f < 240; f++) Frame(f);                     // rounds and missiles reach their steady number
        // Integer division makes a timed batch 111 frames. The frame number restarts at 0 in each,
        // so a firing batch launches four missiles, at frames 0, 30, 60 and 90.
        const int frames = 1000, rounds = 9;
        var times = new List<double>();
        for (int k = 0; k < rounds; k++)
        {
            var sw = Stopwatch.StartNew();
            for (int f = 0; f < frames / rounds; f++) Frame(f);
            times.Add(sw.Elapsed.TotalMilliseconds * 1000 / (frames / rounds));
        }
        // Cleared because the settling and timed frames counted their missiles too.
        fired = 0;
        long start = GC.GetAllocatedBytesForCurrentThread();
        int volleys = 0;
        for (int f = 0; f < frames; f++)
        {
            int ammo = rocket.getPrimary();
            Frame(f);
            if (rocket.getPrimary() < ammo) volleys++;
        }
        allocated = GC.GetAllocatedBytesForCurrentThread() - start;
        // A frame in which the ammunition fell counts as one volley of four rounds. A firing run
        // launches 34 missiles in 1,000 frames, so 100 volleys would make 34 + 400 = 434.
        projectiles = fired + volleys * rocket.primaryBarrells;
        return Median(times);
    }
}
