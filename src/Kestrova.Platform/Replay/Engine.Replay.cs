namespace Kestrova.Platform;

public sealed partial class Engine
{
    /// <summary>Writes this engine's runs down for replays (null in guest engines that only show one).</summary>
    public ReplayRecorder? recorder { get; private set; }

    /// <summary>A replay or attract run: nothing it does is the player's (no records, no submissions, no replay kept).</summary>
    public bool spectating { get; private set; }

    /// <summary>Where finished replays are saved; null keeps them in memory only.</summary>
    public ReplayStore? replayStore { get; private set; }

    /// <summary>Tells apart builds whose simulations may differ (the game's and the engine's compiled code).</summary>
    public string build = "";

    public readonly int seed;

    /// <summary>The replay this engine plays, if it is a replay's guest.</summary>
    public Replay? playing { get; internal set; }

    void SetUpRecording(EngineOptions options)
    {
        spectating = options.spectating;
        // a guest may read the saved runs (the best run's curve) but never writes one
        if (spectating && options.replayDir is not null) replayStore = new ReplayStore(options.replayDir, log);
        if (!options.record || spectating) return;
        recorder = new ReplayRecorder(this);
        input.recorder = recorder;
        if (options.replayDir is not null)
        {
            replayStore = new ReplayStore(options.replayDir, log);
            replayStore.RemoveStaleTemps();
            recorder.completed = replayStore.SaveLater;
        }
    }

    internal ReplayStart CaptureStart(int scene)
    {
        var (r0, r1, r2, r3) = random.state;
        var (f0, f1, f2, f3) = field.state;
        var s = new ReplayStart
        {
            scene = scene,
            r0 = r0, r1 = r1, r2 = r2, r3 = r3,
            f0 = f0, f1 = f1, f2 = f2, f3 = f3,
            time = time, unscaledTime = unscaledTime,
            frameCount = frameCount, nextInstanceId = registry.nextInstanceId,
            timeScale = timeScale, paused = hostPaused, overlay = overlayFrame ? overlayLater : overlayOpen,
            signedIn = FindModule<GameServicesModule>()?.signedIn == true,
            screenWidth = screenWidth, screenHeight = screenHeight,
            input = input.Capture(),
        };
        foreach (var kv in prefs.all) s.prefs.Add(kv);
        s.settings = settings.ToJson();
        s.touchScreen = settings.touchScreen;
        return s;
    }

    /// <summary>Puts a fresh engine where a replay starts, then builds its scene.</summary>
    internal void StartFrom(ReplayStart s)
    {
        random.state = (s.r0, s.r1, s.r2, s.r3);
        field.state = (s.f0, s.f1, s.f2, s.f3);
        time = s.time;
        unscaledTime = s.unscaledTime;
        frameCount = s.frameCount;
        registry.nextInstanceId = s.nextInstanceId;
        timeScale = s.timeScale;
        hostPaused = s.paused;
        overlayOpen = s.overlay;
        applicationPaused = s.paused || s.overlay;
        SetScreenSize(s.screenWidth, s.screenHeight);
        input.Restore(s.input);
        foreach (var (k, v) in s.prefs) prefs.Set(k, v);
        settings.touchScreen = s.touchScreen;
        if (s.settings.Length > 0) settings.Take(s.settings, log);
        input.bindings.Reapply();
        LoadSceneNow(s.scene);
    }
}
