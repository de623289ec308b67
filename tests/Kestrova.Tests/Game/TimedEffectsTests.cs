/*
 * Checks the effects that Game switches on: the white flash of a sprite, the planet's shield, the
 * turret and the satellite. The flash and the shield end after a span of game time, so the tests
 * step to just before and just after the expected moment. Objects are made by hand and, for the
 * shield and the modules, assigned to the controller's fields.
 */
using Kestrova.Platform;
using static Kestrova.Tests.CoreScene;

namespace Kestrova.Tests;

[Collection("Scene")]
public class TimedEffectsTests
{
    static SpriteRenderer Sprite(Color c)
    {
        var sr = new GameObject("flashing").AddComponent<SpriteRenderer>();
        sr.color = c;
        return sr;
    }

    /// <summary>
    /// The steps add up to 0.051 seconds, just past the 50 ms of the first flash. Had the second
    /// call started a flash of its own, it would have run to 0.08 or taken white as the colour to
    /// go back to. The ten further steps show that nothing changes later, and the half alpha must
    /// return with the colour.
    /// </summary>
    [Fact]
    public void Flash_WhiteForFiftyMsThenBack_SecondCallMeanwhileDoesNothing()
    {
        using var host = Menu();
        var red = new Color(0.8f, 0.1f, 0.1f, 0.5f);
        var sr = Sprite(red);
        Controller.SpriteFlash(sr);
        Assert.Equal(Color.white, sr.color);
        host.Step(0.03f);
        Controller.SpriteFlash(sr);     // finds it white: a flash is showing
        host.Step(0.021f);
        Assert.Equal(red, sr.color);
        host.Steps(10);
        Assert.Equal(red, sr.color);
    }

    /// <summary>
    /// A white sprite looks the same as one in mid-flash, so it is passed over. The other is
    /// destroyed after its flash began, and ten steps, about 0.17 seconds, go past the moment its
    /// colour would be put back.
    /// </summary>
    [Fact]
    public void Flash_OfAWhiteSpriteOrOneDestroyedMeanwhile_IsLeftAlone()
    {
        using var host = Menu();
        var white = Sprite(Color.white);
        Controller.SpriteFlash(white);
        var gone = Sprite(Color.red);
        Controller.SpriteFlash(gone);
        EngineObject.Destroy(gone.gameObject);
        host.Steps(10);
        Assert.Equal(Color.white, white.color);
        Assert.Empty(host.engine.errors);
    }

    [Fact]
    public void Flash_AcrossAPause_LastsItsFullGameTime()
    {
        using var host = Run();
        var sr = Sprite(Color.red);
        Controller.SpriteFlash(sr);
        Controller.pauseGame();
        // A second of paused steps, twenty times the flash's length, must not use up any of it.
        host.Steps(60);
        Assert.Equal(Color.white, sr.color);
        Controller.unPauseGame();
        host.Step(0.051f);
        Assert.Equal(Color.red, sr.color);
    }

    /// <summary>
    /// Each pickup starts its own sequence of 8 seconds, and the end of any one switches the shield
    /// off whatever the others have left. The checks sit 0.1 seconds either side of each end: 7.9
    /// and 8.1, then 12.9 and 13.1. The pickup at 10 would last until 18 by itself, but the one
    /// from 5 ends it at 13.
    /// </summary>
    [Fact]
    public void Shield_OverlappingPickups_TheFirstSequenceToEndSwitchesItOff()
    {
        using var host = Run();
        var shield = new GameObject("PlanetShield");
        shield.SetActive(false);
        Controller.planetShield = shield;
        const float dt = 0.05f;

        Controller.SetTempPlanetShield();               // at 0
        host.RunSeconds(5f, dt);
        Controller.SetTempPlanetShield();               // at 5
        host.RunSeconds(2.9f, dt);
        Assert.True(shield.activeSelf);
        host.RunSeconds(0.2f, dt);
        Assert.False(shield.activeSelf);                // at 8, by the first sequence
        host.RunSeconds(1.9f, dt);
        Controller.SetTempPlanetShield();               // at 10
        Assert.True(shield.activeSelf);
        host.RunSeconds(2.9f, dt);
        Assert.True(shield.activeSelf);
        host.RunSeconds(0.2f, dt);
        Assert.False(shield.activeSelf);                // at 13, by the sequence begun at 5
    }

    /// <summary>
    /// The first call switches the module on and turns it from 70 degrees to 0. The test then sets
    /// 45, and since the second call leaves that angle, a running module is not started over.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TurretAndSatellite_SwitchedOnOnceAndNotRestartedWhileRunning(bool turret)
    {
        using var host = Run();
        var module = new GameObject(turret ? "Turret" : "OrbitalSatellite");
        module.SetActive(false);
        module.transform.eulerAngles = new(0f, 0f, 70f);
        if (turret) Controller.turret = module; else Controller.orbitalSatellite = module;
        void Call() { if (turret) Controller.SetTurret(); else Controller.SetOrbitalSatellite(); }

        Call();
        Assert.True(module.activeSelf);
        Assert.Equal(0f, module.transform.eulerAngles.Z, 3);
        module.transform.eulerAngles = new(0f, 0f, 45f);
        Call();
        Assert.Equal(45f, module.transform.eulerAngles.Z, 3);
    }

    [Fact]
    public void Effects_WithoutTheirSceneObjects_OneLineEachAndNoFailure()
    {
        using var host = Run();
        Controller.orbitalSatellite = null;             // scene 0 has a standby satellite; this scene has lost it
        Controller.SetTempPlanetShield();
        Controller.SetTurret();
        Controller.SetOrbitalSatellite();
        // Longer than the shield's 8 seconds, so the moment it would be switched off is covered
        // too.
        host.RunSeconds(9f);
        Assert.Empty(host.engine.errors);
        foreach (var field in new[] { "planetShield", "turret", "orbitalSatellite" })
            Assert.Single(host.log, l => l.StartsWith($"Game: no {field} "));
    }
}
