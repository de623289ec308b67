/*
 * Checks when the turret fires, where its rounds go and when it switches off. Each test sets the
 * turret's fields first and then calls SetTurret, which makes it active; the firing and the
 * lifetime are worked out in the steps that follow.
 */
using System.Numerics;
using Kestrova.Platform;
using static Kestrova.Tests.Flat.FlatWorld;

namespace Kestrova.Tests.Flat;

[Collection("Scene")]
public sealed class TurretTests
{
    [Fact]
    public void Turret_FiresWhenExactlyItsRateHasPassed_OutwardWithASpread_AndTurnsClockwise()
    {
        using var host = Run();
        var turret = Game.g!.turret!.GetComponent<Turret>()!;
        turret.attackRate = 0.5f;
        turret.timeAlive = 100f;
        float funds = Game.g.defenseFunds;
        Game.g.SetTurret();
        // Quarter seconds are exact in floating point, so two of them sum to exactly 0.5 and the
        // next step tests equality with the rate.
        host.Step(0.25f);
        host.Step(0.25f);
        Assert.Empty(Live<Bullet>(host));
        host.Step(0.25f);                                        // the timer holds exactly 0.5
        var round = Live<Bullet>(host).Single();
        var muzzle = Vector3.Normalize(turret.turretSprite!.transform.position);
        var v = round.GetComponent<Rigidbody2D>()!.velocity;
        float along = Vector2.Dot(v, new Vector2(muzzle.X, muzzle.Y));
        // The outward speed may be up to a tenth above bulletSpeed, with one unit either way for
        // the spread.
        Assert.InRange(along, turret.bulletSpeed - 1f - 1e-3f, turret.bulletSpeed * 1.1f + 1f + 1e-3f);
        Assert.True(Maths.DeltaAngle(0f, turret.transform.eulerAngles.Z) < 0f, "its angle decreases");
        Assert.Equal(funds, Game.g.defenseFunds);                // turret shots are free
    }

    [Fact]
    public void Turret_WithNoLifetime_SwitchesItselfOffOnItsFirstTick()
    {
        using var host = Run();
        var turret = Game.g!.turret!;
        turret.GetComponent<Turret>()!.timeAlive = 0f;
        Game.g.SetTurret();
        Assert.True(turret.activeSelf);
        host.Step();
        Assert.False(turret.activeSelf);
    }
}
