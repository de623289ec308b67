using System.Collections.Concurrent;

namespace Kestrova.Platform;

/// <summary>The running game: scene objects, time, input, prefs, log, modules and the frame loop.
/// One engine is current at a time; the static helpers (Time, Input, Random, Preferences, Debug) route to it.</summary>
public sealed partial class Engine
{
    static Engine? current;

    /// <summary>The engine the static helpers use. A bare in-memory engine exists before any host starts.</summary>
    public static Engine Current
    {
        get
        {
            if (current is null) Switch(new Engine(new EngineOptions()));
            return current!;
        }
    }

    public const float FixedDeltaTime = 0.02f;
    public const float MaxFrameTime = 1f / 3f;

    // Time
    internal double time, unscaledTime;
    internal float deltaTime, unscaledDeltaTime, timeScale = 1f;
    internal long frameCount;
    internal bool inFixedStep;
    double fixedAccumulator;

    public readonly InputState input = new();
    public readonly RandomSource random;
    public readonly PrefsStore prefs;
    /// <summary>The player's settings (sound, display, comfort, controls), in their own file.</summary>
    public readonly Settings settings;
    public readonly LogBuffer log = new();
    public readonly SceneCatalog scenes = new();
    public string version = "0.0.0";

    internal readonly CoroutineRunner coroutines;
    readonly PhaseList updates = new(0), lateUpdates = new(1), fixedUpdates = new(2);
    readonly List<Behaviour> startQueue = new();
    readonly List<GameObject?> sceneObjects = new(1024);
    int sceneHoles;
    long nextInstanceId = 1;
    readonly Dictionary<string, List<GameObject>> tagged = new();
    readonly List<EngineObject> destroyQueue = new();
    readonly List<(EngineObject obj, int life, double at)> delayedDestroys = new();
    readonly List<EngineModule> modules = new();
    readonly ConcurrentQueue<Action> mainThread = new();
    int loadingDepth;
    readonly List<Behaviour> pendingAwake = new();
    int pendingScene = -1;

    public int activeSceneIndex { get; private set; } = -1;
    public bool QuitRequested { get; private set; }
    public bool ApplicationPaused { get; private set; }
    public long FrameCount => frameCount;
    public double GameTime => time;
    public float TimeScale => timeScale;
    /// <summary>Exceptions caught from game code (each also logged as one line).</summary>
    public readonly List<Exception> errors = new();

    public Engine(EngineOptions options)
    {
        seed = options.seed;
        random = new RandomSource(options.seed);
        prefs = new PrefsStore(options.spectating ? null : options.prefsPath, log, options.spectating ? null : options.prefsProblem);
        settings = new Settings(options.spectating ? null : options.settingsPath, log);
        input.bindings.settings = settings;
        input.bindings.log = log;
        coroutines = new CoroutineRunner(this);
        SetUpRecording(options);
    }

    /// <summary>Routes the static helpers to this engine and swaps its well-known instances in.</summary>
    public void MakeCurrent() => Switch(this);

    public static void ClearCurrent(Engine e) { if (current == e) Switch(null); }

    // ───────────── modules ─────────────

    /// <summary>The module of this type, created on first use.</summary>
    public T GetModule<T>() where T : EngineModule, new()
    {
        for (int i = 0; i < modules.Count; i++) if (modules[i] is T t) return t;
        var m = new T { engine = this };
        modules.Add(m);
        return m;
    }

    public T? FindModule<T>() where T : EngineModule
    {
        for (int i = 0; i < modules.Count; i++) if (modules[i] is T t) return t;
        return null;
    }

    /// <summary>Queues work finished elsewhere (another thread) to run on the main thread at the end of a frame.</summary>
    public void Post(Action callback) => mainThread.Enqueue(callback);

    // ───────────── the frame ─────────────

    /// <summary>A host's frame time as a frame takes it: NaN and negatives are no time, a long frame at most
    /// <see cref="MaxFrameTime"/>.</summary>
    public static float FrameTime(float realDelta) => realDelta >= 0f ? MathF.Min(realDelta, MaxFrameTime) : 0f;

    /// <summary>One whole frame in the engine's fixed order. <paramref name="realDelta"/> is the real frame time in seconds.</summary>
    public void Frame(float realDelta)
    {
        if (current != this) Switch(this);
        if (!(realDelta >= 0f)) realDelta = 0f;            // NaN and negatives
        unscaledDeltaTime = FrameTime(realDelta);
        deltaTime = unscaledDeltaTime * timeScale;
        time += deltaTime;
        unscaledTime += unscaledDeltaTime;
        frameCount++;
        recorder?.BeginFrame(realDelta);
        input.Latch(unscaledDeltaTime);
        for (int i = 0; i < modules.Count; i++) Guard(modules[i], static m => m.FrameStart());

        // 1–2: fixed steps on game time
        fixedAccumulator += deltaTime;
        while (fixedAccumulator >= FixedDeltaTime - 1e-7)
        {
            fixedAccumulator -= FixedDeltaTime;
            inFixedStep = true;
            RunPhase<FixedUpdateCall>(fixedUpdates);
            for (int i = 0; i < modules.Count; i++) Guard(modules[i], static m => m.FixedStep(FixedDeltaTime));
            inFixedStep = false;
        }
        if (fixedAccumulator < 0) fixedAccumulator = 0;

        // 3: Start of the newcomers
        RunStarts();
        for (int i = 0; i < modules.Count; i++) Guard(modules[i], static m => m.BeforeUpdate());
        // 4–6
        RunPhase<UpdateCall>(updates);
        coroutines.Step();
        RunPhase<LateUpdateCall>(lateUpdates);
        // 7
        EndOfFrame();
        recorder?.EndFrame();
    }

    interface IPhaseCall { void Call(Behaviour b); string Name { get; } }
    struct UpdateCall : IPhaseCall { public void Call(Behaviour b) => b.Update(); public string Name => "Update"; }
    struct LateUpdateCall : IPhaseCall { public void Call(Behaviour b) => b.LateUpdate(); public string Name => "LateUpdate"; }
    struct FixedUpdateCall : IPhaseCall { public void Call(Behaviour b) => b.FixedUpdate(); public string Name => "FixedUpdate"; }

    // One pass over a phase. The struct call is specialised per phase by the JIT, so this is a plain loop of
    // virtual calls; the try sits outside it, and a throw resumes with the next component.
    void RunPhase<TCall>(PhaseList list) where TCall : struct, IPhaseCall
    {
        list.passing = true;
        var items = list.items;             // stays the same array for the whole pass
        int i = 0;
        while (i < list.count)              // components enabled during the pass join its end
        {
            try
            {
                for (int n = list.count; i < n; i++)
                {
                    var b = items[i];
                    if (b is not null) default(TCall).Call(b);
                }
            }
            catch (Exception ex) { ReportException(ex, items[i], default(TCall).Name); i++; }
        }
        list.EndPass();
    }

    void RunStarts()
    {
        for (int i = 0; i < startQueue.Count; i++)
        {
            var b = startQueue[i];
            b.startQueued = false;
            if (b.destroyed || b.started || !b.enabledCalled) continue;
            b.started = true;
            if ((b.hooks & Behaviour.Hooks.Start) != 0) Call(b, static x => x.Start(), "Start");
            if (b.enabledCalled && !b.destroyed) Enlist(b);
        }
        startQueue.Clear();
    }

    void EndOfFrame()
    {
        if (delayedDestroys.Count > 0)
        {
            for (int i = delayedDestroys.Count - 1; i >= 0; i--)
                if (time >= delayedDestroys[i].at)
                {
                    // a pooled clone handed out again is a new life: the last life's timer is not its own
                    var (obj, life, _) = delayedDestroys[i];
                    if (LifeOf(obj) == life) QueueDestroy(obj);
                    delayedDestroys.RemoveAt(i);
                }
        }
        ProcessDestroys();
        if (pendingScene >= 0)
        {
            int index = pendingScene;
            pendingScene = -1;
            LoadSceneNow(index);
        }
        int n = mainThread.Count;
        while (n-- > 0 && mainThread.TryDequeue(out var cb))
        {
            try { cb(); } catch (Exception ex) { ReportException(ex, null, "main-thread callback"); }
        }
        for (int i = 0; i < modules.Count; i++) Guard(modules[i], static m => m.EndFrame());
        CompactScene();
        prefs.FlushIfDirty();
        settings.FlushIfDirty(unscaledTime);
    }

    void Guard(EngineModule m, Action<EngineModule> a)
    {
        try { a(m); } catch (Exception ex) { ReportException(ex, null, m.GetType().Name); }
    }

    internal void ReportException(Exception ex, Component? where, string phase)
    {
        errors.Add(ex);
        string who = where is null ? "" : $" in {where}";
        log.Add($"Error{who} during {phase}: {ex.GetType().Name}: {ex.Message}");
    }

    void Call(Behaviour b, Action<Behaviour> hook, string phase)
    {
        try { hook(b); } catch (Exception ex) { ReportException(ex, b, phase); }
    }

    // ───────────── time scale, pause, quit ─────────────

    internal void SetTimeScale(float s)
    {
        if (float.IsNaN(s) || s < 0f) return;
        timeScale = s;
    }

    public void RequestQuit() => QuitRequested = true;

    bool hostPaused, overlayOpen;

    /// <summary>The window was minimised / lost focus (true) or came back (false).</summary>
    public void SetApplicationPaused(bool paused)
    {
        recorder?.Suspend(paused);
        hostPaused = paused;
        TellApplicationPaused(hostPaused || overlayOpen);
    }

    /// <summary>A screen of the platform's own (a game-services client's) covers the game: the game is told it is
    /// suspended, as when its window is hidden, until the screen closes and the window is back too.</summary>
    public void SetOverlayOpen(bool open)
    {
        if (open == overlayOpen) return;
        recorder?.Overlay(open);
        bool was = hostPaused || overlayOpen;
        overlayOpen = open;
        if ((hostPaused || overlayOpen) != was) TellApplicationPaused(!was);
    }

    void TellApplicationPaused(bool paused)
    {
        ApplicationPaused = paused;
        // the hooks reach this engine's time scale and well-known instances, also while a guest engine is current
        var was = current;
        Switch(this);
        try { TellApplicationPausedHere(paused); }
        finally { Switch(was); }
    }

    void TellApplicationPausedHere(bool paused)
    {
        for (int i = 0; i < sceneObjects.Count; i++)
        {
            var go = sceneObjects[i];
            if (go is null || !go.activeInHierarchy) continue;
            var comps = go.components;
            for (int c = 0; c < comps.Count; c++)
                if (comps[c] is Behaviour { enabled: true } b && (b.hooks & Behaviour.Hooks.ApplicationPause) != 0 && b.awoken)
                    Call(b, x => x.OnApplicationPause(paused), "OnApplicationPause");
        }
    }
}

public sealed class EngineOptions
{
    public int seed;
    /// <summary>Where the preferences file lives; null keeps them in memory only.</summary>
    public string? prefsPath;
    /// <summary>Why there is no preferences file although the player's records should be kept (told on the menu).</summary>
    public string? prefsProblem;
    /// <summary>Where the settings file lives; null keeps them in memory only.</summary>
    public string? settingsPath;
    /// <summary>Record replays of the runs (on unless a bench measures without).</summary>
    public bool record = true;
    /// <summary>Where finished replays are saved; null keeps only the last one in memory.</summary>
    public string? replayDir;
    /// <summary>A replay or attract run: preferences in memory, nothing recorded.</summary>
    public bool spectating;
}
