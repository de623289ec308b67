/*
 * Measures what the store's defences add to a frame by alternating runs with and without them.
 * DefencesFiring sets frameCount from its arguments, then calls DefenceFrame for each side of a
 * pair and prints medians. Each DefenceFrame builds its own host and goes through setup, settling,
 * timed rounds, an untimed count of bytes and shots, and then the same measurements with the guns
 * held. Holding fire comes last because nothing within the run turns the guns back on.
 */
using System.Diagnostics;
using System.Numerics;
using Kestrova;
using Kestrova.Platform;

namespace Kestrova.Bench;

/// <summary>Scene 0 during a run with 300 rocks in range of both battery modules, everything in the store bought
/// (3 battery satellites, 2 orbital satellites, both modules) and firing, against the same frame with nothing bought.</summary>
public static partial class Scenarios
{
    static partial void RegisterDefences() => Add("defences-firing", DefencesFiring);

    const int FieldRocks = 300;
    /// <summary>
    /// Shared by both sides of a pair and by the printed totals, so it is set once, before the
    /// first run.
    /// </summary>
    static int frameCount = 1000;

    static int DefencesFiring(string[] args)
    {
        int pairs = args.Length > 0 ? int.Parse(args[0]) : 3;
        frameCount = args.Length > 1 ? int.Parse(args[1]) : 1000;
        DefenceFrame(bought: true, out _);                        // warm-up: every path jitted before either side
        var none = new List<double>();
        var all = new List<double>();
        var held = new List<double>();
        DefenceRun idle = default, busy = default;
        // Alternating the two sides spreads any drift of the machine over both. The times are
        // medians over the pairs, while idle and busy are overwritten each time, so bytes and
        // shots come from the last pair.
        for (int k = 0; k < pairs; k++)
        {
            none.Add(DefenceFrame(bought: false, out idle));
            all.Add(DefenceFrame(bought: true, out busy));
            held.Add(busy.holdingMicros);
        }
        double n0 = Median(none), a0 = Median(all);
        Console.WriteLine($"scene 0 frame, {FieldRocks} rocks in range, nothing bought: {n0:0.0} µs (baseline); bytes over {frameCount} frames {idle.bytes}");
        Console.WriteLine($"scene 0 frame, {FieldRocks} rocks in range, all four items bought and firing: {a0:0.0} µs; ratio {a0 / n0:0.00}");
        Console.WriteLine($"the same, every defence holding its fire: {Median(held):0.0} µs; ratio {Median(held) / n0:0.00}");
        // The bytes per shot are what the bought side allocates beyond the idle side, divided by
        // the shots; the divisor is at least 1, so a run without shots still prints.
        Console.WriteLine($"over {frameCount} frames: {busy.shots} shots from the defences, {busy.bytes} bytes, " +
                          $"{(busy.bytes - idle.bytes) / Math.Max(1, busy.shots)} per shot (its clone, its hit effect, its damage popup)");
        Console.WriteLine($"bytes over {frameCount} frames with everything bought and holding fire (targets, countdowns, labels, turning): {busy.holdingBytes}");
        return 0;
    }

    /// <summary>
    /// The bytes and shots cover the same firing frames; the two holding values are taken later in
    /// the run, once the guns are held.
    /// </summary>
    struct DefenceRun { public long bytes, holdingBytes; public int shots; public double holdingMicros; }

    static double DefenceFrame(bool bought, out DefenceRun run)
    {
        run = default;
        using var host = new HeadlessHost(GameScenes.Install, seed: 1);
        host.LoadScene(GameScenes.Game);
        // Switched off before the first step so that no spawned rocks join the fixed field; the
        // object can still be found, and the rock template is read from it below.
        host.FindAny("AsteroidSpawner")!.SetActive(false);
        host.Step();
        Game.g!.StartGame();
        Game.g.defenseFunds = 1e9f;                  // the orbital shots are counted by what they cost
        // still, unbreakable rocks in a band beyond the ship's orbit, upper left to lower left of the planet, in range of
        // both modules: the field stays as it is for the whole run
        var template = host.FindAny("AsteroidSpawner")!.GetComponent<AsteroidSpawner>()!.smallAsteroidPrefab!;
        for (int i = 0; i < FieldRocks; i++)
        {
            // Fractional parts of multiples of i scatter the rocks evenly without a random source,
            // so every run gets the same field. Angles span 110 to 230 degrees and radii 13 to 19:
            // i = 0 lands at 110 degrees and 13, i = 1 at about 184 degrees and 15.7.
            float a = (110f + 120f * ((i * 0.618034f) % 1f)) * MathF.PI / 180f, r = 13f + 6f * ((i * 0.381966f + 0.5f * (i % 7) / 7f) % 1f);
            var rock = EngineObject.Instantiate(template, new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0f), Quaternion.Identity);
            var asteroid = rock.GetComponent<Asteroids>()!;
            asteroid.moveSpeed = 0f;
            // So large that subtracting an ordinary hit is lost in rounding and leaves the value
            // unchanged.
            asteroid.health = 1e30f;
        }
        var store = StoreManager.storeManager!;
        if (bought)
        {
            for (int i = 0; i < 3; i++) store.purchaseBatteryDefenseSatellite();
            for (int i = 0; i < 2; i++) store.purchaseOrbitalSatellite();
            store.purchasePointDefenseBattery();
            store.purchaseSBBMBattery();
        }
        var pd = store.prefabPointDefenseBattery!.GetComponent<PointDefenseBattery>()!;
        var sb = store.prefabSBBMBattery!.GetComponent<SBBMBattery>()!;
        // Rounds left in all magazines; the fall between two calls is the number fired. The two
        // modules count only when they were bought.
        int Ammo() => (bought ? pd.getAmmo() + sb.getAmmo() : 0) + SatelliteRounds(host);
        for (int f = 0; f < 240; f++) host.engine.Frame(1f / 60f);   // rounds, hits and popups reach their steady number

        int frames = frameCount, rounds = 9;
        var times = new List<double>();
        for (int k = 0; k < rounds; k++)
        {
            var sw = Stopwatch.StartNew();
            for (int f = 0; f < frames / rounds; f++) host.engine.Frame(1f / 60f);
            // Microseconds per frame: with 1000 frames a round is 111 of them, so 22.2 ms gives
            // 200.
            times.Add(sw.Elapsed.TotalMilliseconds * 1000 / (frames / rounds));
        }
        // Ammo and funds are read before the byte counter starts, and again only after it is read,
        // so the counting itself adds nothing to the bytes.
        int ammo = Ammo();
        double funds = Game.g.getBalance();
        long start = GC.GetAllocatedBytesForCurrentThread();
        // A separate loop from the timed one, whose stopwatches would be counted as allocations.
        for (int f = 0; f < frames; f++) host.engine.Frame(1f / 60f);
        run.bytes = GC.GetAllocatedBytesForCurrentThread() - start;
        // Magazine rounds spent plus orbital shots, worked out from the money gone: a fall of
        // 850,000 adds 10.
        run.shots = ammo - Ammo() + (int)Math.Round((funds - Game.g.getBalance()) / 85_000.0);

        // the same defences with their guns held: what a frame costs beyond the shots
        pd.firerate = sb.firerate = 1e9f;
        // Reaches the guns in the scene that pd and sb do not stand for, such as those on the
        // satellites.
        foreach (var go in host.engine.sceneObjects)
        {
            if (go.GetComponent<PointDefenseBattery>() is { } gun) gun.firerate = 1e9f;
            if (go.GetComponent<OrbitalSatellite>() is { } sat) sat.attackRate = 1e9f;
        }
        for (int f = 0; f < 180; f++) host.engine.Frame(1f / 60f);   // the last shots and their effects are gone
        var holding = new List<double>();
        for (int k = 0; k < rounds; k++)
        {
            var sw = Stopwatch.StartNew();
            for (int f = 0; f < frames / rounds; f++) host.engine.Frame(1f / 60f);
            holding.Add(sw.Elapsed.TotalMilliseconds * 1000 / (frames / rounds));
        }
        run.holdingMicros = Median(holding);
        start = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < frames; f++) host.engine.Frame(1f / 60f);
        run.holdingBytes = GC.GetAllocatedBytesForCurrentThread() - start;
        return Median(times);
    }

    static int SatelliteRounds(HeadlessHost host)
    {
        // Stays 0 when no object has both the name and the gun.
        int n = 0;
        foreach (var go in host.engine.sceneObjects)
            if (go.name == "GunSatelliteBody" && go.GetComponent<PointDefenseBattery>() is { } gun) n += gun.getAmmo();
        return n;
    }
}
