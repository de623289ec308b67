using Kestrova.Services.Scoring;
using Kestrova.Services.Storage;
using Kestrova.Services.Verification;

namespace Kestrova.Services.Api;

/// <summary>A score, with the run's totals (checked for plausibility), or with its totals, end state hash and the
/// run's replay file (base64), which the server plays to verify them.</summary>
public sealed record Submission(long score, RunTotals? run = null, byte[]? replay = null);

public sealed record SubmissionView(string board, long score, long best, bool newBest, bool verified);

public sealed record BoardInfo(string id, string title);

public sealed record EntriesView(string board, IReadOnlyList<Entry> entries);

public sealed record MineView(string board, long score, long rank, bool verified, DateTime at);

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
        v1.MapGet("/boards", (BoardSet boards) => Results.Json(boards.All.Select(b => new BoardInfo(b.key, b.title))));
        v1.MapPost("/boards/{board}/scores", Submit).AddEndpointFilter(auth.Filter);
        v1.MapGet("/boards/{board}/top", Top);
        v1.MapGet("/boards/{board}/me", Mine).AddEndpointFilter(auth.Filter);
        v1.MapGet("/boards/{board}/around-me", Around).AddEndpointFilter(auth.Filter);
    }

    static IResult UnknownBoard(string board) =>
        Refuse.With(StatusCodes.Status404NotFound, "unknown_board", "there is no board of that name; GET /v1/boards lists them");

    static async Task<IResult> Submit(string board, HttpContext ctx, Store store, BoardSet boards, AchievementBook book,
        ServerOptions options, ReplayVerifier verifier)
    {
        if (boards.Find(board) is not { } b) return UnknownBoard(board);
        var (s, refusal) = await JsonBody.ReadAsync<Submission>(ctx, SubmissionLimit(options));
        if (s is null) return refusal!;
        if (s.score < b.minScore || s.score > b.maxScore)
            return Refuse.BadRequest("score_out_of_range", $"a score on this board is from {b.minScore} to {b.maxScore}");
        var caller = Auth.Of(ctx);
        bool verified = false;
        byte[]? runDigest = null;
        if (s.replay is { } replay)
        {
            runDigest = System.Security.Cryptography.SHA256.HashData(replay);
            if (await ReplayRefusal(b, s, replay, runDigest, caller, store, verifier, options, ctx.RequestAborted) is { } refused) return refused;
            verified = true;
        }
        else if (options.RequireVerified)
            return Refuse.With(StatusCodes.Status422UnprocessableEntity, "unverified", "this server takes only scores sent with their run's replay");
        else if (s.run is { } run && RunCheck.Fails(b.runField, s.score, run, options.Run) is { } check)
            return Refuse.With(StatusCodes.Status422UnprocessableEntity, check, CheckText(check));
        var progress = new List<Store.Progress>();
        foreach (var a in book.OnBoard(b.key))
        {
            var (adds, step) = AchievementBook.Step(a, s.score);
            progress.Add(new(a.id, adds, step, a.target));
        }
        if (await store.SubmitAsync(b, caller.profileId, s.score, verified, progress, runDigest, ctx.RequestAborted) is not { } kept)
            return Refuse.With(StatusCodes.Status409Conflict, "replay_already_submitted", "this run's score is already on this board");
        var (best, newBest) = kept;
        return Results.Json(new SubmissionView(b.key, s.score, best, newBest, verified), statusCode: StatusCodes.Status201Created);
    }

    /// <summary>A base64 replay of the largest size taken, and room for the rest of the submission.</summary>
    static long SubmissionLimit(ServerOptions options) => JsonBody.SmallLimit + ((long)options.ReplayMaxBytes + 2) / 3 * 4;

    /// <summary>Plays the replay (or finds it played before) and holds the submission to the run it replayed; null when it is that run's.</summary>
    static async Task<IResult?> ReplayRefusal(Board b, Submission s, byte[] replay, byte[] digest, Caller caller, Store store, ReplayVerifier verifier,
        ServerOptions options, CancellationToken abort)
    {
        const int Unprocessable = StatusCodes.Status422UnprocessableEntity;
        if (s.run is not { } sent || !ReplayCheck.HashShaped(sent.endHash))
            return Refuse.BadRequest("replay_without_run", "a replay comes with its run's totals and end state hash (run.endHash, 16 hex digits)");
        if (replay.Length > options.ReplayMaxBytes)
            return Refuse.With(StatusCodes.Status413PayloadTooLarge, "replay_too_large", $"a replay is at most {options.ReplayMaxBytes} bytes");
        RunTotals replayed;
        if (await store.FindRunAsync(digest, abort) is { } known)
        {
            if (known.profileId != caller.profileId) return NotYours();
            replayed = known.run;
        }
        else
        {
            var outcome = await verifier.VerifyAsync(replay, Convert.ToHexStringLower(digest), caller.profileId, abort);
            if (!outcome.Played)
                return Refuse.With(outcome.error switch
                {
                    "verifier_busy" => StatusCodes.Status503ServiceUnavailable,
                    "replay_in_progress" => StatusCodes.Status429TooManyRequests,
                    _ => Unprocessable,
                }, outcome.error!, outcome.message!);
            replayed = outcome.run! with { endHash = outcome.endHash };
            if (await store.KeepRunAsync(digest, caller.profileId, replayed, outcome.frames, abort) != caller.profileId) return NotYours();
        }
        if (ReplayCheck.Fails(b.runField, s.score, sent, replayed) is { } failed)
            return Refuse.With(Unprocessable, failed.check, failed.message);
        return null;
    }

    static IResult NotYours() =>
        Refuse.With(StatusCodes.Status409Conflict, "replay_not_yours", "this replay was sent with another profile's scores");

    static string CheckText(string check) => check switch
    {
        "run_out_of_range" => "the run's totals are out of range",
        "score_not_the_runs" => "the score is not the run's figure for this board",
        "shots_exceed_fire_rate" => "more rounds were fired than the gun's fire rate allows in the run's time",
        "funds_exceed_earnings" => "the funds are more than the start credit and the asteroids destroyed could earn",
        _ => check,
    };

    static async Task<IResult> Top(string board, int? count, HttpContext ctx, Store store, BoardSet boards)
    {
        if (boards.Find(board) is not { } b) return UnknownBoard(board);
        int n = count ?? 10;
        if (n < 1 || n > MostEntries) return Refuse.BadRequest("bad_count", $"count is from 1 to {MostEntries}");
        return Results.Json(new EntriesView(b.key, await store.TopAsync(b, n, you: 0, ctx.RequestAborted)));
    }

    static async Task<IResult> Mine(string board, HttpContext ctx, Store store, BoardSet boards)
    {
        if (boards.Find(board) is not { } b) return UnknownBoard(board);
        var m = await store.MineAsync(b, Auth.Of(ctx), ctx.RequestAborted);
        if (m is not { } v) return Refuse.With(StatusCodes.Status404NotFound, "no_score", "you have no score on this board yet");
        return Results.Json(new MineView(b.key, v.score, v.rank, v.verified, v.at));
    }

    static async Task<IResult> Around(string board, int? span, HttpContext ctx, Store store, BoardSet boards)
    {
        if (boards.Find(board) is not { } b) return UnknownBoard(board);
        int n = span ?? 3;
        if (n < 0 || n > MostAround) return Refuse.BadRequest("bad_span", $"span is from 0 to {MostAround}");
        var list = await store.AroundAsync(b, Auth.Of(ctx), n, ctx.RequestAborted);
        if (list is null) return Refuse.With(StatusCodes.Status404NotFound, "no_score", "you have no score on this board yet");
        return Results.Json(new EntriesView(b.key, list));
    }
}
