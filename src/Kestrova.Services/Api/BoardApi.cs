using Kestrova.Services.Scoring;
using Kestrova.Services.Storage;
using Kestrova.Services.Verification;

namespace Kestrova.Services.Api;

/// <summary>The boards the server knows, read once at start.</summary>
public sealed class BoardSet(IReadOnlyList<Board> all)
{
    public IReadOnlyList<Board> All => all;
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
        v1.MapGet("/boards", (BoardSet boards) => Results.Json(boards.All.Select(b => new BoardInfo(b.key, b.title)).ToList(), WireJson.Default.ListBoardInfo))
            .WithSummary("The boards this server keeps").Produces<List<BoardInfo>>().WithTags("boards");
        v1.MapPost("/boards/{board}/scores", Submit).RequireSession(auth).WithSummary("Submit a score, with its run's replay to have it verified")
            .Takes<Submission>().Produces<SubmissionView>(StatusCodes.Status201Created).WithTags("boards");
        v1.MapGet("/boards/{board}/top", Top).WithSummary("The top entries (count 1 to 100, default 10); a verified one names its run")
            .Produces<EntriesView>().WithTags("boards");
        v1.MapGet("/boards/{board}/me", Mine).RequireSession(auth).WithSummary("The caller's best and rank").Produces<MineView>().WithTags("boards");
        v1.MapGet("/boards/{board}/around-me", Around).RequireSession(auth).WithSummary("The caller and up to span (0 to 25, default 3) players either side")
            .Produces<EntriesView>().WithTags("boards");
    }

    static IResult UnknownBoard(string board) => Refuse.With(ErrorCodes.UnknownBoard);

    static async Task<IResult> Submit(string board, HttpContext ctx, Store store, BoardSet boards, AchievementBook book,
        ServerOptions options, ReplayVerifier verifier, RunFiles files)
    {
        if (boards.Find(board) is not { } b) return UnknownBoard(board);
        var (s, refusal) = await JsonBody.ReadAsync(ctx, WireJson.Default.Submission, SubmissionLimit(options));
        if (s is null) return refusal!;
        if (s.score < b.minScore || s.score > b.maxScore)
            return Refuse.With(ErrorCodes.ScoreOutOfRange, $"a score on this board is from {b.minScore} to {b.maxScore}");
        var caller = Auth.Of(ctx);
        bool verified = false;
        byte[]? runDigest = null;
        if (s.replay is { } replay)
        {
            runDigest = System.Security.Cryptography.SHA256.HashData(replay);
            if (await ReplayRefusal(b, s, replay, runDigest, caller, store, verifier, files, options, ctx.RequestAborted) is { } refused) return refused;
            verified = true;
        }
        else if (options.RequireVerified)
            return Refuse.With(ErrorCodes.Unverified);
        else if (s.run is { } run && RunCheck.Fails(b.runField, s.score, run, options.Run) is { } check)
            return Refuse.With(check);
        var progress = new List<Store.Progress>();
        foreach (var a in book.OnBoard(b.key))
        {
            var (adds, step) = AchievementBook.Step(a, s.score);
            progress.Add(new(a.id, adds, step, a.target));
        }
        if (await store.SubmitAsync(b, caller.profileId, s.score, verified, progress, runDigest) is not { } kept)
            return Refuse.With(ErrorCodes.ReplayAlreadySubmitted);
        var (best, newBest) = kept;
        if (verified && newBest) await files.LinkBestAsync(b.id, caller.profileId, best, runDigest!);
        return Results.Json(new SubmissionView(b.key, s.score, best, newBest, verified), WireJson.Default.SubmissionView, statusCode: StatusCodes.Status201Created);
    }

    /// <summary>A base64 replay of the largest size taken, and room for the rest of the submission.</summary>
    static long SubmissionLimit(ServerOptions options) => JsonBody.SmallLimit + ((long)options.ReplayMaxBytes + 2) / 3 * 4;

    /// <summary>Plays the replay (or finds it played before) and holds the submission to the run it replayed; null when it is that run's.</summary>
    static async Task<IResult?> ReplayRefusal(Board b, Submission s, byte[] replay, byte[] digest, Caller caller, Store store, ReplayVerifier verifier,
        RunFiles files, ServerOptions options, CancellationToken abort)
    {
        if (s.run is not { } sent || !ReplayCheck.HashShaped(sent.endHash))
            return Refuse.With(ErrorCodes.ReplayWithoutRun);
        if (replay.Length > options.ReplayMaxBytes)
            return Refuse.With(ErrorCodes.ReplayTooLarge, $"a replay is at most {options.ReplayMaxBytes} bytes");
        RunTotals replayed;
        if (await store.FindRunAsync(digest) is { } known)
        {
            if (known.profileId != caller.profileId) return NotYours();
            replayed = known.run;
        }
        else
        {
            var outcome = await verifier.VerifyAsync(replay, Convert.ToHexStringLower(digest), caller.profileId, abort);
            if (!outcome.Played)
                return Refuse.With(ErrorCodes.OfReplay(outcome.error!) ?? ErrorCodes.ReplayFailed, outcome.message);
            replayed = outcome.run! with { endHash = outcome.endHash };
            if (await store.KeepRunAsync(digest, caller.profileId, replayed, outcome.frames) != caller.profileId) return NotYours();
            await files.KeepAsync(digest, replay);
        }
        if (ReplayCheck.Fails(b.runField, s.score, sent, replayed) is { } failed)
            return Refuse.With(failed.check, failed.message);
        return null;
    }

    static IResult NotYours() => Refuse.With(ErrorCodes.ReplayNotYours);

    static async Task<IResult> Top(string board, int? count, HttpContext ctx, Store store, BoardSet boards)
    {
        if (boards.Find(board) is not { } b) return UnknownBoard(board);
        int n = count ?? 10;
        if (n < 1 || n > MostEntries) return Refuse.With(ErrorCodes.BadCount, $"count is from 1 to {MostEntries}");
        return Results.Json(new EntriesView(b.key, await store.TopAsync(b, n, you: 0)), WireJson.Default.EntriesView);
    }

    static async Task<IResult> Mine(string board, HttpContext ctx, Store store, BoardSet boards)
    {
        if (boards.Find(board) is not { } b) return UnknownBoard(board);
        var m = await store.MineAsync(b, Auth.Of(ctx).profileId);
        if (m is not { } v) return Refuse.With(ErrorCodes.NoScore);
        return Results.Json(new MineView(b.key, v.score, v.rank, v.verified, v.at), WireJson.Default.MineView);
    }

    static async Task<IResult> Around(string board, int? span, HttpContext ctx, Store store, BoardSet boards)
    {
        if (boards.Find(board) is not { } b) return UnknownBoard(board);
        int n = span ?? 3;
        if (n < 0 || n > MostAround) return Refuse.With(ErrorCodes.BadSpan, $"span is from 0 to {MostAround}");
        var list = await store.AroundAsync(b, Auth.Of(ctx).profileId, n);
        if (list is null) return Refuse.With(ErrorCodes.NoScore);
        return Results.Json(new EntriesView(b.key, list), WireJson.Default.EntriesView);
    }
}
