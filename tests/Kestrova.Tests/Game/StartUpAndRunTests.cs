/*
 * Follows scene 0 from its first tick through play, pause, loss of the window and the end of the
 * run. The tests act through the current Game, the keys or the buttons, step the host, then read
 * the game's state, the time scale and the log. A step without a length is a sixtieth of a second,
 * so 60 steps make one second of game time while the time scale is 1.
 */
using System.Numerics;
using Kestrova.Platform;
using static Kestrova.Tests.CoreScene;

namespace Kestrova.Tests;

[Collection("Scene")]
public class StartUpAndRunTests
{
    /// <summary>
    /// The first host stores a best time in a data directory and is disposed of before the second
    /// opens the same directory, so 42.5 can only have come from storage. The balance is the
    /// scene's StartFunds plus a credit of 5,000,000.
    /// </summary>
    [Fact]
    public void StartUp_FreshScene_MenuStateWithCreditAndStoredBestTime()
    {
        string dir = GameHost.NewDataDir();
        using (var first = GameHost.Create(dataDir: dir))
        {
            Preferences.SetFloat("Highscore", 42.5f);
            first.Step();
        }
        using var host = Menu(dataDir: dir);
        Assert.False(Controller.gameActive);
        Assert.False(Controller.isPaused);
        Assert.Equal(0f, Controller.gameTime);
        Assert.Equal(Tuning.StartFunds + 5_000_000f, Controller.getBalance());
        Assert.Equal(42.5f, Controller.gameTimeHighscore);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void StartUp_SignInWidgetsMissing_OneLineEachAndPlayGoesOn()
    {
        using var host = GameHost.Create();
        foreach (var name in new[] { "signInButton", "authStatus", "achButton", "leadButton" })
            host.FindAny(name)!.SetActive(false);      // look-up by name sees only active objects
        host.Step();
        foreach (var name in new[] { "signInButton", "authStatus", "achButton", "leadButton" })
            Assert.Single(host.log, l => l.Contains($"\"{name}\""));
        // Another half second of ticks, to show that the missing widgets cause no error later on
        // either.
        host.Steps(30);
        Assert.Empty(host.engine.errors);
    }

    /// <summary>
    /// The extra 123 is gone after the load and the credit is there once, not twice: the sum starts
    /// again from the scene's value instead of the old balance.
    /// </summary>
    [Fact]
    public void StartUp_EachSceneLoad_AddsTheCreditToTheSceneValueAgain()
    {
        using var host = Menu();
        Controller.addFunds(123f);
        host.LoadScene(GameScenes.Game);
        host.Step();
        Assert.Equal(Tuning.StartFunds + 5_000_000f, Controller.getBalance());
    }

    /// <summary>
    /// Takes the clock through each state in turn: 0 after a second in the menu, 1 after 60 steps
    /// of play, still 1 after 60 paused steps, 1.5 after 30 more. The comparisons round to three
    /// decimals because the time is summed from many small steps.
    /// </summary>
    [Fact]
    public void Clock_RunsOnlyDuringTheRunAndStandsStillWhilePaused()
    {
        using var host = Menu();
        host.RunSeconds(1f);
        Assert.Equal(0f, Controller.gameTime);

        Controller.StartGame();
        host.Steps(60);
        Assert.Equal(1f, Controller.gameTime, 3);

        Controller.pauseGame();
        host.Steps(60);
        Assert.Equal(1f, Controller.gameTime, 3);
        Assert.True(Controller.isPaused);

        Controller.unPauseGame();
        host.Steps(30);
        Assert.Equal(1.5f, Controller.gameTime, 3);

        // Damage equal to the health left is enough to end the run. The time is read straight
        // after the strike and must not move again.
        NewPlanet.p!.TakeDamage(NewPlanet.p.health);
        float length = Controller.gameTime;
        host.Steps(60);
        Assert.False(Controller.gameActive);
        Assert.Equal(length, Controller.gameTime);
    }

    /// <summary>
    /// The first press pauses and the second opens the quit question without quitting. It also
    /// shows that keys are still handled while the time scale is 0.
    /// </summary>
    [Fact]
    public void BackKey_DuringRun_PausesThenOnlyAsks()
    {
        using var host = Run();
        host.Tap(KeyCode.Escape);
        host.Step();
        Assert.True(Controller.isPaused);
        Assert.Equal(0f, Time.timeScale);
        Assert.False(host.engine.quitRequested);

        host.Tap(KeyCode.Escape);
        host.Step();
        Assert.False(host.engine.quitRequested);
        Assert.True(host.FindAny("quitConfirm")!.activeSelf);
        Assert.True(Controller.isPaused);
    }

    [Fact]
    public void BackKey_OutsideRun_DoesNothing()
    {
        using var host = Menu();
        host.Tap(KeyCode.Escape);
        host.Step();
        Assert.False(Controller.isPaused);
        Assert.False(host.engine.quitRequested);
    }

    // what was showing when the window went away (null: the run was playing), and whether time runs once it is back
    [Theory]
    [InlineData(null, true)]
    [InlineData("pauseButton", false)]
    [InlineData("shopButton", false)]
    public void Suspend_FreezesTime_AndComingBackRestoresWhatWasThere(string? openedFirst, bool runsAfter)
    {
        // Starts through the screens, since the rows click real buttons and look at the panels.
        using var host = Screens.Run.Started();
        if (openedFirst is not null) { host.Click(openedFirst); host.Step(); }
        host.Suspend();
        Assert.True(Controller.isPaused);
        Assert.Equal(0f, Time.timeScale);
        float before = Controller.gameTime;
        host.Steps(30);
        Assert.Equal(before, Controller.gameTime);
        host.Suspend();          // a second notice while away changes nothing
        host.Resume();
        // A run that was playing goes on by itself after Resume, but one the player had stopped
        // with a panel stays paused.
        Assert.Equal(!runsAfter, Controller.isPaused);
        Assert.Equal(runsAfter ? 1f : 0f, Time.timeScale);
        host.Steps(60);
        Assert.Equal(runsAfter ? before + 1f : before, Controller.gameTime, 3);
        if (openedFirst is null) return;
        // With the check below this asks for exactly one of the two panels: the pause menu or the
        // shop, not both and not neither.
        Assert.True(UI.ui!.pauseMenu!.activeSelf || UI.ui.shopMenuIsVisible);   // the panel still says paused, and is
        Assert.False(UI.ui.pauseMenu!.activeSelf && UI.ui.shopMenuIsVisible);
    }

    // a panel closed while the window is away (its button let go after the focus went): time waits for the window
    [Theory]
    [InlineData("pauseButton", "resumeButton")]
    [InlineData("shopButton", "shopButton")]
    public void PanelClosedWhileAway_TimeStaysFrozen_AndTheRunPlaysOnWhenTheWindowIsBack(string open, string close)
    {
        using var host = Screens.Run.Started();
        host.Click(open);
        host.Step();
        host.Suspend();
        // The shop row clicks the same button twice, as it both opens and closes the shop.
        host.Click(close);
        host.Step();
        // Here the game is paused with no panel open, so Resume alone has to set time going again.
        Assert.Equal(0f, Time.timeScale);
        Assert.True(Controller.isPaused);
        Assert.False(UI.ui!.pauseMenu!.activeSelf || UI.ui.shopMenuIsVisible);
        host.Resume();
        Assert.False(Controller.isPaused);
        Assert.Equal(1f, Time.timeScale);
    }

    /// <summary>
    /// Each strike of 5 would fell a planet with 3 health, but the totals are logged once, so the
    /// second finds the run over. The health still reads 3 afterwards, not -2 or -7.
    /// </summary>
    [Fact]
    public void EndGame_TwoKillingStrikesInOneStep_EndsTheRunOnce()
    {
        using var host = Run();
        NewPlanet.p!.health = 3;
        NewPlanet.p.TakeDamage(5);
        NewPlanet.p.TakeDamage(5);
        host.Step();
        Assert.False(Controller.gameActive);
        Assert.Equal(1, Count(host, "Total Shots Fire: 0"));
        Assert.Equal(1, Count(host, "Total Asteroids Destoyed: 0"));
        Assert.Equal(3, NewPlanet.p.health);
        Assert.False(host.FindAny("Planet")!.activeSelf);
    }

    /// <summary>
    /// In the menu EndGame must neither log totals nor switch the planet off.
    /// </summary>
    [Fact]
    public void EndGame_WithoutARun_DoesNothing()
    {
        using var host = Menu();
        Controller.EndGame();
        host.Step();
        Assert.DoesNotContain(host.log, l => l.StartsWith("Total Shots Fire: "));
        Assert.True(host.FindAny("Planet")!.activeSelf);
    }
}
