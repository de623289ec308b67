namespace Kestrova.Platform;

/// <summary>The game-services client of the running engine. Hosts install one; until then it is offline.</summary>
public static class GameServices
{
    static GameServicesModule M => Engine.current.GetModule<GameServicesModule>();

    /// <summary>The client the host installed (an offline one when none was).</summary>
    public static IGameServicesClient client => M.client;

    /// <summary>The client that was activated as the social platform, or null before.</summary>
    public static IGameServicesClient? active => M.active;

    /// <summary>The local date and time in the platform's default text form, for saved-game descriptions.</summary>
    public static string localTimeText => DateTime.Now.ToString();

    public static void Install(Engine engine, IGameServicesClient client) => engine.GetModule<GameServicesModule>().installed = client;

    /// <summary>The game says what the run that just ended totalled, before it reports the run's scores.</summary>
    public static void ReportRun(RunReport run)
    {
        var m = M;
        m.lastRun = run;
        m.lastRunFrame = m.engine.frameCount;
        m.SetDelivery("");
    }

    /// <summary>What became of the last run's scores, in a line for the game-over screen ("" when the client says nothing).</summary>
    public static string delivery => M.delivery;

    /// <summary>How many times <see cref="delivery"/> has changed: a screen rewrites its label only when this moved.</summary>
    public static int deliveryChanges => M.deliveryChanges;

    /// <summary>How the client's screens write the scores of boards of <paramref name="format"/> (the game names its
    /// funds, say); "time" and "count" the screens write themselves.</summary>
    public static void SetScoreFormat(string format, Func<long, string> write) => M.formats[format] = write;

    /// <summary>How the game shows a replay the client's boards screen fetched ("Watch" on an entry); without one, the
    /// screen says that replays cannot be watched here.</summary>
    public static void SetReplayWatcher(Action<Replay> watch) => M.watch = watch;

    /// <summary>The client's own screens (sign-in prompt, achievements, score boards) of the running engine.</summary>
    public static ServicesScreens screens => Engine.current.GetModule<ServicesScreens>();
}

public sealed class GameServicesModule : EngineModule
{
    internal IGameServicesClient? installed;
    internal IGameServicesClient? active;
    internal readonly Dictionary<string, Func<long, string>> formats = new();

    public Func<long, string>? FormatOf(string format) => formats.GetValueOrDefault(format);

    public Action<Replay>? watch { get; internal set; }

    public IGameServicesClient client => installed ??= new OfflineGameServices(engine);

    public void SetActive(IGameServicesClient c) => active = c;

    /// <summary>In a replay, whether the recorded player was signed in at this point (the offline client says so).</summary>
    internal bool signedInOnRecord;

    /// <summary>Outside input to the game (the menu's services buttons follow it): the recorder writes its changes.</summary>
    internal bool signedIn => installed?.isSignedIn == true;

    /// <summary>The totals of the run that ended last, which a installed may send beside its scores.</summary>
    public RunReport? lastRun { get; internal set; }

    /// <summary>The engine frame in which the last run ended (its replay is cut at the end of that frame).</summary>
    public long lastRunFrame { get; internal set; } = -1;

    /// <summary>What became of the last run's scores, in a line for the game-over screen ("" when the client says nothing).</summary>
    public string delivery { get; private set; } = "";

    /// <summary>Counts the changes of <see cref="delivery"/>, so a screen rewrites its label only when it changed.</summary>
    public int deliveryChanges { get; private set; }

    public void SetDelivery(string line)
    {
        if (line == delivery) return;
        delivery = line;
        deliveryChanges++;
    }
}
