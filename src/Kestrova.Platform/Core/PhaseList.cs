namespace Kestrova.Platform;

/// <summary>The behaviours that take part in one phase (Update, LateUpdate, FixedUpdate).
/// Removal leaves a hole that is compacted after the pass, so order stays stable and removal is O(1).</summary>
internal sealed class PhaseList(int phase)
{
    internal Behaviour?[] items = new Behaviour?[256];
    public int count { get; private set; }
    int holes;
    // While a pass runs the array never grows, so the pass can hold it in a local; a newcomer that finds it
    // full waits here and joins after the pass.
    internal bool passing;
    readonly List<Behaviour> waiting = new();
    const int Waiting = -2;

    public Behaviour? this[int i] => items[i];

    public void Add(Behaviour b)
    {
        if (b.slots[phase] != -1) return;
        if (count == items.Length)
        {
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
        items[s] = null;
        holes++;
    }

    public void EndPass()
    {
        passing = false;
        if (waiting.Count > 0)
        {
            foreach (var b in waiting) { b.slots[phase] = -1; Add(b); }
            waiting.Clear();
        }
        CompactIfWorth();
    }

    // holes wait until they are an eighth of the list: closing them rewrites every member's slot after the first, which
    // in a crowd of thousands is a cache miss each, and a pass skips a hole for nothing; the order is the same either way
    void CompactIfWorth()
    {
        if (holes > 0 && holes * 8 >= count) Compact();
    }

    public void Compact()
    {
        if (holes == 0) return;
        int w = 0;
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
