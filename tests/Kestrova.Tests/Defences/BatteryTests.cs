/*
 * Drives the two planet-side batteries through a headless game: which rock they aim at, how fast
 * they fire, how a reload is paid for, and what happens when a scene part or projectile template
 * is absent. Each test starts its own host with Started, buys through the store panel with Buy,
 * and then places still rocks by hand as the targets. The tests steer the shooting through
 * firerate: 0 allows a shot every tick, and 1e9 holds fire. Game.g and StoreManager.storeManager
 * are static, so they are read only after a host has started.
 */
using System.Numerics;
using Kestrova.Platform;
using static Kestrova.Tests.Defences.Defences;

namespace Kestrova.Tests.Defences;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other. These tests need that,
/// because Game.g, StoreManager.storeManager and Time.timeScale are static and shared by the whole
/// process.
/// </summary>
[Collection("Scene")]
public sealed class BatteryTests
{
    /// <summary>
    /// Base point for placing rocks near the battery. It lies at z = -1, so an offset with z = 1
    /// puts a rock in the plane z = 0: adding (-5, 0, 1) gives (-11.7, -1.3, 0).
    /// </summary>
    static readonly Vector3 PointDefence = new(-6.7f, -1.3f, -1f);

    [Fact]
    public void Target_ReplacedOnTheNextContactAfterItDies_ClearedByAnyExit_TakenAgainOnTheNextReport()
    {
        using var host = Started();
        var battery = Module<PointDefenseBattery>(host, "PointDefenseBattery");
        battery.firerate = 1e9f;                          // holds its fire: only the choice of target is watched
        Buy(host, 3);
        var first = Rock(PointDefence + new Vector3(-5f, 0f, 1f), "First");
        host.Steps(3);
        Assert.Same(first, Target(battery));
        // Stays where it is for the rest of the test, so its contact is still being reported when
        // the first rock dies and again after the passer leaves.
        var second = Rock(PointDefence + new Vector3(0f, 6f, 1f), "Second");
        host.Steps(3);
        Assert.Same(first, Target(battery));              // never switches while its target lives

        EngineObject.Destroy(first);
        host.Steps(3);
        Assert.Same(second, Target(battery));

        var passer = Rock(PointDefence + new Vector3(3f, 0f, 1f), "Passer");
        host.Steps(3);
        // Jumping 200 units away makes the passer leave the range without being destroyed, which
        // is what raises the exit.
        passer.transform.position = new Vector3(200f, 0f, 0f);
        bool cleared = false;
        // Steps one tick at a time and stops at the first null. The second rock is still in range
        // and is soon taken again, so a plain run of three ticks could pass over the empty moment.
        for (int i = 0; i < 3 && !cleared; i++) { host.Step(0.02f); cleared = Target(battery) is null; }
        Assert.True(cleared, "the exit of another body did not clear the target");
        host.Steps(3);
        Assert.Same(second, Target(battery));
    }

    [Fact]
    public void PointDefence_FiresAtMostOnceATickAboveItsRate_EmptyMagazineSwitchesItOff_PaidReloadOn()
    {
        using var host = Started();
        var battery = Module<PointDefenseBattery>(host, "PointDefenseBattery");
        // Set before the purchase, so the module starts work with a magazine of 3 and the test can
        // empty it in a few ticks.
        battery.totalAmmo = 3;
        Buy(host, 3);
        var rock = Rock(PointDefence + new Vector3(0f, 12f, 1f));
        host.Steps(2);
        var label = host.FindAny("PointDefenseAmmoText")!.GetComponent<Text>()!;
        var shotTicks = new List<int>();
        // The cap of 100 ticks makes a battery that never fires fail on the shot count below
        // instead of looping forever.
        for (int tick = 0; battery.hasBullets() && tick < 100; tick++)
        {
            int before = battery.getAmmo();
            host.Step();
            Assert.InRange(before - battery.getAmmo(), 0, 1);
            if (battery.getAmmo() < before) shotTicks.Add(tick);
        }
        // All three shots must fall inside the loop, so none may have gone off in the two steps
        // before it.
        Assert.Equal(3, shotTicks.Count);
        // 0.08 s at 60 ticks a second: 4/60 is not more than it, 5/60 is
        Assert.Equal([5, 5], new[] { shotTicks[1] - shotTicks[0], shotTicks[2] - shotTicks[1] });
        Assert.Equal("0", label.text);
        // The magazine is empty by now, and the battery gets one more tick to switch itself off.
        host.Step();
        Assert.False(battery.enable);
        int rounds = Count(host, "PointDefenseRound");
        // The rock is still in range for this second, so a battery with a target and no rounds
        // must neither come back on nor count below zero.
        host.Steps(60);
        Assert.False(battery.enable);
        Assert.Equal(0, battery.getAmmo());

        // Three rounds cost 3,000 and the balance must be above the price, so 3,001 is the
        // smallest whole sum that pays and it leaves 1.
        Game.g!.defenseFunds = 3_001f;
        host.Click("ReloadPointDefenseButton");
        Assert.True(battery.enable);
        Assert.Equal("3", label.text);
        Assert.Equal(1f, Game.g.getBalance());
        Assert.Contains("Spent Σ3,000 to reload 3 for Point Defense Battery!", Messages(host));
        Assert.True(rock.activeSelf);
    }

    /// <summary>
    /// Columns are the battery kind, a price per round (0 keeps the module's own), the balance, and
    /// the exact message. Rows come in pairs, at the price and one above it: 20 missiles cost
    /// 5,000,000, so 5,000,000 is refused and 5,000,001 pays. In the last row 2 x 1,500,000,000 =
    /// 3,000,000,000 exceeds the int limit of 2,147,483,647 and would wrap to -1,294,967,296.
    /// </summary>
    public static TheoryData<bool, int, float, string> Receipts => new()
    {
        { false, 0, 5_000_000f, "Not enough funds to reload 20 for SBBM Battery! Need Σ5,000,000" },
        { false, 0, 5_000_001f, "Spent Σ5,000,000 to reload 20 for SBBM Battery!" },
        { true, 0, 2_000f, "Not enough funds to reload 2 for Point Defense Battery! Need Σ2,000" },
        { true, 0, 2_001f, "Spent Σ2,000 to reload 2 for Point Defense Battery!" },
        // a price past the 32-bit range would wrap to a credit: no balance pays it
        { true, 1_500_000_000, 1e12f, "Not enough funds to reload 2 for Point Defense Battery! Need Σ3,000,000,000" },
    };

    /// <summary>
    /// Fires a known number of rounds, freezes the battery, sets the balance and presses reload.
    /// Message, balance, ammo and sound must then all agree on whether the sale went through.
    /// </summary>
    [Theory]
    [MemberData(nameof(Receipts))]
    public void Reload_StrictlyAboveThePrice_ReceiptOrShortfallLetterForLetter(bool pointDefence, int perRound, float balance, string text)
    {
        using var host = Started();
        Behaviour battery = pointDefence ? Module<PointDefenseBattery>(host, "PointDefenseBattery") : Module<SBBMBattery>(host, "SBBMBattery");
        if (perRound != 0) ((PointDefenseBattery)battery).projectileCost = perRound;
        if (battery is SBBMBattery sb) sb.firerate = 0f; else ((PointDefenseBattery)battery).firerate = 0f;
        Buy(host, pointDefence ? 3 : 4);
        var rock = Rock(new Vector3(pointDefence ? -6.7f : 6.7f, 10f, 0f));
        int Ammo() => battery is SBBMBattery s ? s.getAmmo() : ((PointDefenseBattery)battery).getAmmo();
        // The point defence magazine holds 5000, so stopping at 4998 leaves 2 to pay for. The
        // missile battery is emptied, so all 20 are missing.
        int want = pointDefence ? 4998 : 0;
        Assert.True(host.RunUntil(() => Ammo() <= want, 10f));     // one shot a tick: it stops exactly there
        // Holding fire and removing the rock keeps the ammo at the wanted count, since one more
        // shot would change the price in the message.
        if (battery is SBBMBattery held) held.firerate = 1e9f; else ((PointDefenseBattery)battery).firerate = 1e9f;
        EngineObject.Destroy(rock);
        host.Step();
        var audio = host.engine.GetModule<AudioModule>();
        // Forgets the sounds played so far, so the count below covers only what the click causes.
        audio.ClearPlayed();
        Game.g!.defenseFunds = balance;
        host.Click(pointDefence ? "ReloadPointDefenseButton" : "ReloadSBBMButton");
        // The expected outcome is read from the row's own text, so a new row must begin with
        // "Spent" exactly when the sale should succeed.
        bool bought = text.StartsWith("Spent", StringComparison.Ordinal);

        // The thousands separators compare exactly because Started sets the invariant culture.
        Assert.Equal(text, Messages(host).Last());
        // A float holds whole numbers exactly up to 16,777,216, so 5,000,001 - 5,000,000 is
        // exactly 1.
        Assert.Equal(bought ? 1f : balance, Game.g.getBalance());
        Assert.Equal(bought ? (pointDefence ? 5000 : 20) : want, Ammo());
        Assert.Equal(bought ? 1 : 0, audio.CountOf(pointDefence ? "primaryReload" : "secondaryReload"));
        host.Click(pointDefence ? "ReloadPointDefenseButton" : "ReloadSBBMButton");   // full now, or still short
        Assert.Equal(bought ? 1f : balance, Game.g.getBalance());
    }

    /// <summary>
    /// The reload label is written only in ticks with a target. The test therefore checks it in
    /// turn with a rock, without one, after a refill, and with a new rock.
    /// </summary>
    [Fact]
    public void MissileBattery_EmptyShowsReloadOnlyWithATarget_AReloadClearsItOnTheNextTargetedTick()
    {
        using var host = Started();
        var battery = Module<SBBMBattery>(host, "SBBMBattery");
        battery.totalAmmo = 2;
        battery.firerate = 0f;
        Buy(host, 4);
        var reload = host.FindAny("SBBMReloadText")!.GetComponent<Text>()!;
        var rock = Rock(new Vector3(6.7f, 30f, 0f));
        Assert.True(host.RunUntil(() => !battery.hasBullets(), 5f));
        host.Steps(3);
        Assert.Equal("Reload", reload.text);
        Assert.True(battery.enable);                      // never switches itself off
        EngineObject.Destroy(rock);
        host.Steps(3);
        Assert.Equal("Reload", reload.text);              // no target: the word stays as it was
        battery.firerate = 1e9f;                          // the refill is only watched, not fired off again
        host.Click("ReloadSBBMButton");
        // The magazine is full again, but with no rock in range nothing has rewritten the label
        // yet.
        Assert.Equal("Reload", reload.text);
        Rock(new Vector3(6.7f, 30f, 0f));
        host.Steps(3);
        Assert.Equal("", reload.text);
    }

    /// <summary>
    /// Takes away one part before the purchase, then goes through buying, firing and two reload
    /// presses. The battery must report the part once and carry on without an engine error.
    /// </summary>
    [Theory]
    [InlineData(4, "reloadText")]
    [InlineData(4, "turretSprite")]
    [InlineData(3, "ammoText")]
    [InlineData(3, "projectilePrefab")]
    [InlineData(4, "messagePopupObject")]
    public void Battery_WithAScenePartMissing_NamesItInOneLogLine_AndGoesOn(int item, string field)
    {
        using var host = Started();
        Behaviour battery = item == 3 ? Module<PointDefenseBattery>(host, "PointDefenseBattery") : Module<SBBMBattery>(host, "SBBMBattery");
        var type = battery.GetType();
        // GetField without binding flags finds public fields only, so a field named in a row must
        // stay public on that battery's type.
        type.GetField(field)!.SetValue(battery, null);
        type.GetField("totalAmmo")!.SetValue(battery, 2);
        type.GetField("firerate")!.SetValue(battery, 0f);
        // For this row the scene object goes too, and the step lets its destruction take effect
        // before the store sells the module.
        if (field == "messagePopupObject") { EngineObject.Destroy(host.FindAny("MessagePopupLocation")!); host.Step(); }
        Buy(host, item);
        Rock(new Vector3(item == 3 ? -6.7f : 6.7f, 10f, 0f));
        host.Steps(30);
        string reload = item == 3 ? "ReloadPointDefenseButton" : "ReloadSBBMButton";
        // Two presses, each followed by half a second of play, give a repeated log line the chance
        // to appear.
        for (int i = 0; i < 2; i++) { host.Click(reload); host.Steps(30); }

        // The space after the field name stops the search from matching a longer name that merely
        // begins the same way.
        Assert.Single(host.log, l => l.Contains($"no {field} ", StringComparison.Ordinal));
        Assert.Empty(host.engine.errors);
        Assert.True(float.IsFinite(Game.g!.getBalance()));
    }

    // a paid shot that cannot leave the muzzle must not be paid for, tick after tick
    [Theory]
    [InlineData("PointDefenseBattery")]
    [InlineData("SBBMBattery")]
    [InlineData("OrbitalSatellite")]
    public void PaidShot_WithItsProjectileTemplateMissing_ChargesNothing_AndSaysSoOnce(string kind)
    {
        using var host = Started();
        // Each branch sets this to the field it nulls, and the log check at the end looks for that
        // name.
        string field;
        switch (kind)
        {
            case "PointDefenseBattery":
                var pd = Module<PointDefenseBattery>(host, kind);
                (pd.enableCost, pd.projectilePrefab, pd.firerate, field) = (true, null, 0.1f, "projectilePrefab");
                Buy(host, 3);
                break;
            case "SBBMBattery":
                var sb = Module<SBBMBattery>(host, kind);
                (sb.enableCost, sb.projectilePrefab, sb.firerate, field) = (true, null, 0.1f, "projectilePrefab");
                Buy(host, 4);
                break;
            default:
                // The satellite does not stand in the scene before it is bought, so its template
                // is changed first and the sale clones it without a bullet.
                var sat = StoreManager.storeManager!.prefabOrbitalSatellite!.GetComponent<OrbitalSatellite>()!;
                (sat.bulletPrefab, sat.attackRate, field) = (null, 0.1f, "bulletPrefab");
                Buy(host, 2);
                break;
        }
        Rock(new Vector3(kind == "PointDefenseBattery" ? -6.7f : 6.7f, 10f, 0f));
        // Read after the purchase, so a later difference could only come from shots.
        float paid = Game.g!.getBalance();
        // At a shot every 0.1 s, one second holds about ten attempts, yet the balance must not
        // move and only one line may be logged.
        host.RunSeconds(1f);

        Assert.Equal(paid, Game.g.getBalance());
        Assert.Single(host.log, l => l.Contains($"no {field} ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The rock stands still, so the direction from muzzle to rock is the same whenever the shot
    /// leaves and can be worked out afterwards.
    /// </summary>
    [Fact]
    public void Shot_FliesAtTheTargetsPositionAtTheMomentOfTheShot()
    {
        using var host = Started();
        var battery = Module<PointDefenseBattery>(host, "PointDefenseBattery");
        Buy(host, 3);
        var at = PointDefence + new Vector3(-9f, 9f, 1f);
        Rock(at);
        Assert.True(host.RunUntil(() => Count(host, "PointDefenseRound") > 0, 2f));
        var round = host.FindAny("PointDefenseRound")!;
        var muzzle = battery.turretSprite!.transform.position;
        var v = round.GetComponent<Rigidbody>()!.velocity;
        var want = Vector3.Normalize(at - muzzle);
        // A dot product of 0.999 between unit vectors allows an error of about 2.6 degrees.
        Assert.True(Vector3.Dot(Vector3.Normalize(v), want) > 0.999f);
        // The speed may lie anywhere from bulletVelocity to a tenth above it, with a small margin
        // for rounding.
        Assert.InRange(v.Length(), battery.bulletVelocity - 1e-3f, battery.bulletVelocity * 1.1f + 1e-3f);
    }
}
