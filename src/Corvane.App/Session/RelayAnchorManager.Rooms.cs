using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Platform.Multiplayer;

namespace Corvane.App.Session;

public sealed partial class RelayAnchorManager
{
    /// <summary>The networked head-pose object every member makes in the automatic flow.</summary>
    public const string AvatarRelayTemplate = "PassthroughAvatarRelay";

    /// <summary>Looked up on joining: scene capture on the master client, room loading on the others.</summary>
    public const string SceneCaptureObjectName = Scenes.RoomModelObjects.SceneCaptureName;

    /// <summary>The options of every room this manager creates or joins.</summary>
    public static readonly RoomOptions SessionRoomOptions = new()
    {
        IsVisible = true,
        MaxMembers = 16,
        MemberTimeToLiveMs = 300_000,
        EmptyRoomTimeToLiveMs = 0,
    };

    public void OnCreateRoomButtonPressed()
    {
        Log("OnCreateRoomButtonPressed");
        if (!Relay.IsConnected)
        {
            Log("Attempting to reconnect and rejoin a room");
            Relay.ConnectUsingSettings();
            return;
        }
        var name = Relay.NickName;
        if (string.IsNullOrEmpty(name))
        {
            World.Random.Seed = (int)(World.Time.TimeSinceStart * 10000);
            name = RandomTestUserName();
            Relay.NickName = name;
        }
        CreateNewRoomForLobby(name);
        controlPanel?.DisplayMenuPanel();
    }

    public void OnJoinRoomButtonPressed(TextWidget roomName)
    {
        Log("OnJoinRoomButtonPressed");
        if (string.IsNullOrEmpty(Relay.NickName)) Relay.NickName = RandomTestUserName();
        JoinRoomFromLobby(roomName.Text);
        controlPanel?.DisplayMenuPanel();
    }

    public void OnFindRoomButtonPressed()
    {
        if (Relay.IsConnected)
        {
            Log("There are currently " + (controlPanel?.lobbyRowList.Count ?? 0) + " rooms in the lobby");
            controlPanel?.ToggleRoomLayoutPanel(true);
        }
        else
        {
            Log("Attempting to reconnect and rejoin a room");
            Relay.ConnectUsingSettings();
        }
    }

    public void CreateNewRoomForLobby(string roomToCreate)
    {
        if (string.IsNullOrEmpty(roomToCreate)) return;
        Log("JoinRoomFromLobby: attempting to create room: " + roomToCreate);
        Relay.JoinOrCreateRoom(roomToCreate, SessionRoomOptions);
    }

    public void JoinRoomFromLobby(string roomToJoin)
    {
        if (string.IsNullOrEmpty(roomToJoin)) return;
        Log("JoinRoomFromLobby: Room Name: " + roomToJoin);
        Relay.JoinOrCreateRoom(roomToJoin, SessionRoomOptions);
    }

    /// <summary>The room and actor number of the last join; a join that finds both again is a rejoin.</summary>
    private (string Room, int Actor)? _lastJoin;

    private bool IsRejoinOfLastRoom(string roomName) =>
        _lastJoin is var (room, actor) && room == roomName && actor == Relay.LocalActorNumber;

    private string RandomTestUserName() => "TestUser" + World.Random.Range(0, 1000);

    /// <summary>This client created the room it is entering: the room is new, whatever was there before under its name.</summary>
    private bool _createdRoomOnThisJoin;

    private void OnJoinedRoom()
    {
        var room = Relay.CurrentRoom!;
        var rejoined = IsRejoinOfLastRoom(room.Name) && !_createdRoomOnThisJoin;
        _createdRoomOnThisJoin = false;
        _lastJoin = (room.Name, Relay.LocalActorNumber);
        StartRoomRestoration();
        if (!rejoined) _registeredUnknownUserId = false;
        Log("Relay::OnJoinedRoom: joined room: " + room.Name);
        if (controlPanel is not null) controlPanel.RoomText.Text = "Room: " + room.Name;
        AddUserToUserListState(_platformUserId);
        foreach (var member in room.Members) AddToUsernameList(member.NickName);
        controlPanel?.DisplayMenuPanel();

        // Back in the room as the same member after a drop: the head-pose object and the co-location anchor
        // made on the first join are still there. A member that holds the room's frame (it comes back to a room
        // that restarted) restores that frame instead of placing a new one.
        if (Controller.automaticCoLocation && !rejoined)
        {
            Relay.Instantiate(AvatarRelayTemplate, Vector3.Zero, Quaternion.Identity);
            if (Relay.IsMasterClient && HeldFrame is null) Controller.PlaceAnchorAtRoot();
        }

        var sceneCapture = World.Find(SceneCaptureObjectName);
        if (sceneCapture is not null) StartRoomModel(sceneCapture);
    }

    private void OnCreatedRoom()
    {
        _createdRoomOnThisJoin = true;
        Log("Relay::OnCreatedRoom: created room: " + Relay.CurrentRoom?.Name);
    }

    private void OnPlayerEnteredRoom(IRoomMember newPlayer)
    {
        Log("Relay::OnPlayerEnteredRoom: new player joined room: " + newPlayer.NickName);
        AddToUsernameList(newPlayer.NickName);
        if (Controller.automaticCoLocation) Invoke(nameof(WaitToSendAnchor), 1f);
        else if (Controller.cachedAnchorSample) Invoke(nameof(WaitToReshareAnchor), 1f);
    }

    private void OnPlayerLeftRoom(IRoomMember otherPlayer)
    {
        Log("Relay::OnPlayerLeftRoom: player left room: " + otherPlayer.NickName);
        RemoveFromUsernameList(otherPlayer.NickName);
        OnMemberLeftForRestoration(otherPlayer);
    }

    private void OnJoinRoomFailed(RoomFailure returnCode, string message)
    {
        Log("Relay::OnJoinRoomFailed: " + message);
        controlPanel?.DisplayLobbyPanel();
        // A join refused after leaving the lobby (a rejoin, say) leaves the client outside it; back in, the room list stays current.
        if (useRelayMatchmaking && !Relay.InLobby) Relay.JoinLobby();
    }
}
