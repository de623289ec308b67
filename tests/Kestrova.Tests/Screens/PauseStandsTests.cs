using Kestrova.Platform;
using Kestrova.Tests.Services;

namespace Kestrova.Tests.Screens;

/// <summary>A run stays paused while the pause panel or "Quit Kestrova?" stands, whatever covers it or waits
/// meanwhile, and plays on only once they are closed.</summary>
[Collection("Scene")]
public class PauseStandsTests
{
    static bool Shown(HeadlessHost host, string name) => Run.On(host, name);

    // what must hold after every frame and between them
    static void TimeStandsUnderThePanels(HeadlessHost host)
    {
        if (Shown(host, "pauseMenu") || Shown(host, "quitConfirm"))
            Assert.True(host.engine.timeScale == 0f, "time runs under the pause panel or the question");
    }

    // a key as a keyboard sends it: the key goes down and, for a printable one, its character is typed
    static void Keystroke(HeadlessHost host, KeyCode key, string typed)
    {
        host.Tap(key);
        if (typed.Length > 0) host.Type(typed);
        host.Step();
    }

    static void BindBack(HeadlessHost host, int slot, KeyCode key)
    {
        host.Click("settingsButton");
        host.Click("settingsTabControls");
        host.Step();
        host.Click("settingsBind" + Controls.Back + slot);
        host.Tap(key);
        host.Step();
        host.Click("settingsBackButton");
        host.Step();
        Assert.Equal(key, host.engine.input.bindings.Find(Controls.Back)![slot]);
    }

    // The sign-in prompt comes a moment after its button; a player who starts the day's run meanwhile plays on under
    // it, the game suspended by the screen. What is pressed while naming the new profile is the name's, except a key
    // bound to "back" that the field does not take (a pad button): that pauses the run for good, with its panel, and
    // the run stays paused once the prompt has gone.
    [Theory]
    [InlineData("Enter bound to back", 1, KeyCode.Return, false)]
    [InlineData("the pause key typed in the name", -1, KeyCode.None, false)]
    [InlineData("a pad button bound to back", 2, KeyCode.JoystickLeftBumper, true)]
    public void SignInPromptOverARun_KeysWhileNaming_LeaveTheRunAsTheyMeant(string what, int backSlot, KeyCode backKey, bool pausedAfter)
    {
        using var s = new LocalServices(scene: GameScenes.Flat);
        var host = s.host;
        host.engine.MakeCurrent();
        DailyRun.Tell(new DateOnly(2027, 1, 2), GameScenes.Flat, start: false);
        if (backSlot >= 0) BindBack(host, backSlot, backKey);

        host.Click("signInButton");
        host.Click("dailyButton");
        s.Settle();
        Assert.Equal("signIn", s.Screens.showing);
        Assert.True(Game.g!.gameActive, what + ": the day's run did not start under the prompt");

        host.Click("servicesNameInput");
        foreach (var (key, ch) in new[] { (KeyCode.P, "P"), (KeyCode.I, "i"), (KeyCode.L, "l") })
        {
            Keystroke(host, key, ch);
            TimeStandsUnderThePanels(host);
        }
        if (backKey == KeyCode.JoystickLeftBumper) { Keystroke(host, backKey, ""); TimeStandsUnderThePanels(host); }
        Keystroke(host, KeyCode.Return, "");
        s.Settle();
        TimeStandsUnderThePanels(host);

        Assert.Null(s.Screens.showing);
        Assert.Equal((true, "Pil"), (s.client.isSignedIn, s.client.userName));
        Assert.False(Shown(host, "quitConfirm"), what + ": the question came");
        Assert.Equal(pausedAfter, Shown(host, "pauseMenu"));
        Assert.Equal(pausedAfter ? 0f : 1f, host.engine.timeScale);
        host.RunSeconds(1f);
        TimeStandsUnderThePanels(host);
        Assert.True(Game.g!.gameActive);
    }

    // the pause key under the prompt pauses for good, and pressed again it leaves the run paused: time never runs
    // under a services screen, and the run plays on only from its panel once the screen has gone
    [Fact]
    public void PauseKeyTwiceUnderTheSignInPrompt_TheRunStaysPaused()
    {
        using var s = new LocalServices(scene: GameScenes.Flat);
        var host = s.host;
        host.engine.MakeCurrent();
        DailyRun.Tell(new DateOnly(2027, 1, 2), GameScenes.Flat, start: false);
        host.Click("signInButton");
        host.Click("dailyButton");
        s.Settle();
        Assert.Equal("signIn", s.Screens.showing);
        for (int i = 0; i < 2; i++)
        {
            Keystroke(host, KeyCode.P, "");
            Assert.Equal(0f, host.engine.timeScale);
        }
        host.Tap(KeyCode.Escape);
        s.Settle();
        Assert.Null(s.Screens.showing);
        Assert.True(Shown(host, "pauseMenu"));
        Assert.Equal(0f, host.engine.timeScale);
        host.Click("resumeButton");
        host.Step();
        Assert.Equal(1f, host.engine.timeScale);
    }

    // "Menu" on the pause panel: the run stays paused until its scene has gone, then the menu plays
    [Theory]
    [InlineData("escape", false)]
    [InlineData("pauseButton", false)]
    [InlineData("pauseButton", true)]
    public void MenuFromThePausePanel_TheRunStaysPausedUntilItsSceneGoes(string pausedBy, bool windowAway)
    {
        using var host = Run.Started();
        if (pausedBy == "escape") { host.Tap(KeyCode.Escape); host.Step(); }
        else host.Click(pausedBy);
        Assert.True(Shown(host, "pauseMenu"));
        if (windowAway) host.Suspend();

        host.Click("quitToMenuButton");
        TimeStandsUnderThePanels(host);
        Assert.True(Game.g!.isPaused);

        host.Step();
        if (windowAway) host.Resume();
        host.Step();
        Assert.True(Shown(host, "menuUI"));
        Assert.False(Shown(host, "pauseMenu"));
        Assert.False(Game.g!.isPaused);
        Assert.Equal(1f, host.engine.timeScale);
        Assert.False(host.engine.quitRequested);
    }
}
