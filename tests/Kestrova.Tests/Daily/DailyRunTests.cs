/*
 * Covers the daily run from its date to its consequences: parsing, the seed for each scene, which
 * run counts, and the streak. The full-run test lets an undefended planet fall three times on one
 * host, reading the service calls from a recording client. The streak test needs no play, because
 * it enters results directly through DailyRun.Count.
 */
using System.Globalization;
using CsCheck;
using Kestrova.Platform;

namespace Kestrova.Tests;

[Collection("Scene")]
public class DailyRunTests
{
    // pinned: a player on another machine or build must get these same fields
    [Theory]
    [InlineData("2027-01-02", 1874825845, 246425184)]
    [InlineData("2027-01-03", 592412530, 2143635932)]
    [InlineData("2024-02-29", 453731121, 1705191507)]
    [InlineData("2028-02-29", 223492251, 1597394898)]
    [InlineData("2026-12-31", 2047443299, 1088641840)]
    [InlineData("2027-01-01", 1679922276, 932952945)]
    [InlineData("1999-12-31", 1511126126, 277820110)]
    public void Seed_IsAFixedFunctionOfTheDateAndScene(string date, int scene0, int scene1)
    {
        // One day yields a separate seed for each scene: 2027-01-02 gives 1874825845 for Game and
        // 246425184 for Flat. Any change to the function alters every player's field for a given
        // date.
        var day = DailyRun.Parse(date)!.Value;
        Assert.Equal((scene0, scene1), (DailyRun.Seed(day, GameScenes.Game), DailyRun.Seed(day, GameScenes.Flat)));
    }

    /// <summary>
    /// Years run from 0001 to 9999, the range of DateOnly, so 0000 is refused. Digits must be
    /// ASCII: one row carries an Arabic-Indic digit, which a general Unicode digit test would let
    /// through.
    /// </summary>
    [Theory]
    [InlineData("2028-02-29", true)]
    [InlineData("2027-02-29", false)]
    [InlineData("2027-12-31", true)]
    [InlineData("2027-13-01", false)]
    [InlineData("2027-1-2", false)]
    [InlineData(" 2027-01-02", false)]
    [InlineData("2027-01-02T00:00", false)]
    [InlineData("02/01/2027", false)]
    [InlineData("", false)]
    [InlineData("0000-01-01", false)]
    [InlineData("0001-01-01", true)]
    [InlineData("9999-12-31", true)]
    [InlineData("2027-00-10", false)]
    [InlineData("2027-04-31", false)]
    [InlineData("2027-01-0a", false)]
    [InlineData("2027+01-02", false)]
    [InlineData("2027-0١-02", false)]
    public void Parse_TakesOnlyRealDaysWrittenInFull(string text, bool ok) => Assert.Equal(ok, DailyRun.Parse(text) is not null);

    [Fact]
    public void Parse_AgreesWithTheRuntimesExactParse()
    {
        // Each range reaches one step past the valid values, so months 00 and 13, days 00 and 32
        // and a five-digit year all turn up, as do days that a short month lacks.
        var written = Gen.Select(Gen.Int[-1, 10000], Gen.Int[-1, 13], Gen.Int[-1, 32], (y, m, d) => FormattableString.Invariant($"{y:0000}-{m:00}-{d:00}"));
        // These strings have ten characters, the length of a full date, so a length check alone
        // cannot reject them.
        var strange = Gen.Char["0123456789-+ a\u0663"].Array[10].Select(c => new string(c));
        Gen.OneOf(written, strange)
            .Sample(text =>
            {
                DateOnly? expected = DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d) ? d : null;
                Assert.Equal(expected, DailyRun.Parse(text));
            }, iter: 5_000);
    }

    static readonly DateOnly Day = new(2027, 1, 2);

    // nobody shoots: the undefended planet falls
    static Game ToGameOver(HeadlessHost host)
    {
        // Waiting for an active game first matters on later runs: the previous run's finished
        // state would otherwise satisfy the second wait at once.
        Assert.True(host.RunUntil(() => Game.g is { gameActive: true }, 30f), "the day's run starts without the menu");
        Assert.True(host.RunUntil(() => Game.g is { gameActive: false }, 900f, 1f / 30f), "the planet never fell");
        return Game.g!;
    }

    /// <summary>
    /// Searches inactive children too, so a caption can be read even when its text object is
    /// hidden.
    /// </summary>
    static string Caption(HeadlessHost host, string name) => host.FindAny(name)!.GetComponentInChildren<Text>(includeInactive: true)!.text;

    [Fact]
    public void OnlyTheFirstFinishedRunOfTheDayGoesToItsBoards_LaterOnesArePractice()
    {
        using var host = new HeadlessHost(GameScenes.Install, 3, GameHost.NewDataDir(), typeof(GameScenes).Assembly);
        // Stands in for the online services and keeps each call as text, with a score written as
        // "board=value".
        var client = new RecordingClient(host.engine, signedIn: true);
        GameServices.Install(host.engine, client);
        host.engine.MakeCurrent();
        DailyRun.Tell(Day, GameScenes.Game, start: true);     // as --daily --date 2027-01-02 does
        host.LoadScene(GameScenes.Game);

        var first = ToGameOver(host);
        Assert.Equal((Day, true), (first.daily, first.dailyCounted));
        Assert.Equal("Daily run, 2027-01-02", host.FindAny("gameOverUITitle")!.GetComponent<Text>()!.text);
        string time = DailyBoards.Id("2027-01-02", GPGSIds.leaderboard_longest_defense);
        string funds = DailyBoards.Id("2027-01-02", GPGSIds.leaderboard_flush_with_cash);
        Assert.Contains($"{time}={(long)first.gameTime}", client.calls);
        // Only the number of submissions to the funds board is checked here, not the amount.
        Assert.Single(client.calls, c => c.StartsWith(funds + "=", StringComparison.Ordinal));

        // back on the menu, the day's button says what the day gave; pressed again, the run is practice
        client.calls.Clear();
        // The calls were cleared just before, so the later checks see nothing from the counted
        // run.
        host.Click("menuButton");
        // Waits until the menu is up and the game no longer carries a day, so the next daily run
        // can only come from the button.
        Assert.True(host.RunUntil(() => UI.ui?.menuUI is { activeInHierarchy: true } && Game.g is { daily: null }, 10f));
        host.Step();
        // A first run of 42.7 seconds reads "today 00:42". The minutes are fixed at 00, so the
        // check relies on the planet falling within a minute.
        Assert.Contains("today 00:" + ((int)first.gameTime % 60).ToString("00"), Caption(host, "dailyButton"));
        host.Click("dailyButton");
        var again = ToGameOver(host);
        Assert.Equal((Day, false), (again.daily, again.dailyCounted));
        Assert.Equal("Daily run, 2027-01-02", host.FindAny("gameOverUITitle")!.GetComponent<Text>()!.text);
        Assert.EndsWith(DailyScreen.PracticeNote, host.FindAny("goReason")!.GetComponent<Text>()!.text);
        Assert.DoesNotContain(client.calls, c => c.StartsWith(DailyBoards.Prefix, StringComparison.Ordinal));
        // Practice is kept off the day's boards only; the run still submits to this ordinary
        // board.
        Assert.Contains(client.calls, c => c.StartsWith(GPGSIds.leaderboard_spray__pray + "=", StringComparison.Ordinal));

        // Play again after a day's run is the day's run again
        host.Click("playAgainButton");
        var third = ToGameOver(host);
        Assert.Equal((Day, false), (third.daily, third.dailyCounted));
    }
}

[Collection("Scene")]
public class DailyStreakTests
{
    /// <summary>
    /// Four counted runs on three days make a streak of 3, because the second scene played on 2
    /// January adds a result but no day.
    /// </summary>
    [Fact]
    public void Streak_CountsDaysInARowInEitherMode_AcrossTheYearsEnd()
    {
        using var host = GameHost.Create();
        host.engine.MakeCurrent();
        DateOnly D(string s) => DailyRun.Parse(s)!.Value;
        Assert.True(DailyRun.Count(D("2026-12-31"), GameScenes.Game, 60f, 1f));
        Assert.True(DailyRun.Count(D("2027-01-01"), GameScenes.Flat, 60f, 1f));
        Assert.True(DailyRun.Count(D("2027-01-02"), GameScenes.Game, 60f, 1f));
        Assert.True(DailyRun.Count(D("2027-01-02"), GameScenes.Flat, 60f, 1f));
        // A second result for the same day and scene is refused and must not replace the first,
        // even though 99 is higher than 60; the last assertion reads back 60.
        Assert.False(DailyRun.Count(D("2027-01-02"), GameScenes.Flat, 99f, 1f));
        // On 3 January the streak is still 3, as the day before was played and today's run may yet
        // come. By 4 January a whole day has been missed, so it is 0.
        Assert.Equal((3, 3, 0), (DailyRun.Streak(D("2027-01-02")), DailyRun.Streak(D("2027-01-03")), DailyRun.Streak(D("2027-01-04"))));
        Assert.True(DailyRun.Count(D("2027-01-05"), GameScenes.Game, 60f, 1f));
        // The gap on 3 and 4 January makes the new run start again from 1.
        Assert.Equal(1, DailyRun.Streak(D("2027-01-05")));
        Assert.Equal((60f, 1f), DailyRun.Result(D("2027-01-02"), GameScenes.Flat));
    }
}
