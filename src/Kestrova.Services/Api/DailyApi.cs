using Kestrova.Platform;
using Kestrova.Services.Scoring;
using Kestrova.Services.Storage;
using Kestrova.Services.Verification;

namespace Kestrova.Services.Api;

/// <summary>The day's boards, "daily.YYYY-MM-DD.&lt;board&gt;" beside the all-time ones: only verified scores of that
/// day's run, taken today and yesterday (UTC), one per profile, day and board; readable for the days kept.</summary>
static class DailyApi
{
    // a constrained segment outranks the plain {board} of the all-time routes
    const string Board = "/boards/{board:regex(^daily\\.)}";

    public static void Map(RouteGroupBuilder v1, Auth auth)
    {
        v1.MapPost(Board + "/scores", Submit).AddEndpointFilter(auth.Filter);
        v1.MapGet(Board + "/top", Top);
        v1.MapGet(Board + "/me", Mine).AddEndpointFilter(auth.Filter);
        v1.MapGet("/daily", Today).AddEndpointFilter(auth.Filter);
    }

    public static DateOnly UtcToday(TimeProvider clock) => DateOnly.FromDateTime(clock.GetUtcNow().UtcDateTime);

    /// <summary>The day and the all-time board a daily id names, when both are real and the board has daily twins.</summary>
    static (DateOnly day, Board board)? Find(string id, BoardSet boards)
    {
        if (!DailyBoards.TryParse(id, out string text, out string of) || DailyRun.Parse(text) is not { } day) return null;
        if (boards.Find(of) is not { runField: "seconds" or "funds" } b) return null;
        return (day, b);
    }

    /// <summary>Days still kept: the last <see cref="DailyBoards.KeptDays"/>, up to today.</summary>
    static bool Kept(DateOnly day, DateOnly today) => day <= today && day > today.AddDays(-DailyBoards.KeptDays);

    static async Task<IResult> Submit(string board, HttpContext ctx, Store store, DailyStore daily, BoardSet boards,
        ServerOptions options, ReplayVerifier verifier, TimeProvider clock, ILoggerFactory logs)
    {
        if (Find(board, boards) is not var (day, b)) return Refuse.With(ErrorCodes.UnknownBoard);
        var (s, refusal) = await JsonBody.ReadAsync(ctx, WireJson.Default.Submission, BoardApi.SubmissionLimit(options));
        if (s is null) return refusal!;
        var caller = Auth.Of(ctx);
        IResult Refused(ErrorCode code, string? detail = null)
        {
            logs.CreateLogger("Kestrova.Services.Scores").LogInformation("daily score refused: profile {Profile}, board {Board}, {Code}", caller.profileId, board, code.code);
            return Refuse.With(code, detail);
        }
        if (s.score < b.minScore || s.score > b.maxScore)
            return Refused(ErrorCodes.ScoreOutOfRange, $"a score on this board is from {b.minScore} to {b.maxScore}");
        var today = UtcToday(clock);
        if (day != today && day != today.AddDays(-1))
            return Refused(ErrorCodes.DailyClosed, $"it is {DailyRun.Text(today)} (UTC) here; {DailyRun.Text(day)}'s board is closed");
        // whatever RequireVerified says: a day's board is a field everyone played, and only a replay shows it was
        if (s.replay is not { } replay) return Refused(ErrorCodes.Unverified);
        // a file that cannot be read is the verifier's to name
        if (Played(replay) is (true, var played) && played != day)
            return Refused(ErrorCodes.ReplayNotDaily, played is { } other
                ? $"the replay is {DailyRun.Text(other)}'s run, not {DailyRun.Text(day)}'s"
                : $"the replay is an ordinary run, not {DailyRun.Text(day)}'s");
        // asked before the replay is played, so a practice run is not made the sender's (and costs no verifier)
        if (await daily.MineAsync(day, b, caller.profileId) is { } kept)
            // the same run sent again (its answer lost on the way) is the score kept; another run of the day is practice
            return RunIdentity.Of(replay).run is { } same && same.AsSpan().SequenceEqual(kept.run)
                ? Refused(ErrorCodes.AlreadySubmitted) : Refused(ErrorCodes.DailyPlayed);
        var (run, refused) = await BoardApi.VerifiedRun(b, s, replay, caller, store, verifier, options, CancellationToken.None);
        if (refused is { } r) return Refused(r.code, r.detail);
        if (!await daily.SubmitAsync(day, b, caller.profileId, s.score, run!)) return Refused(ErrorCodes.DailyPlayed);
        return Results.Json(new SubmissionView(board, s.score, s.score, true, true), WireJson.Default.SubmissionView, statusCode: StatusCodes.Status201Created);
    }

    /// <summary>The day a replay's field was drawn from (null: an ordinary run), when the file can be read.</summary>
    static (bool readable, DateOnly? day) Played(byte[] file)
    {
        try { return (true, DailyRun.DayOf(ReplayFile.ReadForStatistics(file, "the replay").start)); }
        catch (ReplayFileException) { return (false, null); }
    }

    static async Task<IResult> Top(string board, int? count, HttpContext ctx, DailyStore daily, BoardSet boards, TimeProvider clock)
    {
        if (Find(board, boards) is not var (day, b) || !Kept(day, UtcToday(clock))) return Refuse.With(ErrorCodes.UnknownBoard);
        int n = count ?? 10;
        if (n < 1 || n > BoardApi.MostEntries) return Refuse.With(ErrorCodes.BadCount, $"count is from 1 to {BoardApi.MostEntries}");
        return Results.Json(new EntriesView(board, await daily.TopAsync(day, b, n, you: 0)), WireJson.Default.EntriesView);
    }

    static async Task<IResult> Mine(string board, HttpContext ctx, DailyStore daily, BoardSet boards, TimeProvider clock)
    {
        if (Find(board, boards) is not var (day, b) || !Kept(day, UtcToday(clock))) return Refuse.With(ErrorCodes.UnknownBoard);
        if (await daily.MineAsync(day, b, Auth.Of(ctx).profileId) is not { } m) return Refuse.With(ErrorCodes.NoScore);
        return Results.Json(new MineView(board, m.score, m.rank, true, m.at), WireJson.Default.MineView);
    }

    static async Task<IResult> Today(HttpContext ctx, DailyStore daily, TimeProvider clock)
    {
        var today = UtcToday(clock);
        return Results.Json(new DailyView(DailyRun.Text(today), await daily.StreakAsync(Auth.Of(ctx).profileId, today)), WireJson.Default.DailyView);
    }
}
