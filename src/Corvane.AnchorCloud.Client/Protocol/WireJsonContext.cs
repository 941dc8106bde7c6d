using System.Text.Json;
using System.Text.Json.Serialization;

namespace Corvane.AnchorCloud.Protocol;

/// <summary>
/// Strict JSON for the wire: camelCase names, every constructor parameter required, nulls only where a
/// type allows them, and an unknown field is an error rather than silently ignored (so a client cannot
/// smuggle in, say, a user ID and believe it was honoured).
/// </summary>
[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    RespectNullableAnnotations = true,
    RespectRequiredConstructorParameters = true,
    NumberHandling = JsonNumberHandling.Strict)]
[JsonSerializable(typeof(SignInRequest))]
[JsonSerializable(typeof(SignInResponse))]
[JsonSerializable(typeof(SaveAnchorRequest))]
[JsonSerializable(typeof(ShareAnchorsRequest))]
[JsonSerializable(typeof(QueryAnchorsRequest))]
[JsonSerializable(typeof(QueryAnchorsResponse))]
[JsonSerializable(typeof(ErrorResponse))]
internal sealed partial class WireJsonContext : JsonSerializerContext;
