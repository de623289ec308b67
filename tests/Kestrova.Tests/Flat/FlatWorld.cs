using System.Numerics;
using Kestrova.Platform;

namespace Kestrova.Tests.Flat;

/// <summary>Scene 1 as a player or its scene drives it: the menu, a run started from the Play button, and things placed in it.</summary>
internal static class FlatWorld
{
    public const float Tick = 1f / 60f;

    /// <summary>Scene 1 after its first tick, with both spawners switched off unless asked for.</summary>
    public static HeadlessHost Menu(bool spawners = false, int seed = 1)
    {
        var host = GameHost.Create(seed, scene: GameScenes.Flat);
        if (!spawners)
        {
            host.FindAny("EnemySpawner")!.SetActive(false);
            host.FindAny("PickupSpawner")!.SetActive(false);
        }
        host.Step();
        return host;
    }

    /// <summary>A run begun as the player begins it; the ship's gun is ready.</summary>
    public static HeadlessHost Run(bool spawners = false, int seed = 1)
    {
        var host = Menu(spawners, seed);
        host.Click("playButton");
        Assert.True(host.RunUntil(() => Game.g!.gameActive, 20f), "the run did not start");
        host.Steps(20);
        return host;
    }

    public static EnemySpawner Enemies(HeadlessHost host) => host.FindAny("EnemySpawner")!.GetComponent<EnemySpawner>()!;
    public static PickupSpawner Pickups(HeadlessHost host) => host.FindAny("PickupSpawner")!.GetComponent<PickupSpawner>()!;

    public static GameObject Template(HeadlessHost host, EnemyType type)
    {
        var s = Enemies(host);
        return type switch { EnemyType.Red => s.redEnemyPrefab!, EnemyType.Yellow => s.yellowEnemyPrefab!, _ => s.blueEnemyPrefab! };
    }

    public static GameObject Template(HeadlessHost host, PickupType type)
    {
        var s = Pickups(host);
        return type switch { PickupType.Turret => s.turretPrefab!, PickupType.SpeedFire => s.speedFirePrefab!, _ => s.planetShieldPrefab! };
    }

    /// <summary>An enemy placed in the scene after its first tick (speed factor, shield choice).</summary>
    public static Enemy Foe(HeadlessHost host, EnemyType type, Vector3 at)
    {
        var e = EngineObject.Instantiate(Template(host, type), at, Quaternion.Identity).GetComponent<Enemy>()!;
        host.Step(0f);
        return e;
    }

    public static Pickup Bonus(HeadlessHost host, PickupType type, Vector3 at)
    {
        var p = EngineObject.Instantiate(Template(host, type), at, Quaternion.Identity).GetComponent<Pickup>()!;
        host.Step(0f);
        return p;
    }

    /// <summary>One of the ship's rounds, placed and moving.</summary>
    public static Bullet Round(HeadlessHost host, Vector3 at, Vector2 velocity = default)
    {
        var b = EngineObject.Instantiate(Rocket.r!.bulletPrefab!, at, Quaternion.Identity);
        b.GetComponent<Rigidbody2D>()!.velocity = velocity;
        host.Step(0f);
        return b.GetComponent<Bullet>()!;
    }

    public static List<T> Live<T>(HeadlessHost host) where T : Component
    {
        var list = new List<T>();
        foreach (var go in host.engine.sceneObjects) if (go.GetComponent<T>() is { } c) list.Add(c);
        return list;
    }

    public static int Cues(HeadlessHost host, string clip) => host.engine.GetModule<AudioModule>().CountOf(clip);

    public static int Lines(HeadlessHost host, string start)
    {
        int n = 0;
        foreach (var l in host.log) if (l.StartsWith(start, StringComparison.Ordinal)) n++;
        return n;
    }

    /// <summary>Runs whole physics steps of game time, so trigger contacts are delivered.</summary>
    public static void Physics(HeadlessHost host, int steps = 1)
    {
        for (int i = 0; i < steps; i++) host.Step(0.02f);
    }

    public static bool Gone(Component c) => !EngineObject.IsAlive(c) || !EngineObject.IsAlive(c.gameObject);
}
