using System.Diagnostics;
using System.Numerics;
using Kestrova;
using Kestrova.Platform;

namespace Kestrova.Bench;

/// <summary>What one clone of each of scene 0's busy templates costs, against building the very same tree by hand
/// (new objects, the same components added, no field copied) in the same run. Pooled templates hand out the clones
/// destroyed in the round before.</summary>
public static partial class Scenarios
{
    static partial void RegisterClone() => Add("clone", Clone);

    static int Clone(string[] args)
    {
        using var host = new HeadlessHost(GameScenes.Install, seed: 1);
        host.LoadScene(GameScenes.Game);
        host.Step();
        var ship = Rocket3D.r!;
        var spawner = host.FindAny("AsteroidSpawner")!.GetComponent<AsteroidSpawner>()!;
        var templates = new (string name, GameObject t)[]
        {
            ("round", ship.primaryPrefab!),
            ("missile", ship.secondaryPrefab!),
            ("small asteroid", spawner.smallAsteroidPrefab!),
            ("explosion", spawner.smallAsteroidPrefab!.GetComponent<Asteroids>()!.deathParticleEffect!),
            ("damage popup", Game.g!.pfDamagePopup!),
        };
        Console.WriteLine("template | clone µs | by hand µs | ratio | clone bytes | by hand bytes");
        const int n = 200, rounds = 9;
        int k = 0;   // clones side by side, as they are in play, not all in one place
        Vector3 Next() => new Vector3(k % 20 * 4f - 40f, k++ / 20 % 10 * 4f - 20f, 0f);
        foreach (var (name, t) in templates)
        {
            var cloneTimes = new List<double>();
            var handTimes = new List<double>();
            long cloneBytes = 0, handBytes = 0;
            for (int r = 0; r < rounds + 1; r++)
            {
                var (ct, cb) = Cycle(host, n, () => EngineObject.Instantiate(t, Next(), Quaternion.Identity));
                var (ht, hb) = Cycle(host, n, () => ByHand(t, null));
                if (r == 0) continue;   // compiles both
                cloneTimes.Add(ct); handTimes.Add(ht); cloneBytes = cb; handBytes = hb;
            }
            double c = Median(cloneTimes), h = Median(handTimes);
            Console.WriteLine($"{name,14} | {c,8:0.00} | {h,10:0.00} | {c / h,5:0.00} | {cloneBytes,11} | {handBytes,13}");
        }
        return 0;
    }

    // n objects made, timed, then destroyed at the end of an untimed frame
    static (double us, long bytes) Cycle(HeadlessHost host, int n, Func<GameObject> make)
    {
        var made = new GameObject[n];
        long before = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < n; i++) made[i] = make();
        double us = Stopwatch.GetElapsedTime(start).TotalMicroseconds / n;
        long bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / n;
        foreach (var go in made) EngineObject.Destroy(go);
        host.Step();
        return (us, bytes);
    }

    static GameObject ByHand(GameObject t, Transform? parent)
    {
        var go = new GameObject(t.name, parent) { tag = t.tag };
        var comps = t.components;
        for (int i = 1; i < comps.Count; i++) go.AddComponent(comps[i].GetType());
        var kids = t.transform.children;
        for (int i = 0; i < kids.Count; i++) ByHand(kids[i].gameObject, go.transform);
        return go;
    }
}
