using Kestrova.Platform;

namespace Kestrova.Tests.Replays;

[Collection("Scene")]
public class AttractTests
{
    [Fact]
    public void IdleMenu_FadesIntoABotRun_AndAKeyReturnsToTheMenuWithoutATrace()
    {
        string dir = Path.Combine(Path.GetTempPath(), "kestrova-tests", Guid.NewGuid().ToString("N"));
        using var host = GameHost.Create(seed: 5, dataDir: dir);
        host.Steps(10);
        host.Input.pointer = new System.Numerics.Vector2(300f, 300f);     // moving the mouse counts as being there
        host.RunSeconds(AttractMode.IdleSeconds - 1f);
        Assert.Null(host.stage.guest);
        Assert.True(host.RunUntil(() => host.stage.guest is not null, 2f));
        var attract = Assert.IsType<AttractGuest>(host.stage.guest);
        Assert.Equal("Press any key", attract.banner);
        Assert.True(attract.fade > 0.5f, "it fades in from black");
        host.RunSeconds(8f);
        Assert.Equal(0f, attract.fade);
        attract.engine.MakeCurrent();
        Assert.True(Game.g!.gameActive, "the bot plays a run");
        Assert.True(Game.g.getTotalShots() > 0);

        host.Tap(KeyCode.Return);
        host.Step();
        Assert.Null(host.stage.guest);
        host.Step();
        Assert.True(host.FindAny("menuUI")!.activeSelf);
        Assert.False(Game.g!.gameActive);
        Assert.Same(host.engine, Game.g.gameObject.Engine);
        Assert.False(File.Exists(Path.Combine(dir, "prefs.json")), "no records");
        Assert.Empty(host.engine.replayStore!.Files());
        Assert.Null(host.engine.recorder!.last);
    }
}
