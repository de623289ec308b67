/*
 * Checks pickups in the flat scene: how shots grow or grant them, how they expire, what a second
 * one does while the first effect runs, where they spawn and what the HUD shows. Bonus places a
 * clone of a spawner template and runs a step of zero seconds, after which tests call TakeDamage
 * directly or send real rounds through a physics step. Effects are read from the shared Game.g and
 * Rocket.r, and durations are tested by running game time to just past the moment an effect should
 * end.
 */
using System.Numerics;
using Kestrova.Platform;
using static Kestrova.Tests.Flat.FlatWorld;

namespace Kestrova.Tests.Flat;

[Collection("Scene")]
public sealed class PickupTests
{
    static readonly Vector3 Spot = new(0f, -10f, 0f);

    [Theory]
    [InlineData(1, 1, true, 1f)]        // granted on the first hit, no growth
    [InlineData(3, 1, false, 1.2f)]     // survives: 0.2 larger in x and y
    [InlineData(3, 3, true, 1f)]
    public void TakeDamage_GrantsAtZeroHealth_ElseGrows_FlashingEitherWay(int health, int dmg, bool granted, float scale)
    {
        using var host = Run();
        // The planet shield is used because its effect can be read at once from
        // planetShield.activeSelf.
        var p = Bonus(host, PickupType.PlanetShield, Spot);
        p.health = health;
        p.TakeDamage(dmg);
        Assert.Equal(Color.white, p.sr!.color);
        Assert.Equal(granted, Game.g!.planetShield!.activeSelf);
        Assert.Equal(granted ? 1 : 0, Cues(host, "getPickup"));
        Assert.Equal(new Vector3(scale, scale, 1f), p.transform.localScale);
        host.Step(0f);
        Assert.Equal(granted, Gone(p));
    }

    [Fact]
    public void ExpiredPickup_ShrinksAway_ButCanStillBeShotForItsEffect()
    {
        using var host = Run();
        var kept = Bonus(host, PickupType.PlanetShield, Spot);
        var shot = Bonus(host, PickupType.PlanetShield, -Spot);
        // Both run out after 0.1 s, so at 0.5 s they are partway through shrinking and one can
        // still be hit.
        kept.timeAlive = shot.timeAlive = 0.1f;
        host.RunSeconds(0.5f);
        Assert.True(kept.transform.localScale.X < 1f, "shrinking once its time is up");
        shot.TakeDamage(shot.health);
        Assert.True(Game.g!.planetShield!.activeSelf);
        Assert.True(host.RunUntil(() => Gone(kept), 5f), "shrunk to nothing and removed");
    }

    [Fact]
    public void SpeedFirePickup_WhileSpeedFireRuns_DoesNotExtendIt()
    {
        using var host = Run();
        Rocket.r!.ActivateSpeedFire();
        host.RunSeconds(3f);
        var p = Bonus(host, PickupType.SpeedFire, Spot);
        p.TakeDamage(p.health);
        host.RunSeconds(2.1f);
        // The first activation is 5.1 s old here and must have ended on its own clock; one
        // restarted by the pickup would be only 2.1 s old.
        Assert.False(Rocket.r.canHoldFire);
    }

    [Fact]
    public void TurretPickup_WhileTheTurretRuns_ChangesNothing()
    {
        using var host = Run();
        var turret = Game.g!.turret!;
        var t = turret.GetComponent<Turret>()!;
        Bonus(host, PickupType.Turret, Spot).TakeDamage(100);
        // Stops 2 s before the turret's end, so the 2.1 s below pass it by 0.1 s: with a lifetime
        // of 10 s, that is 8 + 2.1 = 10.1 s.
        host.RunSeconds(t.timeAlive - 2f);
        float angle = turret.transform.eulerAngles.Z;
        Bonus(host, PickupType.Turret, Spot).TakeDamage(100);
        Assert.Equal(angle, turret.transform.eulerAngles.Z, 2);  // not turned back to zero
        host.RunSeconds(2.1f);
        Assert.False(turret.activeSelf);                         // off at its first lifetime's end
    }

    [Fact]
    public void TwoRoundsGrantingOnePickupInOneStep_GrantOnce()
    {
        using var host = Run();
        var p = Bonus(host, PickupType.SpeedFire, Spot);
        p.health = 1;
        Round(host, Spot);
        Round(host, Spot);
        Physics(host);
        Assert.True(Gone(p));
        // The sound is counted because canHoldFire would read the same after one grant or two.
        Assert.Equal(1, Cues(host, "getPickup"));
    }

    [Fact]
    public void Spawner_AfterALongMenu_PlacesOneOnTheRunsFirstTick_OnTheFarSideFromTheShip()
    {
        using var host = Menu(spawners: true);
        host.FindAny("EnemySpawner")!.SetActive(false);
        var s = Pickups(host);
        host.RunSeconds(s.pickupMaxSpawnTime + 0.5f);
        Assert.Empty(Live<Pickup>(host));
        Game.g!.StartGame();
        host.Step();
        var p = Live<Pickup>(host).Single().transform.position;
        var ship = Rocket.r!.rocketSprite!.transform.position;
        // Unit vectors with a dot product near -1 point opposite ways from the planet at the
        // origin; -0.9999 allows less than one degree of error.
        Assert.True(Vector3.Dot(Vector3.Normalize(p), Vector3.Normalize(ship)) < -0.9999f, $"{p} is not opposite {ship}");
        Assert.InRange(p.Length(), 8f, 15f);
    }

    [Fact]
    public void RunningPickups_ShowOnTheHud_WithTheSecondsTheyHaveLeft()
    {
        using var host = Run();
        var label = host.FindAny("activePickups")!.GetComponent<Text>()!;
        Assert.Equal("", label.text);
        Bonus(host, PickupType.Turret, Spot).TakeDamage(100);
        Bonus(host, PickupType.PlanetShield, Spot + new Vector3(4f, 0f, 0f)).TakeDamage(100);
        host.Step();
        // Slightly less than the full time may be left by now, so cutting off the fraction could
        // show 9 and 7 instead.
        Assert.Equal("TURRET  10 s\nPLANET SHIELD  8 s", label.text);
        host.RunSeconds(3f);
        Assert.Equal("TURRET  7 s\nPLANET SHIELD  5 s", label.text);
        // Eleven seconds after the grants both effects are over, and their lines must leave the
        // label.
        host.RunSeconds(8f);
        Assert.Equal("", label.text);
    }
}
