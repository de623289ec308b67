using Kestrova.Platform;

namespace Kestrova.Tests.Screens;

/// <summary>Drives scene 0 as a player would: first tick, Play, wait for the camera to hand over the run.</summary>
internal static class Run
{
    public static HeadlessHost Menu(int seed = 1)
    {
        var host = GameHost.Create(seed);
        host.Step();
        return host;
    }

    public static HeadlessHost Started(int seed = 1)
    {
        var host = Menu(seed);
        host.Click("playButton");
        Assert.True(host.RunUntil(() => Game.g!.gameActive, 10f), "the camera transition never started the run");
        return host;
    }

    /// <summary>Ends the run as the last hit on the planet would, after exactly <paramref name="seconds"/> of play.</summary>
    public static void EndAfter(float seconds)
    {
        Game.g!.gameTime = seconds;
        NewPlanet.p!.TakeDamage(NewPlanet.p.health);
    }

    public static bool On(HeadlessHost host, string name) => host.FindAny(name) is { activeSelf: true };
}

/// <summary>A game-services client with the player signed in; every score is accepted at once.</summary>
internal sealed class SignedInServices : IGameServicesClient
{
    public readonly List<(long score, string board)> scores = new();
    Engine? engine;
    public string serviceName => "test service";
    public bool debugLogEnabled { get; set; }
    public bool isSignedIn => true;
    public string userName => "Tester";
    public void Initialize(GameServicesConfiguration configuration) { }
    public void Activate() => engine?.GetModule<GameServicesModule>().SetActive(this);
    public void Authenticate(Action<bool> callback, bool silent) => callback(true);
    public void SignOut() { }
    public void ReportScore(long score, string leaderboardId, Action<bool> callback)
    {
        scores.Add((score, leaderboardId));
        callback(true);
    }
    public void ShowAchievementsUI() { }
    public void ShowLeaderboardUI() { }
    public void OpenWithAutomaticConflictResolution(string filename, DataSource source, ConflictResolutionStrategy strategy,
        Action<SavedGameRequestStatus, ISavedGameMetadata?> callback) => callback(SavedGameRequestStatus.InternalError, null);
    public void CommitUpdate(ISavedGameMetadata game, SavedGameMetadataUpdate update, byte[] data,
        Action<SavedGameRequestStatus, ISavedGameMetadata?> callback) => callback(SavedGameRequestStatus.InternalError, null);
    public bool WaitForIdle(TimeSpan limit) => true;
    public void Dispose() { }

    public static SignedInServices InstallOn(HeadlessHost host)
    {
        var s = new SignedInServices { engine = host.engine };
        GameServices.Install(host.engine, s);
        return s;
    }
}
