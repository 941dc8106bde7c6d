using System.Security.Cryptography;

namespace Corvane.Identity;

/// <summary>
/// The platform's key pair, in PEM files of one folder: <c>platform-signing.key</c> (private, readable by its
/// owner only) signs credentials on the platform side; <c>platform-signing.pub</c> is all a server needs to
/// verify them. Made on first use; several processes starting at once agree on the first pair written.
/// </summary>
public static class PlatformIdentityKeys
{
    public const string PrivateKeyFileName = "platform-signing.key";
    public const string PublicKeyFileName = "platform-signing.pub";

    /// <summary>Where the keys live unless told otherwise: the user's local application data.</summary>
    public static string DefaultFolder
    {
        get
        {
            var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
            return Path.Combine(string.IsNullOrEmpty(local) ? Environment.CurrentDirectory : local, "corvane", "identity");
        }
    }

    /// <summary>The signing key of the folder, made (with its public half) when the folder has none.</summary>
    public static ECDsa LoadOrCreateSigningKey(string folder)
    {
        Directory.CreateDirectory(folder);
        var privatePath = Path.Combine(folder, PrivateKeyFileName);
        if (!File.Exists(privatePath))
        {
            using var fresh = ECDsa.Create(ECCurve.NamedCurves.nistP256);
            WriteOnceFile.Write(privatePath, fresh.ExportPkcs8PrivateKeyPem(), ownerOnly: true);
        }

        var key = ReadKey(privatePath);
        var publicPath = Path.Combine(folder, PublicKeyFileName);
        if (!File.Exists(publicPath)) WriteOnceFile.Write(publicPath, key.ExportSubjectPublicKeyInfoPem(), ownerOnly: false);
        return key;
    }

    /// <summary>The verifying key in a public key file (or the public half of a private key file).</summary>
    public static ECDsa LoadVerifyingKey(string path)
    {
        if (!File.Exists(path))
            throw new FileNotFoundException(
                $"{path}: no platform identity key there; start a window or `corvane server` once on the platform side to make one, or copy its {PublicKeyFileName}.", path);
        return ReadKey(path);
    }

    private static ECDsa ReadKey(string path)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(File.ReadAllText(path));
            return key;
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            key.Dispose();
            throw new InvalidDataException($"{path}: not a readable platform identity key ({e.Message}); remove it to make a new pair.", e);
        }
    }
}
