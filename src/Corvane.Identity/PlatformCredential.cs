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

    /// <summary>How far ahead of the verifier's clock a credential's issue time may be: the two clocks may differ a little.</summary>
    public static readonly TimeSpan MaxClockSkew = TimeSpan.FromMinutes(1);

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

    /// <summary>
    /// The user the credential proves, or null with the reason it proves nothing. Besides its expiry, a credential
    /// is bounded in time by when it was issued: not more than <see cref="MaxClockSkew"/> ahead of
    /// <paramref name="now"/>, and for no longer than <paramref name="maxLifetime"/> (the issuer's), so that a
    /// credential made for the future or for years holds no longer than one the platform hands out.
    /// </summary>
    public static ulong? Verify(ECDsa verifyingKey, string? credential, DateTimeOffset now, TimeSpan maxLifetime, out string refusal)
    {
        refusal = "";
        if (string.IsNullOrEmpty(credential)) return Refused("no credential was sent", out refusal);
        if (Split(credential) is not (var lastDot, var signed))
            return Refused("the credential is not one of this platform's", out refusal);
        if (!TryDecode(credential[(lastDot + 1)..], out var signature) || !TryDecode(signed[Prefix.Length..], out var claimBytes) ||
            !verifyingKey.VerifyData(Encoding.ASCII.GetBytes(signed), signature, HashAlgorithmName.SHA256))
            return Refused("the credential's signature does not verify", out refusal);

        if (!TryReadClaims(claimBytes, out var claims)) return Refused("the credential's claims cannot be read", out refusal);
        if (claims is null || claims.Aud != Audience || UserOf(claims) is not { } userId || userId == 0)
            return Refused("the credential names no user of this service", out refusal);
        if (now.ToUnixTimeSeconds() >= claims.Exp) return Refused("the credential has expired", out refusal);
        if (claims.Iat > (now + MaxClockSkew).ToUnixTimeSeconds())
            return Refused($"the credential is issued in the future (more than {MaxClockSkew.TotalSeconds:0} s ahead of this server's clock)", out refusal);
        if (claims.Exp - claims.Iat > (long)maxLifetime.TotalSeconds)
            return Refused($"the credential's lifetime is longer than the {maxLifetime.TotalSeconds:0} s the platform gives", out refusal);
        return userId;
    }

    /// <summary>
    /// The user a credential names, without verifying it: never a proof of anything, only a key to count a
    /// user's failed sign-ins by. Null when the claims cannot be read.
    /// </summary>
    public static ulong? ClaimedUser(string? credential) =>
        credential is not null && Split(credential) is (_, var signed) && TryDecode(signed[Prefix.Length..], out var claimBytes) &&
        TryReadClaims(claimBytes, out var claims) && claims is not null
            ? UserOf(claims)
            : null;

    /// <summary>
    /// Where the signature of a credential of this platform begins, and the text it signs; null for text of another
    /// shape (too long, without the prefix, or with no signature after it).
    /// </summary>
    private static (int LastDot, string Signed)? Split(string credential)
    {
        if (credential.Length > MaxLength || !credential.StartsWith(Prefix, StringComparison.Ordinal)) return null;
        int lastDot = credential.LastIndexOf('.');
        return lastDot <= Prefix.Length ? null : (lastDot, credential[..lastDot]);
    }

    private static bool TryReadClaims(byte[] claimBytes, out Claims? claims)
    {
        try
        {
            claims = JsonSerializer.Deserialize(claimBytes, ClaimsJson.Default.Claims);
            return true;
        }
        catch (JsonException)
        {
            claims = null;
            return false;
        }
    }

    /// <summary>The user ID the claims name, in decimal digits only; null when they name none.</summary>
    private static ulong? UserOf(Claims claims) =>
        ulong.TryParse(claims.Sub, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var user) ? user : null;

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
