using Corvane.Platform.Multiplayer;
using Corvane.Relay.Client.Session;
using Corvane.Relay.Protocol.Events;

namespace Corvane.Relay.Client;

/// <summary>Turns what the session reports into the application's events and the world's networked objects.</summary>
public sealed partial class RelayClient
{
    private sealed class SessionEvents(RelayClient client) : RelaySessionListener
    {
        private Engine.SystemLog Log => client._world.Log;

        public override void OnConnectedToMaster() => SafeEvent.Raise(ref client._connectedToMaster, Log, nameof(ConnectedToMaster));

        public override void OnDisconnected(DisconnectCause cause)
        {
            Log.Info($"RelayClient: disconnected: {cause}");
            // After a drop the objects stay until a rejoin settles them; a requested disconnect ends the room here.
            if (cause == DisconnectCause.ClientRequest) client.ClearRoomObjects();
            SafeEvent.Raise(ref client._disconnected, Log, nameof(Disconnected), cause);
        }

        public override void OnJoinedLobby() => SafeEvent.Raise(ref client._joinedLobby, Log, nameof(JoinedLobby));

        public override void OnLeftLobby() => SafeEvent.Raise(ref client._leftLobby, Log, nameof(LeftLobby));

        public override void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms) =>
            SafeEvent.Raise(ref client._roomListUpdated, Log, nameof(RoomListUpdated), rooms);

        public override void OnJoinRoomFailed(RoomFailure code, string message)
        {
            Log.Info($"RelayClient: join failed ({code}): {message}");
            if (client._session.Room is null) client.ClearRoomObjects();
            SafeEvent.Raise(ref client._joinRoomFailed, Log, nameof(JoinRoomFailed), code, message);
        }

        public override void OnJoinedRoom(RoomState room, Joined joined)
        {
            client.MirrorRoomObjects(joined);
            if (joined.Created) SafeEvent.Raise(ref client._createdRoom, Log, nameof(CreatedRoom));
            SafeEvent.Raise(ref client._joinedRoom, Log, nameof(JoinedRoom));
        }

        public override void OnLeftRoom()
        {
            client.ClearRoomObjects();
            SafeEvent.Raise(ref client._leftRoom, Log, nameof(LeftRoom));
        }

        public override void OnMemberEntered(MemberState member) => SafeEvent.Raise(ref client._memberEntered, Log, nameof(MemberEntered), (IRoomMember)member);

        public override void OnMemberLeft(MemberState member) => SafeEvent.Raise(ref client._memberLeft, Log, nameof(MemberLeft), (IRoomMember)member);

        public override void OnMasterChanged(MemberState? newMaster) =>
            SafeEvent.Raise(ref client._masterClientSwitched, Log, nameof(MasterClientSwitched), (IRoomMember?)newMaster);

        public override void OnNickNameChanged(MemberState member) =>
            SafeEvent.Raise(ref client._memberNickNameChanged, Log, nameof(MemberNickNameChanged), (IRoomMember)member);

        public override void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object?> changes) =>
            SafeEvent.Raise(ref client._roomPropertiesUpdated, Log, nameof(RoomPropertiesUpdated), changes);

        public override void OnRoomPropertiesRefused(IReadOnlyList<string> keys, string message)
        {
            Log.Warning($"RelayClient: room properties {string.Join(", ", keys)} not set: {message}");
            SafeEvent.Raise(ref client._roomPropertiesSetFailed, Log, nameof(RoomPropertiesSetFailed), keys, message);
        }

        public override void OnInstantiated(ObjectRecord obj) => client.CreateRemoteObject(obj);

        public override void OnDestroyed(int viewId) => client.DestroyRoomObject(viewId);

        public override void OnOwnerChanged(int viewId, int owner, int previousOwner) => client.SetOwner(viewId, owner);

        public override void OnRpc(RpcCall call) => client.RunRemoteCall(call);

        public override void OnStreamUpdate(int senderActor, int viewId, uint sequence, ReadOnlySpan<byte> payload) =>
            client.ApplyStreamUpdate(senderActor, viewId, sequence, payload);

        public override void OnOperationRefused(OperationRefused refusal)
        {
            Log.Warning($"RelayClient: {refusal.Operation} refused: {refusal.Message}");
            if (refusal.Operation == Protocol.MessageCode.Instantiate) client.DestroyRoomObject(refusal.ViewId);
        }

        public override void OnProtocolError(string message) => Log.Error($"RelayClient: dropped a message from the server: {message}");
    }
}
