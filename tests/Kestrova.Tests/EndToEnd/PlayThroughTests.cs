/*
 * Plays the game through its buttons on a headless host and checks what the player would read and
 * where each button leads. Each test creates its own host, steps it once so the scene's first tick
 * has run before a click, and disposes it at the end. A return to the menu replaces the object
 * behind the static Game.g, so the tests read it afresh afterwards and keep the old reference only
 * to compare.
 */
using Kestrova.Platform;

namespace Kestrova.Tests.EndToEnd;

[Collection("Scene")]
public class PlayThroughTests
{
    static string Text(HeadlessHost host, string name) => host.FindAny(name)!.GetComponent<Text>()!.text;

    [Fact]
    public void Run_FromPlayToGameOverAndBackToTheMenu()
    {
        using var host = GameHost.Create(seed: 3);
        host.Step();
        var firstGame = Game.g!;
        host.Click("playButton");
        Assert.True(host.RunUntil(() => Game.g!.gameActive, 10f), "the run never started");

        // nobody defends: the rocks wear the planet down
        Assert.True(host.RunUntil(() => !Game.g!.gameActive, 600f, 1f / 30f), "the planet never fell");
        // Kept from this Game instance, because the menu click below replaces it; the same number
        // must then appear in both texts and as the reloaded high score.
        float survived = Game.g!.gameTime;
        Assert.True(survived > 0f);
        host.Step();

        Assert.True(host.FindAny("gameOverUI")!.activeSelf);
        Assert.False(host.FindAny("gameUI")!.activeSelf);
        string time = UI.ui!.GetTimeAsString(survived);
        Assert.Equal("You managed to Kestrova for  <size=40>" + time + "</size>  minutes.", Text(host, "goDefendTime"));
        Assert.Equal("Your best time to date is  <size=40>" + time + "</size>  minutes.", Text(host, "goHighscoreTime"));
        Assert.Equal("<size=40>0</size>  rounds fired.", Text(host, "goTotalShots"));
        Assert.Equal("<size=40>0</size>  asteroids destroyed.", Text(host, "goTotalAsteroids"));
        Assert.Contains("Total Shots Fire: 0", host.log);

        host.Click("menuButton");
        host.Steps(2);   // the reload at the end of one frame, the fresh scene's first tick in the next

        // A different instance shows that the scene was really reloaded, while the high score
        // still has to carry over into it.
        Assert.NotSame(firstGame, Game.g);
        Assert.False(Game.g!.gameActive);
        Assert.Equal(survived, Game.g.gameTimeHighscore);
        Assert.Equal(1f, Time.timeScale);
        Assert.True(host.FindAny("menuUI")!.activeSelf);
        Assert.False(host.FindAny("gameUI")!.activeSelf);
        Assert.False(host.FindAny("gameOverUI")!.activeSelf);
        Assert.NotNull(host.Find("playButton"));
    }

    [Fact]
    public void QuitToMenu_FromThePausePanel_ReloadsUnpaused()
    {
        using var host = GameHost.Create();
        host.Step();
        host.Click("playButton");
        Assert.True(host.RunUntil(() => Game.g!.gameActive, 10f));
        var before = Game.g!;
        host.Click("pauseButton");

        host.Click("quitToMenuButton");
        host.Steps(2);

        Assert.NotSame(before, Game.g);
        Assert.False(Game.g!.isPaused);
        // Time.timeScale is static, so it is checked apart from the isPaused flag of the new Game.
        Assert.Equal(1f, Time.timeScale);
        Assert.True(host.FindAny("menuUI")!.activeSelf);
    }

    [Fact]
    public void Quit_FromTheMenu_QuitsTheApplication()
    {
        using var host = GameHost.Create();
        host.Step();
        host.Click("quitButton");
        Assert.True(host.engine.quitRequested);
    }
}
