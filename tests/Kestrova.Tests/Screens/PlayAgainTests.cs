/*
 * Loses a run and checks what follows: a fresh game from the "play again" button in either scene,
 * and the totals the flat scene shows at game over. The first test keeps the old Game object and
 * compares it with Game.g after the click, because the button replaces the game rather than
 * resetting it.
 */
using Kestrova.Platform;
using Kestrova.Tests.Flat;

namespace Kestrova.Tests.Screens;

[Collection("Scene")]
public class PlayAgainTests
{
    static string Text(HeadlessHost host, string name) => host.FindAny(name)!.GetComponent<Text>()!.text;

    [Theory]
    [InlineData(GameScenes.Game)]
    [InlineData(GameScenes.Flat)]
    public void PlayAgain_StartsAFreshRunInTheSameModeAtOnce(int scene)
    {
        using var host = GameHost.Create(scene: scene);
        host.Step();
        host.Click("playButton");
        Assert.True(host.RunUntil(() => Game.g!.gameActive, 20f));
        host.RunSeconds(2f);
        var first = Game.g!;
        // Moves the balance away from its starting value, so the later funds check would fail if
        // the old balance were carried over.
        first.Debit(1_000_000f);
        (IsFlat(scene) ? (Action)(() => Planet.p!.TakeDamage(Planet.p.health)) : () => NewPlanet.p!.TakeDamage(NewPlanet.p.health))();
        host.Step();
        Assert.True(Run.On(host, "gameOverUI"));

        host.Click("playAgainButton");
        // The new run must already be active after these two frames, with no RunUntil as at the
        // first start.
        host.Steps(2);

        Assert.NotSame(first, Game.g);
        Assert.Equal(scene, SceneManager.activeSceneIndex);
        Assert.True(Game.g!.gameActive, "the run should start without the menu or the camera's flight");
        Assert.False(Run.On(host, "menuUI"));
        Assert.False(Run.On(host, "gameOverUI"));
        Assert.True(Run.On(host, "gameUI"));
        Assert.Equal(Tuning.StartFunds + Game.StartUpCredit, Game.g.getBalance());
        Assert.Equal(0, Game.g.getTotalShots());
        Assert.False(Preferences.HasKey(Game.PlayAgainKey));
        host.RunSeconds(1f);
        // The first run had lasted about two seconds, so a clock carried over would read about
        // three here.
        Assert.InRange(Game.g.gameTime, 0.9f, 1.1f);
    }

    static bool IsFlat(int scene) => scene == GameScenes.Flat;

    [Fact]
    public void FlatGameOver_CountsItsOwnEnemiesAndRounds()
    {
        using var host = FlatWorld.Run();
        // Three separate shots, 30 frames apart, must show as three rounds; the enemy is then
        // destroyed by direct damage, so its count does not depend on aim.
        for (int i = 0; i < 3; i++)
        {
            host.Tap(KeyCode.Space);
            host.Steps(30);
        }
        var foe = FlatWorld.Foe(host, EnemyType.Red, new System.Numerics.Vector3(30f, 0f, 0f));
        foe.TakeDamage(foe.health);
        host.Step();

        Planet.p!.TakeDamage(Planet.p.health);
        host.Step();

        Assert.Equal("<size=40>3</size>  rounds fired.", Text(host, "goTotalShots"));
        Assert.Equal("<size=40>1</size>  enemies destroyed.", Text(host, "goTotalAsteroids"));
    }
}
