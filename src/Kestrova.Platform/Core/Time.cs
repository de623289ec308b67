namespace Kestrova.Platform;

/// <summary>Game time: frame time × time scale, so everything stands still while the scale is 0.</summary>
public static class Time
{
    static Engine E => Engine.current;
    /// <summary>Seconds of game time in this frame (the fixed step inside FixedUpdate).</summary>
    public static float deltaTime => E.inFixedStep ? Engine.FixedDeltaTime : E.deltaTime;
    public static float unscaledDeltaTime => E.unscaledDeltaTime;
    public static float fixedDeltaTime => Engine.FixedDeltaTime;
    public static float time => (float)E.time;
    public static double timeAsDouble => E.time;
    public static float unscaledTime => (float)E.unscaledTime;
    public static int frameCount => (int)E.frameCount;
    public static float timeScale { get => E.timeScale; set => E.SetTimeScale(value); }
}

/// <summary>Plain diagnostic lines, no levels.</summary>
public static class Debug
{
    public static void Log(object? message) => Engine.current.log.Add(message?.ToString() ?? "null");
    public static void LogWarning(object? message) => Log(message);
    public static void LogError(object? message) => Log(message);
}

public static class Application
{
    public static void Quit() => Engine.current.RequestQuit();
    /// <summary>The game's version (its assembly's informational version).</summary>
    public static string version => Engine.current.version;
    public static bool isPaused => Engine.current.applicationPaused;
}

public static class SceneManager
{
    /// <summary>Replaces the scene at the end of this frame with the scene of that build index.</summary>
    public static void LoadSceneAsync(int buildIndex) => Engine.current.RequestScene(buildIndex);
    public static void LoadScene(int buildIndex) => Engine.current.RequestScene(buildIndex);
    public static int activeSceneIndex => Engine.current.activeSceneIndex;
}

/// <summary>The scenes of the build, by index; each is a function that builds the scene's objects.</summary>
public sealed class SceneCatalog
{
    readonly SortedDictionary<int, (string name, Action<Engine> build)> entries = new();

    public void Add(int buildIndex, string name, Action<Engine> build) => entries[buildIndex] = (name, build);
    public bool TryGet(int index, out Action<Engine> build)
    {
        if (entries.TryGetValue(index, out var e)) { build = e.build; return true; }
        build = null!;
        return false;
    }
    public string? NameOf(int index) => entries.TryGetValue(index, out var e) ? e.name : null;
    public IEnumerable<int> indices => entries.Keys;
}

/// <summary>The debug log of one engine: kept for tests and handed to a sink (console, file) by hosts.</summary>
public sealed class LogBuffer
{
    const int Keep = 20000;
    readonly List<string> kept = new();
    readonly object gate = new();
    Action<string>? to;

    /// <summary>Where each line goes as well; kept logged before it was attached (start-up, the preferences
    /// being read) are written to it at once, so none is lost.</summary>
    public Action<string>? sink
    {
        get { lock (gate) return to; }
        set
        {
            lock (gate)
            {
                to = value;
                if (value is null) return;
                foreach (var l in kept) value(l);
            }
        }
    }

    public void Add(string line)
    {
        lock (gate)
        {
            if (kept.Count >= Keep) kept.RemoveRange(0, Keep / 2);
            kept.Add(line);
            to?.Invoke(line);       // inside the lock: a sink (a log file) sees one line at a time, from any thread
        }
    }

    public IReadOnlyList<string> lines { get { lock (gate) return kept.ToArray(); } }
    public void Clear() { lock (gate) kept.Clear(); }
}
