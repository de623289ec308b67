/*
 * Lets a bot play the game headless and judges the outcome: equal seeds give equal results,
 * targets get shot, the store gets used, and lost runs start again. Each test creates a host with
 * a fixed seed, installs the bot on its engine, and runs game time until a limit or a condition is
 * reached. Autoplay.Summary puts the state into one line, which serves both as the value to
 * compare and as the text of a failed assertion. The first class uses the bot's default skill, and
 * the second sets the skill itself.
 */
using Kestrova.Platform;

namespace Kestrova.Tests.EndToEnd;

[Collection("Scene")]
public class AutoplayTests
{
    /// <summary>
    /// Plays on a fresh host and takes the summary before that host is disposed, so two calls have
    /// only their arguments in common.
    /// </summary>
    static string Play(int seed, float seconds, int scene = GameScenes.Game)
    {
        using var host = GameHost.Create(seed, scene: scene);
        Autoplay.Install(host.engine);
        host.RunSeconds(seconds, 1f / 30f);
        return Autoplay.Summary(host.engine, seed);
    }

    [Theory]
    [InlineData(GameScenes.Game)]
    [InlineData(GameScenes.Flat)]
    public void Autoplay_SameSeed_GivesTheSameLine(int scene)
    {
        string first = Play(11, 40f, scene);
        string second = Play(11, 40f, scene);
        Assert.Equal(first, second);
        // Doubled braces stand for one literal brace, so the line begins {"scene":. The state must
        // be "Running", which means the bot has to survive the 40 seconds.
        Assert.StartsWith($"{{\"scene\":{scene},\"seed\":11,\"state\":\"Running\"", first);
    }

    [Fact]
    public void Autoplay_InTheFlatWorld_ShootsEnemiesAndPickups()
    {
        using var host = GameHost.Create(5, scene: GameScenes.Flat);
        Autoplay.Install(host.engine);
        float start = 0f;
        int pickupsSeen = 0;
        // A pickup stays in the scene for many ticks. The set lets each be counted once, even if
        // it is gone by the end.
        var counted = new HashSet<Pickup>();
        // The condition returns false each time, so RunUntil serves as a per-step callback for the
        // full 60 seconds.
        host.RunUntil(() =>
        {
            if (Game.g!.gameActive && start == 0f) start = Game.g.defenseFunds;
            foreach (var go in host.engine.sceneObjects)
                if (go.GetComponent<Pickup>() is { } p && counted.Add(p)) pickupsSeen++;
            return false;
        }, 60f, 1f / 30f);
        var cues = host.engine.GetModule<AudioModule>();
        Assert.True(cues.CountOf("enemyDeath") > 5, Autoplay.Summary(host.engine, 5));
        Assert.True(pickupsSeen > 2 && cues.CountOf("getPickup") > 0, $"{pickupsSeen} pickups, {cues.CountOf("getPickup")} taken");
    }

    [Fact]
    public void Autoplay_DefendsThePlanet()
    {
        using var host = GameHost.Create(5);
        Autoplay.Install(host.engine);
        host.RunSeconds(60f, 1f / 30f);
        Assert.True(Game.g!.getTotalShots() > 10, Autoplay.Summary(host.engine, 5));
        Assert.True(Game.g.getTotalAsteroids() > 5, Autoplay.Summary(host.engine, 5));
    }

    [Fact]
    public void Autoplay_BuysEveryItemItCanAfford_ThroughTheStore_AndReloadsAnEmptyModule()
    {
        using var host = GameHost.Create(7);
        Autoplay.Install(host.engine);
        // The balance is raised only once the run is active, so that the bot spends it during
        // play.
        Assert.True(host.RunUntil(() => Game.g!.gameActive, 20f, 1f / 30f));
        // The full list costs 3 x 15 M + 2 x 30 M + 5 M + 5 M = 115 M, so money does not hold the
        // bot back.
        Game.g!.defenseFunds = 200_000_000f;
        var store = StoreManager.storeManager!;
        Assert.True(host.RunUntil(() => store.getPurchased(2) == 2, 60f, 1f / 30f), Autoplay.Summary(host.engine, 7));
        // Only item 2 was waited for, so the bot must have bought the other items by the time its
        // second orbital satellite is sold.
        Assert.Equal([3, 2, 1, 1], new[] { store.getPurchased(1), store.getPurchased(2), store.getPurchased(3), store.getPurchased(4) });
        Assert.Equal(1f, Time.timeScale);                // the store was closed again each time

        var missiles = store.prefabSBBMBattery!.GetComponent<SBBMBattery>()!;
        missiles.totalAmmo = 1;                         // the next refill's price is one round
        missiles.reload();
        missiles.firerate = 0f;
        var rock = new GameObject("Bait") { tag = "Asteroid" };
        rock.transform.position = new System.Numerics.Vector3(6.7f, 20f, 0f);
        rock.AddComponent<SphereCollider>().isTrigger = true;
        rock.AddComponent<Rigidbody>().isKinematic = true;
        Assert.True(host.RunUntil(() => !missiles.hasBullets(), 5f, 1f / 30f));
        missiles.firerate = 1e9f;                       // the refill stays in the magazine to be seen
        // The test presses nothing here, so rounds can return only through the bot.
        Assert.True(host.RunUntil(missiles.hasBullets, 5f, 1f / 30f), "the bot did not press the module's reload button");
    }
}

[Collection("Scene")]
public class AutoplaySkillTests
{
    [Fact]
    public void BotThatMisses_LosesRuns_ReturnsToTheMenu_AndPlaysAgain()
    {
        using var host = GameHost.Create(8);
        var bot = Autoplay.Install(host.engine, skill: 0.3f, replay: true);
        var lines = new List<string>();
        // The summary is taken as each run ends, while its final state can still be read. The
        // scene reload that follows starts a new one.
        bot.runFinished = () => lines.Add(Autoplay.Summary(host.engine, 8));
        Assert.True(host.RunUntil(() => bot.runsFinished >= 2, 1200f), Autoplay.Summary(host.engine, 8));
        Assert.All(lines, l => Assert.Contains("\"state\":\"Over\"", l));
        Assert.NotEqual(lines[0], lines[1]);     // a second run, after the scene reload, not the first one again
        Assert.Empty(host.engine.errors);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void LowerSkill_EndsSoonerThanTheFullBot(float skill)
    {
        // Plays one run without replay and returns the game time reached. A bot that outlives the
        // 1500 second limit returns its time at that point, so the comparison still has a value.
        float Ends(float s)
        {
            using var host = GameHost.Create(12);
            var bot = Autoplay.Install(host.engine, s, replay: false);
            host.RunUntil(() => bot.runsFinished >= 1, 1500f);
            return Game.g!.gameTime;
        }
        Assert.True(Ends(skill) < Ends(1f));
    }
}
