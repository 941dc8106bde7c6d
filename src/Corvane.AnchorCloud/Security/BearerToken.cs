using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;

namespace Corvane.AnchorCloud.Security;

/// <summary>
/// Bearer tokens: 256 random bits in base64url. The server keeps only their SHA-256, which is enough
/// for values this random and lets a token be found by its hash.
/// </summary>
internal static class BearerToken
{
    private const int TokenBytes = 32;

    public static string Create() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(TokenBytes));

    public static string HashOf(string token) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));
}
