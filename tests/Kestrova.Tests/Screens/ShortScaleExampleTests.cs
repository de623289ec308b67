/*
 * Types into the number panel on the Extras page and checks the parsed value together with the
 * label made from it. Typed opens the page from the menu and enters the text key by key; the tests
 * then read both results from the panel. A bare scene without the panel's widgets checks that the
 * complaint is logged a single time.
 */
using System.Globalization;
using Kestrova.Platform;

namespace Kestrova.Tests.Screens;

[Collection("Scene")]
public class ShortScaleExampleTests
{
    static string Output(HeadlessHost host) => host.FindAny("shortScaleOutput")!.GetComponent<Text>()!.text;
    static ShortScaleExample Example(HeadlessHost host) => host.FindAny("shortScalePanel")!.GetComponent<ShortScaleExample>()!;

    // the number panel on the Extras page, typed into as a player would
    static HeadlessHost Typed(string text, bool clearFirst)
    {
        var host = Run.Menu();
        host.Click("extrasButton");
        host.Step();
        host.Click("shortScaleInput");
        // The length is read once, before the first Backspace, and each tap gets its own frame.
        if (clearFirst)
            for (int n = host.FindAny("shortScaleInput")!.GetComponent<InputField>()!.text.Length; n > 0; n--) { host.Tap(KeyCode.Backspace); host.Step(); }
        host.Type(text);
        host.Steps(2);
        return host;
    }

    /// <summary>
    /// -1,234,567 is shown in millions to three decimals, giving -1.235, while 999,999 stays below
    /// a million and is written out with separators.
    /// </summary>
    [Theory]
    [InlineData(" -1,234,567 ", -1234567.0, "-1.235 million")]
    [InlineData("+1.5e9", 1.5e9, "1.5 billion")]
    [InlineData("999999", 999999.0, "999,999")]
    public void TypedNumber_ShowsItsShortName(string typed, double value, string shown)
    {
        // The expected strings use "." for decimals and "," for groups, so the test must not
        // depend on the machine's culture.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        using var host = Typed(typed, clearFirst: true);
        Assert.Equal(value, Example(host).inputValue);
        Assert.Equal(shown, Output(host));
    }

    [Fact]
    public void TypedText_NotANumber_KeepsTheLastValueAndLabel()
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        using var host = Typed("x", clearFirst: false);   // "2500000x"
        Assert.Equal(2500000.0, Example(host).inputValue);
        Assert.Equal("2.5 million", Output(host));
    }

    [Fact]
    public void MissingWidgets_SaySoOnce()
    {
        using var host = new HeadlessHost(e => e.scenes.Add(0, "bare", _ => new GameObject("panel").AddComponent<ShortScaleExample>()));
        host.LoadScene(0);
        // Three frames run, so a message repeated per frame would fail the Single check.
        host.Steps(3);
        Assert.Single(host.log, l => l.StartsWith("ShortScaleExample: "));
    }
}
