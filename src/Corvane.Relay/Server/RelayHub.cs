using Corvane.Platform.Multiplayer;
using Corvane.Relay.Protocol;
using Corvane.Relay.Protocol.Events;
using Corvane.Relay.Protocol.Operations;
using Corvane.Relay.Transport;

namespace Corvane.Relay.Server;

/// <summary>
/// The server's logic: connections, the lobby, rooms and everything in them. All of it runs on the server's
/// loop thread, called by the transports and by <see cref="Tick"/>. A message that breaks the protocol is
/// dropped with a log line and counts against its sender; no message reaches past its own handler.
/// </summary>
internal sealed partial class RelayHub(RelayServerSettings settings, IRelayLog log, WarningLimiter warnings, Func<long> clockMs) : IServerTransportSink
{
    private const int RefusalLogIntervalMs = 5000;

    private const int MaintenanceIntervalMs = 20;

    private readonly ProtocolLimits _limits = settings.Limits;
    private readonly Dictionary<string, Room> _rooms = new(StringComparer.Ordinal);
    private readonly HashSet<ClientSession> _sessions = [];
    private readonly ConnectionShares _connections = new(settings.MaxConnectionsPerUser, settings.MaxConnectionsPerCredential);
    private readonly HeldShares _held = new();
    private readonly Lobby _lobby = new(settings.RoomListIntervalMs);
    private readonly PacketWriter _out = new(4096);
    private readonly PacketWriter _streamOut = new(1024);
    /// <summary>Measures property values as encoded, to keep a room within its property bytes.</summary>
    private readonly PacketWriter _measure = new(1024);
    private readonly List<ClientSession> _scratchSessions = [];
    private readonly List<Room> _scratchRooms = [];
    private long _lastMaintenanceMs;

    public bool HasRoomForConnection() => _sessions.Count < settings.MaxConnections;

    public void OnConnected(ITransportConnection connection)
    {
        var session = new ClientSession(connection, clockMs(), settings);
        connection.Tag = session;
        _sessions.Add(session);
    }

    public void OnDisconnected(ITransportConnection connection, DisconnectCause cause)
    {
        if (connection.Tag is ClientSession session) EndSession(session, cause);
    }

    public void OnReceived(ITransportConnection connection, ReadOnlySpan<byte> message, Channel channel)
    {
        if (connection.Tag is not ClientSession session || session.IsClosing) return;
        long now = clockMs();
        if (message.Length == 0) { Violation(session, "an empty message", now); return; }
        var code = (MessageCode)message[0];
        if (!session.Rate.TryTake(now)) { Violation(session, $"{Name(code)} over the limit of {settings.MaxMessagesPerSecond} messages per second", now); return; }
        if (!MessageCodes.IsOperation(code)) { Violation(session, $"unknown message code {message[0]}", now); return; }
        int maxBytes = code == MessageCode.StreamBatch ? _limits.MaxStreamMessageBytes : _limits.MaxMessageBytes;
        if (message.Length > maxBytes) { Violation(session, $"{code} of {message.Length} bytes, above the limit of {maxBytes}", now); return; }
        if ((code == MessageCode.StreamBatch) != (channel == Channel.Stream)) { Violation(session, $"{code} on the wrong channel", now); return; }
        if (session.IsWelcomed == (code == MessageCode.Hello)) { Violation(session, session.IsWelcomed ? "a second hello" : $"{code} before hello", now); return; }

        try
        {
            var reader = new PacketReader(message[1..]);
            Handle(session, code, ref reader, now);
        }
        catch (ProtocolException e)
        {
            Violation(session, $"malformed {code}: {e.Message}", now);
        }
        catch (Exception e)
        {
            log.Error($"failed to handle {code} from {session.Describe()}: {e}");
        }
    }

    private volatile int _roomCount;
    private volatile int _memberCount;

    /// <summary>Rooms held, as of the last housekeeping; read from any thread.</summary>
    public int RoomCount => _roomCount;

    /// <summary>Members of the rooms held, active or inactive, as of the last housekeeping; read from any thread.</summary>
    public int MemberCount => _memberCount;

    private void CountForMetrics()
    {
        int members = 0;
        foreach (var room in _rooms.Values) members += room.MemberCount;
        _roomCount = _rooms.Count;
        _memberCount = members;
    }

    /// <summary>Housekeeping between polls: hello time-outs, member and room time-to-live, room-list updates.</summary>
    public void Tick()
    {
        long now = clockMs();
        AnswerLocatedJoins();
        if (now - _lastMaintenanceMs < MaintenanceIntervalMs) return;
        _lastMaintenanceMs = now;
        CloseSilentNewcomers(now);
        ExpireMembersAndRooms(now);
        CountForMetrics();
        ShareRoomsWithCluster(now);
        _lobby.Flush(_rooms, _out, now);
    }

    private void Handle(ClientSession session, MessageCode code, ref PacketReader r, long now)
    {
        switch (code)
        {
            case MessageCode.Hello: HandleHello(session, Hello.Read(ref r, _limits)); break;
            case MessageCode.JoinLobby: r.End(); HandleJoinLobby(session); break;
            case MessageCode.LeaveLobby: r.End(); HandleLeaveLobby(session); break;
            case MessageCode.JoinOrCreateRoom: HandleJoinOrCreate(session, JoinOrCreateRoom.Read(ref r, _limits)); break;
            case MessageCode.RejoinRoom: HandleRejoin(session, RejoinRoom.Read(ref r, _limits), now); break;
            case MessageCode.LeaveRoom: r.End(); HandleLeaveRoom(session, now); break;
            case MessageCode.SetNickName: HandleSetNickName(session, SetNickName.Read(ref r, _limits)); break;
            case MessageCode.SetRoomProperties: HandleSetProperties(session, SetRoomProperties.Read(ref r, _limits)); break;
            case MessageCode.Instantiate: HandleInstantiate(session, Instantiate.Read(ref r, _limits)); break;
            case MessageCode.Destroy: HandleDestroy(session, Destroy.Read(ref r)); break;
            case MessageCode.Rpc: HandleRpc(session, Rpc.Read(ref r, _limits)); break;
            case MessageCode.RequestOwnership: HandleRequestOwnership(session, RequestOwnership.Read(ref r)); break;
            case MessageCode.TransferOwnership: HandleTransferOwnership(session, TransferOwnership.Read(ref r)); break;
            case MessageCode.StreamBatch: HandleStreamBatch(session, ref r); break;
        }
    }

    private void HandleHello(ClientSession session, Hello hello)
    {
        string? refusal =
            hello.ProtocolVersion != settings.ProtocolVersion ? $"protocol version {hello.ProtocolVersion}, the server speaks {settings.ProtocolVersion}"
            : hello.AppName != settings.AppName ? $"application '{hello.AppName}', the server serves '{settings.AppName}'"
            : hello.Region.Length > 0 && hello.Region != settings.Region ? $"region '{hello.Region}', the server serves '{settings.Region}'"
            : null;
        ulong? userId = null;
        if (refusal is null && settings.Identity is null) refusal = "the server has no identity verifier, so it admits nobody";
        else if (refusal is null && (userId = settings.Identity!.Verify(hello.Credential, out var why)) is null) refusal = $"credential refused: {why}";
        if (refusal is null && _connections.CredentialRefusal(hello.Credential) is { } replayed) refusal = replayed;
        if (refusal is not null)
        {
            RelayMetrics.Refused("hello");
            Warn(session, $"refused {session.Describe()}: {refusal}");
            Close(session, DisconnectCause.Refused);
            return;
        }
        if (_connections.UserRefusal(userId!.Value) is { } full)
        {
            RelayMetrics.Refused("connections_per_user");
            Warn(session, $"refused {session.Describe()}: {full}");
            Close(session, DisconnectCause.ServerFull);
            return;
        }
        session.IsWelcomed = true;
        session.UserId = userId.Value;
        session.Credential = hello.Credential;
        _connections.Add(session);
        session.Connection.Welcome();
        Send(session, new Welcome(settings.Region).Write);
    }

    private void Violation(ClientSession session, string what, long now)
    {
        Warn(session, $"dropped {what} from {session.Describe()}");
        if (!session.Violations.Record(now)) return;
        Warn(session, $"disconnecting {session.Describe()}: more than {settings.MaxViolations} dropped messages within {settings.ViolationWindowMs} ms");
        Close(session, DisconnectCause.Kicked);
    }

    private void Close(ClientSession session, DisconnectCause cause)
    {
        if (session.IsClosing) return;
        session.Connection.Close(cause);
        EndSession(session, cause);
    }

    /// <summary>
    /// Forgets a connection. Its member leaves for good when the client closed the connection itself (its
    /// leave message may not have made it out before the close) or was kicked or refused; after a drop it stays
    /// inactive for the room's member time-to-live.
    /// </summary>
    private void EndSession(ClientSession session, DisconnectCause cause)
    {
        if (!_sessions.Remove(session)) return;
        session.IsClosing = true;
        if (session.IsWelcomed) _connections.Remove(session);
        _lobby.Leave(session);
        if (session.Room is { } room && session.Member is { } member)
        {
            bool forGood = cause is DisconnectCause.ClientRequest or DisconnectCause.Kicked or DisconnectCause.Refused
                           || room.MemberTimeToLiveMs == 0;
            if (forGood) RemoveMember(room, member, clockMs());
            else DeactivateMember(room, member, clockMs());
        }
        session.Room = null;
        session.Member = null;
    }

    private void CloseSilentNewcomers(long now)
    {
        _scratchSessions.Clear();
        foreach (var s in _sessions)
            if (!s.IsWelcomed && now - s.ConnectedAtMs > settings.HelloTimeoutMs) _scratchSessions.Add(s);
        foreach (var s in _scratchSessions)
        {
            Warn(s, $"closing {s.Describe()}: no hello within {settings.HelloTimeoutMs} ms");
            Close(s, DisconnectCause.Refused);
        }
    }

    /// <summary>A warning about a client, kept to a few lines per source per interval.</summary>
    private void Warn(ClientSession session, string message) => warnings.Warning(session.Source, message);

    private void Send(ClientSession session, Action<PacketWriter> write)
    {
        write(_out.Reset());
        session.Connection.Send(_out.WrittenSpan, Channel.Reliable);
    }

    /// <summary>Sends what is in <see cref="_out"/> to the room's active members, skipping <paramref name="except"/>.</summary>
    private void Broadcast(Room room, Member? except = null)
    {
        var message = _out.WrittenSpan;
        var active = room.ActiveMembers;
        for (int i = 0; i < active.Count; i++)
        {
            var member = active[i];
            if (member != except) member.Session!.Connection.Send(message, Channel.Reliable);
        }
    }

    private void Refuse(ClientSession session, MessageCode operation, int viewId, string message)
    {
        RelayMetrics.Refused("operation");
        LogRefusal(session, $"refused {operation} from {session.Describe()}: {message}");
        Send(session, new OperationRefused(operation, viewId, message).Write);
    }

    /// <summary>Answers a join, create or rejoin with <paramref name="failure"/>, counted as a refusal for <paramref name="reason"/>.</summary>
    private void FailJoin(ClientSession session, RoomFailure failure, string reason, string message)
    {
        RelayMetrics.Refused(reason);
        Send(session, new JoinFailed(failure, message).Write);
    }

    /// <summary>
    /// The client always hears why; the log gets at most one refusal line per client per interval, with a
    /// count of those left out, so a client sending thousands of bad requests cannot flood it.
    /// </summary>
    private void LogRefusal(ClientSession session, string line)
    {
        long now = clockMs();
        if (now - session.RefusalLoggedAtMs < RefusalLogIntervalMs)
        {
            session.RefusalsNotLogged++;
            return;
        }
        string skipped = session.RefusalsNotLogged > 0 ? $" ({session.RefusalsNotLogged} more refusals of this client not logged)" : "";
        log.Info(line + skipped);
        session.RefusalLoggedAtMs = now;
        session.RefusalsNotLogged = 0;
    }

    private static string Name(MessageCode code) => Enum.IsDefined(code) ? code.ToString() : $"message code {(byte)code}";
}
