/*
 * Ends runs after a set time and checks what the game then writes: the game-over texts, the stored
 * best time and the leaderboard score. The later tests follow the HUD's time, funds and health bar
 * instead. Each test makes its own host, through Run.Started when a plain running game will do or
 * GameHost.Create when something must be set up or read before play, then steps frames and
 * compares texts found by object name. Game.g, NewPlanet.p and Preferences are static, so the
 * class belongs to the "Scene" collection, whose tests xUnit does not run in parallel with each
 * other.
 */
using System.Globalization;
using Kestrova.Platform;

namespace Kestrova.Tests.Screens;

[Collection("Scene")]
public class GameOverTests
{
    static string Text(HeadlessHost host, string name) => host.FindAny(name)!.GetComponent<Text>()!.text;

    /// <summary>
    /// The run lasts 75.5 seconds in each row and only the earlier record changes. A record falls
    /// only to a strictly longer run, so equalling 75.5 stores and reports nothing.
    /// </summary>
    [Theory]
    [InlineData(0f, 75.5f, "01:15", true)]      // no record yet
    [InlineData(60f, 75.5f, "01:15", true)]     // beaten
    [InlineData(75.5f, 75.5f, "01:15", false)]  // only equalled
    [InlineData(100f, 75.5f, "01:40", false)]   // shorter
    public void BestTime_StoresAndReportsOnlyANewRecord(float record, float run, string shown, bool isRecord)
    {
        using var host = GameHost.Create();
        // Zero leaves the key unset, so the first row meets a missing record rather than a stored
        // 0.
        if (record != 0f) Preferences.SetFloat("Highscore", record);
        var services = SignedInServices.InstallOn(host);
        host.Step();
        host.Click("playButton");
        Assert.True(host.RunUntil(() => Game.g!.gameActive, 10f));

        Run.EndAfter(run);
        host.Step();

        Assert.Equal("You managed to Kestrova for  <size=40>01:15</size>  minutes.", Text(host, "goDefendTime"));
        Assert.Equal("Your best time to date is  <size=40>" + shown + "</size>  minutes.", Text(host, "goHighscoreTime"));
        // The stored record keeps its fraction, 75.5, although the screen shows whole seconds.
        Assert.Equal(isRecord ? run : record, Preferences.GetFloat("Highscore"));
        var timeScores = services.scores.Where(s => s.board == GPGSIds.leaderboard_longest_defense).ToList();
        // The board takes whole seconds, cut and not rounded: 75.5 goes out as 75. Other boards
        // may receive scores from the same run, hence the filter.
        Assert.Equal(isRecord ? [(75L, GPGSIds.leaderboard_longest_defense)] : [], timeScores);
        Assert.Equal(isRecord ? 1 : 0, host.log.Count(l => l == "Longest Defense Increment: True"));
    }

    [Fact]
    public void BestTime_NotSignedIn_StoresWithoutReporting()
    {
        using var host = Run.Started();
        Run.EndAfter(12f);
        host.Step();
        Assert.Equal(12f, Preferences.GetFloat("Highscore"));
        Assert.DoesNotContain(host.log, l => l.StartsWith("Longest Defense Increment: "));
    }

    /// <summary>
    /// A counter still at zero has to appear as the digit 0, not as an empty number between the
    /// size tags.
    /// </summary>
    [Fact]
    public void Totals_NoShots_WriteZeroAsZero_AndSayWhyTheRunEnded()
    {
        using var host = Run.Started();
        Run.EndAfter(5f);
        Assert.Equal("<size=40>0</size>  rounds fired.", Text(host, "goTotalShots"));
        Assert.Equal("<size=40>0</size>  asteroids destroyed.", Text(host, "goTotalAsteroids"));
        Assert.Equal("The planet fell.", Text(host, "goReason"));
    }

    [Fact]
    public void Hud_TimeAndFunds_WrittenOnlyDuringTheRun()
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;   // "7.5 M" is written with the machine's decimal point
        using var host = GameHost.Create();
        host.Step();
        string time = Text(host, "timeElapsed");
        Assert.Equal("DEFENSE FUNDS\n <size=34>Σ </size><size=55>5 M</size>", Text(host, "defenseFunds"));
        // Funds changed before play starts must not reach the label: ten frames later it still
        // reads 5 M, and 7.5 M appears only once the run is active.
        Game.g!.defenseFunds = 7_500_000f;
        host.Steps(10);
        Assert.Equal(time, Text(host, "timeElapsed"));
        Assert.Equal("DEFENSE FUNDS\n <size=34>Σ </size><size=55>5 M</size>", Text(host, "defenseFunds"));

        host.Click("playButton");
        Assert.True(host.RunUntil(() => Game.g.gameActive, 10f));
        NewPlanet.p!.health = 1_000_000;   // the planet outlives the minute whatever the rocks do
        // The extra half second keeps the clock clear of a change of second: about 61.5 seconds is
        // cut to 01:01, with room for a few frames either way.
        host.RunSeconds(61.5f);
        Assert.Equal("TIME\n<size=55>01:01</size>", Text(host, "timeElapsed"));
        Assert.Equal("DEFENSE FUNDS\n <size=34>Σ </size><size=55>7.5 M</size>", Text(host, "defenseFunds"));
        Assert.Equal("Version. " + Application.version, Text(host, "versionUI"));
    }

    [Fact]
    public void HealthBar_TwoHitsWithinAFlash_FlashOnceAndRestoreTheColour()
    {
        using var host = Run.Started();
        var fill = host.FindAny("planetHealthBar")!.transform.Find("Fill Area/Fill")!.gameObject.GetComponent<Image>()!;
        var slider = host.FindAny("planetHealthBar")!.GetComponent<Slider>()!;
        var normal = fill.color;
        int health = NewPlanet.p!.health;
        // The slider's range is the planet's starting health, so its value can be compared with
        // health points directly.
        Assert.Equal(health, slider.maxValue);

        NewPlanet.p.TakeDamage(1);
        host.Step(0.02f);
        // This hit lands while the bar is still red from the first. If it saved the current colour
        // as the one to restore, the bar would stay red afterwards.
        NewPlanet.p.TakeDamage(1);
        Assert.Equal(Color.red, fill.color);
        Assert.Equal(health - 2, slider.value);

        host.Step(0.02f);
        host.Step(0.02f);
        Assert.Equal(normal, fill.color);
        // Waits well past both flashes, so that a late restore from either hit would show up in
        // the colour.
        host.RunSeconds(0.2f);
        Assert.Equal(normal, fill.color);   // the second hit did not remember red

        NewPlanet.p.TakeDamage(1);
        Assert.Equal(Color.red, fill.color);
    }

    [Fact]
    public void HealthBar_FillShrinksWithThePlanetsHealth()
    {
        using var host = Run.Started();
        var bar = host.FindAny("planetHealthBar")!;
        var area = bar.transform.Find("Fill Area")!.gameObject.GetComponent<RectTransform>()!;
        var fill = bar.transform.Find("Fill Area/Fill")!.gameObject.GetComponent<RectTransform>()!;
        Assert.Equal(area.rect.width, fill.rect.width, 2);
        NewPlanet.p!.TakeDamage(NewPlanet.p.health / 4);
        host.Step();
        // Health is an integer, so the division by 4 can drop up to three points and leave
        // slightly more than three quarters. Precision 0 compares the widths rounded to whole
        // units and absorbs that.
        Assert.Equal(area.rect.width * 0.75f, fill.rect.width, 0);
    }
}
