using System.Globalization;
using Corvane.AnchorCloud.Protocol;
using Corvane.AnchorCloud.Storage;
using Corvane.Identity;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Corvane.AnchorCloud.Server;

/// <summary>
/// POST /v1/signin: the platform sign-in. The user ID comes only from the platform's credential, which must
/// verify; a user is registered on its first sign-in. The reply carries the bearer token for every other request.
/// </summary>
internal static class SignInEndpoint
{
    public static void Map(IEndpointRouteBuilder routes) => routes.MapPost("/v1/signin", SignInAsync);

    private static async Task<IResult> SignInAsync(
        HttpContext context, UserStore users, TokenStore tokens, SignInThrottle throttle, CredentialVerifier identity)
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

        var source = context.Connection.RemoteIpAddress;
        var claimedUser = PlatformCredential.ClaimedUser(request.Credential) ?? 0;
        if (throttle.Admit(source, claimedUser) is { } wait)
        {
            return TooMany(context, wait);
        }

        if (identity.Verify(request.Credential, out var refusal) is not { } userId)
        {
            throttle.RecordFailure(source, claimedUser);
            return ApiError.Result(StatusCodes.Status401Unauthorized, $"Sign-in refused: {refusal}.");
        }

        users.Register(userId);
        var (token, expiresAt) = tokens.Issue(userId);
        CallerIdentity.Set(context, userId);
        return Results.Json(new SignInResponse(userId, token, expiresAt), WireJsonContext.Default.SignInResponse);
    }

    private static IResult TooMany(HttpContext context, TimeSpan wait)
    {
        // Rounds up so a client that obeys Retry-After does not return early: 12.3 s becomes 13.
        var seconds = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds));
        context.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
        return ApiError.Result(StatusCodes.Status429TooManyRequests, $"Too many sign-ins: try again in {seconds} s.");
    }
}
