using System.Collections.Concurrent;

namespace Kestrova.ServiceClients;

public sealed class LocalGameServicesOptions
{
    /// <summary>The SQLite file; null keeps everything in memory for this run only.</summary>
    public string? databasePath;
    /// <summary>The boards and achievements the game ships.</summary>
    public ServicesDefinitions definitions = ServicesDefinitions.none;
    /// <summary>Signs in as this profile at start instead of the one last signed in, making it when new (--profile).</summary>
    public string? profile;
}

/// <summary>The game-services client on this computer: profiles, score boards, achievements and saved games in an
/// SQLite file. The database is used only by the client's own worker thread; what the game calls returns at once,
/// and every completion handler runs once, on the main thread, at the end of a frame.</summary>
public sealed class LocalGameServices : IGameServicesClient
{
    public const string DatabaseFile = "services.db";
    /// <summary>Profiles listed in the sign-in prompt, the most recently used first.</summary>
    const int PromptProfiles = 6;
    const int TopRows = 10;
    /// <summary>Saved data larger than this is refused (a saved game is a record, not a file store).</summary>
    public const int MaxSavedData = 3 * 1024 * 1024;
    /// <summary>Submissions written in one transaction when they queue up together.</summary>
    const int BatchSize = 512;

    readonly Engine engine;
    readonly LocalGameServicesOptions options;
    readonly ServicesDefinitions defs;
    readonly BlockingCollection<Job> jobs = new();
    readonly Thread worker;
    ServicesDatabase? db;
    bool unavailable;
    int pending;

    // main thread: who is signed in, as the last delivered answer left it
    ServicesDatabase.Profile? player;
    bool initialized, prompting;
    string? profileAtStart;

    public LocalGameServices(Engine engine, LocalGameServicesOptions options)
    {
        this.engine = engine;
        this.options = options;
        defs = options.definitions;
        profileAtStart = options.profile;
        worker = new Thread(Work) { IsBackground = true, Name = "game services" };
        worker.Start();
    }

    public string serviceName => "this computer";
    public bool debugLogEnabled { get; set; }
    public bool isSignedIn => player is not null;
    public string userName => player?.name ?? "";
    public ServicesDefinitions Definitions => defs;

    public void Initialize(GameServicesConfiguration configuration)
    {
        if (initialized) return;
        initialized = true;
        Enqueue(new Job(db => null));     // opens the store on the worker before anything else
    }

    public void Activate() => engine.GetModule<GameServicesModule>().SetActive(this);

    // ───────────── profiles ─────────────

    public void Authenticate(Action<bool> callback, bool silent)
    {
        if (player is not null) { Answer(callback, true); return; }
        if (prompting) { Answer(callback, false); return; }
        if (silent)
        {
            // --profile is for the start: after a sign-out the player stays out, as anywhere else
            string? asked = profileAtStart;
            profileAtStart = null;
            Enqueue(new Job(db =>
            {
                ServicesDatabase.Profile? p;
                if (asked is not null)
                {
                    string? name = Names.DisplayName(asked);
                    if (name is null) return () => { Log($"Game services: profile name \"{Names.Printable(asked)}\" refused. {Names.DisplayNameRule}"); callback(false); };
                    p = db.SignIn(name);
                }
                else p = db.LastSignedIn();
                return () => SignedIn(p, callback);
            }, () => callback(false)));
            return;
        }
        prompting = true;
        Enqueue(new Job(db =>
        {
            var names = db.ProfileNames(PromptProfiles);
            return () => Prompt(names, callback);
        }, () => { prompting = false; callback(false); }));
    }

    void Prompt(List<string> names, Action<bool> callback)
    {
        engine.GetModule<ServicesScreens>().ShowSignIn(serviceName, names,
            chosen: name => SignInAs(name, callback),
            cancelled: () => engine.Post(() => { prompting = false; callback(false); }));
    }

    /// <summary>What the prompt does with the name the player chose (a name that passed <see cref="Names.DisplayName"/>).</summary>
    internal void SignInAs(string name, Action<bool> callback) => Enqueue(new Job(db =>
    {
        var p = db.SignIn(name);
        return () => { prompting = false; SignedIn(p, callback); };
    }, () => { prompting = false; callback(false); }));

    void SignedIn(ServicesDatabase.Profile? p, Action<bool> callback)
    {
        player = p;
        if (p is { } q) Diag($"Game services: signed in as profile {q.id}");
        callback(p is not null);
    }

    public void SignOut()
    {
        if (player is null) return;
        player = null;
        Enqueue(new Job(db => { db.ForgetLastSignedIn(); return null; }));
    }

    // ───────────── score boards and achievements ─────────────

    public void ReportScore(long score, string leaderboardId, Action<bool> callback)
    {
        if (player is not { } p) { Answer(callback, false); return; }
        if (defs.Board(leaderboardId) is null)
        {
            Diag($"Game services: no score board \"{Names.Printable(leaderboardId)}\"");
            Answer(callback, false);
            return;
        }
        var submission = new ServicesDatabase.Submission(p.id, leaderboardId, score);
        // the run ended in this frame: its replay is cut at the end of the frame, and is kept with the bests it sets
        var m = engine.GetModule<GameServicesModule>();
        if (m.lastRun is not null && m.lastRunFrame == engine.frameCount && engine.recorder is { enabled: true } rec)
        {
            if (waiting.Count == 0) replayBefore = rec.last;
            waiting.Add((submission, callback));
            engine.GetModule<ReplayHandOff>().send = SendWaiting;
            return;
        }
        Enqueue(new Job(submission, callback));
    }

    readonly List<(ServicesDatabase.Submission submission, Action<bool> callback)> waiting = new();
    Replay? replayBefore;

    void SendWaiting()
    {
        if (waiting.Count == 0) return;
        var replay = engine.recorder?.last is { finalHashKnown: true } r && !ReferenceEquals(r, replayBefore) ? r : null;
        replayBefore = null;
        if (replay is null)
        {
            foreach (var (s, callback) in waiting) Enqueue(new Job(s, callback));
            waiting.Clear();
            return;
        }
        var scores = waiting.ToArray();
        waiting.Clear();
        // packed on the worker, in the order the scores were reported
        var file = new Lazy<byte[]>(() => ReplayFile.Write(replay));
        foreach (var (s, callback) in scores) Enqueue(new Job(s, callback, file));
    }

    /// <summary>A best's replay ("Watch" on the boards screen), read on the worker and handed back to the screen.</summary>
    void WatchRun(BoardRow row)
    {
        if (!long.TryParse(row.run, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long id)) return;
        var screens = engine.GetModule<ServicesScreens>();
        Enqueue(new Job(db =>
        {
            var (file, why) = db.RunReplay(id);
            return () => screens.Watch(file, why);
        }, () => screens.Watch(null, "the store is not available")));
    }

    public void ShowAchievementsUI()
    {
        if (player is not { } p) { Diag("Game services: not signed in, no achievements screen"); return; }
        Enqueue(new Job(db =>
        {
            var list = db.Achievements(defs, p.id);
            return () => engine.GetModule<ServicesScreens>().ShowAchievements(list);
        }, () => Log("Game services: the achievements cannot be read")));
    }

    public void ShowLeaderboardUI()
    {
        if (player is not { } p) { Diag("Game services: not signed in, no score-boards screen"); return; }
        string name = p.name;
        var today = DailyBoards.Today(engine);
        var shown = DailyBoards.WithRecent(defs, today);
        Enqueue(new Job(db =>
        {
            var boards = db.Boards(shown, p.id, TopRows);
            int? streak = today is { } t ? DailyBoards.Streak(db.DailyDays(p.id), t) : null;
            return () => engine.GetModule<ServicesScreens>().ShowBoards(boards, name, WatchRun, streak);
        }, () => Log("Game services: the score boards cannot be read")));
    }

    // ───────────── saved games ─────────────

    public void OpenWithAutomaticConflictResolution(string filename, DataSource source, ConflictResolutionStrategy strategy,
        Action<SavedGameRequestStatus, ISavedGameMetadata?> callback)
    {
        if (!Names.SavedGameName(filename)) { Answer(callback, SavedGameRequestStatus.BadInputError); return; }
        if (player is not { } p) { Answer(callback, SavedGameRequestStatus.AuthenticationError); return; }
        Enqueue(new Job(db =>
        {
            var game = db.OpenSavedGame(p.id, filename, strategy);
            return () => callback(SavedGameRequestStatus.Success, game);
        }, () => callback(SavedGameRequestStatus.InternalError, null)));
    }

    public void CommitUpdate(ISavedGameMetadata game, SavedGameMetadataUpdate update, byte[] data,
        Action<SavedGameRequestStatus, ISavedGameMetadata?> callback)
    {
        if (game is not LocalSavedGame opened || data is null || data.Length > MaxSavedData)
        {
            Answer(callback, SavedGameRequestStatus.BadInputError);
            return;
        }
        if (player is not { } p || p.id != opened.profileId) { Answer(callback, SavedGameRequestStatus.AuthenticationError); return; }
        var copy = (byte[])data.Clone();     // the caller may reuse its buffer once this returns
        Enqueue(new Job(db =>
        {
            var saved = db.CommitSavedGame(opened, update, copy);
            return () => callback(SavedGameRequestStatus.Success, saved);
        }, () => callback(SavedGameRequestStatus.InternalError, null)));
    }

    /// <summary>The data of an opened or committed saved game, or null when it was replaced since.</summary>
    public void ReadSavedData(ISavedGameMetadata game, Action<byte[]?> callback)
    {
        if (game is not LocalSavedGame g) { Answer(() => callback(null)); return; }
        Enqueue(new Job(db => { var data = db.SavedGameData(g.id); return () => callback(data); }, () => callback(null)));
    }

    // ───────────── the worker ─────────────

    /// <summary>Blocks until the worker has done everything asked so far (its answers are then queued for the end of
    /// the next frame). For tests, tools and shutting down; false when it took longer than <paramref name="timeout"/>.</summary>
    public bool WaitForIdle(TimeSpan timeout)
    {
        SendWaiting();
        return Idle.Wait(ref pending, DateTime.UtcNow + timeout);
    }

    /// <summary>Runs <paramref name="query"/> on the worker against the store and waits for it (tests, benchmarks).</summary>
    internal T Query<T>(Func<ServicesDatabase, T> query)
    {
        T result = default!;
        Exception? error = null;
        using var done = new ManualResetEventSlim();
        Enqueue(new Job(db => { try { result = query(db); } catch (Exception ex) { error = ex; } done.Set(); return null; },
            () => { error = new ServicesUnavailableException("the store is not available"); done.Set(); }));
        done.Wait();
        if (error is not null) throw error;
        return result;
    }

    public void Dispose()
    {
        SendWaiting();      // a run that ended in the last frame still has its scores kept
        jobs.CompleteAdding();
        worker.Join(TimeSpan.FromSeconds(10));
    }

    /// <summary>Work for the store: either a query whose answer runs on the main thread, or a score submission.</summary>
    sealed class Job
    {
        public readonly Func<ServicesDatabase, Action?>? run;
        public readonly Action? failed;
        public readonly ServicesDatabase.Submission submission;
        public readonly Action<bool>? submitted;
        /// <summary>The run's replay file, packed once for all its scores when the first is written.</summary>
        public readonly Lazy<byte[]>? replay;

        public Job(Func<ServicesDatabase, Action?> run, Action? failed = null) { this.run = run; this.failed = failed; }
        public Job(ServicesDatabase.Submission s, Action<bool> callback, Lazy<byte[]>? replay = null) { submission = s; submitted = callback; this.replay = replay; }
    }

    void Enqueue(Job job)
    {
        Interlocked.Increment(ref pending);
        try { jobs.Add(job); }
        catch (InvalidOperationException)      // after Dispose
        {
            Interlocked.Decrement(ref pending);
            if (job.failed is not null) engine.Post(job.failed);
            if (job.submitted is not null) engine.Post(() => job.submitted(false));
        }
    }

    void Work()
    {
        var batch = new List<Job>(BatchSize);
        var scores = new List<ServicesDatabase.Submission>(BatchSize);
        Job? next = null;
        while (true)
        {
            Job job;
            if (next is not null) { job = next; next = null; }
            else if (!jobs.TryTake(out job!, Timeout.Infinite)) break;
            EnsureOpen();
            if (job.submitted is null) { RunOne(job); Interlocked.Decrement(ref pending); continue; }

            batch.Clear();
            batch.Add(job);
            while (batch.Count < BatchSize && jobs.TryTake(out var more))
            {
                if (more.submitted is null) { next = more; break; }
                batch.Add(more);
            }
            RunBatch(batch, scores);
            Interlocked.Add(ref pending, -batch.Count);
        }
        db?.Dispose();
        db = null;
    }

    void EnsureOpen()
    {
        if (db is not null || unavailable) return;
        try
        {
            db = ServicesDatabase.Open(options.databasePath, out string? aside);
            if (aside is not null) Log($"Game services: {options.databasePath} was damaged; it is kept as {aside} and a new one is made");
            if (db.foreignJournal is { } j) Log($"Game services: the journal beside {options.databasePath} belongs to another store; it is kept as {j} and not played into this one");
        }
        catch (Exception ex)
        {
            unavailable = true;
            Log($"Game services: sign-in is not available: {ex.Message}");
        }
    }

    void RunOne(Job job)
    {
        if (db is null) { if (job.failed is not null) engine.Post(job.failed); return; }
        try
        {
            var answer = job.run!(db);
            if (answer is not null) engine.Post(answer);
        }
        catch (Exception ex)      // a fault here must not end the worker (and with it the game)
        {
            Log($"Game services: the store failed: {ex.Message}");
            if (job.failed is not null) engine.Post(job.failed);
        }
    }

    void RunBatch(List<Job> batch, List<ServicesDatabase.Submission> scores)
    {
        bool ok = false;
        List<(int index, string achievement)>? unlocked = null;
        if (db is not null)
        {
            try
            {
                scores.Clear();
                for (int i = 0; i < batch.Count; i++)
                    scores.Add(batch[i].replay is { } file ? batch[i].submission with { replay = file.Value } : batch[i].submission);
                unlocked = db.Submit(scores, defs);
                ok = true;
            }
            catch (Exception ex) { Log($"Game services: scores not kept: {ex.Message}"); }
        }
        if (unlocked is not null) foreach (var u in unlocked) Diag($"Game services: achievement unlocked: {AchievementName(u.achievement)}");
        // each handler posted on its own, in submission order: one that throws is reported by the engine and the rest still run
        foreach (var job in batch)
        {
            var answer = job.submitted!;
            engine.Post(() => answer(ok));
        }
    }

    string AchievementName(string id)
    {
        foreach (var a in defs.achievements) if (a.id == id) return a.name;
        return id;
    }

    // ───────────── answers and log lines ─────────────

    void Answer(Action<bool> callback, bool ok) => engine.Post(() => callback(ok));
    void Answer(Action a) => engine.Post(a);
    void Answer(Action<SavedGameRequestStatus, ISavedGameMetadata?> callback, SavedGameRequestStatus status) =>
        engine.Post(() => callback(status, null));

    /// <summary>Always logged (set aside, unavailable); posted, since the log belongs to the main thread.</summary>
    void Log(string line) => engine.Post(() => engine.log.Add(line));

    void Diag(string line)
    {
        if (debugLogEnabled) engine.Post(() => engine.log.Add(line));
    }
}
