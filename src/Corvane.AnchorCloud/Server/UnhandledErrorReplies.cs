using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Corvane.AnchorCloud.Server;

/// <summary>
/// The last line of defence: a request the server cannot read gets its 4xx with a message, and a fault of
/// the service itself a JSON 500, logged with its exception.
/// </summary>
internal static class UnhandledErrorReplies
{
    public static void UseUnhandledErrorReplies(this WebApplication app)
    {
        var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Corvane.AnchorCloud");
        app.Use(async (context, next) =>
        {
            try
            {
                await next(context);
            }
            catch (BadHttpRequestException error) when (!context.Response.HasStarted)
            {
                await ApiError.WriteAsync(context, error.StatusCode, $"The request could not be read: {error.Message}");
            }
            catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
            {
                // The client went away; there is nobody to reply to.
            }
            catch (Exception error) when (!context.Response.HasStarted)
            {
                logger.LogError(error, "{Method} {Path} failed", context.Request.Method, context.Request.Path.Value);
                await ApiError.WriteAsync(context, StatusCodes.Status500InternalServerError,
                    "The anchor cloud failed to handle the request; see the server log.");
            }
        });
    }
}
