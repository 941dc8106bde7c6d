using System.Text.Json.Serialization;

namespace Corvane.Identity;

/// <summary>What a credential says: the user (decimal text), the service it is for, when it was made and until when it holds (Unix seconds).</summary>
internal sealed record Claims(string Sub, string Aud, long Iat, long Exp);

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(Claims))]
internal sealed partial class ClaimsJson : JsonSerializerContext;
