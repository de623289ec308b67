using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Kestrova.Wire;

namespace Kestrova.ServiceClients;

public sealed class RemoteGameServicesOptions
{
    /// <summary>The server's address, such as http://scores.example.org:5080.</summary>
    public required Uri server;
    /// <summary>Where this computer's device keys are kept; null keeps them for this run only.</summary>
    public string? keyFile;
    /// <summary>Signs in as this profile at start, making it on the server when new (--profile).</summary>
    public string? profile;
    /// <summary>How long one request may take before it counts as failed.</summary>
    public TimeSpan timeout = TimeSpan.FromSeconds(5);
    /// <summary>The boards and achievements the game ships, which the screens show in their order.</summary>
    public ServicesDefinitions definitions = ServicesDefinitions.none;
}

/// <summary>The game-services client of a Kestrova server: the same operations as the local client, over HTTP.
/// Requests run off the main thread; every completion handler runs once, on the main thread, at the end of a frame.
/// A server that cannot be reached fails the request, and nothing is retried or queued.</summary>
public sealed class RemoteGameServices : IGameServicesClient
{
    readonly Engine engine;
    readonly RemoteGameServicesOptions options;
    readonly HttpClient http;
    readonly DeviceKeys keys;
    readonly string server;

    int inFlight;

    // main thread: the session as the last delivered answer left it
    string? token, player;
    bool signingIn;

    public RemoteGameServices(Engine engine, RemoteGameServicesOptions options)
    {
        this.engine = engine;
        this.options = options;
        server = options.server.GetLeftPart(UriPartial.Authority);
        http = new HttpClient { BaseAddress = new Uri(server), Timeout = options.timeout };
        keys = new DeviceKeys(options.keyFile, line => engine.Post(() => Diag(line)));
    }

    /// <summary>The server, as the sign-in label names it.</summary>
    public string serviceName => options.server.Authority;

    public bool debugLogEnabled { get; set; }
    public bool isSignedIn => token is not null;
    public string userName => player ?? "";

    public void Initialize(GameServicesConfiguration configuration) => Diag($"Game services: server {serviceName}");

    public void Activate() => engine.GetModule<GameServicesModule>().SetActive(this);

    public void Authenticate(Action<bool> callback, bool silent)
    {
        if (token is not null) { Answer(() => callback(true)); return; }
        if (signingIn) { Answer(() => callback(false)); return; }
        if (!silent)
        {
            // the prompt lists the profiles this computer has keys for on this server; a typed name makes a new one
            signingIn = true;
            engine.GetModule<ServicesScreens>().ShowSignIn(serviceName, keys.Profiles(server),
                chosen: typed =>
                {
                    if (Names.DisplayName(typed) is { } name) SignInAs(name, callback);
                    else engine.Post(() => { signingIn = false; Diag("Game services: " + Names.DisplayNameRule); callback(false); });
                },
                cancelled: () => engine.Post(() => { signingIn = false; callback(false); }));
            return;
        }
        string? last = options.profile ?? keys.Last(server);
        if (last is null)
        {
            Diag($"Game services: no profile of this computer on {serviceName} yet; press Sign In to make one");
            Answer(() => callback(false));
            return;
        }
        SignInAs(last, callback);
    }

    /// <summary>Signs in to <paramref name="name"/> with this computer's key for it, making the profile when this computer has none.</summary>
    public void SignInAs(string name, Action<bool> callback)
    {
        signingIn = true;
        _ = Task.Run(async () =>
        {
            string? key = keys.Key(server, name);
            bool fresh = key is null;
            key ??= DeviceKeys.NewKey();
            var (status, text) = await Send(HttpMethod.Post, fresh ? "/v1/profiles" : "/v1/sessions",
                Body(new Credentials(name, deviceKey: key), WireJson.Default.Credentials), null);
            if (status is HttpStatusCode.OK or HttpStatusCode.Created && Read(text, WireJson.Default.SessionView) is { } session)
            {
                string newToken = session.token, shown = session.name;
                try { if (fresh) keys.Remember(server, name, key); else keys.SetLast(server, name); }
                catch (IOException ex) { engine.Post(() => Diag($"Game services: could not keep the device key ({ex.Message})")); }
                engine.Post(() => { signingIn = false; token = newToken; player = shown; Diag($"Game services: signed in on {serviceName}"); callback(true); });
            }
            else engine.Post(() => { signingIn = false; Diag($"Game services: sign-in on {serviceName} failed ({Why(status, text)})"); callback(false); });
        });
    }

    /// <summary>The server no longer knows this session (it ran out while the game was idle): the player is signed
    /// out here too, so the menu shows Sign In again instead of buttons whose every request would fail.</summary>
    void SessionEnded(string ended)
    {
        if (token != ended) return;
        token = null;
        player = null;
        Log($"Game services: the session on {serviceName} has ended; sign in again");
    }

    public void SignOut()
    {
        if (token is not { } t) return;
        token = null;
        player = null;
        keys.SetLast(server, null);
        // the server forgets the session too; a failure here changes nothing for the player
        _ = Task.Run(() => Send(HttpMethod.Delete, "/v1/sessions/current", null, t));
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> callback)
    {
        if (token is not { } t) { Answer(() => callback(false)); return; }
        var m = engine.GetModule<GameServicesModule>();
        var pending = new PendingScore(score, leaderboardId, callback, t, m.lastRun);
        // the run ended in this frame: its replay is cut at the end of the frame, and goes with the scores
        if (m.lastRun is not null && m.lastRunFrame == engine.frameCount && engine.recorder is { enabled: true } rec)
        {
            if (waiting.Count == 0) replayBefore = rec.last;
            waiting.Add(pending);
            engine.GetModule<ReplayHandOff>().client = this;
            return;
        }
        SendScores([pending], null);
    }

    sealed record PendingScore(long score, string board, Action<bool> callback, string token, RunReport? run);

    readonly List<PendingScore> waiting = new();
    Replay? replayBefore;

    /// <summary>Sends the scores that waited for their run's replay, with it when the run's end cut one.</summary>
    internal void SendWaiting()
    {
        if (waiting.Count == 0) return;
        var replay = engine.recorder?.last is { finalHashKnown: true } r && !ReferenceEquals(r, replayBefore) ? r : null;
        var scores = waiting.ToArray();
        waiting.Clear();
        replayBefore = null;
        SendScores(scores, replay);
    }

    void SendScores(PendingScore[] scores, Replay? replay)
    {
        Interlocked.Increment(ref inFlight);
        _ = Task.Run(async () =>
        {
            try
            {
                // packed here, off the main thread: the smallest packing takes a while for a long run
                byte[]? file = replay is null ? null : ReplayFile.Write(replay);
                string? endHash = replay?.finalHash.ToString("x16", System.Globalization.CultureInfo.InvariantCulture);
                await Task.WhenAll(scores.Select(p => SendScore(p, file, endHash)));
            }
            finally { Interlocked.Decrement(ref inFlight); }
        });
    }

    async Task SendScore(PendingScore p, byte[]? replay, string? endHash)
    {
        // the replay goes only with the end state it must reach
        var body = p.run is { } r
            ? new Submission(p.score, new RunTotals(r.seconds, r.shots, r.asteroids, r.funds, replay is null ? null : endHash), replay)
            : new Submission(p.score);
        string path = "/v1/boards/" + Uri.EscapeDataString(p.board) + "/scores";
        var (status, answer) = await Send(HttpMethod.Post, path, Body(body, WireJson.Default.Submission), p.token);
        bool ok = status == HttpStatusCode.Created;
        engine.Post(() =>
        {
            if (!ok) Diag($"Game services: score for {p.board} refused ({Why(status, answer)})");
            if (Refusal(answer)?.error == ErrorCodes.TokenInvalid.code) SessionEnded(p.token);
            p.callback(ok);
        });
    }

    public void ShowAchievementsUI()
    {
        if (token is not { } t) { Diag("Game services: not signed in, no achievements screen"); return; }
        var defs = options.definitions;
        _ = Task.Run(async () =>
        {
            var (status, body) = await Send(HttpMethod.Get, "/v1/achievements", null, t);
            var list = status == HttpStatusCode.OK && Read(body, WireJson.Default.ListAchievementView) is { } views ? Achievements(defs, views) : null;
            engine.Post(() =>
            {
                if (list is null) Log($"Game services: the achievements cannot be read from {serviceName} ({Why(status, body)})");
                else engine.GetModule<ServicesScreens>().ShowAchievements(list);
            });
        });
    }

    public void ShowLeaderboardUI()
    {
        if (token is not { } t) { Diag("Game services: not signed in, no score-boards screen"); return; }
        var defs = options.definitions;
        string name = userName;
        _ = Task.Run(async () =>
        {
            var boards = new List<BoardStanding>(defs.boards.Count);
            foreach (var b in defs.boards)
            {
                string at = "/v1/boards/" + Uri.EscapeDataString(b.id);
                var (status, text) = await Send(HttpMethod.Get, at + "/top?count=10", null, t);
                if (status != HttpStatusCode.OK || Read(text, WireJson.Default.EntriesView) is not { } top)
                {
                    engine.Post(() => Log($"Game services: the score boards cannot be read from {serviceName} ({Why(status, text)})"));
                    return;
                }
                var (mineStatus, mineText) = await Send(HttpMethod.Get, at + "/me", null, t);
                var mine = mineStatus == HttpStatusCode.OK ? Read(mineText, WireJson.Default.MineView) : null;
                var rows = new List<BoardRow>(top.entries.Count);
                foreach (var e in top.entries) rows.Add(new BoardRow(Rank(e.rank), e.name, e.score, e.verified));
                boards.Add(new BoardStanding(b, rows, mine is null ? null : new BoardRow(Rank(mine.rank), "", mine.score, mine.verified)));
            }
            engine.Post(() => engine.GetModule<ServicesScreens>().ShowBoards(boards, name));
        });
    }

    public void OpenWithAutomaticConflictResolution(string filename, DataSource source, ConflictResolutionStrategy strategy,
        Action<SavedGameRequestStatus, ISavedGameMetadata?> callback)
    {
        if (token is not { } t) { Answer(() => callback(SavedGameRequestStatus.AuthenticationError, null)); return; }
        if (!SaveNameOk(filename)) { RefuseName(filename, callback); return; }
        _ = Task.Run(async () =>
        {
            var (status, body) = await Send(HttpMethod.Get, "/v1/saves/" + Uri.EscapeDataString(filename), null, t);
            var meta = status == HttpStatusCode.OK && Read(body, WireJson.Default.SaveView) is { } save ? Metadata(save) : null;
            engine.Post(() => callback(meta is null ? Status(status) : SavedGameRequestStatus.Success, meta));
        });
    }

    public void CommitUpdate(ISavedGameMetadata game, SavedGameMetadataUpdate update, byte[] data,
        Action<SavedGameRequestStatus, ISavedGameMetadata?> callback)
    {
        if (token is not { } t) { Answer(() => callback(SavedGameRequestStatus.AuthenticationError, null)); return; }
        if (game is not RemoteSavedGame opened || !SaveNameOk(opened.filename)) { RefuseName(game.filename, callback); return; }
        var body = Body(new Commit(opened.Version, update.playedTime.TotalSeconds, update.description, data), WireJson.Default.Commit);
        _ = Task.Run(async () =>
        {
            var (status, answer) = await Send(HttpMethod.Put, "/v1/saves/" + Uri.EscapeDataString(opened.filename), body, t);
            var meta = status == HttpStatusCode.OK && Read(answer, WireJson.Default.CommitView) is { } c ? Metadata(c.save) : null;
            engine.Post(() => callback(meta is null ? Status(status) : SavedGameRequestStatus.Success, meta));
        });
    }

    /// <summary>Waits up to <paramref name="limit"/> for the requests sent so far to be answered (their handlers run on later frames).</summary>
    public bool WaitForIdle(TimeSpan limit)
    {
        SendWaiting();
        var until = DateTime.UtcNow + limit;
        while (Volatile.Read(ref inFlight) > 0)
        {
            if (DateTime.UtcNow > until) return false;
            Thread.Sleep(5);
        }
        return true;
    }

    public void Dispose() => http.Dispose();

    // ───────────── plumbing ─────────────

    /// <summary>One request and the text of its answer; a server that cannot be reached or times out gives status 0.</summary>
    async Task<(HttpStatusCode status, string text)> Send(HttpMethod method, string path, HttpContent? body, string? bearer)
    {
        Interlocked.Increment(ref inFlight);
        try
        {
            using var req = new HttpRequestMessage(method, path) { Content = body };
            if (bearer is not null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
            using var res = await http.SendAsync(req);
            return (res.StatusCode, await res.Content.ReadAsStringAsync());
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or IOException)
        {
            return (0, "");
        }
        finally
        {
            Interlocked.Decrement(ref inFlight);
        }
    }

    static StringContent Body<T>(T value, JsonTypeInfo<T> type) => new(JsonSerializer.Serialize(value, type), Encoding.UTF8, "application/json");

    /// <summary>The answer as <typeparamref name="T"/>, or null when it is empty or not that shape (a proxy's page, say).</summary>
    static T? Read<T>(string text, JsonTypeInfo<T> type) where T : class
    {
        if (text.Length == 0) return null;
        try { return JsonSerializer.Deserialize(text, type); }
        catch (JsonException) { return null; }
    }

    static ApiError? Refusal(string text) => Read(text, WireJson.Default.ApiError);

    static string Why(HttpStatusCode status, string text) =>
        status == 0 ? "the server cannot be reached"
        : Refusal(text) is { } e ? $"{(int)status} {e.error}"
        : ((int)status).ToString(System.Globalization.CultureInfo.InvariantCulture);

    static SavedGameRequestStatus Status(HttpStatusCode status) => status switch
    {
        0 => SavedGameRequestStatus.TimeoutError,
        HttpStatusCode.Unauthorized => SavedGameRequestStatus.AuthenticationError,
        HttpStatusCode.BadRequest or HttpStatusCode.RequestEntityTooLarge => SavedGameRequestStatus.BadInputError,
        _ => SavedGameRequestStatus.InternalError,
    };

    static RemoteSavedGame Metadata(SaveView v) =>
        new(v.name, v.description, TimeSpan.FromSeconds(v.playedSeconds), v.version, v.data);

    static bool SaveNameOk(string name) => Names.SavedGameName(name);

    static int Rank(long rank) => (int)Math.Min(rank, int.MaxValue);

    static List<AchievementStanding> Achievements(ServicesDefinitions defs, List<AchievementView> views)
    {
        var list = new List<AchievementStanding>(defs.achievements.Count);
        foreach (var a in defs.achievements)
        {
            long progress = 0;
            DateTimeOffset? at = null;
            foreach (var v in views)
            {
                if (v.id != a.id) continue;
                progress = v.progress;
                if (v.unlockedAt is { } t) at = new DateTimeOffset(t);
            }
            list.Add(new AchievementStanding(a, progress, at));
        }
        return list;
    }

    void RefuseName(string name, Action<SavedGameRequestStatus, ISavedGameMetadata?> callback)
    {
        Diag($"Game services: saved-game name refused ({name.Length} characters; letters, digits, space, '.', '_' and '-' only, not starting with a dot)");
        Answer(() => callback(SavedGameRequestStatus.BadInputError, null));
    }

    void Answer(Action a) => engine.Post(a);

    void Diag(string line)
    {
        if (debugLogEnabled) engine.log.Add(line);
    }

    void Log(string line) => engine.log.Add(line);
}

/// <summary>Hands the scores of a run that just ended their replay, at the start of the frame after the one that cut it.</summary>
internal sealed class ReplayHandOff : EngineModule
{
    internal RemoteGameServices? client;
    public override void FrameStart() => client?.SendWaiting();
}

/// <summary>A saved game as the server last gave it: the version it was opened at goes back with the commit.</summary>
public sealed record RemoteSavedGame(string filename, string description, TimeSpan totalTimePlayed, long Version, byte[] Data) : ISavedGameMetadata;
