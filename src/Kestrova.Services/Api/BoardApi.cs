using Kestrova.Services.Scoring;
using Kestrova.Services.Storage;
using Kestrova.Services.Verification;

namespace Kestrova.Services.Api;

/// <summary>The boards the server knows, read once at start.</summary>
public sealed class BoardSet(IReadOnlyList<Board> all)
{
    public IReadOnlyList<Board> All => all;
    /// <summary>
    /// Matches the key exactly, case included; null means no such board, which the handlers turn
    /// into a 404.
    /// </summary>
    public Board? Find(string key)
    {
        foreach (var b in all) if (b.key == key) return b;
        return null;
    }
}

/// <summary>Score submission and the boards: top N, the caller's best and rank, and the players around them.</summary>
static class BoardApi
{
    public const int MostEntries = 100, MostAround = 25;

    public static void Map(RouteGroupBuilder v1, Auth auth)
    {
        v1.MapGet("/boards", (BoardSet boards) => Results.Json(boards.All.Select(b => new BoardInfo(b.key, b.title)).ToList(), WireJson.Default.ListBoardInfo)).Produces<List<BoardInfo>>();
        v1.MapPost("/boards/{board}/scores", Submit).AddEndpointFilter(auth.Filter).Produces<SubmissionView>(StatusCodes.Status201Created);
        v1.MapGet("/boards/{board}/top", Top).Produces<EntriesView>();
        v1.MapGet("/boards/{board}/me", Mine).AddEndpointFilter(auth.Filter).Produces<MineView>();
        v1.MapGet("/boards/{board}/around-me", Around).AddEndpointFilter(auth.Filter).Produces<EntriesView>();
    }

    static IResult UnknownBoard(string board) => Refuse.With(ErrorCodes.UnknownBoard);

    static async Task<IResult> Submit(string board, HttpContext ctx, Store store, BoardSet boards, AchievementBook book,
        ServerOptions options, ReplayVerifier verifier, ILoggerFactory logs)
    {
        if (boards.Find(board) is not { } b) return UnknownBoard(board);
        var (s, refusal) = await JsonBody.ReadAsync(ctx, WireJson.Default.Submission, SubmissionLimit(options));
        if (s is null) return refusal!;
        var caller = Auth.Of(ctx);
        // a player whose score was refused asks why: the operator finds it by profile and board
        IResult Refused(ErrorCode code, string? detail = null)
        {
            logs.CreateLogger("Kestrova.Services.Scores").LogInformation("score refused: profile {Profile}, board {Board}, {Code}", caller.profileId, b.key, code.code);
            return Refuse.With(code, detail);
        }
        if (s.score < b.minScore || s.score > b.maxScore)
            return Refused(ErrorCodes.ScoreOutOfRange, $"a score on this board is from {b.minScore} to {b.maxScore}");
        if (s.key is { } k && !Validate.SubmissionKey(k)) return Refused(ErrorCodes.BadSubmissionKey);
        bool verified = false;
        byte[]? run = null;
        if (s.replay is { } replay)
        {
            // played to its end even when the client stops waiting: a score it sends again (its key the same) finds it kept
            var (key, refused) = await VerifiedRun(b, s, replay, caller, store, verifier, options, CancellationToken.None);
            if (refused is { } r) return Refused(r.code, r.detail);
            run = key;
            verified = true;
        }
        else if (options.RequireVerified)
            return Refused(ErrorCodes.Unverified);
        else if (s.run is { } sent && RunCheck.Fails(b.runField, s.score, sent, options.Run) is { } check)
            return Refused(check);
        var progress = new List<Store.Progress>();
        foreach (var a in book.OnBoard(b.key))
        {
            var (adds, step) = AchievementBook.Step(a, s.score);
            progress.Add(new(a.id, adds, step, a.target));
        }
        // a run played to its end is kept even when its client has gone; any other score goes with its client
        var submitted = await store.SubmitAsync(b, caller.profileId, s.score, verified, progress, run, s.key, run is null ? ctx.RequestAborted : CancellationToken.None);
        if (submitted.keyKept) return Refused(ErrorCodes.AlreadySubmitted);
        if (submitted.kept is not { } kept) return Refused(ErrorCodes.ReplayAlreadySubmitted);
        var (best, newBest) = kept;
        return Results.Json(new SubmissionView(b.key, s.score, best, newBest, verified), WireJson.Default.SubmissionView, statusCode: StatusCodes.Status201Created);
    }

    /// <summary>A base64 replay of the largest size taken, and room for the rest of the submission.</summary>
    internal static long SubmissionLimit(ServerOptions options) => JsonBody.SmallLimit + ((long)options.ReplayMaxBytes + 2) / 3 * 4;

    /// <summary>Plays the replay (or finds its run played before) and holds the submission to the run it replayed.
    /// Gives the run's identity when the submission is that run's, else the refusal. Only a submission that passed
    /// every check keeps the run, so a refused one makes its sender the owner of nothing.</summary>
    internal static async Task<(byte[]? run, (ErrorCode code, string? detail)? refused)> VerifiedRun(Board b, Submission s, byte[] replay, Caller caller,
        Store store, ReplayVerifier verifier, ServerOptions options, CancellationToken abort)
    {
        if (s.run is not { } sent || !ReplayCheck.HashShaped(sent.endHash))
            return (null, (ErrorCodes.ReplayWithoutRun, null));
        if (replay.Length > options.ReplayMaxBytes)
            return (null, (ErrorCodes.ReplayTooLarge, $"a replay is at most {options.ReplayMaxBytes} bytes"));
        var (run, unreadable) = RunIdentity.Of(replay);
        if (unreadable is not null) return (null, Why(unreadable));
        RunTotals replayed;
        int frames = -1;
        if (await store.FindRunAsync(run!) is { } kept)
        {
            if (kept.profileId != caller.profileId) return (null, (ErrorCodes.ReplayNotYours, null));
            replayed = kept.run;
        }
        else
        {
            var outcome = await verifier.VerifyAsync(replay, Convert.ToHexStringLower(run!), caller.profileId, abort);
            if (!outcome.Played) return (null, Why(outcome));
            replayed = outcome.run! with { endHash = outcome.endHash };
            frames = outcome.frames;
        }
        if (ReplayCheck.Fails(b.runField, s.score, sent, replayed) is { } failed)
            return (null, (failed.check, failed.message));
        // another profile may have kept the same run since it was looked up
        if (frames >= 0 && await store.KeepRunAsync(run!, caller.profileId, replayed, frames, replay) != caller.profileId)
            return (null, (ErrorCodes.ReplayNotYours, null));
        return (run, null);
    }

    static (ErrorCode, string?) Why(ReplayOutcome refused) => (ErrorCodes.OfReplay(refused.error!) ?? ErrorCodes.ReplayFailed, refused.message);

    static async Task<IResult> Top(string board, int? count, HttpContext ctx, Store store, BoardSet boards)
    {
        if (boards.Find(board) is not { } b) return UnknownBoard(board);
        int n = count ?? 10;
        if (n < 1 || n > MostEntries) return Refuse.With(ErrorCodes.BadCount, $"count is from 1 to {MostEntries}");
        return Results.Json(new EntriesView(b.key, await store.TopAsync(b, n, you: 0, ctx.RequestAborted)), WireJson.Default.EntriesView);
    }

    static async Task<IResult> Mine(string board, HttpContext ctx, Store store, BoardSet boards)
    {
        if (boards.Find(board) is not { } b) return UnknownBoard(board);
        var m = await store.MineAsync(b, Auth.Of(ctx), ctx.RequestAborted);
        if (m is not { } v) return Refuse.With(ErrorCodes.NoScore);
        return Results.Json(new MineView(b.key, v.score, v.rank, v.verified, v.at), WireJson.Default.MineView);
    }

    static async Task<IResult> Around(string board, int? span, HttpContext ctx, Store store, BoardSet boards)
    {
        if (boards.Find(board) is not { } b) return UnknownBoard(board);
        int n = span ?? 3;
        if (n < 0 || n > MostAround) return Refuse.With(ErrorCodes.BadSpan, $"span is from 0 to {MostAround}");
        var list = await store.AroundAsync(b, Auth.Of(ctx), n, ctx.RequestAborted);
        if (list is null) return Refuse.With(ErrorCodes.NoScore);
        return Results.Json(new EntriesView(b.key, list), WireJson.Default.EntriesView);
    }
}
