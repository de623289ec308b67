using Kestrova.Platform;

namespace Kestrova.Tests.Ship;

/// <summary>A loaded scene 0 with the ship free to move, and the counts a player sees.</summary>
internal static class ShipDriver
{
    public const string Round = "AsteroidBusterRound";
    public const string Missile = "HomingMissile";

    public static HeadlessHost Ready(int seed = 1)
    {
        var host = GameHost.Create(seed);
        Rocket3D.r!.canMove = true;
        return host;
    }

    public static int Count(HeadlessHost host, string name)
    {
        int n = 0;
        foreach (var go in host.engine.SceneObjects) if (go.name == name) n++;
        return n;
    }

    public static List<GameObject> All(HeadlessHost host, string name)
    {
        var list = new List<GameObject>();
        foreach (var go in host.engine.SceneObjects) if (go.name == name) list.Add(go);
        return list;
    }

    public static string Label(HeadlessHost host, string name) => host.FindAny(name)!.GetComponent<Text>()!.text;

    public static bool Showing(HeadlessHost host, string name) => host.FindAny(name)!.activeSelf;

    /// <summary>Taps Space and steps one frame.</summary>
    public static void Pull(HeadlessHost host, float dt)
    {
        host.Tap(KeyCode.Space);
        host.Step(dt);
    }
}
