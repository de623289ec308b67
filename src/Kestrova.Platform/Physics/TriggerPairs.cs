using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Kestrova.Platform;

// Shared by the 3D and the flat world: overlaps found in one step, compared with the last step's.

/// <summary>A collider as the pair bookkeeping sees it. The serial is new on each join and 0 while out of the world,
/// so a pair recorded before the collider left (or rejoined) no longer matches it.</summary>
internal interface ITriggerShape
{
    int physicsSerial { get; }
    /// <summary>The serial it had when it left the world during the contacts of the current step, else 0.</summary>
    int retiredSerial { get; }
}

internal enum ContactPhase { Enter, Stay, Exit }

internal readonly struct TriggerPair<T>(long key, T a, T b) where T : class, ITriggerShape
{
    public readonly long key = key;   // lower serial in the high half
    public readonly T a = a, b = b;   // a holds the lower serial

    /// <summary>Both colliders are still in the world they were in when the pair was recorded, or left it only
    /// during this step's contacts: what a step found is delivered to the end of that step.</summary>
    public bool live => Is(a, (int)(key >> 32)) && Is(b, (int)(uint)key);

    static bool Is(T c, int serial) => c.physicsSerial == serial || c.retiredSerial == serial;
}

internal interface ITriggerSink<T> where T : class, ITriggerShape
{
    void Deliver(in TriggerPair<T> pair, ContactPhase phase);
}

/// <summary>Overlapping pairs of this step against the last one, turned into Enter, Stay and Exit in serial order
/// (the order the colliders joined), so a run is the same every time whatever order the library reports in.</summary>
internal sealed class TriggerPairs<T> where T : class, ITriggerShape
{
    // a struct element: storing into it needs no array type check, unlike an array of T
    struct Found
    {
        public T? a, b;
    }

    // this step, in the order the library reported; sorted through keys + slots so no references move
    long[] keys = new long[64];
    int[] slots = new int[64];
    Found[] found = new Found[64];
    int stepCount;
    // last step: keys sorted and without repeats, slots into the step's own reports (kept whole, by swapping arrays)
    long[] lastKeys = new long[64];
    int[] lastSlots = new int[64];
    Found[] lastFound = new Found[64];
    int lastCount, lastReported;
    int generation;

    public int count => lastCount;

    /// <summary>Called from inside the library's step; only collects.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Record(T x, T y)
    {
        int sx = x.physicsSerial, sy = y.physicsSerial;
        if (sx == 0 || sy == 0 || sx == sy) return;
        if (stepCount == keys.Length) Grow();
        if (sx > sy) { (x, y) = (y, x); (sx, sy) = (sy, sx); }
        keys[stepCount] = ((long)sx << 32) | (uint)sy;
        slots[stepCount] = stepCount;
        ref var f = ref found[stepCount];
        f.a = x;
        f.b = y;
        stepCount++;
    }

    void Grow()
    {
        int n = keys.Length * 2;
        Array.Resize(ref keys, n);
        Array.Resize(ref slots, n);
        Array.Resize(ref found, n);
    }

    /// <summary>Delivers the differences to the last step, then keeps this step's pairs for the next comparison.</summary>
    public void Dispatch<TSink>(TSink sink) where TSink : ITriggerSink<T>
    {
        keys.AsSpan(0, stepCount).Sort(slots.AsSpan(0, stepCount));
        int n = stepCount;
        int gen = generation;
        int i = 0, j = 0;
        while ((i < lastCount || j < n) && gen == generation)
        {
            if (j < n && j > 0 && keys[j] == keys[j - 1]) { j++; continue; }   // reported twice
            if (j >= n || (i < lastCount && lastKeys[i] < keys[j]))
            {
                ref var f = ref lastFound[lastSlots[i]];
                var p = new TriggerPair<T>(lastKeys[i], f.a!, f.b!);
                if (p.live) sink.Deliver(p, ContactPhase.Exit);
                i++;
            }
            else
            {
                bool stays = i < lastCount && lastKeys[i] == keys[j];
                ref var f = ref found[slots[j]];
                var p = new TriggerPair<T>(keys[j], f.a!, f.b!);
                if (p.live) sink.Deliver(p, stays ? ContactPhase.Stay : ContactPhase.Enter);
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
        int w = 0;
        for (int r = 0; r < n; r++)
        {
            if (w > 0 && keys[r] == keys[w - 1]) continue;
            keys[w] = keys[r];
            slots[w] = slots[r];
            w++;
        }
        (keys, lastKeys) = (lastKeys, keys);
        (slots, lastSlots) = (lastSlots, slots);
        (found, lastFound) = (lastFound, found);
        Array.Clear(found, 0, lastReported);   // the step before's reports: let go of colliders that may be gone
        lastReported = n;
        lastCount = w;
        stepCount = 0;
    }

    public void Clear()
    {
        Array.Clear(found, 0, stepCount);
        Array.Clear(lastFound, 0, lastReported);
        stepCount = lastCount = lastReported = 0;
        generation++;
    }
}

/// <summary>One world's contact calls as the shared bookkeeping asks about them.</summary>
internal interface IReceiverKind
{
    /// <summary>The interface a component implements to hear this world's contacts.</summary>
    [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)]
    static abstract Type receiver { get; }
    /// <summary>The name of its stay call.</summary>
    static abstract string stayCall { get; }
}

[Flags]
internal enum ContactCalls : byte { None = 0, Any = 1, Stay = 2 }

/// <summary>Which of a world's contact calls a component type takes, found once per type.</summary>
internal static class ReceiverTypes<TK> where TK : IReceiverKind
{
    static readonly ConcurrentDictionary<Type, ContactCalls> cache = new();

    public static ContactCalls Of(Type t) => cache.GetOrAdd(t, Find);

    [UnconditionalSuppressMessage("Trimming", "IL2070",
        Justification = "Behaviour types are live objects' types; the engine's and the game's assemblies are rooted whole in a native build")]
    static ContactCalls Find(Type t)
    {
        if (!TK.receiver.IsAssignableFrom(t)) return ContactCalls.None;
        // a call the type leaves to the interface's empty body is one it does not take
        var map = t.GetInterfaceMap(TK.receiver);
        for (int i = 0; i < map.InterfaceMethods.Length; i++)
            if (map.InterfaceMethods[i].Name == TK.stayCall && map.TargetMethods[i].DeclaringType != TK.receiver)
                return ContactCalls.Any | ContactCalls.Stay;
        return ContactCalls.Any;
    }
}

/// <summary>The behaviours of one object that take a kind of contact call, kept until its components change, so a
/// contact touches only the components that listen. A field of the collider, so asking costs no extra object.</summary>
internal struct TriggerReceivers
{
    GameObject? source;
    int sourceVersion, checkedAt;   // checkedAt: anyComponentsVersion when last found current
    Behaviour[]? items, staying;   // staying: those of items that have a stay call of their own

    /// <summary>The receivers of a contact in this phase; a stay goes only to the behaviours that take it.</summary>
    public Behaviour[] Of<TK>(GameObject go, ContactPhase phase) where TK : IReceiverKind
    {
        int now = Volatile.Read(ref GameObject.anyComponentsVersion);
        if (items is null || go != source || (now != checkedAt && go.componentsVersion != sourceVersion))
        {
            source = go;
            sourceVersion = go.componentsVersion;
            items = Pick<TK>(go.components, ContactCalls.Any);
            staying = Pick<TK>(go.components, ContactCalls.Stay);
            if (staying.Length == items.Length) staying = items;
        }
        checkedAt = now;
        return phase == ContactPhase.Stay ? staying! : items;
    }

    static Behaviour[] Pick<TK>(List<Component> comps, ContactCalls calls) where TK : IReceiverKind
    {
        int n = 0;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is Behaviour b && (ReceiverTypes<TK>.Of(b.GetType()) & calls) != 0) n++;
        if (n == 0) return [];
        var picked = new Behaviour[n];
        n = 0;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is Behaviour b && (ReceiverTypes<TK>.Of(b.GetType()) & calls) != 0) picked[n++] = b;
        return picked;
    }
}
