/*
 * Checks NumberFormat against fixed expectations: a table of values goes through three patterns
 * under en-US, and the Grouped and TwoDecimals helpers run under de-DE. Each test sets the current
 * culture before formatting, because separators come from it. The saved culture goes back in a
 * finally block, so a failed assertion can't leave the wrong one behind for later tests.
 */
using System.Globalization;

namespace Kestrova.Platform.Tests.UI;

public sealed class NumberFormatTests
{
    /// <summary>
    /// A value that rounds to zero loses its minus sign: -0.4 gives "0" under the pattern "0" but
    /// keeps "-0.40" with two decimals, where only -0.001 rounds away.
    /// </summary>
    [Theory]
    [InlineData(0, "", "0", "0.00")]
    [InlineData(0.5, "1", "1", "0.50")]
    [InlineData(999.5, "1,000", "1000", "999.50")]
    [InlineData(1234567, "1,234,567", "1234567", "1234567.00")]
    [InlineData(-5, "-5", "-5", "-5.00")]
    [InlineData(-0.4, "", "0", "-0.40")]
    [InlineData(-0.001, "", "0", "0.00")]
    [InlineData(12.345, "12", "12", "12.35")]
    public void Patterns(double x, string grouped, string plain, string twoDecimals)
    {
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        try
        {
            Assert.Equal(grouped, NumberFormat.Format(x, "#,#"));
            Assert.Equal(plain, NumberFormat.Format(x, "0"));
            Assert.Equal(twoDecimals, NumberFormat.Format(x, "#0.00"));
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void Grouped_UsesTheCulturesSeparators()
    {
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            Assert.Equal("10.000.000", NumberFormat.Grouped(10_000_000f));
            Assert.Equal("3,50", NumberFormat.TwoDecimals(3.5));
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }
}
