namespace Kestrova.Platform;

// One engine is current at a time: the static helpers and the well-known instances are its.
public sealed partial class Engine
{
    static Engine? current;

    /// <summary>The engine the static helpers use. A bare in-memory engine exists before any host starts.</summary>
    public static Engine Current
    {
        get
        {
            if (current is null) Switch(new Engine(new EngineOptions()));
            return current!;
        }
    }

    /// <summary>Routes the static helpers to this engine and swaps its well-known instances in.</summary>
    public void MakeCurrent() => Switch(this);

    public static void ClearCurrent(Engine e) { if (current == e) Switch(null); }

    // this engine's well-known instances while another engine is current
    object?[] wellKnown = [];

    static void Switch(Engine? to)
    {
        var from = current;
        if (from == to) return;
        if (from is not null) WellKnown.Save(ref from.wellKnown);
        WellKnown.Restore(to?.wellKnown ?? []);
        current = to;
    }

    // every well-known instance is a scene object: none outlives its scene
    void ForgetWellKnown()
    {
        if (current == this) WellKnown.Restore([]);
        else Array.Clear(wellKnown);
    }
}
