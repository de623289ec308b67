using System.Numerics;
using Kestrova.Platform;

namespace Kestrova.Tests.Replays;

/// <summary>A replay plays with the settings of the run it recorded: the same keys fire, the same clicks land.</summary>
[Collection("Scene")]
public class ReplaySettingsTests
{
    [Fact]
    public void RunWithReboundKeysMouseAimAndLargeHud_ReplaysExactly()
    {
        var dir = GameHost.NewDataDir();
        using var host = new HeadlessHost(GameScenes.Install, 11, dir, typeof(GameScenes).Assembly);
        var s = host.engine.settings;
        s.touchScreen = false;                                   // no stick or buttons on screen
        s.mouseAim = true;
        s.hudTextSize = 150;                                     // the pause button sits lower
        host.LoadScene(GameScenes.Game);
        host.Steps(20);
        // fire moves to K on the settings screen, by pointer and key, inside the recording
        Widgets.PointerClick(host, "settingsButton");
        Widgets.PointerClick(host, "settingsTabControls");
        Widgets.PointerClick(host, "settingsBindFire0");
        host.Tap(KeyCode.K);
        host.Step();
        Widgets.PointerClick(host, "settingsBackButton");
        Assert.Equal(KeyCode.K, host.engine.input.bindings.Find(Controls.Fire)![InputBindings.KeySlot]);
        Widgets.PointerClick(host, "playButton");
        Assert.True(host.RunUntil(() => Game.g!.gameActive, 10f), "the run never started");
        host.input.pointer = new Vector2(1700f, 200f);           // aim
        host.Steps(40);
        for (int i = 0; i < 8; i++) { host.Tap(KeyCode.K); host.Steps(7); }
        host.input.pointer = new Vector2(300f, 900f);
        host.Steps(30);
        Widgets.PointerClick(host, "pauseButton");
        Assert.True(Game.g!.isPaused);
        Widgets.PointerClick(host, "resumeButton");
        host.Steps(20);
        var (replay, line) = ReplayKit.Finish(host, 11);
        Assert.True(Game.g.getTotalShots() > 0, line);

        using var player = ReplayKit.PlayMatching(replay, line, 11);
        Assert.Equal(KeyCode.K, player.engine.input.bindings.Find(Controls.Fire)![InputBindings.KeySlot]);
    }
}
