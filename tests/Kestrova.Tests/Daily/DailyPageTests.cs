using Kestrova.Platform;
using Kestrova.Tests.Services;

namespace Kestrova.Tests;

[Collection("Scene")]
public class DailyPageTests
{
    static string Text(HeadlessHost host, string path) => LocalServices.TextAt(host, path);

    [Fact]
    public void DaysRun_GoesOnTheDaysBoard_WhoseDailyPageShowsTodayYesterdayAndTheStreak()
    {
        using var s = new LocalServices(profile: "Ada");
        s.host.engine.MakeCurrent();
        DailyRun.Tell(new DateOnly(2027, 1, 2), GameScenes.Game, start: true);
        s.Reload();
        Assert.True(s.host.RunUntil(() => Game.g!.gameActive, 10f), "the day's run starts without the menu");
        Game.g!.gameTime = 61f;
        NewPlanet.p!.TakeDamage(NewPlanet.p.health);
        s.Settle();
        Assert.Equal([61L], s.Submissions(DailyBoards.Id("2027-01-02", GPGSIds.leaderboard_longest_defense), "Ada"));
        Assert.Equal([61L], s.Submissions(GPGSIds.leaderboard_longest_defense, "Ada"));

        s.host.Click("dailyBoardButton");
        s.Settle();
        Assert.Equal("Score boards: Daily, Asteroid field", Text(s.host, "servicesTitle"));
        Assert.EndsWith("your streak: 1 day", Text(s.host, "servicesSubtitle"));
        Assert.Equal(("today, 2027-01-02", "yesterday, 2027-01-01"), (Text(s.host, "servicesBoard0/subtitle"), Text(s.host, "servicesBoard2/subtitle")));
        Assert.Equal(("You: #1   1:01", "You: no score yet"), (Text(s.host, "servicesBoard0/player"), Text(s.host, "servicesBoard2/player")));
    }
}
