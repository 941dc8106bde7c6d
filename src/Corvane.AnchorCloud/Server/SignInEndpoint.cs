using System.Globalization;
using Corvane.AnchorCloud.Protocol;
using Corvane.AnchorCloud.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Corvane.AnchorCloud.Server;

/// <summary>
/// POST /v1/signin: the platform sign-in. A user ID is registered with its secret on first use; later
/// sign-ins must bring the same secret. The reply carries the bearer token for every other request.
/// </summary>
internal static class SignInEndpoint
{
    public static void Map(IEndpointRouteBuilder routes) => routes.MapPost("/v1/signin", SignInAsync);

    private static async Task<IResult> SignInAsync(HttpContext context, UserStore users, TokenStore tokens, SignInThrottle throttle)
    {
        var body = await JsonRequestBody.ReadAsync(context.Request, WireJsonContext.Default.SignInRequest);
        if (!body.TryGetValue(out var request, out var error))
        {
            return error;
        }

        if (RequestChecks.SignIn(request) is { } invalid)
        {
            return ApiError.BadRequest(invalid);
        }

        if (throttle.Admit(context.Connection.RemoteIpAddress, request.UserId) is { } wait)
        {
            context.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
            return ApiError.Result(StatusCodes.Status429TooManyRequests,
                $"Too many sign-ins: try again in {Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds))} s.");
        }

        if (!users.RegisterOrVerify(request.UserId, request.Secret))
        {
            throttle.RecordFailure(request.UserId);
            return ApiError.Result(StatusCodes.Status401Unauthorized,
                "Sign-in refused: the secret does not match the one this user registered with.");
        }

        throttle.RecordSuccess(request.UserId);
        var (token, expiresAt) = tokens.Issue(request.UserId);
        CallerIdentity.Set(context, request.UserId);
        return Results.Json(new SignInResponse(request.UserId, token, expiresAt), WireJsonContext.Default.SignInResponse);
    }
}
