using System.Security.Cryptography;
using Corvane.Platform.Multiplayer;
using Corvane.Relay.Protocol;
using Corvane.Relay.Protocol.Events;
using Corvane.Relay.Protocol.Operations;

namespace Corvane.Relay.Server;

/// <summary>Lobby, joining and leaving rooms, nicknames and room properties.</summary>
internal sealed partial class RelayHub
{
    private void HandleJoinLobby(ClientSession session)
    {
        if (session.Room is not null)
        {
            Refuse(session, Protocol.MessageCode.JoinLobby, 0, "a member of a room is not in the lobby");
            return;
        }
        session.InLobby = true;
        _lobby.Join(session, _rooms, _out);
    }

    private void HandleLeaveLobby(ClientSession session)
    {
        // A session outside the lobby gets no answer. A join may already have taken it out, since
        // Enter calls _lobby.Leave too.
        if (!session.InLobby) return;
        _lobby.Leave(session);
        Send(session, w => w.Code(Protocol.MessageCode.LeftLobby));
    }

    private void HandleJoinOrCreate(ClientSession session, JoinOrCreateRoom join)
    {
        if (session.Room is not null)
        {
            FailJoin(session, RoomFailure.NotReady, "already_in_room", $"Already in room '{session.Room.Name}'.");
            return;
        }
        // A line break or a NUL in a name would pass into every lobby list and log line that shows it.
        if (join.Room.Any(char.IsControl))
        {
            FailJoin(session, RoomFailure.InvalidRequest, "room_name", "A room name may not contain control characters.");
            return;
        }
        if (!AskDirectory(session, join)) JoinOrCreateHere(session, join);
    }

    /// <summary>Joins the room of this node, creating it here when it does not exist.</summary>
    private void JoinOrCreateHere(ClientSession session, JoinOrCreateRoom join)
    {
        bool created = false;
        if (_rooms.TryGetValue(join.Room, out var existing) && existing.MemberCount == 0 && !existing.IsOpen)
        {
            // Nobody is in it and nobody can enter it: it only keeps the name, which goes to the newcomer.
            EndRoom(existing);
        }
        if (!_rooms.TryGetValue(join.Room, out var room))
        {
            long now = clockMs();
            var busy =
                _rooms.Count >= settings.MaxRooms ? ($"The server holds its maximum of {settings.MaxRooms} rooms.", "rooms")
                : session.RoomsCreated.Count(now) >= settings.MaxRoomsCreatedPerClientPerMinute
                    ? ($"This client created {settings.MaxRoomsCreatedPerClientPerMinute} rooms within a minute; try again later.", "rooms_created_per_client")
                : RoomShareRefusal(session.Holder);
            if (busy is var (message, reason))
            {
                LogRefusal(session, $"refused a room for {session.Describe()}: {message}");
                FailJoin(session, RoomFailure.ServerBusy, reason, message);
                return;
            }
            int max = join.Options.MaxMembers == 0 ? settings.MaxMembersPerRoom : Math.Min(join.Options.MaxMembers, settings.MaxMembersPerRoom);
            var options = join.Options with
            {
                MemberTimeToLiveMs = Math.Clamp(join.Options.MemberTimeToLiveMs, 0, settings.MaxMemberTimeToLiveMs),
                EmptyRoomTimeToLiveMs = Math.Clamp(join.Options.EmptyRoomTimeToLiveMs, 0, settings.MaxEmptyRoomTimeToLiveMs),
            };
            room = new Room(join.Room, options, max, session.Holder, _held);
            _rooms.Add(room.Name, room);
            session.RoomsCreated.Add(now);
            created = true;
            log.Info($"room '{room.Name}' created by {session.Describe()} (max {room.MaxMembers}, member ttl {room.MemberTimeToLiveMs} ms, empty ttl {room.EmptyRoomTimeToLiveMs} ms)");
        }
        else if (!room.IsOpen)
        {
            FailJoin(session, RoomFailure.RoomClosed, "room_closed", $"Room '{room.Name}' is closed.");
            return;
        }
        else if (room.MemberCount >= room.MaxMembers)
        {
            FailJoin(session, RoomFailure.RoomFull, "room_full", $"Room '{room.Name}' is full ({room.MemberCount} of {room.MaxMembers}).");
            return;
        }

        byte[] secret = [.. room.Incarnation, .. RandomNumberGenerator.GetBytes(RejoinRoom.SecretLength - Room.IncarnationLength)];
        var member = room.AddMember(join.NickName, secret, session);
        Enter(session, room, member, created, rejoined: false);
    }

    private void HandleRejoin(ClientSession session, RejoinRoom rejoin, long now)
    {
        if (session.Room is not null)
        {
            FailJoin(session, RoomFailure.NotReady, "already_in_room", $"Already in room '{session.Room.Name}'.");
            return;
        }
        if (!AskDirectoryForRejoin(session, rejoin)) RejoinHere(session, rejoin, now);
    }

    /// <summary>Takes the member back into the room of this node, if the room and the membership are still there.</summary>
    private void RejoinHere(ClientSession session, RejoinRoom rejoin, long now)
    {
        if (!_rooms.TryGetValue(rejoin.Room, out var room))
        {
            FailJoin(session, RoomFailure.RoomNotFound, "room_not_found", $"Room '{rejoin.Room}' no longer exists.");
            return;
        }
        if (!rejoin.Secret.AsSpan(0, Room.IncarnationLength).SequenceEqual(room.Incarnation))
        {
            FailJoin(session, RoomFailure.RoomNotFound, "room_not_found", $"Room '{rejoin.Room}' ended; the room of that name now is another one.");
            return;
        }
        var member = room.GetMember(rejoin.ActorNumber);
        if (member is null || !CryptographicOperations.FixedTimeEquals(member.RejoinSecret, rejoin.Secret))
        {
            FailJoin(session, RoomFailure.MemberNotFound, "member_not_found", $"Actor {rejoin.ActorNumber} is no longer a member of room '{room.Name}'.");
            return;
        }
        if (member.Session is { } stale)
        {
            // The member reconnected before its old connection timed out: the old one counts as dropped,
            // so the others see the same departure and return as after any drop.
            log.Info($"{stale.Describe()} replaced by a rejoin");
            stale.Room = null;
            stale.Member = null;
            DeactivateMember(room, member, now);
            Close(stale, DisconnectCause.NetworkError);
        }
        member.NickName = rejoin.NickName;
        room.Activate(member, session);
        Enter(session, room, member, created: false, rejoined: true);
    }

    /// <summary>
    /// Completes a join: the joiner gets the room's state and then the others' buffered calls in arrival order,
    /// before any live message; the others hear of the newcomer. A member who rejoins is not handed its own
    /// buffered calls: a sender never receives its own call.
    /// </summary>
    private void Enter(ClientSession session, Room room, Member member, bool created, bool rejoined)
    {
        _lobby.Leave(session);
        session.Room = room;
        session.Member = member;
        // Updated before Joined is built, so the joiner's state already names the right master.
        // The others hear of a change further down.
        bool masterChanged = room.UpdateMaster();
        var joined = new Joined(created, room.Name, member.ActorNumber, member.RejoinSecret, room.MaxMembers, room.IsOpen, room.IsVisible,
            room.MasterActor,
            room.Members.Select(m => new MemberRecord(m.ActorNumber, m.NickName, !m.IsActive)).ToList(),
            room.Properties,
            room.Objects.Values.Select(o => o.ToRecord()).ToList(),
            room.SceneOwners.Select(p => new ViewOwner(p.Key, p.Value)).ToList());
        Send(session, joined.Write);
        // Kept calls are already encoded by HandleRpc and go out as they are, without touching
        // _out. They follow Joined, so the joiner knows the objects before it gets calls on them.
        foreach (var call in room.BufferedCalls)
            if (call.SenderActor != member.ActorNumber) session.Connection.Send(call.Message, Protocol.Channel.Reliable);

        new MemberEntered(new MemberRecord(member.ActorNumber, member.NickName, false), rejoined).Write(_out.Reset());
        Broadcast(room, except: member);
        // Sent after MemberEntered, so the others know the newcomer before it can be named as
        // master. The joiner is skipped because Joined told it already.
        if (masterChanged)
        {
            new MasterChanged(room.MasterActor).Write(_out.Reset());
            Broadcast(room, except: member);
        }
        _lobby.MarkChanged(room);
        log.Info($"{session.Describe()} {(rejoined ? "rejoined" : "joined")} as '{member.NickName}'");
    }

    private void HandleLeaveRoom(ClientSession session, long now)
    {
        if (session.Room is not { } room || session.Member is not { } member)
        {
            Refuse(session, Protocol.MessageCode.LeaveRoom, 0, "not in a room");
            return;
        }
        log.Info($"{session.Describe()} left");
        // Unlinked so that neither later messages nor EndSession treat this connection as a
        // member. The connection stays open and may join another room.
        session.Room = null;
        session.Member = null;
        RemoveMember(room, member, now);
        Send(session, w => w.Code(Protocol.MessageCode.LeftRoom));
    }

    /// <summary>A dropped member stays, inactive, for the room's member time-to-live.</summary>
    private void DeactivateMember(Room room, Member member, long now)
    {
        // Only the member's state changes: its objects, held views and buffered calls stay in the
        // room, ready for a rejoin. The master is chosen again afterwards.
        room.Deactivate(member, now);
        log.Info($"actor {member.ActorNumber} in '{room.Name}' dropped; kept inactive for {room.MemberTimeToLiveMs} ms");
        new MemberLeft(member.ActorNumber, Inactive: true).Write(_out.Reset());
        Broadcast(room);
        AnnounceMaster(room);
        _lobby.MarkChanged(room);
    }

    /// <summary>
    /// A member leaves for good: its objects are destroyed everywhere but those another member holds, which live on
    /// with their holder (a cube in someone's hand outlives the member that spawned it). Views it held return to
    /// their creator, or to the room (driven by the master) when the creator is gone too. Its buffered calls are removed.
    /// </summary>
    private void RemoveMember(Room room, Member member, long now)
    {
        int actor = member.ActorNumber;
        room.Remove(member, now);
        new MemberLeft(actor, Inactive: false).Write(_out.Reset());
        Broadcast(room);

        foreach (var obj in room.Objects.Values.Where(o => o.Creator == actor && o.Owner == actor).ToList())
            DestroyObject(room, obj);
        foreach (var obj in room.Objects.Values.Where(o => o.Owner == actor).ToList())
            ChangeOwner(room, obj.ViewId, room.GetMember(obj.Creator) is null ? 0 : obj.Creator);
        foreach (var viewId in room.SceneOwners.Where(p => p.Value == actor).Select(p => p.Key).ToList())
            ChangeOwner(room, viewId, 0);
        room.RemoveBufferedCalls(c => c.SenderActor == actor);

        AnnounceMaster(room);
        _lobby.MarkChanged(room);
    }

    private void AnnounceMaster(Room room)
    {
        if (!room.UpdateMaster()) return;
        new MasterChanged(room.MasterActor).Write(_out.Reset());
        Broadcast(room);
    }

    private void ExpireMembersAndRooms(long now)
    {
        // Rooms are collected first and ended after the loop, because EndRoom removes from _rooms
        // while it is being enumerated.
        _scratchRooms.Clear();
        foreach (var room in _rooms.Values)
        {
            if (room.HasInactiveMembers)
            {
                foreach (var member in room.Members.Where(m => !m.IsActive && now >= m.ExpiresAtMs).ToList())
                {
                    log.Info($"actor {member.ActorNumber} in '{room.Name}' did not come back; removed");
                    RemoveMember(room, member, now);
                }
            }
            // Tested after the expired members are removed, so the room is judged by who is left.
            if (room.CanEnd(now)) _scratchRooms.Add(room);
        }
        foreach (var room in _scratchRooms) EndRoom(room);
    }

    private void EndRoom(Room room)
    {
        _rooms.Remove(room.Name);
        room.Release();
        _lobby.MarkChanged(room);
        log.Info($"room '{room.Name}' ended");
    }

    private void HandleSetNickName(ClientSession session, SetNickName message)
    {
        // Outside a room the message is ignored without a reply. Inside one, the sender gets no
        // echo of its new name.
        if (session.Room is not { } room || session.Member is not { } member) return;
        member.NickName = message.NickName;
        new NickNameChanged(member.ActorNumber, member.NickName).Write(_out.Reset());
        Broadcast(room, except: member);
    }

    /// <summary>
    /// Applies a property update all or nothing. Every member, the writer included, hears of an applied change;
    /// a refused one is reported to the writer alone.
    /// </summary>
    private void HandleSetProperties(ClientSession session, SetRoomProperties update)
    {
        if (session.Room is not { } room || session.Member is not { } member)
        {
            Send(session, new PropertiesRefused("Not in a room.", update.Changes.Keys.ToList()).Write);
            return;
        }
        // A write built on a value the room has moved past is refused as stale before the rules judge it: judged against
        // the current value, a member's own registration would read as removing the ID another member just added. Two
        // members registering at once meet this in ordinary use, and the writer retries with the fresh value: not logged.
        if (room.FirstMismatch(update.Expected) is { } stale)
        {
            Send(session, new PropertiesRefused($"The expected value of '{stale}' does not match; nothing was changed.", update.Changes.Keys.ToList()).Write);
            return;
        }
        if (PropertyWritePolicy.Check(room, member.ActorNumber, session.UserId, update.Changes) is { } broken)
        {
            if (session.PolicyRefusalsLogged.Add(broken.Code))
                log.Warning($"refused a property update from {session.Describe()}: {broken.Message} (logged once per client)");
            Send(session, new PropertiesRefused(broken.Message, update.Changes.Keys.ToList()).Write);
            return;
        }
        var entryBytes = new Dictionary<string, int>(update.Changes.Count, StringComparer.Ordinal);
        foreach (var (key, value) in update.Changes)
            entryBytes[key] = value is null ? 0 : PropertyTable.EntryBytes(_measure, key, value);
        string? refusal = room.CountAfter(update.Changes) > _limits.MaxPropertiesPerRoom
            ? $"A room holds at most {_limits.MaxPropertiesPerRoom} properties; nothing was changed."
            : room.PropertyBytesAfter(entryBytes) > settings.MaxRoomPropertyBytes
                ? $"A room holds at most {settings.MaxRoomPropertyBytes} property bytes (keys and values); nothing was changed."
            : ServerBudgetRefusal(session, room.PropertyBytesAfter(entryBytes) - room.PropertyBytes, PropertyGrowth(room, session.Holder, entryBytes)) is { } full
                ? $"{full}; nothing was changed."
                : null;
        if (refusal is null && !session.InboundBytes.TryTake(clockMs(), entryBytes.Values.Sum()))
            refusal = $"This client sends at most {settings.MaxInboundBytesPerSecond} bytes of updates and calls per second; nothing was changed.";
        if (refusal is not null)
        {
            LogRefusal(session, $"refused a property update from {session.Describe()}: {refusal}");
            Send(session, new PropertiesRefused(refusal, update.Changes.Keys.ToList()).Write);
            return;
        }
        room.Apply(update.Changes, entryBytes, session.Holder);
        new PropertiesChanged(member.ActorNumber, update.Changes).Write(_out.Reset());
        Broadcast(room);
    }
}
