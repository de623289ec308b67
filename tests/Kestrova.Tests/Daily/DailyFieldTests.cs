/*
 * Plays the same daily run twice, with different engine seeds and different play, and compares the
 * first arrivals of each. Meet starts the run and scans the scene after each step, using OnBorder
 * and Fresh to pick out newly placed threats. It returns a list in order of appearance, which the
 * theory compares index by index.
 */
using System.Globalization;
using System.Numerics;
using Kestrova.Platform;

namespace Kestrova.Tests;

[Collection("Scene")]
public class DailyFieldTests
{
    const float Dt = 1f / 30f;
    const int Arrivals = 12;

    /// <summary>
    /// The place is kept as text: "x,y" for a threat, the distance from the centre for a pickup.
    /// </summary>
    record Arrival(string what, string where, double at);

    // The day's arrivals as one player meets them: every threat the spawner places (seen on the border before it
    // moves) and every pickup (by its distance from the centre: its side follows the ship).
    static List<Arrival> Meet(int scene, int engineSeed, bool autoplay)
    {
        // The order matters: the host is made current before the static DailyRun.Tell, and the day
        // is told before the scene loads, so the scene comes up as that day's run.
        using var host = new HeadlessHost(GameScenes.Install, engineSeed, GameHost.NewDataDir(), typeof(GameScenes).Assembly);
        host.engine.MakeCurrent();
        if (autoplay) Autoplay.Install(host.engine);
        DailyRun.Tell(new DateOnly(2027, 1, 2), scene, start: true);
        host.LoadScene(scene);
        Assert.True(host.RunUntil(() => Game.g is { gameActive: true }, 30f, Dt), "the day's run starts");

        Rect border = default;
        foreach (var go in host.engine.sceneObjects)
            if (go.GetComponent<AsteroidSpawner>() is { } a) border = a.spawnBoundry;
            else if (go.GetComponent<EnemySpawner>() is { } e) border = e.spawnBoundry;
        var arrivals = new List<Arrival>();
        var placed = new Dictionary<Component, Vector3>();
        var pickups = new HashSet<Pickup>();
        // Three decimals in the invariant culture hide tiny float differences, so 1.23456 becomes
        // 1.235.
        string F(float v) => v.ToString("F3", CultureInfo.InvariantCulture);
        host.RunUntil(() =>
        {
            double t = host.engine.gameTime;
            foreach (var go in host.engine.sceneObjects)
            {
                var p = go.transform.position;
                // Fresh stands last because it records the position; the checks before it keep
                // rocks that are off the border out of the record.
                if (go.GetComponent<Asteroids>() is { fromField: true } rock && OnBorder(border, p) && Fresh(placed, rock, p))
                    arrivals.Add(new(rock.asteroidClass.ToString(), $"{F(p.X)},{F(p.Y)}", t));
                else if (go.GetComponent<Enemy>() is { fromField: true } enemy && OnBorder(border, p) && Fresh(placed, enemy, p))
                    arrivals.Add(new(enemy.type.ToString(), $"{F(p.X)},{F(p.Y)}", t));
                else if (go.GetComponent<Pickup>() is { } pickup && pickups.Add(pickup))
                    arrivals.Add(new(pickup.type.ToString(), F(p.Length()), t));
            }
            // One step can add several arrivals, so the count may pass 12 and GetRange trims it.
            // The run's end also stops the loop, which is why the count is asserted afterwards.
            return arrivals.Count >= Arrivals || Game.g is not { gameActive: true };
        }, 600f, Dt);
        Assert.True(arrivals.Count >= Arrivals, $"only {arrivals.Count} arrivals before the run ended");
        return arrivals.GetRange(0, Arrivals);
    }

    /// <summary>
    /// True the first time a component is seen at a spot. A rock still at (5, 3) on the next scan
    /// gives false; the same component placed later at (5, -2) counts as a new arrival.
    /// </summary>
    static bool Fresh(Dictionary<Component, Vector3> placed, Component c, Vector3 p)
    {
        if (placed.TryGetValue(c, out var last) && last == p) return false;
        placed[c] = p;
        return true;
    }

    /// <summary>
    /// Being near any one edge line is enough, and the small tolerance absorbs float rounding.
    /// </summary>
    static bool OnBorder(Rect b, Vector3 p)
    {
        const float e = 1e-3f;
        return MathF.Abs(p.X - b.xMin) < e || MathF.Abs(p.X - b.xMax) < e || MathF.Abs(p.Y - b.yMin) < e || MathF.Abs(p.Y - b.yMax) < e;
    }

    // one player never fires, the other plays well (every shot, hit roll and split draws from the shared stream),
    // and their engines were seeded differently: the day's field is still the same
    [Theory]
    [InlineData(GameScenes.Game)]
    [InlineData(GameScenes.Flat)]
    public void TwoPlayersOfOneDay_MeetTheSameArrivalsAtTheSameMoments_HoweverTheyPlay(int scene)
    {
        var idle = Meet(scene, 3, autoplay: false);
        var busy = Meet(scene, 4242, autoplay: true);
        for (int i = 0; i < Arrivals; i++)
        {
            Assert.Equal((idle[i].what, idle[i].where), (busy[i].what, busy[i].where));
            // The moments may differ by one step, about 0.033 seconds; the extra one percent
            // absorbs rounding in the subtraction.
            Assert.True(Math.Abs(idle[i].at - busy[i].at) <= Dt * 1.01, $"arrival {i}: at {idle[i].at} and at {busy[i].at}");
        }
    }
}
