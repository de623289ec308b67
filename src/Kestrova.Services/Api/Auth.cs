/*
 * Runs as an endpoint filter in front of handlers: Filter has the store resolve the token's digest
 * to a caller, takes a permit from that profile's limiter and leaves the caller in
 * HttpContext.Items, where Of finds it. The limiter's counts are shared by requests, so a budget
 * holds only within one instance.
 */
using System.Threading.RateLimiting;
using Kestrova.Services.Security;
using Kestrova.Services.Storage;

namespace Kestrova.Services.Api;

/// <summary>Turns the bearer token into the profile it belongs to, and holds each profile to its own request budget.
/// Every route that touches a profile's data takes the profile from here, never from the request.</summary>
sealed class Auth : IDisposable
{
    readonly Store store;
    readonly ServerOptions options;
    readonly PartitionedRateLimiter<long> perProfile;

    public Auth(Store store, ServerOptions options)
    {
        this.store = store;
        this.options = options;
        perProfile = PartitionedRateLimiter.Create<long, long>(id => RateLimitPartition.GetFixedWindowLimiter(id, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = options.ProfileRequestsPerMinute,
            Window = TimeSpan.FromMinutes(1),
            QueueLimit = 0,
        }));
    }

    public const string CallerKey = "kestrova.caller";

    /// <summary>
    /// On a route without Filter the item is missing and this gives null; the ! only quiets the
    /// compiler.
    /// </summary>
    public static Caller Of(HttpContext ctx) => (Caller)ctx.Items[CallerKey]!;

    public async ValueTask<object?> Filter(EndpointFilterInvocationContext ic, EndpointFilterDelegate next)
    {
        var ctx = ic.HttpContext;
        string? header = ctx.Request.Headers.Authorization;
        if (header is null || !header.StartsWith("Bearer ", StringComparison.Ordinal) || header.Length > 7 + 200)
            return Refuse.With(ErrorCodes.NoToken);
        var caller = await store.ResolveAsync(Secrets.Digest(header[7..].Trim()), options.SessionLifetime, ctx.RequestAborted);
        if (caller is null)
            return Refuse.With(ErrorCodes.TokenInvalid);
        // Taken after the lookup because the budget is keyed by profile id. Disposing the lease
        // returns no permit; only the next window does.
        using var lease = perProfile.AttemptAcquire(caller.profileId);
        if (!lease.IsAcquired)
            return Refuse.With(ErrorCodes.ProfileRateLimited);
        ctx.Items[CallerKey] = caller;
        return await next(ic);
    }

    public void Dispose() => perProfile.Dispose();
}
