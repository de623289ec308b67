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
    public static void ReportRun(RunReport run) => M.LastRun = run;
}

public sealed class GameServicesModule : EngineModule
{
    internal IGameServicesClient? client;
    internal IGameServicesClient? active;

    public IGameServicesClient Client => client ??= new OfflineGameServices(engine);

    public void SetActive(IGameServicesClient c) => active = c;

    /// <summary>The totals of the run that ended last, which a client may send beside its scores.</summary>
    public RunReport? LastRun { get; internal set; }
}
