/*
 * Resolves the Authorization header to a user ID through TokenStore, then either answers 401
 * without running the endpoint or hands the ID over with CallerIdentity.Set and continues, an
 * order that matters because CallerIdentity.Of throws when no ID was set.
 */
using Corvane.AnchorCloud.Protocol;
using Corvane.AnchorCloud.Storage;
using Microsoft.AspNetCore.Http;
using Microsoft.Net.Http.Headers;

namespace Corvane.AnchorCloud.Server;

/// <summary>Refuses a request without a valid bearer token (401) and records the token's user for the endpoint.</summary>
internal sealed class BearerTokenFilter(TokenStore tokens) : IEndpointFilter
{
    private const string Scheme = "Bearer ";

    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext invocation, EndpointFilterDelegate next)
    {
        var context = invocation.HttpContext;
        var header = context.Request.Headers.Authorization.ToString();
        // A missing header reads as an empty string and ends here too. Case is ignored, so "bearer
        // abc" passes.
        if (!header.StartsWith(Scheme, StringComparison.OrdinalIgnoreCase))
        {
            return Unauthorized(context,
                "Missing bearer token: sign in with POST /v1/signin and send 'Authorization: Bearer <token>'.");
        }

        var token = header[Scheme.Length..].Trim();
        // Length is tested first, so an empty or overlong token counts as unknown without a lookup
        // in the store.
        var userId = token.Length is > 0 and <= ProtocolLimits.MaxTokenLength ? tokens.Resolve(token) : null;
        if (userId is null)
        {
            return Unauthorized(context, "The bearer token is invalid or has expired: sign in again.");
        }

        CallerIdentity.Set(context, userId.Value);
        return await next(invocation);
    }

    private static IResult Unauthorized(HttpContext context, string message)
    {
        context.Response.Headers[HeaderNames.WWWAuthenticate] = "Bearer";
        return ApiError.Result(StatusCodes.Status401Unauthorized, message);
    }
}
