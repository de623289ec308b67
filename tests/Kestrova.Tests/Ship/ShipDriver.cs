using System.Numerics;
using Kestrova.Platform;

namespace Kestrova.Tests.Ship;

/// <summary>A loaded scene 0 with the ship free to move, and the counts a player sees.</summary>
internal static class ShipDriver
{
    public const string Round = "AsteroidBusterRound";
    public const string Missile = "HomingMissile";

    /// <summary>Scene 0 in a run, started as the player starts it, with no rocks spawning: the tests place their own.</summary>
    public static HeadlessHost Ready(int seed = 1)
    {
        var host = GameHost.Create(seed);
        host.FindAny("AsteroidSpawner")?.SetActive(false);
        host.Step();
        if (host.Find("playButton") is not null)
        {
            host.Click("playButton");
            Assert.True(host.RunUntil(() => Game.g!.gameActive, 20f), "the run did not start");
        }
        else Game.g!.StartGame();                       // a scene without screens: what the camera would call
        host.Steps(30);                                 // the gun is ready: more than a refire interval has passed
        return host;
    }

    public static int Count(HeadlessHost host, string name)
    {
        int n = 0;
        foreach (var go in host.engine.sceneObjects) if (go.name == name) n++;
        return n;
    }

    public static List<GameObject> All(HeadlessHost host, string name)
    {
        var list = new List<GameObject>();
        foreach (var go in host.engine.sceneObjects) if (go.name == name) list.Add(go);
        return list;
    }

    /// <summary>Where the ship stands on its orbit, in degrees anticlockwise from +x.</summary>
    public static float AngleZ(Rocket3D rocket)
    {
        var p = rocket.rocketSprite!.transform.position;
        return MathF.Atan2(p.Y, p.X) * 180f / MathF.PI;
    }

    /// <summary>The first live component of a type in the scene.</summary>
    public static T Find<T>() where T : Component
    {
        foreach (var go in Engine.current.sceneObjects) if (go.GetComponent<T>() is { } c) return c;
        throw new InvalidOperationException($"no {typeof(T).Name} in the scene");
    }

    public static string Label(HeadlessHost host, string name) => host.FindAny(name)!.GetComponent<Text>()!.text;

    public static bool Showing(HeadlessHost host, string name) => host.FindAny(name)!.activeSelf;

    /// <summary>A bare object tagged "Asteroid" at a point: what a missile searches for.</summary>
    public static GameObject Rock(Vector3 at, string name = "Rock")
    {
        var rock = new GameObject(name) { tag = "Asteroid" };
        rock.transform.position = at;
        return rock;
    }

    /// <summary>Fires one speed-fire volley of <paramref name="barrels"/> rounds (barrels − 1 of ammunition) and lets it expire.
    /// Its rounds fly without colliders: a thousand triggers born in one point would only test the physics world.</summary>
    public static void Volley(HeadlessHost host, int barrels)
    {
        var rocket = Rocket3D.r!;
        var trigger = rocket.primaryPrefab!.GetComponent<SphereCollider>()!;
        int before = rocket.primaryBarrells;
        rocket.primaryBarrells = barrels;
        rocket.ActivateSpeedFire();
        host.Steps(30);
        trigger.enabled = false;
        Pull(host, 1f / 60);
        trigger.enabled = true;
        rocket.primaryBarrells = before;
        host.RunSeconds(5.5f);                            // rounds gone, speed fire over
    }

    /// <summary>Taps Space and steps one frame.</summary>
    public static void Pull(HeadlessHost host, float dt)
    {
        host.Tap(KeyCode.Space);
        host.Step(dt);
    }
}
