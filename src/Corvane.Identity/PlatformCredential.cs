using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Corvane.Identity;

/// <summary>
/// The platform's signed, expiring proof of a user ID: <c>cv1.&lt;claims&gt;.&lt;signature&gt;</c>, both parts
/// base64url, the claims a small JSON object ({"sub", "aud", "iat", "exp"}) and the signature ECDSA P-256
/// with SHA-256 over the text before the last dot. Servers take a user ID only from a credential they verify.
/// </summary>
public static class PlatformCredential
{
    public const int MaxLength = 1024;

    private const string Prefix = "cv1.";
    private const string Audience = "corvane";

    /// <summary>A credential for <paramref name="userId"/>, valid from <paramref name="now"/> for <paramref name="lifetime"/>.</summary>
    public static string Issue(ECDsa signingKey, ulong userId, DateTimeOffset now, TimeSpan lifetime)
    {
        ArgumentOutOfRangeException.ThrowIfZero(userId);
        var claims = JsonSerializer.SerializeToUtf8Bytes(new Claims(
            userId.ToString(System.Globalization.CultureInfo.InvariantCulture), Audience,
            now.ToUnixTimeSeconds(), (now + lifetime).ToUnixTimeSeconds()), ClaimsJson.Default.Claims);
        var signed = Prefix + Base64Url.EncodeToString(claims);
        var signature = signingKey.SignData(Encoding.ASCII.GetBytes(signed), HashAlgorithmName.SHA256);
        return signed + "." + Base64Url.EncodeToString(signature);
    }

    /// <summary>The user the credential proves, or null with the reason it proves nothing.</summary>
    public static ulong? Verify(ECDsa verifyingKey, string? credential, DateTimeOffset now, out string refusal)
    {
        refusal = "";
        if (string.IsNullOrEmpty(credential)) return Refused("no credential was sent", out refusal);
        if (credential.Length > MaxLength || !credential.StartsWith(Prefix, StringComparison.Ordinal))
            return Refused("the credential is not one of this platform's", out refusal);

        int lastDot = credential.LastIndexOf('.');
        if (lastDot <= Prefix.Length) return Refused("the credential is not one of this platform's", out refusal);
        var signed = credential[..lastDot];
        if (!TryDecode(credential[(lastDot + 1)..], out var signature) || !TryDecode(signed[Prefix.Length..], out var claimBytes) ||
            !verifyingKey.VerifyData(Encoding.ASCII.GetBytes(signed), signature, HashAlgorithmName.SHA256))
            return Refused("the credential's signature does not verify", out refusal);

        Claims? claims;
        try
        {
            claims = JsonSerializer.Deserialize(claimBytes, ClaimsJson.Default.Claims);
        }
        catch (JsonException)
        {
            return Refused("the credential's claims cannot be read", out refusal);
        }

        if (claims is null || claims.Aud != Audience ||
            !ulong.TryParse(claims.Sub, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var userId) ||
            userId == 0)
            return Refused("the credential names no user of this service", out refusal);
        if (now.ToUnixTimeSeconds() >= claims.Exp) return Refused("the credential has expired", out refusal);
        return userId;
    }

    private static ulong? Refused(string reason, out string refusal)
    {
        refusal = reason;
        return null;
    }

    private static bool TryDecode(string text, out byte[] bytes)
    {
        try
        {
            bytes = Base64Url.DecodeFromChars(text);
            return true;
        }
        catch (FormatException)
        {
            bytes = [];
            return false;
        }
    }
}
