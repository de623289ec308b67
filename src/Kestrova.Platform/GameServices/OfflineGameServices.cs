namespace Kestrova.Platform;

/// <summary>The client without a service behind it: the player is never signed in (in a replay, as the recorded one was) and every request fails,
/// reported on the main thread at the end of the frame like a real client's answer.</summary>
public sealed class OfflineGameServices(Engine engine) : IGameServicesClient
{
    public string serviceName => "offline";
    public bool debugLogEnabled { get; set; }
    // in a replay the player is as signed in as the recorded one was, so the menu has the same buttons
    public bool isSignedIn => engine.GetModule<GameServicesModule>().signedInOnRecord;
    public string userName => "";

    public void Initialize(GameServicesConfiguration configuration) => Diag("Game services: offline, sign-in is not available");
    public void Activate() => engine.GetModule<GameServicesModule>().SetActive(this);
    public void Authenticate(Action<bool> callback, bool silent) => Fail(callback);
    // every client signs out at once, inside the game's call: a replay's player is out from here on, as the recorded one was
    public void SignOut() => engine.GetModule<GameServicesModule>().signedInOnRecord = false;
    public void ReportScore(long score, string leaderboardId, Action<bool> callback) => Fail(callback);
    public void ShowAchievementsUI() => Diag("Game services: offline, no achievements screen");
    public void ShowLeaderboardUI() => Diag("Game services: offline, no score-boards screen");

    public void OpenWithAutomaticConflictResolution(string filename, DataSource source, ConflictResolutionStrategy strategy,
        Action<SavedGameRequestStatus, ISavedGameMetadata?> callback) => Fail(callback);

    public void CommitUpdate(ISavedGameMetadata game, SavedGameMetadataUpdate update, byte[] data,
        Action<SavedGameRequestStatus, ISavedGameMetadata?> callback) => Fail(callback);

    public bool WaitForIdle(TimeSpan limit) => true;
    public void Dispose() { }

    void Fail(Action<bool>? callback)
    {
        if (callback is not null) engine.Post(() => callback(false));
    }

    void Fail(Action<SavedGameRequestStatus, ISavedGameMetadata?>? callback)
    {
        if (callback is not null) engine.Post(() => callback(SavedGameRequestStatus.AuthenticationError, null));
    }

    void Diag(string line)
    {
        if (debugLogEnabled) engine.log.Add(line);
    }
}
