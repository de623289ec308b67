namespace Kestrova.Platform;

/// <summary>The game-services client of the running engine. Hosts install one; until then it is offline.</summary>
public static class GameServices
{
    static GameServicesModule M => Engine.Current.GetModule<GameServicesModule>();

    /// <summary>The client the host installed (an offline one when none was).</summary>
    public static IGameServicesClient Client => M.Client;

    /// <summary>The client that was activated as the social platform, or null before.</summary>
    public static IGameServicesClient? Active => M.active;

    /// <summary>The local date and time in the platform's default text form, for saved-game descriptions.</summary>
    public static string LocalTimeText => DateTime.Now.ToString();

    public static void Install(Engine engine, IGameServicesClient client) => engine.GetModule<GameServicesModule>().client = client;

    /// <summary>The game says what the run that just ended totalled, before it reports the run's scores.</summary>
    public static void ReportRun(RunReport run)
    {
        var m = M;
        m.LastRun = run;
        m.LastRunFrame = m.engine.FrameCount;
    }

    /// <summary>How the client's screens write the scores of boards of <paramref name="format"/> (the game names its
    /// funds, say); "time" and "count" the screens write themselves.</summary>
    public static void SetScoreFormat(string format, Func<long, string> write) => M.formats[format] = write;

    /// <summary>How the game shows a replay the client's boards screen fetched ("Watch" on an entry); without one, the
    /// screen says that replays cannot be watched here.</summary>
    public static void SetReplayWatcher(Action<Replay> watch) => M.watch = watch;

    /// <summary>The client's own screens (sign-in prompt, achievements, score boards) of the running engine.</summary>
    public static ServicesScreens Screens => Engine.Current.GetModule<ServicesScreens>();
}

public sealed class GameServicesModule : EngineModule
{
    internal IGameServicesClient? client;
    internal IGameServicesClient? active;
    internal readonly Dictionary<string, Func<long, string>> formats = new();

    public Func<long, string>? FormatOf(string format) => formats.GetValueOrDefault(format);

    public Action<Replay>? watch { get; internal set; }

    public IGameServicesClient Client => client ??= new OfflineGameServices(engine);

    public void SetActive(IGameServicesClient c) => active = c;

    /// <summary>The totals of the run that ended last, which a client may send beside its scores.</summary>
    public RunReport? LastRun { get; internal set; }

    /// <summary>The engine frame in which the last run ended (its replay is cut at the end of that frame).</summary>
    public long LastRunFrame { get; internal set; } = -1;
}
