using System.Globalization;
using System.Numerics;
using System.Reflection;
using Kestrova.Platform;

namespace Kestrova.Tests.Defences;

/// <summary>Scene 0 in a run with no rocks spawning, and the store driven through its panel as a player drives it.</summary>
internal static class Defences
{
    public static HeadlessHost Started(float funds = 1e9f)
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        var host = Ship.ShipDriver.Ready();
        Game.g!.defenseFunds = funds;
        return host;
    }

    /// <summary>Opens the store, clicks the item's button, closes the store again.</summary>
    public static void Buy(HeadlessHost host, int item, int times = 1)
    {
        host.Click("shopButton");
        for (int i = 0; i < times; i++) host.Click($"storeItem{item}Button");
        host.Click("shopCloseButton");
    }

    public static List<string> Messages(HeadlessHost host)
    {
        var texts = new List<string>();
        foreach (var go in host.engine.sceneObjects)
            if (go.name == "MessagePopup" && go.GetComponent<WorldText>() is { } t) texts.Add(t.text);
        return texts;
    }

    public static T Module<T>(HeadlessHost host, string name) where T : Component => host.FindAny(name)!.GetComponent<T>()!;

    public static GameObject? Target(Behaviour battery) =>
        ((Live<GameObject>)battery.GetType().GetField("targetObject", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(battery)!).value;

    /// <summary>A still rock that the ranges see: tagged "Asteroid", with a body and a trigger.</summary>
    public static GameObject Rock(Vector3 at, string name = "TestRock")
    {
        var rock = new GameObject(name) { tag = "Asteroid" };
        rock.transform.position = at;
        rock.AddComponent<SphereCollider>().isTrigger = true;
        rock.AddComponent<Rigidbody>().isKinematic = true;
        return rock;
    }

    public static int Count(HeadlessHost host, string name) => Ship.ShipDriver.Count(host, name);
}
