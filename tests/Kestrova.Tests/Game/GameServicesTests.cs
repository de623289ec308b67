/*
 * Checks how the game drives its game services client at start-up, at sign-in and sign-out, at the
 * end of a run and for saved games. The tests that inspect requests go through Start, which
 * installs a RecordingClient before the first tick, so start-up itself already talks to it. The
 * client turns what it is asked into lines in calls, and the tests compare those lines, the host's
 * log and the menu's widgets. Its sign-in and score answers are posted to the engine, so a test
 * must step the host before their effects can be seen.
 */
using Kestrova.Platform;
using static Kestrova.Tests.CoreScene;

namespace Kestrova.Tests;

/// <summary>A client that records what the game asks and answers on the main thread like a real one.</summary>
sealed class RecordingClient(Engine engine, bool signedIn) : IGameServicesClient
{
    /// <summary>
    /// Requests in the order they arrive; tests clear the list to drop the start-up lines before
    /// the part they compare whole.
    /// </summary>
    public readonly List<string> calls = new();
    /// <summary>
    /// The initialiser reads the constructor parameter of the same name, while the methods below
    /// read and change this field, so the state moves on from the value given at creation.
    /// </summary>
    public bool signedIn = signedIn;
    public string serviceName => "this computer";
    public bool answer = true;
    public bool debugLogEnabled { get; set { field = value; calls.Add($"debug {value}"); } }
    public bool isSignedIn => signedIn;
    public string userName => "Ada";
    public void Initialize(GameServicesConfiguration configuration) => calls.Add("initialise");
    public void Activate() { calls.Add("activate"); engine.GetModule<GameServicesModule>().SetActive(this); }
    /// <summary>
    /// The answer is copied when the request is made, so changing it later does not alter a request
    /// under way. The state changes only when the posted action runs, and before the callback, so a
    /// callback that asks isSignedIn already gets the new value.
    /// </summary>
    public void Authenticate(Action<bool> callback, bool silent)
    {
        calls.Add(silent ? "authenticate silent" : "authenticate");
        bool ok = answer;
        engine.Post(() => { signedIn = ok; callback(ok); });
    }
    public void SignOut() { calls.Add("sign out"); signedIn = false; }
    /// <summary>
    /// Unlike Authenticate, this reads the answer only when the posted action runs, and the score
    /// itself is recorded at once.
    /// </summary>
    public void ReportScore(long score, string leaderboardId, Action<bool> callback)
    {
        calls.Add($"{leaderboardId}={score}");
        engine.Post(() => callback(answer));
    }
    public void ShowAchievementsUI() => calls.Add("achievements");
    public void ShowLeaderboardUI() => calls.Add("leaderboards");
    /// <summary>
    /// Records the request alone and leaves the callback uncalled, so a test can check what was
    /// asked for but not what follows from a result.
    /// </summary>
    public void OpenWithAutomaticConflictResolution(string filename, DataSource source, ConflictResolutionStrategy strategy,
        Action<SavedGameRequestStatus, ISavedGameMetadata?> callback) => calls.Add($"open {filename} {source} {strategy}");
    public void CommitUpdate(ISavedGameMetadata game, SavedGameMetadataUpdate update, byte[] data,
        Action<SavedGameRequestStatus, ISavedGameMetadata?> callback) => calls.Add($"commit {update.playedTime.TotalMinutes} {update.description}");
    public bool WaitForIdle(TimeSpan limit) => true;
    public void Dispose() { }
}

/// <summary>
/// Tests of one xUnit collection do not run side by side, which these need because they share
/// statics such as Game.g, NewPlanet.p and GameServices.active.
/// </summary>
[Collection("Scene")]
public class GameServicesTests
{
    sealed class Widgets
    {
        public Text label = null!, status = null!;
        public GameObject ach = null!, lead = null!;
    }

    // the menu's own sign-in widgets
    static Widgets SceneWidgets(HeadlessHost host) => new()
    {
        label = host.FindAny("signInButton")!.GetComponentInChildren<Text>(includeInactive: true)!,
        status = host.FindAny("authStatus")!.GetComponent<Text>()!,
        ach = host.FindAny("achButton")!,
        lead = host.FindAny("leadButton")!,
    };

    /// <summary>
    /// The client must be installed before the first step, or start-up would run without it. The
    /// second step gives the posted sign-in answer time to arrive and change the widgets. The
    /// caller takes over the host and has to dispose of it.
    /// </summary>
    static (HeadlessHost host, RecordingClient client, Widgets w) Start(bool signedIn, bool answer = true)
    {
        var host = GameHost.Create();
        host.FindAny("AsteroidSpawner")!.SetActive(false);
        var client = new RecordingClient(host.engine, signedIn) { answer = answer };
        GameServices.Install(host.engine, client);
        var w = SceneWidgets(host);
        host.Step();
        host.Step();
        return (host, client, w);
    }

    [Fact]
    public void StartUp_SetsUpTheClientThenSignsInSilently()
    {
        var (host, client, w) = Start(signedIn: false);
        using var _ = host;
        Assert.Equal(["debug True", "initialise", "activate", "authenticate silent"], client.calls);
        Assert.Same(client, GameServices.active);
        Assert.Contains("Signed in!", host.log);
        Assert.Equal("Sign out", w.label.text);
        Assert.Equal("Signed in as: Ada", w.status.text);
        Assert.True(w.ach.activeSelf);
        Assert.True(w.lead.activeSelf);
        // A line with these words would mean that a look-up by name had missed one of the widgets.
        Assert.DoesNotContain(host.log, l => l.Contains("no active scene object"));
    }

    /// <summary>
    /// Installs no client, so the game's own default is used. The label shows the service's name in
    /// brackets, here "offline", where the recording client gives "this computer".
    /// </summary>
    [Fact]
    public void SilentSignInFailure_AtStartUp_ShowsFailed()
    {
        using var host = GameHost.Create();
        var w = SceneWidgets(host);
        host.Step();
        Assert.Equal("Sign In <size=24>(offline)</size>", w.label.text);
        Assert.Equal("Sign-in failed", w.status.text);
        Assert.False(w.ach.activeSelf);
        Assert.False(w.lead.activeSelf);
    }

    /// <summary>
    /// Start already ends in one failed sign-in, which writes both texts. The test puts marker
    /// texts over them, so the second failure shows whether it writes again. With the label
    /// inactive the status keeps its marker too, although its own object was not switched off.
    /// </summary>
    [Theory]
    [InlineData(true, "Sign In <size=24>(this computer)</size>", "Sign-in failed")]
    [InlineData(false, "scene label", "scene status")]
    public void SignInFailure_ChangesTheTextsOnlyWhileTheLabelIsActive(bool labelActive, string label, string status)
    {
        var (host, _, w) = Start(signedIn: false, answer: false);
        using var __ = host;
        w.label.text = "scene label";
        w.status.text = "scene status";
        w.label.gameObject.SetActive(labelActive);
        Controller.SignIn();
        host.Step();
        Assert.Equal(label, w.label.text);
        Assert.Equal(status, w.status.text);
    }

    /// <summary>
    /// SignIn works as a toggle: with a signed-in client it signs out and rewrites both texts
    /// within the call, while the two buttons are checked only after a step. The next call asks to
    /// sign in again, this time not silently.
    /// </summary>
    [Fact]
    public void SignIn_WhileSignedIn_SignsOutAtOnceAndHidesTheButtonsNextTick()
    {
        var (host, client, w) = Start(signedIn: true);
        using var _ = host;
        Controller.SignIn();
        Assert.Equal("Sign In <size=24>(this computer)</size>", w.label.text);
        Assert.Equal("", w.status.text);
        Assert.Contains("sign out", client.calls);
        host.Step();
        Assert.False(w.ach.activeSelf);
        Assert.False(w.lead.activeSelf);

        Controller.SignIn();
        Assert.Equal("authenticate", client.calls[^1]);
    }

    [Fact]
    public void EndOfRun_SignedIn_ReportsTotalsInOrderAndLogsEachOutcome()
    {
        var (host, client, _) = Start(signedIn: true);
        using var __ = host;
        Controller.StartGame();
        Controller.incrementShots();
        Controller.incrementShots();
        // Spends all but 750.5, which must reach the leaderboard as 750 because the fraction is
        // cut off.
        Controller.Debit(Controller.getBalance() - 750.5f);
        // Drops the start-up lines, so the comparison below covers the reports of this run alone.
        client.calls.Clear();
        NewPlanet.p!.TakeDamage(1000);
        // Lets the posted answers come back, as the three "True" lines are written from them. No
        // step ran between StartGame and the planet's fall, which is why the reported time is 0.
        host.Step();
        // the game-over screen reports the run's time first, then the controller its totals
        Assert.Equal(["leaderboard_longest_defense=0", "leaderboard_spray__pray=2", "leaderboard_rockstar=0", "leaderboard_flush_with_cash=750"], client.calls);
        Assert.Contains("Spray & Pray: True", host.log);
        Assert.Contains("Rockstar: True", host.log);
        Assert.Contains("Flush With Cash: True", host.log);
    }

    [Fact]
    public void EndOfRun_NotSignedIn_NoReportsAndNoReportLines()
    {
        using var host = Run();
        NewPlanet.p!.TakeDamage(1000);
        // Several steps, so that a report made late would show up as well.
        host.Steps(3);
        Assert.DoesNotContain(host.log, l => l.StartsWith("Spray & Pray") || l.StartsWith("Rockstar") || l.StartsWith("Flush With Cash"));
    }

    [Fact]
    public void Screens_NotSignedIn_LogWhyNot()
    {
        using var host = Menu();
        Controller.ShowAchievements();
        Controller.ShowLeaderboards();
        Assert.Contains("Cannot show Achievements, not logged in", host.log);
        Assert.Contains("Cannot show leaderboard: not authenticated", host.log);
    }

    /// <summary>
    /// The fraction is cut towards zero, so -3.9 gives -3 and not -4. Values beyond 32 bits stop at
    /// the nearest limit: 5e9 becomes 2147483647. NaN gives 0.
    /// </summary>
    [Theory]
    [InlineData(750.5f, 750)]
    [InlineData(-3.9f, -3)]
    [InlineData(5e9f, int.MaxValue)]
    [InlineData(-5e9f, int.MinValue)]
    [InlineData(float.NaN, 0)]
    public void FundsScore_TruncatedAndClampedTo32Bits(float funds, int score) =>
        Assert.Equal(score, Kestrova.Game.TruncateToInt(funds));

    sealed class Meta(TimeSpan played) : ISavedGameMetadata
    {
        public string filename => "slot";
        public string description => "";
        public TimeSpan totalTimePlayed => played;
    }

    [Fact]
    public void SavedGames_OpenAndCommitAsTheClientExpects()
    {
        var (host, client, _) = Start(signedIn: true);
        using var __ = host;
        client.calls.Clear();
        Controller.ReadSavedGame("slot", (_, _) => { });
        Controller.WriteSavedGame(new Meta(new TimeSpan(2, 17, 5)), [1, 2], (_, _) => { });
        Assert.Equal("open slot ReadCacheOrNetwork UseLongestPlaytime", client.calls[0]);
        // Compares only the start, so the text that follows "Saved at: " is left open.
        Assert.StartsWith("commit 18 Saved at: ", client.calls[1]);
    }
}
