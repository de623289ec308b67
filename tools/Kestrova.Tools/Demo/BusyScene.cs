using System.Numerics;
using Kestrova.Platform;

namespace Kestrova.Tools;

/// <summary>Scene 0 kept busy, for the frame-rate bench and for checking that batched drawing keeps the look:
/// 300 asteroids kept up by the spawner's own rule (the planet holds), rounds fired to keep 200 in flight along one
/// lane or swept round the planet, and a standing cloud of 2,000 sparks, with the HUD of a run. In the lane run the
/// rocks keep out of the lane (rocks fly straight at the planet, so one placed beside it stays beside it): its rounds
/// fly their whole way, as a player's do who holds one line. The crowd run is the swept one with ten times the rocks.</summary>
public static class BusyScene
{
    public const int Crowd = 96, Lane = 97, Sweep = 98;
    public const int Rocks = 300, CrowdRocks = 3000, Rounds = 200, Sparks = 2000;

    public static void Install(Engine engine)
    {
        engine.scenes.Add(Lane, "Busy run, one lane", _ => Build(sweep: false, Rocks));
        engine.scenes.Add(Sweep, "Busy run, swept", _ => Build(sweep: true, Rocks));
        engine.scenes.Add(Crowd, "Busy run, swept, a crowd of rocks", _ => Build(sweep: true, CrowdRocks));
    }

    static void Build(bool sweep, int rocks)
    {
        GameScene.Build();
        var run = new GameObject("Busy Run").AddComponent<BusyRun>();
        run.sweep = sweep;
        run.rocksKept = rocks;
    }
}

/// <summary>Presses Play, then keeps the run busy every frame.</summary>
internal sealed class BusyRun : Behaviour
{
    public bool sweep;
    public int rocksKept = BusyScene.Rocks;
    const float Lane = 0.9f, LaneHalfWidth = 0.35f;   // radians: wide enough that a large rock beside it stays clear
    bool clicked, filled;
    float angle, owed;
    AsteroidSpawner? spawner;
    GameObject? round;
    ParticleSystem? sparks;
    readonly List<GameObject> rocks = new(BusyScene.CrowdRocks * 2), rounds = new(BusyScene.Rounds);

    public override void Update()
    {
        if (Game.g is not { } g) return;
        if (!g.gameActive)
        {
            if (!clicked && GameObject.Find("playButton") is { } play && gameObject.engine?.FindModule<EventSystem>() is { } events)
                clicked = events.Click(play);
            return;
        }
        if (!filled) Fill();
        Fire();
        TopUp(null);
    }

    void Fill()
    {
        filled = true;
        spawner = GameObject.Find("AsteroidSpawner")?.GetComponent<AsteroidSpawner>();
        if (spawner is not null)
        {
            spawner.enabled = false;
            spawner.smallSpawnRate = 5f; spawner.mediumSpawnRate = 3f; spawner.largeSpawnRate = 3f;   // some minutes into a run
        }
        if (NewPlanet.p is { } planet) planet.health = int.MaxValue;
        round = Rocket3D.r?.primaryPrefab;
        if (round is not null) gameObject.engine?.WarmPool(round, BusyScene.Rounds);   // this gun keeps more in flight than a pool sees coming
        var cloud = new GameObject("Busy Sparks");
        cloud.transform.position = new Vector3(-20f, 10f, 0f);
        sparks = cloud.AddComponent<ParticleSystem>();
        sparks.playOnAwake = false;
        sparks.lifetime = 1f;
        sparks.minSpeed = 1f; sparks.maxSpeed = 12f;
        sparks.size = 0.3f;
        sparks.startColor = new Color(0.5f, 0.8f, 1f);
        sparks.endColor = new Color(0.2f, 0.3f, 1f, 0f);
        TopUp(t => t.position *= Kestrova.Platform.Random.Range(0.2f, 1f));   // as if they had come over the last minute
    }

    void Fire()
    {
        for (int i = rounds.Count - 1; i >= 0; i--)
            if (!IsAlive(rounds[i])) { rounds[i] = rounds[^1]; rounds.RemoveAt(rounds.Count - 1); }
        // the lane is a steady stream, 100 a second for two-second rounds; the sweep fires as fast as its hits need
        owed = MathF.Min(owed + (sweep ? 600f : 100f) * Time.deltaTime, 12f);
        for (; owed >= 1f && round is not null && rounds.Count < BusyScene.Rounds; owed -= 1f)
        {
            float a = sweep ? (angle += 0.29f) : Lane;
            var d = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
            var r = Instantiate(round, d * 7f, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a - MathF.PI / 2));
            if (r.GetComponent<Rigidbody>() is { } body) body.velocity = d * 22f;
            rounds.Add(r);
        }
        if (sparks is not null && sparks.particleCount < BusyScene.Sparks)
            sparks.Emit(Math.Min(BusyScene.Sparks - sparks.particleCount, 200));
    }

    void TopUp(Action<Transform>? place)
    {
        if (spawner?.enemyParent is not { } parentObject) return;
        var parent = parentObject.transform;
        GameObject.FindGameObjectsWithTag("Asteroid", rocks);
        for (int i = rocks.Count; i < rocksKept; i++)
        {
            spawner.SpawnEnemy();
            if (parent.childCount == 0) continue;
            var t = parent.GetChild(parent.childCount - 1);
            if (!sweep) KeepOutOfLane(t);
            place?.Invoke(t);
        }
    }

    static void KeepOutOfLane(Transform t)
    {
        var p = t.position;
        float off = Maths.DeltaAngle(Lane * 57.29578f, MathF.Atan2(p.Y, p.X) * 57.29578f) / 57.29578f;
        if (MathF.Abs(off) >= LaneHalfWidth) return;
        // mirrored across the lane's edge, so the rocks beside it are as many as anywhere else
        float turn = (off >= 0 ? 1f : -1f) * (2f * LaneHalfWidth - MathF.Abs(off)) - off;
        t.position = Vector3.Transform(p, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, turn));
    }
}
