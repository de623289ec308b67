/*
 * Checks the ship in the flat scene: what shots cost, speed fire, steering by stick, keys and
 * mouse, and when the gun stays silent. Run returns a host with a started run and a gun that is
 * ready, and input goes in through keys, widgets, axes or the pointer, taking effect on the next
 * step. Tests set the balance in Game.g and the fields of the static Rocket.r, then count live
 * bullets and compare funds. Both spawners are off in these tests, so no enemy or pickup from them
 * disturbs the counts.
 */
using System.Numerics;
using Kestrova.Platform;
using static Kestrova.Tests.Flat.FlatWorld;

namespace Kestrova.Tests.Flat;

[Collection("Scene")]
public sealed class RocketTests
{
    /// <summary>
    /// One press and one tick, so each call gives the ship a single chance to fire; a test that
    /// needs the attack interval to pass must step the host itself.
    /// </summary>
    static void Pull(HeadlessHost host)
    {
        host.Tap(KeyCode.Space);
        host.Step(Tick);
    }

    [Theory]
    [InlineData(10000f, 1, 0f)]          // a balance equal to the price pays for the shot
    [InlineData(9999f, 0, 9999f)]
    public void NormalShot_PaysWhenTheBalanceReachesThePrice(float balance, int rounds, float after)
    {
        using var host = Run();
        Game.g!.defenseFunds = balance;
        Pull(host);
        Assert.Equal(rounds, Live<Bullet>(host).Count);
        Assert.Equal(after, Game.g.defenseFunds);
        Assert.Equal(rounds, Cues(host, "primaryShoot"));
    }

    [Fact]
    public void NormalShot_Refused_LeavesTheTimerGrowing_SoTheNextAffordablePullFiresAtOnce()
    {
        using var host = Run();
        var ship = Rocket.r!;
        ship.attackRate = 0.5f;
        Game.g!.defenseFunds = 20000f;
        Pull(host);
        Game.g.defenseFunds = 5000f;
        // Forty ticks are about 0.67 s, past the 0.5 s attack interval, so only the funds can
        // refuse the next pull.
        host.Steps(40);
        Pull(host);                                          // refused: too few funds
        Assert.Single(Live<Bullet>(host));
        Game.g.defenseFunds = 10000f;
        // Comes one tick after the refusal. Had the refused pull reset the timer, this one would
        // be blocked for another half second.
        Pull(host);                                          // the very next pull fires
        Assert.Equal(2, Live<Bullet>(host).Count);
    }

    [Fact]
    public void SpeedFire_HeldDebitsEveryTick_FiresThreeRoundsAnInterval_AndNothingBelowThePrice()
    {
        using var host = Run();
        var ship = Rocket.r!;
        ship.attackRate = 0.5f;
        ship.ActivateSpeedFire();
        Game.g!.defenseFunds = 1_000_000f;
        host.PressWidget("FireButton");
        host.Steps(10);
        // Ten held ticks cost 10 x 10,000 = 100,000 although a single salvo of three left the gun:
        // the debit follows the ticks, the rounds follow the 0.5 s interval.
        Assert.Equal(1_000_000f - 10 * 10000f, Game.g.defenseFunds);
        Assert.Equal(3, Live<Bullet>(host).Count);
        Game.g.defenseFunds = 9000f;
        // Long enough for another salvo to fall due, so the unchanged count and balance come from
        // the price alone.
        host.Steps(40);
        Assert.Equal(9000f, Game.g.defenseFunds);
        Assert.Equal(3, Live<Bullet>(host).Count);
        host.ReleaseWidget("FireButton");
    }

    [Fact]
    public void SpeedFire_ThreeRoundsShareOneSidewaysOffset_AndFireEvenWhenTheShipMayNotMove()
    {
        using var host = Run();
        var ship = Rocket.r!;
        ship.canMove = false;
        ship.ActivateSpeedFire();
        Pull(host);
        var rounds = Live<Bullet>(host);
        Assert.Equal(3, rounds.Count);
        // The planet sits at the origin, so the ship's normalised position is its outward
        // direction, the one it fires along.
        var d = Vector3.Normalize(ship.rocketSprite!.transform.position);
        var d2 = new Vector2(d.X, d.Y);
        var sides = new List<Vector2>();
        foreach (var r in rounds)
        {
            var v = r.GetComponent<Rigidbody2D>()!.velocity;
            // Splits each velocity into its part along the firing direction and the sideways rest.
            // The forward speed may be up to a tenth above bulletSpeed, but the rest must agree
            // between all three rounds.
            float along = Vector2.Dot(v, d2);
            Assert.InRange(along, ship.bulletSpeed - 1e-3f, ship.bulletSpeed * 1.1f + 1e-3f);
            sides.Add(v - along * d2);
        }
        Assert.All(sides, s => Assert.True(Vector2.Distance(s, sides[0]) < 1e-4f, $"{s} vs {sides[0]}"));
        Assert.True(sides[0].Length() <= ship.bulletSpread + 1e-4f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WithoutCost_ShotsAreFreeInEitherMode(bool speedFire)
    {
        using var host = Run();
        var ship = Rocket.r!;
        ship.enableCost = false;
        if (speedFire) ship.ActivateSpeedFire();
        Game.g!.defenseFunds = 0f;
        Pull(host);
        Assert.Equal(speedFire ? 3 : 1, Live<Bullet>(host).Count);
        Assert.Equal(0f, Game.g.defenseFunds);
    }

    [Fact]
    public void Stick_TurnsThePivotAndLeansTheShip_AndTheKeysPushTheStick()
    {
        using var host = Run();
        var ship = Rocket.r!;
        float before = ship.transform.eulerAngles.Z;
        host.SetAxis("Horizontal", 1f);
        host.Steps(30);
        host.SetAxis("Horizontal", null);
        // The axis was let go without a further step, so the stick and the lean still show the
        // last tick in which it was held.
        Assert.Equal(1f, ship.joystick!.horizontal);
        // DeltaAngle gives the signed shortest turn, so passing zero degrees does no harm. Thirty
        // ticks are half a second: a moveSpeed of 100 would allow anything from -51 to -20
        // degrees.
        float turned = Maths.DeltaAngle(before, ship.transform.eulerAngles.Z);
        // clockwise, at most the full rate (the key axis eases in)
        Assert.InRange(turned, -ship.moveSpeed * 0.5f - 1f, -ship.moveSpeed * 0.2f);
        Assert.Equal(-30f, Maths.DeltaAngle(0f, ship.rocketSprite!.transform.localEulerAngles.Z), 2);
    }

    [Fact]
    public void WithTheOnScreenControlsHidden_TheKeysStillTurnTheShip_AndTheHintsNameOnlyWhatItHas()
    {
        using var host = Run();
        host.engine.settings.touchControls = false;
        // The setting needs a tick to reach the scene before the stick can be seen as hidden.
        host.Step();
        var ship = Rocket.r!;
        Assert.False(ship.joystick!.gameObject.activeInHierarchy);
        float before = ship.transform.eulerAngles.Z;
        host.SetAxis("Horizontal", -1f);
        host.Steps(30);
        host.SetAxis("Horizontal", null);
        Assert.True(Maths.DeltaAngle(before, ship.transform.eulerAngles.Z) > 10f, "a key to the left turns it counter-clockwise");
        string hints = host.FindAny("keyHints")!.GetComponent<Text>()!.text;
        Assert.Contains("turn", hints);
        Assert.Contains("fire", hints);
        Assert.DoesNotContain("missile", hints);
        Assert.DoesNotContain("store", hints);
    }

    [Fact]
    public void MouseAim_TurnsTheFlatShipOntoThePointersBearing_AndTheButtonFires()
    {
        using var host = Run();
        host.engine.settings.mouseAim = true;
        var ship = Rocket.r!;
        const float target = -120f;
        var world = 12f * new Vector3(MathF.Cos(target * MathF.PI / 180f), MathF.Sin(target * MathF.PI / 180f), 0f);
        for (int i = 0; i < 240; i++)
        {
            // Projected again on each tick, so the pointer stays on the same world point even if
            // the camera moves.
            var s = Platform.Camera.main!.WorldToScreenPoint(world);
            host.input.pointer = new Vector2(s.X, s.Y);
            host.Step();
        }
        var p = ship.rocketSprite!.transform.position;
        Assert.True(MathF.Abs(Maths.DeltaAngle(target, MathF.Atan2(p.Y, p.X) * 180f / MathF.PI)) < 2f, $"the ship is at {p}");
        // Press keeps the button down until Release, so the held state can be read after the step.
        host.Press(KeyCode.Mouse0);
        host.Step();
        Assert.True(ship.isShootButtonHeld);
        host.Release(KeyCode.Mouse0);
        host.Step();
        Assert.False(ship.isShootButtonHeld);
    }

    [Fact]
    public void BeforeTheRunAndAfterIt_TheShipHoldsItsFire()
    {
        using var host = Menu();
        // Gives the attack interval time to pass, so an empty scene after the pull is due to the
        // run not having started.
        host.Steps(30);
        Pull(host);
        Assert.Empty(Live<Bullet>(host));
        Game.g!.StartGame();
        host.Steps(30);
        // Far more than the planet's health, so this one hit ends the run.
        Planet.p!.TakeDamage(1000);
        host.Step();
        Pull(host);
        Assert.Empty(Live<Bullet>(host));
        Assert.False(Rocket.r!.rocketSprite!.activeSelf);
        Assert.False(Planet.p.gameObject.activeSelf);
    }
}
