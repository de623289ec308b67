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

internal struct TriggerPair<T> where T : class, ITriggerShape
{
    public long key;   // lower serial in the high half
    public T a, b;     // a holds the lower serial

    /// <summary>Both colliders are still in the world they were in when the pair was recorded.</summary>
    public readonly bool Live => a.PhysicsSerial == (int)(key >> 32) && b.PhysicsSerial == (int)(uint)key;
}

internal interface ITriggerSink<T> where T : class, ITriggerShape
{
    void Deliver(in TriggerPair<T> pair, ContactPhase phase);
}

/// <summary>Overlapping pairs of this step against the last one, turned into Enter, Stay and Exit in serial order
/// (the order the colliders joined), so a run is the same every time whatever order the library reports in.</summary>
internal sealed class TriggerPairs<T> where T : class, ITriggerShape
{
    TriggerPair<T>[] current = new TriggerPair<T>[64], previous = new TriggerPair<T>[64];
    int currentCount, previousCount;
    int generation;

    public int Count => previousCount;

    /// <summary>Called from inside the library's step; only collects.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Record(T x, T y)
    {
        int sx = x.PhysicsSerial, sy = y.PhysicsSerial;
        if (sx == 0 || sy == 0 || sx == sy) return;
        if (currentCount == current.Length) Array.Resize(ref current, current.Length * 2);
        ref var p = ref current[currentCount++];
        if (sx < sy) { p.key = ((long)sx << 32) | (uint)sy; p.a = x; p.b = y; }
        else { p.key = ((long)sy << 32) | (uint)sx; p.a = y; p.b = x; }
    }

    /// <summary>Delivers the differences to the last step, then keeps this step's pairs for the next comparison.</summary>
    public void Dispatch<TSink>(TSink sink) where TSink : ITriggerSink<T>
    {
        var cur = current.AsSpan(0, currentCount);
        cur.Sort(default(KeyOrder));
        int n = Dedupe(cur);
        int gen = generation;
        int i = 0, j = 0;
        while ((i < previousCount || j < n) && gen == generation)
        {
            if (j >= n || (i < previousCount && previous[i].key < current[j].key))
            {
                if (previous[i].Live) sink.Deliver(previous[i], ContactPhase.Exit);
                i++;
            }
            else if (i >= previousCount || current[j].key < previous[i].key)
            {
                if (current[j].Live) sink.Deliver(current[j], ContactPhase.Enter);
                j++;
            }
            else
            {
                if (current[j].Live) sink.Deliver(current[j], ContactPhase.Stay);
                i++; j++;
            }
        }
        if (gen != generation) return;   // the world was cleared by a handler
        Array.Clear(previous, 0, previousCount);   // drop references to colliders that may be gone
        (previous, current) = (current, previous);
        previousCount = n;
        currentCount = 0;
    }

    public void Clear()
    {
        Array.Clear(current, 0, currentCount);
        Array.Clear(previous, 0, previousCount);
        currentCount = previousCount = 0;
        generation++;
    }

    static int Dedupe(Span<TriggerPair<T>> sorted)
    {
        if (sorted.Length < 2) return sorted.Length;
        int w = 1;
        for (int r = 1; r < sorted.Length; r++)
            if (sorted[r].key != sorted[w - 1].key) sorted[w++] = sorted[r];
        sorted[w..].Clear();
        return w;
    }

    struct KeyOrder : IComparer<TriggerPair<T>>
    {
        public readonly int Compare(TriggerPair<T> x, TriggerPair<T> y) => x.key.CompareTo(y.key);
    }
}
