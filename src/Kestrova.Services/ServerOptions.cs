using Kestrova.Services.Scoring;

namespace Kestrova.Services;

/// <summary>The server's settings, from the "Kestrova" section of its configuration.</summary>
public sealed class ServerOptions
{
    /// <summary>How long a session token lives; one in use is renewed when half of it is gone.</summary>
    public TimeSpan SessionLifetime { get; set; } = TimeSpan.FromHours(1);

    /// <summary>Refuse scores that come without run totals the server could check.</summary>
    public bool RequireVerified { get; set; }

    /// <summary>Requests from one address per minute, over all routes.</summary>
    public int AddressRequestsPerMinute { get; set; } = 600;

    /// <summary>Profile creations and sign-ins from one address per minute: each costs a memory-hard hash.</summary>
    public int SignInsPerMinute { get; set; } = 20;

    /// <summary>Requests by one signed-in profile per minute.</summary>
    public int ProfileRequestsPerMinute { get; set; } = 240;

    /// <summary>Addresses of the load balancers in front of this server: from these, the client's address is read
    /// from X-Forwarded-For, so the per-address limits count players rather than the balancer. Empty: none.</summary>
    public string[] TrustedProxies { get; set; } = [];

    public RunRules Run { get; set; } = new();
}
