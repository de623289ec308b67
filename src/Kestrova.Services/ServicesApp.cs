using System.Reflection;
using System.Threading.RateLimiting;
using Kestrova.Services.Api;
using Kestrova.Services.Scoring;
using Kestrova.Services.Storage;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Npgsql;

namespace Kestrova.Services;

/// <summary>Builds the server: settings, database, limits and routes. The server keeps nothing between
/// requests but the rate-limit counters, so any number of copies can run behind one address.</summary>
public static class ServicesApp
{
    public const string SignInPolicy = "sign-in", ChallengePolicy = "sign-in-challenge";

    /// <summary>The connection string comes from ConnectionStrings:Kestrova (or the KESTROVA_DB environment variable);
    /// ConnectionStrings:KestrovaBoards may name a read replica for the score boards. Settings are read from the
    /// server's own folder whatever the working directory. Waits for the database (retrying with back-off while it is
    /// down or refuses the login) until <paramref name="ct"/> ends.</summary>
    public static async Task<WebApplication> BuildAsync(string[] args, Action<WebApplicationBuilder>? configure = null, CancellationToken ct = default)
    {
        var builder = Builder(args, configure);
        var options = Settings.Load(builder.Configuration, out var unknown);
        var (db, boardReads) = DataSources(builder.Configuration);
        var store = new Store(db, boardReads, options.OwnReadsOnPrimary);
        IReadOnlyList<Board>? boardList = null;
        ServerInfo? info = null;

        // the largest body any route takes (a saved game, or a score with its replay); each route sets its own smaller limit
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = Math.Max(5L << 20, 2L * options.ReplayMaxBytes));
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(db);
        builder.Services.AddSingleton(store);
        builder.Services.AddSingleton(_ => new BoardSet(boardList ?? throw new InvalidOperationException("the boards are read before the server starts")));
        builder.Services.AddSingleton(_ => info ?? throw new InvalidOperationException("the server's id is read before the server starts"));
        builder.Services.AddSingleton(new Challenges(db));
        builder.Services.AddSingleton(new DailyStore(db));
        builder.Services.TryAddSingleton(TimeProvider.System);
        builder.Services.AddSingleton(AchievementBook.Shipped());
        builder.Services.AddSingleton<Auth>();
        builder.Services.AddSingleton<Verification.ReplayVerifier>();
        builder.Services.AddSingleton<DatabaseOutage>();
        builder.Services.AddSingleton<RequestFailures>();
        builder.Services.AddHostedService<RankFolder>();
        Health.Add(builder.Services, store);
        ApiDescription.Add(builder.Services);
        builder.Services.ConfigureHttpJsonOptions(j =>
        {
            j.SerializerOptions.RespectNullableAnnotations = true;
            j.SerializerOptions.RespectRequiredConstructorParameters = true;
        });
        builder.Services.AddRateLimiter(r =>
        {
            r.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
                PerMinute(Address(ctx), options.AddressRequestsPerMinute));
            r.AddPolicy(SignInPolicy, ctx => PerMinute(Address(ctx), options.SignInsPerMinute));
            // a sign-in with a key pair asks for its challenge first: counted apart, so it still has the sign-ins' budget
            r.AddPolicy(ChallengePolicy, ctx => PerMinute(Address(ctx), options.SignInsPerMinute));
            r.OnRejected = async (rc, token) =>
            {
                rc.HttpContext.Response.StatusCode = StatusCodes.Status429TooManyRequests;
                rc.HttpContext.Response.Headers.RetryAfter = "60";
                await rc.HttpContext.Response.WriteAsJsonAsync(ErrorCodes.AddressRateLimited.Answer(), WireJson.Default.ApiError, cancellationToken: token);
            };
        });

        var app = builder.Build();
        foreach (var key in unknown) app.Logger.LogWarning("unknown setting {Key} is ignored; --help lists the settings", key);
        var (_, now, ran) = await WaitForDatabaseAsync(app.Logger, db, options.MigrateAtStart, ct);
        boardList = await store.BoardsAsync(ct);
        // the game build whose replays this server plays; a replay of another is refused
        info = new ServerInfo("kestrova", 1, (await store.ServerIdAsync(ct)).ToString("N"), options.RequireVerified,
            new ReplaysInfo(Verification.ReplayVerifier.Version, Verification.ReplayVerifier.Build, options.ReplayMaxBytes), keyPairs: true);
        app.Logger.LogInformation(
            "Kestrova server {Version}, build {Build}; database {Database}{Replica}; schema version {Schema} ({Applied} migrations applied at this start); RequireVerified {RequireVerified}",
            ServerVersion, Verification.ReplayVerifier.Build, Where(db), boardReads is null ? "" : ", board reads from " + Where(boardReads), now, ran,
            options.RequireVerified ? "true" : "false");

        if (options.TrustedProxies.Length > 0)
        {
            var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor };
            forwarded.KnownProxies.Clear();
            forwarded.KnownIPNetworks.Clear();
            foreach (var proxy in options.TrustedProxies) forwarded.KnownIPNetworks.Add(Settings.Proxy(proxy)!.Value);
            app.UseForwardedHeaders(forwarded);
        }
        var failures = app.Services.GetRequiredService<RequestFailures>();
        // the failure is logged once, by RequestFailures, not again by the middleware
        app.UseExceptionHandler(new ExceptionHandlerOptions { ExceptionHandler = failures.HandleAsync, SuppressDiagnosticsCallback = _ => true });
        app.UseRateLimiter();
        Health.Map(app);
        ApiDescription.Map(app);

        var auth = app.Services.GetRequiredService<Auth>();
        var v1 = app.MapGroup("/v1");
        v1.AddEndpointFilter(LogOutcome);
        var served = info;
        v1.MapGet("/", () => Results.Json(served, WireJson.Default.ServerInfo));
        ProfileApi.Map(v1, auth);
        BoardApi.Map(v1, auth);
        DailyApi.Map(v1, auth);
        AchievementApi.Map(v1, auth);
        SaveApi.Map(v1, auth);
        AdminApi.Map(v1);
        RunApi.Map(v1);
        app.MapFallback(() => Refuse.With(ErrorCodes.NoRoute));
        return app;
    }

    /// <summary>The migrate command: brings the schema up to date and returns, without serving.</summary>
    public static async Task<int> MigrateAsync(string[] args, Action<WebApplicationBuilder>? configure = null, CancellationToken ct = default)
    {
        var builder = Builder(args, configure);
        Settings.Load(builder.Configuration, out _);
        var (db, _) = DataSources(builder.Configuration);
        using var logs = builder.Build();
        var (found, now, ran) = await WaitForDatabaseAsync(logs.Logger, db, migrate: true, ct);
        logs.Logger.LogInformation("database {Database}: schema version {Found} brought to {Now} ({Ran} migrations applied)", Where(db), found, now, ran);
        return 0;
    }

    internal static WebApplicationBuilder Builder(string[] args, Action<WebApplicationBuilder>? configure)
    {
        // ASP.NET would read appsettings.json from the working directory; a server started from elsewhere keeps its own
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        configure?.Invoke(builder);
        return builder;
    }

    internal static (NpgsqlDataSource db, NpgsqlDataSource? boardReads) DataSources(IConfiguration config)
    {
        string? connection = config.GetConnectionString("Kestrova") ?? config["KESTROVA_DB"];
        if (string.IsNullOrWhiteSpace(connection))
            throw new StartupRefusal("no database: set ConnectionStrings:Kestrova (or KESTROVA_DB) to a PostgreSQL connection string");
        // a read replica for the boards, when one is given; everything else stays on the primary
        string? replica = config.GetConnectionString("KestrovaBoards");
        return (Source("ConnectionStrings:Kestrova", connection), string.IsNullOrWhiteSpace(replica) ? null : Source("ConnectionStrings:KestrovaBoards", replica));
    }

    static NpgsqlDataSource Source(string setting, string connection)
    {
        try
        {
            var b = new NpgsqlDataSourceBuilder(connection);
            // the server sends the same few statements all day: prepared once per connection, they are not planned again
            if (b.ConnectionStringBuilder.MaxAutoPrepare == 0) b.ConnectionStringBuilder.MaxAutoPrepare = 64;
            // every query is a few index lookups: compiling one costs far more than it could save (an operator's own
            // options come after, so they still win)
            b.ConnectionStringBuilder.Options = ("-c jit=off " + b.ConnectionStringBuilder.Options).Trim();
            return b.Build();
        }
        // the parser's message names the keyword, never the password
        catch (ArgumentException e) { throw new StartupRefusal($"setting {setting} is not a PostgreSQL connection string: {e.Message}"); }
    }

    /// <summary>Checks the schema (and migrates when told to), retrying with back-off while the database is down or
    /// refuses this server, one line each time.</summary>
    static async Task<(int found, int now, int ran)> WaitForDatabaseAsync(ILogger log, NpgsqlDataSource db, bool migrate, CancellationToken ct)
    {
        var wait = TimeSpan.FromSeconds(1);
        while (true)
        {
            try { return await Migrations.ApplyAsync(db, migrate, ct); }
            catch (Exception e) when (DatabaseFailure.Describe(e) is { } why && !ct.IsCancellationRequested)
            {
                log.LogError("database {Database}: {Why}; trying again in {Seconds} s", Where(db), why, wait.TotalSeconds);
                await Task.Delay(wait, ct);
                wait = TimeSpan.FromSeconds(Math.Min(30, wait.TotalSeconds * 2));
            }
        }
    }

    /// <summary>Host, port and database of a connection, never its password.</summary>
    static string Where(NpgsqlDataSource db)
    {
        var c = new NpgsqlConnectionStringBuilder(db.ConnectionString);
        return $"{c.Host}:{c.Port}/{c.Database}";
    }

    static string ServerVersion =>
        typeof(ServicesApp).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";

    /// <summary>Every score kept and every refusal, at information level with its code, by the route's pattern (never
    /// the path, which the client typed) and the profile's number.</summary>
    static async ValueTask<object?> LogOutcome(EndpointFilterInvocationContext ic, EndpointFilterDelegate next)
    {
        var result = await next(ic);
        var ctx = ic.HttpContext;
        long profile = ctx.Items[Auth.CallerKey] is Caller c ? c.profileId : 0;
        // the score route logs its own refusals, with the board, once it knows the caller
        if (result is JsonHttpResult<ApiError> { StatusCode: >= 400 } refused && !(profile != 0 && RequestFailures.Route(ctx) == "/v1/boards/{board}/scores"))
            Log(ctx, "Kestrova.Services.Refusals").LogInformation("refused {Method} {Route} for profile {Profile}: {Status} {Code}",
                ctx.Request.Method, RequestFailures.Route(ctx), profile, refused.StatusCode, refused.Value!.error);
        else if (result is JsonHttpResult<SubmissionView> { Value: { } kept })
            Log(ctx, "Kestrova.Services.Scores").LogInformation("score kept on {Board} for profile {Profile}: {Score}, best {Best}{New}{Verified}",
                kept.board, profile, kept.score, kept.best, kept.newBest ? " (new best)" : "", kept.verified ? ", verified" : "");
        return result;
    }

    static ILogger Log(HttpContext ctx, string category) => ctx.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger(category);

    static string Address(HttpContext ctx) => ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    static RateLimitPartition<string> PerMinute(string key, int permits) =>
        RateLimitPartition.GetFixedWindowLimiter(key, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = permits,
            Window = TimeSpan.FromMinutes(1),
            QueueLimit = 0,
        });
}
