/*
 * Ties a run's totals and the sign-in widgets to the game-services client. SetUpGameServices
 * configures and activates the client; SignIn then toggles the session, and its result comes back
 * through SignInCallback. Score reports and the two client screens do nothing but log, or nothing
 * at all, while signed out. The flatWorld flag picks the boards throughout, so it has to be set
 * before scores are reported or boards shown.
 */
namespace Kestrova;

// The player's connection to the game-services client: sign-in, score boards, achievements, cloud saves.
public partial class Game
{
    /// <summary>The sign-in button's label; the client names where the account lives.</summary>
    public static string SignInLabelFor(string serviceName) => "Sign In <size=24>(" + serviceName + ")</size>";

    /// <summary>
    /// These callbacks capture nothing, so one static delegate serves every report; the outcome is
    /// only logged and no caller waits for it.
    /// </summary>
    static readonly Action<bool> sprayAndPrayDone = ok => Debug.Log("Spray & Pray: " + Flag(ok));
    static readonly Action<bool> rockstarDone = ok => Debug.Log("Rockstar: " + Flag(ok));
    static readonly Action<bool> flushWithCashDone = ok => Debug.Log("Flush With Cash: " + Flag(ok));
    static readonly Action<bool> timeDone = ok => Debug.Log("Longest Defence: " + Flag(ok));

    void SetUpGameServices()
    {
        ShowThisModesBoards();
        var config = GameServicesConfiguration.BuildDefault();
        // The client takes its configuration in Initialize before Activate starts it, so keep this
        // order.
        services = GameServices.client;
        services.debugLogEnabled = true;
        services.Initialize(config);
        services.Activate();
    }

    /// <summary>
    /// Falls back to the shared client when the field is still null, so members used ahead of
    /// SetUpGameServices still have an object to ask.
    /// </summary>
    IGameServicesClient Services => services ??= GameServices.client;

    bool SignedIn => Services.isSignedIn;

    public void SignIn()
    {
        if (SignedIn)
        {
            Services.SignOut();
            if (IsAlive(signInButtonText)) signInButtonText.text = SignInLabelFor(Services.serviceName);
            if (IsAlive(authStatus)) authStatus.text = "";
        }
        else Services.Authenticate(SignInCallback, silent: false);
    }

    /// <summary>
    /// Handed to Authenticate as its callback, so the texts are tested with IsAlive at the time the
    /// answer comes. A failure changes the labels only while the button's text is alive and active.
    /// </summary>
    public void SignInCallback(bool success)
    {
        if (success)
        {
            Debug.Log("Signed in!");
            if (IsAlive(signInButtonText)) signInButtonText.text = "Sign out";
            if (IsAlive(authStatus)) authStatus.text = "Signed in as: " + Services.userName;
        }
        else if (IsAlive(signInButtonText) && signInButtonText.isActiveAndEnabled)
        {
            signInButtonText.text = SignInLabelFor(Services.serviceName);
            if (IsAlive(authStatus)) authStatus.text = "Sign-in failed";
        }
    }

    public void ShowAchievements()
    {
        if (SignedIn) Services.ShowAchievementsUI();
        else Debug.Log("Cannot show Achievements, not logged in");
    }

    public void ShowLeaderboards()
    {
        ShowThisModesBoards();     // the day's page may have been asked for last time
        if (SignedIn) Services.ShowLeaderboardUI();
        else Debug.Log("Cannot show leaderboard: not authenticated");
    }

    public void updateSprayAndPrayLeaderboard()
    {
        if (SignedIn) Services.ReportScore(totalShots, flatWorld ? GPGSIds.leaderboard_flat_spray__pray : GPGSIds.leaderboard_spray__pray, sprayAndPrayDone);
    }

    // the flat world's kills are its enemies, on a board of its own
    public void updateRockstarLeaderboard()
    {
        if (!SignedIn) return;
        if (flatWorld) Services.ReportScore(totalEnemies, GPGSIds.leaderboard_flat_enemies, rockstarDone);
        else Services.ReportScore(totalAsteroids, GPGSIds.leaderboard_rockstar, rockstarDone);
    }

    public void updateFlushWithCashLeaderboard()
    {
        // Funds are a float but the board gets an integer: 1250.9 is reported as 1250.
        if (SignedIn)
            Services.ReportScore(TruncateToInt(defenseFunds), flatWorld ? GPGSIds.leaderboard_flat_flush_with_cash : GPGSIds.leaderboard_flush_with_cash,
                flushWithCashDone);
    }

    public void updateTimeLeaderboard()
    {
        if (SignedIn) Services.ReportScore(totalTime, TimeBoard, timeDone);
    }

    /// <summary>The board of the longest run in this scene's mode.</summary>
    public string TimeBoard => flatWorld ? GPGSIds.leaderboard_flat_longest_defense : GPGSIds.leaderboard_longest_defense;

    // the boards screen opens on this mode's boards
    void ShowThisModesBoards() =>
        Engine.current.GetModule<ServicesScreens>().boardMode = flatWorld ? GPGSIds.FlatWorldMode : GPGSIds.AsteroidFieldMode;

    /// <summary>
    /// Conflicting copies are settled by longest playtime, which is the figure WriteSavedGame
    /// commits with each save.
    /// </summary>
    public void ReadSavedGame(string filename, Action<SavedGameRequestStatus, ISavedGameMetadata?> callback) =>
        Services.OpenWithAutomaticConflictResolution(filename, DataSource.ReadCacheOrNetwork,
            ConflictResolutionStrategy.UseLongestPlaytime, callback);

    /// <summary>
    /// The metadata must not be null here, though ReadSavedGame's callback may deliver null: check
    /// it before passing it on.
    /// </summary>
    public void WriteSavedGame(ISavedGameMetadata game, byte[] savedData, Action<SavedGameRequestStatus, ISavedGameMetadata?> callback)
    {
        var played = game.totalTimePlayed;
        var playedTime = TimeSpan.FromMinutes(played.Minutes + 1);
        var update = new SavedGameMetadataUpdate(playedTime, "Saved at: " + GameServices.localTimeText);
        Services.CommitUpdate(game, update, savedData, callback);
    }

    /// <summary>Towards zero, clamped to the 32-bit range (NaN counts as 0).</summary>
    public static int TruncateToInt(float v)
    {
        if (float.IsNaN(v)) return 0;
        // As a float, int.MaxValue rounds up to 2147483648, so this also catches 2^31 itself; the
        // next float below, 2147483520, fits the cast.
        if (v >= int.MaxValue) return int.MaxValue;
        if (v <= int.MinValue) return int.MinValue;
        return (int)v;
    }

    static string Flag(bool ok) => ok ? "True" : "False";
}
