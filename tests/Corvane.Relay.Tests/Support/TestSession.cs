using Corvane.Platform.Multiplayer;
using Corvane.Relay.Client.Session;
using Corvane.Relay.Protocol;
using Corvane.Relay.Protocol.Events;
using Corvane.Relay.Protocol.Operations;
using Corvane.Relay.Transport;

namespace Corvane.Relay.Tests.Support;

/// <summary>A protocol-level client of the harness that records everything it hears.</summary>
public sealed class TestSession : RelaySessionListener, IDisposable
{
    private readonly RelayHarness _harness;
    private IClientTransport? _transport;

    public TestSession(RelayHarness harness, string nickName)
    {
        _harness = harness;
        UserId = RelayHarness.NewUserId();
        Session = new RelayClientSession(harness.ClientSettingsFor(UserId), harness.TransportFactory(t => _transport = t), this);
        Session.SetNickName(nickName);
    }

    public RelayClientSession Session { get; }

    /// <summary>The platform user this client's credential proves.</summary>
    public ulong UserId { get; }

    public List<string> Events { get; } = [];
    public List<RpcCall> Calls { get; } = [];
    public List<ObjectRecord> Instantiated { get; } = [];
    public List<int> Destroyed { get; } = [];
    public List<(int ViewId, int Owner)> OwnerChanges { get; } = [];
    public List<IReadOnlyDictionary<string, object?>> PropertyUpdates { get; } = [];
    public List<string> Refusals { get; } = [];
    public List<(int Sender, int ViewId, uint Sequence, byte[] Payload)> StreamUpdates { get; } = [];
    public List<IReadOnlyList<RoomInfo>> RoomLists { get; } = [];
    public Joined? LastJoined { get; private set; }
    public DisconnectCause? LastDisconnect { get; private set; }

    public RoomState Room => Session.Room ?? throw new InvalidOperationException("not in a room");
    public int Actor => Session.LocalActorNumber;

    public void Poll() => Session.Poll();

    public void ConnectAndWait()
    {
        Session.Connect();
        _harness.WaitUntil(() => Session.State == ClientState.ConnectedToMaster, "the connection");
    }

    public void Join(string room, RoomOptions? options = null)
    {
        Assert.True(Session.JoinOrCreateRoom(room, options ?? new RoomOptions { MaxMembers = 16, MemberTimeToLiveMs = 300_000 }));
        _harness.WaitUntil(() => Session.State == ClientState.Joined, $"joining {room}");
    }

    public void Send(Action<PacketWriter> write) => Assert.True(Session.SendInRoom(write));

    /// <summary>Sends a message as it stands, in a room or not (for messages a well-behaved client would not send).</summary>
    public void Send(Action<PacketWriter> write, bool requireRoom)
    {
        if (requireRoom) { Send(write); return; }
        var w = new PacketWriter();
        write(w);
        _transport!.Send(w.WrittenSpan, Channel.Reliable);
    }

    public void SendRaw(ReadOnlySpan<byte> message, Channel channel) => _transport!.Send(message, channel);

    public void Rpc(int viewId, RpcTarget target, string method, params object?[] args) =>
        Send(w => Protocol.Operations.Rpc.Write(w, viewId, target, method, args));

    public void Instantiate(int viewId, string template = "Cube") =>
        Send(new Instantiate(viewId, template, new Pose(new(1, 2, 3), System.Numerics.Quaternion.Identity)).Write);

    /// <summary>Cuts the connection as a network failure would.</summary>
    public void Drop()
    {
        _transport?.SimulateDrop();
    }

    public override void OnConnectedToMaster() => Events.Add("connected");
    public override void OnDisconnected(DisconnectCause cause) { Events.Add($"disconnected {cause}"); LastDisconnect = cause; }
    public override void OnJoinedLobby() => Events.Add("lobby");
    public override void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms) => RoomLists.Add(rooms);
    public override void OnJoinRoomFailed(RoomFailure code, string message) => Events.Add($"join failed {code}");
    public override void OnJoinedRoom(RoomState room, Joined joined) { LastJoined = joined; Events.Add(joined.Created ? "created" : "joined"); }
    public override void OnLeftRoom() => Events.Add("left room");
    public override void OnMemberEntered(MemberState member) => Events.Add($"entered {member.ActorNumber}");
    public override void OnMemberLeft(MemberState member) => Events.Add($"left {member.ActorNumber}{(member.IsInactive ? " inactive" : "")}");
    public override void OnMemberExpired(MemberState member) => Events.Add($"expired {member.ActorNumber}");
    public override void OnMasterChanged(MemberState? newMaster) => Events.Add($"master {newMaster?.ActorNumber ?? 0}");
    public override void OnNickNameChanged(MemberState member) => Events.Add($"nick {member.ActorNumber} {member.NickName}");
    public override void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object?> changes) => PropertyUpdates.Add(changes);
    public override void OnRoomPropertiesRefused(IReadOnlyList<string> keys, string message) => Refusals.Add(message);
    public override void OnInstantiated(ObjectRecord obj) => Instantiated.Add(obj);
    public override void OnDestroyed(int viewId) => Destroyed.Add(viewId);
    public override void OnOwnerChanged(int viewId, int owner, int previousOwner) => OwnerChanges.Add((viewId, owner));
    public override void OnRpc(RpcCall call) => Calls.Add(call);
    public override void OnStreamUpdate(int senderActor, int viewId, uint sequence, ReadOnlySpan<byte> payload) =>
        StreamUpdates.Add((senderActor, viewId, sequence, payload.ToArray()));
    public override void OnOperationRefused(OperationRefused refusal) => Refusals.Add(refusal.Message);
    public override void OnProtocolError(string message) => Events.Add($"protocol error {message}");

    public void Dispose() => Session.Close();
}
