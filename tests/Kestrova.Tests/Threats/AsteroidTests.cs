/*
 * Checks how a rock flies, faces the planet, is stunned, dies and splits, and that a running game
 * allocates nothing per frame. The rock tests place a rock by hand through CoreScene, hit it with
 * TakeDamage and step the host by exact times; Step(0f) ends a frame, carrying out pending
 * destruction without moving anything. The allocation tests warm a scene up first and then measure
 * it with QuietestWindow, which both steady-state classes share. Game state is static, so the
 * classes run in the non-parallel Scene collection.
 */
using System.Numerics;
using Kestrova.Platform;
using Kestrova.Tools;
using static Kestrova.Tests.CoreScene;

namespace Kestrova.Tests;

[Collection("Scene")]
public class AsteroidTests
{
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    [Fact]
    public void Movement_StraightToTheOriginAndNeverPastIt()
    {
        using var host = Run();
        // With its trigger on, the planet would destroy the rock on contact and it would never
        // reach the centre.
        PlanetTriggerOff(host);
        var rock = Rock(host, AsteroidClass.Small, new Vector3(6f, 8f, 0f));
        float speed = rock.moveSpeed;
        Assert.InRange(speed, Tuning.Small.speed * 0.9f - 1e-4f, Tuning.Small.speed * 1.1f + 1e-4f);

        host.Steps(30);
        var p = rock.transform.position;
        // 30 steps of 1/60 s make 0.5 s, and (6, 8) starts 10 units out, so the distance left is
        // 10 - speed x 0.5.
        Assert.Equal(10f - speed * 0.5f, p.Length(), 2);
        Near(Vector3.Normalize(new Vector3(6f, 8f, 0f)), Vector3.Normalize(p));

        // The full flight time plus a second leaves frames to overshoot in; exact equality with
        // zero needs the last move to be cut to the distance left.
        host.RunSeconds(10f / speed + 1f);
        Assert.Equal(Vector3.Zero, rock.transform.position);
    }

    [Fact]
    public void Movement_StandsStillInTheMenuWhilePausedAndAfterTheRun()
    {
        using var host = Menu();
        var rock = Rock(host, AsteroidClass.Medium, new Vector3(20f, 0f, 0f));
        host.Steps(30);
        Assert.Equal(new Vector3(20f, 0f, 0f), rock.transform.position);

        Controller.StartGame();
        Controller.pauseGame();
        host.Steps(30);
        Assert.Equal(new Vector3(20f, 0f, 0f), rock.transform.position);

        Controller.unPauseGame();
        // Ends the run before another frame is stepped, so no movement can slip in between
        // unpausing and the end.
        NewPlanet.p!.TakeDamage(1000);
        host.Steps(30);
        Assert.Equal(new Vector3(20f, 0f, 0f), rock.transform.position);
    }

    public static TheoryData<float, float> Positions => new()
    {
        { 10f, 0f }, { 0f, 10f }, { -7f, 0f }, { 0f, -3f }, { 5f, 5f }, { -4f, -9f },
    };

    /// <summary>
    /// For (10, 0) up is (-1, 0) and right is (0, 1), the anticlockwise direction there. At (0, 10)
    /// up is turned by half a circle, which could be done about several axes; right and forward pin
    /// it to the z axis.
    /// </summary>
    [Theory, MemberData(nameof(Positions))]
    public void Facing_UpPointsAtTheCentreAndRightAlongTheAnticlockwiseTangent(float x, float y)
    {
        using var host = Menu();
        var rock = Rock(host, AsteroidClass.Small, new Vector3(x, y, 0f));
        var towards = -Vector3.Normalize(new Vector3(x, y, 0f));
        Near(towards, rock.transform.up);
        Near(new Vector3(towards.Y, -towards.X, 0f), rock.transform.right);
        Assert.Equal(0f, rock.transform.forward.X, 4);
        Assert.Equal(0f, rock.transform.forward.Y, 4);
    }

    /// <summary>
    /// The second hit, at 10 ms, does not extend the stop: at 15 ms the rock still stands, at 21 ms
    /// the first hit's 20 ms are over, and the step after that moves it.
    /// </summary>
    [Fact]
    public void Stun_HitAtZeroAndAgainAtTenMs_StopsForTwentyMsOfGameTime()
    {
        using var host = Run();
        var rock = Rock(host, AsteroidClass.Large, new Vector3(30f, 0f, 0f));
        rock.TakeDamage(1f);
        Assert.True(rock.stunned);
        host.Step(0.01f);
        rock.TakeDamage(1f);
        host.Step(0.005f);
        Assert.True(rock.stunned);
        Assert.Equal(30f, rock.transform.position.X);
        host.Step(0.006f);
        Assert.False(rock.stunned);       // the first hit's stop ends though the second still waits
        host.Step(0.01f);
        Assert.True(rock.transform.position.X < 30f);
    }

    /// <summary>
    /// 10 ms pass before the pause and 5 ms after it, 15 of 20, so the rock is still stunned; the
    /// 60 paused steps count for nothing. Six ms more make 21.
    /// </summary>
    [Fact]
    public void Stun_AcrossAPause_LastsItsFullGameTime()
    {
        using var host = Run();
        var rock = Rock(host, AsteroidClass.Large, new Vector3(30f, 0f, 0f));
        rock.TakeDamage(1f);
        host.Step(0.01f);
        Controller.pauseGame();
        host.Steps(60);
        Assert.True(rock.stunned);
        Controller.unPauseGame();
        host.Step(0.005f);
        Assert.True(rock.stunned);
        host.Step(0.006f);
        Assert.False(rock.stunned);
    }

    /// <summary>
    /// The end of the stun is still pending when its rock goes. Five frames carry the clock well
    /// past 20 ms, and it must then do nothing rather than raise an error.
    /// </summary>
    [Fact]
    public void Stun_TargetDestroyedMeanwhile_IsLeftAlone()
    {
        using var host = Run();
        var rock = Rock(host, AsteroidClass.Large, new Vector3(30f, 0f, 0f));
        rock.TakeDamage(1f);
        EngineObject.Destroy(rock.gameObject);
        host.Steps(5);
        Assert.Empty(host.engine.errors);
    }

    public static TheoryData<AsteroidClass, int> Kills => new()
    {
        { AsteroidClass.Small, 0 }, { AsteroidClass.Medium, 0 }, { AsteroidClass.Large, 3 },
    };

    [Theory, MemberData(nameof(Kills))]
    public void KillingHit_CreditsCountsAndSplitsOnlyLarge(AsteroidClass size, int fragments)
    {
        using var host = Run();
        var rock = Rock(host, size, new Vector3(10f, 0f, 0f));
        float funds = Controller.getBalance();
        rock.TakeDamage(rock.health);     // equal to the health is a kill
        host.Step(0f);
        Assert.False(EngineObject.IsAlive(rock));
        Assert.Equal(1, Controller.getTotalAsteroids());
        Assert.Equal(funds + 250_000f, Controller.getBalance());
        Assert.Equal(fragments, LiveRocks(host).Count);
        Assert.Contains(host.engine.sceneObjects, go => go.name == "Asteroid Explosion");
    }

    /// <summary>
    /// At (10, 0) up is (-1, 0) and right is (0, 1): position - 2 up gives (12, 0), position + 2
    /// right gives (10, 2) and position - 2 right gives (10, -2).
    /// </summary>
    [Fact]
    public void Split_FragmentsTwoUnitsBehindAndToEitherSide_InThatOrder()
    {
        using var host = Run();
        var rock = Rock(host, AsteroidClass.Large, new Vector3(10f, 0f, 0f));
        rock.TakeDamage(1000f);
        host.Step(0f);
        var f = LiveRocks(host);
        Assert.Equal(3, f.Count);
        Near(new Vector3(12f, 0f, 0f), f[0].transform.position);
        Near(new Vector3(10f, 2f, 0f), f[1].transform.position);
        Near(new Vector3(10f, -2f, 0f), f[2].transform.position);
        Assert.All(f, x => Assert.Null(x.transform.parent));
        Assert.All(f, x => Assert.Equal(Tuning.Small.health, x.health));
    }

    /// <summary>
    /// Without a first tick the rock has not turned to the planet: up is still (0, 1) and right (1,
    /// 0), so the same offsets give (10, -2), (12, 0) and (8, 0).
    /// </summary>
    [Fact]
    public void Split_BeforeItsFirstTick_UsesUpAsYAndRightAsX()
    {
        using var host = Run();
        var rock = Rock(host, AsteroidClass.Large, new Vector3(10f, 0f, 0f), tick: false);
        rock.TakeDamage(1000f);
        host.Step(0f);
        var f = LiveRocks(host);
        Near(new Vector3(10f, -2f, 0f), f[0].transform.position);
        Near(new Vector3(12f, 0f, 0f), f[1].transform.position);
        Near(new Vector3(8f, 0f, 0f), f[2].transform.position);
    }

    /// <summary>
    /// A killed rock stays in the scene until the frame ends, so a second hit can still reach it;
    /// it must not pay or split again.
    /// </summary>
    [Fact]
    public void KillingHits_TwiceInOneFrame_CreditAndSplitOnce()
    {
        using var host = Run();
        var rock = Rock(host, AsteroidClass.Large, new Vector3(10f, 0f, 0f));
        float funds = Controller.getBalance();
        rock.TakeDamage(1000f);
        rock.TakeDamage(1000f);
        host.Step(0f);
        Assert.Equal(1, Controller.getTotalAsteroids());
        Assert.Equal(funds + 250_000f, Controller.getBalance());
        Assert.Equal(3, LiveRocks(host).Count);
    }

    [Fact]
    public void Hit_SurvivedAndKilled_LeavesHealthAsTheRulesSay()
    {
        using var host = Run();
        var rock = Rock(host, AsteroidClass.Medium, new Vector3(10f, 0f, 0f));
        rock.TakeDamage(5f);
        Assert.Equal(Tuning.Medium.health - 5f, rock.health);
        // A killing hit does not write health, so the value left by the last survived hit stays.
        rock.TakeDamage(100f);
        Assert.Equal(Tuning.Medium.health - 5f, rock.health);
    }
}

[Collection("Scene")]
public class CoreSteadyStateTests
{
    /// <summary>Bytes of the quietest of three second-long windows: a per-frame allocation shows in every window, a
    /// loaded machine's or a growing pool's one-off does not.</summary>
    internal static long QuietestWindow(HeadlessHost host)
    {
        long least = long.MaxValue;
        // Stops at the first window that allocates nothing, since no later one can be lower.
        for (int w = 0; w < 3 && least > 0; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Steps(60);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }

    [Fact]
    public void Run_RocksMovingWithoutHitsOrSpawns_GameCodeAllocatesNothingPerFrame()
    {
        using var host = Run();
        CoreScene.PlanetTriggerOff(host);
        for (int i = 0; i < 40; i++)
        {
            // without their colliders: this measures the game's ticks, not the physics world
            var rock = CoreScene.Rock(host, (AsteroidClass)(i % 3), new Vector3(30f + i, 20f - i, 0f), tick: false);
            EngineObject.Destroy(rock.GetComponent<SphereCollider>());
        }
        // The destroyed colliders and the first ticks are dealt with here, outside the measured
        // windows.
        host.Steps(10);
        Assert.Equal(0, QuietestWindow(host));
    }
}

[Collection("Scene")]
public class BusySteadyStateTests
{
    // rocks shot, split and replaced as they die, rounds swept round the planet, their bursts, popups, stuns and
    // shakes: all from pools, so a steady frame of a crowded run allocates nothing. The crowd of 3,000 is looked at
    // twenty seconds in: its pools have grown ahead of its thousands of rocks, bursts and popups between frames by
    // then, where pools that grow only when a clone is asked for still grow in nearly every second.
    // compiled: false is a native build's clone copier, through reflection, which must box nothing either
    [Theory]
    [InlineData(BusyScene.Lane, 3600, true)]
    [InlineData(BusyScene.Sweep, 3600, true)]
    [InlineData(BusyScene.Crowd, 1200, true)]
    [InlineData(BusyScene.Crowd, 1200, false)]
    public void BusyRun_SteadyFrames_AllocateNothing(int scene, int framesIn, bool compiled)
    {
        // The switch is static, so it is put back in the finally block; otherwise a failed
        // assertion would leave later tests on the other clone copier.
        bool was = ClonePlan.emit;
        ClonePlan.emit = compiled;
        try
        {
            using var host = new HeadlessHost(e => { GameScenes.Install(e); BusyScene.Install(e); }, seed: 5);
            host.LoadScene(scene);
            host.Steps(framesIn);   // the HUD on: its clock and funds are written into their labels' own characters
            Assert.Equal(0, CoreSteadyStateTests.QuietestWindow(host));
            // A run that never got going could allocate nothing too, so a kill is asked for as
            // proof that the scene was busy.
            Assert.True(Controller.getTotalAsteroids() > 0, "nothing was shot down");
        }
        finally { ClonePlan.emit = was; }
    }
}
