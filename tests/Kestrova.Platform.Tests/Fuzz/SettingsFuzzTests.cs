/*
 * Feeds generated JSON and raw bytes to Settings, and then a file that is not a regular one. The
 * generated cases check Parse alone on text, and the whole round on disk: open, change a volume,
 * flush, read again. The last test gets its path from LinkedFileTrap and checks that neither the
 * read nor the write goes through to the file outside.
 */
using System.Text;
using System.Text.Json;
using CsCheck;

namespace Kestrova.Platform.Tests.Fuzz;

/// <summary>The settings file against anything it can hold: every value in its range afterwards, a reason for what
/// was not kept, never a throw; and a file that is not a regular one is not read at all.</summary>
public class SettingsFuzzTests
{
    static readonly string[] Keys =
        ["masterVolume", "musicVolume", "effectsVolume", "muteInBackground", "fullscreen", "windowWidth", "windowHeight",
         "frameCap", "screenShake", "healthBarFlash", "colourSafePalette", "hudTextSize", "touchControls", "mouseAim",
         "bindings", "version", "", "x"];

    /// <summary>
    /// Keys and values are paired at random, so many settings get a value of the wrong type, and a
    /// key may come twice in one object.
    /// </summary>
    static readonly string[] Values =
        ["0", "-1", "50", "100", "101", "1e39", "1.5", "99999", "2147483648", "true", "false", "null", "\"vsync\"", "\"144\"",
         "\"half\"", "\"nope\"", "\"\\ud800\"", "[]", "{}", "{\"fire\":{\"key\":\"Space\",\"pad\":\"Nope\"}}", "{\"fire\":[1]}"];

    static readonly Gen<string> Structured = Gen.Select(Gen.OneOf(Keys), Gen.OneOf(Values)).Array[0, 10]
        .Select(kv => "{" + string.Join(",", kv.Select(p => JsonSerializer.Serialize(p.Item1) + ":" + p.Item2)) + "}");

    static readonly Gen<string> AnyText = Gen.Frequency(
        (4, Structured),
        (2, Gen.Select(Structured, Gen.Int[0, 200]).Select((t, cut) => t[..Math.Min(cut, t.Length)])),
        (1, Gen.String[0, 120]));

    [Fact]
    public void Parse_AnyText_GivesSettingsInRange()
    {
        AnyText.Sample(text =>
        {
            // The reason is ignored here: even text that is refused as a whole must give a usable
            // Settings, which is why there is no null check.
            var s = Platform.Settings.Parse(text, out _);
            Assert.InRange(s.masterVolume, 0, 100);
            Assert.InRange(s.musicVolume, 0, 100);
            Assert.InRange(s.effectsVolume, 0, 100);
            Assert.InRange(s.windowWidth, Platform.Settings.MinWindowSide, Platform.Settings.MaxWindowSide);
            Assert.InRange(s.windowHeight, Platform.Settings.MinWindowSide, Platform.Settings.MaxWindowSide);
            // A number turned into an enum need not match a member, so a range check would not be
            // enough.
            Assert.True(Enum.IsDefined(s.frameCap) && Enum.IsDefined(s.screenShake) && Enum.IsDefined(s.healthBarFlash));
            Assert.Contains(s.hudTextSize, Platform.Settings.hudTextSizes);
        }, iter: FuzzSize.Iter(5_000));
    }

    [Fact]
    public void Open_AnyBytes_NeverThrows_AndWritesBackWhatReadsClean()
    {
        var root = Path.Combine(Path.GetTempPath(), "kestrova-settings-fuzz", Guid.NewGuid().ToString("N"));
        Gen.Frequency((4, AnyText.Select(t => Encoding.UTF8.GetBytes(t))), (1, Gen.Byte.Array[0, 200])).Sample(bytes =>
        {
            var dir = Path.Combine(root, Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(dir);
            string file = Path.Combine(dir, "settings.json");
            File.WriteAllBytes(file, bytes);
            var s = new Platform.Settings(file, new LogBuffer());
            // 37 is in range and not among Values, so a structured file cannot hold it already and
            // reading it back proves the write.
            s.masterVolume = 37;
            s.FlushIfDirty();
            Platform.Settings.Parse(File.ReadAllText(file), out string? problem);
            Assert.Null(problem);
            Assert.Equal(37, new Platform.Settings(file, new LogBuffer()).masterVolume);
            Directory.Delete(dir, recursive: true);
        }, iter: FuzzSize.Iter(1_000));
    }

    [Fact]
    public async Task StrangeSettingsFiles_AreNotReadOrWrittenThrough()
    {
        var (path, outside) = LinkedFileTrap.Make("kestrova-settings-fuzz", "settings.json");
        var log = new LogBuffer();
        // Opened on a worker so that a read that blocks fails the test after 20 seconds instead of
        // hanging the run.
        var open = Task.Run(() => new Platform.Settings(path, log));
        Assert.Same(open, await Task.WhenAny(open, Task.Delay(TimeSpan.FromSeconds(20))));
        var s = await open;
        Assert.Contains(log.lines, l => l.Contains("could not be read"));
        s.masterVolume = 12;
        s.FlushIfDirty();
        // The flush must leave the outside file's text alone, yet a new Settings on the same path
        // must read 12, so the save cannot simply have been skipped.
        Assert.Equal("untouched", File.ReadAllText(outside));
        Assert.Equal(12, new Platform.Settings(path, new LogBuffer()).masterVolume);
    }
}
