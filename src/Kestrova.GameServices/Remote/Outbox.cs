using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Kestrova.Wire;

namespace Kestrova.ServiceClients;

/// <summary>What became of one score the outbox sent: the server has it, it is kept to be sent again, the server
/// refused it for good, or the session ended (it waits for the next sign-in).</summary>
internal enum Fate { Delivered, Kept, Refused, SessionEnded }

/// <param name="session">the sign-in whose session sent it (the client's count)</param>
internal readonly record struct Sent(long id, string run, string board, Fate fate, bool verified, HttpStatusCode status, string? code, string? message,
    int session);

/// <summary>Every score of the remote client goes through here: written to the services database before it is sent,
/// forgotten once the server has it or has refused it for good, and sent again with back-off while the server cannot
/// be reached or is busy (a score waits for its own profile and server, also across runs of the game). The database
/// and the sending belong to one worker thread; scores go one at a time, oldest first.</summary>
internal sealed class Outbox : IDisposable
{
    readonly HttpClient http;
    readonly string? path;
    readonly TimeSpan firstRetry, lastRetry;
    readonly Action<string> log;
    readonly Action<Sent, Action<bool>?> report;
    readonly BlockingCollection<Action> jobs = new();
    readonly Thread worker;
    int pending;

    // the worker's own
    ServicesDatabase? db;
    Session? session;
    readonly Dictionary<long, Action<bool>> callbacks = new();

    sealed class Session(string place, string profile, string token, int serial)
    {
        public readonly string place = place, profile = profile, token = token;
        public readonly int serial = serial;
    }

    /// <param name="http">the outbox's own client (disposed with it), whose timeout leaves the server time to play a replay</param>
    /// <param name="path">the services database; null keeps the scores in memory for this run only</param>
    /// <param name="log">takes a line for the game's log, from the worker</param>
    /// <param name="report">takes each score's fate (and the handler of the report that made it, the first time), from the worker</param>
    public Outbox(HttpClient http, string? path, TimeSpan firstRetry, TimeSpan lastRetry, Action<string> log, Action<Sent, Action<bool>?> report)
    {
        this.http = http;
        this.path = path;
        this.firstRetry = firstRetry;
        this.lastRetry = lastRetry;
        this.log = log;
        this.report = report;
        worker = new Thread(Work) { IsBackground = true, Name = "score outbox" };
        worker.Start();
    }

    /// <summary>Scores of <paramref name="profile"/> on the server known as <paramref name="place"/> are sent with this session's token.</summary>
    public void SignedIn(string place, string profile, string token, int serial) =>
        Enqueue(() => { session = new(place, profile, token, serial); Deliver(); });

    public void SignedOut() => Enqueue(() => session = null);

    /// <summary>Keeps the scores of one run (with its totals and replay, packed on the worker) and sends them.</summary>
    public void Add(string place, string profile, string run, IReadOnlyList<(string board, long score, Action<bool> callback)> scores,
        RunTotals? totals, Func<byte[]?> packReplay)
    {
        Enqueue(() =>
        {
            byte[]? replay = packReplay();
            string? written = totals is null ? null : JsonSerializer.Serialize(totals, WireJson.Default.RunTotals);
            long now = NowMs();
            foreach (var (board, score, callback) in scores)
            {
                long id = db!.Keep(new OutboxEntry(0, place, profile, run, board, score, written, replay, 0, now));
                callbacks[id] = callback;
            }
            Deliver();
        });
    }

    /// <summary>Waits until everything asked so far has been kept and sent once (later attempts are not waited for).</summary>
    public bool WaitForIdle(DateTime until) => Idle.Wait(ref pending, until, pollMs: 5);

    /// <summary>The scores waiting in the outbox, for any profile and server (tests).</summary>
    internal int Waiting()
    {
        int n = -1;
        using var done = new ManualResetEventSlim();
        Enqueue(() => { n = db!.Waiting(); done.Set(); });
        done.Wait(TimeSpan.FromSeconds(10));
        return n;
    }

    public void Dispose()
    {
        jobs.CompleteAdding();
        // a score still on its way stays kept: the server finishes it, and the next start sends it again to hear so
        if (!worker.Join(TimeSpan.FromSeconds(1))) http.CancelPendingRequests();
        worker.Join(TimeSpan.FromSeconds(10));
        http.Dispose();
    }

    void Enqueue(Action job)
    {
        Interlocked.Increment(ref pending);
        try { jobs.Add(job); }
        catch (InvalidOperationException) { Interlocked.Decrement(ref pending); }     // after Dispose
    }

    void Work()
    {
        Open();
        while (true)
        {
            if (jobs.TryTake(out var job, WaitMs()))
            {
                Guard(job);
                Interlocked.Decrement(ref pending);
            }
            else if (jobs.IsCompleted) break;
            else Guard(Deliver);
        }
        db?.Dispose();
    }

    void Guard(Action a)
    {
        try { a(); }
        catch (Exception ex)      // a fault here must not end the worker, and the scores stay kept
        {
            log($"Game services: the score outbox failed: {ex.Message}");
        }
    }

    void Open()
    {
        try
        {
            db = ServicesDatabase.Open(path, out string? aside);
            if (aside is not null) log($"Game services: {path} was damaged; it is kept as {aside} and a new one is made");
        }
        catch (ServicesUnavailableException ex)
        {
            log($"Game services: scores the server does not get are kept until the game closes only ({ex.Message})");
            db = ServicesDatabase.Open(null, out _);
        }
    }

    /// <summary>Until the session's next score is due; forever (until a job comes) when none is waiting.</summary>
    int WaitMs()
    {
        if (session is not { } s || db is null || jobs.IsAddingCompleted) return Timeout.Infinite;
        try
        {
            if (db.NextDue(s.place, s.profile) is not { } due) return Timeout.Infinite;
            return (int)Math.Clamp(due - NowMs(), 0, int.MaxValue);
        }
        catch (Exception ex)      // a store that fails now is tried again later, not in a loop
        {
            log($"Game services: the score outbox failed: {ex.Message}");
            return (int)lastRetry.TotalMilliseconds;
        }
    }

    void Deliver()
    {
        if (session is not { } s || db is null) return;
        var due = db.Due(s.place, s.profile, NowMs());
        for (int i = 0; i < due.Count; i++)
        {
            if (!ReferenceEquals(session, s)) return;       // signed out, or the session ended, part way
            if (SendOne(due[i], s, replayRefused: null) is not { } unavailable) continue;
            // a server that cannot take one score now takes none: the rest wait as long, without a request each
            for (int j = i + 1; j < due.Count; j++) Keep(due[j], s, unavailable);
            return;
        }
    }

    readonly record struct Unavailable(HttpStatusCode status, string? code, string? message, TimeSpan? retryAfter);

    /// <summary>Sends one score and settles what became of it; says so when the server cannot take scores now.</summary>
    /// <param name="replayRefused">why the server would not take the replay this score went with before</param>
    Unavailable? SendOne(OutboxEntry e, Session s, ApiError? replayRefused)
    {
        var totals = Totals(e);
        // a replay goes only with the totals and end state it must reach; the key is the entry's own, so a score sent
        // again because its answer was lost is kept once
        var replay = totals is null ? null : e.replay;
        var body = new Submission(e.score, replay is null ? totals is null ? null : totals with { endHash = null } : totals, replay,
            e.run + "-" + e.id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var (status, text, retryAfter) = Post("/v1/boards/" + Uri.EscapeDataString(e.board) + "/scores", body, s.token);
        var refusal = status is HttpStatusCode.Created or 0 ? null : RemoteGameServices.Read(text, WireJson.Default.ApiError);
        string? code = refusal?.error;

        if (status == HttpStatusCode.Created || code == ErrorCodes.ReplayAlreadySubmitted.code || code == ErrorCodes.AlreadySubmitted.code)
        {
            db!.Forget(e.id);
            bool verified = status == HttpStatusCode.Created
                ? RemoteGameServices.Read(text, WireJson.Default.SubmissionView)?.verified ?? false
                : e.replay is not null;     // kept before, with the replay it had then
            Done(e, s, Fate.Delivered, verified, status, null, null);
        }
        else if (e.replay is not null && (code == ErrorCodes.ReplayOtherBuild.code || code == ErrorCodes.ReplayOtherVersion.code
            || code == ErrorCodes.ReplayTooLarge.code))
        {
            // this server cannot check this run; one that takes unverified scores takes it without its replay
            db!.Postpone(e.id, e.attempts, e.dueAtMs, dropReplay: true);
            return SendOne(e with { replay = null }, s, refusal);
        }
        else if (code == ErrorCodes.TokenInvalid.code || code == ErrorCodes.NoToken.code)
        {
            session = null;
            Done(e, s, Fate.SessionEnded, false, status, code, refusal!.message);
        }
        else if (status == 0 || (int)status >= 500 || status == HttpStatusCode.TooManyRequests)
        {
            var unavailable = new Unavailable(status, code, refusal?.message, retryAfter);
            Keep(e, s, unavailable);
            return unavailable;
        }
        else
        {
            db!.Forget(e.id);
            // a server that takes only verified scores refused it for what it found in the replay
            if (replayRefused is not null && code == ErrorCodes.Unverified.code) refusal = replayRefused;
            code = refusal?.error;
            // the server's words go into one log line of ours
            string why = refusal is null ? ((int)status).ToString(System.Globalization.CultureInfo.InvariantCulture) : Names.Printable(refusal.message, 200);
            code = code is null ? null : Names.Printable(code);
            log($"Game services: score {e.score} for {e.board} refused by the server ({(int)status} {code ?? "?"}: {why})");
            Done(e, s, Fate.Refused, false, status, code, why);
        }
        return null;
    }

    /// <summary>The run's totals as kept; a damaged copy sends the score without them (the server keeps it unverified).</summary>
    RunTotals? Totals(OutboxEntry e)
    {
        if (e.totals is null) return null;
        try { return JsonSerializer.Deserialize(e.totals, WireJson.Default.RunTotals); }
        catch (JsonException)
        {
            log($"Game services: the kept totals of a score for {e.board} are damaged; it goes without them");
            return null;
        }
    }

    void Keep(OutboxEntry e, Session s, Unavailable u)
    {
        int attempts = e.attempts + 1;
        db!.Postpone(e.id, attempts, NowMs() + (long)Backoff(attempts, u.code, u.retryAfter).TotalMilliseconds, dropReplay: false);
        Done(e, s, Fate.Kept, false, u.status, u.code, u.message);
    }

    /// <summary>Twice as long after each attempt, up to the longest wait; a profile whose other replay is still being
    /// played waits the shortest time (it is done within seconds); the server's own Retry-After is kept to.</summary>
    TimeSpan Backoff(int attempts, string? code, TimeSpan? retryAfter)
    {
        var wait = code == ErrorCodes.ReplayInProgress.code
            ? firstRetry
            : TimeSpan.FromTicks(Math.Min(lastRetry.Ticks, firstRetry.Ticks << Math.Min(attempts - 1, 20)));
        return retryAfter is { } r && r > wait ? r : wait;
    }

    void Done(OutboxEntry e, Session s, Fate fate, bool verified, HttpStatusCode status, string? code, string? message)
    {
        callbacks.Remove(e.id, out var callback);
        report(new Sent(e.id, e.run, e.board, fate, verified, status, code, message, s.serial), callback);
    }

    (HttpStatusCode status, string text, TimeSpan? retryAfter) Post(string at, Submission body, string token)
    {
        try
        {
            using var req = new HttpRequestMessage(HttpMethod.Post, at)
            {
                Content = new StringContent(JsonSerializer.Serialize(body, WireJson.Default.Submission), Encoding.UTF8, "application/json"),
            };
            req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            // the worker has no synchronisation context: waiting here blocks only the outbox
            using var res = http.SendAsync(req).GetAwaiter().GetResult();
            string text = res.Content.ReadAsStringAsync().GetAwaiter().GetResult();
            var after = res.Headers.RetryAfter is { } ra ? ra.Delta ?? (ra.Date - DateTimeOffset.UtcNow) : null;
            return (res.StatusCode, text, after);
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or IOException)
        {
            return (0, "", null);
        }
    }

    static long NowMs() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
}
