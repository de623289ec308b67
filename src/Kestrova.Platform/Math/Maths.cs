/*
 * Scalar helpers for floats and ints, without state of their own. Trigonometry, powers and
 * logarithms go to PortableMath, while roots, rounding and absolute floats go to MathF. The angle
 * helpers build on each other: DeltaAngle wraps a difference through Repeat, and LerpAngle and
 * MoveTowardsAngle step along that shortest way.
 */
namespace Kestrova.Platform;

/// <summary>Single-precision maths with the game engine conventions (degrees, clamped Lerp). The transcendental
/// functions are <see cref="PortableMath"/>'s: the same result on every machine, so runs replay anywhere.</summary>
public static class Maths
{
    public const float PI = MathF.PI;
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;
    /// <summary>
    /// The smallest positive float, far too small to serve as a tolerance; Approximately compares
    /// with a scaled one.
    /// </summary>
    public const float Epsilon = float.Epsilon;
    public const float Infinity = float.PositiveInfinity;
    public const float NegativeInfinity = float.NegativeInfinity;

    public static float Sin(float f) => PortableMath.Sin(f);
    public static float Cos(float f) => PortableMath.Cos(f);
    public static float Tan(float f) => PortableMath.Tan(f);
    public static float Asin(float f) => PortableMath.Asin(f);
    public static float Acos(float f) => PortableMath.Acos(f);
    public static float Atan(float f) => PortableMath.Atan(f);
    public static float Atan2(float y, float x) => PortableMath.Atan2(y, x);
    public static float Sqrt(float f) => MathF.Sqrt(f);
    public static float Abs(float f) => MathF.Abs(f);
    public static int Abs(int i) => i < 0 ? -i : i;
    public static float Pow(float f, float p) => PortableMath.Pow(f, p);
    public static float Exp(float f) => PortableMath.Exp(f);
    public static float Log(float f) => PortableMath.Log(f);
    public static float Min(float a, float b) => a < b ? a : b;
    public static float Max(float a, float b) => a > b ? a : b;
    public static int Min(int a, int b) => a < b ? a : b;
    public static int Max(int a, int b) => a > b ? a : b;

    /// <summary>1 for zero and positive values, −1 for negative ones.</summary>
    public static float Sign(float f) => f >= 0f ? 1f : -1f;

    public static float Floor(float f) => MathF.Floor(f);
    public static float Ceil(float f) => MathF.Ceiling(f);
    /// <summary>Rounds half to even, as the engine this API follows does.</summary>
    public static float Round(float f) => MathF.Round(f);
    /// <summary>
    /// Rounds down before the cast, which alone would cut towards zero: −0.5 gives −1, not 0.
    /// </summary>
    public static int FloorToInt(float f) => (int)MathF.Floor(f);
    public static int CeilToInt(float f) => (int)MathF.Ceiling(f);
    public static int RoundToInt(float f) => (int)MathF.Round(f);

    /// <summary>
    /// Tests min first and does not throw when min exceeds max; a NaN fails both tests and comes
    /// back unchanged.
    /// </summary>
    public static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;
    public static int Clamp(int v, int min, int max) => v < min ? min : v > max ? max : v;
    public static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : v;

    /// <summary>Interpolates with t clamped to 0..1.</summary>
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    /// <summary>
    /// Also works for a falling range: from 10 to 0, the value 2.5 gives −7.5 / −10 = 0.75. Equal
    /// ends give 0 instead of dividing by zero.
    /// </summary>
    public static float InverseLerp(float a, float b, float v) => a != b ? Clamp01((v - a) / (b - a)) : 0f;

    /// <summary>Moves current towards target by at most maxDelta, never past it.</summary>
    public static float MoveTowards(float current, float target, float maxDelta)
    {
        // Returning target itself ends the movement exactly on it, without rounding error or
        // overshoot.
        if (MathF.Abs(target - current) <= maxDelta) return target;
        return current + Sign(target - current) * maxDelta;
    }

    /// <summary>
    /// Floor makes negative input wrap upwards: −30 with length 360 gives −30 + 360 = 330. The
    /// clamp catches rounding that lands just outside the range.
    /// </summary>
    public static float Repeat(float t, float length) => Clamp(t - MathF.Floor(t / length) * length, 0f, length);
    /// <summary>
    /// Folds a period of twice the length: 5 with length 3 gives 3 − |5 − 3| = 1.
    /// </summary>
    public static float PingPong(float t, float length) { t = Repeat(t, length * 2f); return length - MathF.Abs(t - length); }

    /// <summary>Shortest signed difference between two angles in degrees, in (−180, 180].</summary>
    public static float DeltaAngle(float current, float target)
    {
        // From 350 to 10, −340 wraps to 20; from 10 to 350, 340 becomes −20 below.
        float d = Repeat(target - current, 360f);
        if (d > 180f) d -= 360f;
        return d;
    }

    /// <summary>
    /// The result is not wrapped: halfway from 350 to 10 is 360.
    /// </summary>
    public static float LerpAngle(float a, float b, float t) => a + DeltaAngle(a, b) * Clamp01(t);

    public static float MoveTowardsAngle(float current, float target, float maxDelta)
    {
        float d = DeltaAngle(current, target);
        if (-maxDelta < d && d < maxDelta) return target;
        // Aims at current + d, not target, so the step crosses the wrap the short way: 350 towards
        // 10 by 15 gives 365.
        return MoveTowards(current, current + d, maxDelta);
    }

    /// <summary>
    /// The tolerance grows with the larger operand, about 0.001 near 1000. Its tiny floor lets 0
    /// equal 0 under the strict comparison.
    /// </summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);
}
