using System.Numerics;
using Kestrova.Platform;

namespace Kestrova.Tests;

/// <summary>Drives the game core of scene 0 as the camera and the weapons would.</summary>
static class CoreScene
{
    public static Kestrova.Game Controller => Kestrova.Game.g!;

    /// <summary>A fresh scene after its first tick, with the spawner switched off unless asked for.</summary>
    public static HeadlessHost Menu(bool spawner = false, int seed = 1, string? dataDir = null)
    {
        var host = GameHost.Create(seed, dataDir);
        if (!spawner) host.FindAny("AsteroidSpawner")!.SetActive(false);
        host.Step();
        return host;
    }

    /// <summary>The end of the camera's move to the play view starts the run.</summary>
    public static HeadlessHost Run(bool spawner = false, int seed = 1)
    {
        var host = Menu(spawner, seed);
        Controller.StartGame();
        return host;
    }

    public static AsteroidSpawner Spawner(HeadlessHost host) => host.FindAny("AsteroidSpawner")!.GetComponent<AsteroidSpawner>()!;

    public static GameObject Template(HeadlessHost host, AsteroidClass size)
    {
        var s = Spawner(host);
        return size switch
        {
            AsteroidClass.Small => s.smallAsteroidPrefab!,
            AsteroidClass.Medium => s.mediumAsteroidPrefab!,
            _ => s.largeAsteroidPrefab!,
        };
    }

    /// <summary>An asteroid placed in the scene; <paramref name="tick"/> runs its first tick (speed factor, facing).</summary>
    public static Asteroids Rock(HeadlessHost host, AsteroidClass size, Vector3 at, bool tick = true)
    {
        var a = EngineObject.Instantiate(Template(host, size), at, Quaternion.Identity).GetComponent<Asteroids>()!;
        if (tick) host.Step(0f);
        return a;
    }

    public static List<Asteroids> LiveRocks(HeadlessHost host)
    {
        var list = new List<Asteroids>();
        foreach (var go in host.engine.sceneObjects)
            if (go.GetComponent<Asteroids>() is { } a) list.Add(a);
        return list;
    }

    public static int Count(HeadlessHost host, string line)
    {
        int n = 0;
        foreach (var l in host.log) if (l == line) n++;
        return n;
    }

    /// <summary>Keeps the planet from catching rocks (its trigger off), so paths can be watched to the end.</summary>
    public static void PlanetTriggerOff(HeadlessHost host) =>
        host.FindAny("Planet")!.GetComponent<SphereCollider>()!.enabled = false;
}
