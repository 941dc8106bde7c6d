using Corvane.Platform.Multiplayer;
using Corvane.Relay.Protocol;
using Corvane.Relay.Protocol.Events;
using Corvane.Relay.Protocol.Operations;
using Corvane.Relay.Protocol.Streams;
using Corvane.Relay.Transport;

namespace Corvane.Relay.Client.Session;

/// <summary>What the server sends: each message updates the mirror, moves the phase and raises its event.</summary>
internal partial class RelayClientSession
{
    void IClientTransportSink.OnReceived(ReadOnlySpan<byte> message, Channel channel)
    {
        // Checked first because reading the code byte of an empty span would throw an exception
        // that the catch below does not take.
        if (message.Length == 0) { ReportError("dropped a message from the server: an empty message"); return; }
        var code = (MessageCode)message[0];
        try
        {
            var r = new PacketReader(message[1..]);
            Handle(code, ref r, channel);
        }
        catch (ProtocolException e)
        {
            ReportError($"dropped a message from the server: malformed {code}: {e.Message}");
        }
    }

    private void Handle(MessageCode code, ref PacketReader r, Channel channel)
    {
        // Stream updates must use the stream channel and other messages must not. Joined on the
        // stream channel gives false != true, so it is refused before its body is read.
        if ((code == MessageCode.StreamForward) != (channel == Channel.Stream))
            throw new ProtocolException("a message on the wrong channel");
        switch (code)
        {
            case MessageCode.Welcome: OnWelcome(Welcome.Read(ref r, _limits)); break;
            // This message has no body, so the reader is ended before the handler runs; if that
            // throws, the phase stays as it was.
            case MessageCode.JoinedLobby: r.End(); OnJoinedLobby(); break;
            case MessageCode.LeftLobby: r.End(); OnLeftLobby(); break;
            case MessageCode.RoomList: OnRoomList(Protocol.Events.RoomList.Read(ref r, _limits)); break;
            case MessageCode.JoinFailed: OnJoinFailed(JoinFailed.Read(ref r, _limits)); break;
            case MessageCode.Joined: OnJoined(Joined.Read(ref r, _limits)); break;
            case MessageCode.LeftRoom: r.End(); OnLeftRoom(); break;
            case MessageCode.MemberEntered: OnMemberEntered(Protocol.Events.MemberEntered.Read(ref r, _limits)); break;
            case MessageCode.MemberLeft: OnMemberLeft(Protocol.Events.MemberLeft.Read(ref r)); break;
            case MessageCode.MasterChanged: OnMasterChanged(MasterChanged.Read(ref r)); break;
            case MessageCode.NickNameChanged: OnNickNameChanged(NickNameChanged.Read(ref r, _limits)); break;
            case MessageCode.PropertiesChanged: OnPropertiesChanged(PropertiesChanged.Read(ref r, _limits)); break;
            case MessageCode.PropertiesRefused:
            {
                var refused = PropertiesRefused.Read(ref r, _limits);
                RaiseApp(ref RoomPropertiesSetFailed, nameof(RoomPropertiesSetFailed), refused.Keys, refused.Message);
                break;
            }
            // Outside a room the body is not even parsed. The same holds when nobody listens,
            // because ?.Invoke then skips evaluating its argument.
            case MessageCode.Instantiated: if (Room is not null) ObjectInstantiated?.Invoke(Instantiated.Read(ref r, _limits).Object); break;
            case MessageCode.Destroyed: if (Room is not null) ObjectDestroyed?.Invoke(Destroyed.Read(ref r).ViewId); break;
            case MessageCode.OwnerChanged:
                if (Room is not null)
                {
                    var changed = OwnerChanged.Read(ref r);
                    ViewOwnerChanged?.Invoke(changed.ViewId, changed.Owner, changed.PreviousOwner);
                }
                break;
            case MessageCode.RpcCall: if (Room is not null) RemoteCallReceived?.Invoke(RpcCall.Read(ref r, _limits)); break;
            case MessageCode.StreamForward: OnStreamForward(ref r); break;
            case MessageCode.Redirect: OnRedirect(Redirect.Read(ref r, _limits)); break;
            case MessageCode.OperationRefused: Refused?.Invoke(OperationRefused.Read(ref r, _limits)); break;
            default: throw new ProtocolException($"unknown message code {(byte)code}");
        }
    }

    private void OnWelcome(Welcome welcome)
    {
        // Going on would overwrite the phase and lose the pending disconnect.
        if (IsDisconnecting) return;
        CloudRegion = welcome.Region;
        // A connection made to return to a room goes straight to the rejoin, without telling the
        // application that it is connected.
        if (_phase == SessionPhase.ConnectingToRejoin && _lastRoom is not null)
        {
            SendRejoin();
            return;
        }
        // A join that was redirected to this node continues here, again without raising
        // ConnectedToMaster.
        if (ContinueRedirectedJoin()) return;
        _phase = SessionPhase.Connected;
        RaiseApp(ref ConnectedToMaster, nameof(ConnectedToMaster));
    }

    private void OnJoinedLobby()
    {
        // A join sent right after the lobby request keeps the client joining, now from the lobby.
        _phase = _phase switch
        {
            SessionPhase.JoiningLobby => SessionPhase.InLobby,
            SessionPhase.Joining => SessionPhase.JoiningFromLobby,
            SessionPhase.Rejoining => SessionPhase.RejoiningFromLobby,
            _ => _phase,
        };
        // Raised even when the phase fell through to the default arm and did not change.
        RaiseApp(ref JoinedLobby, nameof(JoinedLobby));
    }

    private void OnLeftLobby()
    {
        // The reverse of OnJoinedLobby: a join still under way stays under way, but its failure
        // will now lead back to Connected instead of the lobby.
        _phase = _phase switch
        {
            SessionPhase.InLobby => SessionPhase.Connected,
            SessionPhase.JoiningFromLobby => SessionPhase.Joining,
            SessionPhase.RejoiningFromLobby => SessionPhase.Rejoining,
            _ => _phase,
        };
        _roomList.Clear();
        RaiseApp(ref LeftLobby, nameof(LeftLobby));
    }

    private void OnRoomList(Protocol.Events.RoomList list)
    {
        // A full list replaces what is known; any other list is a set of changes to it.
        if (list.IsFull) _roomList.Clear();
        var removed = new List<RoomInfo>();
        foreach (var room in list.Rooms)
        {
            if (room.IsRemoved)
            {
                // A removal is passed on only if the room was known. With A and B known, an update
                // that removes A and adds C reports B and C, then A.
                if (_roomList.Remove(room.Name)) removed.Add(room);
            }
            else _roomList[room.Name] = room;
        }
        RaiseApp(ref RoomListUpdated, nameof(RoomListUpdated), (IReadOnlyList<RoomInfo>)[.. _roomList.Values, .. removed]);
    }

    private void OnJoinFailed(JoinFailed failed)
    {
        bool wasRejoin = _phase is SessionPhase.Rejoining or SessionPhase.RejoiningFromLobby;
        if (wasRejoin && failed.Code == RoomFailure.RoomNotFound && _lastRoom is { Options: { } options } gone)
        {
            // The room ended while this member was away (its node or server stopped): back into the room of
            // that name, made afresh with the options it was joined with, as one join for the application.
            _lastRoom = null;
            _phase = _phase == SessionPhase.RejoiningFromLobby ? SessionPhase.JoiningFromLobby : SessionPhase.Joining;
            var join = new JoinOrCreateRoom(gone.Name, NickName, options);
            BeginJoin(join);
            MarkJoinAsComeback();
            Send(join.Write);
            return;
        }
        if (RetryComeback(failed, wasRejoin)) return;
        _phase = _phase switch
        {
            SessionPhase.Joining or SessionPhase.Rejoining => SessionPhase.Connected,
            SessionPhase.JoiningFromLobby or SessionPhase.RejoiningFromLobby => SessionPhase.InLobby,
            _ => _phase,
        };
        if (wasRejoin) _lastRoom = null;
        EndJoin();
        RaiseApp(ref JoinRoomFailed, nameof(JoinRoomFailed), failed.Code, failed.Message);
        // After a failed rejoin the client stands where a fresh connection would: tell the application so.
        if (wasRejoin && _phase == SessionPhase.Connected) RaiseApp(ref ConnectedToMaster, nameof(ConnectedToMaster));
    }

    private void OnJoined(Joined joined)
    {
        Room = new RoomState(joined);
        _roomList.Clear();
        if (IsDisconnecting)
        {
            // A disconnect was asked for while the join was on its way: leave again at once, with no room to
            // come back to.
            Send(w => w.Code(MessageCode.LeaveRoom));
            return;
        }
        _lastRoom = new LastRoom(joined.Room, joined.LocalActor, joined.RejoinSecret, _node, _join?.Options ?? _lastRoom?.Options);
        EndJoin();
        _phase = SessionPhase.Joined;
        if (Room.LocalMember is { } local) local.NickName = NickName;
        RoomEntered?.Invoke(joined);
        if (joined.Created) RaiseApp(ref CreatedRoom, nameof(CreatedRoom));
        RaiseApp(ref JoinedRoom, nameof(JoinedRoom));
    }

    private void OnLeftRoom()
    {
        Room = null;
        if (IsDisconnecting)
        {
            // Set before the call, so that anything the transport reports during it finds the
            // session already disconnecting.
            _phase = SessionPhase.Disconnecting;
            _transport?.Disconnect();
            return;
        }
        // Leaving a room leads to Connected, not back to a lobby the client may have joined from.
        _phase = SessionPhase.Connected;
        RaiseApp(ref LeftRoom, nameof(LeftRoom));
        RaiseApp(ref ConnectedToMaster, nameof(ConnectedToMaster));
    }

    private void OnMemberEntered(Protocol.Events.MemberEntered entered)
    {
        if (Room is null) return;
        RaiseApp(ref MemberEntered, nameof(MemberEntered), Room.AddOrActivate(entered.Member));
    }

    private void OnMemberLeft(Protocol.Events.MemberLeft left)
    {
        if (Room?.Find(left.ActorNumber) is not { } member) return;
        // Taken before the flag changes, since it decides the event. An active member that drops
        // raises MemberLeft and stays listed; when it is later removed, MemberExpired follows. One
        // that leaves outright raises only MemberLeft, and a repeated inactive notice raises
        // nothing.
        bool wasActive = !member.IsInactive;
        if (left.Inactive) member.IsInactive = true;
        else Room.Remove(member);
        if (wasActive) RaiseApp(ref MemberLeft, nameof(MemberLeft), member);
        else if (!left.Inactive) RaiseApp(ref MemberExpired, nameof(MemberExpired), member);
    }

    private void OnMasterChanged(MasterChanged changed)
    {
        if (Room is null) return;
        Room.SetMaster(changed.ActorNumber);
        // Handlers receive null if the new master is not in the mirror.
        RaiseApp(ref MasterClientSwitched, nameof(MasterClientSwitched), Room.Find(changed.ActorNumber));
    }

    private void OnNickNameChanged(NickNameChanged changed)
    {
        if (Room?.Find(changed.ActorNumber) is not { } member) return;
        member.NickName = changed.NickName;
        RaiseApp(ref MemberNickNameChanged, nameof(MemberNickNameChanged), member);
    }

    private void OnPropertiesChanged(PropertiesChanged changed)
    {
        if (Room is null) return;
        Room.Apply(changed.Changes);
        // Handlers get only the changes, which the room already includes.
        RaiseApp(ref RoomPropertiesUpdated, nameof(RoomPropertiesUpdated), changed.Changes);
    }

    private void OnStreamForward(ref PacketReader r)
    {
        int sender = MemberRecord.Actor(ref r);
        int count = r.UInt16();
        for (int i = 0; i < count; i++)
        {
            var entry = StreamEntry.Read(ref r, _limits);
            // Entries are delivered as they are read: if the third of three is malformed, the
            // first two have already reached the handler. Without a room they are still parsed, so
            // that the reader gets to the end. The sequence is passed on unchecked.
            if (Room is not null) StreamUpdated?.Invoke(sender, entry.ViewId, entry.Sequence, entry.Payload);
        }
        r.End();
    }
}
