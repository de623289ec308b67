using System.Globalization;
using CsCheck;
using Kestrova.Platform;

namespace Kestrova.Tests.Fuzz;

/// <summary>The menu's number panel against anything typed: a name for every number, the last one kept for
/// anything else, and no error.</summary>
[Collection("Scene")]
public class NumberPanelFuzzTests
{
    static long Iter(long ci) => Environment.GetEnvironmentVariable("CsCheck_Iter") is { Length: > 0 } ? -1 : ci;

    static readonly Gen<string> Piece = Gen.OneOf("0", "1", "9", "-", "+", ".", ",", "e", "E", "e+", "e-", " ", "\u00a0", "\t",
        "308", "309", "999", "1e400", "NaN", "Infinity", "-Infinity", "\u221e", "\u0661", "x", "$", "\u00e9", "\0", "000000000000");

    static readonly Gen<string> Typed = Gen.Frequency(
        (5, Piece.Array[0, 12].Select(string.Concat)),
        (2, Gen.Double.Select(d => d.ToString("R", CultureInfo.InvariantCulture))),
        (1, Gen.String[0, 30]));

    [Fact]
    public void AnythingTyped_GetsANameOrKeepsTheLastOne()
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        using var host = Screens.Run.Menu();
        Kestrova.Replays.NoAttract(host.engine);     // the text is set, not typed: no key says a player is there
        host.Click("extrasButton");
        var field = host.FindAny("shortScaleInput")!.GetComponent<InputField>()!;
        var output = host.FindAny("shortScaleOutput")!.GetComponent<Text>()!;
        var example = host.FindAny("shortScalePanel")!.GetComponent<ShortScaleExample>()!;
        Typed.Sample(text =>
        {
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;    // the sample may run on a thread of its own
            string before = output.text;
            field.text = text;
            host.Step();
            Assert.Empty(host.engine.errors);
            // what the field holds (it may cut a long text to its character limit) is what is read
            bool number = double.TryParse(field.text, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out double v);
            if (number) Assert.Equal(v, example.inputValue);
            else Assert.Equal(before, output.text);
            Assert.NotNull(output.text);    // 0 is named by an empty text, as the number patterns say
        }, iter: Iter(3_000), threads: 1);
    }
}
