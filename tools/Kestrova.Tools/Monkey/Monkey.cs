using System.Globalization;
using System.Text;

namespace Kestrova.Tools;

/// <summary>How the monkey plays: <see cref="Default"/> everything; <see cref="Calm"/> no suspensions, window sizes,
/// impossible values or scene loads, steady frames (runs go deep); <see cref="NeverFocused"/> the window never has the
/// focus, input comes all the same; <see cref="ExtremeFrameTimes"/> NaN, infinite, negative and huge frame times.</summary>
public enum MonkeyMode { Default, Calm, NeverFocused, ExtremeFrameTimes }

/// <summary>A seeded random player: key taps and holds, clicks and drags on whatever widget is active, pointer
/// presses and moves anywhere (outside the window too, with mouse aim on or off), stick values (NaN and infinities
/// too), gamepad buttons, suspensions, window sizes, frame times from 0 to 1 s and, now and then, a scene load.
/// After every frame it checks what must always hold, and plays every run's replay back: each must end matched.</summary>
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
    // pause, back and the pad's start: while paused the back key asks before quitting, so these come often enough
    // that the confirmation and the resume key get their turn, not so often that runs never reach their end
    static readonly KeyCode[] BackKeys = [KeyCode.Escape, KeyCode.P, KeyCode.JoystickStart];
    // the buttons that quit the game: the only way it may end
    static readonly string[] QuitButtons = ["quitButton", "quitConfirmButton"];
    // the way to the screens a run seldom passes: the menu leads to a run at once, and the boards need a profile
    static readonly string[] Wanted =
    [
        "howToPlayButton", "extrasButton", "signInButton", "leadButton", "servicesNameInput", "servicesCreate",
        "servicesProfile0", "servicesBoardMode", "playAgainButton",
    ];
    // mostly names a profile may have, so the player gets signed in and the boards open; now and then strange ones
    static readonly string[] Names = ["Ada", "Pilot 7", "Kestrel", "Ünïcødé", "   ", "a\u0000b", "\u202Eevil", "🚀🚀", new string('x', 300)];
    static readonly float[] Odd = [float.NaN, float.PositiveInfinity, float.NegativeInfinity, -1e30f, 1e30f, float.Epsilon];
    static readonly float[] OddTimes = [float.NaN, float.PositiveInfinity, float.NegativeInfinity, -1f, -1e-30f, float.Epsilon, 1e-30f, 10f, 1e30f];

    readonly Func<HeadlessHost> launch;
    readonly Action<Engine> scenes;
    readonly HashSet<Button> quitHooked = new();
    bool quitPressed;
    int deliveryStale, eventIndex;
    HeadlessHost host;
    Engine engine;
    readonly RandomSource rng;
    readonly List<GameObject> widgets = new(128), wanted = new(16);
    readonly List<(KeyCode key, int until)> holds = new();
    readonly Dictionary<string, PrefValue> best = new();
    readonly MonkeyReport report;
    readonly MonkeyMode mode;
    Replay? replayChecked;
    int replaysChecked;

    /// <summary>A diagnostic: the ordinal of the replay check (1 the first) whose run and replay are traced frame by
    /// frame into <see cref="traceDir"/>; 0 traces none.</summary>
    public int traceReplay;
    public string traceDir = "monkey-trace";
    readonly Dictionary<long, Dictionary<long, string>> liveTrace = new();
    int frame;
    bool suspended;
    int healthMax = -1;
    object? planetSeen;

    /// <param name="launch">starts the game (a host with its first scene loaded); called again after the game quits,
    /// as a player starts it again.</param>
    /// <param name="scenes">the scenes the launched game knows, for playing its runs back (the game's own by default)</param>
    public Monkey(Func<HeadlessHost> launch, int seed, MonkeyMode mode = MonkeyMode.Default, Action<Engine>? scenes = null)
    {
        this.launch = launch;
        this.scenes = scenes ?? GameScenes.Install;
        this.mode = mode;
        host = launch();
        engine = host.engine;
        rng = new RandomSource(seed);
        report = new MonkeyReport(seed, mode);
        Unfocus();
    }

    void Unfocus()
    {
        if (mode != MonkeyMode.NeverFocused) return;
        host.Suspend();
        suspended = true;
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
            eventIndex = e;
            Event();
            int frames = rng.Value() < 0.8f ? 1 : rng.Range(2, 30);
            for (int f = 0; f < frames && report.failures.Count < MaxFailures && !engine.quitRequested; f++) Frame();
            report.events++;
        }
        if (suspended) { host.Resume(); suspended = false; }
        CheckReplay();
        return report;
    }

    void Restart()
    {
        var recorder = engine.recorder;
        host.Dispose();
        CheckReplay(recorder);      // the run the quit cut
        host = launch();
        engine = host.engine;
        holds.Clear();
        quitHooked.Clear();
        quitPressed = false;
        hookedFor = null;
        suspended = false;
        Unfocus();
        planetSeen = null;
        liveTrace.Clear();
        tracedFrame = -1;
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
        if (suspended && input && mode != MonkeyMode.NeverFocused) Suspend();
        // what a calm player never does: the rest is time passing
        if (mode == MonkeyMode.Calm && r >= 0.80f && r < 0.861f) return;
        if (r < 0.22f) host.Tap(rng.Value() < 0.06f ? Pick(BackKeys) : Pick(Keys));
        else if (r < 0.30f) { var k = Pick(Keys); host.Press(k); holds.Add((k, frame + rng.Range(1, 120))); }
        else if (r < 0.55f) ClickWidget();
        else if (r < 0.62f) PressWidgetThenRelease();
        else if (r < 0.70f) PointerPress();
        else if (r < 0.80f) host.SetAxis("Horizontal", rng.Value() < 0.15f && mode != MonkeyMode.Calm ? Pick(Odd) : rng.Value() < 0.1f ? null : rng.Range(-1.5f, 1.5f));
        else if (r < 0.83f) Suspend();
        else if (r < 0.86f) engine.SetScreenSize(rng.Range(1, 4000), rng.Range(1, 3000));
        else if (r < 0.861f) LoadScene();
        else if (r < 0.876f) PointerMove();
        // the rest: nothing but time passing
    }

    // the pointer moved without a press: mouse aim steers towards it, also from outside the window
    void PointerMove()
    {
        float w = Screen.width, h = Screen.height;
        engine.input.pointer = rng.Value() < 0.4f
            ? new Vector2(rng.Value() < 0.5f ? rng.Range(-2000f, -1f) : rng.Range(w + 1f, w + 2000f), rng.Range(-2000f, h + 2000f))
            : new Vector2(rng.Range(0f, w), rng.Range(0f, h));
    }

    void Suspend()
    {
        if (mode == MonkeyMode.NeverFocused) return;
        suspended = !suspended;
        if (suspended) host.Suspend(); else host.Resume();
        report.suspensions++;
    }

    void LoadScene()
    {
        var indices = new List<int>(engine.scenes.indices);
        if (indices.Count == 0) return;
        // mouse aim set as the settings menu would, between runs: on or off as the scene it steers in is torn down
        engine.settings.mouseAim = rng.Value() < 0.5f;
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
        if (engine.FindModule<EventSystem>()?.Click(w) == true) Pressed(w);
        if (w.GetComponent<InputField>() is not null && rng.Value() < 0.7f)
        {
            host.Type(rng.Value() < 0.7f ? Pick(Names, 3) : Pick(Names));
            Frame();
            if (rng.Value() < 0.7f) host.Tap(KeyCode.Return);
        }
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
        Pressed(w);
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
        wanted.Clear();
        foreach (var go in engine.sceneObjects)
        {
            if (!go.activeInHierarchy) continue;
            if (go.GetComponent<Button>() is not null || go.GetComponent<Slider>() is not null ||
                go.GetComponent<Joystick>() is not null || go.GetComponent<InputField>() is not null)
            {
                widgets.Add(go);
                if (Array.IndexOf(Wanted, go.name) >= 0 || go.name.StartsWith("servicesWatch", StringComparison.Ordinal)) wanted.Add(go);
            }
        }
        if (widgets.Count == 0) return null;
        var w = wanted.Count > 0 && rng.Value() < 0.3f ? wanted[rng.Range(0, wanted.Count)] : widgets[rng.Range(0, widgets.Count)];
        // the buttons that end the run or the game are pressed too, but seldom, so the other screens get their turn
        if (w.name is "quitButton" or "quitConfirmButton" or "quitToMenuButton" or "menuButton" && rng.Value() < 0.9f) return null;
        return w;
    }

    T Pick<T>(T[] from, int firstN = int.MaxValue) => from[rng.Range(0, Math.Min(firstN, from.Length))];

    float FrameTime()
    {
        float r = rng.Value();
        if (mode == MonkeyMode.Calm) return 1f / 60f;
        if (mode == MonkeyMode.ExtremeFrameTimes && r < 0.3f) return rng.Value() < 0.5f ? Pick(OddTimes) : rng.Range(-5f, 5f);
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
        HookQuitButtons();
        try { host.Step(FrameTime()); }
        catch (Exception ex) { Fail($"an exception escaped the frame: {ex.GetType().Name}: {ex.Message}"); }
        afterFrame?.Invoke();
        TraceLive();
        CheckReplay();
        // what is checked is the player's game, also while a replay is shown in its place
        engine.MakeCurrent();
        frame++;
        report.frames++;
        if (!ReferenceEquals(gameBefore, Game.g) || sceneBefore != engine.activeSceneIndex) report.sceneLoads++;
        Check(errorsBefore);
        if (engine.quitRequested && !quitPressed) Fail("the game quit, but no Quit button was pressed");
    }

    // each Quit button of the scene tells the monkey it was pressed (by a click, the pointer or a key on its focus)
    void HookQuitButtons()
    {
        if (ReferenceEquals(Game.g, hookedFor) && engine.activeSceneIndex == hookedScene) return;
        hookedFor = Game.g;
        hookedScene = engine.activeSceneIndex;
        foreach (var go in engine.sceneObjects)
        {
            if (Array.IndexOf(QuitButtons, go.name) < 0 || go.GetComponent<Button>() is not { } b || !quitHooked.Add(b)) continue;
            b.onClick.AddListener(() => quitPressed = true);
        }
    }

    object? hookedFor;
    int hookedScene = -1;

    void Pressed(GameObject w)
    {
        report.clicks++;
        if (w.name == "playAgainButton") report.playAgains++;
        else if (w.name == "keepPlayingButton") report.keptPlaying++;
        else if (w.name == "servicesBoardMode") report.boardModeSwitches++;
        else if (w.name.StartsWith("servicesWatch", StringComparison.Ordinal)) report.boardWatches++;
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
            bool confirm = g.gameActive && UI.ui is { quitConfirm.activeInHierarchy: true };
            if (chosenPause) report.pausedFrames++;
            if (confirm) report.confirmFrames++;
            if ((chosenPause || confirm || suspended) && engine.timeScale != 0f)
                Fail($"time scale {engine.timeScale} while {(suspended ? "suspended" : confirm ? "\"Quit Kestrova?\" is asked" : "a pause the player chose stands")} " +
                     $"(scene {engine.activeSceneIndex}, isPaused {g.isPaused}, pause panel {UI.ui?.pauseMenu?.activeSelf}, store {UI.ui?.shopMenuIsVisible}, last event {lastEvent})");
            if (!float.IsFinite(g.defenseFunds)) Fail($"funds are {g.defenseFunds}");
            if (g.gameActive) report.runFrames++;
            if (UI.ui is { } u && EngineObject.IsAlive(u)) Screens(u);
        }
        if (engine.FindModule<ServicesScreens>() is { showing: "boards" }) report.boardsFrames++;
        if (GameServices.client.isSignedIn) report.signedInFrames++;
        Watched();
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

    // a run watched in the game's place (the boards' "Watch", "Watch replay"): played to its end, it ends matched
    void Watched()
    {
        if (host.stage.guest is not ReplayGuest guest) return;
        report.watchedFrames++;
        if (!guest.player.finished || ReferenceEquals(guest, watchedChecked)) return;
        watchedChecked = guest;
        report.watchedToEnd++;
        if (guest.player.endMatched != true)
            Fail($"a watched run of {guest.player.replay.frameCount} frames (scene {guest.player.replay.start.scene}) diverged at frame {guest.player.divergedAt}");
    }

    object? watchedChecked;

    // the screens this game has besides its runs; the game-over panel's delivery line says what the services say
    void Screens(UI u)
    {
        if (u.howToPlayPage is { activeInHierarchy: true }) report.howToFrames++;
        if (u.extrasPage is { activeInHierarchy: true }) report.extrasFrames++;
        if (u.gameOverUI is not { activeInHierarchy: true }) { deliveryStale = 0; return; }
        report.overFrames++;
        // the line is rewritten in the frame after the services' answer came
        if (u.goDelivery is { } line && line.text != GameServices.delivery) deliveryStale++;
        else deliveryStale = 0;
        if (deliveryStale == 3) Fail($"the delivery line says \"{u.goDelivery?.text}\" but the services say \"{GameServices.delivery}\"");
    }

    // a run's replay, as it would be saved and read, played in an engine of its own: it must end as the run did
    void CheckReplay(ReplayRecorder? recorder = null)
    {
        if ((recorder ?? engine.recorder)?.last is not { } r || ReferenceEquals(r, replayChecked)) return;
        replayChecked = r;
        replaysChecked++;
        try
        {
            var read = ReplayFile.Read(ReplayFile.Write(r), "monkey.kreplay", r.build);
            if (replaysChecked == traceReplay)
            {
                liveTrace.TryGetValue(r.start.frameCount + 1, out var frames);
                Console.Error.WriteLine("kestrova: monkey: " + ReplayTrace.Compare(read, scenes, frames ?? new(), traceDir));
            }
            using var player = new ReplayPlayer(read, scenes);
            player.RunToEnd();
            report.replays++;
            if (player.endMatched != true)
                Fail($"the replay of a run of {r.frameCount} frames (scene {r.start.scene}) diverged at frame {player.divergedAt} (replay check {replaysChecked})");
        }
        catch (Exception ex) { Fail($"the replay of a run could not be played: {ex.GetType().Name}: {ex.Message}"); }
        finally { engine.MakeCurrent(); }
    }

    long tracedFrame = -1;
    readonly StringBuilder traceLine = new();

    // the frames of the runs that the traced replay check may play, by where their recording starts
    void TraceLive()
    {
        // a run may start some checks before its own
        if (traceReplay <= 0 || replaysChecked >= traceReplay || replaysChecked < traceReplay - 8 || engine.recorder is not { } rec) return;
        if (engine.frameCount == tracedFrame) return;        // a guest ran in the game's place
        tracedFrame = engine.frameCount;
        if (!liveTrace.TryGetValue(rec.firstFrame, out var frames))
        {
            liveTrace[rec.firstFrame] = frames = new();
            long oldest = rec.firstFrame;
            foreach (long first in liveTrace.Keys) oldest = Math.Min(oldest, first);
            if (liveTrace.Count > 4) liveTrace.Remove(oldest);
        }
        traceLine.Clear();
        engine.MakeCurrent();
        ReplayTrace.Describe(engine, engine.frameCount - rec.firstFrame, traceLine);
        frames[engine.frameCount - rec.firstFrame] = traceLine.ToString();
    }

    static string Show(PrefValue v) => v.kind == PrefKind.Int ? v.i.ToString(CultureInfo.InvariantCulture) : v.f.ToString(CultureInfo.InvariantCulture);

    void Fail(string what)
    {
        if (report.failures.Count < MaxFailures)
            report.failures.Add($"seed {report.seed} ({report.mode}), event {eventIndex} ({lastEvent}), frame {frame}: {what}");
    }
}

/// <summary>What one monkey run did and found.</summary>
public sealed class MonkeyReport(int seed, MonkeyMode mode = MonkeyMode.Default)
{
    public readonly int seed = seed;
    public readonly MonkeyMode mode = mode;
    public int replays, events, frames, clicks, drags, suspensions, sceneLoads, restarts, runFrames, pausedFrames, overFrames, maxLiveObjects;
    /// <summary>Frames with "Quit Kestrova?" up, How to play or Extras open, the score boards shown.</summary>
    public int confirmFrames, howToFrames, extrasFrames, boardsFrames, signedInFrames;
    /// <summary>Presses of the screens' own buttons: Play again, Keep playing, the boards' mode switch.</summary>
    public int playAgains, keptPlaying, boardModeSwitches;
    /// <summary>Frames with a run watched in the game's place, and the watched runs played to their end.</summary>
    public int watchedFrames, watchedToEnd, boardWatches;
    public readonly List<string> failures = new();

    public string ToJson()
    {
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture,
            $"{{\"monkey\":{seed},\"mode\":\"{mode}\",\"events\":{events},\"frames\":{frames},\"clicks\":{clicks},\"drags\":{drags},\"suspensions\":{suspensions}," +
            $"\"sceneLoads\":{sceneLoads},\"restarts\":{restarts},\"runFrames\":{runFrames},\"pausedFrames\":{pausedFrames},\"overFrames\":{overFrames}," +
            $"\"confirmFrames\":{confirmFrames},\"howToFrames\":{howToFrames},\"extrasFrames\":{extrasFrames},\"boardsFrames\":{boardsFrames},\"signedInFrames\":{signedInFrames}," +
            $"\"playAgains\":{playAgains},\"keptPlaying\":{keptPlaying},\"boardModeSwitches\":{boardModeSwitches},\"watchedFrames\":{watchedFrames},\"watchedToEnd\":{watchedToEnd},\"boardWatches\":{boardWatches}," +
            $"\"maxLiveObjects\":{maxLiveObjects},\"replays\":{replays},\"failures\":{failures.Count}}}");
        return sb.ToString();
    }
}
