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
    /// <summary>The same for a score: the server plays its run's replay before it answers.</summary>
    public TimeSpan scoreTimeout = TimeSpan.FromSeconds(60);
    /// <summary>The boards and achievements the game ships, which the screens show in their order.</summary>
    public ServicesDefinitions definitions = ServicesDefinitions.none;
    /// <summary>The services database, where scores the server has not got yet are kept; null keeps them for this run only.</summary>
    public string? databasePath;
    /// <summary>The wait before a score is sent again, doubled after each attempt up to <see cref="lastRetry"/>.</summary>
    public TimeSpan firstRetry = TimeSpan.FromSeconds(2);
    public TimeSpan lastRetry = TimeSpan.FromMinutes(5);
    /// <summary>What carries the requests; null: the system's own (a test puts a proxy of faults here).</summary>
    public HttpMessageHandler? handler;
}

/// <summary>The game-services client of a Kestrova server: the same operations as the local client, over HTTP.
/// Requests run off the main thread; every completion handler runs once, on the main thread, at the end of a frame.
/// Scores go through an outbox that keeps each until the server has it (<see cref="Outbox"/>); anything else fails
/// when the server cannot be reached. A profile signs in with a key pair kept under the server's stable id, so any of
/// its addresses signs the same profile in, and none that only claims the id learns anything that does.</summary>
public sealed partial class RemoteGameServices : IGameServicesClient
{
    readonly Engine engine;
    readonly RemoteGameServicesOptions options;
    readonly HttpClient http;
    readonly DeviceKeys keys;
    readonly string server;
    readonly Outbox outbox;

    int inFlight;
    /// <summary>The name the server's keys are kept under: its id once it has said it (else its address); null until then.</summary>
    volatile string? place;
    /// <summary>The server signs in with key pairs (an older one takes the bearer keys of earlier versions only).</summary>
    volatile bool keyPairs;

    // main thread: the session as the last delivered answer left it
    string? token, player;
    bool signingIn;
    int session;
    // main thread: what became of the last run's scores, for the game-over screen
    string? lastRun;
    int lastRunScores;
    readonly Dictionary<long, Sent> lastRunFates = new();

    public RemoteGameServices(Engine engine, RemoteGameServicesOptions options)
    {
        this.engine = engine;
        this.options = options;
        server = options.server.GetLeftPart(UriPartial.Authority);
        http = Client(options.timeout);
        keys = new DeviceKeys(options.keyFile, line => engine.Post(() => Diag(line)));
        outbox = new Outbox(Client(options.scoreTimeout), options.databasePath, options.firstRetry, options.lastRetry,
            line => engine.Post(() => Log(line)), (sent, callback) => engine.Post(() => OnSent(sent, callback)));
    }

    HttpClient Client(TimeSpan timeout)
    {
        var c = options.handler is null ? new HttpClient() : new HttpClient(options.handler, disposeHandler: false);
        c.BaseAddress = new Uri(server);
        c.Timeout = timeout;
        return c;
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
        signingIn = true;
        _ = Task.Run(async () =>
        {
            string? at = await PlaceAsync();
            if (!silent)
            {
                // the prompt lists the profiles this computer has keys for on this server; a typed name makes a new one
                var names = keys.Profiles(at ?? server, server);
                engine.Post(() => engine.GetModule<ServicesScreens>().ShowSignIn(serviceName, names,
                    chosen: typed =>
                    {
                        if (Names.DisplayName(typed) is { } name) SignInAs(name, callback);
                        else engine.Post(() => { signingIn = false; Diag("Game services: " + Names.DisplayNameRule); callback(false); });
                    },
                    cancelled: () => engine.Post(() => { signingIn = false; callback(false); })));
                return;
            }
            string? last = options.profile ?? (at is null ? null : keys.Last(at));
            if (at is null || last is null)
            {
                string why = at is null ? $"sign-in on {serviceName} failed (the server cannot be reached)"
                    : $"no profile of this computer on {serviceName} yet; press Sign In to make one";
                engine.Post(() => { signingIn = false; Diag("Game services: " + why); callback(false); });
                return;
            }
            await SignInAt(at, last, callback);
        });
    }

    /// <summary>Signs in to <paramref name="name"/> with this computer's key for it, making the profile when this computer has none.</summary>
    public void SignInAs(string name, Action<bool> callback)
    {
        signingIn = true;
        _ = Task.Run(async () =>
        {
            if (await PlaceAsync() is { } at) await SignInAt(at, name, callback);
            else engine.Post(() => { signingIn = false; Diag($"Game services: sign-in on {serviceName} failed (the server cannot be reached)"); callback(false); });
        });
    }

    async Task SignInAt(string at, string name, Action<bool> callback)
    {
        var (status, text) = await Exchange(at, name);
        if (status is HttpStatusCode.OK or HttpStatusCode.Created && Read(text, WireJson.Default.SessionView) is { } view)
        {
            string newToken = view.token, shown = view.name;
            engine.Post(() =>
            {
                signingIn = false; token = newToken; player = shown;
                outbox.SignedIn(at, shown, newToken, ++session);
                Diag($"Game services: signed in on {serviceName}");
                callback(true);
            });
        }
        else engine.Post(() => { signingIn = false; Diag($"Game services: sign-in on {serviceName} failed ({Why(status, text)})"); callback(false); });
    }

    /// <summary>The requests that sign this computer in to <paramref name="name"/> on the server <paramref name="at"/>:
    /// a challenge signed with its key pair; once, an earlier version's bearer key with the pair that replaces it; or,
    /// with no key for the profile, a new profile made with a new pair. The answer is the last request's.</summary>
    async Task<(HttpStatusCode status, string text)> Exchange(string at, string name)
    {
        if (keys.OldKey(server, at, name) is { } old)
        {
            // a server from before key pairs takes the bearer key as it always did
            if (!keyPairs) return await Send(HttpMethod.Post, "/v1/sessions", Body(new Credentials(name, deviceKey: old), WireJson.Default.Credentials), null);
            // the pair is on the disk before the server hears of it, so a lost answer cannot leave the profile with no key here
            byte[]? publicKey = keys.PublicKey(at, name);
            if (publicKey is null)
            {
                var pair = DeviceKeys.NewPair();
                if (!Kept(() => keys.Keep(at, name, pair))) return (0, "");
                publicKey = pair.publicKey;
            }
            var moved = await Send(HttpMethod.Post, "/v1/sessions",
                Body(new Credentials(name, deviceKey: old, publicKey: publicKey), WireJson.Default.Credentials), null);
            if (moved.status == HttpStatusCode.OK) Kept(() => keys.DropOldKey(server, at, name));
            // refused: the key may have been replaced already by a sign-in whose answer was lost; the pair then signs in
            if (moved.status != HttpStatusCode.Unauthorized) return moved;
        }
        if (keys.HasPair(at, name))
        {
            var asked = await Send(HttpMethod.Post, "/v1/sessions/challenge", Body(new ChallengeRequest(name), WireJson.Default.ChallengeRequest), null);
            if (asked.status != HttpStatusCode.OK || Read(asked.text, WireJson.Default.Challenge) is not { } challenge) return asked;
            if (keys.Sign(at, name, challenge.nonce) is not { } signature)
            {
                engine.Post(() => Log($"Game services: the key kept for {name} on {serviceName} is damaged"));
                return (0, "");
            }
            var signed = await Send(HttpMethod.Post, "/v1/sessions",
                Body(new Credentials(name, challenge: challenge.nonce, signature: signature), WireJson.Default.Credentials), null);
            if (signed.status == HttpStatusCode.OK) Kept(() => keys.SetLast(at, name));
            return signed;
        }
        var fresh = DeviceKeys.NewPair();
        var made = await Send(HttpMethod.Post, "/v1/profiles", Body(new Credentials(name, publicKey: fresh.publicKey), WireJson.Default.Credentials), null);
        if (made.status == HttpStatusCode.Created) Kept(() => keys.Keep(at, name, fresh));
        return made;
    }

    /// <summary>Runs a change of the device key file; false, and a log line, when the file cannot be written.</summary>
    bool Kept(Action change)
    {
        try { change(); return true; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            engine.Post(() => Log($"Game services: could not keep the device keys ({ex.Message})"));
            return false;
        }
    }

    /// <summary>Asks the server its id once (and whether it signs in with key pairs), and moves the last profile kept
    /// under this address to it. Null while it cannot be reached.</summary>
    async Task<string?> PlaceAsync()
    {
        if (place is { } known) return known;
        var (status, text) = await Send(HttpMethod.Get, "/v1/", null, null);
        if (status == 0) return null;
        var info = status == HttpStatusCode.OK ? Read(text, WireJson.Default.ServerInfo) : null;
        // a server without an id (an older one) keeps its keys under its address
        string at = info is { id.Length: > 0 } ? info.id : server;
        keyPairs = info?.keyPairs == true;
        if (at != server) Kept(() => keys.Adopt(server, at));
        return place = at;
    }

    /// <summary>The server no longer knows this session (it ran out while the game was idle): the player is signed
    /// out here too, so the menu shows Sign In again instead of buttons whose every request would fail.</summary>
    void SessionEnded(string ended)
    {
        if (token != ended) return;
        token = null;
        player = null;
        outbox.SignedOut();
        Log($"Game services: the session on {serviceName} has ended; sign in again");
    }

    public void SignOut()
    {
        if (token is not { } t) return;
        token = null;
        player = null;
        outbox.SignedOut();
        keys.SetLast(place ?? server, null);
        // the server forgets the session too; a failure here changes nothing for the player
        _ = Task.Run(() => Send(HttpMethod.Delete, "/v1/sessions/current", null, t));
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> callback)
    {
        if (token is null || place is not { } at || player is not { } who) { Answer(() => callback(false)); return; }
        var m = engine.GetModule<GameServicesModule>();
        var pending = new PendingScore(score, leaderboardId, callback, at, who, m.lastRun);
        // the run ended in this frame: its replay is cut at the end of the frame, and goes with the scores
        if (m.lastRun is not null && m.lastRunFrame == engine.frameCount && engine.recorder is { enabled: true } rec)
        {
            if (waiting.Count == 0) replayBefore = rec.last;
            waiting.Add(pending);
            engine.GetModule<ReplayHandOff>().send = SendWaiting;
            return;
        }
        SendScores([pending], null);
    }

    sealed record PendingScore(long score, string board, Action<bool> callback, string place, string profile, RunReport? run);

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

    /// <summary>The scores of one run into the outbox, which keeps them until the server has them.</summary>
    void SendScores(PendingScore[] scores, Replay? replay)
    {
        var first = scores[0];
        string run = Guid.NewGuid().ToString("N");
        var totals = first.run is { } t
            ? new RunTotals(t.seconds, t.shots, t.asteroids, t.funds, replay?.finalHash.ToString("x16", System.Globalization.CultureInfo.InvariantCulture))
            : null;
        lastRun = run;
        lastRunScores = scores.Length;
        lastRunFates.Clear();
        engine.GetModule<GameServicesModule>().SetDelivery(Delivery.Sending);
        var list = new List<(string, long, Action<bool>)>(scores.Length);
        foreach (var p in scores) list.Add((p.board, p.score, p.callback));
        // packed on the outbox's worker: the smallest packing takes a while for a long run
        outbox.Add(first.place, first.profile, run, list, totals, () => replay is null ? null : ReplayFile.Write(replay));
    }

    /// <summary>A score's fate, as the outbox tells it: the report's handler hears of its first, the game-over screen of the last run's.</summary>
    void OnSent(Sent s, Action<bool>? callback)
    {
        switch (s.fate)
        {
            case Fate.Refused:
                Console.Error.WriteLine($"kestrova: the score for {s.board} was refused by {serviceName}: {s.code} ({s.message})");
                break;
            case Fate.Kept:
                Diag($"Game services: score for {s.board} kept to be sent again ({(s.status == 0 ? "the server cannot be reached" : $"{(int)s.status} {s.code}")})");
                break;
            case Fate.SessionEnded when s.session == session && token is not null:
                SessionEnded(token);
                break;
        }
        callback?.Invoke(s.fate == Fate.Delivered);
        if (s.run != lastRun) return;
        lastRunFates[s.id] = s;
        engine.GetModule<GameServicesModule>().SetDelivery(Delivery.Of(lastRunFates.Values, lastRunScores));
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
        var today = DailyBoards.Today(engine);
        var shown = DailyBoards.WithRecent(defs, today);
        _ = Task.Run(async () =>
        {
            var boards = new List<BoardStanding>(shown.Count);
            foreach (var b in shown)
            {
                string at = "/v1/boards/" + Uri.EscapeDataString(b.id);
                var (status, text) = await Send(HttpMethod.Get, at + "/top?count=10", null, t);
                if (status != HttpStatusCode.OK || Read(text, WireJson.Default.EntriesView) is not { } top)
                {
                    // a server without the day's boards still shows the others
                    if (DailyBoards.TryParse(b.id, out _, out _)) continue;
                    engine.Post(() => Log($"Game services: the score boards cannot be read from {serviceName} ({Why(status, text)})"));
                    return;
                }
                var (mineStatus, mineText) = await Send(HttpMethod.Get, at + "/me", null, t);
                var mine = mineStatus == HttpStatusCode.OK ? Read(mineText, WireJson.Default.MineView) : null;
                var rows = new List<BoardRow>(top.entries.Count);
                foreach (var e in top.entries) rows.Add(new BoardRow(Rank(e.rank), e.name, e.score, e.verified, e.run));
                boards.Add(new BoardStanding(b, rows, mine is null ? null : new BoardRow(Rank(mine.rank), "", mine.score, mine.verified)));
            }
            int? streak = null;
            if (today is not null)
            {
                var (dailyStatus, dailyText) = await Send(HttpMethod.Get, "/v1/daily", null, t);
                if (dailyStatus == HttpStatusCode.OK && Read(dailyText, WireJson.Default.DailyView) is { } daily) streak = daily.streak;
            }
            engine.Post(() => engine.GetModule<ServicesScreens>().ShowBoards(boards, name, WatchRun, streak));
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
        return Idle.Wait(ref inFlight, until, pollMs: 5) && outbox.WaitForIdle(until);
    }

    /// <summary>The scores kept in the outbox, of every profile and server (tests).</summary>
    internal int Undelivered => outbox.Waiting();

    public void Dispose()
    {
        outbox.Dispose();
        http.Dispose();
    }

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
    internal static T? Read<T>(string text, JsonTypeInfo<T> type) where T : class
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

/// <summary>A saved game as the server last gave it: the version it was opened at goes back with the commit.</summary>
public sealed record RemoteSavedGame(string filename, string description, TimeSpan totalTimePlayed, long Version, byte[] Data) : ISavedGameMetadata;
