using System.Diagnostics;
using Corvane.Platform.Multiplayer;
using Corvane.Relay.Protocol;
using Corvane.Relay.Protocol.Operations;
using Corvane.Relay.Server;
using Corvane.Relay.Transport;

namespace Corvane.Relay.Client.Session;

/// <summary>
/// The protocol side of a client, without any world: connection and client state, the lobby's room list,
/// the mirror of the current room and the operations on it. Everything it reports is an event raised during
/// <see cref="Poll"/>, on the polling thread, once the mirror is up to date.
/// </summary>
/// <remarks>
/// Where the client stands is one <see cref="SessionPhase"/>; <see cref="State"/> is its public face. A
/// phase also says what the client intends next (rejoin after connecting, fall back to the lobby after a
/// failed join, disconnect once the room is left). Transitions (anything not listed leaves the phase alone;
/// a lost connection leads from every phase to Disconnected):
/// <code>
/// phase               on                                   to
/// Created|Disconnected Connect()                           Connecting
///                     ReconnectAndRejoin(), a last room    ConnectingToRejoin
/// Connecting*         Disconnect()                         Disconnecting
///                     Welcome                              Connected  (ConnectingToRejoin: Rejoining)
/// Connected           JoinLobby()                          JoiningLobby
///                     JoinOrCreateRoom()                   Joining
///                     ReconnectAndRejoin(), a last room    Rejoining
/// JoiningLobby        JoinedLobby                          InLobby
///                     JoinOrCreateRoom()                   Joining
/// InLobby             LeftLobby                            Connected
///                     JoinOrCreateRoom()                   JoiningFromLobby
///                     ReconnectAndRejoin(), a last room    RejoiningFromLobby
/// Joining|Rejoining   JoinedLobby                          JoiningFromLobby|RejoiningFromLobby
///                     JoinFailed                           Connected
/// Rejoining*          JoinFailed RoomNotFound              Joining*   (a join-or-create of the room's name)
/// *FromLobby          LeftLobby                            Joining|Rejoining
///                     JoinFailed                           InLobby
/// Joining*            Redirect (a cluster: another node)   ConnectingToJoin, to that node (see the .Redirect part)
/// Rejoining*          Redirect (a cluster: another node)   ConnectingToRejoin, to that node
/// ConnectingToJoin    Welcome                              Joining    (the join is sent again there)
/// any joining phase   Joined                               Joined
/// Joined              LeaveRoom()                          Leaving
///                     Disconnect()                         LeavingToDisconnect
/// Leaving             LeftRoom                             Connected
///                     Disconnect()                         LeavingToDisconnect
/// LeavingToDisconnect LeftRoom, or its deadline passes     Disconnecting (the transport closes)
/// other connected     Disconnect()                         Disconnecting (the transport closes)
/// any                 the transport disconnects, Close()   Disconnected
/// </code>
/// A connect that fails before the welcome moves the client to its next entry node (or the next address of a
/// node whose name resolves to several); a rejoin then goes there too instead of back to the node that held the room. A rejoin answered RoomNotFound (the room ended
/// with its node or server) becomes a join-or-create of the same name with the options of the first join.
/// Either, refused for now (ServerBusy), is asked again a second later, for up to a minute after the rejoin was
/// asked for. A join answered while disconnecting is left again at once.
/// </remarks>
internal partial class RelayClientSession : IClientTransportSink
{
    /// <summary>How long a disconnect waits for the server to confirm that the client left its room.</summary>
    private const int LeaveBeforeDisconnectMs = 1000;

    private readonly Func<IClientTransport> _createTransport;
    private readonly ProtocolLimits _limits = ProtocolLimits.Default;
    private readonly PacketWriter _out = new(1024);
    private readonly object _sendLock = new();
    private readonly Action<string> _reportError;
    private readonly OrderedDictionary<string, RoomInfo> _roomList = new(StringComparer.Ordinal);
    private readonly EntryNodes _entry;
    private IClientTransport? _transport;
    private SessionPhase _phase = SessionPhase.Created;
    /// <summary>When <see cref="SessionPhase.LeavingToDisconnect"/> stops waiting for the server.</summary>
    private long _leaveDeadline;
    /// <summary>The room a rejoin goes back to: the one last joined, until it is left for good.</summary>
    private LastRoom? _lastRoom;

    public RelayClientSession(RelaySettings settings, Func<IClientTransport> createTransport)
    {
        Settings = settings;
        _entry = new EntryNodes(settings, Random.Shared);
        _createTransport = createTransport;
        _reportError = ReportError;
    }

    public RelaySettings Settings { get; }

    internal SessionPhase Phase => _phase;

    public ClientState State => _phase switch
    {
        SessionPhase.Created => ClientState.PeerCreated,
        SessionPhase.Connecting or SessionPhase.ConnectingToRejoin or SessionPhase.ConnectingToJoin => ClientState.ConnectingToMaster,
        SessionPhase.Connected => ClientState.ConnectedToMaster,
        SessionPhase.JoiningLobby => ClientState.JoiningLobby,
        SessionPhase.InLobby => ClientState.JoinedLobby,
        SessionPhase.Joining or SessionPhase.JoiningFromLobby or SessionPhase.Rejoining or SessionPhase.RejoiningFromLobby => ClientState.Joining,
        SessionPhase.Joined => ClientState.Joined,
        SessionPhase.Leaving => ClientState.Leaving,
        SessionPhase.LeavingToDisconnect or SessionPhase.Disconnecting => ClientState.Disconnecting,
        _ => ClientState.Disconnected,
    };

    public bool IsConnected => _phase is not (SessionPhase.Created or SessionPhase.Connecting or SessionPhase.ConnectingToRejoin
        or SessionPhase.ConnectingToJoin or SessionPhase.Disconnected);

    public string CloudRegion { get; private set; } = "";

    public string NickName { get; private set; } = "";

    public RoomState? Room { get; private set; }

    public int LocalActorNumber => Room?.LocalActorNumber ?? 0;

    public bool InLobby => _phase == SessionPhase.InLobby;

    public bool IsInRoom => _phase == SessionPhase.Joined && Room is not null;

    /// <summary>The rooms of the lobby as last heard.</summary>
    public IReadOnlyList<RoomInfo> RoomList => [.. _roomList.Values];

    private bool IsDisconnecting => _phase is SessionPhase.Disconnecting or SessionPhase.LeavingToDisconnect;

    /// <summary>Connects with the stored settings; false when connected or connecting already.</summary>
    public bool Connect() => StartConnecting(rejoin: false);

    /// <summary>
    /// Back into the last room as the same member: reconnects first when needed. False when there is nothing
    /// to do (in a room, or busy) or no room to go back to and nothing to reconnect.
    /// </summary>
    public bool ReconnectAndRejoin()
    {
        _redirects = 0;
        BeginComeback();
        if (_phase is SessionPhase.Created or SessionPhase.Disconnected) return StartConnecting(rejoin: _lastRoom is not null);
        if (_phase is not (SessionPhase.Connected or SessionPhase.InLobby) || _lastRoom is null) return false;
        SendRejoin();
        return true;
    }

    /// <summary>Leaves the current room for good, then closes the connection; while connecting, aborts the attempt.</summary>
    public void Disconnect()
    {
        if (_phase is SessionPhase.Created or SessionPhase.Disconnected || IsDisconnecting) return;
        bool inRoom = Room is not null && _phase is SessionPhase.Joined or SessionPhase.Leaving;
        _lastRoom = null;
        if (inRoom)
        {
            _phase = SessionPhase.LeavingToDisconnect;
            _leaveDeadline = Stopwatch.GetTimestamp() + Stopwatch.Frequency * LeaveBeforeDisconnectMs / 1000;
            Send(w => w.Code(MessageCode.LeaveRoom));
        }
        else
        {
            _phase = SessionPhase.Disconnecting;
            _transport?.Disconnect();
        }
    }

    public bool JoinLobby()
    {
        if (_phase != SessionPhase.Connected) return false;
        _phase = SessionPhase.JoiningLobby;
        Send(w => w.Code(MessageCode.JoinLobby));
        return true;
    }

    public bool LeaveLobby()
    {
        if (_phase != SessionPhase.InLobby) return false;
        Send(w => w.Code(MessageCode.LeaveLobby));
        return true;
    }

    public bool JoinOrCreateRoom(string name, RoomOptions options)
    {
        if (string.IsNullOrEmpty(name)) return false;
        switch (_phase)
        {
            case SessionPhase.Connected or SessionPhase.JoiningLobby: _phase = SessionPhase.Joining; break;
            case SessionPhase.InLobby: _phase = SessionPhase.JoiningFromLobby; break;
            default: return false;
        }
        var join = new JoinOrCreateRoom(name, NickName, options);
        BeginJoin(join);
        Send(join.Write);
        return true;
    }

    public bool LeaveRoom()
    {
        if (_phase != SessionPhase.Joined) return false;
        _phase = SessionPhase.Leaving;
        _lastRoom = null;
        Send(w => w.Code(MessageCode.LeaveRoom));
        return true;
    }

    public void SetNickName(string nickName)
    {
        NickName = nickName ?? "";
        if (Room?.LocalMember is { } local) local.NickName = NickName;
        if (IsConnected && !IsDisconnecting) Send(new SetNickName(NickName).Write);
    }

    public bool SetRoomProperties(Dictionary<string, object?> changes, Dictionary<string, object?>? expected)
    {
        if (_phase != SessionPhase.Joined || changes.Count == 0) return false;
        Send(new SetRoomProperties(changes, expected ?? []).Write);
        return true;
    }

    /// <summary>Sends a reliable message built by <paramref name="write"/>; false outside a room.</summary>
    public bool SendInRoom(Action<PacketWriter> write)
    {
        if (!IsInRoom) return false;
        Send(write);
        return true;
    }

    /// <summary>Sends a stream message already complete in <paramref name="message"/>.</summary>
    public void SendStream(ReadOnlySpan<byte> message)
    {
        if (IsInRoom) _transport?.Send(message, Channel.Stream);
    }

    public void Poll()
    {
        var transport = _transport;
        transport?.Poll();
        if (FollowRedirect()) return;
        RetryComebackWhenDue();
        if (_phase == SessionPhase.LeavingToDisconnect && Stopwatch.GetTimestamp() > _leaveDeadline)
        {
            _phase = SessionPhase.Disconnecting;
            transport?.Disconnect();
        }
    }

    /// <summary>Cuts the connection as a network failure would (for the lab and tests): both sides see it time out.</summary>
    public void SimulateConnectionLoss() => _transport?.SimulateDrop();

    /// <summary>Closes the connection without waiting and without events; for disposing a client.</summary>
    public void Close()
    {
        IClientTransport? transport;
        lock (_sendLock)
        {
            transport = _transport;
            _transport = null;
            if (transport is null) return;
            if (Room is not null && _phase == SessionPhase.Joined)
            {
                _out.Reset().Code(MessageCode.LeaveRoom);
                transport.Send(_out.WrittenSpan, Channel.Reliable);
            }
        }
        transport.Dispose();
        _phase = SessionPhase.Disconnected;
    }

    System.Net.IPAddress IClientTransportSink.ChooseAddress(IReadOnlyList<System.Net.IPAddress> addresses)
    {
        // From here on the client is at that address: a failure passes over it, a rejoin comes back to it.
        var address = _entry.Choose(_node, addresses);
        _node = _node with { Host = address.ToString() };
        return address;
    }

    void IClientTransportSink.OnConnected()
    {
        // A disconnect asked for before the transport had connected could not close it yet.
        if (IsDisconnecting)
        {
            _transport?.Disconnect();
            return;
        }
        Send(new Hello(Settings.ProtocolVersion, Settings.AppName, Settings.Region, Settings.Credentials?.Invoke() ?? "").Write);
    }

    void IClientTransportSink.OnDisconnected(DisconnectCause cause)
    {
        if (_phase is SessionPhase.Connecting or SessionPhase.ConnectingToRejoin && cause != DisconnectCause.ClientRequest) NodeUnreachable();
        EndJoin();
        _transport?.Dispose();
        _transport = null;
        Room = null;
        _phase = SessionPhase.Disconnected;
        _roomList.Clear();
        RaiseApp(ref Disconnected, nameof(Disconnected), cause);
    }

    void IClientTransportSink.OnNetworkError(string message) => ReportError($"network error: {message}");

    private bool StartConnecting(bool rejoin)
    {
        if (_phase is not (SessionPhase.Created or SessionPhase.Disconnected)) return false;
        _phase = rejoin ? SessionPhase.ConnectingToRejoin : SessionPhase.Connecting;
        // A rejoin goes back to the node that held the room while it answers; anything else enters through the
        // configured nodes, which send a rejoin on to the room's node.
        _node = rejoin && _lastRoom?.Node is { } node ? node : _entry.Current;
        _transport = _createTransport();
        _transport.Connect(_node.Host, _node.Port, this);
        return true;
    }

    /// <summary>
    /// The node did not take the connection (it is down, cut off or full): the next connect, a rejoin too, goes
    /// through another entry node rather than back to this one.
    /// </summary>
    private void NodeUnreachable()
    {
        _entry.Unreachable(_node);
        if (_lastRoom?.Node == _node) _lastRoom = _lastRoom with { Node = null };
    }

    private void SendRejoin()
    {
        var last = _lastRoom!;
        _phase = _phase == SessionPhase.InLobby ? SessionPhase.RejoiningFromLobby : SessionPhase.Rejoining;
        Send(new RejoinRoom(last.Name, last.ActorNumber, last.Secret, NickName).Write);
    }

    private void Send(Action<PacketWriter> write)
    {
        lock (_sendLock)
        {
            write(_out.Reset());
            _transport?.Send(_out.WrittenSpan, Channel.Reliable);
        }
    }

    /// <summary>The room a rejoin goes back to, with the options it was joined with: a rejoin that finds it gone joins it afresh.</summary>
    private sealed record LastRoom(string Name, int ActorNumber, byte[] Secret, RelayNodeAddress? Node, RoomOptions? Options);
}
