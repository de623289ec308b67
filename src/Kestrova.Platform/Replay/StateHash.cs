using System.Numerics;
using System.Runtime.CompilerServices;

namespace Kestrova.Platform;

/// <summary>A running 64-bit hash of simulation values: cheap mixing, stable across machines for the same bits.</summary>
public struct StateHash
{
    const ulong P1 = 0x9E3779B185EBCA87UL, P2 = 0xC2B2AE3D27D4EB4FUL;
    ulong h;

    public StateHash(ulong seed) => h = seed ^ P2;

    public readonly ulong Value
    {
        get
        {
            ulong x = h;
            x ^= x >> 33; x *= P2; x ^= x >> 29; x *= P1; x ^= x >> 32;
            return x;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Add(ulong v) => h = BitOperations.RotateLeft(h ^ (v * P2), 31) * P1;
    public void Add(uint v) => Add((ulong)v);
    public void Add(int v) => Add((ulong)(uint)v);
    public void Add(long v) => Add((ulong)v);
    public void Add(bool v) => Add(v ? 1UL : 2UL);
    // -0 and +0 hash alike; every NaN alike
    public void Add(float v) => Add(v == 0f ? 0UL : float.IsNaN(v) ? 0x7FC00000UL : BitConverter.SingleToUInt32Bits(v));
    public void Add(double v) => Add(v == 0.0 ? 0UL : double.IsNaN(v) ? 1UL : BitConverter.DoubleToUInt64Bits(v));
    public void Add(Vector2 v) { Add(v.X); Add(v.Y); }
    public void Add(Vector3 v) { Add(v.X); Add(v.Y); Add(v.Z); }
    public void Add(Quaternion q) { Add(q.X); Add(q.Y); Add(q.Z); Add(q.W); }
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

    /// <summary>The simulation's state in 64 bits: every live object's activity and pose, rigid body velocities,
    /// the random state, game time and the game's own values. Nothing that is only drawn.</summary>
    public ulong StateHash()
    {
        var h = new StateHash((ulong)frameCount);
        h.Add(time);
        h.Add(timeScale);
        random.AddTo(ref h);
        for (int i = 0; i < sceneObjects.Count; i++)
        {
            if (sceneObjects[i] is not { destroyed: false } go) continue;
            h.Add(go.instanceId);
            if (!go.activeInHierarchy) { h.Add(false); continue; }
            var t = go.transform;
            h.Add(t.localPosition);
            h.Add(t.localRotation);
        }
        for (int i = 0; i < modules.Count; i++) modules[i].AddToStateHash(ref h);
        for (int i = 0; i < stateSources.Count; i++) stateSources[i].AddTo(ref h);
        return h.Value;
    }
}
