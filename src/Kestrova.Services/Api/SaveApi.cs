using Kestrova.Services.Storage;

namespace Kestrova.Services.Api;

public sealed record SaveView(string name, long version, double playedSeconds, string description, DateTime? modifiedAt, byte[] data);

public sealed record Commit(long baseVersion, double playedSeconds, string description, byte[] data);

public sealed record CommitView(string kept, SaveView save);

/// <summary>Saved games of the caller, by name: open, and commit with the longest-played-time rule when two copies crossed.</summary>
static class SaveApi
{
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
        return Results.Json(row is null ? new SaveView(name, 0, 0, "", null, []) : View(row));
    }

    static async Task<IResult> Write(string name, HttpContext ctx, Store store)
    {
        if (Validate.SaveName(name) is { } bad) return bad;
        // base64 makes the body a third larger than the data it carries
        var (c, refusal) = await JsonBody.ReadAsync<Commit>(ctx, Validate.SaveDataLimit / 3 * 4 + 64 * 1024);
        if (c is null) return refusal!;
        if (c.data.Length > Validate.SaveDataLimit)
            return Refuse.With(StatusCodes.Status413PayloadTooLarge, "save_too_large", $"a save holds at most {Validate.SaveDataLimit} bytes");
        if (!double.IsFinite(c.playedSeconds) || c.playedSeconds < 0 || c.playedSeconds > MostPlayedSeconds)
            return Refuse.BadRequest("bad_played_time", "the played time is out of range");
        if (c.baseVersion < 0) return Refuse.BadRequest("bad_version", "the base version is the one the save was opened at, 0 or more");
        if (Validate.Description(c.description) is { } badText) return badText;
        var (row, yours) = await store.CommitSaveAsync(Auth.Of(ctx).profileId, name, c.baseVersion,
            (long)Math.Round(c.playedSeconds * 1000), c.description, c.data, ctx.RequestAborted);
        return Results.Json(new CommitView(yours ? "yours" : "theirs", View(row)));
    }

    static SaveView View(SaveRow r) => new(r.name, r.version, r.playedMs / 1000.0, r.description, r.modifiedAt, r.data);
}
