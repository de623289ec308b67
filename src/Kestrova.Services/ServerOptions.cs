using Kestrova.Services.Scoring;

namespace Kestrova.Services;

/// <summary>The server's settings, from the "Kestrova" section of its configuration; <see cref="Settings"/> holds each
/// one's rule and the text --help shows.</summary>
public sealed class ServerOptions
{
    /// <summary>How long a session token lives; one in use is renewed when half of it is gone.</summary>
    public TimeSpan SessionLifetime { get; set; } = TimeSpan.FromHours(1);

    /// <summary>Refuse scores that come without their run's replay; without it, a score sent with its run's totals
    /// is checked for plausibility and kept unverified.</summary>
    public bool RequireVerified { get; set; }

    /// <summary>The largest replay file a submission may carry (2 MiB holds hours of play).</summary>
    public int ReplayMaxBytes { get; set; } = 2 * 1024 * 1024;

    /// <summary>How long one replay may take to verify, waiting for a free verifier included.</summary>
    public double VerifySeconds { get; set; } = 30;

    /// <summary>The managed heap a verifier process may use.</summary>
    public int VerifyMemoryMegabytes { get; set; } = 256;

    /// <summary>Replays played at the same time, each in a process of its own.</summary>
    public int Verifiers { get; set; } = Math.Max(1, Environment.ProcessorCount / 2);

    /// <summary>Requests from one address per minute, over all routes.</summary>
    public int AddressRequestsPerMinute { get; set; } = 600;

    /// <summary>Profile creations and sign-ins from one address per minute: each costs a memory-hard hash.</summary>
    public int SignInsPerMinute { get; set; } = 20;

    /// <summary>Requests by one signed-in profile per minute.</summary>
    public int ProfileRequestsPerMinute { get; set; } = 240;

    /// <summary>Addresses of the load balancers in front of this server: from these, the client's address is read
    /// from X-Forwarded-For, so the per-address limits count players rather than the balancer. Empty: none.</summary>
    public string[] TrustedProxies { get; set; } = [];

    /// <summary>With a read replica, how long after a write a profile's own reads go to the primary, so a player never
    /// reads a best older than the one just answered.</summary>
    public TimeSpan OwnReadsOnPrimary { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Bring an older database schema up to date at start; without it an older schema refuses the start
    /// (the migrate command updates it).</summary>
    public bool MigrateAtStart { get; set; }

    /// <summary>The key of the admin routes (/v1/admin/...); none: the routes are off. A secret: give it in the
    /// Kestrova__AdminKey environment variable, never on a command line.</summary>
    public string? AdminKey { get; set; }

    public RunRules Run { get; set; } = new();
}
