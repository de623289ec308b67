/*
 * Checks which screens each moment of play turns on or off, and how the shop and the pause menu
 * share the stopped clock. The table test runs Prelude to reach the state just before a moment,
 * records the screens, lets Act perform the moment and compares. The remaining tests follow
 * sequences of shop and pause clicks through the screens, Game.g.isPaused, Time.timeScale and the
 * game time.
 */
using Kestrova.Platform;

namespace Kestrova.Tests.Screens;

/// <summary>
/// Game.g, UI.ui and Time.timeScale are static, so these tests must not overlap with others that
/// run a scene; xUnit runs the tests of one collection one after another.
/// </summary>
[Collection("Scene")]
public class ScreenSwitchingTests
{
    /// <summary>
    /// The position of a name here is its column in the expected strings, so reordering or
    /// inserting a name means changing each row of the table.
    /// </summary>
    static readonly string[] Screens = ["menuUI", "gameUI", "gameOverUI", "ingameMenuUI", "shopButton", "controls", "pauseMenu", "shopMenu"];

    /// <summary>
    /// A new moment needs a case in Act and a row in the table, and also a branch in Prelude unless
    /// it starts from a plain running game.
    /// </summary>
    public enum Moment { FirstTick, PlayButton, RunStarts, PauseButton, BackKey, ResumeButton, ShopOpens, ShopCloses, GameOver }

    // columns in the order of Screens; "-" means left as it was
    [Theory]
    [InlineData(Moment.FirstTick, "on off - - - - - -")]
    [InlineData(Moment.PlayButton, "off - - - - - off off")]
    [InlineData(Moment.RunStarts, "- on - on on on - -")]
    [InlineData(Moment.PauseButton, "- - - - - - on -")]
    [InlineData(Moment.BackKey, "- - - - - - on -")]
    [InlineData(Moment.ResumeButton, "- - - - - - off -")]
    [InlineData(Moment.ShopOpens, "- - - - - - - on")]
    [InlineData(Moment.ShopCloses, "- - - - - - - off")]
    [InlineData(Moment.GameOver, "- off on off off off - -")]
    public void Moment_SwitchesTheScreensAsTheTableSays(Moment moment, string expected)
    {
        using var host = GameHost.Create();
        Prelude(host, moment);
        // Taken after Prelude and before Act, because a "-" column is compared with this snapshot.
        var before = Screens.Select(n => Run.On(host, n)).ToArray();
        Act(host, moment);
        var want = expected.Split(' ');
        for (int i = 0; i < Screens.Length; i++)
        {
            // For GameOver, want[1] is "off", so gameUI must be off; want[0] is "-", so menuUI
            // must equal before[0].
            bool shouldBe = want[i] switch { "on" => true, "off" => false, _ => before[i] };
            // Run.On reads the object's own active flag, so a hidden parent does not matter, and a
            // missing object counts as off.
            Assert.True(shouldBe == Run.On(host, Screens[i]), $"{moment}: {Screens[i]} should be {(shouldBe ? "on" : "off")}");
        }
    }

    static void Prelude(HeadlessHost host, Moment m)
    {
        if (m == Moment.FirstTick) return;
        host.Step();
        if (m == Moment.PlayButton) return;
        host.Click("playButton");
        if (m == Moment.RunStarts) return;
        Assert.True(host.RunUntil(() => Game.g!.gameActive, 10f));
        if (m == Moment.ResumeButton) host.Click("pauseButton");
        // The shop button is a toggle: this click opens the shop so that the same click in Act
        // closes it.
        if (m == Moment.ShopCloses) host.Click("shopButton");
    }

    static void Act(HeadlessHost host, Moment m)
    {
        switch (m)
        {
            case Moment.FirstTick: host.Step(); break;
            case Moment.PlayButton: host.Click("playButton"); break;
            case Moment.RunStarts: Assert.True(host.RunUntil(() => Game.g!.gameActive, 10f)); break;
            case Moment.PauseButton: host.Click("pauseButton"); break;
            case Moment.BackKey: host.Tap(KeyCode.Escape); host.Step(); break;
            case Moment.ResumeButton: host.Click("resumeButton"); break;
            case Moment.ShopOpens: host.Click("shopButton"); break;
            case Moment.ShopCloses: host.Click("shopButton"); break;
            case Moment.GameOver: Run.EndAfter(30f); break;
        }
    }

    [Fact]
    public void PauseButton_WhileTheShopIsOpen_ClosesTheShopAndResumes()
    {
        using var host = Run.Started();
        host.Click("shopButton");
        Assert.True(Game.g!.isPaused);
        Assert.Equal(0f, Time.timeScale);

        host.Click("pauseButton");

        Assert.False(Run.On(host, "shopMenu"));
        Assert.False(UI.ui!.shopMenuIsVisible);
        Assert.False(Run.On(host, "pauseMenu"));
        Assert.False(Game.g.isPaused);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void ShopToggle_WhilePaused_DoesNothing()
    {
        using var host = Run.Started();
        host.Click("pauseButton");

        host.Click("shopButton");

        Assert.False(Run.On(host, "shopMenu"));
        Assert.False(UI.ui!.shopMenuIsVisible);
        Assert.True(Run.On(host, "pauseMenu"));
        Assert.True(Game.g!.isPaused);
    }

    [Fact]
    public void ShopPanel_StopsGameTimeUntilItsCloseButton()
    {
        using var host = Run.Started();
        host.Click("shopButton");
        float frozen = Game.g!.gameTime;
        host.RunSeconds(1f);
        // Exact equality is meant: with the shop open, a second of frames may not add even a
        // fraction to the game time.
        Assert.Equal(frozen, Game.g.gameTime);

        host.Click("shopCloseButton");
        host.RunSeconds(1f);

        Assert.False(Run.On(host, "shopMenu"));
        Assert.True(Game.g.gameTime > frozen);
    }
}
