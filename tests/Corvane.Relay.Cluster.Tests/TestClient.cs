using Corvane.Platform.Multiplayer;
using Corvane.Relay.Client;
using Corvane.Relay.Client.Session;
using Corvane.Relay.Protocol.Events;
using Corvane.Relay.Transport;

namespace Corvane.Relay.Cluster.Tests;

/// <summary>A protocol client over UDP that records what the application above it would hear.</summary>
internal sealed class TestClient : RelaySessionListener
{
    public TestClient(int port, string nickName)
    {
        Session = new RelayClientSession(new RelaySettings { ServerPort = port, DisconnectTimeoutMs = 2000 },
            () => new LiteNetClientTransport(2000), this);
        Session.SetNickName(nickName);
    }

    public RelayClientSession Session { get; }

    public List<string> Events { get; } = [];

    public IReadOnlyList<RoomInfo> LastRoomList { get; private set; } = [];

    public bool InRoom(string name) => Session.IsInRoom && Session.Room!.Name == name;

    public void JoinOrCreate(string room) =>
        Assert.True(Session.JoinOrCreateRoom(room, new RoomOptions { MaxMembers = 16 }));

    public override void OnConnectedToMaster() => Events.Add("connected");

    public override void OnDisconnected(DisconnectCause cause) => Events.Add($"disconnected {cause}");

    public override void OnJoinedLobby() => Events.Add("lobby");

    public override void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms) => LastRoomList = rooms;

    public override void OnJoinRoomFailed(RoomFailure code, string message) => Events.Add($"join failed {code}: {message}");

    public override void OnJoinedRoom(RoomState room, Joined joined) => Events.Add(joined.Created ? $"created {room.Name}" : $"joined {room.Name}");
}
