/*
 * Keeps the behaviours of one phase in a flat array, and works out per type which callbacks a
 * behaviour has overridden. Each behaviour stores its own index in slots[phase], so Remove needs
 * no search and only leaves a null, which a walk over the array must skip. EndPass admits whoever
 * waited for room, then closes the gaps. The hook lookup is independent of the lists: it reflects
 * over a type and caches the answer.
 */
namespace Kestrova.Platform;

/// <summary>The behaviours that take part in one phase (Update, LateUpdate, FixedUpdate).
/// Removal leaves a hole that is compacted after the pass, so order stays stable and removal is O(1).</summary>
internal sealed class PhaseList(int phase)
{
    internal Behaviour?[] items = new Behaviour?[256];
    internal int count;
    int holes;
    // While a pass runs the array never grows, so the pass can hold it in a local; a newcomer that finds it
    // full waits here and joins after the pass.
    internal bool passing;
    readonly List<Behaviour> waiting = new();
    const int Waiting = -2;

    public int Count => count;
    public Behaviour? this[int i] => items[i];

    public void Add(Behaviour b)
    {
        if (b.slots[phase] != -1) return;
        if (count == items.Length)
        {
            // Growing now would replace the array that the pass holds in a local. Holes are not
            // reused either, since a newcomer placed in one would break the order.
            if (passing) { b.slots[phase] = Waiting; waiting.Add(b); return; }
            Array.Resize(ref items, items.Length * 2);
        }
        b.slots[phase] = count;
        items[count++] = b;
    }

    public void Remove(Behaviour b)
    {
        int s = b.slots[phase];
        if (s == -1) return;
        b.slots[phase] = -1;
        if (s == Waiting) { waiting.Remove(b); return; }
        // count is left alone, so the other behaviours' slots stay valid until Compact.
        items[s] = null;
        holes++;
    }

    public void EndPass()
    {
        passing = false;
        if (waiting.Count > 0)
        {
            // The slot must go back to -1 first, or Add would take b for a member and return.
            // passing is already false, so Add may grow the array.
            foreach (var b in waiting) { b.slots[phase] = -1; Add(b); }
            waiting.Clear();
        }
        Compact();
    }

    public void Compact()
    {
        if (holes == 0) return;
        int w = 0;
        // Slides survivors down in order: [A, null, C] becomes [A, C], C's slot drops from 2 to 1,
        // and the leftover reference at index 2 is cleared.
        for (int r = 0; r < count; r++)
        {
            var b = items[r];
            if (b is null) continue;
            items[w] = b;
            b.slots[phase] = w;
            w++;
        }
        Array.Clear(items, w, count - w);
        count = w;
        holes = 0;
    }

    public void Clear()
    {
        foreach (var w in waiting) w.slots[phase] = -1;
        waiting.Clear();
        passing = false;
        for (int i = 0; i < count; i++) if (items[i] is { } b) b.slots[phase] = -1;
        Array.Clear(items, 0, count);
        count = 0;
        holes = 0;
    }
}

internal static class HookTable
{
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Behaviour.Hooks> cache = new();

    public static Behaviour.Hooks For(Type t) => cache.GetOrAdd(t, Compute);

    static Behaviour.Hooks Compute(Type t)
    {
        var h = Behaviour.Hooks.None;
        if (Overrides(t, nameof(Behaviour.Update))) h |= Behaviour.Hooks.Update;
        if (Overrides(t, nameof(Behaviour.LateUpdate))) h |= Behaviour.Hooks.LateUpdate;
        if (Overrides(t, nameof(Behaviour.FixedUpdate))) h |= Behaviour.Hooks.FixedUpdate;
        if (Overrides(t, nameof(Behaviour.Start))) h |= Behaviour.Hooks.Start;
        if (Overrides(t, nameof(Behaviour.OnApplicationPause), typeof(bool))) h |= Behaviour.Hooks.ApplicationPause;
        if (Overrides(t, nameof(Behaviour.OnTriggerEnter), typeof(Collider)) || Overrides(t, nameof(Behaviour.OnTriggerStay), typeof(Collider))
            || Overrides(t, nameof(Behaviour.OnTriggerExit), typeof(Collider))) h |= Behaviour.Hooks.Trigger;
        if (Overrides(t, nameof(Behaviour.OnTriggerEnter2D), typeof(Collider2D)) || Overrides(t, nameof(Behaviour.OnTriggerStay2D), typeof(Collider2D))
            || Overrides(t, nameof(Behaviour.OnTriggerExit2D), typeof(Collider2D))) h |= Behaviour.Hooks.Trigger2D;
        if (Overrides(t, nameof(Behaviour.OnTriggerStay), typeof(Collider))) h |= Behaviour.Hooks.TriggerStay;
        if (Overrides(t, nameof(Behaviour.OnTriggerStay2D), typeof(Collider2D))) h |= Behaviour.Hooks.TriggerStay2D;
        return h;
    }

    static bool Overrides(Type t, string name, params Type[] args)
    {
        var m = t.GetMethod(name, System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance, null, args, null);
        // GetMethod finds the most derived match for these exact parameter types, so a declaring
        // type other than Behaviour means a subclass supplied it.
        return m is not null && m.DeclaringType != typeof(Behaviour);
    }
}
