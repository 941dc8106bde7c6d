using System.Security.Cryptography;

namespace Corvane.Identity;

/// <summary>What a server holds to check credentials: the platform's public key and a clock.</summary>
public sealed class CredentialVerifier(ECDsa verifyingKey, TimeProvider? clock = null)
{
    private readonly TimeProvider _clock = clock ?? TimeProvider.System;

    /// <summary>A verifier over the public key file at <paramref name="path"/>.</summary>
    public static CredentialVerifier FromFile(string path, TimeProvider? clock = null) =>
        new(PlatformIdentityKeys.LoadVerifyingKey(path), clock);

    /// <summary>The longest lifetime a credential may claim: the platform's issuers give no more.</summary>
    public TimeSpan MaxLifetime { get; init; } = CredentialIssuer.Lifetime;

    /// <summary>The user the credential proves, or null with the reason it is refused.</summary>
    public ulong? Verify(string? credential, out string refusal) =>
        PlatformCredential.Verify(verifyingKey, credential, _clock.GetUtcNow(), MaxLifetime, out refusal);
}
