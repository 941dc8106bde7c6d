/*
 * Turns a secret into one line of text, four parts joined by '$' (algorithm, iteration count,
 * Base64 salt, Base64 hash), and checks a secret against such text. Hash draws the salt, Verify
 * takes salt and count back out of the stored text, and both go through Derive, so the same secret
 * yields the same bytes again.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Corvane.AnchorCloud.Security;

/// <summary>
/// Salted PBKDF2-SHA256 hashes of sign-in secrets. The stored text names the algorithm and iteration
/// count, so the cost can be raised later without invalidating existing users.
/// </summary>
internal static class SecretHasher
{
    private const string Algorithm = "pbkdf2-sha256";
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    public static string Hash(string secret, int iterations)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(iterations, 1);
        // A new salt per call makes two hashes of one secret differ, so stored texts can't be
        // compared with each other.
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Derive(secret, salt, iterations);
        return string.Join('$', Algorithm, iterations.ToString(CultureInfo.InvariantCulture),
            Convert.ToBase64String(salt), Convert.ToBase64String(hash));
    }

    public static bool Verify(string secret, string stored)
    {
        var parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] != Algorithm ||
            !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var iterations))
        {
            return false;
        }

        var expected = Convert.FromBase64String(parts[3]);
        var actual = Derive(secret, Convert.FromBase64String(parts[2]), iterations);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }

    private static byte[] Derive(string secret, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(secret), salt, iterations, HashAlgorithmName.SHA256, HashBytes);
}
