using Kestrova.Services.Storage;
using Microsoft.Net.Http.Headers;

namespace Kestrova.Services.Api;

/// <summary>The replays of verified runs, for anyone to watch: a board entry's run names one.</summary>
static class RunApi
{
    public const string ReplayType = "application/vnd.kestrova.replay";

    public static void Map(RouteGroupBuilder v1) => v1.MapGet("/runs/{run}/replay", Replay)
        .WithSummary("The replay file of a verified run, as it was sent; Repr-Digest and the ETag carry its SHA-256")
        .Produces(StatusCodes.Status200OK, contentType: ReplayType).WithTags("runs");

    static async Task<IResult> Replay(string run, HttpContext ctx, RunFiles files, ILoggerFactory logs)
    {
        if (Parse(run) is not { } digest) return Refuse.With(ErrorCodes.BadRunId);
        var (found, file, sha) = await files.OpenAsync(digest, ctx.RequestAborted);
        if (found == RunFiles.Found.Missing) return Refuse.With(ErrorCodes.ReplayNotKept);
        if (found == RunFiles.Found.Damaged)
        {
            logs.CreateLogger("Kestrova.Services.Runs").LogError("the kept replay of run {Run} no longer matches its SHA-256", run);
            return Refuse.With(ErrorCodes.ServerFailed);
        }
        // the file of a run never changes, so a copy on the way is as good as this one; for minutes only, as the server's
        // own copies, so that a run removed with its profile goes from the caches too
        ctx.Response.Headers.CacheControl = "public, max-age=300";
        ctx.Response.Headers["Repr-Digest"] = "sha-256=:" + Convert.ToBase64String(sha!) + ":";
        return Results.Bytes(file!, ReplayType, fileDownloadName: run + ".kreplay",
            entityTag: new EntityTagHeaderValue("\"" + Convert.ToHexStringLower(sha!) + "\""));
    }

    /// <summary>64 hex digits, either case; anything else names no run.</summary>
    static byte[]? Parse(string run)
    {
        if (run.Length != 64) return null;
        foreach (char c in run) if (!char.IsAsciiHexDigit(c)) return null;
        return Convert.FromHexString(run);
    }
}
