namespace Kestrova.Platform;

public sealed partial class Engine
{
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
