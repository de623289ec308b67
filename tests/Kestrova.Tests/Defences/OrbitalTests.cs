/*
 * Exercises the two purchasable satellites: when the orbital one fires and what a shot costs, how
 * lifetimes count down, how it turns, and what the end of a run does to it. Each test starts a
 * funded run, tunes the store's template before buying so the clone carries the values, then steps
 * the host in quarter-second ticks. The static references OrbitalSatellite.o and OrbitalSystem.os
 * are read right after a sale, because a later sale replaces them.
 */
using Kestrova.Platform;
using static Kestrova.Tests.Defences.Defences;

namespace Kestrova.Tests.Defences;

[Collection("Scene")]
public sealed class OrbitalTests
{
    const float Tick = 0.25f;

    /// <summary>
    /// Changes made by tune go to the store's template, so they must come before Buy to reach the
    /// clone, and they also apply to later clones bought in the same host.
    /// </summary>
    static OrbitalSatellite Bought(HeadlessHost host, Action<OrbitalSatellite>? tune = null)
    {
        var template = StoreManager.storeManager!.prefabOrbitalSatellite!.GetComponent<OrbitalSatellite>()!;
        tune?.Invoke(template);
        Buy(host, 2);
        return OrbitalSatellite.o!;
    }

    // at 0.25 s a tick a timer of 0.5 is reached on the third tick and passed on the fourth
    [Theory]
    [InlineData(false, 1e9f, 4, -1f)]
    [InlineData(true, 85_000f, 4, 0f)]            // an equal balance pays for the shot and leaves nothing
    [InlineData(true, 84_999f, 0, 84_999f)]       // short: holds its fire without a word
    public void Satellite_FiresOnlyWhenMoreThanItsRateHasPassed_PaidShotsNeedTheirPrice(bool paid, float balance, int firstShotTick, float after)
    {
        using var host = Started();
        var sat = Bought(host, s => { s.attackRate = 0.5f; s.enableCost = paid; });
        // Set after the sale, since buying the satellite itself needs the large starting balance.
        Game.g!.defenseFunds = balance;
        int shotAt = 0;
        for (int tick = 1; tick <= 6 && shotAt == 0; tick++)
        {
            host.Step(Tick);
            if (Count(host, "OrbitalBolt") > 0) shotAt = tick;
        }
        Assert.Equal(firstShotTick, shotAt);
        // The free case passes -1, which skips the balance check.
        if (after >= 0f) Assert.Equal(after, Game.g.getBalance());
        if (shotAt == 0)
        {
            // Six ticks have gone by without a shot, so the timer is well past its rate and only
            // the price is holding the fire.
            Game.g.defenseFunds = 85_000f;               // the first tick that finds the price in the balance fires
            host.Step(Tick);
            Assert.Equal(1, Count(host, "OrbitalBolt"));
            Assert.Equal(0f, Game.g.getBalance());
        }
        var bolt = host.FindAny("OrbitalBolt")!;
        var v = bolt.GetComponent<Rigidbody>()!.velocity;
        // A dot product above 0.99 means the bolt flies within about 8 degrees of straight out
        // from the origin.
        Assert.True(System.Numerics.Vector3.Dot(System.Numerics.Vector3.Normalize(v), System.Numerics.Vector3.Normalize(bolt.transform.position)) > 0.99f);
        Assert.True(sat.isActiveAndEnabled);
    }

    [Fact]
    public void Satellite_CountsDownInHundredths_SwitchesOffOnTheTickItsLifetimeIsReached_ComesBackWithAFullOne()
    {
        using var host = Started();
        var sat = Bought(host, s => s.timeAlive = 1f);
        var label = sat.countDownTimerText!;
        var shown = new List<string>();
        // The first tick still shows the full lifetime, so 1 s at 0.25 s a tick reaches 0.00 on
        // the fifth tick, and only then does the object go inactive.
        for (int i = 0; i < 5; i++) { host.Step(Tick); shown.Add(label.text); Assert.Equal(i < 4, sat.gameObject.activeSelf); }
        Assert.Equal(["1.00", "0.75", "0.50", "0.25", "0.00"], shown);
        sat.gameObject.SetActive(true);
        host.Step(Tick);
        Assert.Equal("1.00", label.text);
        Assert.True(sat.gameObject.activeSelf);
    }

    [Fact]
    public void Satellite_TurnsClockwiseAtItsSpeed_OnlyWhileARunIsActive()
    {
        using var host = Started();
        var sat = Bought(host);
        float Angle() => sat.transform.eulerAngles.Z;
        float start = Angle();
        host.Step(Tick);
        // Clockwise means a falling Z angle. Repeat wraps a negative result into 0 to 360, the
        // range the angle is read in: -10 becomes 350.
        Assert.Equal(Maths.Repeat(start - sat.moveSpeed * Tick, 360f), Angle(), 2);
        Game.g!.gameActive = false;
        float stopped = Angle();
        host.Step(Tick);
        Assert.Equal(stopped, Angle(), 3);
    }

    [Fact]
    public void System_WithItsTimerOff_HidesItsCountdown_WithItOn_IsDestroyedOnTheTickItsLifetimeIsReached()
    {
        using var host = Started();
        Buy(host, 1);
        var first = OrbitalSystem.os!;
        Assert.False(first.countDownTimerText!.gameObject.activeSelf);
        // The template is altered after the first sale, so only the second satellite gets a timer
        // and the first must outlive it.
        var template = StoreManager.storeManager!.prefabBatteryDefenseSatellite!.GetComponent<OrbitalSystem>()!;
        template.enableTimer = true;
        template.timeAlive = 0.5f;
        Buy(host, 1);
        var second = OrbitalSystem.os!;
        Assert.NotSame(first, second);
        host.Step(Tick);
        Assert.Equal("0.50", second.countDownTimerText!.text);
        host.Step(Tick);
        Assert.True(EngineObject.IsAlive(second));
        host.Step(Tick);
        Assert.Equal("0.00", second.countDownTimerText.text);
        Assert.False(EngineObject.IsAlive(second.gameObject));
        Assert.True(EngineObject.IsAlive(first.gameObject));
    }

    [Fact]
    public void EndOfRun_SwitchesOffTheLastSatelliteBought_TheOtherKeepsCountingButStandsStill()
    {
        using var host = Started();
        // Both satellites stay in the scene, but OrbitalSatellite.o refers to the newer one by the
        // time the run ends.
        var older = Bought(host);
        var newer = Bought(host);
        host.Step();
        Kestrova.Tests.Screens.Run.EndAfter(30f);
        host.Step();
        Assert.False(newer.gameObject.activeSelf);
        Assert.True(older.gameObject.activeSelf);
        string before = older.countDownTimerText!.text;
        float angle = older.transform.eulerAngles.Z;
        host.Step(Tick);
        Assert.NotEqual(before, older.countDownTimerText.text);
        Assert.Equal(angle, older.transform.eulerAngles.Z, 3);
    }
}
