using System.Globalization;

namespace Kestrova;

/// <summary>The autoplay bot: plays a run through the player's own inputs.</summary>
public static class Autoplay
{
    /// <summary>Adds the bot to the running engine; it stays across scene loads. Below a <paramref name="skill"/>
    /// of 1 it reacts later and aims worse, so runs end; with <paramref name="replay"/> it goes back to the menu
    /// after each run and plays again.</summary>
    public static AutoplayBot Install(Engine engine, float skill = 1f, bool replay = false)
    {
        var bot = engine.GetModule<AutoplayBot>();
        bot.skill = Math.Clamp(float.IsNaN(skill) ? 1f : skill, 0f, 1f);
        bot.replay = replay;
        return bot;
    }

    public static AutoplayBot? Bot(Engine engine) => engine.FindModule<AutoplayBot>();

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
            $"\"defenseFunds\":{Num(g?.defenseFunds ?? 0f)},\"planetHealth\":{NewPlanet.p?.health ?? 0}," +
            $"\"bestTime\":{Num(Preferences.GetFloat("Highscore"))}}}");
    }

    static string Num(float v) => float.IsFinite(v) ? v.ToString("0.###", CultureInfo.InvariantCulture) : "0";
}

/// <summary>Presses what a player would press: Play, the turning axis, Space, the reload button, and Menu
/// after a run when it plays again.</summary>
public sealed class AutoplayBot : EngineModule
{
    const float AimTolerance = 6f;        // degrees off the target at which the gun fires
    const float FullTurnAngle = 25f;      // degrees off at which the stick is pushed all the way
    const float ReloadRetry = 1f;         // seconds of game time between reload attempts
    const float SlowestReaction = 0.8f;   // seconds between looks at the field at skill 0
    const float WorstAimError = 30f;      // degrees the aim is off at most at skill 0
    const float GameOverPause = 2f;       // seconds the game-over screen is read before Menu is pressed

    /// <summary>1: today's bot. Lower: it looks at the field less often and aims off by up to a few degrees.</summary>
    public float skill = 1f;
    public bool replay;
    /// <summary>Runs that ended since the bot was installed; <see cref="runFinished"/> is called at each end.</summary>
    public int runsFinished;
    public Action? runFinished;

    readonly List<GameObject> asteroids = new(64);
    readonly RandomSource aimRandom = new(7919);  // its own source: the game's draws stay what they were
    bool playClicked, wasActive, menuClicked;
    double nextReload, nextLook, overAt;
    Vector3? aimAt;
    float aimError;

    public override void SceneUnloaded()
    {
        playClicked = false;
        menuClicked = false;
        wasActive = false;
        nextReload = 0;
        nextLook = 0;
        aimAt = null;
    }

    public override void BeforeUpdate()
    {
        var g = Game.g;
        if (g is null) return;
        if (!g.gameActive)
        {
            engine.input.SetAxisSource("Horizontal", null);
            if (wasActive)
            {
                wasActive = false;
                runsFinished++;
                overAt = engine.GameTime;
                runFinished?.Invoke();
            }
            if (!playClicked && UI.ui?.menuUI is { activeInHierarchy: true }) playClicked = Click("playButton");
            if (replay && !menuClicked && UI.ui?.gameOverUI is { activeInHierarchy: true } && engine.GameTime >= overAt + GameOverPause)
                menuClicked = Click("menuButton");
            return;
        }
        wasActive = true;
        if (g.isPaused || Rocket3D.r is not { rocketSprite: { } sprite } ship) return;

        if (!ship.hasBullets())
        {
            if (engine.GameTime >= nextReload)
            {
                nextReload = engine.GameTime + ReloadRetry;
                Click("ReloadPrimaryButton");
            }
        }

        if (Target() is not { } target) { engine.input.SetAxisSource("Horizontal", null); return; }
        float shipAngle = Angle(sprite.transform.position);
        float delta = Maths.DeltaAngle(shipAngle, Angle(target) + aimError);
        // a positive axis turns the ship clockwise, towards lower angles
        engine.input.SetAxisSource("Horizontal", Math.Clamp(-delta / FullTurnAngle, -1f, 1f));
        if (MathF.Abs(delta) < AimTolerance && ship.hasBullets())
        {
            engine.input.Press(KeyCode.Space);
            engine.input.Release(KeyCode.Space);
        }
    }

    // a perfect bot looks every frame; a worse one keeps steering at where it last saw its target
    Vector3? Target()
    {
        if (skill >= 1f) return Nearest();
        if (engine.GameTime < nextLook && aimAt is not null) return aimAt;
        float clumsiness = 1f - skill;
        nextLook = engine.GameTime + SlowestReaction * clumsiness;
        aimAt = Nearest();
        aimError = aimRandom.Range(-WorstAimError, WorstAimError) * clumsiness;
        return aimAt;
    }

    // the asteroid closest to the planet is the most urgent
    Vector3? Nearest()
    {
        GameObject.FindGameObjectsWithTag("Asteroid", asteroids);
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
