using Kestrova.Platform;
using Kestrova.Tests.Services;

namespace Kestrova.Tests.Replays;

[Collection("Scene")]
public class ReplayServicesTests
{
    [Fact]
    public void SignedInRun_WatchedAgain_SubmitsNothingMore()
    {
        string dir = GameHost.NewDataDir();
        using var host = new HeadlessHost(GameScenes.Install, 4, dir, typeof(GameScenes).Assembly);
        using var client = new LocalGameServices(host.engine, new LocalGameServicesOptions
        {
            databasePath = Path.Combine(dir, LocalGameServices.DatabaseFile),
            definitions = LocalServices.Definitions,
            profile = "Ada",
        });
        GameServices.Install(host.engine, client);
        host.LoadScene(GameScenes.Game);
        void Settle() { for (int i = 0; i < 3; i++) { Assert.True(client.WaitForIdle(TimeSpan.FromSeconds(20))); host.Step(); } }
        Settle();
        host.Click("playButton");
        Assert.True(host.RunUntil(() => !Game.g!.gameActive && Game.g.gameTime > 0f, 600f, 1f / 30f), "the planet never fell");
        Settle();
        List<long> Times() => client.Query(db => db.Submissions(GPGSIds.leaderboard_longest_defense, "Ada"));
        var before = Times();
        Assert.Single(before);

        host.Click("watchReplayButton");
        host.Step();
        var guest = Assert.IsType<ReplayGuest>(host.stage.guest);
        Assert.True(host.RunUntil(() => guest.player.finished, 900f, 1f / 15f), "the replay never ended");
        Assert.True(guest.player.endMatched, $"diverged at frame {guest.player.divergedAt}");
        host.Tap(KeyCode.Escape);
        host.Step();
        Settle();
        Assert.Equal(before, Times());
    }
}
