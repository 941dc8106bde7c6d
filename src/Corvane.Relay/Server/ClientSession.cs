namespace Corvane.Relay.Server;

/// <summary>One connected client: where it is (lobby, room) and how well it behaves.</summary>
internal sealed class ClientSession(Transport.ITransportConnection connection, long connectedAtMs, RelayServerSettings settings)
{
    public Transport.ITransportConnection Connection { get; } = connection;

    public long ConnectedAtMs { get; } = connectedAtMs;

    public bool IsWelcomed { get; set; }

    /// <summary>Set once the server has closed the connection; nothing more is handled from it.</summary>
    public bool IsClosing { get; set; }

    public bool InLobby { get; set; }

    public Room? Room { get; set; }

    public Member? Member { get; set; }

    public MessageRateLimiter Rate { get; } = new(settings.MaxMessagesPerSecond, connectedAtMs);

    public ViolationCounter Violations { get; } = new(settings.MaxViolations, settings.ViolationWindowMs);

    public string Describe() => Member is { } m && Room is { } r
        ? $"client {Connection.Id} ({Connection.RemoteAddress}, actor {m.ActorNumber} in '{r.Name}')"
        : $"client {Connection.Id} ({Connection.RemoteAddress})";
}
