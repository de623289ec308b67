/*
 * Turns a number into short text through static methods for double, float and int, none of which
 * touches scene state. Each strips the sign, writes the number in full when it is below 1,000 or
 * below the caller's threshold, and otherwise divides by 1,000 while stepping through a name
 * table. parseFloat is a wrapper round WriteFloat, which fills a caller's buffer, so a change to
 * float output belongs there. The patterns come from one shared helper, and NumberFormat does the
 * formatting.
 */
namespace Kestrova;

/// <summary>Writes numbers short: in full below a threshold, else divided by 1,000 and named on the short scale
/// (2,500,000 is "2.5 million" or "2.5 M").</summary>
public class ShortScaleString : Behaviour
{
    /// <summary>Entry k names 1000^(k+1); some entries keep their historical spelling.</summary>
    public static readonly string[] ShortScaleReference =
    [
        "thousand", "million", "billion", "trillion", "quadrillion", "quintillion", "sextillion", "septillion",
        "octillion", "nonillion", "decillion", "undecillion", "duodecillion", "tredecillion", "quattuordecillion",
        "quindecillion", "sexdecillion", "septendecillion", "octodecillion", "novemdecillion", "vigintillion",
        "unvigintillion", "duovigintillion", "trevigintillion", "quattuorvigintillion", "quinvigitillion",
        "sexvigintillion", "septenvigitillion", "octovigintillion", "novemvigitillion", "trigintillion",
        "untrigintillion", "duotrigintillion", "tretrigintillion", "quattuortrigintillion", "quintrigintillion",
        "sextrigintillion", "septentrigintillion", "octotrigintillion", "novemtrigintillion", "quadragintillion",
        "unquadragintillion", "duoquadragintillion", "trequadragintillion", "quattuorquadragintillion",
        "quinquadragintillion", "sexquadragintillion", "septenquadragintillion", "octoquadragintillion",
        "novemquadragintillion", "quinquagintillion", "unquinquagintillion", "duoquinquagintillion",
        "trequinquagintillion", "quattuorquinquagintillion", "quinquinquagintillion", "sexquinquagintillion",
        "septenquinquagintillion", "octoquinquagintillion", "novemquinquagintillion", "sexagintillion",
        "unsexagintillion", "duosexagintillion", "tresexagintillion", "quattuorsexagintillion", "quinsexagintillion",
        "sexsexagintillion", "septensexagintillion", "octosexagintillion", "novemsexagintillion", "septuagintillion",
        "unseptuagintillion", "duoseptuagintillion", "treseptuagintillion", "quattuorseptuagintillion",
        "quinseptuagintillion", "sexseptuagintillion", "septenseptuagintillion", "octoseptuagintillion",
        "novemseptuagintillion", "octogintillion", "unoctogintillion", "duooctogintillion", "treoctogintillion",
        "quattuoroctogintillion", "quinoctogintillion", "sexoctogintillion", "septenoctogintillion",
        "octooctogintillion", "novemoctogintillion", "nonagintillion", "unnonagintillion", "duononagintillion",
        "trenonagintillion", "quattuornonagintillion", "quinnonagintillion", "sexnonagintillion",
        "septennonagintillion", "octononagintillion", "novemnonagintillion", "centillion",
    ];

    /// <summary>Case matters: "q" is 10^15, "Q" 10^18, "s" 10^21, "S" 10^24.</summary>
    public static readonly string[] ShortScaleSymbolReference = ["K", "M", "B", "T", "q", "Q", "s", "S", "O", "N", "D"];

    /// <summary>
    /// With precision 3 and a threshold of 1,000,000, the value 2,500,000 is divided twice to 2.5
    /// and index 1, giving "2.5 million", or "2.5 M" with symbols. 999,999 stays in full.
    /// </summary>
    public static string parseDouble(double value, int precision, double startShortScale, bool useSymbol)
    {
        string pattern = Pattern(precision);
        // Multiplying by this power of ten moves the wanted decimals in front of the point, where
        // Floor can cut off the rest; dividing by it moves them back.
        double scale = Maths.Pow(10f, precision);
        double sign;
        if (value < 0) { sign = -1; value = -value; }
        else if (value > 0) sign = 1;
        else return "0";   // zero and NaN

        // The sign goes back in before Floor, so negatives round away from zero: at precision 3,
        // -1.2345 becomes -1.235 while 1.2345 becomes 1.234. Values under 1,000 are written in
        // full even when the threshold is lower, since the tables have no name for them.
        if (value < 1000 || value < startShortScale) return Format(Math.Floor(sign * value * scale) / scale, pattern);

        var table = useSymbol ? ShortScaleSymbolReference : ShortScaleReference;
        int index = -1;
        do
        {
            // At the last name the division stops, so a larger value keeps 1,000 or more in front
            // of it. The symbols end at D (10^33), far earlier than the full names.
            if (index >= table.Length - 1) break;
            value /= 1000;
            index++;
        } while (value >= 1000);
        return Format(Math.Floor(sign * value * scale) / scale, pattern) + " " + table[index];
    }

    public static string parseFloat(float value, int precision, float startShortScale, bool useSymbol)
    {
        // The text is built on the stack, so the usual case allocates only the returned string. A
        // result of -1 means it did not fit, and the long route repeats the work.
        Span<char> buf = stackalloc char[Longest];
        int n = WriteFloat(buf, value, precision, startShortScale, useSymbol);
        return n >= 0 ? new string(buf[..n]) : ParseFloatLong(value, precision, startShortScale, useSymbol);
    }

    const int Longest = 128;

    /// <summary>What <see cref="parseFloat"/> says, written into <paramref name="into"/> without a string: the count of
    /// characters, or −1 when they do not fit.</summary>
    public static int WriteFloat(Span<char> into, float value, int precision, float startShortScale, bool useSymbol)
    {
        // On -1 the buffer may already hold the number without its name, so a caller must ignore
        // its contents then.
        double scale = Maths.Pow(10f, precision);
        float sign;
        // NaN fails both comparisons and lands with zero in the last branch, which needs room for
        // one character.
        if (value < 0f) { sign = -1f; value = -value; }
        else if (value > 0f) sign = 1f;
        else { if (into.IsEmpty) return -1; into[0] = '0'; return 1; }

        string pattern = Pattern(precision);
        int written;
        // single precision up to the product, as the balance is held; the floor is taken in double
        if (value < 1000f || value < startShortScale)
            return NumberFormat.TryFormat(Math.Floor((double)(sign * value) * scale) / scale, pattern, into, out written) ? written : -1;

        var table = useSymbol ? ShortScaleSymbolReference : ShortScaleReference;
        int index = -1;
        do
        {
            // The test comes before the division, so index never runs past the table; the first
            // pass always gets through and sets it to 0.
            if (index >= table.Length - 1) break;
            value /= 1000f;
            index++;
        } while (value >= 1000f);
        if (!NumberFormat.TryFormat(Math.Floor((double)(sign * value) * scale) / scale, pattern, into, out written)) return -1;
        string name = table[index];
        // The space and the whole name are checked together before either is written. "2.5
        // million" needs 3 + 1 + 7 = 11 characters.
        if (written + 1 + name.Length > into.Length) return -1;
        into[written++] = ' ';
        name.CopyTo(into[written..]);
        return written + name.Length;
    }

    // a number too long for the stack buffer (a huge threshold): the same text through a heap buffer
    static string ParseFloatLong(float value, int precision, float startShortScale, bool useSymbol)
    {
        var buf = new char[1024];
        int n = WriteFloat(buf, value, precision, startShortScale, useSymbol);
        // A text that does not fit here either comes back as the empty string, not as an
        // exception.
        return n >= 0 ? new string(buf, 0, n) : "";
    }

    public static string parseInt(int value, int precision, int startShortScale, bool useSymbol)
    {
        string pattern = Pattern(precision);
        int sign;
        // int.MinValue stays negative when negated, so it falls through to the full text below
        if (value < 0) { sign = -1; value = unchecked(-value); }
        else if (value == 0) return "0";
        else sign = 1;

        // The full form of a whole number has no decimals, so the caller's precision plays no part
        // here.
        if (value < 1000 || value < startShortScale) return Format(unchecked(sign * value), "#,#");

        var table = useSymbol ? ShortScaleSymbolReference : ShortScaleReference;
        int index = -1;
        int before;
        do
        {
            if (index >= table.Length - 1) break;
            before = value;
            value /= 1000;
            // The test looks at the value before the division: above 999,999 means at least 1,000
            // is left, so another step is due. With a low threshold 999,999 stops at "999
            // thousand", as whole-number division drops the remainder, while 1,000,000 goes on to
            // "1 million". An int reaches billions at most, well inside both tables.
            index++;
        } while (before > 999999);
        return Format(sign * value, pattern) + " " + table[index];
    }

    // "#,#." and one "#" per decimal: significant digits only, grouped, 0 as the empty text
    static string Pattern(int precision) => precision is >= 0 and < 8 ? patterns[precision] : "#,#." + new string('#', Math.Max(0, precision));

    /// <summary>
    /// The index is the number of decimals, so the order matters, and the length must match the
    /// range Pattern tests, 0 to 7. Keeping these ready spares building a string on each call.
    /// </summary>
    static readonly string[] patterns = ["#,#.", "#,#.#", "#,#.##", "#,#.###", "#,#.####", "#,#.#####", "#,#.######", "#,#.#######"];

    static string Format(double v, string pattern) => NumberFormat.Format(v, pattern);
}
