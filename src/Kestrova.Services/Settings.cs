/*
 * Checks the server's configuration against one table, All, which also supplies the --help text
 * and the key list. Load makes two passes: the first walks the raw keys, using Find and Converts
 * to collect unknown names and reject text of the wrong type; the second binds the section to
 * ServerOptions and runs each rule on the result. Bad and Shown word the refusals, which leave as
 * StartupRefusal. Proxy serves twice, as the rule for TrustedProxies here and as the parser when
 * ServicesApp sets up forwarded headers, so the latter can rely on a non-null result once Load has
 * returned.
 */
using System.ComponentModel;
using System.Globalization;
using System.Net;
using System.Text;

namespace Kestrova.Services;

/// <summary>A start-up that cannot go on; its message is the one line the operator reads.</summary>
public sealed class StartupRefusal(string message) : Exception(message);

/// <summary>Every setting of the "Kestrova" section: what it means, its rule, and reading it so that a bad value stops
/// the start naming the setting and a key nobody reads is reported by name.</summary>
public static class Settings
{
    public const string Section = "Kestrova";

    /// <summary>
    /// The get delegate does more than display: the runtime type of what it returns for default
    /// options decides how raw text is checked. It must therefore never return null, and should
    /// return the property's own type. The ok delegate sees options already bound, so it judges
    /// ranges and not spelling.
    /// </summary>
    sealed record Setting(string key, string help, string rule, Func<ServerOptions, object> get, Func<ServerOptions, bool> ok);

    /// <summary>
    /// Order matters twice: it is the order of the --help lines, and when several bound values
    /// break their rules the earliest entry is the one reported. The rule text and the ok check are
    /// written separately and must be changed together; 67108864, for example, is 64 &lt;&lt; 20
    /// written out.
    /// </summary>
    static readonly Setting[] All =
    [
        new("SessionLifetime", "how long a session token lives; one in use is renewed when half of it is gone",
            "a duration above zero and at most 30 days, such as 01:00:00", o => o.SessionLifetime,
            o => o.SessionLifetime > TimeSpan.Zero && o.SessionLifetime <= TimeSpan.FromDays(30)),
        new("RequireVerified", "refuse scores sent without their run's replay", "true or false", o => o.RequireVerified, _ => true),
        new("ReplayMaxBytes", "the largest replay file a submission may carry", "from 1024 to 67108864", o => o.ReplayMaxBytes,
            o => o.ReplayMaxBytes is >= 1024 and <= 64 << 20),
        new("VerifySeconds", "how long one replay may take to verify, waiting for a free verifier included", "from 0 to 3600",
            o => o.VerifySeconds, o => o.VerifySeconds is >= 0 and <= 3600),
        new("VerifyMemoryMegabytes", "the managed heap a replay verifier process may use", "from 1 to 65536", o => o.VerifyMemoryMegabytes,
            o => o.VerifyMemoryMegabytes is >= 1 and <= 65536),
        new("Verifiers", "replays played at the same time, each in a process of its own", "from 1 to 256", o => o.Verifiers,
            o => o.Verifiers is >= 1 and <= 256),
        new("AddressRequestsPerMinute", "requests from one address per minute, over all routes", "1 or more", o => o.AddressRequestsPerMinute,
            o => o.AddressRequestsPerMinute >= 1),
        new("SignInsPerMinute", "profile creations and sign-ins from one address per minute", "1 or more", o => o.SignInsPerMinute,
            o => o.SignInsPerMinute >= 1),
        new("ProfileRequestsPerMinute", "requests by one signed-in profile per minute", "1 or more", o => o.ProfileRequestsPerMinute,
            o => o.ProfileRequestsPerMinute >= 1),
        new("TrustedProxies", "load balancers whose X-Forwarded-For names the client: addresses or networks (10.0.0.0/8)",
            "each an IP address or a network in CIDR form", o => o.TrustedProxies, o => Array.TrueForAll(o.TrustedProxies, p => Proxy(p) is not null)),
        new("OwnReadsOnPrimary", "with a replica, how long after a write a profile's own reads go to the primary",
            "a duration from zero to one hour", o => o.OwnReadsOnPrimary, o => o.OwnReadsOnPrimary >= TimeSpan.Zero && o.OwnReadsOnPrimary <= TimeSpan.FromHours(1)),
        new("MigrateAtStart", "bring an older database schema up to date at start instead of refusing it", "true or false", o => o.MigrateAtStart, _ => true),
        new("AdminKey", "the key of the admin routes under /v1/admin (unset: they are off); a secret, so from the environment",
            "unset, or 32 characters or more", o => string.IsNullOrEmpty(o.AdminKey) ? "unset" : "(set)", o => string.IsNullOrEmpty(o.AdminKey) || o.AdminKey.Length >= 32),
        new("Run:FireInterval", "the gun's shortest time between shots, in seconds", "above 0", o => o.Run.FireInterval, o => o.Run.FireInterval > 0),
        new("Run:ShotsPerPull", "shots counted per trigger pull at most", "1 or more", o => o.Run.ShotsPerPull, o => o.Run.ShotsPerPull >= 1),
        new("Run:StartCredit", "the credit every run starts with", "0 or more", o => o.Run.StartCredit, o => o.Run.StartCredit >= 0),
        new("Run:MostPerAsteroid", "the most one destroyed asteroid pays", "0 or more", o => o.Run.MostPerAsteroid, o => o.Run.MostPerAsteroid >= 0),
        new("Run:LongestRun", "a run longer than this many seconds is not believed", "above 0", o => o.Run.LongestRun, o => o.Run.LongestRun > 0),
    ];

    /// <summary>Reads and checks the section. Throws <see cref="StartupRefusal"/> naming the first bad setting;
    /// <paramref name="unknown"/> gets the keys no setting reads.</summary>
    public static ServerOptions Load(IConfiguration config, out List<string> unknown)
    {
        var section = config.GetSection(Section);
        unknown = [];
        // Relative paths drop the section's own prefix, so they compare directly with the table's
        // keys, as in Run:FireInterval.
        foreach (var (path, value) in section.AsEnumerable(makePathsRelative: true))
        {
            // A parent such as Run has children but no value of its own; without this skip it
            // would be reported as an unknown setting.
            if (value is null) continue;
            var s = Find(path);
            // Unknown keys don't stop the load: BuildAsync logs them as warnings once the app has
            // a logger, and MigrateAsync discards them.
            if (s is null) { unknown.Add($"{Section}:{path}"); continue; }
            // a value the binder cannot convert would stop the start with an exception that names the type, not the rule
            var type = s.get(new ServerOptions()).GetType();
            if (type.IsArray)
            {
                // one value given for a list would be dropped without a word
                if (string.Equals(path, s.key, StringComparison.OrdinalIgnoreCase))
                    throw new StartupRefusal($"setting {Section}:{s.key} is a list: give its entries as {Section}:{s.key}:0, {Section}:{s.key}:1, ...");
                // List entries get no conversion check, being strings already. The second pass
                // judges them: TrustedProxies:0 set to "balancer" passes here, then fails because
                // Proxy returns null.
                continue;
            }
            // Here the refusal quotes the text as configured, because there is no bound value yet.
            // AdminKey can't reach this throw, since any string converts to a string.
            if (!Converts(type, value)) throw Bad(s, value);
        }
        // Get returns null when the section is absent, so a server with no settings runs on the
        // defaults, which still go through the rules below.
        var options = section.Get<ServerOptions>() ?? new ServerOptions();
        // Catches values that convert but are out of range. A SessionLifetime of "45" reads as 45
        // days, over the limit of 30, and is reported as 45.00:00:00. A short AdminKey is reported
        // only as "(set)", because its getter hides the text.
        foreach (var s in All)
            if (!s.ok(options)) throw Bad(s, Shown(s.get(options)));
        return options;
    }

    /// <summary>The settings with their defaults, for --help.</summary>
    public static string Help()
    {
        // Defaults come from a fresh instance, not from the configuration. The one for Verifiers
        // depends on the machine: 8 processors give 4.
        var d = new ServerOptions();
        var sb = new StringBuilder();
        sb.AppendLine("Kestrova score server.");
        sb.AppendLine();
        sb.AppendLine("  Kestrova.Services [--setting=value ...]   serve (settings also from appsettings.json beside the server");
        sb.AppendLine("                                             and environment variables, e.g. Kestrova__RequireVerified=true)");
        sb.AppendLine("  Kestrova.Services migrate [--setting ...]  bring the database schema up to date and exit");
        sb.AppendLine("  Kestrova.Services --help                   this text");
        sb.AppendLine();
        sb.AppendLine("Database:");
        sb.AppendLine("  ConnectionStrings:Kestrova       the PostgreSQL connection string (or KESTROVA_DB); put its password in the");
        sb.AppendLine("                                   ConnectionStrings__Kestrova environment variable, not on a command line");
        sb.AppendLine("  ConnectionStrings:KestrovaBoards a read replica for the score boards (optional)");
        sb.AppendLine("Listening and logs:");
        sb.AppendLine("  Urls                             where to listen, e.g. http://0.0.0.0:5080");
        sb.AppendLine("  Logging:Console:FormatterName    simple (default) or json");
        sb.AppendLine("  Logging:LogLevel:Default         Information (default), Warning, ...");
        sb.AppendLine();
        sb.AppendLine($"Settings ({Section}:NAME):");
        // The name column is 26 wide and the longest keys have 24 characters; a key over 26 would
        // push its text out of line.
        foreach (var s in All)
            sb.AppendLine(CultureInfo.InvariantCulture, $"  {s.key,-26} {s.help}; {s.rule} (default {Shown(s.get(d))})");
        return sb.ToString();
    }

    /// <summary>The setting names, for the check that each one the options hold is described here.</summary>
    public static IEnumerable<string> Keys => All.Select(s => s.key);

    /// <summary>An address or a network from TrustedProxies; null when it is neither.</summary>
    public static IPNetwork? Proxy(string text)
    {
        // A single address becomes a network holding only itself: 4 bytes give a /32 for IPv4, 16
        // bytes a /128 for IPv6.
        if (IPAddress.TryParse(text, out var address)) return new IPNetwork(address, address.GetAddressBytes().Length * 8);
        return text.Contains('/') && IPNetwork.TryParse(text, out var network) ? network : null;
    }

    /// <summary>
    /// Matches without regard to case, as configuration keys do. The prefix match is for lists
    /// only: TrustedProxies:0 finds its setting, while Verifiers:0 finds none and counts as
    /// unknown.
    /// </summary>
    static Setting? Find(string path)
    {
        foreach (var s in All)
        {
            if (string.Equals(s.key, path, StringComparison.OrdinalIgnoreCase)) return s;
            if (path.StartsWith(s.key + ":", StringComparison.OrdinalIgnoreCase) && s.get(new ServerOptions()).GetType().IsArray) return s;
        }
        return null;
    }

    /// <summary>
    /// Tries the conversion and discards the result. Number converters may wrap a parse failure in
    /// another exception, which is why the filter looks at the inner one too; anything else
    /// propagates.
    /// </summary>
    static bool Converts(Type type, string value)
    {
        try
        {
            TypeDescriptor.GetConverter(type).ConvertFromInvariantString(value);
            return true;
        }
        catch (Exception e) when (e is FormatException or ArgumentException or NotSupportedException or OverflowException
                                  || e.InnerException is FormatException or OverflowException)
        {
            return false;
        }
    }

    static StartupRefusal Bad(Setting s, string value) => new($"setting {Section}:{s.key} must be {s.rule} (it is {value})");

    /// <summary>
    /// Writes values the way an operator would type them, whatever the machine's culture: one hour
    /// is 01:00:00. The bool case is needed because bool is not IFormattable and would otherwise
    /// print as True.
    /// </summary>
    static string Shown(object value) => value switch
    {
        string[] list => list.Length == 0 ? "none" : string.Join(", ", list),
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
