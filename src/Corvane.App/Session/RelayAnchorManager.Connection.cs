using Corvane.Platform.Multiplayer;

namespace Corvane.App.Session;

public sealed partial class RelayAnchorManager
{
    private void OnConnectedToMaster()
    {
        Log("Relay::OnConnectedToMaster: successfully connected to relay: " + Relay.CloudRegion);
        controlPanel?.ToggleRoomButtons(true);
        if (useRelayMatchmaking) Relay.JoinLobby();
    }

    private void OnDisconnected(DisconnectCause cause)
    {
        Log("Relay::OnDisconnected: failed to connect: " + cause);
        if (cause == DisconnectCause.ClientRequest)
        {
            World.Scenes.LoadScene(0);
            return;
        }
        // The line above names the cause as the service does; this one says what happened.
        Log($"Connection to the relay lost: {cause.InWords()}. Reconnecting.");
        ForgetRoomWhileReconnecting();
        Relay.ReconnectAndRejoin();
    }

    private void OnRoomListUpdate(IReadOnlyList<RoomInfo> roomList) => controlPanel?.SetRoomList(roomList);

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) return;
        if (Relay.IsConnected)
        {
            Log("Application Un-paused: Attempting to reconnect and rejoin a relay room");
            Relay.ReconnectAndRejoin();
        }
        else
        {
            Log("Application Un-paused: Connecting to a relay server. Please join or create a room.");
            Relay.ConnectUsingSettings();
        }
    }
}
