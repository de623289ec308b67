using Kestrova.Services.Storage;

namespace Kestrova.Services.Api;

/// <summary>The replays of verified runs, by the SHA-256 a board entry names, for anyone to watch.</summary>
static class RunApi
{
    public static void Map(RouteGroupBuilder v1) =>
        v1.MapGet("/runs/{run}/replay", Replay).Produces<byte[]>(StatusCodes.Status200OK, "application/octet-stream");

    static async Task<IResult> Replay(string run, HttpContext ctx, Store store)
    {
        if (run.Length != 64 || !run.All(char.IsAsciiHexDigitLower)) return Refuse.With(ErrorCodes.NoReplay);
        var file = await store.ReplayAsync(Convert.FromHexString(run), ctx.RequestAborted);
        if (file is null) return Refuse.With(ErrorCodes.NoReplay);
        // a run's replay never changes: its name is its hash
        ctx.Response.Headers.CacheControl = "public, max-age=31536000, immutable";
        return Results.File(file, "application/octet-stream", run + Kestrova.Platform.ReplayStore.Extension);
    }
}
