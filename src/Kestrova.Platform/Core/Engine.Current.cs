namespace Kestrova.Platform;

// One engine is current at a time: the static helpers and the well-known instances are its.
public sealed partial class Engine
{
    static Engine? live;

    /// <summary>The engine the static helpers use. A bare in-memory engine exists before any host starts.</summary>
    public static Engine current
    {
        get
        {
            if (live is null) Switch(new Engine(new EngineOptions()));
            return live!;
        }
    }

    /// <summary>Routes the static helpers to this engine and swaps its well-known instances in.</summary>
    public void MakeCurrent() => Switch(this);

    public static void ClearCurrent(Engine e) { if (live == e) Switch(null); }

    // this engine's well-known instances while another engine is current
    object?[] wellKnown = [];

    static void Switch(Engine? to)
    {
        var from = live;
        if (from == to) return;
        if (from is not null) WellKnown.Save(ref from.wellKnown);
        WellKnown.Restore(to?.wellKnown ?? []);
        live = to;
    }

    // every well-known instance is a scene object: none outlives its scene
    void ForgetWellKnown()
    {
        if (live == this) WellKnown.Restore([]);
        else Array.Clear(wellKnown);
    }
}
