/*
 * Checks which totals and times the end of a run leaves in the preferences. Each test starts a
 * run, produces shots, kills or play time through the controller and the rocks, destroys the
 * planet and then reads the stored keys.
 */
using Kestrova.Platform;
using static Kestrova.Tests.CoreScene;

namespace Kestrova.Tests;

[Collection("Scene")]
public class RecordsTests
{
    // stored record (null = absent), the run's total, the record afterwards (null = still absent)
    [Theory]
    [InlineData(null, 0, null)]
    [InlineData(null, 3, 3)]
    [InlineData(5, 5, 5)]
    [InlineData(7, 3, 7)]
    [InlineData(3, 7, 7)]
    public void EndOfRun_RecordsWrittenOnlyWhenStrictlyGreater(int? stored, int total, int? after)
    {
        using var host = Run();
        // Stored after the run has begun, so the comparison must use the preference as it stands
        // at the end: with 7 stored and a total of 3, a value remembered from start-up would let 3
        // overwrite 7.
        if (stored is { } s) { Preferences.SetInt("Shots.fired", s); Preferences.SetInt("Asteroids.destroyed", s); }
        for (int i = 0; i < total; i++)
        {
            Controller.incrementShots();
            // The rock is killed before its first tick, which keeps the loop from advancing the
            // scene; each pass adds one shot and one kill.
            Rock(host, AsteroidClass.Small, new(20f, 0f, 0f), tick: false).TakeDamage(1000f);
        }
        NewPlanet.p!.TakeDamage(1000);
        host.Step();
        foreach (var key in new[] { "Shots.fired", "Asteroids.destroyed" })
        {
            Assert.Equal(after.HasValue, Preferences.HasKey(key));
            if (after is { } a) Assert.Equal(a, Preferences.GetInt(key));
        }
        Assert.False(Preferences.HasKey("Money.gained"));   // nothing feeds the money total
    }

    [Fact]
    public void BestTime_StoredOnRequestWithoutChangingTheReadValue()
    {
        using var host = Run();
        host.RunSeconds(2f);
        NewPlanet.p!.TakeDamage(1000);
        Controller.SetTimeAsHighscore();
        Assert.Equal(Controller.gameTime, Preferences.GetFloat("Highscore"));
        // The value read at start-up stays 0 for this scene, although the stored one has changed.
        Assert.Equal(0f, Controller.gameTimeHighscore);
        Controller.playerPerfsDelete();
        Assert.False(Preferences.HasKey("Highscore"));
    }
}
