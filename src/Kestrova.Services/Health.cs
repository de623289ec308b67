using Kestrova.Services.Storage;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Npgsql;

namespace Kestrova.Services;

/// <summary>Liveness (the process answers) and readiness (the primary and, when set, the replica answer a query) for a
/// balancer or an orchestrator. Each database check gives up after two seconds, so a database that stops or hangs
/// turns readiness to 503 within a few seconds.</summary>
static class Health
{
    public const string Live = "/health/live", Ready = "/health/ready";
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(2);

    public static void Add(IServiceCollection services, Store store)
    {
        var checks = services.AddHealthChecks();
        checks.AddAsyncCheck("primary", ct => Ping(store.Primary, ct), timeout: Patience);
        if (store.Replica is { } replica) checks.AddAsyncCheck("replica", ct => Ping(replica, ct), timeout: Patience);
    }

    public static void Map(WebApplication app)
    {
        app.MapHealthChecks(Live, new HealthCheckOptions { Predicate = _ => false, ResponseWriter = Write }).DisableRateLimiting();
        app.MapHealthChecks(Ready, new HealthCheckOptions { ResponseWriter = Write }).DisableRateLimiting();
    }

    static async Task<HealthCheckResult> Ping(NpgsqlDataSource db, CancellationToken ct)
    {
        using var patience = CancellationTokenSource.CreateLinkedTokenSource(ct);
        patience.CancelAfter(Patience);
        try
        {
            await using var cmd = db.CreateCommand("SELECT 1");
            await cmd.ExecuteScalarAsync(patience.Token);
            return HealthCheckResult.Healthy();
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested)
        {
            return HealthCheckResult.Unhealthy("the database did not answer in time");
        }
        catch (Exception e) when (DatabaseFailure.Describe(e) is { } why)
        {
            return HealthCheckResult.Unhealthy(why);
        }
    }

    static Task Write(HttpContext ctx, HealthReport report) => ctx.Response.WriteAsJsonAsync(new
    {
        status = report.Status.ToString(),
        checks = report.Entries.ToDictionary(e => e.Key, e => e.Value.Description ?? e.Value.Status.ToString()),
    });
}
