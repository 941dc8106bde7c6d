namespace Corvane.App.Session;

public sealed partial class RelayAnchorManager
{
    private void SubscribeToRelay()
    {
        var relay = Relay;
        relay.ConnectedToMaster += OnConnectedToMaster;
        relay.Disconnected += OnDisconnected;
        relay.RoomListUpdated += OnRoomListUpdate;
        relay.CreatedRoom += OnCreatedRoom;
        relay.JoinedRoom += OnJoinedRoom;
        relay.JoinRoomFailed += OnJoinRoomFailed;
        relay.MemberEntered += OnPlayerEnteredRoom;
        relay.MemberLeft += OnPlayerLeftRoom;
        relay.RoomPropertiesUpdated += OnRoomPropertiesUpdate;
        relay.RoomPropertiesSetFailed += OnRoomPropertiesSetFailed;
        relay.MasterClientSwitched += OnMasterClientSwitched;
    }

    private void UnsubscribeFromRelay()
    {
        var relay = Relay;
        relay.ConnectedToMaster -= OnConnectedToMaster;
        relay.Disconnected -= OnDisconnected;
        relay.RoomListUpdated -= OnRoomListUpdate;
        relay.CreatedRoom -= OnCreatedRoom;
        relay.JoinedRoom -= OnJoinedRoom;
        relay.JoinRoomFailed -= OnJoinRoomFailed;
        relay.MemberEntered -= OnPlayerEnteredRoom;
        relay.MemberLeft -= OnPlayerLeftRoom;
        relay.RoomPropertiesUpdated -= OnRoomPropertiesUpdate;
        relay.RoomPropertiesSetFailed -= OnRoomPropertiesSetFailed;
        relay.MasterClientSwitched -= OnMasterClientSwitched;
    }
}
