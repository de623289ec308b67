using System.Threading.RateLimiting;
using Kestrova.Services.Api;
using Kestrova.Services.Scoring;
using Kestrova.Services.Storage;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.HttpOverrides;
using Npgsql;

namespace Kestrova.Services;

/// <summary>Builds the server: settings, database, limits and routes. The server keeps nothing between
/// requests but the rate-limit counters, so any number of copies can run behind one address.</summary>
public static class ServicesApp
{
    public const string SignInPolicy = "sign-in", ChallengePolicy = "sign-in-challenge";

    /// <summary>The connection string comes from ConnectionStrings:Kestrova (or the KESTROVA_DB environment variable);
    /// ConnectionStrings:KestrovaBoards may name a read replica for the score boards.</summary>
    public static async Task<WebApplication> BuildAsync(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        var builder = WebApplication.CreateBuilder(args);
        configure?.Invoke(builder);
        var options = builder.Configuration.GetSection("Kestrova").Get<ServerOptions>() ?? new ServerOptions();
        string? connection = builder.Configuration.GetConnectionString("Kestrova") ?? builder.Configuration["KESTROVA_DB"];
        if (string.IsNullOrWhiteSpace(connection))
            throw new InvalidOperationException("no database: set ConnectionStrings:Kestrova or KESTROVA_DB to a PostgreSQL connection string");

        // the largest body any route takes (a saved game, or a score with its replay); each route sets its own smaller limit
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = Math.Max(5L << 20, 2L * options.ReplayMaxBytes));

        var db = new NpgsqlDataSourceBuilder(connection).Build();
        await Migrations.ApplyAsync(db);
        // a read replica for the boards, when one is given; everything else stays on the primary
        string? replica = builder.Configuration.GetConnectionString("KestrovaBoards");
        var boardReads = string.IsNullOrWhiteSpace(replica) ? null : new NpgsqlDataSourceBuilder(replica).Build();
        var store = new Store(db, boardReads);
        var boards = new BoardSet(await store.BoardsAsync());
        // the game build whose replays this server plays; a replay of another is refused
        var info = new ServerInfo("kestrova", 1, (await store.ServerIdAsync()).ToString("N"), options.RequireVerified,
            new ReplaysInfo(Verification.ReplayVerifier.Version, Verification.ReplayVerifier.Build, options.ReplayMaxBytes), keyPairs: true);

        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(db);
        builder.Services.AddSingleton(store);
        builder.Services.AddSingleton(info);
        builder.Services.AddSingleton(new Challenges(db));
        builder.Services.AddSingleton(boards);
        builder.Services.AddSingleton(AchievementBook.Shipped());
        builder.Services.AddSingleton<Auth>();
        builder.Services.AddSingleton<Verification.ReplayVerifier>();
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
            r.OnRejected = async (rc, ct) =>
            {
                rc.HttpContext.Response.StatusCode = StatusCodes.Status429TooManyRequests;
                rc.HttpContext.Response.Headers.RetryAfter = "60";
                await rc.HttpContext.Response.WriteAsJsonAsync(ErrorCodes.AddressRateLimited.Answer(), WireJson.Default.ApiError, cancellationToken: ct);
            };
        });

        var app = builder.Build();
        if (options.TrustedProxies.Length > 0)
        {
            var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor };
            forwarded.KnownProxies.Clear();
            forwarded.KnownIPNetworks.Clear();
            foreach (var proxy in options.TrustedProxies) forwarded.KnownProxies.Add(System.Net.IPAddress.Parse(proxy));
            app.UseForwardedHeaders(forwarded);
        }
        app.UseExceptionHandler(e => e.Run(async ctx =>
        {
            // the log gets the exception's type and stack, which carry no request values
            var ex = ctx.Features.Get<IExceptionHandlerFeature>()?.Error;
            app.Logger.LogError("request {Method} {Path} failed: {Type}", ctx.Request.Method, ctx.Request.Path, ex?.GetType().Name);
            ctx.Response.StatusCode = StatusCodes.Status500InternalServerError;
            await ctx.Response.WriteAsJsonAsync(ErrorCodes.ServerFailed.Answer(), WireJson.Default.ApiError);
        }));
        app.UseRateLimiter();

        var auth = app.Services.GetRequiredService<Auth>();
        var v1 = app.MapGroup("/v1");
        v1.MapGet("/", () => Results.Json(info, WireJson.Default.ServerInfo));
        ProfileApi.Map(v1, auth);
        BoardApi.Map(v1, auth);
        AchievementApi.Map(v1, auth);
        SaveApi.Map(v1, auth);
        app.MapFallback(() => Refuse.With(ErrorCodes.NoRoute));
        return app;
    }

    static string Address(HttpContext ctx) => ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    static RateLimitPartition<string> PerMinute(string key, int permits) =>
        RateLimitPartition.GetFixedWindowLimiter(key, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = permits,
            Window = TimeSpan.FromMinutes(1),
            QueueLimit = 0,
        });
}
