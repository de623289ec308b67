/*
 * Turns names and credentials into sessions: a handler that takes a body reads it through
 * JsonBody, checks its shape with Validate, and then goes on to storage. The client receives the
 * session token itself, while the store is given its digest and expiry. Signing in with a key pair
 * takes two calls, Challenge for a nonce tied to the name, then SignIn with that nonce and its
 * signature.
 */
using System.Security.Cryptography;
using Kestrova.Services.Security;
using Kestrova.Services.Storage;

namespace Kestrova.Services.Api;

/// <summary>Profiles and their sessions: create, sign in, sign out.</summary>
static class ProfileApi
{
    public static void Map(RouteGroupBuilder v1, Auth auth)
    {
        v1.MapPost("/profiles", Create).RequireRateLimiting(ServicesApp.SignInPolicy);
        v1.MapPost("/sessions/challenge", Challenge).RequireRateLimiting(ServicesApp.ChallengePolicy);
        v1.MapPost("/sessions", SignIn).RequireRateLimiting(ServicesApp.SignInPolicy);
        v1.MapDelete("/sessions/current", SignOut).AddEndpointFilter(auth.Filter);
    }

    static async Task<IResult> Create(HttpContext ctx, Store store, ServerOptions options)
    {
        var (c, refusal) = await JsonBody.ReadAsync(ctx, WireJson.Default.Credentials);
        if (c is null) return refusal!;
        // The name is checked first, and ?? runs the credentials check when the name passes, so a
        // request wrong in both gets the name's refusal.
        if ((Validate.DisplayName(c.name) ?? Validate.NewProfile(c)) is { } bad) return bad;
        string? hash = c.password is null ? null : PasswordHash.Hash(c.password);
        string token = Secrets.NewToken();
        var expires = DateTime.UtcNow + options.SessionLifetime;
        // The profile and its first session go to the store in one call, so a new player need not
        // sign in afterwards; a null id is answered as a taken name.
        var id = await store.CreateProfileAsync(c.name, Validate.NameKey(c.name), hash, c.publicKey, Secrets.Digest(token), expires, ctx.RequestAborted);
        if (id is null) return Refuse.With(ErrorCodes.NameTaken);
        return Results.Json(new SessionView(token, expires, c.name), WireJson.Default.SessionView, statusCode: StatusCodes.Status201Created);
    }

    /// <summary>A nonce to sign for one sign-in. Given for any name, a profile or not, so asking tells nothing.</summary>
    static async Task<IResult> Challenge(HttpContext ctx, Challenges challenges)
    {
        var (c, refusal) = await JsonBody.ReadAsync(ctx, WireJson.Default.ChallengeRequest);
        if (c is null) return refusal!;
        if (Validate.DisplayName(c.name) is { } bad) return bad;
        string nonce = Secrets.NewToken();
        // SignIn must derive the same name key and digest to take this challenge, so a nonce
        // issued for one name does not serve a name with another key.
        var expires = await challenges.IssueAsync(Validate.NameKey(c.name), Secrets.Digest(nonce));
        return Results.Json(new Challenge(nonce, expires), WireJson.Default.Challenge);
    }

    static async Task<IResult> SignIn(HttpContext ctx, Store store, Challenges challenges, ServerOptions options, ServerInfo server)
    {
        var (c, refusal) = await JsonBody.ReadAsync(ctx, WireJson.Default.Credentials);
        if (c is null) return refusal!;
        if ((Validate.DisplayName(c.name) ?? Validate.SignIn(c)) is { } bad) return bad;
        string nameKey = Validate.NameKey(c.name);
        // spent before anything else is looked at, so a challenge signs in once at most, right or wrong
        if (c.challenge is not null && !await challenges.TakeAsync(nameKey, Secrets.Digest(c.challenge)))
            return Refuse.With(ErrorCodes.ChallengeSpent);
        var p = await store.FindProfileAsync(nameKey, ctx.RequestAborted);
        // Validate.SignIn has let through exactly one way of signing in, so the order of these
        // branches does not matter and the signature, device key and public key marked with ! are
        // present where used.
        bool ok;
        if (c.password is not null)
        {
            // A missing profile and one without a password both go to Waste, which costs a hash as
            // Verify does.
            if (p?.passwordHash is { } stored) ok = PasswordHash.Verify(c.password, stored);
            else { PasswordHash.Waste(c.password); ok = false; }
        }
        else if (c.challenge is not null)
            ok = p?.devicePublicKey is { } key && DeviceProof.Verify(key, server.id, c.name, c.challenge, c.signature!);
        else
            // an earlier client's bearer key signs in this once, as its key pair takes its place
            ok = p?.deviceKeyHash is { } key && CryptographicOperations.FixedTimeEquals(key, Secrets.Digest(c.deviceKey!))
                && await store.ReplaceDeviceKeyAsync(p.id, key, c.publicKey!);
        // An unknown name, a wrong password, a bad signature and a failed key replacement share
        // this code, so the answer does not say which it was.
        if (!ok || p is null) return Refuse.With(ErrorCodes.CredentialsWrong);
        // The session carries the stored name, which can differ from the one typed, since profiles
        // are found by name key.
        return Results.Json(await NewSession(store, options, p.id, p.name), WireJson.Default.SessionView);
    }

    static async Task<IResult> SignOut(HttpContext ctx, Store store)
    {
        await store.EndSessionAsync(Auth.Of(ctx).tokenHash, ctx.RequestAborted);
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
