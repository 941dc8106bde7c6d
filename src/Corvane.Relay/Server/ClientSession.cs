namespace Corvane.Relay.Server;

/// <summary>One connected client: where it is (lobby, room) and how well it behaves.</summary>
internal sealed class ClientSession(Transport.ITransportConnection connection, long connectedAtMs, RelayServerSettings settings)
{
    public Transport.ITransportConnection Connection { get; } = connection;

    public long ConnectedAtMs { get; } = connectedAtMs;

    public bool IsWelcomed { get; set; }

    /// <summary>The user ID the client's credential proved at its hello; 0 until then.</summary>
    public ulong UserId { get; set; }

    /// <summary>The credential the client was welcomed with; it backs this connection.</summary>
    public string? Credential { get; set; }

    /// <summary>Who what this client makes the server hold counts against: its user and its address block.</summary>
    public Holder Holder => new(UserId, Connection.Address is { } address ? AddressBlock.Of(address) : null);

    /// <summary>What the client's warnings are counted by: its address, or its connection where it has none.</summary>
    public string Source => Connection.Address?.ToString() ?? Connection.RemoteAddress;

    /// <summary>Set once the server has closed the connection; nothing more is handled from it.</summary>
    public bool IsClosing { get; set; }

    public bool InLobby { get; set; }

    public Room? Room { get; set; }

    public Member? Member { get; set; }

    public MessageRateLimiter Rate { get; } = new(settings.MaxMessagesPerSecond, connectedAtMs);

    public ViolationCounter Violations { get; } = new(settings.MaxViolations, settings.ViolationWindowMs);

    /// <summary>Bytes of property updates and remote calls this client may still send this second.</summary>
    public MessageRateLimiter InboundBytes { get; } = new(settings.MaxInboundBytesPerSecond, connectedAtMs);

    /// <summary>Rooms this client created within the last minute.</summary>
    public WindowedCount RoomsCreated { get; } = new(60_000);

    /// <summary>When this client's refusals were last written to the log; refusals in between are only counted.</summary>
    public long RefusalLoggedAtMs { get; set; } = long.MinValue / 2;

    public int RefusalsNotLogged { get; set; }

    /// <summary>Set once this client was refused for the server's memory budget and that was logged.</summary>
    public bool RefusedForServerBudget { get; set; }

    /// <summary>The property-write rules this client broke whose refusal was logged; each is logged once.</summary>
    public HashSet<PropertyWriteRefusal> PolicyRefusalsLogged { get; } = [];

    public string Describe() => Member is { } m && Room is { } r
        ? $"client {Connection.Id} ({Connection.RemoteAddress}, user {UserId}, actor {m.ActorNumber} in '{r.Name}')"
        : $"client {Connection.Id} ({Connection.RemoteAddress})";
}
