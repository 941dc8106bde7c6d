using Corvane.Identity;

namespace Corvane.Hosting;

/// <summary>
/// The platform side of this machine: its key pair (made on first use in the user's local application data)
/// issues the headsets' credentials, and its public half is what the servers started here verify them with.
/// </summary>
public static class PlatformIdentity
{
    private static readonly Lazy<CredentialIssuer> LocalIssuer = new(() => CredentialIssuer.FromFolder(PlatformIdentityKeys.DefaultFolder));

    /// <summary>The issuer over this machine's platform key, shared by every headset of the process.</summary>
    public static CredentialIssuer Local => LocalIssuer.Value;

    /// <summary>The public key file that servers on this machine verify with by default.</summary>
    public static string DefaultPublicKeyPath => Path.Combine(PlatformIdentityKeys.DefaultFolder, PlatformIdentityKeys.PublicKeyFileName);
}
