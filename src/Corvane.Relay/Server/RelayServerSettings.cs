using Corvane.Identity;
using System.Net;
using Corvane.Relay.Protocol;
using Corvane.Relay.Protocol.Events;
using Corvane.Relay.Transport;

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

    /// <summary>The lanes a server on this machine uses unless told otherwise: half its cores, at most 16 (1 off Linux).</summary>
    public static int LanesForThisMachine => OperatingSystem.IsLinux() ? Math.Clamp(Environment.ProcessorCount / 2, 1, 16) : 1;

    public int MaxConnections { get; init; } = 4096;

    /// <summary>Live UDP connections from one address; past it (or past the attempts) it is refused <c>ServerFull</c>.</summary>
    public int MaxConnectionsPerAddress { get; init; } = 256;

    /// <summary>Connect attempts one address may make within <see cref="ConnectAttemptWindowMs"/>.</summary>
    public int MaxConnectAttemptsPerAddress { get; init; } = 512;

    public int ConnectAttemptWindowMs { get; init; } = 10_000;

    /// <summary>Live UDP connections from one address block (a /24, a /64), however many addresses it uses.</summary>
    public int MaxConnectionsPerAddressBlock { get; init; } = 1024;

    /// <summary>Live connections one verified user may have (one per headset is the norm); past it a hello is refused.</summary>
    public int MaxConnectionsPerUser { get; init; } = 8;

    /// <summary>Live connections one credential may back: a client asks for a fresh credential at every hello.</summary>
    public int MaxConnectionsPerCredential { get; init; } = 1;

    public int MaxRooms { get; init; } = 1024;

    /// <summary>Rooms one verified user may have created that are still there, so a second user can always create one.</summary>
    public int MaxRoomsPerUser { get; init; } = 64;

    /// <summary>Rooms the clients of one address block may have created that are still there.</summary>
    public int MaxRoomsPerAddressBlock { get; init; } = 256;

    /// <summary>The cap on a room's member maximum, and the maximum of a room that asks for 0; clients accept up to 255.</summary>
    public int MaxMembersPerRoom { get; init; } = 64;

    public int MaxObjectsPerRoom { get; init; } = 4096;

    /// <summary>
    /// All of a room's properties together, keys and values as encoded: what a joiner receives of them. The
    /// default holds a 512 KiB room model and leaves room for the other properties.
    /// </summary>
    public int MaxRoomPropertyBytes { get; init; } = 640 * 1024;

    public int MaxBufferedCallsPerRoom { get; init; } = 1024;

    /// <summary>
    /// Checks the credential each client brings at its hello: the user ID it proves is the only one the server
    /// trusts, and a member may add or remove only that ID (or 0) in a room's "userids". Without it nobody is admitted.
    /// </summary>
    public CredentialVerifier? Identity { get; init; }

    /// <summary>Buffered calls' bytes a room keeps for those who join later.</summary>
    public int MaxBufferedBytesPerRoom { get; init; } = 1024 * 1024;

    /// <summary>Buffered calls and their bytes one member may have in a room, so one member cannot fill its buffer.</summary>
    public int MaxBufferedCallsPerMember { get; init; } = 256;

    public int MaxBufferedBytesPerMember { get; init; } = 256 * 1024;

    /// <summary>
    /// Bytes of properties and buffered calls all rooms together may hold; what would pass it is refused. Far
    /// below every room at its own limits, so many full rooms cannot take the machine's memory.
    /// </summary>
    public long MaxHeldBytes { get; init; } = 256L * 1024 * 1024;

    /// <summary>Of <see cref="MaxHeldBytes"/>, what one verified user's properties and buffered calls may take in all rooms together.</summary>
    public long MaxHeldBytesPerUser { get; init; } = 32L * 1024 * 1024;

    /// <summary>Of <see cref="MaxHeldBytes"/>, what the clients of one address block may take together.</summary>
    public long MaxHeldBytesPerAddressBlock { get; init; } = 64L * 1024 * 1024;

    /// <summary>Bytes of property updates and remote calls one client may send per second; a burst of one second's worth.</summary>
    public int MaxInboundBytesPerSecond { get; init; } = 1024 * 1024;

    /// <summary>Rooms one client may create per minute.</summary>
    public int MaxRoomsCreatedPerClientPerMinute { get; init; } = 20;

    /// <summary>The longest member time-to-live a room may ask for; longer requests are cut to it.</summary>
    public int MaxMemberTimeToLiveMs { get; init; } = 600_000;

    /// <summary>The longest empty-room time-to-live a room may ask for; longer requests are cut to it.</summary>
    public int MaxEmptyRoomTimeToLiveMs { get; init; } = 300_000;

    /// <summary>
    /// Templates whose objects stay with the member that made them, one each: a head-pose object streams one
    /// member's own head and hands, so nobody else may take it over and nobody has two.
    /// </summary>
    public IReadOnlySet<string> CreatorOwnedTemplates { get; init; } = new HashSet<string>(StringComparer.Ordinal) { "PassthroughAvatarRelay" };

    /// <summary>Sustained messages per second from one client; a burst of up to one second's worth is allowed.</summary>
    public int MaxMessagesPerSecond { get; init; } = 1000;

    /// <summary>Dropped messages (malformed, oversized, over the rate) within <see cref="ViolationWindowMs"/> that get a client disconnected.</summary>
    public int MaxViolations { get; init; } = 10;

    public int ViolationWindowMs { get; init; } = 10_000;

    /// <summary>
    /// Bytes the server may hold for one UDP peer in fragments of messages it has not finished sending; every
    /// fragment counts at a full packet. The default holds two of the largest messages a client may send.
    /// </summary>
    public int MaxIncompleteFragmentBytesPerPeer { get; init; } = 3 * 1024 * 1024;

    /// <summary>
    /// Bytes that may wait unacknowledged on the way to one UDP peer; past it the peer, which is not keeping up
    /// or not acknowledging, is disconnected rather than held in memory.
    /// </summary>
    public long MaxUnacknowledgedBytesPerPeer { get; init; } = 16 * 1024 * 1024;

    /// <summary>
    /// Fragments of unfinished messages all UDP peers together may make the server hold (each counted at a full
    /// packet); past it the largest holders are disconnected first. A peer that has not said hello holds a few.
    /// </summary>
    public long MaxIncompleteFragmentBytes { get; init; } = 128L * 1024 * 1024;

    /// <summary>Bytes that may wait unacknowledged for all UDP peers together; past it the largest backlogs are disconnected first.</summary>
    public long MaxUnacknowledgedBytes { get; init; } = 256L * 1024 * 1024;

    /// <summary>Lines of the UDP library's own messages (bad datagrams and the like) logged per interval; the rest are counted.</summary>
    public int MaxTransportLogLines { get; init; } = 10;

    public int TransportLogIntervalMs { get; init; } = 10_000;

    /// <summary>The server's own warnings about one source (an address) logged per <see cref="WarningLogIntervalMs"/>; the rest are counted.</summary>
    public int MaxWarningLinesPerSource { get; init; } = 10;

    /// <summary>The server's own warnings about clients logged per interval, all sources together.</summary>
    public int MaxWarningLines { get; init; } = 100;

    public int WarningLogIntervalMs { get; init; } = 10_000;

    /// <summary>A connection that has not said hello by then is closed.</summary>
    public int HelloTimeoutMs { get; init; } = 5000;

    /// <summary>A connection silent for this long is dropped (its member goes inactive).</summary>
    public int DisconnectTimeoutMs { get; init; } = 5000;

    /// <summary>How often the lobby hears about changed rooms.</summary>
    public int RoomListIntervalMs { get; init; } = 100;

    internal ProtocolLimits Limits { get; init; } = ProtocolLimits.Default;

    /// <summary>
    /// The largest message the server sends: a message it passes on, or the join answer of a room at every
    /// limit above, whichever is larger.
    /// </summary>
    internal long LargestSentMessageBytes =>
        Math.Max(Limits.MaxMessageBytes, Joined.LargestBytes(Limits, MaxMembersPerRoom, MaxRoomPropertyBytes, MaxObjectsPerRoom));

    internal SourceAdmission SourceAdmission(WarningLimiter warnings) =>
        new(MaxConnectionsPerAddress, MaxConnectAttemptsPerAddress, ConnectAttemptWindowMs, MaxConnectionsPerAddressBlock, warnings);

    internal WarningLimiter Warnings(IRelayLog log) => new(log, MaxWarningLinesPerSource, MaxWarningLines, WarningLogIntervalMs);

    internal PeerBudget PeerBudget => new(Limits.MaxMessageBytes, MaxIncompleteFragmentBytesPerPeer, MaxUnacknowledgedBytesPerPeer);

    /// <summary>Each peer's budget and, new for each server, the totals all its peers share.</summary>
    internal TransportBudgets TransportBudgets() => new(PeerBudget, new SharedBudget(MaxIncompleteFragmentBytes), new SharedBudget(MaxUnacknowledgedBytes));

    /// <summary>What a newcomer is sent at once: the join answer and the room's buffered calls.</summary>
    private long LargestJoinBytes => LargestSentMessageBytes + MaxBufferedBytesPerRoom;

    /// <summary>Refuses settings a server cannot keep to.</summary>
    internal void Validate()
    {
        string? problem =
            MaxMembersPerRoom > ProtocolLimits.Default.MaxMembers
                ? $"MaxMembersPerRoom {MaxMembersPerRoom} is above the {ProtocolLimits.Default.MaxMembers} members clients accept in a room"
            : MaxRoomPropertyBytes < 0 ? $"MaxRoomPropertyBytes {MaxRoomPropertyBytes} is negative"
            : LargestSentMessageBytes > LiteNetManagers.MaxServerMessageBytes
                ? $"a room at MaxMembersPerRoom, MaxObjectsPerRoom and MaxRoomPropertyBytes makes a join answer of {LargestSentMessageBytes} bytes, above the {LiteNetManagers.MaxServerMessageBytes} UDP can carry"
            : MaxUnacknowledgedBytesPerPeer < 2 * LargestJoinBytes
                ? $"MaxUnacknowledgedBytesPerPeer {MaxUnacknowledgedBytesPerPeer} is below twice what a newcomer is sent at once ({LargestJoinBytes} bytes)"
            : MaxUnacknowledgedBytes < MaxUnacknowledgedBytesPerPeer
                ? $"MaxUnacknowledgedBytes {MaxUnacknowledgedBytes} is below what one peer may have waiting ({MaxUnacknowledgedBytesPerPeer} bytes)"
            : MaxIncompleteFragmentBytes < MaxIncompleteFragmentBytesPerPeer
                ? $"MaxIncompleteFragmentBytes {MaxIncompleteFragmentBytes} is below what one peer may hold ({MaxIncompleteFragmentBytesPerPeer} bytes)"
            : null;
        if (problem is not null) throw new ArgumentException($"The relay server settings are not usable: {problem}.");
    }
}
