/*
 * Plays a run in each of two scenes and checks which boards receive the scores and which mode the
 * boards screen opens on. LocalServices supplies the scene, a signed-in profile and the database;
 * Settle has to follow each action whose answer comes from the worker. The first test also
 * switches the mode on the open screen and follows the keyboard focus there and back.
 */
using Kestrova.Platform;

namespace Kestrova.Tests.Services;

/// <summary>Each mode keeps its own score boards, and the boards screen shows one mode at a time.</summary>
[Collection("Scene")]
public class BoardsPerModeTests
{
    static string Text(HeadlessHost host, string path) => LocalServices.TextAt(host, path);

    [Fact]
    public void FlatWorldRun_GoesOnTheFlatWorldsBoards_AndTheScreenOpensOnThem()
    {
        using var s = new LocalServices(profile: "Ada", scene: GameScenes.Flat);
        var g = Game.g!;
        g.StartGame();
        // Shots and enemies get different counts, 3 and 2, so a value sent to the wrong board
        // would show.
        for (int i = 0; i < 3; i++) g.incrementShots();
        for (int i = 0; i < 2; i++) g.incrementEnemies();
        g.gameTime = 42.5f;
        // The flat scene's run ends through Planet, where LocalServices.PlayRun damages NewPlanet,
        // so PlayRun is not used here.
        Planet.p!.TakeDamage(Planet.p.health);
        s.Settle();

        // 42.5 seconds of play arrive as the whole number 42.
        Assert.Equal([42L], s.Submissions(GPGSIds.leaderboard_flat_longest_defense, "Ada"));
        Assert.Equal([3L], s.Submissions(GPGSIds.leaderboard_flat_spray__pray, "Ada"));
        Assert.Equal([2L], s.Submissions(GPGSIds.leaderboard_flat_enemies, "Ada"));
        foreach (var board in new[] { GPGSIds.leaderboard_longest_defense, GPGSIds.leaderboard_spray__pray, GPGSIds.leaderboard_rockstar,
                     GPGSIds.leaderboard_flush_with_cash })
            Assert.Empty(s.Submissions(board, "Ada"));

        s.host.Click("menuButton");
        s.host.Steps(2);
        s.Settle();
        var events = s.host.engine.GetModule<EventSystem>();
        // The button is focused and pressed with Return instead of clicked, because the focus is
        // expected to return to it after closing.
        events.Select(s.host.Find("leadButton")!.GetComponent<Button>());
        s.host.Tap(KeyCode.Return);                  // opened by the keys
        s.Settle();
        Assert.Equal("Score boards: Flat world", Text(s.host, "servicesTitle"));
        Assert.Equal("Exterminator", Text(s.host, "servicesBoard2/title"));
        Assert.Equal("most enemies destroyed in a run", Text(s.host, "servicesBoard2/subtitle"));
        // Rank 1 with a score of 2, the enemies counted above.
        Assert.Equal("You: #1   2", Text(s.host, "servicesBoard2/player"));

        s.host.Click("servicesBoardMode");
        Assert.Equal("Score boards: Asteroid field", Text(s.host, "servicesTitle"));
        Assert.Equal("Rockstar", Text(s.host, "servicesBoard2/title"));
        Assert.Equal("most asteroids destroyed in a run", Text(s.host, "servicesBoard2/subtitle"));
        // The same column now shows the other mode's board, where Ada has submitted nothing.
        Assert.Equal("You: no score yet", Text(s.host, "servicesBoard2/player"));

        s.host.Tap(KeyCode.Escape);
        s.host.Steps(2);                             // the focus comes back as the next frame starts
        Assert.Null(s.Screens.showing);
        Assert.Equal("leadButton", events.selected?.name);   // opened by the keys, so the focus comes back to it
    }

    [Fact]
    public void AsteroidFieldRun_StaysOnTheAsteroidFieldsBoards()
    {
        using var s = new LocalServices(profile: "Bo");
        s.PlayRun(30f, 4, 6_000_000f);
        Assert.Equal([4L], s.Submissions(GPGSIds.leaderboard_spray__pray, "Bo"));
        Assert.Empty(s.Submissions(GPGSIds.leaderboard_flat_spray__pray, "Bo"));
        // The finished run leaves the game-over state on screen; loading the scene again brings
        // back the menu with its boards button.
        s.Reload();
        s.host.Click("leadButton");
        s.Settle();
        Assert.Equal("Score boards: Asteroid field", Text(s.host, "servicesTitle"));
    }
}
