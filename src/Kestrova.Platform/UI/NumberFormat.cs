using System.Globalization;

namespace Kestrova.Platform;

/// <summary>The number patterns the screens use, with the current culture's separators. Halves round away from zero;
/// a value that rounds to zero never shows a minus sign.</summary>
public static class NumberFormat
{
    /// <summary>"#,#": whole number with thousands grouping; 0 writes nothing.</summary>
    public static string Grouped(double x)
    {
        double r = Round(x, 0);
        return r == 0 ? "" : r.ToString("#,#", CultureInfo.CurrentCulture);
    }

    /// <summary>"0": plain digits, minus sign when negative.</summary>
    public static string Plain(double x) => Round(x, 0).ToString("0", CultureInfo.CurrentCulture);

    /// <summary>"#0.00": at least one integer digit and exactly two decimals.</summary>
    public static string TwoDecimals(double x) => Round(x, 2).ToString("#0.00", CultureInfo.CurrentCulture);

    /// <summary>Any of the three patterns by its text; another pattern goes to .NET's own formatting.</summary>
    public static string Format(double x, string pattern) => pattern switch
    {
        "#,#" => Grouped(x),
        "0" => Plain(x),
        "#0.00" => TwoDecimals(x),
        _ => x.ToString(pattern, CultureInfo.CurrentCulture),
    };

    /// <summary><see cref="Format"/> written into <paramref name="into"/>, making no string; false when it does not fit.</summary>
    public static bool TryFormat(double x, string pattern, Span<char> into, out int written)
    {
        var culture = CultureInfo.CurrentCulture;
        switch (pattern)
        {
            case "#,#":
                double r = Round(x, 0);
                if (r == 0) { written = 0; return true; }
                return r.TryFormat(into, out written, "#,#", culture);
            case "0": return Round(x, 0).TryFormat(into, out written, "0", culture);
            case "#0.00": return Round(x, 2).TryFormat(into, out written, "#0.00", culture);
            default: return x.TryFormat(into, out written, pattern, culture);
        }
    }

    static double Round(double x, int digits)
    {
        if (!double.IsFinite(x)) return double.IsNaN(x) ? 0 : x;
        double r = Math.Round(x, digits, MidpointRounding.AwayFromZero);
        return r == 0 ? 0 : r;     // -0 would print a minus sign
    }
}
