using Corvane.AnchorCloud.Protocol;
using Microsoft.AspNetCore.Http;

namespace Corvane.AnchorCloud.Server;

/// <summary>Error replies: a status code and a JSON body <c>{"error": "..."}</c> that says what was wrong.</summary>
internal static class ApiError
{
    public static IResult Result(int statusCode, string message) =>
        Results.Json(new ErrorResponse(message), WireJsonContext.Default.ErrorResponse, statusCode: statusCode);

    public static IResult BadRequest(string message) => Result(StatusCodes.Status400BadRequest, message);

    public static Task WriteAsync(HttpContext context, int statusCode, string message) =>
        Result(statusCode, message).ExecuteAsync(context);
}
