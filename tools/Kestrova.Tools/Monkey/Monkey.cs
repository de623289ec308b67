using System.Globalization;
using System.Text;

namespace Kestrova.Tools;

/// <summary>A seeded random player: key taps and holds, clicks and drags on whatever widget is active, pointer
/// presses anywhere, stick values (NaN and infinities too), gamepad buttons, suspensions, window sizes, frame
/// times from 0 to 1 s and, now and then, a scene load. After every frame it checks what must always hold.</summary>
public sealed class Monkey
{
    const int MaxLiveObjects = 20_000;
    const int MaxFailures = 20;

    static readonly string[] Records = [Game.HighscoreKey, Game.ShotsKey, Game.AsteroidsKey, Game.MoneyKey];
    static readonly KeyCode[] Keys =
    [
        KeyCode.Space, KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.UpArrow, KeyCode.DownArrow,
        KeyCode.A, KeyCode.D, KeyCode.Return, KeyCode.Tab, KeyCode.Mouse0, KeyCode.Mouse1,
        KeyCode.JoystickButton0, KeyCode.JoystickButton1,
    ];
    // the back key twice quits: these come seldom, or few runs would last until the planet falls
    static readonly KeyCode[] BackKeys = [KeyCode.Escape, KeyCode.P, KeyCode.JoystickStart];
    static readonly float[] Odd = [float.NaN, float.PositiveInfinity, float.NegativeInfinity, -1e30f, 1e30f, float.Epsilon];

    readonly Func<HeadlessHost> launch;
    HeadlessHost host;
    Engine engine;
    readonly RandomSource rng;
    readonly List<GameObject> widgets = new(128);
    readonly List<(KeyCode key, int until)> holds = new();
    readonly Dictionary<string, PrefValue> best = new();
    readonly MonkeyReport report;
    int frame;
    bool suspended;
    int healthMax = -1;
    object? planetSeen;

    /// <param name="launch">starts the game (a host with its first scene loaded); called again after the game quits,
    /// as a player starts it again.</param>
    public Monkey(Func<HeadlessHost> launch, int seed)
    {
        this.launch = launch;
        host = launch();
        engine = host.engine;
        rng = new RandomSource(seed);
        report = new MonkeyReport(seed);
    }

    /// <summary>Called after every frame: a host with work on other threads (game services) lets it finish here, so
    /// its answers come at the same frame in every run of a seed.</summary>
    public Action? afterFrame;

    /// <summary>The game as it is now (a new one after each quit).</summary>
    public HeadlessHost Host => host;

    /// <summary>Sends <paramref name="events"/> random events, a frame or a few after each, and reports what it saw.</summary>
    public MonkeyReport Run(int events)
    {
        engine.MakeCurrent();
        for (int e = 0; e < events && report.failures.Count < MaxFailures; e++)
        {
            if (engine.quitRequested) Restart();
            Event();
            int frames = rng.Value() < 0.8f ? 1 : rng.Range(2, 30);
            for (int f = 0; f < frames && report.failures.Count < MaxFailures && !engine.quitRequested; f++) Frame();
            report.events++;
        }
        if (suspended) { host.Resume(); suspended = false; }
        return report;
    }

    void Restart()
    {
        host.Dispose();
        host = launch();
        engine = host.engine;
        holds.Clear();
        suspended = false;
        planetSeen = null;
        // records kept only in memory start again from nothing; on disk they must have survived the quit
        if (engine.prefs.filePath is null) best.Clear();
        report.restarts++;
    }

    string lastEvent = "";

    void Event()
    {
        float r = rng.Value();
        lastEvent = r.ToString("0.000", CultureInfo.InvariantCulture);
        // a click or a key reaches a window only once it has the focus again
        bool input = r < 0.80f || (r >= 0.86f && r < 0.861f);
        if (suspended && input) Suspend();
        if (r < 0.22f) host.Tap(rng.Value() < 0.03f ? Pick(BackKeys) : Pick(Keys));
        else if (r < 0.30f) { var k = Pick(Keys); host.Press(k); holds.Add((k, frame + rng.Range(1, 120))); }
        else if (r < 0.55f) ClickWidget();
        else if (r < 0.62f) PressWidgetThenRelease();
        else if (r < 0.70f) PointerPress();
        else if (r < 0.80f) host.SetAxis("Horizontal", rng.Value() < 0.15f ? Pick(Odd) : rng.Value() < 0.1f ? null : rng.Range(-1.5f, 1.5f));
        else if (r < 0.83f) Suspend();
        else if (r < 0.86f) engine.SetScreenSize(rng.Range(1, 4000), rng.Range(1, 3000));
        else if (r < 0.861f) LoadScene();
        // the rest: nothing but time passing
    }

    void Suspend()
    {
        suspended = !suspended;
        if (suspended) host.Suspend(); else host.Resume();
        report.suspensions++;
    }

    void LoadScene()
    {
        var indices = new List<int>(engine.scenes.indices);
        if (indices.Count == 0) return;
        host.LoadScene(indices[rng.Range(0, indices.Count)]);
        report.sceneLoads++;
    }

    void ClickWidget()
    {
        // a widget's handler reaches the game through the static helpers: they must point at this engine, not at a
        // replay or attract engine that ran the last frame
        engine.MakeCurrent();
        if (PickWidget() is not { } w) return;
        if (w.GetComponent<Joystick>() is not null && engine.FindModule<EventSystem>() is { } es)
        {
            es.Drag(w, rng.Value() < 0.1f ? new Vector2(Pick(Odd), Pick(Odd)) : new Vector2(rng.Range(-2f, 2f), rng.Range(-2f, 2f)));
            report.drags++;
            return;
        }
        lastEvent = "click " + w.name;
        if (engine.FindModule<EventSystem>()?.Click(w) == true) report.clicks++;
    }

    void PressWidgetThenRelease()
    {
        engine.MakeCurrent();
        if (PickWidget() is not { } w || engine.FindModule<EventSystem>() is not { } es) return;
        lastEvent = "press " + w.name;
        if (!es.Press(w)) return;
        for (int i = rng.Range(1, 20); i > 0; i--) Frame();
        engine.MakeCurrent();
        if (EngineObject.IsAlive(w) && w.activeInHierarchy) es.Release(w);
        report.clicks++;
    }

    // the real pointer: down somewhere (now and then somewhere impossible), moved, let go a few frames later
    void PointerPress()
    {
        var input = engine.input;
        input.pointer = rng.Value() < 0.1f
            ? new Vector2(Pick(Odd), Pick(Odd))
            : new Vector2(rng.Range(-50f, Screen.width + 50f), rng.Range(-50f, Screen.height + 50f));
        input.Press(KeyCode.Mouse0);
        int n = rng.Range(1, 15);
        for (int i = 0; i < n; i++)
        {
            input.pointer += new Vector2(rng.Range(-40f, 40f), rng.Range(-40f, 40f));
            Frame();
        }
        input.Release(KeyCode.Mouse0);
        report.drags++;
    }

    GameObject? PickWidget()
    {
        widgets.Clear();
        foreach (var go in engine.sceneObjects)
        {
            if (!go.activeInHierarchy) continue;
            if (go.GetComponent<Button>() is not null || go.GetComponent<Slider>() is not null ||
                go.GetComponent<Joystick>() is not null || go.GetComponent<InputField>() is not null)
                widgets.Add(go);
        }
        if (widgets.Count == 0) return null;
        var w = widgets[rng.Range(0, widgets.Count)];
        // the buttons that end the run or the game are pressed too, but seldom, so the other screens get their turn
        if (w.name is "quitButton" or "quitToMenuButton" or "menuButton" && rng.Value() < 0.9f) return null;
        return w;
    }

    T Pick<T>(T[] from) => from[rng.Range(0, from.Length)];

    float FrameTime()
    {
        float r = rng.Value();
        // long frames are common enough that runs get to their end: game over is a screen to go through too
        return r < 0.4f ? 1f / 60f : r < 0.5f ? 1f / 30f : r < 0.6f ? 0f : rng.Value();
    }

    void Frame()
    {
        for (int i = holds.Count - 1; i >= 0; i--)
            if (holds[i].until <= frame) { host.Release(holds[i].key); holds.RemoveAt(i); }
        int errorsBefore = engine.errors.Count;
        int sceneBefore = engine.activeSceneIndex;
        engine.MakeCurrent();
        var gameBefore = Game.g;
        try { host.Step(FrameTime()); }
        catch (Exception ex) { Fail($"an exception escaped the frame: {ex.GetType().Name}: {ex.Message}"); }
        afterFrame?.Invoke();
        // what is checked is the player's game, also while a replay is shown in its place
        engine.MakeCurrent();
        frame++;
        report.frames++;
        if (!ReferenceEquals(gameBefore, Game.g) || sceneBefore != engine.activeSceneIndex) report.sceneLoads++;
        Check(errorsBefore);
    }

    void Check(int errorsBefore)
    {
        for (int i = errorsBefore; i < engine.errors.Count; i++)
            Fail($"engine error: {engine.errors[i].GetType().Name}: {engine.errors[i].Message}");

        var g = Game.g;
        if (g is not null && EngineObject.IsAlive(g) && ReferenceEquals(g.gameObject.engine, engine))
        {
            bool chosenPause = g.gameActive && UI.ui is { } ui && EngineObject.IsAlive(ui)
                               && (ui.pauseMenu is { activeSelf: true } || ui.shopMenuIsVisible);
            if (chosenPause) report.pausedFrames++;
            if ((chosenPause || suspended) && engine.timeScale != 0f)
                Fail($"time scale {engine.timeScale} while {(suspended ? "suspended" : "a pause the player chose stands")} " +
                     $"(scene {engine.activeSceneIndex}, isPaused {g.isPaused}, pause panel {UI.ui?.pauseMenu?.activeSelf}, store {UI.ui?.shopMenuIsVisible}, last event {lastEvent})");
            if (!float.IsFinite(g.defenseFunds)) Fail($"funds are {g.defenseFunds}");
            if (g.gameActive) report.runFrames++;
            if (UI.ui?.gameOverUI is { activeInHierarchy: true }) report.overFrames++;
        }
        // the game's own scene: a demo or bench scene may hold its planet up on purpose
        if (engine.activeSceneIndex == GameScenes.Game && NewPlanet.p is { } planet && EngineObject.IsAlive(planet) && ReferenceEquals(planet.gameObject.engine, engine))
        {
            if (!ReferenceEquals(planetSeen, planet)) { planetSeen = planet; healthMax = planet.health; }
            if (planet.health < 0 || planet.health > healthMax) Fail($"planet health {planet.health} outside 0..{healthMax}");
        }
        foreach (var key in Records)
        {
            if (!engine.prefs.all.TryGetValue(key, out var now)) continue;
            if (best.TryGetValue(key, out var before) && before.Beats(now)) Fail($"record {key} went down from {Show(before)} to {Show(now)}");
            else best[key] = now;
        }
        int live = engine.sceneObjectCount;
        if (live > report.maxLiveObjects) report.maxLiveObjects = live;
        if (live > MaxLiveObjects) Fail($"{live} live objects");
    }

    static string Show(PrefValue v) => v.kind == PrefKind.Int ? v.i.ToString(CultureInfo.InvariantCulture) : v.f.ToString(CultureInfo.InvariantCulture);

    void Fail(string what)
    {
        if (report.failures.Count < MaxFailures) report.failures.Add($"frame {frame}: {what}");
    }
}

/// <summary>What one monkey run did and found.</summary>
public sealed class MonkeyReport(int seed)
{
    public readonly int seed = seed;
    public int events, frames, clicks, drags, suspensions, sceneLoads, restarts, runFrames, pausedFrames, overFrames, maxLiveObjects;
    public readonly List<string> failures = new();

    public string ToJson()
    {
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture,
            $"{{\"monkey\":{seed},\"events\":{events},\"frames\":{frames},\"clicks\":{clicks},\"drags\":{drags},\"suspensions\":{suspensions}," +
            $"\"sceneLoads\":{sceneLoads},\"restarts\":{restarts},\"runFrames\":{runFrames},\"pausedFrames\":{pausedFrames},\"overFrames\":{overFrames}," +
            $"\"maxLiveObjects\":{maxLiveObjects},\"failures\":{failures.Count}}}");
        return sb.ToString();
    }
}
