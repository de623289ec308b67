/*
 * Two theories share the helpers Both, which picks the function by name, and Ulps, which measures
 * the distance between two floats. The first tries 20000 arguments per row of Ranges and keeps the
 * worst distance, with its arguments, for the failure message. The second compares fixed rows of
 * Specials with written-out results and is stricter: no distance at all, and the same sign. A new
 * function needs its own arm in Both, since an unknown name falls through to pow.
 */
namespace Kestrova.Platform.Tests.Core;

/// <summary>The simulation's own functions against this machine's double-precision library rounded to float: within
/// one float ulp over the ranges a game uses, and the IEEE special cases as the system gives them.</summary>
public class PortableMathTests
{
    static int Ulps(float a, float b)
    {
        // Equality also covers 0 and -0, so a caller that cares about the sign of zero must check
        // it separately.
        if (a == b || (float.IsNaN(a) && float.IsNaN(b))) return 0;
        // Equal infinities have already returned, so what is left is a real mismatch, made large
        // enough to fail any limit.
        if (float.IsNaN(a) || float.IsNaN(b) || float.IsInfinity(a) || float.IsInfinity(b)) return int.MaxValue;
        int ia = BitConverter.SingleToInt32Bits(a), ib = BitConverter.SingleToInt32Bits(b);
        // Negative floats have bit patterns that grow away from zero, so they are mirrored onto
        // one rising scale: -0 becomes 0 and the smallest negative value becomes -1, one step from
        // zero.
        if (ia < 0) ia = int.MinValue - ia;
        if (ib < 0) ib = int.MinValue - ib;
        // The subtraction is done in long because two floats of opposite sign can lie further
        // apart than an int can hold.
        return (int)Math.Min(int.MaxValue, Math.Abs((long)ia - ib));
    }

    public static TheoryData<string, float, float> Ranges => new()
    {
        { "sin", -1000f, 1000f }, { "cos", -1000f, 1000f }, { "tan", -1.5f, 1.5f },
        { "asin", -1f, 1f }, { "acos", -1f, 1f }, { "atan", -1e4f, 1e4f }, { "atan2", -50f, 50f },
        { "exp", -100f, 88f }, { "log", 1e-30f, 1e30f }, { "pow", 0.001f, 20f },
    };

    static (float mine, float system) Both(string f, float x, float y) => f switch
    {
        "sin" => (PortableMath.Sin(x), (float)Math.Sin(x)),
        "cos" => (PortableMath.Cos(x), (float)Math.Cos(x)),
        "tan" => (PortableMath.Tan(x), (float)Math.Tan(x)),
        "asin" => (PortableMath.Asin(x), (float)Math.Asin(x)),
        "acos" => (PortableMath.Acos(x), (float)Math.Acos(x)),
        "atan" => (PortableMath.Atan(x), (float)Math.Atan(x)),
        "atan2" => (PortableMath.Atan2(y, x), (float)Math.Atan2(y, x)),
        "exp" => (PortableMath.Exp(x), (float)Math.Exp(x)),
        "log" => (PortableMath.Log(x), (float)Math.Log(x)),
        _ => (PortableMath.Pow(x, y), (float)Math.Pow(x, y)),
    };

    [Theory, MemberData(nameof(Ranges))]
    public void WithinOneUlpOfTheDoubleLibrary(string f, float lo, float hi)
    {
        // The fixed seed repeats the same arguments, so a failure can be reproduced.
        var rng = new System.Random(17);
        int worst = 0;
        string at = "";
        for (int i = 0; i < 20000; i++)
        {
            // log-spread where the range spans decades, so small arguments are tried too
            float x = f is "log" ? MathF.Exp((float)(rng.NextDouble() * (Math.Log(hi) - Math.Log(lo)) + Math.Log(lo)))
                : (float)(lo + rng.NextDouble() * (hi - lo));
            // For pow, y is an exponent from -8 to 8, which keeps results finite: 0.001 to the
            // power -8 is about 1e24. Functions of one argument ignore y.
            float y = f == "pow" ? (float)(rng.NextDouble() * 16 - 8) : (float)(lo + rng.NextDouble() * (hi - lo));
            var (mine, system) = Both(f, x, y);
            int u = Ulps(mine, system);
            if (u > worst) { worst = u; at = $"{f}({x:R}, {y:R}) = {mine:R}, the library says {system:R}"; }
        }
        Assert.True(worst <= 1, at);
    }

    public static TheoryData<string, float, float, float> Specials => new()
    {
        { "sin", 0f, 0f, 0f }, { "sin", -0f, 0f, -0f }, { "cos", 0f, 0f, 1f }, { "sin", float.PositiveInfinity, 0f, float.NaN },
        { "atan2", 0f, 0f, 0f }, { "atan2", -0f, 0f, -0f }, { "atan2", 0f, -1f, MathF.PI },
        { "atan2", 1f, 0f, MathF.PI / 2 }, { "atan2", 1f, float.NegativeInfinity, MathF.PI },
        { "atan2", float.PositiveInfinity, float.PositiveInfinity, MathF.PI / 4 },
        { "asin", 1f, 0f, MathF.PI / 2 }, { "acos", -1f, 0f, MathF.PI }, { "acos", 1f, 0f, 0f }, { "asin", 1.5f, 0f, float.NaN },
        { "exp", 0f, 0f, 1f }, { "exp", 100f, 0f, float.PositiveInfinity }, { "exp", -200f, 0f, 0f },
        { "log", 1f, 0f, 0f }, { "log", 0f, 0f, float.NegativeInfinity }, { "log", -1f, 0f, float.NaN },
        { "pow", 2f, 10f, 1024f }, { "pow", -2f, 3f, -8f }, { "pow", -2f, 0.5f, float.NaN }, { "pow", 0f, -1f, float.PositiveInfinity },
        { "pow", 5f, 0f, 1f }, { "pow", 1f, float.NaN, 1f }, { "pow", 10f, 2f, 100f }, { "pow", 0.5f, float.PositiveInfinity, 0f },
    };

    [Theory, MemberData(nameof(Specials))]
    public void SpecialCases_AsIeeeSays(string f, float a, float b, float expected)
    {
        // Atan2 rows are written as (y, x), while Both takes x first, so going through Both would
        // swap them.
        float got = f == "atan2" ? PortableMath.Atan2(a, b) : f == "pow" ? PortableMath.Pow(a, b) : Both(f, a, b).mine;
        // And binds tighter than or: either the values match with the same sign, or both are NaN,
        // whose sign is not compared.
        Assert.True(Ulps(expected, got) == 0 && float.IsNegative(expected) == float.IsNegative(got) || float.IsNaN(expected) && float.IsNaN(got),
            $"{f}({a}, {b}) = {got:R}, expected {expected:R}");
    }
}
