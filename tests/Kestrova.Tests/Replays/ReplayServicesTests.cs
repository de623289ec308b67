using Kestrova.Platform;
using Kestrova.Tests.Services;

namespace Kestrova.Tests.Replays;

[Collection("Scene")]
public class ReplayServicesTests
{
    /// <summary>A run played to its game over, signed in to the local service as Ada.</summary>
    sealed class SignedInRun : IDisposable
    {
        public readonly HeadlessHost host;
        public readonly LocalGameServices client;

        public SignedInRun()
        {
            string dir = GameHost.NewDataDir();
            host = new HeadlessHost(GameScenes.Install, 4, dir, typeof(GameScenes).Assembly);
            client = new LocalGameServices(host.engine, new LocalGameServicesOptions
            {
                databasePath = Path.Combine(dir, LocalGameServices.DatabaseFile),
                definitions = LocalServices.Definitions,
                profile = "Ada",
            });
            GameServices.Install(host.engine, client);
            host.LoadScene(GameScenes.Game);
            Settle();
            host.Click("playButton");
            Assert.True(host.RunUntil(() => !Game.g!.gameActive && Game.g.gameTime > 0f, 600f, 1f / 30f), "the planet never fell");
            Settle();
        }

        public void Settle() { for (int i = 0; i < 3; i++) { Assert.True(client.WaitForIdle(TimeSpan.FromSeconds(20))); host.Step(); } }

        public void Dispose()
        {
            client.Dispose();
            host.Dispose();
        }
    }

    [Fact]
    public void SignedInRun_WatchedAgain_SubmitsNothingMore()
    {
        using var run = new SignedInRun();
        var (host, client) = (run.host, run.client);
        List<long> Times() => client.Query(db => db.Submissions(GPGSIds.leaderboard_longest_defense, "Ada"));
        var before = Times();
        Assert.Single(before);

        host.Click("watchReplayButton");
        host.Step();
        Watching.ToTheEnd(host, host.engine.recorder!.last!);
        run.Settle();
        Assert.Equal(before, Times());
    }

    /// <summary>"Watch" on the local boards: the best's run is kept with it and plays in the game's place; a damaged copy
    /// is one line on the screen.</summary>
    [Fact]
    public void BoardsTopEntry_Watched_PlaysToItsRecordedEnd_ADamagedCopyIsOneLine()
    {
        using var run = new SignedInRun();
        var host = run.host;
        var played = host.engine.recorder!.last!;
        void OpenBoards()
        {
            // from the game-over screen; a replay left lands on a fresh menu
            if (host.Find("menuButton") is not null) host.Click("menuButton");
            Assert.True(host.RunUntil(() => host.Find("leadButton") is not null, 5f), "no score-boards button on the menu");
            host.Click("leadButton");
            run.Settle();
            Assert.Equal("boards", GameServices.screens.showing);
        }
        string Line() => host.FindAny("servicesMessage")!.GetComponent<Text>()!.text;

        OpenBoards();
        host.Click("servicesWatch0_0");
        run.Settle();
        Watching.ToTheEnd(host, played);

        byte[] notSha = System.Security.Cryptography.SHA256.HashData("not"u8);
        var cases = new (string harm, string line)[]
        {
            ("UPDATE run_replays SET data = substr(data, 1, 100)", "This replay cannot be played: the kept copy is damaged"),
            ("UPDATE run_replays SET data = x'6e6f74', sha = $sha", "This replay cannot be played: the replay is not a Kestrova replay"),
        };
        foreach (var (harm, line) in cases)
        {
            run.client.Query(db =>
            {
                using var cmd = db.Connection.CreateCommand();
                cmd.CommandText = harm;
                cmd.Parameters.AddWithValue("$sha", notSha);
                return cmd.ExecuteNonQuery();
            });
            if (GameServices.screens.showing != "boards") OpenBoards();
            host.Click("servicesWatch0_0");
            run.Settle();
            Assert.Null(host.stage.guest);
            Assert.Equal(line, Line());
        }
    }
}
