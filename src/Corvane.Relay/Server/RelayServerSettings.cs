using System.Net;
using Corvane.Relay.Protocol;

namespace Corvane.Relay.Server;

/// <summary>How a relay server runs and what it accepts. The defaults serve the desktop application on loopback.</summary>
public sealed record RelayServerSettings
{
    public const int DefaultPort = 5056;

    public IPAddress BindAddress { get; init; } = IPAddress.Loopback;

    public int Port { get; init; } = DefaultPort;

    /// <summary>Clients must name this application in their hello.</summary>
    public string AppName { get; init; } = "corvane";

    public int ProtocolVersion { get; init; } = RelayProtocol.Version;

    /// <summary>The region this server serves; a client that asks for another one is refused.</summary>
    public string Region { get; init; } = "local";

    /// <summary>
    /// UDP sockets sharing the port (Linux; elsewhere always 1). With more than one, each socket gets a thread
    /// that receives and sends for the clients the system gives it, so a busy server sends on several cores;
    /// the server's logic stays on one thread.
    /// </summary>
    public int UdpLanes { get; init; } = 1;

    public int MaxConnections { get; init; } = 4096;

    public int MaxRooms { get; init; } = 1024;

    /// <summary>The cap on a room's member maximum, and the maximum of a room that asks for 0.</summary>
    public int MaxMembersPerRoom { get; init; } = 64;

    public int MaxObjectsPerRoom { get; init; } = 4096;

    public int MaxBufferedCallsPerRoom { get; init; } = 1024;

    /// <summary>Sustained messages per second from one client; a burst of up to one second's worth is allowed.</summary>
    public int MaxMessagesPerSecond { get; init; } = 1000;

    /// <summary>Dropped messages (malformed, oversized, over the rate) within <see cref="ViolationWindowMs"/> that get a client disconnected.</summary>
    public int MaxViolations { get; init; } = 10;

    public int ViolationWindowMs { get; init; } = 10_000;

    /// <summary>A connection that has not said hello by then is closed.</summary>
    public int HelloTimeoutMs { get; init; } = 5000;

    /// <summary>A connection silent for this long is dropped (its member goes inactive).</summary>
    public int DisconnectTimeoutMs { get; init; } = 5000;

    /// <summary>How often the lobby hears about changed rooms.</summary>
    public int RoomListIntervalMs { get; init; } = 100;

    public ProtocolLimits Limits { get; init; } = ProtocolLimits.Default;
}
