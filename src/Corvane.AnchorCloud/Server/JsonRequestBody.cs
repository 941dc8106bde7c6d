using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Corvane.AnchorCloud.Protocol;
using Microsoft.AspNetCore.Http;

namespace Corvane.AnchorCloud.Server;

/// <summary>
/// Reads a request's JSON body within the size limit, turning every way it can be wrong (too large,
/// not JSON, unknown or missing fields) into a 4xx reply with a message.
/// </summary>
internal static class JsonRequestBody
{
    public static async Task<ParsedBody<T>> ReadAsync<T>(HttpRequest request, JsonTypeInfo<T> type)
        where T : class
    {
        if (request.ContentLength > ProtocolLimits.MaxBodyBytes)
        {
            return new(null, TooLarge());
        }

        var body = new MemoryStream();
        var buffer = new byte[8192];
        int read;
        while ((read = await request.Body.ReadAsync(buffer, request.HttpContext.RequestAborted)) > 0)
        {
            if (body.Length + read > ProtocolLimits.MaxBodyBytes)
            {
                return new(null, TooLarge());
            }

            body.Write(buffer, 0, read);
        }

        if (body.Length == 0)
        {
            return new(null, ApiError.BadRequest("The request needs a JSON body."));
        }

        try
        {
            var value = JsonSerializer.Deserialize(body.GetBuffer().AsSpan(0, (int)body.Length), type);
            return value is null
                ? new(null, ApiError.BadRequest("The request body must be a JSON object, not null."))
                : new(value, null);
        }
        catch (JsonException error)
        {
            return new(null, ApiError.BadRequest($"The request body is not valid here: {error.Message}"));
        }
    }

    private static IResult TooLarge() => ApiError.Result(
        StatusCodes.Status413PayloadTooLarge,
        $"The request body is larger than {ProtocolLimits.MaxBodyBytes} bytes.");
}

/// <summary>A request body read by <see cref="JsonRequestBody"/>: the value, or the reply that refuses it.</summary>
internal readonly record struct ParsedBody<T>(T? Value, IResult? Error)
    where T : class
{
    public bool TryGetValue([NotNullWhen(true)] out T? value, [NotNullWhen(false)] out IResult? error)
    {
        value = Value;
        error = Error;
        return Error is null;
    }
}
