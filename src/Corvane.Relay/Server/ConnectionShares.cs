namespace Corvane.Relay.Server;

/// <summary>
/// The welcomed connections each verified user and each credential backs, so that one user, or one credential
/// replayed from many addresses, cannot take the server's connections from everybody else.
/// </summary>
internal sealed class ConnectionShares(int maxPerUser, int maxPerCredential)
{
    private readonly Dictionary<ulong, int> _users = [];
    private readonly Dictionary<string, int> _credentials = new(StringComparer.Ordinal);

    /// <summary>Null when <paramref name="credential"/> may back one more connection, else why not.</summary>
    public string? CredentialRefusal(string credential) =>
        _credentials.GetValueOrDefault(credential) >= maxPerCredential
            ? $"its credential backs {maxPerCredential} live connection(s) already, the most one may; a client asks for a fresh one at each hello"
            : null;

    /// <summary>Null when <paramref name="user"/> may have one more connection, else why not.</summary>
    public string? UserRefusal(ulong user) =>
        _users.GetValueOrDefault(user) >= maxPerUser ? $"user {user} has {maxPerUser} live connections already, the most one user may have" : null;

    public void Add(ClientSession session)
    {
        _users[session.UserId] = _users.GetValueOrDefault(session.UserId) + 1;
        _credentials[session.Credential!] = _credentials.GetValueOrDefault(session.Credential!) + 1;
    }

    public void Remove(ClientSession session)
    {
        Counts.Decrement(_users, session.UserId);
        Counts.Decrement(_credentials, session.Credential!);
    }
}
