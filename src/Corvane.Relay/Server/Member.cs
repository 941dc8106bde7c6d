namespace Corvane.Relay.Server;

/// <summary>A member of a room: active with a session, or inactive until <see cref="ExpiresAtMs"/>.</summary>
internal sealed class Member(int actorNumber, string nickName, byte[] rejoinSecret)
{
    public int ActorNumber { get; } = actorNumber;

    public string NickName { get; set; } = nickName;

    public byte[] RejoinSecret { get; } = rejoinSecret;

    /// <summary>The connection of an active member; null while inactive.</summary>
    public ClientSession? Session { get; set; }

    public bool IsActive => Session is not null;

    public long ExpiresAtMs { get; set; }
}
