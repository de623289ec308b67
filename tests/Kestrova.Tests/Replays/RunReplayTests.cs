/*
 * Lets undefended runs go on until the game is over, then checks what they leave behind: the saved
 * replay, the recorded statistics and the chart on the game-over screen. RunToGameOver does the
 * shared part and returns a host whose run has ended and whose saves are finished. Tests that pass
 * the same data directory twice see the record of the earlier run. The last test feeds RunStats by
 * hand, to reach a case that is hard to time in a real run.
 */
using Kestrova.Platform;

namespace Kestrova.Tests.Replays;

/// <summary>A whole undefended run on a fresh data directory: it sets the first record, its replay is saved and can be watched.</summary>
[Collection("Scene")]
public class RunReplayTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it.
    /// </summary>
    static HeadlessHost RunToGameOver(string dataDir, int seed = 4, int scene = GameScenes.Game)
    {
        var host = GameHost.Create(seed, dataDir, scene);
        host.Step();
        host.Click("playButton");
        // Waiting for the start comes first because gameActive is false on the menu too, and the
        // wait for the end would otherwise be over at once.
        Assert.True(host.RunUntil(() => Game.g!.gameActive, 10f), "the run never started");
        Assert.True(host.RunUntil(() => !Game.g!.gameActive, 600f, 1f / 30f), "the planet never fell");
        host.Step();
        // Saving can still be under way when the frames have run; without this wait a test could
        // list the files too early.
        host.engine.replayStore!.WaitForSaves();
        return host;
    }

    [Fact]
    public void RecordRun_WatchedFromGameOver_PlaysToTheRecordedEndAndWritesNothing()
    {
        string dir = GameHost.NewDataDir();
        using var host = RunToGameOver(dir);
        var store = host.engine.replayStore!;
        var saved = Assert.Single(store.Files());
        Assert.EndsWith("-record.kreplay", saved);
        string prefsPath = Path.Combine(dir, "prefs.json");
        string prefsBefore = File.ReadAllText(prefsPath);
        // The write time is kept beside the text because a rewrite with equal contents would leave
        // the text the same.
        var prefsTime = File.GetLastWriteTimeUtc(prefsPath);
        int linesBefore = host.log.Count;

        host.Click("watchReplayButton");
        host.Step();
        var guest = Assert.IsType<ReplayGuest>(host.stage.guest);
        Assert.True(host.RunUntil(() => guest.player.finished, 900f, 1f / 15f), "the replay never ended");
        Assert.True(guest.player.endMatched, $"diverged at frame {guest.player.divergedAt}");
        // Looked up in the guest's engine, since the host has a game-over screen of its own from
        // the run just played.
        Assert.True(guest.engine.FindAny("gameOverUI")!.activeSelf, "the replay ends on its game-over screen");

        host.Tap(KeyCode.Escape);
        host.Steps(2);
        Assert.Null(host.stage.guest);
        Assert.True(host.FindAny("menuUI")!.activeSelf);
        Assert.False(Game.g!.gameActive);
        Assert.Single(store.Files());
        Assert.Equal(prefsBefore, File.ReadAllText(prefsPath));
        Assert.Equal(prefsTime, File.GetLastWriteTimeUtc(prefsPath));
        // Only lines logged after the count was taken matter, as the run itself may have logged
        // its own save.
        Assert.DoesNotContain(host.log.Skip(linesBefore), l => l.StartsWith("Replay saved"));
    }

    [Fact]
    public void GameOverChart_SamplesMatchTheRunsTotals()
    {
        using var host = RunToGameOver(GameHost.NewDataDir(), seed: 6);
        var g = Game.g!;
        var replay = host.engine.recorder!.last!;
        float[] T(string name) => replay.Track(name)!.values;

        Assert.Equal(g.gameTime, T(RunStats.Time)[^1]);
        Assert.Equal(g.getTotalAsteroids(), T(RunStats.Asteroids)[^1]);
        Assert.Equal(g.getTotalShots(), T(RunStats.Shots)[^1]);
        Assert.Equal(g.defenseFunds, T(RunStats.Funds)[^1]);
        Assert.Equal(0f, T(RunStats.Health)[^1]);
        Assert.Equal(Tuning.PlanetHealth, T(RunStats.Health)[0]);
        var times = T(RunStats.Time);
        // For a run of 42.7 s there are samples at seconds 0 to 42, which is 43, and one at the
        // end: 44, or 42 + 2.
        Assert.Equal((int)MathF.Floor(g.gameTime) + 2, times.Length);      // each whole second, then the end
        // The last sample is left out because a run can end at any fraction of a second. A frame
        // lasts 1/30 s, so sample 3 lies between 2.999 and about 3.034.
        for (int i = 0; i < times.Length - 1; i++) Assert.InRange(times[i], i - 1e-3f, i + 1f / 30f + 1e-3f);   // the first frame of each second
        int drops = 0;
        var health = T(RunStats.Health);
        for (int i = 1; i < health.Length; i++) if (health[i] < health[i - 1]) drops++;
        // Several hits can fall between two samples and show as one drop, so hits may outnumber
        // drops but not the reverse. Requiring a drop keeps the comparison from passing on zeros.
        Assert.True(T(RunStats.Hits).Length >= drops && drops > 0);

        var chart = host.FindAny(GameOverChart.ObjectName)!.GetComponent<LineChart>()!;
        Assert.Equal(4, chart.lines.Count);                                   // no best run yet: this run's four lines
        Assert.Equal(T(RunStats.Hits).Length, chart.markers.Count);
        Assert.Equal(times.Length, chart.lines[0].points.Count);
        Assert.All(chart.lines, l => Assert.Equal(1f, l.points[^1].X, 3));
    }

    [Fact]
    public void FlatWorldGameOver_EndsItsHealthAtNothing_AndTakesNoYardstickFromTheOtherMode()
    {
        string dir = GameHost.NewDataDir();
        // The body is empty because only the record left in the directory counts; the host is
        // disposed before the next one opens the same directory.
        using (RunToGameOver(dir)) { }                                        // the asteroid field's record run
        using var host = RunToGameOver(dir, scene: GameScenes.Flat);
        var health = host.engine.recorder!.last!.Track(RunStats.Health)!.values;
        Assert.Equal(0f, health[^1]);
        var chart = host.FindAny(GameOverChart.ObjectName)!.GetComponent<LineChart>()!;
        // Still four lines although the directory holds a record, so the other scene's run was not
        // drawn for comparison.
        Assert.Equal(4, chart.lines.Count);
    }

    [Fact]
    public void RunEndingRightAfterASample_EndsOnItsLastValues()
    {
        // The host is here to supply a Game to sample. No run is started, so the test alone sets
        // gameTime.
        using var host = GameHost.Create();
        host.Step();
        var g = Game.g!;
        var stats = new RunStats();
        stats.Begin();
        g.gameTime = 0f; stats.Frame(g, 100);
        g.gameTime = 1f; stats.Frame(g, 5);
        // End comes at time 1, where a sample of 5 already stands. It takes that sample's place
        // instead of adding a third, so health reads 100, 0 and time 0, 1.
        stats.End(g, 0);                       // the last hit, in a frame whose game time did not move on
        var tracks = stats.Tracks();
        Assert.Equal([100f, 0f], tracks.Single(t => t.name == RunStats.Health).values);
        Assert.Equal([0f, 1f], tracks.Single(t => t.name == RunStats.Time).values);
    }
}
