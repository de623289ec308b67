using Kestrova.Services.Security;
using Kestrova.Services.Storage;

namespace Kestrova.Services.Api;

/// <summary>Profiles and their sessions: create, sign in, sign out.</summary>
static class ProfileApi
{
    public static void Map(RouteGroupBuilder v1, Auth auth)
    {
        v1.MapPost("/profiles", Create).RequireRateLimiting(ServicesApp.SignInPolicy).WithSummary("Make a profile and its first session (the bearer token)")
            .Takes<Credentials>().Produces<SessionView>(StatusCodes.Status201Created).WithTags("profiles");
        v1.MapPost("/sessions", SignIn).RequireRateLimiting(ServicesApp.SignInPolicy).WithSummary("Sign in: a new session (the bearer token)")
            .Takes<Credentials>().Produces<SessionView>().WithTags("profiles");
        v1.MapDelete("/sessions/current", SignOut).RequireSession(auth).WithSummary("End the caller's session").WithTags("profiles");
    }

    static async Task<IResult> Create(HttpContext ctx, Store store, ServerOptions options)
    {
        var (c, refusal) = await JsonBody.ReadAsync(ctx, WireJson.Default.Credentials);
        if (c is null) return refusal!;
        if ((Validate.DisplayName(c.name) ?? Validate.Credentials(c.password, c.deviceKey)) is { } bad) return bad;
        string? hash = c.password is null ? null : PasswordHash.Hash(c.password);
        byte[]? device = c.deviceKey is null ? null : Secrets.Digest(c.deviceKey);
        string token = Secrets.NewToken();
        var expires = DateTime.UtcNow + options.SessionLifetime;
        var id = await store.CreateProfileAsync(c.name, Validate.NameKey(c.name), hash, device, Secrets.Digest(token), expires);
        if (id is null) return Refuse.With(ErrorCodes.NameTaken);
        return Results.Json(new SessionView(token, expires, c.name), WireJson.Default.SessionView, statusCode: StatusCodes.Status201Created);
    }

    static async Task<IResult> SignIn(HttpContext ctx, Store store, ServerOptions options)
    {
        var (c, refusal) = await JsonBody.ReadAsync(ctx, WireJson.Default.Credentials);
        if (c is null) return refusal!;
        if ((Validate.DisplayName(c.name) ?? Validate.Credentials(c.password, c.deviceKey)) is { } bad) return bad;
        var p = await store.FindProfileAsync(Validate.NameKey(c.name));
        bool ok;
        if (c.password is not null)
        {
            if (p?.passwordHash is { } stored) ok = PasswordHash.Verify(c.password, stored);
            else { PasswordHash.Waste(c.password); ok = false; }
        }
        else ok = p?.deviceKeyHash is { } key && System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(key, Secrets.Digest(c.deviceKey!));
        if (!ok || p is null) return Refuse.With(ErrorCodes.CredentialsWrong);
        return Results.Json(await NewSession(store, options, p.id, p.name), WireJson.Default.SessionView);
    }

    static async Task<IResult> SignOut(HttpContext ctx, Store store)
    {
        await store.EndSessionAsync(Auth.Of(ctx).tokenHash);
        return Results.NoContent();
    }

    static async Task<SessionView> NewSession(Store store, ServerOptions options, long profileId, string name)
    {
        string token = Secrets.NewToken();
        var expires = DateTime.UtcNow + options.SessionLifetime;
        await store.NewSessionAsync(profileId, Secrets.Digest(token), expires);
        return new(token, expires, name);
    }
}
