/*
 * Plays one signed-in run to its game over against a local services database, then watches that
 * run from the first row of the score boards. The replay must finish with its end check matched,
 * and Escape must take it off the stage. After that the stored replay data is changed by SQL in
 * two ways, and a click on the same button must leave the stage without a guest and show the
 * expected message. The steps build on each other: the run fills the board row that the later
 * clicks and updates use.
 */
using Kestrova.Platform;
using Kestrova.Tests.Services;

namespace Kestrova.Tests.Replays;

/// <summary>"Watch" on the local boards: the best's run is kept with it and plays in the game's place; a damaged copy
/// is one line on the screen.</summary>
[Collection("Scene")]
public class BoardsWatchTests
{
    [Fact]
    public void TopEntry_Watched_PlaysToItsRecordedEnd_ADamagedCopyIsOneLine()
    {
        string dir = GameHost.NewDataDir();
        using var host = new HeadlessHost(GameScenes.Install, 4, dir, typeof(GameScenes).Assembly);
        // Shares the host's data folder. Being declared after the host, it is disposed first,
        // while the engine it was given still exists.
        using var client = new LocalGameServices(host.engine, new LocalGameServicesOptions
        {
            databasePath = Path.Combine(dir, LocalGameServices.DatabaseFile),
            definitions = LocalServices.Definitions,
            profile = "Ada",
        });
        GameServices.Install(host.engine, client);
        host.LoadScene(GameScenes.Game);
        // Waits for the client to finish its work, then steps a frame so the answer can be taken
        // in. The rounds repeat because such a frame may itself ask the client for something more.
        void Settle() { for (int i = 0; i < 3; i++) { Assert.True(client.WaitForIdle(TimeSpan.FromSeconds(20))); host.Step(); } }
        Settle();
        host.Click("playButton");
        // A menu that has not started a run is inactive too, so the game time above zero is what
        // tells a game over from it.
        Assert.True(host.RunUntil(() => !Game.g!.gameActive && Game.g.gameTime > 0f, 600f, 1f / 30f), "the planet never fell");
        Settle();
        var run = host.engine.recorder!.last!;

        void OpenBoards()
        {
            // from the game-over screen; a replay left lands on a fresh menu
            if (host.Find("menuButton") is not null) host.Click("menuButton");
            Assert.True(host.RunUntil(() => host.Find("leadButton") is not null, 5f), "no score-boards button on the menu");
            host.Click("leadButton");
            Settle();
            Assert.Equal("boards", GameServices.Screens.Showing);
        }
        string Line() => host.FindAny("servicesMessage")!.GetComponent<Text>()!.text;

        OpenBoards();
        host.Click("servicesWatch0_0");
        Settle();
        var guest = Assert.IsType<ReplayGuest>(host.stage.guest);
        // The end hash ties the guest to this very run, not merely to some replay that opens.
        Assert.Equal(run.finalHash, guest.player.replay.finalHash);
        host.Tap(KeyCode.Alpha4);
        Assert.True(host.RunUntil(() => guest.player.Finished, 900f, 1f / 15f), "the replay never ended");
        Assert.True(guest.player.endMatched, $"diverged at frame {guest.player.divergedAt}");
        host.Tap(KeyCode.Escape);
        host.Step();
        Assert.Null(host.stage.guest);

        // The first statement shortens the data but leaves its stored hash, so the two no longer
        // agree. The second replaces both with a matching pair, so the refusal has to come from
        // reading the data as a replay.
        var cases = new (string harm, string line)[]
        {
            ("UPDATE run_replays SET data = substr(data, 1, 100)", "This replay cannot be played: the kept copy is damaged"),
            ("UPDATE run_replays SET data = x'6e6f74', sha = $sha", "This replay cannot be played: the replay is not a Kestrova replay"),
        };
        byte[] notSha = System.Security.Cryptography.SHA256.HashData("not"u8);
        foreach (var (harm, line) in cases)
        {
            // Neither statement has a WHERE clause, so every kept replay is changed, whichever one
            // the button picks.
            client.Query(db =>
            {
                using var cmd = db.Connection.CreateCommand();
                cmd.CommandText = harm;
                cmd.Parameters.AddWithValue("$sha", notSha);
                return cmd.ExecuteNonQuery();
            });
            // The first pass comes from the replay just left, so the boards must be opened. A
            // refusal that leaves them showing lets the next pass click at once.
            if (GameServices.Screens.Showing != "boards") OpenBoards();
            host.Click("servicesWatch0_0");
            Settle();
            Assert.Null(host.stage.guest);
            Assert.Equal(line, Line());
        }
    }
}
