using Kestrova.Services.Storage;
using Microsoft.AspNetCore.Diagnostics;

namespace Kestrova.Services;

/// <summary>What a request that threw is answered, and the one log line it leaves: the database being unavailable is
/// 503 with Retry-After and a line a second at most; a client that went away is nothing; anything else is 500 and an
/// error with its stack. Exception messages stay out of the log: they can quote a request's values.</summary>
sealed class RequestFailures(DatabaseOutage outage, ILogger<RequestFailures> log)
{
    public const int RetryAfterSeconds = 5;

    public async Task HandleAsync(HttpContext ctx)
    {
        var ex = ctx.Features.Get<IExceptionHandlerFeature>()?.Error;
        if (ex is OperationCanceledException && ctx.RequestAborted.IsCancellationRequested)
        {
            log.LogDebug("request {Method} {Route} ended: the client went away", ctx.Request.Method, Route(ctx));
            return;
        }
        if (ex is not null && DatabaseFailure.Describe(ex) is { } why)
        {
            outage.Report(why);
            ctx.Response.StatusCode = ErrorCodes.DatabaseUnavailable.status;
            ctx.Response.Headers.RetryAfter = RetryAfterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
            await ctx.Response.WriteAsJsonAsync(ErrorCodes.DatabaseUnavailable.Answer(), WireJson.Default.ApiError);
            return;
        }
        log.LogError("request {Method} {Route} failed: {Failure}", ctx.Request.Method, Route(ctx), Trace(ex));
        ctx.Response.StatusCode = ErrorCodes.ServerFailed.status;
        await ctx.Response.WriteAsJsonAsync(ErrorCodes.ServerFailed.Answer(), WireJson.Default.ApiError);
    }

    /// <summary>The route's pattern rather than its path, which holds what the client typed.</summary>
    public static string Route(HttpContext ctx) =>
        (ctx.GetEndpoint() as RouteEndpoint)?.RoutePattern.RawText ?? "(no route)";

    /// <summary>Each exception's type and stack, inner ones too, without their messages.</summary>
    static string Trace(Exception? ex)
    {
        var sb = new System.Text.StringBuilder();
        for (var e = ex; e is not null; e = e.InnerException)
            sb.Append(e.GetType().FullName).Append(Environment.NewLine).Append(e.StackTrace).Append(Environment.NewLine);
        return sb.ToString();
    }
}
