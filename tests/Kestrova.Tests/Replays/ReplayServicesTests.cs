using Kestrova.Platform;
using Kestrova.Tests.Services;

namespace Kestrova.Tests.Replays;

[Collection("Scene")]
public class ReplayServicesTests
{
    static (HeadlessHost host, LocalGameServices client) Menu(int seed, string? profile)
    {
        string dir = GameHost.NewDataDir();
        var host = new HeadlessHost(GameScenes.Install, seed, dir, typeof(GameScenes).Assembly);
        var client = new LocalGameServices(host.engine, new LocalGameServicesOptions
        {
            databasePath = Path.Combine(dir, LocalGameServices.DatabaseFile),
            definitions = LocalServices.Definitions,
            profile = profile,
        });
        GameServices.Install(host.engine, client);
        host.LoadScene(GameScenes.Game);
        Settle(host, client);
        return (host, client);
    }

    static void Settle(HeadlessHost host, LocalGameServices client)
    {
        for (int i = 0; i < 3; i++) { Assert.True(client.WaitForIdle(TimeSpan.FromSeconds(20))); host.Step(); }
    }

    static void Keys(HeadlessHost host, params KeyCode[] keys)
    {
        foreach (var k in keys) { host.Tap(k); host.Steps(2); }
    }

    static string? Focused(HeadlessHost host) => host.engine.GetModule<EventSystem>().selected?.name;

    // the keys after the screen closed walk up from where the focus came back, in the run and in its replay alike
    static void WalkUpToPlayAndPress(HeadlessHost host)
    {
        while (Focused(host) != "howToPlayButton")
        {
            Assert.NotEqual("playButton", Focused(host));
            Keys(host, KeyCode.UpArrow);
        }
        Keys(host, KeyCode.UpArrow);
        Assert.Equal("playButton", Focused(host));
        Keys(host, KeyCode.Return);
    }

    static void PlayOnAndReplay(HeadlessHost host, int seed)
    {
        Assert.True(host.RunUntil(() => Game.g!.gameActive, 10f), "the run never started");
        for (int i = 0; i < 6; i++) { host.Tap(KeyCode.Space); host.Steps(25); }
        var (replay, line) = ReplayKit.Finish(host, seed);
        using var player = ReplayKit.PlayMatching(replay, line, seed);
    }

    [Fact]
    public void BoardsOpenedAndClosedByKeys_GiveTheFocusBack_AndTheRunReplays()
    {
        var (host, client) = Menu(6, "Ada");
        using var _ = host;
        using var __ = client;
        Assert.Equal("playButton", Focused(host));
        Keys(host, KeyCode.UpArrow, KeyCode.RightArrow);
        Assert.Equal("leadButton", Focused(host));
        host.Tap(KeyCode.Return);
        Settle(host, client);
        Assert.Equal("boards", GameServices.screens.showing);
        Keys(host, KeyCode.Escape);
        Assert.Null(GameServices.screens.showing);
        Assert.Equal("leadButton", Focused(host));
        Assert.True(host.engine.GetModule<EventSystem>().focusVisible);
        WalkUpToPlayAndPress(host);
        PlayOnAndReplay(host, 6);
    }

    [Fact]
    public void SignInPromptCancelledByKeys_GivesTheFocusBack_AndTheRunReplays()
    {
        var (host, client) = Menu(8, null);
        using var _ = host;
        using var __ = client;
        Keys(host, KeyCode.UpArrow);
        Assert.Equal("signInButton", Focused(host));
        host.Tap(KeyCode.Return);
        Settle(host, client);
        Assert.Equal("signIn", GameServices.screens.showing);
        Keys(host, KeyCode.Escape);
        Settle(host, client);
        Assert.Null(GameServices.screens.showing);
        Assert.Equal("signInButton", Focused(host));
        WalkUpToPlayAndPress(host);
        PlayOnAndReplay(host, 8);
    }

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
