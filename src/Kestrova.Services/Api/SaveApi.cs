using Kestrova.Services.Storage;

namespace Kestrova.Services.Api;

/// <summary>Saved games of the caller, by name: open, and commit with the longest-played-time rule when two copies crossed.</summary>
static class SaveApi
{
    /// <summary>
    /// A hundred years of 365 days, 3,153,600,000 seconds; in milliseconds this is far inside the
    /// range of long, so the conversion in Write cannot overflow.
    /// </summary>
    const double MostPlayedSeconds = 100.0 * 365 * 24 * 3600;

    public static void Map(RouteGroupBuilder v1, Auth auth)
    {
        v1.MapGet("/saves/{name}", Open).AddEndpointFilter(auth.Filter);
        v1.MapPut("/saves/{name}", Write).AddEndpointFilter(auth.Filter);
    }

    static async Task<IResult> Open(string name, HttpContext ctx, Store store)
    {
        if (Validate.SaveName(name) is { } bad) return bad;
        var row = await store.OpenSaveAsync(Auth.Of(ctx).profileId, name, ctx.RequestAborted);
        // a save never written opens empty, at version 0, as a new one
        return Results.Json(row is null ? new SaveView(name, 0, 0, "", null, []) : View(row), WireJson.Default.SaveView);
    }

    static async Task<IResult> Write(string name, HttpContext ctx, Store store)
    {
        if (Validate.SaveName(name) is { } bad) return bad;
        // base64 makes the body a third larger than the data it carries
        var (c, refusal) = await JsonBody.ReadAsync(ctx, WireJson.Default.Commit, Validate.SaveDataLimit / 3 * 4 + 64 * 1024);
        if (c is null) return refusal!;
        if (c.data.Length > Validate.SaveDataLimit)
            return Refuse.With(ErrorCodes.SaveTooLarge, $"a save holds at most {Validate.SaveDataLimit} bytes");
        if (!double.IsFinite(c.playedSeconds) || c.playedSeconds < 0 || c.playedSeconds > MostPlayedSeconds)
            return Refuse.With(ErrorCodes.BadPlayedTime);
        if (c.baseVersion < 0) return Refuse.With(ErrorCodes.BadVersion);
        if (Validate.Description(c.description) is { } badText) return badText;
        var (row, yours) = await store.CommitSaveAsync(Auth.Of(ctx).profileId, name, c.baseVersion,
            (long)Math.Round(c.playedSeconds * 1000), c.description, c.data, ctx.RequestAborted);
        return Results.Json(new CommitView(yours ? "yours" : "theirs", View(row)), WireJson.Default.CommitView);
    }

    static SaveView View(SaveRow r) => new(r.name, r.version, r.playedMs / 1000.0, r.description, r.modifiedAt, r.data);
}
