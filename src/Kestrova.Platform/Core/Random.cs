using System.Numerics;

namespace Kestrova.Platform;

/// <summary>The game's seedable random sources: the shared one, and <see cref="field"/> for what arrives and when.</summary>
public static class Random
{
    static RandomSource S => Engine.current.random;
    /// <summary>Seeds both streams, the field's from the same seed.</summary>
    public static void InitState(int seed)
    {
        S.Reset(seed);
        Engine.current.field.Reset(RandomSource.FieldSeed(seed));
    }
    /// <summary>The field's own stream: spawns draw from it alone, so whatever a player does, one seed brings the
    /// same arrivals at the same moments.</summary>
    public static RandomSource field => Engine.current.field;
    /// <summary>Uniform in [a, b]; both ends can come up.</summary>
    public static float Range(float a, float b) => S.Range(a, b);
    /// <summary>Uniform over the whole numbers a .. b−1 (a when b ≤ a).</summary>
    public static int Range(int a, int b) => S.Range(a, b);
    /// <summary>Uniform in [0, 1], both ends included.</summary>
    public static float value => S.Value();
    public static Vector3 insideUnitSphere => S.InsideUnitSphere();
    public static Vector2 insideUnitCircle => S.InsideUnitCircle();
    public static Vector3 onUnitSphere => S.OnUnitSphere();
}

/// <summary>xoshiro128** seeded through splitmix64: fast, small, the same sequence on every machine.</summary>
public sealed class RandomSource
{
    uint s0, s1, s2, s3;

    public RandomSource(int seed) => Reset(seed);

    /// <summary>The field stream's seed for a game seed: a different sequence from the shared stream's.</summary>
    public static int FieldSeed(int seed) => unchecked(seed ^ (int)0xF1E1D5EEu);

    public void Reset(int seed)
    {
        ulong x = (ulong)(uint)seed + 0x9E3779B97F4A7C15UL;
        s0 = (uint)Split(ref x); s1 = (uint)Split(ref x); s2 = (uint)Split(ref x); s3 = (uint)Split(ref x);
        if ((s0 | s1 | s2 | s3) == 0) s0 = 1;
    }

    internal void AddTo(ref StateHash h) { h.Add(s0); h.Add(s1); h.Add(s2); h.Add(s3); }

    /// <summary>The generator's whole state, to start a replay where a run started.</summary>
    public (uint, uint, uint, uint) state
    {
        get => (s0, s1, s2, s3);
        set { (s0, s1, s2, s3) = value; if ((s0 | s1 | s2 | s3) == 0) s0 = 1; }
    }

    static ulong Split(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    public uint NextUInt()
    {
        uint result = BitOperations.RotateLeft(s1 * 5, 7) * 9;
        uint t = s1 << 9;
        s2 ^= s0; s3 ^= s1; s1 ^= s2; s0 ^= s3; s2 ^= t;
        s3 = BitOperations.RotateLeft(s3, 11);
        return result;
    }

    /// <summary>Uniform in 0 .. n−1 without modulo bias.</summary>
    public uint Below(uint n)
    {
        if (n <= 1) return 0;
        uint limit = uint.MaxValue - uint.MaxValue % n;
        uint r;
        do r = NextUInt(); while (r >= limit);
        return r % n;
    }

    // 2^24 + 1 equally likely steps from 0 to 1 inclusive: both ends are reachable.
    public float Value() => Below((1u << 24) + 1) / (float)(1 << 24);

    public float Range(float a, float b)
    {
        float t = Value();
        return t >= 1f ? b : a + (b - a) * t;
    }

    public int Range(int a, int b)
    {
        if (b <= a) return a;
        return (int)(a + (long)Below((uint)((long)b - a)));
    }

    public Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
            if (v.LengthSquared() <= 1f) return v;
        }
    }

    public Vector2 InsideUnitCircle()
    {
        while (true)
        {
            var v = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
            if (v.LengthSquared() <= 1f) return v;
        }
    }

    public Vector3 OnUnitSphere()
    {
        while (true)
        {
            var v = InsideUnitSphere();
            float l = v.LengthSquared();
            if (l > 1e-6f) return v / MathF.Sqrt(l);
        }
    }
}
