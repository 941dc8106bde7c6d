using Corvane.Platform.Multiplayer;
using Corvane.Relay.Protocol.Events;

namespace Corvane.Relay.Client.Session;

/// <summary>
/// What a <see cref="RelayClientSession"/> reports, on the thread that polls it. Override what matters; the
/// mirror of the room is already updated when a method runs.
/// </summary>
public abstract class RelaySessionListener
{
    public virtual void OnConnectedToMaster() { }

    public virtual void OnDisconnected(DisconnectCause cause) { }

    public virtual void OnJoinedLobby() { }

    public virtual void OnLeftLobby() { }

    /// <summary>The lobby's rooms: every listed room, followed by those that went away since the last update.</summary>
    public virtual void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms) { }

    public virtual void OnJoinRoomFailed(RoomFailure code, string message) { }

    /// <summary>In a room. <paramref name="joined"/> carries the room's networked objects and view owners.</summary>
    public virtual void OnJoinedRoom(RoomState room, Joined joined) { }

    public virtual void OnLeftRoom() { }

    public virtual void OnMemberEntered(MemberState member) { }

    /// <summary>
    /// A member stopped being active: dropped (<see cref="IRoomMember.IsInactive"/> set, it may come back) or left
    /// for good. Called once per departure: not again when an inactive member's time-to-live runs out.
    /// </summary>
    public virtual void OnMemberLeft(MemberState member) { }

    /// <summary>An inactive member's time-to-live ran out; it is no longer in the room.</summary>
    public virtual void OnMemberExpired(MemberState member) { }

    public virtual void OnMasterChanged(MemberState? newMaster) { }

    public virtual void OnNickNameChanged(MemberState member) { }

    public virtual void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object?> changes) { }

    public virtual void OnRoomPropertiesRefused(IReadOnlyList<string> keys, string message) { }

    public virtual void OnInstantiated(ObjectRecord obj) { }

    public virtual void OnDestroyed(int viewId) { }

    public virtual void OnOwnerChanged(int viewId, int owner, int previousOwner) { }

    public virtual void OnRpc(RpcCall call) { }

    /// <summary>One view's state-stream update; <paramref name="payload"/> is valid only during the call.</summary>
    public virtual void OnStreamUpdate(int senderActor, int viewId, uint sequence, ReadOnlySpan<byte> payload) { }

    public virtual void OnOperationRefused(OperationRefused refusal) { }

    /// <summary>A message from the server broke the protocol and was dropped.</summary>
    public virtual void OnProtocolError(string message) { }
}
