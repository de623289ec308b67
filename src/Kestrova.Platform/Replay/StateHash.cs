using System.Numerics;
using System.Runtime.CompilerServices;

namespace Kestrova.Platform;

/// <summary>A running 64-bit hash of simulation values: four independent lanes, so a pose's seven floats mix in
/// about the time of one; the same bits give the same hash on every machine.</summary>
public struct StateHash
{
    const ulong P1 = 0x9E3779B185EBCA87UL, P2 = 0xC2B2AE3D27D4EB4FUL, P3 = 0x165667B19E3779F9UL;
    ulong a, b, c, d;

    public StateHash(ulong seed)
    {
        a = seed ^ P1;
        b = seed ^ P2;
        c = seed ^ P3;
        d = ~seed;
    }

    public readonly ulong value
    {
        get
        {
            ulong x = BitOperations.RotateLeft(a, 1) + BitOperations.RotateLeft(b, 7) + BitOperations.RotateLeft(c, 12) + BitOperations.RotateLeft(d, 18);
            x ^= x >> 33; x *= P2; x ^= x >> 29; x *= P3; x ^= x >> 32;
            return x;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static ulong Mix(ulong h, ulong v) => BitOperations.RotateLeft(h + v * P2, 31) * P1;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static ulong Bits(float x, float y) => ((ulong)BitConverter.SingleToUInt32Bits(x) << 32) | BitConverter.SingleToUInt32Bits(y);

    public void Add(ulong v) => a = Mix(a, v);
    public void Add(uint v) => Add((ulong)v);
    public void Add(int v) => Add((ulong)(uint)v);
    public void Add(long v) => Add((ulong)v);
    public void Add(bool v) => Add(v ? 1UL : 2UL);
    public void Add(float v) => Add((ulong)BitConverter.SingleToUInt32Bits(v));
    public void Add(double v) => Add(BitConverter.DoubleToUInt64Bits(v));
    public void Add(Vector2 v) => Add(Bits(v.X, v.Y));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Add(ulong w, ulong x, ulong y, ulong z)
    {
        a = Mix(a, w);
        b = Mix(b, x);
        c = Mix(c, y);
        d = Mix(d, z);
    }

    /// <summary>A position and a rotation (and a tag such as the object's id) in one step of the four lanes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Add(Vector3 p, Quaternion q, long tag) =>
        Add(Bits(p.X, p.Y), Bits(p.Z, q.X), Bits(q.Y, q.Z), ((ulong)BitConverter.SingleToUInt32Bits(q.W) << 32) ^ (ulong)tag);

    // the lanes in locals for the whole walk: the hot loop of the hash
    internal void AddPoses(ReadOnlySpan<GameObject?> objects, int first, int stride)
    {
        ulong la = a, lb = b, lc = c, ld = d;
        for (int i = first; i < objects.Length; i += stride)
        {
            var go = objects[i];
            if (go is null || go.destroyed) continue;
            if (!go.activeInHierarchyValue || go.laidOut) { la = Mix(la, (ulong)go.instanceId); continue; }
            var t = go.transform;
            Vector3 p = t.localPosition;
            Quaternion q = t.localRotation;
            la = Mix(la, Bits(p.X, p.Y));
            lb = Mix(lb, Bits(p.Z, q.X));
            lc = Mix(lc, Bits(q.Y, q.Z));
            ld = Mix(ld, ((ulong)BitConverter.SingleToUInt32Bits(q.W) << 32) ^ (ulong)go.instanceId);
        }
        (a, b, c, d) = (la, lb, lc, ld);
    }

    /// <summary>A velocity and a turning rate in one step.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Add(Vector3 v, Vector3 w) => Add(Bits(v.X, v.Y), Bits(v.Z, w.X), Bits(w.Y, w.Z), 0x5bd1e995UL);
}

/// <summary>Game values the engine cannot see (health, funds, totals) that belong in the state hash.</summary>
public interface IStateHashSource
{
    void AddTo(ref StateHash hash);
}

public sealed partial class Engine
{
    /// <summary>What else goes into the state hash; the game adds its own values here.</summary>
    public readonly List<IStateHashSource> stateSources = new();

    /// <summary>The simulation's state in 64 bits: every live object's activity and pose (canvas rectangles only by
    /// their presence: they are drawing), rigid body velocities, both random streams' states, game time and the game's own values.</summary>
    public ulong StateHash() => Hash(0, 1);

    /// <summary>How many frames the per-frame check takes to pass over every object once.</summary>
    public const int CheckStride = 4;

    /// <summary>The per-frame check: the random state, time and the game's values each frame, and a quarter of the
    /// objects and bodies in turn, so a run that goes another way shows within a few frames at a quarter of the cost.</summary>
    public ulong FrameCheck() => Hash((int)(frameCount % CheckStride), CheckStride);

    ulong Hash(int first, int stride)
    {
        var h = new StateHash((ulong)frameCount);
        h.Add(time);
        h.Add(timeScale);
        random.AddTo(ref h);
        field.AddTo(ref h);
        h.AddPoses(registry.recordedSlots, first, stride);
        for (int i = 0; i < modules.Count; i++) modules[i].AddToStateHash(ref h, first, stride);
        for (int i = 0; i < stateSources.Count; i++) stateSources[i].AddTo(ref h);
        return h.value;
    }
}
