using System.Security.Cryptography;

namespace Corvane.Identity;

/// <summary>The platform side: issues short-lived credentials for the users it has signed in.</summary>
public sealed class CredentialIssuer(ECDsa signingKey, TimeProvider? clock = null)
{
    /// <summary>Long enough for a sign-in and a relay hello; a client asks for a fresh one each time.</summary>
    public static readonly TimeSpan Lifetime = TimeSpan.FromMinutes(10);

    private readonly TimeProvider _clock = clock ?? TimeProvider.System;

    /// <summary>The issuer over the key pair of <paramref name="folder"/>, made there on first use.</summary>
    public static CredentialIssuer FromFolder(string folder, TimeProvider? clock = null) =>
        new(PlatformIdentityKeys.LoadOrCreateSigningKey(folder), clock);

    public string IssueFor(ulong userId) => PlatformCredential.Issue(signingKey, userId, _clock.GetUtcNow(), Lifetime);

    /// <summary>A verifier for this issuer's credentials, for servers in the same process.</summary>
    public CredentialVerifier Verifier(TimeProvider? clock = null)
    {
        var publicKey = ECDsa.Create();
        publicKey.ImportSubjectPublicKeyInfo(signingKey.ExportSubjectPublicKeyInfo(), out _);
        return new CredentialVerifier(publicKey, clock ?? _clock);
    }
}
