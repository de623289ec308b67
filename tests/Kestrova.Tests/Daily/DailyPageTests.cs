/*
 * Plays an undefended daily run against local services, then follows its score to the boards, the
 * daily page and the replay. Settle comes after each action that involves the services, before
 * their results are read. The score and the recording are taken from the finished run first, since
 * the later checks compare against them.
 */
using Kestrova.Platform;
using Kestrova.Tests.Services;

namespace Kestrova.Tests;

[Collection("Scene")]
public class DailyPageTests
{
    static string Text(HeadlessHost host, string path) => LocalServices.TextAt(host, path);

    /// <summary>The day's run played to its end (nobody shoots, the planet falls), its scores on the day's boards; the
    /// day's page shows today, yesterday and the streak, and its entry can be watched.</summary>
    [Fact]
    public void DaysRun_GoesOnTheDaysBoard_WhoseDailyPageShowsTodayYesterdayAndTheStreak_AndWatchesIt()
    {
        using var s = new LocalServices(profile: "Ada");
        var host = s.host;
        host.engine.MakeCurrent();
        DailyRun.Tell(new DateOnly(2027, 1, 2), GameScenes.Game, start: true);
        host.LoadScene(GameScenes.Game);
        Assert.True(host.RunUntil(() => Game.g!.gameActive, 10f), "the day's run starts without the menu");
        Assert.True(host.RunUntil(() => !Game.g!.gameActive, 900f, 1f / 30f), "the planet never fell");
        // The cast drops the fraction: a run of 95.8 seconds is submitted as 95 and shown as 1:35.
        long seconds = (long)Game.g!.gameTime;
        s.Settle();
        var played = host.engine.recorder!.last!;
        // Comparing with a one-element list also proves that the run was submitted only once to
        // each board.
        Assert.Equal([seconds], s.Submissions(DailyBoards.Id("2027-01-02", GPGSIds.leaderboard_longest_defense), "Ada"));
        Assert.Equal([seconds], s.Submissions(GPGSIds.leaderboard_longest_defense, "Ada"));

        host.Click("dailyBoardButton");
        s.Settle();
        Assert.Equal("Score boards: Daily, Asteroid field", Text(host, "servicesTitle"));
        Assert.EndsWith("your streak: 1 day", Text(host, "servicesSubtitle"));
        Assert.Equal(("today, 2027-01-02", "yesterday, 2027-01-01"), (Text(host, "servicesBoard0/subtitle"), Text(host, "servicesBoard2/subtitle")));
        Assert.Equal(($"You: #1   {seconds / 60}:{seconds % 60:00}", "You: no score yet"),
            (Text(host, "servicesBoard0/player"), Text(host, "servicesBoard2/player")));

        // Watches the entry just listed and checks it against the recording kept above.
        host.Click("servicesWatch0_0");
        s.Settle();
        Replays.Watching.ToTheEnd(host, played);
    }
}
