using System.Collections.Concurrent;

namespace Kestrova.Platform;

/// <summary>The running game: scene objects, time, input, prefs, log, modules and the frame loop.
/// One engine is current at a time; the static helpers (Time, Input, Random, Preferences, Debug) route to it.</summary>
public sealed partial class Engine
{
    public const float FixedDeltaTime = 0.02f;
    public const float MaxFrameTime = 1f / 3f;

    // Time
    internal double time, unscaledTime;
    internal float deltaTime, unscaledDeltaTime;
    public float timeScale { get; internal set; } = 1f;
    public long frameCount { get; internal set; }
    internal bool inFixedStep;
    double fixedAccumulator;

    public readonly InputState input = new();
    public readonly RandomSource random;
    /// <summary>What arrives and when draws from this stream alone (see <see cref="Random.field"/>).</summary>
    public readonly RandomSource field;
    public readonly PrefsStore prefs;
    /// <summary>The player's settings (sound, display, comfort, controls), in their own file.</summary>
    public readonly Settings settings;
    public readonly LogBuffer log = new();
    public string version = "0.0.0";

    internal readonly CoroutineRunner coroutines;
    readonly List<EngineModule> modules = new();
    readonly ConcurrentQueue<Action> mainThread = new();

    public bool quitRequested { get; private set; }
    public double gameTime => time;
    /// <summary>Exceptions caught from game code (each also logged as one line).</summary>
    public readonly List<Exception> errors = new();

    public Engine(EngineOptions options)
    {
        seed = options.seed;
        random = new RandomSource(options.seed);
        field = new RandomSource(RandomSource.FieldSeed(options.seed));
        prefs = new PrefsStore(options.spectating ? null : options.prefsPath, log, options.spectating ? null : options.prefsProblem);
        settings = new Settings(options.spectating ? null : options.settingsPath, log);
        input.bindings.settings = settings;
        input.bindings.log = log;
        coroutines = new CoroutineRunner(this);
        SetUpRecording(options);
    }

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
        HoldOverlayChanges();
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

    void EndOfFrame()
    {
        ApplyOverlayChanges();
        QueueDueDestroys();
        ProcessDestroys();
        LoadPendingScene();
        int n = mainThread.Count;
        while (n-- > 0 && mainThread.TryDequeue(out var cb))
        {
            try { cb(); } catch (Exception ex) { ReportException(ex, null, "main-thread callback"); }
        }
        for (int i = 0; i < modules.Count; i++) Guard(modules[i], static m => m.EndFrame());
        GrowPools();
        registry.Compact();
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

    // ───────────── time scale, quit ─────────────

    internal void SetTimeScale(float s)
    {
        if (float.IsNaN(s) || s < 0f) return;
        timeScale = s;
    }

    public void RequestQuit() => quitRequested = true;
}
