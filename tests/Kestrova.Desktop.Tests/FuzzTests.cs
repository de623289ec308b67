/*
 * Feeds generated command lines and window files to CommandLine.TryParse and WindowSettings.Load
 * inside the test process, without starting the game. Weighted generators mix known flags and
 * edge-case values with raw strings or bytes, and CsCheck's Sample runs the assertions on each
 * generated input. An exception from the parser or the loader therefore fails a test just as a
 * broken assertion does.
 */
using System.Text;
using CsCheck;
using Kestrova.Platform;

namespace Kestrova.Desktop.Tests;

/// <summary>The command line and the window file against anything: an answer (options or a reason, settings or
/// the defaults with a log line) for every input, never a throw.</summary>
public class FuzzTests
{
    // a few thousand in CI; CsCheck's own CsCheck_Iter (for example 1000000) asks for more
    static long Iter(long ci) => Environment.GetEnvironmentVariable("CsCheck_Iter") is { Length: > 0 } ? -1 : ci;

    static readonly string[] Flags =
        ["--scene", "--seed", "--windowed", "--fullscreen", "--size", "--data-dir", "--frames", "--screenshot", "--headless",
         "--seconds", "--autoplay", "--runs", "--monkey", "--events", "--profile", "--show", "--help", "-h", "--", "-", "",
         "--daily", "--date", "--plain-draw", "--server", "--replay", "--version", "--keys", "--no-store"];

    static readonly string[] Values =
        ["0", "1", "-1", "0.5", "1.5", "1e10", "1e39", "NaN", "Infinity", "-0", "2147483648", "800x600", "7680x4320", "16384x16384",
         "x", "0x0", "320x180", "a.png", "/tmp", "/etc/passwd/x.png", "/proc/x.png", "shot.PNG", "d", "sign-in", "boards", " ",
         "tab\tname", "\u00e9", "\0", "../..", "Bot", "2027-01-02", "2027-02-29", "http://127.0.0.1:5080", "ftp://x", "Return,DownArrow", "Bogus"];

    /// <summary>
    /// Flags and values are drawn independently, ten tokens in eleven from the two lists, so a flag
    /// may lack its value, repeat or be followed by another flag.
    /// </summary>
    static readonly Gen<string> Token = Gen.Frequency((5, Gen.OneOf(Flags)), (5, Gen.OneOf(Values)), (1, Gen.String[0, 12]));

    [Fact]
    public void CommandLine_AnyArguments_GiveOptionsOrAReason()
    {
        Token.Array[0, 10].Sample(args =>
        {
            bool parsed = CommandLine.TryParse(args, out var o, out string? error);
            if (parsed)
            {
                Assert.Null(error);
                if (o.width > 0) Assert.InRange(o.width, CommandLine.MinWidth, CommandLine.MaxWidth);
                if (o.height > 0) Assert.InRange(o.height, CommandLine.MinHeight, CommandLine.MaxHeight);
                Assert.InRange(o.skill, 0f, 1f);
                // A headless start needs something that ends it: seconds, a number of runs or a
                // replay. Only a request for help is excused.
                Assert.True(o.help || !o.headless || o.seconds > 0 || o.runs > 0 || o.replay is not null);
                // In "--data-dir --seed" the second flag must not be taken as the folder's name.
                Assert.False(o.dataDir is { } d && d.StartsWith("--", StringComparison.Ordinal));
            }
            else Assert.False(string.IsNullOrWhiteSpace(error));
            // a window opened before the full reading is never one the reading refuses
            if (OptionValues.SurelyOpensWindow(args)) Assert.True(parsed && !o.help && !o.headless && o.replay is null, string.Join(' ', args));
        }, iter: Iter(5_000));
    }

    /// <summary>
    /// Names are drawn independently too, so one object can hold "width" twice; an empty array
    /// gives "{}".
    /// </summary>
    static readonly Gen<string> WindowJson = Gen.Select(Gen.OneOf("width", "height", "fullscreen", "Width", "x"),
            Gen.OneOf("1280", "-1", "0", "99999", "1e10", "1.5", "true", "\"720\"", "null", "[]", "{}"))
        .Array[0, 5].Select(kv => "{" + string.Join(",", kv.Select(p => $"\"{p.Item1}\":{p.Item2}")) + "}");

    /// <summary>
    /// Of seven files about four are whole objects, two are cut short and one is random bytes. A
    /// cut of 0 leaves an empty file, and one past the end leaves the text whole.
    /// </summary>
    static readonly Gen<byte[]> WindowFile = Gen.Frequency(
        (4, WindowJson.Select(Encoding.UTF8.GetBytes)),
        (2, Gen.Select(WindowJson, Gen.Int[0, 60]).Select((j, cut) => Encoding.UTF8.GetBytes(j[..Math.Min(cut, j.Length)]))),
        (1, Gen.Byte.Array[0, 200]));

    [Fact]
    public void WindowFile_AnyContent_GivesASizeThatFits()
    {
        var root = DesktopProgram.TempDir();
        WindowFile.Sample(bytes =>
        {
            // CsCheck runs samples on several threads, so each one needs a file name of its own in
            // the shared folder.
            string path = Path.Combine(root, Guid.NewGuid().ToString("N") + ".json");
            File.WriteAllBytes(path, bytes);
            var s = WindowSettings.Load(path, new LogBuffer());
            Assert.InRange(s.width, CommandLine.MinWidth, CommandLine.MaxWidth);
            Assert.InRange(s.height, CommandLine.MinHeight, CommandLine.MaxHeight);
            File.Delete(path);
        }, iter: Iter(3_000));
    }
}
