using System.Runtime.CompilerServices;

namespace Kestrova.Platform;

// Shared by the 3D and the flat world: overlaps found in one step, compared with the last step's.

/// <summary>A collider as the pair bookkeeping sees it. The serial is new on each join and 0 while out of the world,
/// so a pair recorded before the collider left (or rejoined) no longer matches it.</summary>
internal interface ITriggerShape
{
    int PhysicsSerial { get; }
}

internal enum ContactPhase { Enter, Stay, Exit }

internal readonly struct TriggerPair<T>(long key, T a, T b) where T : class, ITriggerShape
{
    public readonly long key = key;   // lower serial in the high half
    public readonly T a = a, b = b;   // a holds the lower serial

    /// <summary>Both colliders are still in the world they were in when the pair was recorded.</summary>
    public bool Live => a.PhysicsSerial == (int)(key >> 32) && b.PhysicsSerial == (int)(uint)key;
}

internal interface ITriggerSink<T> where T : class, ITriggerShape
{
    void Deliver(in TriggerPair<T> pair, ContactPhase phase);
}

/// <summary>Overlapping pairs of this step against the last one, turned into Enter, Stay and Exit in serial order
/// (the order the colliders joined), so a run is the same every time whatever order the library reports in.</summary>
internal sealed class TriggerPairs<T> where T : class, ITriggerShape
{
    // this step, in the order the library reported; sorted through keys + slots so no references move
    long[] keys = new long[64];
    int[] slots = new int[64];
    T?[] firsts = new T?[64], seconds = new T?[64];
    int count;
    // last step, sorted
    long[] lastKeys = new long[64];
    T?[] lastFirsts = new T?[64], lastSeconds = new T?[64];
    int lastCount;
    int generation;

    public int Count => lastCount;

    /// <summary>Called from inside the library's step; only collects.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Record(T x, T y)
    {
        int sx = x.PhysicsSerial, sy = y.PhysicsSerial;
        if (sx == 0 || sy == 0 || sx == sy) return;
        if (count == keys.Length) Grow();
        if (sx > sy) { (x, y) = (y, x); (sx, sy) = (sy, sx); }
        keys[count] = ((long)sx << 32) | (uint)sy;
        slots[count] = count;
        firsts[count] = x;
        seconds[count] = y;
        count++;
    }

    void Grow()
    {
        int n = keys.Length * 2;
        Array.Resize(ref keys, n);
        Array.Resize(ref slots, n);
        Array.Resize(ref firsts, n);
        Array.Resize(ref seconds, n);
    }

    /// <summary>Delivers the differences to the last step, then keeps this step's pairs for the next comparison.</summary>
    public void Dispatch<TSink>(TSink sink) where TSink : ITriggerSink<T>
    {
        keys.AsSpan(0, count).Sort(slots.AsSpan(0, count));
        int n = count;
        int gen = generation;
        int i = 0, j = 0;
        while ((i < lastCount || j < n) && gen == generation)
        {
            if (j < n && j > 0 && keys[j] == keys[j - 1]) { j++; continue; }   // reported twice
            if (j >= n || (i < lastCount && lastKeys[i] < keys[j]))
            {
                var p = new TriggerPair<T>(lastKeys[i], lastFirsts[i]!, lastSeconds[i]!);
                if (p.Live) sink.Deliver(p, ContactPhase.Exit);
                i++;
            }
            else
            {
                bool stays = i < lastCount && lastKeys[i] == keys[j];
                var p = new TriggerPair<T>(keys[j], firsts[slots[j]]!, seconds[slots[j]]!);
                if (p.Live) sink.Deliver(p, stays ? ContactPhase.Stay : ContactPhase.Enter);
                if (stays) i++;
                j++;
            }
        }
        if (gen != generation) return;   // the world was cleared by a handler
        Keep(n);
    }

    // this step's pairs, sorted and without repeats, become the last step's
    void Keep(int n)
    {
        if (lastKeys.Length < n)
        {
            lastKeys = new long[keys.Length];
            lastFirsts = new T?[keys.Length];
            lastSeconds = new T?[keys.Length];
        }
        int w = 0;
        for (int r = 0; r < n; r++)
        {
            if (r > 0 && keys[r] == keys[r - 1]) continue;
            lastKeys[w] = keys[r];
            lastFirsts[w] = firsts[slots[r]];
            lastSeconds[w] = seconds[slots[r]];
            w++;
        }
        if (w < lastCount)
        {
            Array.Clear(lastFirsts, w, lastCount - w);   // let go of colliders that may be gone
            Array.Clear(lastSeconds, w, lastCount - w);
        }
        lastCount = w;
        Array.Clear(firsts, 0, count);
        Array.Clear(seconds, 0, count);
        count = 0;
    }

    public void Clear()
    {
        Array.Clear(firsts, 0, count);
        Array.Clear(seconds, 0, count);
        Array.Clear(lastFirsts, 0, lastCount);
        Array.Clear(lastSeconds, 0, lastCount);
        count = lastCount = 0;
        generation++;
    }
}

/// <summary>The behaviours of one object that take a kind of contact call, kept until its components change, so a
/// contact touches only the components that listen. A field of the collider, so asking costs no extra object.</summary>
internal struct TriggerReceivers
{
    GameObject? source;
    int sourceVersion;
    Behaviour[]? items, staying;   // staying: those of items that have a stay call of their own

    /// <summary>The receivers of a contact in this phase; a stay goes only to the behaviours that override it.</summary>
    public Behaviour[] Of(GameObject go, Behaviour.Hooks hook, Behaviour.Hooks stayHook, ContactPhase phase)
    {
        if (items is null || go != source || go.componentsVersion != sourceVersion)
        {
            source = go;
            sourceVersion = go.componentsVersion;
            items = Pick(go.components, hook);
            staying = Pick(go.components, stayHook);
            if (staying.Length == items.Length) staying = items;
        }
        return phase == ContactPhase.Stay ? staying! : items;
    }

    static Behaviour[] Pick(List<Component> comps, Behaviour.Hooks hook)
    {
        int n = 0;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is Behaviour b && (b.hooks & hook) != 0) n++;
        if (n == 0) return [];
        var picked = new Behaviour[n];
        n = 0;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is Behaviour b && (b.hooks & hook) != 0) picked[n++] = b;
        return picked;
    }
}
