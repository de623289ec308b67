/*
 * Drives the Controls tab of the settings screen with clicks and key taps, then checks that a
 * captured key reaches the binding table, the button's label and the running game. One test comes
 * from the menu and starts a second host on the same data folder; the other comes from the pause
 * menu in the middle of a run.
 */
using Kestrova.Platform;

namespace Kestrova.Tests.Screens;

[Collection("Scene")]
public class RebindingTests
{
    static string Message(HeadlessHost host) => host.FindAny("settingsMessage")!.GetComponent<Text>()!.text;

    [Fact]
    public void Fire_ReboundOnTheSettingsScreen_IsWhatTheGameObeys_AndIsRemembered()
    {
        var dir = GameHost.NewDataDir();
        using (var host = GameHost.Create(dataDir: dir))
        {
            host.Step();
            host.Click("settingsButton");
            host.Click("settingsTabControls");
            host.Step();

            // a key another action has is refused with a message
            host.Click("settingsBindFire0");
            host.Tap(KeyCode.F);
            host.Step();
            Assert.Contains("F is already used for Reload missiles", Message(host));
            // The refusal must also leave the table alone: Fire still holds Space in KeySlot after
            // F was tried.
            Assert.Equal(KeyCode.Space, host.engine.input.bindings.Find(Controls.Fire)![InputBindings.KeySlot]);

            host.Click("settingsBindFire0");
            host.Tap(KeyCode.K);
            host.Step();
            Assert.Equal("K", host.FindAny("settingsBindFire0Text")!.GetComponent<Text>()!.text);
            host.Click("settingsBackButton");

            host.Click("playButton");
            Assert.True(host.RunUntil(() => Game.g!.gameActive, 10f));
            host.RunSeconds(1f);
            int shots = Game.g!.getTotalShots();
            // The old key is tried first and must leave the count unchanged, so the later rise can
            // be put down to K.
            host.Tap(KeyCode.Space);
            host.Step();
            Assert.Equal(shots, Game.g.getTotalShots());
            host.Tap(KeyCode.K);
            host.Step();
            Assert.True(Game.g.getTotalShots() > shots, "the new fire key fired nothing");
        }
        // The first host is disposed by now, so K can only come from what it stored in the folder.
        using (var again = GameHost.Create(dataDir: dir))
            Assert.Equal(KeyCode.K, again.engine.input.bindings.Find(Controls.Fire)![InputBindings.KeySlot]);
    }

    [Fact]
    public void Capture_EscapeGivesUp_AndNeitherQuitsNorPauses()
    {
        using var host = Run.Started();
        // In a run Escape opens the pause menu, where the settings button used next is found.
        host.Tap(KeyCode.Escape);
        host.Step();
        host.Click("pauseSettingsButton");
        host.Click("settingsTabControls");
        host.Click("settingsBindMissile1");
        host.Step();
        host.Tap(KeyCode.Escape);
        host.Step();
        Assert.False(host.engine.quitRequested);
        Assert.True(Run.On(host, "settingsMenu"));
        Assert.Equal(KeyCode.UpArrow, host.engine.input.bindings.Find(Controls.Missile)![InputBindings.AltSlot]);

        host.Click("settingsRestoreDefaults");
        Assert.Contains("defaults", Message(host));
    }
}
