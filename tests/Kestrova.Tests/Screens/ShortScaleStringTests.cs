/*
 * Pins the text ShortScaleString gives for float, double and int input, and the two tables its
 * names come from. The arguments after the number are the precision, the value from which names
 * are used, and whether symbols or words are written. No scene is needed, but the culture is,
 * since separators follow it.
 */
using System.Globalization;

namespace Kestrova.Tests.Screens;

public class ShortScaleStringTests
{
    public ShortScaleStringTests() => CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

    /// <summary>
    /// Digits are cut downwards, not rounded: 987654321 gives 987.654 M. The nearest float to
    /// 2250000000 is 2249999872, hence 2.249 B here but 2.25 billion for a double. Downwards also
    /// holds below zero, so 0.0004 leaves no digits at all while -0.0004 becomes -.001. Past the
    /// last symbol the number itself grows: 1e36 is 1,000 D.
    /// </summary>
    [Theory]
    [InlineData(0f, "0")]
    [InlineData(0.5f, ".5")]
    [InlineData(750f, "750")]
    [InlineData(12345.5f, "12,345.5")]
    [InlineData(999999f, "999,999")]
    [InlineData(1000000f, "1 M")]
    [InlineData(1500000f, "1.5 M")]
    [InlineData(5000000f, "5 M")]
    [InlineData(12345678f, "12.345 M")]
    [InlineData(987654321f, "987.654 M")]
    [InlineData(1e12f, "1 T")]
    [InlineData(1e15f, "1 q")]
    [InlineData(1e18f, "1 Q")]
    [InlineData(1e36f, "1,000 D")]
    [InlineData(2250000000f, "2.249 B")]
    [InlineData(1234000000f, "1.233 B")]
    [InlineData(float.NaN, "0")]
    [InlineData(0.0004f, "")]
    [InlineData(-0.0004f, "-.001")]
    public void ParseFloat_HudArguments_GivesTheText(float x, string expected)
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        Assert.Equal(expected, ShortScaleString.parseFloat(x, 3, 1000000, true));
    }

    /// <summary>
    /// With precision 0 the fraction is dropped, so 1234567 is 1 million; -1234567 goes down to
    /// -1.235 million.
    /// </summary>
    [Theory]
    [InlineData(1234.5, 3, "1,234.5")]
    [InlineData(1500000.0, 3, "1.5 million")]
    [InlineData(2250000000.0, 3, "2.25 billion")]
    [InlineData(1234500000.0, 3, "1.234 billion")]
    [InlineData(1234567.0, 3, "1.234 million")]
    [InlineData(-1234567.0, 3, "-1.235 million")]
    [InlineData(0.0, 3, "0")]
    [InlineData(double.NaN, 3, "0")]
    [InlineData(0.0004, 3, "")]
    [InlineData(-0.0004, 3, "-.001")]
    [InlineData(1234567.0, 0, "1 million")]
    [InlineData(1234.5, 0, "1,234")]
    public void ParseDouble_Words_GivesTheText(double x, int precision, string expected)
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        Assert.Equal(expected, ShortScaleString.parseDouble(x, precision, 1000000, false));
    }

    /// <summary>
    /// Whole numbers are cut towards zero, so -1999999 gives -1 M, unlike the floating-point
    /// versions. int.MinValue, which has no positive counterpart in an int, is written out in full
    /// whatever the start value.
    /// </summary>
    [Theory]
    [InlineData(0, 1000000, "0")]
    [InlineData(999999, 1000000, "999,999")]
    [InlineData(1000000, 1000000, "1 M")]
    [InlineData(1000, 0, "1 K")]
    [InlineData(999999, 0, "999 K")]
    [InlineData(-1999999, 1000000, "-1 M")]
    [InlineData(int.MaxValue, 0, "2 B")]
    [InlineData(int.MinValue, 0, "-2,147,483,648")]
    [InlineData(int.MinValue, 1000000, "-2,147,483,648")]
    public void ParseInt_Symbols_GivesTheText(int x, int start, string expected)
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        Assert.Equal(expected, ShortScaleString.parseInt(x, 3, start, true));
    }

    /// <summary>
    /// Entry k names 10 to the power 3k + 3: 0 is thousand, 1 is million and 100 is centillion, 10
    /// to the power 303.
    /// </summary>
    [Theory]
    [InlineData(0, "thousand")]
    [InlineData(1, "million")]
    [InlineData(25, "quinvigitillion")]
    [InlineData(27, "septenvigitillion")]
    [InlineData(29, "novemvigitillion")]
    [InlineData(99, "novemnonagintillion")]
    [InlineData(100, "centillion")]
    public void WordTable_HoldsTheNames(int k, string name)
    {
        Assert.Equal(101, ShortScaleString.ShortScaleReference.Length);
        Assert.Equal(name, ShortScaleString.ShortScaleReference[k]);
    }

    /// <summary>
    /// Case matters because q stands for 1e15 and Q for 1e18.
    /// </summary>
    [Fact]
    public void SymbolTable_IsCaseSensitiveAndEndsAtD() =>
        Assert.Equal(["K", "M", "B", "T", "q", "Q", "s", "S", "O", "N", "D"], ShortScaleString.ShortScaleSymbolReference);
}
