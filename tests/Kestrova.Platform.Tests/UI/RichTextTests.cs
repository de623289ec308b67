/*
 * Checks how size mark-up is split into runs of one font size, and how a Text label keeps those
 * runs. The parser is tested directly through RichText.Parse; the label tests write through text
 * or SetText and read back runs, displayText and version. Where allocations are counted, the label
 * is read once beforehand so that the first parse stays out of the count.
 */
namespace Kestrova.Platform.Tests.UI;

public sealed class RichTextTests
{
    // runs written as text@size, joined by |; base size 32
    [Theory]
    [InlineData("", "")]
    [InlineData("plain", "plain@32")]
    [InlineData("<size=40>12,345</size>  rounds fired.", "12,345@40|  rounds fired.@32")]
    [InlineData("a<size=50>b<size=20>c</size>d</size>e", "a@32|b@50|c@20|d@50|e@32")]
    [InlineData("<SIZE=40>x</Size>", "x@40")]
    [InlineData("<size=40>unclosed", "<size=40>unclosed@32")]
    [InlineData("stray</size> close", "stray</size> close@32")]
    [InlineData("<b>bold</b> <color=red>x</color>", "<b>bold</b> <color=red>x</color>@32")]
    [InlineData("<size=abc>x</size>", "<size=abc>x</size>@32")]
    [InlineData("<size=>x</size>", "<size=>x</size>@32")]
    [InlineData("<size=40 x</size>", "<size=40 x</size>@32")]
    [InlineData("<size=0>tiny</size>", "tiny@4")]
    [InlineData("<size=-5>neg</size>", "neg@4")]
    [InlineData("<size=10000>huge</size>", "huge@300")]
    [InlineData("<size=32>same</size> size", "same size@32")]
    [InlineData("<size=40></size>", "")]
    [InlineData("1 < 2 <", "1 < 2 <@32")]
    [InlineData("<size=40>a</size></size>", "a@40|</size>@32")]
    public void Parse_Markup(string text, string expected)
    {
        // A closing tag returns to the enclosing size, which is why d is back at 50 in the nested
        // case. Sizes are held within 4 and 300, tags that are malformed or have no partner stay
        // as text, and neighbouring pieces of equal size join into one run.
        var runs = new List<TextRun>();
        RichText.Parse(text, 32, runs);
        Assert.Equal(expected, string.Join('|', runs.Select(r => $"{r.text}@{r.fontSize}")));
    }

    [Fact]
    public void Label_RunsAreParsedOnceAndReadWithoutAllocation()
    {
        var label = new Text { text = "<size=40>7</size> left", fontSize = 30 };
        // This first read does the parsing, so it must come before the byte count is taken.
        var first = label.runs;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) _ = label.runs[0];
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(first[0].chars.Equals(label.runs[0].chars));   // the same slice of the same text: not parsed again
        Assert.Equal("7 left", label.displayText);

        // New text must replace the kept runs, or the label would go on showing the old ones.
        label.text = "new";
        Assert.Equal("new", Assert.Single(label.runs).text);
    }
}

/// <summary>
/// Covers labels written with SetText, which takes characters from a buffer the caller can reuse.
/// </summary>
public sealed class LabelCharactersTests
{
    // a label written from characters says what the same string would, and a steady rewrite makes nothing
    [Theory]
    [InlineData("DEFENSE FUNDS\n <size=34>Σ </size><size=55>1.25 M</size>")]
    [InlineData("plain")]
    [InlineData("<size=32>same</size> size")]
    [InlineData("")]
    public void Label_WrittenFromCharacters_ReadsAsTheString(string said)
    {
        // Both labels need the same font size, because text outside size tags takes it and it
        // shows in the compared runs.
        var byString = new Text { text = said, fontSize = 26 };
        var byChars = new Text { fontSize = 26 };
        byChars.SetText(said);
        Assert.Equal(said, byChars.text);
        Assert.Equal(Runs(byString), Runs(byChars));
        Assert.Equal(byString.displayText, byChars.displayText);
    }

    [Fact]
    public void Label_RewrittenFromCharacters_NewVersionOnlyOnChange_AndNoGarbage()
    {
        var label = new Text();
        Span<char> a = stackalloc char[] { '<', 's', 'i', 'z', 'e', '=', '5', '5', '>', '1', '<', '/', 's', 'i', 'z', 'e', '>' };
        label.SetText(a);
        _ = label.runs;
        int seen = label.version;
        // Writing equal characters again must leave the version alone, so that a reader can use it
        // to tell whether anything changed.
        label.SetText(a);
        Assert.Equal(seen, label.version);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (char d = '2'; d <= '9'; d++)
        {
            // Index 9 is the digit between the tags, so the eight rewrites keep the length and
            // change one character. Reading the runs each time brings the parse into the count.
            a[9] = d;
            label.SetText(a);
            _ = label.runs[0];
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.NotEqual(seen, label.version);
        Assert.Equal("9@55", Runs(label));

        int last = label.version;
        label.text = "<size=55>9</size>";   // the same words as a string: no change
        Assert.Equal(last, label.version);
        label.text = "other";
        Assert.NotEqual(last, label.version);
        Assert.Equal("other", label.text);
    }

    /// <summary>
    /// Uses the text@size notation of the parser cases. It builds strings, so it must stay outside
    /// the stretches where bytes are counted.
    /// </summary>
    static string Runs(Text t) => string.Join('|', t.runs.Select(r => $"{r.text}@{r.fontSize}"));
}
