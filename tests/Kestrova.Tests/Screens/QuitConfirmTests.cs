/*
 * Drives a paused run through the keyboard and buttons, and checks which panels stand, whether the
 * game is paused and whether the engine was asked to quit. Escape first pauses, then opens the
 * quit question, then answers it with "keep playing"; P leaves the pause from any of these panels.
 * The tests read the state after each press, since the same key means something else depending on
 * what is open.
 */
using Kestrova.Platform;

namespace Kestrova.Tests.Screens;

/// <summary>While paused, the back key asks before the run is lost; only the Quit button quits.</summary>
[Collection("Scene")]
public class QuitConfirmTests
{
    /// <summary>
    /// The step lets the game handle this press before the next one; the tests rely on that when
    /// they press the same key repeatedly.
    /// </summary>
    static void Key(HeadlessHost host, KeyCode k) { host.Tap(k); host.Step(); }

    // how the game was paused, and the panel that stays behind the question
    [Theory]
    [InlineData("escape", "pauseMenu")]
    [InlineData("pauseButton", "pauseMenu")]
    [InlineData("shopButton", "shopMenu")]
    public void BackKey_WhilePaused_AsksAndNeverQuitsWithoutTheQuitButton(string pausedBy, string panel)
    {
        using var host = Run.Started();
        if (pausedBy == "escape") Key(host, KeyCode.Escape);
        else host.Click(pausedBy);
        Assert.True(Run.On(host, panel));

        // Repeating the cycle shows that the question can be opened again after an answer, and
        // that no number of back keys adds up to a quit.
        for (int round = 0; round < 3; round++)
        {
            Key(host, KeyCode.Escape);
            Assert.True(Run.On(host, "quitConfirm"), "the back key while paused should ask");
            Assert.Equal("keepPlayingButton", host.engine.GetModule<EventSystem>().selected?.name);
            Key(host, KeyCode.Escape);   // answers "keep playing"
            Assert.False(Run.On(host, "quitConfirm"));
            Assert.True(Run.On(host, panel));
            Assert.True(Game.g!.isPaused);
        }
        // Gives a delayed quit a second to appear before the flag is read.
        host.RunSeconds(1f);
        Assert.False(host.engine.quitRequested);

        Key(host, KeyCode.Escape);
        host.Click("quitConfirmButton");
        Assert.True(host.engine.quitRequested);
    }

    [Fact]
    public void KeepPlaying_ByEnter_LeavesTheRunPaused()
    {
        using var host = Run.Started();
        Key(host, KeyCode.Escape);
        Key(host, KeyCode.Escape);
        Key(host, KeyCode.Return);   // the focus starts on "Keep playing"
        Assert.False(Run.On(host, "quitConfirm"));
        Assert.True(Run.On(host, "pauseMenu"));
        Assert.False(host.engine.quitRequested);
    }

    /// <summary>
    /// With null, P is pressed while the question stands over the pause panel; with "shopButton",
    /// while the store is open and no question was asked.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("shopButton")]
    public void PauseKey_Toggles_AndResumesFromTheStoreAndTheQuestion(string? openedFirst)
    {
        using var host = Run.Started();
        if (openedFirst is not null) host.Click(openedFirst);
        else
        {
            Key(host, KeyCode.P);
            Assert.True(Run.On(host, "pauseMenu"));
            Key(host, KeyCode.Escape);
            Assert.True(Run.On(host, "quitConfirm"));
        }
        Assert.True(Game.g!.isPaused);

        Key(host, KeyCode.P);

        Assert.False(Game.g.isPaused);
        Assert.Equal(1f, Time.timeScale);
        // All three are checked on both routes, so a panel left behind under the question is
        // caught too.
        foreach (var name in new[] { "pauseMenu", "shopMenu", "quitConfirm" }) Assert.False(Run.On(host, name), name + " still shown");
        Assert.False(host.engine.quitRequested);
    }

    // the store's toggle under the question: the question stays and so does the pause
    [Theory]
    [InlineData("key")]
    [InlineData("shopButton")]
    public void StoreToggle_WhileAsked_LeavesTheQuestionAndThePause(string how)
    {
        using var host = Run.Started();
        host.Click("shopButton");
        // The store itself pauses the run, so this first Escape already asks instead of pausing.
        Key(host, KeyCode.Escape);
        Assert.True(Run.On(host, "quitConfirm"));

        if (how == "key") Key(host, KeyCode.Tab);
        else { try { host.Click("shopButton"); } catch (InvalidOperationException) { } host.Step(); }    // refused under the question is fine too

        Assert.True(Run.On(host, "quitConfirm"));
        Assert.True(Game.g!.isPaused);
        // The paused flag and the time scale are checked separately: the toggle must neither clear
        // the one nor set time running.
        Assert.Equal(0f, Time.timeScale);
    }
}
