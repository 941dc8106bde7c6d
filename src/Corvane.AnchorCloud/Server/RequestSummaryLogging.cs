using System.Diagnostics;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Corvane.AnchorCloud.Server;

/// <summary>One debug line per request: method, path, status, time and caller. Headers and bodies, which carry secrets and tokens, are never logged.</summary>
internal static class RequestSummaryLogging
{
    public static void UseRequestSummaryLogging(this WebApplication app)
    {
        var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Corvane.AnchorCloud.Requests");
        app.Use(async (context, next) =>
        {
            var started = Stopwatch.GetTimestamp();
            await next(context);
            if (logger.IsEnabled(LogLevel.Debug))
            {
                logger.LogDebug("{Method} {Path} -> {Status} in {Milliseconds:F1} ms, user {User}",
                    context.Request.Method, context.Request.Path.Value, context.Response.StatusCode,
                    Stopwatch.GetElapsedTime(started).TotalMilliseconds,
                    CallerIdentity.Find(context)?.ToString() ?? "none");
            }
        });
    }
}
