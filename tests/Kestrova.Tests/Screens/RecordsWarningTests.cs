/*
 * Checks when the menu's warning label says that records cannot be saved, and that the score still
 * counts for the session. Storage is broken either before the host starts or in the middle of a
 * run, and a run is then ended to set a high score of 42. A last case with a writable folder keeps
 * the label empty.
 */
using Kestrova.Platform;

namespace Kestrova.Tests.Screens;

[Collection("Scene")]
public class RecordsWarningTests
{
    static string Warning(HeadlessHost host) => host.FindAny("recordsWarning")!.GetComponent<Text>()!.text;

    [Fact]
    public void UnwritableDataFolder_IsToldOnTheMenuOnce_AndPlayGoesOn()
    {
        // a file where the data folder should be: no user, root included, can write there
        var blocker = GameHost.NewDataDir();
        // Only the parent is created: the path itself has to become a file, and WriteAllText would
        // throw if a directory stood there.
        Directory.CreateDirectory(Path.GetDirectoryName(blocker)!);
        File.WriteAllText(blocker, "");
        using var host = GameHost.Create(dataDir: Path.Combine(blocker, "data"));
        host.Step();
        Assert.Contains("Records cannot be saved", Warning(host));

        host.Click("playButton");
        Assert.True(host.RunUntil(() => Game.g!.gameActive, 10f));
        Run.EndAfter(42f);
        host.Step();
        Assert.Equal(42f, Preferences.GetFloat("Highscore"));    // kept for the session
        host.Click("menuButton");
        host.Steps(3);
        Assert.True(Run.On(host, "menuUI"));
        // Back on the menu the label is empty, which is the "once" of the test's name.
        Assert.Equal("", Warning(host));
    }

    [Fact]
    public void RecordWriteThatFailsMidSession_IsToldOnTheMenu()
    {
        string dir = GameHost.NewDataDir();
        using var host = GameHost.Create(dataDir: dir);
        host.Step();
        // An empty label here shows that the later warning comes from the failed write and not
        // from startup.
        Assert.Equal("", Warning(host));
        host.Click("playButton");
        Assert.True(host.RunUntil(() => Game.g!.gameActive, 10f));
        // the write lock's place taken by something no write can use, as a full disk refuses every write
        File.Delete(Path.Combine(dir, "prefs.json.lock"));
        // The lock file has to be deleted first, since CreateDirectory throws when a file of that
        // name exists.
        Directory.CreateDirectory(Path.Combine(dir, "prefs.json.lock"));
        Run.EndAfter(42f);
        host.Steps(3);
        Assert.Equal(42f, Preferences.GetFloat("Highscore"));    // kept for the session
        host.Click("menuButton");
        host.Steps(3);
        Assert.True(Run.On(host, "menuUI"));
        Assert.Contains("Records cannot be saved", Warning(host));
        Assert.Contains(host.log, l => l.StartsWith("Preferences could not be written"));
    }

    [Fact]
    public void WritableDataFolder_SaysNothing()
    {
        using var host = GameHost.Create();
        host.Step();
        Assert.Equal("", Warning(host));
    }
}
