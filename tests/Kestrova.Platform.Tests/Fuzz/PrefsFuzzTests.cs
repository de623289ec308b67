/*
 * Feeds generated text and bytes to PrefsStore. The generators build on one another: Key and
 * Numbers make an Entry, entries make a File, Mutated spoils a File, and AnyText mixes these with
 * loose tokens and random strings before AnyBytes encodes it. One test calls Parse on the text
 * alone; the other goes through the disk, opening a store on the file, setting one value,
 * flushing, and reading the result back.
 */
using System.Text.Json;
using CsCheck;

namespace Kestrova.Platform.Tests.Fuzz;

/// <summary>The preferences loader against anything a file can hold: it answers every input with values it can
/// keep (all finite), or a reason, and never throws.</summary>
public class PrefsFuzzTests
{
    /// <summary>
    /// Raw JSON fragments, put in unquoted: 2147483648 is one past the int range, 3.4028236e38 lies
    /// just over the largest float, and 00, 0x10 and NaN are not JSON at all.
    /// </summary>
    static readonly string[] Numbers =
        ["0", "-0", "1", "-1", "7", "5000.5", "1.5", "1e39", "-1e39", "3.4028236e38", "1e-50", "2147483647", "2147483648",
         "-2147483649", "1e308", "1e309", "00", "0x10", "NaN", "Infinity", "null", "true", "\"12\"", "[]", "{}", "\"\\u0000\"", "\"\\ud800\"", "\"\\udc00x\""];

    static readonly Gen<string> Key = Gen.OneOf(
        Gen.OneOf("Highscore", "Shots.fired", "Asteroids.destroyed", "Money.gained", "", "values"),
        Gen.String[0, 12]);

    /// <summary>
    /// Shapes 3 to 9 give the proper form, so about seven entries in ten are well shaped:
    /// Highscore, int and 7 become "Highscore":{"int":7}. Shape 0 leaves the kind out, 1 repeats
    /// it, and 2 is an empty object.
    /// </summary>
    static readonly Gen<string> Entry = Gen.Select(Key, Gen.OneOf("int", "float", "string", "bool", "Int", ""), Gen.OneOf(Numbers), Gen.Int[0, 9])
        .Select((key, kind, value, shape) => JsonSerializer.Serialize(key) + ":" + shape switch
        {
            0 => value,
            1 => $"{{\"{kind}\":{value},\"{kind}\":{value}}}",
            2 => $"{{}}",
            _ => $"{{\"{kind}\":{value}}}",
        });

    static readonly Gen<string> File = Entry.Array[0, 12].Select(es => "{\"version\":1,\"values\":{" + string.Join(",", es) + "}}");

    static readonly Gen<string> Tokens = Gen.OneOf("{", "}", "[", "]", ",", ":", "\"values\"", "\"version\"", "\"int\"", "\"float\"",
        "\"string\"", "\"Highscore\"", "1", "1e39", "\"x\"", " ", "\n", "\\", "\"", "\u00e9", "\ud800", "/*", "//")
        .Array[0, 40].Select(string.Concat);

    // a good file with a piece cut, a character changed or junk put in
    static readonly Gen<string> Mutated = Gen.Select(File, Gen.Int[0, 400], Gen.Char, Gen.Int[0, 2]).Select((f, at, c, how) =>
    {
        // Positions run to 400 but the file with no entries has only 25 characters, so the
        // position is clamped; at the end there is nothing to replace, and case 1 appends instead.
        int i = Math.Min(at, f.Length);
        return how switch { 0 => f[..i], 1 => i < f.Length ? f[..i] + c + f[(i + 1)..] : f + c, _ => f.Insert(i, c.ToString()) };
    });

    static readonly Gen<string> AnyText = Gen.Frequency((3, File), (3, Mutated), (2, Tokens), (1, Gen.String[0, 200]));

    // what a file holds: text as UTF-8 (a lone surrogate becomes U+FFFD), or any bytes at all
    static readonly Gen<byte[]> AnyBytes = Gen.Frequency((4, AnyText.Select(t => System.Text.Encoding.UTF8.GetBytes(t))), (1, Gen.Byte.Array[0, 300]));

    [Fact]
    public void Parse_AnyText_KeepsOnlyFiniteValues_OrSaysWhy()
    {
        AnyText.Sample(text =>
        {
            var dropped = new List<string>();
            var values = PrefsStore.Parse(text, out string? problem, dropped);
            if (values is null) { Assert.False(string.IsNullOrEmpty(problem)); return; }
            Assert.Null(problem);
            foreach (var v in values.Values)
                if (v.kind == PrefKind.Float) Assert.True(float.IsFinite(v.f));
        }, iter: FuzzSize.Iter(5_000));
    }

    [Fact]
    public void Open_AnyFile_NeverThrows_AndWhatItWritesReadsBackClean()
    {
        var root = Path.Combine(Path.GetTempPath(), "kestrova-prefs-fuzz", Guid.NewGuid().ToString("N"));
        Gen.Select(AnyBytes, Gen.Int).Sample((bytes, n) =>
        {
            // Samples run on several threads at once, so each needs a folder of its own.
            var dir = Path.Combine(root, Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(dir);
            string file = Path.Combine(dir, "prefs.json");
            System.IO.File.WriteAllBytes(file, bytes);
            // Judged before the store opens the file, because the flush below rewrites it. One
            // dropped entry is enough to make a file count as not clean.
            bool clean = PrefsStore.Read(file, out _, out var dropped) is not null && dropped.Count == 0;
            var log = new LogBuffer();
            using (var s = new PrefsStore(file, log))
            {
                // a file not read cleanly is told, and kept aside
                if (!clean) Assert.NotEmpty(log.lines);
                s.Set("fuzz", PrefValue.Of(n));
                s.FlushIfDirty();
                Assert.False(s.dirty);
            }
            var back = PrefsStore.Read(file, out string? problem, out var droppedBack);
            Assert.Null(problem);
            Assert.Empty(droppedBack);
            Assert.Equal(n, back!["fuzz"].i);
            Directory.Delete(dir, recursive: true);
        }, iter: FuzzSize.Iter(1_000));
    }
}
