/*
 * Checks when, where and in what mix the spawner releases rocks. The tests start a run through the
 * CoreScene helpers, stretch game time with the time scale, and watch the spawner's parent object
 * gain children. Timing and placement are read from those children, while the mix is sampled by
 * calling the spawner's own draw method after its weights have grown. Tests that need many spawns
 * must keep the run active, because spawning stops once it ends.
 */
using Kestrova.Platform;
using static Kestrova.Tests.CoreScene;

namespace Kestrova.Tests;

[Collection("Scene")]
public class AsteroidSpawnerTests
{
    // Frames are at most 1/3 s long, so longer game-time frames come from the time scale.
    const float Frame = 1f / 3f;

    /// <summary>
    /// Counts children of the spawner's parent object, so large-rock fragments, which have no
    /// parent, do not distort the number.
    /// </summary>
    static int Spawned(HeadlessHost host) => Spawner(host).enemyParent!.transform.childCount;

    [Theory]
    [InlineData(0.5f, 12, new[] { 4, 8, 12 })]
    [InlineData(3f, 4, new[] { 1, 2, 3, 4 })]
    public void Timing_AgainstATwoSecondInterval(float frameTime, int frames, int[] spawnFrames)
    {
        using var host = Run(spawner: true);
        // The spawn frames in the data hold only for this interval. Frames of 0.5 s reach 2 s at
        // frames 4, 8 and 12. Frames of 3 s pass it every time but still yield one rock each,
        // since a long frame does not catch up with a second spawn.
        Assert.Equal(2f, Spawner(host).timeBetweenEnemySpawn);
        // the first tick already ran one frame of the menu; start the run with a clean timer
        host.LoadScene(GameScenes.Game);
        host.Step(0f);
        Controller.StartGame();
        // A step of 1/3 s at scale 1.5 gives 0.5 s of game time, and at scale 9 it gives 3 s.
        Time.timeScale = frameTime / Frame;
        var at = new List<int>();
        for (int f = 1; f <= frames; f++)
        {
            int before = Spawned(host);
            host.Step(Frame);
            int now = Spawned(host);
            Assert.InRange(now - before, 0, 1);
            if (now > before) at.Add(f);
        }
        Assert.Equal(spawnFrames, at);
    }

    [Fact]
    public void Timing_PausedNothingAndAfterTheRunNothing()
    {
        using var host = Run(spawner: true);
        Controller.pauseGame();
        // Five seconds is more than two spawn intervals, so a timer still running would show up as
        // a rock.
        host.RunSeconds(5f);
        Assert.Equal(0, Spawned(host));
        Controller.unPauseGame();
        NewPlanet.p!.TakeDamage(1000);
        host.RunSeconds(5f);
        Assert.Equal(0, Spawned(host));
    }

    [Fact]
    public void Placement_AlwaysOnTheBorderAndFirstIsSmall()
    {
        using var host = Run(spawner: true, seed: 7);
        PlanetTriggerOff(host);     // keep the run going for all the spawns
        // The scale is 6, so one step of 1/3 s covers exactly one 2 s interval and must add
        // exactly one rock.
        Time.timeScale = 2f / Frame;
        var r = Spawner(host).spawnBoundry;
        var parent = Spawner(host).enemyParent!.transform;
        for (int i = 0; i < 60; i++)
        {
            int before = parent.childCount;
            host.Step(Frame);
            Assert.Equal(before + 1, parent.childCount);
            var rock = parent.GetChild(parent.childCount - 1);
            if (i == 0) Assert.Equal(AsteroidClass.Small, rock.gameObject.GetComponent<Asteroids>()!.asteroidClass);
            var p = rock.position;
            Assert.Equal(0f, p.Z);
            Assert.InRange(p.X, r.xMin, r.xMax);
            Assert.InRange(p.Y, r.yMin, r.yMax);
            // Exact float comparison is intended: one coordinate must be the edge value itself,
            // not merely close to it.
            Assert.True(p.X == r.xMin || p.X == r.xMax || p.Y == r.yMin || p.Y == r.yMax, $"{p} is inside the rectangle");
        }
    }

    [Fact]
    public void Placement_EveryRockIsBornOutOfSightOfThePlayView()
    {
        using var host = Menu(spawner: true);
        host.Click("playButton");
        Assert.True(host.RunUntil(() => Controller.gameActive, 10f));
        var cam = Kestrova.Platform.Camera.main!;
        // the view follows the ship a fraction of its orbit, so it can lean that far towards any edge
        float lean = Rocket3D.r!.rocketSprite!.transform.position.Length() * CameraController.c!.moveDist;
        // The orthographic size is half the view's height, and the aspect ratio turns it into half
        // the width. The lean is added to both because the view can shift along either axis.
        float halfH = cam.orthographicSize + lean;
        float halfW = cam.orthographicSize * Screen.width / Screen.height + lean;
        var r = Spawner(host).spawnBoundry;
        foreach (var size in new[] { AsteroidClass.Small, AsteroidClass.Medium, AsteroidClass.Large })
        {
            float reach = 0f;
            // The farthest vertex from the mesh's own centre bounds the rock at any rotation, so
            // the edge checks need not know which way it faces.
            foreach (var v in Template(host, size).GetComponent<MeshFilter>()!.mesh!.vertices) reach = MathF.Max(reach, v.Length());
            Assert.True(r.xMin + reach < -halfW && r.xMax - reach > halfW, $"a {size} rock shows at the side edges");
            Assert.True(r.yMin + reach < -halfH && r.yMax - reach > halfH, $"a {size} rock shows at the top or bottom edge");
        }
    }

    [Theory]
    [InlineData(10, 0.90f, 0.05f)]
    [InlineData(100, 0.625f, 0.1875f)]
    public void Mix_AfterNSpawns_MatchesTheGrownWeights(int spawns, float small, float larger)
    {
        // After 10 spawns the weights are 5.5, 0.3 and 0.3, so small has 5.5 / 6.1 ≈ 0.90 and the
        // others 0.05 each. After 100 they are 10, 3 and 3, giving 10 / 16 = 0.625 and 3 / 16 =
        // 0.1875.
        using var host = Run(spawner: true, seed: 3);
        var s = Spawner(host);
        Time.timeScale = 2f / Frame;
        for (int i = 0; i < spawns; i++)
        {
            host.Step(Frame);
            EngineObject.Destroy(s.enemyParent!.transform.GetChild(0).gameObject);   // only the weights matter here
        }
        Assert.True(Controller.gameActive);
        Assert.Equal(5f + 0.05f * spawns, s.smallSpawnRate, 3);
        Assert.Equal(0.03f * spawns, s.mediumSpawnRate, 3);
        Assert.Equal(0.03f * spawns, s.largeSpawnRate, 3);

        const int draws = 4000;
        int nSmall = 0, nMedium = 0, nLarge = 0;
        for (int i = 0; i < draws; i++)
        {
            // Drawing must not grow the weights itself, or 4000 draws would pull the shares far
            // from the expected ones.
            var t = s.GetEnemyToSpawn();
            if (t == s.smallAsteroidPrefab) nSmall++;
            else if (t == s.mediumAsteroidPrefab) nMedium++;
            else if (t == s.largeAsteroidPrefab) nLarge++;
        }
        Assert.Equal(small, nSmall / (float)draws, 0.03f);
        Assert.Equal(larger, nMedium / (float)draws, 0.03f);
        Assert.Equal(larger, nLarge / (float)draws, 0.03f);
    }
}
