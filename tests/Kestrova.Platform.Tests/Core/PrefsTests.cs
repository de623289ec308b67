/*
 * Checks that preferences outlive the host that wrote them, and that a damaged file or an
 * unwritable place does not stop play. Each test gives TestScene.Host a directory, changes values
 * through the static Preferences, and runs a step before looking at the file or opening another
 * host.
 */
namespace Kestrova.Platform.Tests.Core;

[Collection("Scene")]
public class PrefsTests
{
    /// <summary>
    /// A new GUID for each call keeps one test's saved file out of another's; the directory is not
    /// created here.
    /// </summary>
    static string NewDir() => Path.Combine(Path.GetTempPath(), "kestrova-prefs", Guid.NewGuid().ToString("N"));

    [Fact]
    public void Values_SurviveARestart_AbsentKeysReadZero()
    {
        var dir = NewDir();
        using (var host = TestScene.Host(() => { }, dir))
        {
            Assert.Equal(0, Preferences.GetInt("Shots.fired"));
            Assert.False(Preferences.HasKey("Highscore"));
            Preferences.SetFloat("Highscore", 12.5f);
            Preferences.SetInt("Shots.fired", 40);
            host.Step();
        }
        // The first host is disposed before this one opens the same directory, so the values must
        // come from disk.
        using (var host = TestScene.Host(() => { }, dir))
        {
            Assert.Equal(12.5f, Preferences.GetFloat("Highscore"));
            Assert.Equal(40, Preferences.GetInt("Shots.fired"));
            Assert.Equal(0, Preferences.GetInt("Highscore"));   // a float key is not an int
            Preferences.DeleteAll();
            host.Step();
        }
        // A third host shows that DeleteAll reached the disk too, not just memory.
        using (TestScene.Host(() => { }, dir))
            Assert.False(Preferences.HasKey("Highscore"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"values\":{\"Highscore\":{\"float\":\"abc\"}}}")]
    [InlineData("")]
    public void DamagedFile_IsSetAside_AndPlayGoesOnWithEmptyRecords(string content)
    {
        var dir = NewDir();
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "prefs.json"), content);
        using var host = TestScene.Host(() => { }, dir);
        Assert.Equal(0f, Preferences.GetFloat("Highscore"));
        Assert.Contains(host.log, l => l.Contains("could not be read"));
        // The damaged file is kept under a new name, which leaves prefs.json free for the write
        // checked below.
        Assert.Single(Directory.GetFiles(dir, "prefs.json.damaged-*"));
        Preferences.SetInt("Shots.fired", 3);
        host.Step();
        Assert.Contains("Shots.fired", File.ReadAllText(Path.Combine(dir, "prefs.json")));
    }

    [Fact]
    public void UnwritableDirectory_LogsOnce_AndKeepsValuesInMemory()
    {
        var dir = NewDir();
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "blocker"), "");
        // a file where the directory should be makes every write fail, for any user
        using var host = TestScene.Host(() => { }, Path.Combine(dir, "blocker"));
        Preferences.SetInt("a", 1);
        host.Step();
        // A changed value gives a second reason to write, so the single log line shows that
        // repeated failures are not reported again.
        Preferences.SetInt("a", 2);
        host.Step();
        Assert.Equal(2, Preferences.GetInt("a"));
        Assert.Single(host.log, l => l.Contains("could not be written"));
    }
}
