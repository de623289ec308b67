/*
 * Calls the settings and path classes directly, without starting the program, using temporary
 * directories for the files. It covers a save and load round trip, the fallback when a file is
 * unusable, and where a given data directory puts things.
 */
using Kestrova.Platform;

namespace Kestrova.Desktop.Tests;

public class SettingsTests
{
    [Fact]
    public void WindowSettings_SavedThenLoaded_KeepsSizeAndFullscreen()
    {
        // The "sub" folder is not created here, so Save has to make it.
        var path = Path.Combine(DesktopProgram.TempDir(), "sub", "window.json");
        var log = new LogBuffer();
        new WindowSettings { width = 1000, height = 500, fullscreen = true }.Save(path, log);
        var back = WindowSettings.Load(path, log);
        Assert.Equal((1000, 500, true), (back.width, back.height, back.fullscreen));
        // Both calls share this log, so a problem reported by either one fails the test.
        Assert.Empty(log.lines);
    }

    /// <summary>
    /// Three ways to be unusable: not JSON, sizes out of range, and valid JSON that is not an
    /// object.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"width\": 5, \"height\": 99999}")]
    [InlineData("[1,2,3]")]
    public void WindowSettings_DamagedFile_GivesTheDefaultSize(string content)
    {
        var path = Path.Combine(DesktopProgram.TempDir(), "window.json");
        File.WriteAllText(path, content);
        var s = WindowSettings.Load(path, new LogBuffer());
        Assert.Equal((WindowSettings.DefaultWidth, WindowSettings.DefaultHeight), (s.width, s.height));
    }

    [Fact]
    public void DataPaths_WithDataDir_PutsEverythingThere()
    {
        var d = DesktopProgram.TempDir();
        var dirs = DataPaths.ForPlayer(d);
        Assert.All(new[] { dirs.prefsPath, dirs.windowPath, dirs.logPath, dirs.DataFile(LocalGameServices.DatabaseFile) }, p => Assert.Equal(d, Path.GetDirectoryName(p)));
    }
}
