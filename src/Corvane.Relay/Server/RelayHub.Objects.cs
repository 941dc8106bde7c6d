using Corvane.Platform.Multiplayer;
using Corvane.Relay.Protocol;
using Corvane.Relay.Protocol.Events;
using Corvane.Relay.Protocol.Operations;

namespace Corvane.Relay.Server;

/// <summary>Networked objects, remote calls and ownership.</summary>
internal sealed partial class RelayHub
{
    private void HandleInstantiate(ClientSession session, Instantiate message)
    {
        if (session.Room is not { } room || session.Member is not { } member)
        {
            Refuse(session, MessageCode.Instantiate, message.ViewId, "not in a room");
            return;
        }
        string? refusal =
            !ViewIds.IsValid(message.ViewId) || ViewIds.ActorOf(message.ViewId) != member.ActorNumber
                ? $"view {message.ViewId} is not in the range of actor {member.ActorNumber}"
            : room.Objects.ContainsKey(message.ViewId) ? $"view {message.ViewId} exists already"
            : room.Objects.Count >= settings.MaxObjectsPerRoom ? $"the room holds its maximum of {settings.MaxObjectsPerRoom} objects"
            : settings.CreatorOwnedTemplates.Contains(message.Template) && room.Objects.Values.Any(o => o.Creator == member.ActorNumber && o.Template == message.Template)
                ? $"a member has one '{message.Template}' object, and actor {member.ActorNumber} has its own already"
            : null;
        if (refusal is not null)
        {
            Refuse(session, MessageCode.Instantiate, message.ViewId, refusal);
            return;
        }
        var obj = new NetObject(message.ViewId, message.Template, member.ActorNumber, message.Pose);
        room.Objects.Add(obj.ViewId, obj);
        new Instantiated(obj.ToRecord()).Write(_out.Reset());
        Broadcast(room, except: member);
    }

    private void HandleDestroy(ClientSession session, Destroy message)
    {
        if (session.Room is not { } room || session.Member is not { } member) return;
        if (!room.Objects.TryGetValue(message.ViewId, out var obj))
        {
            Refuse(session, MessageCode.Destroy, message.ViewId, $"view {message.ViewId} is not a networked object of the room");
            return;
        }
        // The creator, not whoever holds it now: taking a view over must not let a member end it for everyone.
        // Once the creator has left, whoever controls the object may.
        if (obj.Creator != member.ActorNumber && !(HasLeft(room, obj.Creator) && room.Controls(obj.ViewId, member.ActorNumber)))
        {
            Refuse(session, MessageCode.Destroy, message.ViewId, $"view {message.ViewId} was created by actor {obj.Creator}; only its creator may destroy it");
            return;
        }
        DestroyObject(room, obj, except: member);
    }

    /// <summary>
    /// With no exception given, every active member is told; HandleDestroy skips the requester, who
    /// already knows.
    /// </summary>
    private void DestroyObject(Room room, NetObject obj, Member? except = null)
    {
        room.Objects.Remove(obj.ViewId);
        // Calls kept for the view must go with it, or a later joiner would receive calls on an
        // object that its Joined state does not contain.
        room.RemoveBufferedCalls(c => c.ViewId == obj.ViewId);
        new Destroyed(obj.ViewId).Write(_out.Reset());
        Broadcast(room, except);
    }

    /// <summary>
    /// Passes a call on to its targets as it came; a buffered call is also kept, in arrival order, for those
    /// who join later. The caller runs its own share of All and AllBuffered itself.
    /// </summary>
    private void HandleRpc(ClientSession session, Rpc call)
    {
        if (session.Room is not { } room || session.Member is not { } member)
        {
            Refuse(session, MessageCode.Rpc, call.ViewId, "not in a room");
            return;
        }
        if (!ViewIds.IsValid(call.ViewId) || room.OwnerOf(call.ViewId) < 0)
        {
            Refuse(session, MessageCode.Rpc, call.ViewId, $"view {call.ViewId} is not in the room");
            return;
        }
        bool buffered = call.Target is RpcTarget.OthersBuffered or RpcTarget.AllBuffered;
        if (!session.InboundBytes.TryTake(clockMs(), call.Body.Length))
        {
            Refuse(session, MessageCode.Rpc, call.ViewId, $"this client sends at most {settings.MaxInboundBytesPerSecond} bytes of updates and calls per second; the call was not sent");
            return;
        }
        RpcCall.Write(_out.Reset(), member.ActorNumber, call.ViewId, call.Body);
        int bytes = _out.WrittenSpan.Length;
        if (buffered && (BufferRefusal(room, member, bytes) ?? ServerBudgetRefusal(session, bytes, (bytes, bytes))) is { } full)
        {
            Refuse(session, MessageCode.Rpc, call.ViewId, full + "; the call was not sent");
            return;
        }
        if (buffered) room.Buffer(new BufferedCall(member.ActorNumber, call.ViewId, _out.ToArray(), session.Holder));
        if (call.Target == RpcTarget.MasterClient)
        {
            if (room.MasterActor != member.ActorNumber && room.GetMember(room.MasterActor)?.Session is { } master)
                master.Connection.Send(_out.WrittenSpan, Channel.Reliable);
        }
        else Broadcast(room, except: member);
    }

    /// <summary>
    /// Returns the first limit that one more call of the given size would break, or null when it
    /// fits. Counts use &gt;= because the new call is not yet among them; byte sums include it and
    /// may reach the limit exactly. With a limit of 1000 and 900 bytes kept, 100 more pass and 101
    /// are refused.
    /// </summary>
    private string? BufferRefusal(Room room, Member member, int bytes)
    {
        int memberCalls = 0;
        long memberBytes = 0, roomBytes = 0;
        foreach (var kept in room.BufferedCalls)
        {
            roomBytes += kept.Message.Length;
            if (kept.SenderActor != member.ActorNumber) continue;
            memberCalls++;
            memberBytes += kept.Message.Length;
        }
        return room.BufferedCalls.Count >= settings.MaxBufferedCallsPerRoom ? $"the room keeps at most {settings.MaxBufferedCallsPerRoom} buffered calls"
            : roomBytes + bytes > settings.MaxBufferedBytesPerRoom ? $"the room keeps at most {settings.MaxBufferedBytesPerRoom} bytes of buffered calls"
            : memberCalls >= settings.MaxBufferedCallsPerMember ? $"a member keeps at most {settings.MaxBufferedCallsPerMember} buffered calls in a room"
            : memberBytes + bytes > settings.MaxBufferedBytesPerMember ? $"a member keeps at most {settings.MaxBufferedBytesPerMember} bytes of buffered calls in a room"
            : null;
    }

    /// <summary>
    /// Any member may take a view over, as long as no other member took it since the requester looked: a view that
    /// changed hands only because the owner the requester saw left the room is granted, so a grab in the step its
    /// holder leaves is not lost.
    /// </summary>
    private void HandleRequestOwnership(ClientSession session, RequestOwnership request)
    {
        if (session.Room is not { } room || session.Member is not { } member) return;
        int owner = ViewIds.IsValid(request.ViewId) ? room.OwnerOf(request.ViewId) : -1;
        if (owner < 0)
        {
            Refuse(session, MessageCode.RequestOwnership, request.ViewId, $"view {request.ViewId} is not in the room");
            return;
        }
        if (owner == member.ActorNumber) return;
        if (IsCreatorOwned(room, request.ViewId))
        {
            Refuse(session, MessageCode.RequestOwnership, request.ViewId, $"view {request.ViewId} stays with the member that created it");
            return;
        }
        if (owner != request.ExpectedOwner && !HasLeft(room, request.ExpectedOwner))
        {
            Refuse(session, MessageCode.RequestOwnership, request.ViewId, $"view {request.ViewId} passed to actor {owner} first");
            return;
        }
        ChangeOwner(room, request.ViewId, member.ActorNumber);
    }

    /// <summary>The owner (or the master, for a view of the room) hands a view to another active member.</summary>
    private void HandleTransferOwnership(ClientSession session, TransferOwnership transfer)
    {
        if (session.Room is not { } room || session.Member is not { } member) return;
        int owner = ViewIds.IsValid(transfer.ViewId) ? room.OwnerOf(transfer.ViewId) : -1;
        // The order matters: the view must exist before control of it is tested, and a
        // creator-owned view is refused only if the owner would really change.
        string? refusal =
            owner < 0 ? $"view {transfer.ViewId} is not in the room"
            : !room.Controls(transfer.ViewId, member.ActorNumber) ? $"view {transfer.ViewId} belongs to actor {owner}"
            : room.GetMember(transfer.NewOwner) is not { IsActive: true } ? $"actor {transfer.NewOwner} is not an active member"
            : owner != transfer.NewOwner && IsCreatorOwned(room, transfer.ViewId) ? $"view {transfer.ViewId} stays with the member that created it"
            : null;
        if (refusal is not null)
        {
            Refuse(session, MessageCode.TransferOwnership, transfer.ViewId, refusal);
            return;
        }
        if (owner != transfer.NewOwner) ChangeOwner(room, transfer.ViewId, transfer.NewOwner);
    }

    private static bool HasLeft(Room room, int actor) => actor > 0 && room.GetMember(actor) is null;

    /// <summary>
    /// Views outside room.Objects, such as scene views, are never creator-owned. The rule binds
    /// requests and transfers only; RemoveMember calls ChangeOwner directly.
    /// </summary>
    private bool IsCreatorOwned(Room room, int viewId) =>
        room.Objects.TryGetValue(viewId, out var obj) && settings.CreatorOwnedTemplates.Contains(obj.Template);

    private void ChangeOwner(Room room, int viewId, int newOwner)
    {
        // Read before SetOwner overwrites it, because the event carries both the new and the
        // previous owner. The broadcast skips nobody, so a requester learns of its success from
        // this event.
        int previous = room.OwnerOf(viewId);
        room.SetOwner(viewId, newOwner);
        new OwnerChanged(viewId, newOwner, previous).Write(_out.Reset());
        Broadcast(room);
    }
}
