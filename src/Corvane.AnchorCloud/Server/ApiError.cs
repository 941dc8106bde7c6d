using System.Text.Encodings.Web;
using System.Text.Json;
using Corvane.AnchorCloud.Protocol;
using Microsoft.AspNetCore.Http;

namespace Corvane.AnchorCloud.Server;

/// <summary>Error replies: a status code and a JSON body <c>{"error": "..."}</c> that says what was wrong.</summary>
internal static class ApiError
{
    // Messages quote what was sent ('userId', <token>); keep those characters readable rather than \u-escaped.
    // The body is served as application/json only, never embedded in a page.
    private static readonly WireJsonContext ReadableJson = new(new JsonSerializerOptions(WireJsonContext.Default.Options)
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        TypeInfoResolver = null,
    });

    public static IResult Result(int statusCode, string message) =>
        Results.Json(new ErrorResponse(message), ReadableJson.ErrorResponse, statusCode: statusCode);

    public static IResult BadRequest(string message) => Result(StatusCodes.Status400BadRequest, message);

    public static Task WriteAsync(HttpContext context, int statusCode, string message) =>
        Result(statusCode, message).ExecuteAsync(context);
}
