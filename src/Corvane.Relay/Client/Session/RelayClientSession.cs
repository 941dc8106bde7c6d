using System.Diagnostics;
using Corvane.Platform.Multiplayer;
using Corvane.Relay.Protocol;
using Corvane.Relay.Protocol.Events;
using Corvane.Relay.Protocol.Operations;
using Corvane.Relay.Protocol.Streams;
using Corvane.Relay.Transport;

namespace Corvane.Relay.Client.Session;

/// <summary>
/// The protocol side of a client, without any engine: connection and client state, the lobby's room list,
/// the mirror of the current room and the operations on it. Everything it reports reaches the listener during
/// <see cref="Poll"/>, on the polling thread.
/// </summary>
public sealed class RelayClientSession : IClientTransportSink
{
    /// <summary>How long a disconnect waits for the server to confirm that the client left its room.</summary>
    private const int LeaveBeforeDisconnectMs = 1000;

    private readonly Func<IClientTransport> _createTransport;
    private readonly RelaySessionListener _listener;
    private readonly ProtocolLimits _limits = ProtocolLimits.Default;
    private readonly PacketWriter _out = new(1024);
    private readonly object _sendLock = new();
    private readonly OrderedDictionary<string, RoomInfo> _roomList = new(StringComparer.Ordinal);
    private IClientTransport? _transport;
    private bool _rejoinAfterWelcome;
    private bool _rejoining;
    /// <summary>The server counts this client in its lobby; it stays there through a join that fails.</summary>
    private bool _inServerLobby;
    private long _disconnectDeadline;
    private LastRoom? _lastRoom;

    public RelayClientSession(RelaySettings settings, Func<IClientTransport> createTransport, RelaySessionListener listener)
    {
        Settings = settings;
        _createTransport = createTransport;
        _listener = listener;
    }

    public RelaySettings Settings { get; }

    public ClientState State { get; private set; } = ClientState.PeerCreated;

    public bool IsConnected => State is not (ClientState.PeerCreated or ClientState.ConnectingToMaster or ClientState.Disconnected);

    public string CloudRegion { get; private set; } = "";

    public string NickName { get; private set; } = "";

    public RoomState? Room { get; private set; }

    public int LocalActorNumber => Room?.LocalActorNumber ?? 0;

    public bool InLobby => State == ClientState.JoinedLobby;

    /// <summary>The rooms of the lobby as last heard.</summary>
    public IReadOnlyList<RoomInfo> RoomList => [.. _roomList.Values];

    /// <summary>Connects with the stored settings; false when connected or connecting already.</summary>
    public bool Connect() => StartConnecting(rejoin: false);

    /// <summary>
    /// Back into the last room as the same member: reconnects first when needed. False when there is nothing
    /// to do (in a room, or busy) or no room to go back to and nothing to reconnect.
    /// </summary>
    public bool ReconnectAndRejoin()
    {
        if (State is ClientState.PeerCreated or ClientState.Disconnected) return StartConnecting(rejoin: _lastRoom is not null);
        if (State is not (ClientState.ConnectedToMaster or ClientState.JoinedLobby) || _lastRoom is null) return false;
        SendRejoin();
        return true;
    }

    /// <summary>Leaves the current room for good, then closes the connection; while connecting, aborts the attempt.</summary>
    public void Disconnect()
    {
        if (State is ClientState.PeerCreated or ClientState.Disconnected or ClientState.Disconnecting) return;
        bool inRoom = Room is not null && State is ClientState.Joined or ClientState.Leaving;
        State = ClientState.Disconnecting;
        _lastRoom = null;
        if (inRoom)
        {
            Send(w => w.Code(MessageCode.LeaveRoom));
            _disconnectDeadline = Stopwatch.GetTimestamp() + Stopwatch.Frequency * LeaveBeforeDisconnectMs / 1000;
        }
        else _transport?.Disconnect();
    }

    public bool JoinLobby()
    {
        if (State != ClientState.ConnectedToMaster) return false;
        State = ClientState.JoiningLobby;
        Send(w => w.Code(MessageCode.JoinLobby));
        return true;
    }

    public bool LeaveLobby()
    {
        if (State != ClientState.JoinedLobby) return false;
        Send(w => w.Code(MessageCode.LeaveLobby));
        return true;
    }

    public bool JoinOrCreateRoom(string name, RoomOptions options)
    {
        if (string.IsNullOrEmpty(name) || State is not (ClientState.ConnectedToMaster or ClientState.JoinedLobby or ClientState.JoiningLobby)) return false;
        State = ClientState.Joining;
        Send(new JoinOrCreateRoom(name, NickName, options).Write);
        return true;
    }

    public bool LeaveRoom()
    {
        if (State != ClientState.Joined) return false;
        State = ClientState.Leaving;
        _lastRoom = null;
        Send(w => w.Code(MessageCode.LeaveRoom));
        return true;
    }

    public void SetNickName(string nickName)
    {
        NickName = nickName ?? "";
        if (Room?.LocalMember is { } local) local.NickName = NickName;
        if (IsConnected && State != ClientState.Disconnecting) Send(new SetNickName(NickName).Write);
    }

    public bool SetRoomProperties(Dictionary<string, object?> changes, Dictionary<string, object?>? expected)
    {
        if (State != ClientState.Joined || changes.Count == 0) return false;
        Send(new SetRoomProperties(changes, expected ?? []).Write);
        return true;
    }

    public bool IsInRoom => State == ClientState.Joined && Room is not null;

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
        if (State == ClientState.Disconnecting && _disconnectDeadline != 0 && Stopwatch.GetTimestamp() > _disconnectDeadline)
        {
            _disconnectDeadline = 0;
            transport?.Disconnect();
        }
    }

    /// <summary>Cuts the connection as a network failure would (for the lab and tests): both sides see it time out.</summary>
    public void SimulateConnectionLoss() => _transport?.SimulateDrop();

    /// <summary>Closes the connection without waiting and without events; for disposing a client.</summary>
    public void Close()
    {
        var transport = _transport;
        _transport = null;
        if (transport is null) return;
        if (Room is not null && State == ClientState.Joined)
        {
            _out.Reset().Code(MessageCode.LeaveRoom);
            transport.Send(_out.WrittenSpan, Channel.Reliable);
        }
        transport.Dispose();
        State = ClientState.Disconnected;
    }

    void IClientTransportSink.OnConnected()
    {
        // A disconnect asked for before the transport had connected could not close it yet.
        if (State == ClientState.Disconnecting)
        {
            _transport?.Disconnect();
            return;
        }
        Send(new Hello(Settings.ProtocolVersion, Settings.AppName, Settings.Region, Settings.Credentials?.Invoke() ?? "").Write);
    }

    void IClientTransportSink.OnDisconnected(DisconnectCause cause)
    {
        _transport?.Dispose();
        _transport = null;
        _disconnectDeadline = 0;
        _rejoining = false;
        _inServerLobby = false;
        Room = null;
        State = ClientState.Disconnected;
        _roomList.Clear();
        _listener.OnDisconnected(cause);
    }

    void IClientTransportSink.OnReceived(ReadOnlySpan<byte> message, Channel channel)
    {
        if (message.Length == 0) { _listener.OnProtocolError("an empty message"); return; }
        var code = (MessageCode)message[0];
        try
        {
            var r = new PacketReader(message[1..]);
            Handle(code, ref r, channel);
        }
        catch (ProtocolException e)
        {
            _listener.OnProtocolError($"malformed {code}: {e.Message}");
        }
    }

    private void Handle(MessageCode code, ref PacketReader r, Channel channel)
    {
        if ((code == MessageCode.StreamForward) != (channel == Channel.Stream))
            throw new ProtocolException("a message on the wrong channel");
        switch (code)
        {
            case MessageCode.Welcome: OnWelcome(Welcome.Read(ref r, _limits)); break;
            case MessageCode.JoinedLobby: r.End(); OnJoinedLobby(); break;
            case MessageCode.LeftLobby: r.End(); OnLeftLobby(); break;
            case MessageCode.RoomList: OnRoomList(Protocol.Events.RoomList.Read(ref r, _limits)); break;
            case MessageCode.JoinFailed: OnJoinFailed(JoinFailed.Read(ref r, _limits)); break;
            case MessageCode.Joined: OnJoined(Joined.Read(ref r, _limits)); break;
            case MessageCode.LeftRoom: r.End(); OnLeftRoom(); break;
            case MessageCode.MemberEntered: OnMemberEntered(MemberEntered.Read(ref r, _limits)); break;
            case MessageCode.MemberLeft: OnMemberLeft(MemberLeft.Read(ref r)); break;
            case MessageCode.MasterChanged: OnMasterChanged(MasterChanged.Read(ref r)); break;
            case MessageCode.NickNameChanged: OnNickNameChanged(NickNameChanged.Read(ref r, _limits)); break;
            case MessageCode.PropertiesChanged: OnPropertiesChanged(PropertiesChanged.Read(ref r, _limits)); break;
            case MessageCode.PropertiesRefused:
            {
                var refused = PropertiesRefused.Read(ref r, _limits);
                _listener.OnRoomPropertiesRefused(refused.Keys, refused.Message);
                break;
            }
            case MessageCode.Instantiated: if (Room is not null) _listener.OnInstantiated(Instantiated.Read(ref r, _limits).Object); break;
            case MessageCode.Destroyed: if (Room is not null) _listener.OnDestroyed(Destroyed.Read(ref r).ViewId); break;
            case MessageCode.OwnerChanged:
                if (Room is not null)
                {
                    var changed = OwnerChanged.Read(ref r);
                    _listener.OnOwnerChanged(changed.ViewId, changed.Owner, changed.PreviousOwner);
                }
                break;
            case MessageCode.RpcCall: if (Room is not null) _listener.OnRpc(RpcCall.Read(ref r, _limits)); break;
            case MessageCode.StreamForward: OnStreamForward(ref r); break;
            case MessageCode.OperationRefused: _listener.OnOperationRefused(OperationRefused.Read(ref r, _limits)); break;
            default: throw new ProtocolException($"unknown message code {(byte)code}");
        }
    }

    private void OnWelcome(Welcome welcome)
    {
        if (State == ClientState.Disconnecting) return;
        CloudRegion = welcome.Region;
        State = ClientState.ConnectedToMaster;
        if (_rejoinAfterWelcome && _lastRoom is not null)
        {
            _rejoinAfterWelcome = false;
            SendRejoin();
            return;
        }
        _listener.OnConnectedToMaster();
    }

    private void OnJoinedLobby()
    {
        _inServerLobby = true;
        // A join sent right after the lobby request keeps the client joining.
        if (State == ClientState.JoiningLobby) State = ClientState.JoinedLobby;
        _listener.OnJoinedLobby();
    }

    private void OnLeftLobby()
    {
        _inServerLobby = false;
        if (State == ClientState.JoinedLobby) State = ClientState.ConnectedToMaster;
        _roomList.Clear();
        _listener.OnLeftLobby();
    }

    private void OnRoomList(Protocol.Events.RoomList list)
    {
        if (list.IsFull) _roomList.Clear();
        var removed = new List<RoomInfo>();
        foreach (var room in list.Rooms)
        {
            if (room.IsRemoved)
            {
                if (_roomList.Remove(room.Name)) removed.Add(room);
            }
            else _roomList[room.Name] = room;
        }
        _listener.OnRoomListUpdate([.. _roomList.Values, .. removed]);
    }

    private void OnJoinFailed(JoinFailed failed)
    {
        bool wasRejoin = _rejoining;
        _rejoining = false;
        if (State == ClientState.Joining) State = _inServerLobby ? ClientState.JoinedLobby : ClientState.ConnectedToMaster;
        if (wasRejoin) _lastRoom = null;
        _listener.OnJoinRoomFailed(failed.Code, failed.Message);
        // After a failed rejoin the client stands where a fresh connection would: tell the application so.
        if (wasRejoin && State == ClientState.ConnectedToMaster) _listener.OnConnectedToMaster();
    }

    private void OnJoined(Joined joined)
    {
        _rejoining = false;
        _inServerLobby = false;
        Room = new RoomState(joined);
        _roomList.Clear();
        if (State == ClientState.Disconnecting)
        {
            // A disconnect was asked for while the join was on its way: leave again at once, with no room to
            // come back to.
            Send(w => w.Code(MessageCode.LeaveRoom));
            return;
        }
        _lastRoom = new LastRoom(joined.Room, joined.LocalActor, joined.RejoinSecret);
        State = ClientState.Joined;
        if (Room.LocalMember is { } local) local.NickName = NickName;
        _listener.OnJoinedRoom(Room, joined);
    }

    private void OnLeftRoom()
    {
        Room = null;
        if (State == ClientState.Disconnecting)
        {
            _disconnectDeadline = 0;
            _transport?.Disconnect();
            return;
        }
        State = ClientState.ConnectedToMaster;
        _listener.OnLeftRoom();
        _listener.OnConnectedToMaster();
    }

    private void OnMemberEntered(MemberEntered entered)
    {
        if (Room is null) return;
        var member = Room.AddOrActivate(entered.Member);
        _listener.OnMemberEntered(member);
    }

    private void OnMemberLeft(MemberLeft left)
    {
        if (Room?.Find(left.ActorNumber) is not { } member) return;
        bool wasActive = !member.IsInactive;
        if (left.Inactive) member.IsInactive = true;
        else Room.Remove(member);
        if (wasActive) _listener.OnMemberLeft(member);
        else if (!left.Inactive) _listener.OnMemberExpired(member);
    }

    private void OnMasterChanged(MasterChanged changed)
    {
        if (Room is null) return;
        Room.SetMaster(changed.ActorNumber);
        _listener.OnMasterChanged(Room.Find(changed.ActorNumber));
    }

    private void OnNickNameChanged(NickNameChanged changed)
    {
        if (Room?.Find(changed.ActorNumber) is not { } member) return;
        member.NickName = changed.NickName;
        _listener.OnNickNameChanged(member);
    }

    private void OnPropertiesChanged(PropertiesChanged changed)
    {
        if (Room is null) return;
        Room.Apply(changed.Changes);
        _listener.OnRoomPropertiesUpdate(changed.Changes);
    }

    private void OnStreamForward(ref PacketReader r)
    {
        int sender = MemberRecord.Actor(ref r);
        int count = r.UInt16();
        for (int i = 0; i < count; i++)
        {
            var entry = StreamEntry.Read(ref r, _limits);
            if (Room is not null) _listener.OnStreamUpdate(sender, entry.ViewId, entry.Sequence, entry.Payload);
        }
        r.End();
    }

    private bool StartConnecting(bool rejoin)
    {
        if (State is not (ClientState.PeerCreated or ClientState.Disconnected)) return false;
        _rejoinAfterWelcome = rejoin;
        State = ClientState.ConnectingToMaster;
        _transport = _createTransport();
        _transport.Connect(Settings.ServerAddress, Settings.ServerPort, this);
        return true;
    }

    private void SendRejoin()
    {
        var last = _lastRoom!;
        State = ClientState.Joining;
        _rejoining = true;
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

    private sealed record LastRoom(string Name, int ActorNumber, byte[] Secret);
}
