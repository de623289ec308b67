/*
 * Tests how Settings is saved, loaded and repaired. A Settings built with a path reads that file
 * at once, falls back to a default for each value it cannot use, and reports the problems in one
 * log line; FlushIfDirty writes changes back. Parse and ToJson do the same conversion without a
 * file, which lets the last test try thousands of broken texts quickly. Binding returns null where
 * the player has made no choice, and the tests show that as "default".
 */
namespace Kestrova.Platform.Tests.Settings;

using Settings = Kestrova.Platform.Settings;

public class SettingsFileTests
{
    /// <summary>
    /// Only names the file; its folder does not exist yet. Tests that place something there create
    /// the folder first, while the restart test leaves that to the save.
    /// </summary>
    static string NewPath() => Path.Combine(Path.GetTempPath(), "kestrova-settings", Guid.NewGuid().ToString("N"), "settings.json");

    [Fact]
    public void EveryValue_SurvivesARestart()
    {
        var path = NewPath();
        var log = new LogBuffer();
        var s = new Settings(path, log)
        {
            masterVolume = 35, musicVolume = 0, effectsVolume = 90, muteWhenInBackground = false,
            fullScreen = true, windowWidth = 1600, windowHeight = 900, frameCap = FrameCap.Fps144,
            screenShake = Intensity.Off, healthBarFlash = Intensity.Half, colourSafePalette = true, hudTextSize = 150,
            touchControls = true, mouseAim = true,
        };
        s.SetBinding("Fire", InputBindings.KeySlot, KeyCode.K);
        s.SetBinding("Fire", InputBindings.PadSlot, KeyCode.JoystickRightTrigger);
        s.FlushIfDirty();

        var back = new Settings(path, log) { touchScreen = false };
        // Comparing the whole JSON covers each value that gets written, without a separate check
        // for each.
        Assert.Equal(s.ToJson(), back.ToJson());
        Assert.True(back.touchControls);                  // chosen, so the missing touch screen does not matter
        Assert.Equal(KeyCode.K, back.Binding("Fire", InputBindings.KeySlot));
        Assert.Null(back.Binding("Fire", InputBindings.AltSlot));
        // Both instances share this log, so neither the missing file at the first start nor the
        // reload may report anything.
        Assert.Empty(log.lines);
    }

    /// <summary>
    /// In the first row 40 is valid and stays, while "loud" is no number, so music takes its
    /// default of 70 and the log must name musicVolume. Out-of-range and fractional numbers are not
    /// used either. With a repeated name the last value wins, and that is not reported.
    /// </summary>
    public static readonly TheoryData<string, string, string[]> Damaged = new()
    {
        // file text → what is kept (a setting=value check) → what the one log line names
        { "{ \"masterVolume\": 40, \"musicVolume\": \"loud\" }", "master=40 music=70", ["musicVolume"] },
        { "{ \"masterVolume\": 250, \"effectsVolume\": 12.5, \"hudTextSize\": \"125\" }", "master=100 effects=100 text=125", ["masterVolume", "effectsVolume"] },
        { "{ \"screenShake\": \"half\", \"healthBarFlash\": \"strobe\", \"colour\": 1 }", "shake=Half flash=Full", ["healthBarFlash", "colour"] },
        { "{ \"fullscreen\": \"yes\", \"windowWidth\": 10, \"windowHeight\": 900, \"frameCap\": \"60\" }", "fullscreen=False width=1280 height=900 cap=Fps60", ["fullscreen", "windowWidth"] },
        { "{ \"bindings\": { \"Fire\": { \"key\": \"K\", \"pad\": \"Space\" }, \"Missile\": 3 } }", "fire=K firepad=default", ["bindings.Fire.pad", "bindings.Missile"] },
        { "{ \"bindings\": { \"Fire\": { \"key\": \"Mouse0\", \"joy\": \"A\" } }, \"mouseAim\": true }", "fire=default aim=True", ["bindings.Fire.key", "bindings.Fire.joy"] },
        { "{ not json at all", "master=100 shake=Full", ["not readable JSON"] },
        { "[1, 2, 3]", "master=100", ["not a JSON object"] },
        { "{ \"masterVolume\": 10, \"masterVolume\": 20 }", "master=20", [] },
        { "{ \"\\ud800\": 1, \"frameCap\": \"\\udc00\", \"musicVolume\": 5 }", "music=5 cap=VSync", ["frameCap"] },
        { "{ \"masterVolume\": 1e400, \"bindings\": { \"Fire\": { \"key\": \"\\ud800\" } } }", "master=100 fire=default", ["masterVolume", "bindings.Fire.key"] },
    };

    [Theory, MemberData(nameof(Damaged))]
    public void DamagedFile_KeepsWhatIsValid_DefaultsTheRest_InOneLogLine(string text, string kept, string[] named)
    {
        var path = NewPath();
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        var log = new LogBuffer();
        var s = new Settings(path, log);
        foreach (var check in kept.Split(' '))
        {
            // Splits at the first equals sign: "master=40" gives the key "master" and the wanted
            // text "40". Values are compared as text, so a row must spell them as ToString does,
            // such as "False" or "Fps60".
            var (key, want) = (check[..check.IndexOf('=')], check[(check.IndexOf('=') + 1)..]);
            string have = key switch
            {
                "master" => s.masterVolume.ToString(),
                "music" => s.musicVolume.ToString(),
                "effects" => s.effectsVolume.ToString(),
                "text" => s.hudTextSize.ToString(),
                "shake" => s.screenShake.ToString(),
                "flash" => s.healthBarFlash.ToString(),
                "fullscreen" => s.fullScreen.ToString(),
                "width" => s.windowWidth.ToString(),
                "height" => s.windowHeight.ToString(),
                "cap" => s.frameCap.ToString(),
                "aim" => s.mouseAim.ToString(),
                "fire" => s.Binding("Fire", InputBindings.KeySlot)?.ToString() ?? "default",
                "firepad" => s.Binding("Fire", InputBindings.PadSlot)?.ToString() ?? "default",
                _ => throw new ArgumentException(key),
            };
            Assert.True(want == have, $"{key}: {have}, wanted {want}");
        }
        // An empty list means that nothing may be logged at all. Otherwise exactly one line must
        // hold each listed name and the file's path; further names in that line do not fail the
        // test.
        if (named.Length == 0) { Assert.Empty(log.lines); return; }
        var line = Assert.Single(log.lines);
        foreach (var n in named) Assert.Contains(n, line);
        Assert.Contains(path, line);
    }

    [Fact]
    public void UnwritableFile_KeepsTheSettingsForTheSession_AndSaysSoOnce()
    {
        var dir = Path.GetDirectoryName(NewPath())!;
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "settings.json");
        Directory.CreateDirectory(path);                  // a folder where the file should be
        var log = new LogBuffer();
        var s = new Settings(path, log) { masterVolume = 10 };
        s.FlushIfDirty();
        // A new change makes the settings dirty again, so the second flush has a reason to try the
        // write. One log line after two attempts shows that the failure is not repeated.
        s.musicVolume = 20;
        s.FlushIfDirty();
        Assert.Equal((10, 20), (s.masterVolume, s.musicVolume));
        Assert.Single(log.lines, l => l.Contains("could not be written"));
    }

    [Fact]
    public void MangledFiles_NeverStopTheGame()
    {
        // Starts from a text with numbers, a flag, a named level and nested bindings, so the
        // random edits can hit each kind of value.
        var s = new Settings { masterVolume = 3, touchControls = true, screenShake = Intensity.Half };
        s.SetBinding("Fire", InputBindings.KeySlot, KeyCode.K);
        s.SetBinding("Fire", InputBindings.PadSlot, KeyCode.JoystickButton2);
        string saved = s.ToJson();
        // The fixed seed gives the same sequence of edits on each run, so a failure can be
        // repeated.
        var rnd = new System.Random(5);
        // Characters are picked one at a time, so half of the surrogate pair can land alone in the
        // text, and pieces of the backslash escape can form broken escapes.
        const string alphabet = "{}[]\":,0123456789.-+eE truefalsn\\u00d8\ud800\udc00abcXYZ \t\n";
        for (int n = 0; n < 20000; n++)
        {
            var chars = new List<char>(saved);
            // Makes one to five edits, since the upper bound of Next is not included.
            for (int e = rnd.Next(1, 6); e > 0; e--)
            {
                // The position may equal the length, which is valid for an insert at the end.
                // Removing and replacing need an existing character, so they skip that position.
                int at = rnd.Next(chars.Count + 1);
                char c = alphabet[rnd.Next(alphabet.Length)];
                switch (rnd.Next(3))
                {
                    case 0: chars.Insert(at, c); break;
                    case 1: if (at < chars.Count) chars.RemoveAt(at); break;
                    default: if (at < chars.Count) chars[at] = c; break;
                }
            }
            var text = new string(chars.ToArray());
            // There is no assertion on this first parse: an exception would fail the test, and
            // complaints about the text are expected. The second parse must report nothing,
            // because it reads what ToJson wrote from the values that were kept.
            var back = Settings.Parse(text, out _);
            Settings.Parse(back.ToJson(), out var again);       // what it keeps, it writes back readably
            Assert.True(again is null, $"{again}\n{text}");
        }
    }
}
