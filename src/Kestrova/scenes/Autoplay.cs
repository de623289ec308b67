using System.Globalization;

namespace Kestrova;

/// <summary>The autoplay bot: plays a run through the player's own inputs.</summary>
public static class Autoplay
{
    /// <summary>Adds the bot to the running engine; it stays across scene loads.</summary>
    public static void Install(Engine engine) => engine.GetModule<AutoplayBot>();

    /// <summary>One JSON line describing the run so far.</summary>
    public static string Summary(Engine engine, int seed)
    {
        engine.MakeCurrent();
        var g = Game.g;
        string state = g is null ? "Menu"
            : g.gameActive ? (g.isPaused ? "Paused" : "Running")
            : UI.ui?.gameOverUI is { activeSelf: true } ? "Over"
            : "Menu";
        var c = CultureInfo.InvariantCulture;
        return string.Create(c,
            $"{{\"scene\":{engine.activeSceneIndex},\"seed\":{seed},\"state\":\"{state}\"," +
            $"\"gameTime\":{Num(g?.gameTime ?? 0f)},\"totalShots\":{g?.getTotalShots() ?? 0},\"totalAsteroids\":{g?.getTotalAsteroids() ?? 0}," +
            $"\"defenseFunds\":{Num(g?.defenseFunds ?? 0f)},\"planetHealth\":{PlanetHealth()}," +
            $"\"bestTime\":{Num(Preferences.GetFloat("Highscore"))}}}");
    }

    // the well-known planets outlive their scene: read the one of the scene that runs
    static int PlanetHealth() =>
        EngineObject.IsAlive(NewPlanet.p) ? NewPlanet.p.health : EngineObject.IsAlive(Planet.p) ? Planet.p.health : 0;

    static string Num(float v) => float.IsFinite(v) ? v.ToString("0.###", CultureInfo.InvariantCulture) : "0";
}

/// <summary>Presses what a player would press: Play, the turning axis, Space, the reload button.</summary>
internal sealed class AutoplayBot : EngineModule
{
    const float AimTolerance = 6f;        // degrees off the target at which the gun fires
    const float FullTurnAngle = 25f;      // degrees off at which the stick is pushed all the way
    const float ReloadRetry = 1f;         // seconds of game time between reload attempts

    readonly List<GameObject> asteroids = new(64);
    bool playClicked;
    double nextReload;

    public override void SceneUnloaded()
    {
        playClicked = false;
        nextReload = 0;
    }

    public override void BeforeUpdate()
    {
        var g = Game.g;
        if (g is null) return;
        if (!g.gameActive)
        {
            engine.input.SetAxisSource("Horizontal", null);
            if (!playClicked && UI.ui?.menuUI is { activeInHierarchy: true }) playClicked = Click("playButton");
            return;
        }
        if (g.isPaused) return;
        if (EngineObject.IsAlive(Rocket.r)) { PlayFlat(Rocket.r); return; }
        if (!EngineObject.IsAlive(Rocket3D.r) || Rocket3D.r is not { rocketSprite: { } sprite } ship) return;

        if (!ship.hasBullets())
        {
            if (engine.GameTime >= nextReload)
            {
                nextReload = engine.GameTime + ReloadRetry;
                Click("ReloadPrimaryButton");
            }
        }

        if (Nearest() is not { } target) { engine.input.SetAxisSource("Horizontal", null); return; }
        float shipAngle = Angle(sprite.transform.position);
        float delta = Maths.DeltaAngle(shipAngle, Angle(target));
        // a positive axis turns the ship clockwise, towards lower angles
        engine.input.SetAxisSource("Horizontal", Math.Clamp(-delta / FullTurnAngle, -1f, 1f));
        if (MathF.Abs(delta) < AimTolerance && ship.hasBullets())
        {
            engine.input.Press(KeyCode.Space);
            engine.input.Release(KeyCode.Space);
        }
    }

    // The flat world: a pickup first (they do not wait), else the enemy nearest the planet. The stick turns the ship:
    // the keyboard's axis moves it, as a player at the keyboard would.
    void PlayFlat(Rocket ship)
    {
        if (ship.rocketSprite is not { } sprite) return;
        var target = Nearest("Pickup") ?? Nearest("Enemy");
        if (target is not { } aim) { engine.input.SetAxisSource("Horizontal", null); return; }
        float delta = Maths.DeltaAngle(Angle(sprite.transform.position), Angle(aim));
        engine.input.SetAxisSource("Horizontal", Math.Clamp(-delta / FullTurnAngle, -1f, 1f));
        if (MathF.Abs(delta) < AimTolerance)
        {
            engine.input.Press(KeyCode.Space);
            engine.input.Release(KeyCode.Space);
        }
    }

    // the one closest to the planet is the most urgent
    Vector3? Nearest(string tag = "Asteroid")
    {
        GameObject.FindGameObjectsWithTag(tag, asteroids);
        Vector3? best = null;
        float bestDist = float.MaxValue;
        for (int i = 0; i < asteroids.Count; i++)
        {
            var p = asteroids[i].transform.position;
            float d = p.X * p.X + p.Y * p.Y;
            if (d < bestDist) { bestDist = d; best = p; }
        }
        return best;
    }

    static float Angle(Vector3 p) => MathF.Atan2(p.Y, p.X) * (180f / MathF.PI);

    bool Click(string name)
    {
        if (GameObject.Find(name) is not { } widget || engine.FindModule<EventSystem>() is not { } events) return false;
        return events.Click(widget);
    }
}
