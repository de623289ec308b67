/*
 * Checks the show that an idle menu puts on: a guest on the host's stage, with an engine of its
 * own, plays a run until a key or mouse button sends it away. The tests wait out
 * AttractMode.IdleSeconds, look at the guest, dismiss it and make sure that the player's own game
 * and stored data are as before.
 */
using Kestrova.Platform;

namespace Kestrova.Tests.Replays;

[Collection("Scene")]
public class AttractTests
{
    [Fact]
    public void IdleMenu_FadesIntoABotRun_AndAKeyReturnsToTheMenuWithoutATrace()
    {
        string dir = GameHost.NewDataDir();
        using var host = GameHost.Create(seed: 5, dataDir: dir);
        host.Steps(10);
        // This restarts the idle time, so there must be no guest one second before IdleSeconds has
        // passed from here, and one within the two seconds after that.
        host.input.pointer = new System.Numerics.Vector2(300f, 300f);     // moving the mouse counts as being there
        host.RunSeconds(AttractMode.IdleSeconds - 1f);
        Assert.Null(host.stage.guest);
        Assert.True(host.RunUntil(() => host.stage.guest is not null, 2f));
        var attract = Assert.IsType<AttractGuest>(host.stage.guest);
        Assert.Equal("Press any key", attract.banner);
        Assert.True(attract.fade > 0.5f, "it fades in from black");
        host.RunSeconds(8f);
        Assert.Equal(0f, attract.fade);
        // Game.g belongs to the engine that is current, so the guest's must be made current before
        // its run can be read. Once the guest is gone, Game.g must be the host's again.
        attract.engine.MakeCurrent();
        Assert.True(Game.g!.gameActive, "the bot plays a run");
        Assert.True(Game.g.getTotalShots() > 0);

        host.Tap(KeyCode.Return);
        host.Step();
        Assert.Null(host.stage.guest);
        host.Step();
        Assert.True(host.FindAny("menuUI")!.activeSelf);
        Assert.False(Game.g!.gameActive);
        Assert.Same(host.engine, Game.g.gameObject.engine);
        // A bot's run must leave no preferences file, no replay and no last recording.
        Assert.False(File.Exists(Path.Combine(dir, "prefs.json")), "no records");
        Assert.Empty(host.engine.replayStore!.Files());
        Assert.Null(host.engine.recorder!.last);
    }

    [Fact]
    public void IdleFlatWorldMenu_ShowsABotRunOfTheFlatWorld()
    {
        using var host = GameHost.Create(seed: 5, scene: GameScenes.Flat);
        host.Steps(10);
        host.input.pointer = new System.Numerics.Vector2(300f, 300f);
        Assert.True(host.RunUntil(() => host.stage.guest is not null, AttractMode.IdleSeconds + 2f));
        var attract = Assert.IsType<AttractGuest>(host.stage.guest);
        host.RunSeconds(8f);
        Assert.Equal(GameScenes.Flat, attract.engine.activeSceneIndex);
        attract.engine.MakeCurrent();
        Assert.True(Game.g!.gameActive, "the bot plays a run");
        host.Tap(KeyCode.Return);
        host.Steps(2);
        Assert.Null(host.stage.guest);
    }

    [Fact]
    public void AfterARecordRun_TheNextAttractShowsItBack_AndKeepsNothing()
    {
        string dir = GameHost.NewDataDir();
        using var host = GameHost.Create(seed: 4, dataDir: dir);
        host.Step();
        host.Click("playButton");
        // The game is also inactive before the run begins, so a time above 0 is needed to tell a
        // finished run from one not yet started. Steps of a thirtieth of a second shorten the
        // wait.
        Assert.True(host.RunUntil(() => !Game.g!.gameActive && Game.g.gameTime > 0f, 600f, 1f / 30f), "the planet never fell");
        host.Step();
        host.Click("menuButton");
        host.Steps(2);
        // Saves may still be under way, and the list taken here has to be complete to serve as the
        // measure at the end.
        host.engine.replayStore!.WaitForSaves();
        var saved = host.engine.replayStore.Files();
        string prefs = File.ReadAllText(Path.Combine(dir, "prefs.json"));

        // The first show is a live bot run and the second plays back a recording. Each must still
        // be on after five seconds, and a mouse button ends it.
        for (int show = 0; show < 2; show++)
        {
            Assert.True(host.RunUntil(() => host.stage.guest is not null, AttractMode.IdleSeconds + 2f), "no attract run");
            var attract = Assert.IsType<AttractGuest>(host.stage.guest);
            Assert.Equal(show == 1, attract.isRecorded);
            host.RunSeconds(5f);
            Assert.Same(attract, host.stage.guest);
            host.Press(KeyCode.Mouse0);
            host.Step();
            host.Release(KeyCode.Mouse0);
            Assert.Null(host.stage.guest);
        }
        host.Step();
        host.engine.replayStore.WaitForSaves();
        // Neither show may add a replay or change a stored preference.
        Assert.Equal(saved, host.engine.replayStore.Files());
        Assert.Equal(prefs, File.ReadAllText(Path.Combine(dir, "prefs.json")));
    }
}
