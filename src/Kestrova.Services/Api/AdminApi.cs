/*
 * Lets the holder of the configured admin key moderate boards and profiles over HTTP. Map puts the
 * routes in one group whose Filter checks the key before a handler runs, so the handlers do no
 * check of their own. A handler checks what input needs checking, makes one store call and turns
 * its result into a refusal or a success. Those that change data log only after the store reports
 * that it did.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Kestrova.Services.Storage;

namespace Kestrova.Services.Api;

public sealed record Rename(string name);

public sealed record UnverifiedEntry(long profile, string name, long score, DateTime at);

/// <summary>The admin routes' JSON, read and written as strictly as the game's own.</summary>
[JsonSourceGenerationOptions(JsonSerializerDefaults.Web, RespectNullableAnnotations = true, RespectRequiredConstructorParameters = true,
    NumberHandling = JsonNumberHandling.Strict)]
[JsonSerializable(typeof(Rename))]
[JsonSerializable(typeof(List<UnverifiedEntry>))]
sealed partial class AdminJson : JsonSerializerContext;

/// <summary>The operator's routes, behind the admin key from the settings (none set: the routes answer admin_off):
/// remove a player's score from a board, remove or rename a profile, list a board's unverified scores.</summary>
static class AdminApi
{
    public const int MostUnverified = 500;

    public static void Map(RouteGroupBuilder v1)
    {
        // A route mapped on v1 instead of this group would skip the key check.
        var admin = v1.MapGroup("/admin").AddEndpointFilter(Filter);
        admin.MapDelete("/boards/{board}/scores/{profile:long}", RemoveScore);
        admin.MapDelete("/profiles/{profile:long}", RemoveProfile);
        admin.MapPut("/profiles/{profile:long}/name", RenameProfile);
        admin.MapGet("/boards/{board}/unverified", Unverified);
    }

    static async ValueTask<object?> Filter(EndpointFilterInvocationContext ic, EndpointFilterDelegate next)
    {
        var ctx = ic.HttpContext;
        string? key = ctx.RequestServices.GetRequiredService<ServerOptions>().AdminKey;
        // Decided before the header is read, so a server without a key answers the same whatever
        // the caller sends.
        if (string.IsNullOrEmpty(key)) return Refuse.With(ErrorCodes.AdminOff);
        // Both sides are hashed because FixedTimeEquals returns at once on unequal lengths;
        // SHA-256 makes each 32 bytes.
        string? header = ctx.Request.Headers.Authorization;
        // compared in fixed time, so the answer's timing tells nothing of the key
        bool ok = header is not null && header.StartsWith("Bearer ", StringComparison.Ordinal)
                  && CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(header[7..].Trim())), SHA256.HashData(Encoding.UTF8.GetBytes(key)));
        return ok ? await next(ic) : Refuse.With(ErrorCodes.AdminKeyWrong);
    }

    static async Task<IResult> RemoveScore(string board, long profile, HttpContext ctx, Store store, BoardSet boards, ILoggerFactory logs)
    {
        if (boards.Find(board) is not { } b) return Refuse.With(ErrorCodes.UnknownBoard);
        if (!await store.RemoveScoresAsync(b, profile, ctx.RequestAborted)) return Refuse.With(ErrorCodes.NoSuchScore);
        Log(logs).LogInformation("admin removed the scores of profile {Profile} on {Board}", profile, b.key);
        return Results.NoContent();
    }

    static async Task<IResult> RemoveProfile(long profile, HttpContext ctx, Store store, ILoggerFactory logs)
    {
        if (!await store.RemoveProfileAsync(profile, ctx.RequestAborted)) return Refuse.With(ErrorCodes.NoSuchProfile);
        Log(logs).LogInformation("admin removed profile {Profile}", profile);
        return Results.NoContent();
    }

    static async Task<IResult> RenameProfile(long profile, HttpContext ctx, Store store, ILoggerFactory logs)
    {
        var (r, refusal) = await JsonBody.ReadAsync(ctx, AdminJson.Default.Rename);
        // Relies on ReadAsync giving a refusal whenever it gives no body.
        if (r is null) return refusal!;
        if (Validate.DisplayName(r.name) is { } bad) return bad;
        // Three answers: null is no such profile, false a name already taken, and true matches no
        // case and falls through to the log.
        switch (await store.RenameProfileAsync(profile, r.name, Validate.NameKey(r.name), ctx.RequestAborted))
        {
            case null: return Refuse.With(ErrorCodes.NoSuchProfile);
            case false: return Refuse.With(ErrorCodes.NameTaken);
        }
        Log(logs).LogInformation("admin renamed profile {Profile}", profile);
        return Results.NoContent();
    }

    static async Task<IResult> Unverified(string board, int? count, HttpContext ctx, Store store, BoardSet boards)
    {
        if (boards.Find(board) is not { } b) return Refuse.With(ErrorCodes.UnknownBoard);
        int n = count ?? 100;
        // Out of range is refused, not clamped: 0 and 501 both fail, while an omitted count became
        // 100 above.
        if (n < 1 || n > MostUnverified) return Refuse.With(ErrorCodes.BadCount, $"count is from 1 to {MostUnverified}");
        return Results.Json(await store.UnverifiedAsync(b, n, ctx.RequestAborted), AdminJson.Default.ListUnverifiedEntry);
    }

    /// <summary>
    /// The category is a string because a static class cannot be the type argument of ILogger.
    /// </summary>
    static ILogger Log(ILoggerFactory logs) => logs.CreateLogger("Kestrova.Services.Admin");
}
