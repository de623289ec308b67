using System.Globalization;

namespace Kestrova;

/// <summary>The autoplay bot: plays a run through the player's own inputs.</summary>
public static class Autoplay
{
    /// <summary>Adds the bot to the running engine; it stays across scene loads. Below a <paramref name="skill"/>
    /// of 1 it reacts later and aims worse, so runs end; with <paramref name="replay"/> it goes back to the menu
    /// after each run and plays again. Without <paramref name="shops"/> it buys nothing from the defence store, so its
    /// runs end as an undefended planet's do.</summary>
    public static AutoplayBot Install(Engine engine, float skill = 1f, bool replay = false, bool shops = true)
    {
        var bot = engine.GetModule<AutoplayBot>();
        bot.skill = Math.Clamp(float.IsNaN(skill) ? 1f : skill, 0f, 1f);
        bot.replay = replay;
        bot.shops = shops;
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
        // a day's run was drawn from the day's seed, whatever the engine started with
        string daily = "";
        if (g?.daily is { } day)
        {
            seed = DailyRun.Seed(day, engine.activeSceneIndex);
            daily = $"\"daily\":\"{DailyRun.Text(day)}\"," + (g.gameActive ? "" : g.dailyCounted ? "\"counted\":true," : "\"counted\":false,");
        }
        return string.Create(c,
            $"{{\"scene\":{engine.activeSceneIndex},\"seed\":{seed},{daily}\"state\":\"{state}\"," +
            $"\"gameTime\":{Num(g?.gameTime ?? 0f)},\"totalShots\":{g?.getTotalShots() ?? 0},\"totalAsteroids\":{g?.getTotalAsteroids() ?? 0}," +
            $"\"defenseFunds\":{Num(g?.defenseFunds ?? 0f)},\"planetHealth\":{PlanetHealth()}," +
            $"\"bestTime\":{Num(Preferences.GetFloat("Highscore"))}}}");
    }

    // the well-known planets outlive their scene: read the one of the scene that runs
    static int PlanetHealth() =>
        EngineObject.IsAlive(NewPlanet.p) ? NewPlanet.p.health : EngineObject.IsAlive(Planet.p) ? Planet.p.health : 0;

    static string Num(float v) => float.IsFinite(v) ? v.ToString("0.###", CultureInfo.InvariantCulture) : "0";
}

/// <summary>Presses what a player would press: Play, the turning axis, the fire key, the reload buttons, the store's
/// items when the funds allow, and Menu after a run when it plays again.</summary>
public sealed class AutoplayBot : EngineModule
{
    const float AimTolerance = 6f;        // degrees off the target at which the gun fires
    const float FullTurnAngle = 25f;      // degrees off at which the stick is pushed all the way
    const float ReloadRetry = 1f;         // seconds of game time between reload attempts
    const float ShopRetry = 2f;           // seconds of game time between visits to the store
    const float SlowestReaction = 0.8f;   // seconds between looks at the field at skill 0
    const float WorstAimError = 30f;      // degrees the aim is off at most at skill 0
    const float GameOverPause = 2f;       // seconds the game-over screen is read before Menu is pressed
    // the cheap modules first, then the satellites; a sale needs a balance above the price
    static readonly (int item, string button)[] ShoppingList =
        [(3, "storeItem3Button"), (4, "storeItem4Button"), (1, "storeItem1Button"), (2, "storeItem2Button")];

    /// <summary>1: the full bot. Lower: it looks at the field less often, aims off by up to a few degrees and leaves the
    /// store alone.</summary>
    public float skill = 1f;
    public bool replay;
    public bool shops = true;
    /// <summary>Runs that ended since the bot was installed; <see cref="runFinished"/> is called at each end.</summary>
    public int runsFinished;
    public Action? runFinished;

    readonly List<GameObject> asteroids = new(64);
    readonly RandomSource aimRandom = new(7919);  // its own source: the game's draws stay what they were
    bool playClicked, wasActive, menuClicked;
    double nextReload, nextShop, nextBatteryReload, nextLook, overAt;
    Vector3? aimAt;
    float aimError;

    public override void SceneUnloaded()
    {
        playClicked = false;
        menuClicked = false;
        wasActive = false;
        nextReload = nextShop = nextBatteryReload = nextLook = 0;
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
                overAt = engine.gameTime;
                runFinished?.Invoke();
            }
            if (!playClicked && UI.ui?.menuUI is { activeInHierarchy: true }) playClicked = Click("playButton");
            if (replay && !menuClicked && UI.ui?.gameOverUI is { activeInHierarchy: true } && engine.gameTime >= overAt + GameOverPause)
                menuClicked = Click("menuButton");
            return;
        }
        wasActive = true;
        if (g.isPaused) return;
        if (EngineObject.IsAlive(Rocket.r)) { PlayFlat(Rocket.r); return; }
        if (!EngineObject.IsAlive(Rocket3D.r) || Rocket3D.r is not { rocketSprite: { } sprite } ship) return;

        if (!ship.hasBullets())
        {
            if (engine.gameTime >= nextReload)
            {
                nextReload = engine.gameTime + ReloadRetry;
                Click("ReloadPrimaryButton");
            }
        }

        Shop(g);
        ReloadBatteries();

        if (Target() is not { } target) { engine.input.SetAxisSource("Horizontal", null); return; }
        float shipAngle = Angle(sprite.transform.position);
        float delta = Maths.DeltaAngle(shipAngle, Angle(target) + aimError);
        // a positive axis turns the ship clockwise, towards lower angles
        engine.input.SetAxisSource("Horizontal", Math.Clamp(-delta / FullTurnAngle, -1f, 1f));
        if (MathF.Abs(delta) < AimTolerance && ship.hasBullets())
        {
            // whatever the player bound fire to, as the player would press it
            var fire = engine.input.bindings.Find(Controls.Fire) is { } a && a[InputBindings.KeySlot] != KeyCode.None ? a[InputBindings.KeySlot] : KeyCode.Space;
            engine.input.Press(fire);
            engine.input.Release(fire);
        }
    }

    // opens the store, buys the first affordable item still in stock and closes it again, as a player's three clicks would
    void Shop(Game g)
    {
        // only the full bot shops: with the batteries bought even a clumsy bot's planet holds for hours, and its runs
        // would not end
        if (!shops || skill < 1f || engine.gameTime < nextShop || StoreManager.storeManager is not { } store) return;
        nextShop = engine.gameTime + ShopRetry;
        foreach (var (item, button) in ShoppingList)
        {
            if (GameObject.Find("shopButton") is null) return;
            if (Price(store, item) is not { } price || !(g.getBalance() > price)) continue;
            if (!Click("shopButton")) return;
            bool bought = GameObject.Find(button)?.GetComponent<Button>() is { interactable: true } && Click(button);
            Click("shopCloseButton");
            if (bought) return;
        }
    }

    static float? Price(StoreManager store, int item) => item switch
    {
        1 when store.getPurchased(1) < store.storeItem1_max => store.storeItem1_cost * 1000000f,
        2 when store.getPurchased(2) < store.storeItem2_max => store.storeItem2_cost * 1000000f,
        3 when store.getPurchased(3) < store.storeItem3_max => store.storeItem3_cost * 1000000f,
        4 when store.getPurchased(4) < store.storeItem4_max => store.storeItem4_cost * 1000000f,
        _ => null,
    };

    // an empty module's reload button, pressed when the balance covers the refill
    void ReloadBatteries()
    {
        if (engine.gameTime < nextBatteryReload) return;
        nextBatteryReload = engine.gameTime + ReloadRetry;
        // the modules the store switched on, not the guns the satellites carry
        if (StoreManager.storeManager is not { } store) return;
        if (store.prefabPointDefenseBattery?.GetComponent<PointDefenseBattery>() is { } pd && pd.isActiveAndEnabled && !pd.hasBullets())
            Click("ReloadPointDefenseButton");
        if (store.prefabSBBMBattery?.GetComponent<SBBMBattery>() is { } sb && sb.isActiveAndEnabled && !sb.hasBullets())
            Click("ReloadSBBMButton");
    }

    // a perfect bot looks every frame; a worse one keeps steering at where it last saw its target
    Vector3? Target()
    {
        if (skill >= 1f) return Nearest();
        if (engine.gameTime < nextLook && aimAt is not null) return aimAt;
        float clumsiness = 1f - skill;
        nextLook = engine.gameTime + SlowestReaction * clumsiness;
        aimAt = Nearest();
        aimError = aimRandom.Range(-WorstAimError, WorstAimError) * clumsiness;
        return aimAt;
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

    static float Angle(Vector3 p) => Maths.Atan2(p.Y, p.X) * (180f / MathF.PI);

    bool Click(string name)
    {
        if (GameObject.Find(name) is not { } widget || engine.FindModule<EventSystem>() is not { } events) return false;
        return events.Click(widget);
    }
}
