using System.Runtime.CompilerServices;

namespace Kestrova.Platform;

/// <summary>The transcendental functions of the simulation, the same to the last bit on every IEEE-754 machine: built
/// from + − × ÷ and square root alone (each exactly rounded everywhere), worked in double and rounded once to float.
/// The system's versions call the host's C library, whose last bit differs between platforms, so a replay recorded on
/// one would diverge on another. Every product and sum is written out: the JIT never fuses a*b+c, and nothing here
/// asks for a fused or estimated instruction.</summary>
public static class PortableMath
{
    const double Pi = 3.14159265358979311600e+00;
    const double HalfPi = 1.57079632679489655800e+00;
    const double TwoOverPi = 6.36619772367581382433e-01;
    // π/2 in three parts: the first two of 33 bits, so k × part is exact for angles up to about a million radians
    const double HalfPi1 = 1.57079632673412561417e+00, HalfPi2 = 6.07710050630396597660e-11, HalfPi3 = 2.02226624879595063154e-21;
    const double Ln2 = 6.93147180559945286227e-01;
    const double Log2E = 1.44269504088896338700e+00;
    const double Sqrt2 = 1.41421356237309514547e+00;
    const double Sqrt3 = 1.73205080756887719318e+00;
    const double SixthPi = 5.23598775598298815659e-01;
    const double TanTwelfthPi = 2.67949192431122695700e-01;

    /// <summary>The benchmark's baseline: the system's functions in the same run, to price these against. Never set
    /// in a game (runs would replay only on this machine).</summary>
    internal static bool systemBaseline;

    public static float Sin(float x)
    {
        if (systemBaseline) return Baseline.Sin(x);
        if (x == 0f) return x;
        if (!float.IsFinite(x)) return float.NaN;
        SinCosD(x, out double s, out _);
        return (float)s;
    }

    public static float Cos(float x)
    {
        if (systemBaseline) return Baseline.Cos(x);
        if (!float.IsFinite(x)) return float.NaN;
        SinCosD(x, out _, out double c);
        return (float)c;
    }

    public static (float sin, float cos) SinCos(float x)
    {
        if (systemBaseline) return Baseline.SinCos(x);
        if (x == 0f) return (x, 1f);
        if (!float.IsFinite(x)) return (float.NaN, float.NaN);
        SinCosD(x, out double s, out double c);
        return ((float)s, (float)c);
    }

    public static float Tan(float x)
    {
        if (systemBaseline) return Baseline.Tan(x);
        if (x == 0f) return x;   // keeps the sign of a zero
        if (!float.IsFinite(x)) return float.NaN;
        SinCosD(x, out double s, out double c);
        return (float)(s / c);
    }

    public static float Atan(float x) => systemBaseline ? Baseline.Atan(x) : (float)AtanD(x);
    public static float Atan2(float y, float x) => systemBaseline ? Baseline.Atan2(y, x) : (float)Atan2D(y, x);
    public static double Atan2(double y, double x) => systemBaseline ? Baseline.Atan2(y, x) : Atan2D(y, x);

    public static float Asin(float x)
    {
        if (systemBaseline) return Baseline.Asin(x);
        if (!(x >= -1f && x <= 1f)) return float.NaN;
        double d = x;
        return (float)Atan2D(d, Math.Sqrt((1.0 - d) * (1.0 + d)));
    }

    public static float Acos(float x)
    {
        if (systemBaseline) return Baseline.Acos(x);
        if (!(x >= -1f && x <= 1f)) return float.NaN;
        double d = x;
        return (float)Atan2D(Math.Sqrt((1.0 - d) * (1.0 + d)), d);
    }

    public static float Exp(float x)
    {
        if (systemBaseline) return Baseline.Exp(x);
        if (float.IsNaN(x)) return float.NaN;
        if (x > 89f) return float.PositiveInfinity;
        if (x < -104f) return 0f;
        return (float)ExpD(x);
    }

    public static float Log(float x)
    {
        if (systemBaseline) return Baseline.Log(x);
        if (float.IsNaN(x) || x < 0f) return float.NaN;
        if (x == 0f) return float.NegativeInfinity;
        if (float.IsPositiveInfinity(x)) return x;
        return (float)LogD(x);
    }

    public static float Pow(float x, float y)
    {
        if (systemBaseline) return Baseline.Pow(x, y);
        if (y == 0f || x == 1f) return 1f;
        if (float.IsNaN(x) || float.IsNaN(y)) return float.NaN;
        bool integer = MathF.Floor(y) == y;
        bool odd = integer && MathF.Abs(y) < 16777216f && ((long)y & 1) != 0;
        if (float.IsInfinity(y))
        {
            float ax = MathF.Abs(x);
            if (ax == 1f) return 1f;
            return (ax > 1f) == (y > 0f) ? float.PositiveInfinity : 0f;
        }
        if (x == 0f)
        {
            float r = y > 0f ? 0f : float.PositiveInfinity;
            return odd && float.IsNegative(x) ? -r : r;
        }
        if (float.IsInfinity(x))
        {
            float r = y > 0f ? float.PositiveInfinity : 0f;
            return odd && x < 0f ? -r : r;
        }
        if (x < 0f && !integer) return float.NaN;
        double t = y * LogD(Math.Abs((double)x));
        float m = t > 89.0 ? float.PositiveInfinity : t < -104.0 ? 0f : (float)ExpD(t);
        return x < 0f && odd ? -m : m;
    }

#pragma warning disable RS0030 // the baseline is the system's functions
    static class Baseline
    {
        public static float Sin(float x) => MathF.Sin(x);
        public static float Cos(float x) => MathF.Cos(x);
        public static (float, float) SinCos(float x) => MathF.SinCos(x);
        public static float Tan(float x) => MathF.Tan(x);
        public static float Atan(float x) => MathF.Atan(x);
        public static float Atan2(float y, float x) => MathF.Atan2(y, x);
        public static double Atan2(double y, double x) => Math.Atan2(y, x);
        public static float Asin(float x) => MathF.Asin(x);
        public static float Acos(float x) => MathF.Acos(x);
        public static float Exp(float x) => MathF.Exp(x);
        public static float Log(float x) => MathF.Log(x);
        public static float Pow(float x, float y) => MathF.Pow(x, y);
    }
#pragma warning restore RS0030

    // ───── the double kernels ─────

    // x reduced by the nearest multiple k of π/2 to r in [−π/4, π/4]; then sin and cos of r by their series
    static void SinCosD(double x, out double sin, out double cos)
    {
        double k = Math.Round(x * TwoOverPi);
        double r = x - k * HalfPi1;
        r -= k * HalfPi2;
        r -= k * HalfPi3;
        double z = r * r;
        double s = r + r * z * (-1.0 / 6 + z * (1.0 / 120 + z * (-1.0 / 5040 + z * (1.0 / 362880 + z * (-1.0 / 39916800
            + z * (1.0 / 6227020800 + z * (-1.0 / 1307674368000 + z * (1.0 / 355687428096000))))))));
        double c = 1.0 + z * (-0.5 + z * (1.0 / 24 + z * (-1.0 / 720 + z * (1.0 / 40320 + z * (-1.0 / 3628800
            + z * (1.0 / 479001600 + z * (-1.0 / 87178291200 + z * (1.0 / 20922789888000))))))));
        switch ((long)k & 3)
        {
            case 0: sin = s; cos = c; break;
            case 1: sin = c; cos = -s; break;
            case 2: sin = -s; cos = -c; break;
            default: sin = -c; cos = s; break;
        }
    }

    static double AtanD(double x)
    {
        if (double.IsNaN(x)) return x;
        bool negative = x < 0;
        double a = negative ? -x : x;
        double offset = 0;
        bool inverted = a > 1;
        if (inverted) a = 1 / a;
        if (a > TanTwelfthPi)
        {
            // atan a = π/6 + atan((a√3 − 1)/(a + √3))
            a = (a * Sqrt3 - 1) / (a + Sqrt3);
            offset = SixthPi;
        }
        double z = a * a;
        double series = a - a * z * (1.0 / 3 - z * (1.0 / 5 - z * (1.0 / 7 - z * (1.0 / 9 - z * (1.0 / 11 - z * (1.0 / 13
            - z * (1.0 / 15 - z * (1.0 / 17 - z * (1.0 / 19 - z * (1.0 / 21 - z * (1.0 / 23)))))))))));
        double r = offset + series;
        if (inverted) r = HalfPi - r;
        return negative ? -r : r;
    }

    static double Atan2D(double y, double x)
    {
        if (double.IsNaN(x) || double.IsNaN(y)) return double.NaN;
        bool yNegative = double.IsNegative(y);
        double r;
        if (y == 0)
            r = double.IsNegative(x) ? Pi : 0;
        else if (double.IsInfinity(x))
            r = double.IsInfinity(y) ? (x > 0 ? Pi / 4 : 3 * Pi / 4) : (x > 0 ? 0 : Pi);
        else if (x == 0 || double.IsInfinity(y))
            r = HalfPi;
        else
        {
            double a = AtanD(Math.Abs(y / x));
            r = x > 0 ? a : Pi - a;
        }
        return yNegative ? -r : r;
    }

    // e^x = 2^k · e^r with r = x − k ln 2 in [−ln2/2, ln2/2]; for the arguments a float result can have
    static double ExpD(double x)
    {
        double k = Math.Round(x * Log2E);
        double r = x - k * Ln2;
        double e = 1.0 + r * (1.0 + r * (1.0 / 2 + r * (1.0 / 6 + r * (1.0 / 24 + r * (1.0 / 120 + r * (1.0 / 720
            + r * (1.0 / 5040 + r * (1.0 / 40320 + r * (1.0 / 362880 + r * (1.0 / 3628800 + r * (1.0 / 39916800
            + r * (1.0 / 479001600))))))))))));
        return e * PowerOfTwo((int)k);
    }

    // x > 0 and finite: x = 2^e · m with m in [√½, √2); ln m = 2 atanh f with f = (m − 1)/(m + 1)
    static double LogD(double x)
    {
        long bits = BitConverter.DoubleToInt64Bits(x);
        int e = (int)((bits >> 52) & 0x7FF) - 1023;
        double m = BitConverter.Int64BitsToDouble((bits & 0x000F_FFFF_FFFF_FFFFL) | 0x3FF0_0000_0000_0000L);
        if (e == -1023)
        {
            // subnormal: scale into the normal range first
            return LogD(x * 18014398509481984.0) - 54 * Ln2;
        }
        if (m > Sqrt2) { m *= 0.5; e++; }
        double f = (m - 1) / (m + 1);
        double z = f * f;
        double series = 2 * f * (1 + z * (1.0 / 3 + z * (1.0 / 5 + z * (1.0 / 7 + z * (1.0 / 9 + z * (1.0 / 11
            + z * (1.0 / 13 + z * (1.0 / 15 + z * (1.0 / 17)))))))));
        return e * Ln2 + series;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static double PowerOfTwo(int k) => BitConverter.Int64BitsToDouble((long)(k + 1023) << 52);
}
