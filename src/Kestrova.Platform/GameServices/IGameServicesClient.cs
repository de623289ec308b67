namespace Kestrova.Platform;

/// <summary>An online game-services client: player account, score boards, achievements and cloud saves.
/// Every completion handler is called once, on the main thread, at the end of a frame. The host that made the client
/// disposes it when the game ends.</summary>
public interface IGameServicesClient : IDisposable
{
    /// <summary>Where the player's account lives, in a few words for the sign-in label ("this computer" for the
    /// local client; a remote one names its server).</summary>
    string serviceName { get; }

    /// <summary>When on, the client writes its own diagnostics to the debug log.</summary>
    bool debugLogEnabled { get; set; }

    /// <summary>Must precede every other call.</summary>
    void Initialize(GameServicesConfiguration configuration);

    /// <summary>Makes this client the engine's social platform (<see cref="GameServices.active"/>).</summary>
    void Activate();

    /// <summary>Signs the player in; <paramref name="silent"/> shows no user interface.</summary>
    void Authenticate(Action<bool> callback, bool silent);

    bool isSignedIn { get; }
    string userName { get; }
    void SignOut();

    void ReportScore(long score, string leaderboardId, Action<bool> callback);
    void ShowAchievementsUI();
    void ShowLeaderboardUI();

    void OpenWithAutomaticConflictResolution(string filename, DataSource source, ConflictResolutionStrategy strategy,
        Action<SavedGameRequestStatus, ISavedGameMetadata?> callback);

    void CommitUpdate(ISavedGameMetadata game, SavedGameMetadataUpdate update, byte[] data,
        Action<SavedGameRequestStatus, ISavedGameMetadata?> callback);

    /// <summary>Blocks up to <paramref name="limit"/> until everything asked so far is answered (the handlers then run
    /// at the end of the next frame). For hosts that end, tools and tests; false when it took longer.</summary>
    bool WaitForIdle(TimeSpan limit);
}

/// <summary>Client settings; the default sets no options.</summary>
public sealed class GameServicesConfiguration
{
    public static GameServicesConfiguration BuildDefault() => new();
}

public enum DataSource { ReadCacheOrNetwork, ReadNetworkOnly }

public enum ConflictResolutionStrategy { UseLongestPlaytime, UseOriginal, UseUnmerged }

public enum SavedGameRequestStatus { Success, TimeoutError, InternalError, AuthenticationError, BadInputError }

public interface ISavedGameMetadata
{
    string filename { get; }
    string description { get; }
    TimeSpan totalTimePlayed { get; }
}

/// <summary>What a commit changes in a saved game's metadata.</summary>
public readonly record struct SavedGameMetadataUpdate(TimeSpan playedTime, string description);
