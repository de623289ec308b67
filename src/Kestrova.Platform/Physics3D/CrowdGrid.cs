using Jitter2.LinearMath;

namespace Kestrova.Platform;

/// <summary>Where the crowd's colliders are, rebuilt once a step: each one in the cell of its box's centre (a spatial
/// hash, sorted by counting), so a step costs the same for every collider and none is ever paired with another. A box
/// asks the cells its own box covers, widened by the largest half-size in the crowd. The arrays only grow.</summary>
internal sealed class CrowdGrid
{
    Collider[] colliders = new Collider[64];
    JBoundingBox[] boxes = new JBoundingBox[64];
    int[] cellOf = new int[64];
    int[] sorted = new int[64];
    int[] start = new int[129];
    int[] stamp = new int[128];
    int[] fill = new int[128];
    const float Pad = 0.05f;
    int mask, query;
    float cell = 1f, reach;
    JVector low, high;   // the centres' bounds

    public int count { get; private set; }

    public void Clear() { count = 0; reach = 0f; }

    /// <summary>Takes the collider's box from where it was placed and how far its shape reaches, touching no library
    /// object: thousands of them a step are a cache miss each.</summary>
    public void Add(Collider c)
    {
        if (count == colliders.Length)
        {
            int n = count * 2;
            Array.Resize(ref colliders, n);
            Array.Resize(ref boxes, n);
            Array.Resize(ref cellOf, n);
            Array.Resize(ref sorted, n);
        }
        JVector p = c.placedPosition, r = new(c.builtReach);
        var box = new JBoundingBox(p - r, p + r);
        colliders[count] = c;
        boxes[count] = box;
        reach = MathF.Max(reach, c.builtReach);
        count++;
    }

    /// <summary>Sorts the colliders added since <see cref="Clear"/> into their cells.</summary>
    public void Build()
    {
        if (count == 0) return;
        int size = 1;
        while (size < count * 2) size <<= 1;
        if (start.Length < size + 1) { start = new int[size + 1]; stamp = new int[size]; fill = new int[size]; query = 0; }
        mask = size - 1;
        cell = MathF.Max(reach * 2f, 1e-3f);
        low = high = Centre(0);
        for (int i = 1; i < count; i++)
        {
            var p = Centre(i);
            low = JVector.Min(low, p);
            high = JVector.Max(high, p);
        }
        Array.Clear(start, 0, size + 1);
        for (int i = 0; i < count; i++)
        {
            var p = Centre(i);
            int h = Hash(Cell(p.X), Cell(p.Y), Cell(p.Z));
            cellOf[i] = h;
            start[h + 1]++;
        }
        for (int b = 0; b < size; b++) { start[b + 1] += start[b]; fill[b] = start[b]; }
        for (int i = 0; i < count; i++) sorted[fill[cellOf[i]]++] = i;   // a bucket keeps the order they came in
    }

    /// <summary>Hands every collider whose box overlaps <paramref name="box"/> to the sink, each once.</summary>
    public void Query<TSink>(ref TSink sink, in JBoundingBox asked) where TSink : ICrowdSink
    {
        if (count == 0) return;
        // a little wider than asked, as the library's tree margins were: a touch at the very edge is still offered
        var box = new JBoundingBox(asked.Min - new JVector(Pad), asked.Max + new JVector(Pad));
        var min = JVector.Max(box.Min - new JVector(reach), low);
        var max = JVector.Min(box.Max + new JVector(reach), high);
        if (min.X > max.X || min.Y > max.Y || min.Z > max.Z) return;
        int x0 = Cell(min.X), y0 = Cell(min.Y), z0 = Cell(min.Z);
        int x1 = Cell(max.X), y1 = Cell(max.Y), z1 = Cell(max.Z);
        long cells = (long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1);
        if (cells >= count)
        {
            // a box as wide as the crowd: looking at each collider once is cheaper than at each cell
            for (int i = 0; i < count; i++) Offer(ref sink, i, box);
            return;
        }
        if (++query == int.MaxValue) { Array.Clear(stamp); query = 1; }
        for (int z = z0; z <= z1; z++)
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    int h = Hash(x, y, z);
                    if (stamp[h] == query) continue;   // two cells in one bucket: looked at once
                    stamp[h] = query;
                    for (int k = start[h]; k < start[h + 1]; k++) Offer(ref sink, sorted[k], box);
                }
    }

    void Offer<TSink>(ref TSink sink, int i, in JBoundingBox box) where TSink : ICrowdSink
    {
        ref var b = ref boxes[i];
        if (b.Min.X > box.Max.X || b.Max.X < box.Min.X || b.Min.Y > box.Max.Y || b.Max.Y < box.Min.Y
            || b.Min.Z > box.Max.Z || b.Max.Z < box.Min.Z) return;
        sink.Add(colliders[i]);
    }

    JVector Centre(int i) => (boxes[i].Min + boxes[i].Max) * 0.5f;

    int Cell(float v) => (int)MathF.Floor(v / cell);

    int Hash(int x, int y, int z) => (int)((uint)(x * 73856093) ^ (uint)(y * 19349663) ^ (uint)(z * 83492791)) & mask;

    /// <summary>Drops the references to colliders of a scene that is gone.</summary>
    public void Forget()
    {
        Array.Clear(colliders, 0, colliders.Length);
        count = 0;
    }
}

internal interface ICrowdSink
{
    void Add(Collider other);
}
