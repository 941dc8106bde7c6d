using Microsoft.AspNetCore.Builder;
using Corvane.AnchorCloud.Storage;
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
    private const int StorageFullRetrySeconds = 30;

    private static readonly TimeSpan StorageFullLogInterval = TimeSpan.FromMinutes(1);

    public static void UseUnhandledErrorReplies(this WebApplication app)
    {
        var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Corvane.AnchorCloud");
        var database = app.Services.GetRequiredService<AnchorDatabase>();
        var storageFullLog = new StorageFullLog(logger);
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
            catch (Exception error) when (database.IsStorageFull(error) && !context.Response.HasStarted)
            {
                storageFullLog.Write(error);
                await ReplyStorageFullAsync(context);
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

    // A full store fails every write until space is freed; a line a minute says so, not one per request.
    // Kept per server, so one cloud node's full store does not silence another's in the same process.
    private sealed class StorageFullLog(ILogger logger)
    {
        private long _loggedAt = long.MinValue / 2;

        public void Write(Exception error)
        {
            var now = Environment.TickCount64;
            var last = Interlocked.Read(ref _loggedAt);
            if (now - last >= StorageFullLogInterval.TotalMilliseconds &&
                Interlocked.CompareExchange(ref _loggedAt, now, last) == last)
            {
                logger.LogError("The anchor database is full ({Message}); changes are refused until space is freed. Reads go on.", error.Message);
            }
        }
    }

    // Nothing was stored. Sign-in needs to store its token, so it is unavailable (503); other writes are
    // refused for lack of storage (507). Both clear themselves once there is room again.
    private static Task ReplyStorageFullAsync(HttpContext context)
    {
        context.Response.Headers.RetryAfter = StorageFullRetrySeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var signIn = context.Request.Path.StartsWithSegments("/v1/signin");
        return ApiError.WriteAsync(context,
            signIn ? StatusCodes.Status503ServiceUnavailable : StatusCodes.Status507InsufficientStorage,
            signIn
                ? "Sign-in is unavailable: the anchor cloud's storage is full, so it cannot keep a new session. Try again later."
                : "The anchor cloud's storage is full: nothing was changed. Reads still work; try again later.");
    }
}
