/*
 * Checks how RichText.Parse splits size mark-up into runs, and that a Text label caches those
 * runs. The table test flattens the parsed runs to one string per case; the label test reads runs
 * repeatedly, then changes the text.
 */
namespace Kestrova.Platform.Tests.UI;

/// <summary>
/// A closing tag returns to the enclosing size, so d in the nested case is back at 50. Sizes are
/// held between 4 and 300, neighbours of equal size merge, and a tag that is malformed or has no
/// partner stays as plain text.
/// </summary>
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
        var runs = new List<TextRun>();
        RichText.Parse(text, 32, runs);
        Assert.Equal(expected, string.Join('|', runs.Select(r => $"{r.text}@{r.fontSize}")));
    }

    [Fact]
    public void Label_RunsAreParsedOnceAndReadWithoutAllocation()
    {
        var label = new Text { text = "<size=40>7</size> left", fontSize = 30 };
        // This first read does the parsing, so it has to come before the byte count is taken.
        var first = label.runs;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) _ = label.runs[0];
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Same(first[0].text, label.runs[0].text);
        Assert.Equal("7 left", label.displayText);

        // Setting the text must discard the cached runs, or the old ones would be read again.
        label.text = "new";
        Assert.Equal("new", Assert.Single(label.runs).text);
    }
}
