using System.Security.Cryptography;
using System.Text;
using Kestrova.Services.Storage;

namespace Kestrova.Services.Api;

/// <summary>The operator's routes under /v1/admin, open only with the admin key from the settings
/// (Kestrova:AdminKey, sent as X-Admin-Key). Without a key set they answer admin_off.</summary>
static class AdminApi
{
    public const string Header = "X-Admin-Key";
    public const int MostListed = 100, FurthestOffset = 10_000;

    public static void Map(RouteGroupBuilder v1, AdminKey key)
    {
        var admin = v1.MapGroup("/admin").AddEndpointFilter(key.Filter).WithMetadata(new ApiDocs.Needs(ApiDocs.AdminKey)).WithTags("admin");
        admin.MapGet("/boards/{board}/unverified", Unverified).WithSummary("A board's unverified entries, the highest first")
            .Produces<UnverifiedView>();
        admin.MapDelete("/scores/{id:long}", RemoveScore).WithSummary("Remove a submission; the player's next best takes its place")
            .Produces(StatusCodes.Status204NoContent);
        admin.MapGet("/profiles", FindProfile).WithSummary("A profile by its name").Produces<ProfileInfo>();
        admin.MapDelete("/profiles/{id:long}", RemoveProfile).WithSummary("Remove a profile and everything it owns")
            .Produces(StatusCodes.Status204NoContent);
        admin.MapPatch("/profiles/{id:long}", RenameProfile).WithSummary("Rename a profile").Takes<Rename>()
            .Produces<ProfileInfo>();
    }

    static async Task<IResult> Unverified(string board, int? count, int? offset, HttpContext ctx, BoardSet boards, AdminStore admin)
    {
        if (boards.Find(board) is not { } b) return Refuse.With(ErrorCodes.UnknownBoard);
        int n = count ?? 20, skip = offset ?? 0;
        if (n < 1 || n > MostListed) return Refuse.With(ErrorCodes.BadCount, $"count is from 1 to {MostListed}");
        if (skip < 0 || skip > FurthestOffset) return Refuse.With(ErrorCodes.BadOffset, $"offset is from 0 to {FurthestOffset}");
        var list = await admin.UnverifiedAsync(b.id, n, skip, ctx.RequestAborted);
        return Results.Json(new UnverifiedView(b.key, list), WireJson.Default.UnverifiedView);
    }

    static async Task<IResult> RemoveScore(long id, HttpContext ctx, AdminStore admin, ILoggerFactory logs)
    {
        if (!await admin.RemoveScoreAsync(id, ctx.RequestAborted)) return Refuse.With(ErrorCodes.NoSuchScore);
        Log(logs).LogInformation("admin: score {Score} removed", id);
        return Results.NoContent();
    }

    static async Task<IResult> FindProfile(string? name, HttpContext ctx, AdminStore admin)
    {
        if (name is null || Validate.DisplayName(name) is not null) return Refuse.With(ErrorCodes.BadName, Kestrova.Platform.Names.DisplayNameRule);
        return await admin.ProfileAsync(null, Validate.NameKey(name), ctx.RequestAborted) is { } p
            ? Results.Json(p, WireJson.Default.ProfileInfo)
            : Refuse.With(ErrorCodes.NoProfile);
    }

    static async Task<IResult> RemoveProfile(long id, HttpContext ctx, AdminStore admin, ILoggerFactory logs)
    {
        if (!await admin.RemoveProfileAsync(id, ctx.RequestAborted)) return Refuse.With(ErrorCodes.NoProfile);
        Log(logs).LogInformation("admin: profile {Profile} removed", id);
        return Results.NoContent();
    }

    static async Task<IResult> RenameProfile(long id, HttpContext ctx, AdminStore admin, ILoggerFactory logs)
    {
        var (r, refusal) = await JsonBody.ReadAsync(ctx, WireJson.Default.Rename);
        if (r is null) return refusal!;
        if (Validate.DisplayName(r.name) is { } bad) return bad;
        switch (await admin.RenameProfileAsync(id, r.name, Validate.NameKey(r.name), ctx.RequestAborted))
        {
            case AdminStore.Renamed.NoProfile: return Refuse.With(ErrorCodes.NoProfile);
            case AdminStore.Renamed.Taken: return Refuse.With(ErrorCodes.NameTaken);
        }
        Log(logs).LogInformation("admin: profile {Profile} renamed", id);
        return Results.Json((await admin.ProfileAsync(id, null, ctx.RequestAborted))!, WireJson.Default.ProfileInfo);
    }

    static ILogger Log(ILoggerFactory logs) => logs.CreateLogger("Kestrova.Services.Admin");
}

/// <summary>Holds the admin routes to the key from the settings. Only a hash of the key is kept in memory; a key sent
/// is compared with it in constant time, so its length or any prefix of it cannot be found by timing. Neither is logged.</summary>
sealed class AdminKey
{
    public const int ShortestKey = 24;

    readonly byte[]? digest;
    readonly ILogger log;

    public AdminKey(ServerOptions options, ILoggerFactory logs)
    {
        log = logs.CreateLogger("Kestrova.Services.Admin");
        if (string.IsNullOrEmpty(options.AdminKey)) return;
        if (options.AdminKey.Length < ShortestKey)
            throw new InvalidOperationException($"setting Kestrova:AdminKey must be at least {ShortestKey} characters (it is shorter)");
        digest = Hash(options.AdminKey);
    }

    static byte[] Hash(string key) => SHA256.HashData(Encoding.UTF8.GetBytes(key));

    public async ValueTask<object?> Filter(EndpointFilterInvocationContext ic, EndpointFilterDelegate next)
    {
        if (digest is null) return Refuse.With(ErrorCodes.AdminOff);
        string? sent = ic.HttpContext.Request.Headers[AdminApi.Header];
        if (sent is null || sent.Length > 1024 || !CryptographicOperations.FixedTimeEquals(Hash(sent), digest))
        {
            log.LogWarning("admin: a request without the admin key from {Address}", ic.HttpContext.Connection.RemoteIpAddress);
            return Refuse.With(ErrorCodes.AdminKeyWrong);
        }
        return await next(ic);
    }
}
