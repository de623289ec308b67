/*
 * Checks the planet's temporary shield and the rotating ShipShield that yellow enemies carry.
 * Objects are placed where they will touch a shield, whole physics steps deliver the contacts, and
 * the results are read from health, funds, cues and the renderer's colour. Because a flash is
 * short, its colour is read straight after the contact, before more time passes.
 */
using System.Numerics;
using Kestrova.Platform;
using static Kestrova.Tests.Flat.FlatWorld;

namespace Kestrova.Tests.Flat;

[Collection("Scene")]
public sealed class ShieldTests
{
    [Fact]
    public void PlanetShield_KillsTwoEnemiesInOneStepWithoutCredit_FlashingOnce()
    {
        using var host = Run();
        Game.g!.SetTempPlanetShield();
        var shield = Game.g.planetShield!.GetComponent<PlanetShield>()!;
        // Taken before the contact, so the end of the flash can be checked against the real
        // resting colour.
        var colour = shield.sr!.color;
        float funds = Game.g.defenseFunds;
        // The two stand on opposite sides at the same distance, so both touch the shield in the
        // one physics step below.
        var a = Foe(host, EnemyType.Red, new Vector3(4.5f, 0f, 0f));
        var b = Foe(host, EnemyType.Blue, new Vector3(-4.5f, 0f, 0f));
        Physics(host);
        Assert.True(Gone(a) && Gone(b));
        Assert.Equal(3, Live<Enemy>(host).Count);              // the blue one still splits
        Assert.Equal(2, Cues(host, "enemyDeath"));
        Assert.Equal(funds, Game.g.defenseFunds);
        Assert.Equal(100, Planet.p!.health);
        Assert.Equal(Color.white, shield.sr.color);
        host.Step(0.06f);
        Assert.Equal(colour, shield.sr.color);                // one flash, over after 0.05 s
    }

    [Fact]
    public void PlanetShield_IgnoresWhatIsNotAnEnemy_AndGoesOffAfterEightSeconds()
    {
        using var host = Run();
        Game.g!.SetTempPlanetShield();
        var p = Bonus(host, PickupType.Turret, new Vector3(4.5f, 0f, 0f));
        Physics(host, 3);
        Assert.False(Gone(p));
        // Three physics steps are 0.06 s, so this reaches 7.86 s, just short of eight; the next
        // 0.3 s brings it to 8.16 s.
        host.RunSeconds(7.8f);
        Assert.True(Game.g.planetShield!.activeSelf);
        host.RunSeconds(0.3f);
        Assert.False(Game.g.planetShield.activeSelf);
    }

    [Fact]
    public void YellowShield_SpendsTheRoundAndFlashes_TheEnemyBehindItIsUnharmed()
    {
        using var host = Run();
        var e = Foe(host, EnemyType.Yellow, new Vector3(0f, 20f, 0f));
        e.moveSpeed = 0f;
        var arc = e.transform.Find(Enemy.ShieldChild)!;
        arc.gameObject.SetActive(true);
        // A turning arc could leave a gap in the round's path, so it is held still.
        arc.GetComponent<ShipShield>()!.rotateSpeed = 0f;
        arc.localRotation = Quaternion.Euler(0f, 0f, -180f);   // its arc in front, towards the planet
        var sr = arc.GetComponent<ShipShield>()!.sr!;
        int health = e.health;
        var round = Round(host, new Vector3(0f, 14f, 0f), new Vector2(0f, 20f));
        // Thirty steps at 20 units a second cover 12 units, from y = 14 past the enemy at 20, so a
        // round the arc missed would reach it. Stopping on contact keeps the flash visible.
        for (int i = 0; i < 30 && !Gone(round); i++) Physics(host);
        Assert.True(Gone(round));
        Assert.Equal(health, e.health);
        Assert.False(Gone(e));
        Assert.Equal(Color.white, sr.color);
    }

    [Fact]
    public void ShipShield_TurnsAtItsRate_AndStandsStillWhilePaused()
    {
        using var host = Run();
        var go = new GameObject("Spinner") { tag = "Shield" };
        var s = go.AddComponent<ShipShield>();
        s.rotateSpeed = 30f;
        host.Step(0f);
        // Thirty steps of 1/30 s make one second, which at 30 degrees a second is a turn of 30.
        host.Steps(30, 1f / 30f);
        Assert.Equal(30f, go.transform.eulerAngles.Z, 2);
        host.Click("pauseButton");
        host.Steps(30);
        Assert.Equal(30f, go.transform.eulerAngles.Z, 2);
    }
}
