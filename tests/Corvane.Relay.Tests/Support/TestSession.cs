/*
 * Wraps a RelayClientSession and turns its events into lists a test can assert on. The constructor
 * subscribes before anything connects, so the first events are recorded too. ConnectAndWait and
 * Join wait through the harness, which polls this session only if its Poll is registered;
 * RelayHarness.Connect does that before it calls ConnectAndWait, and a session constructed
 * directly needs AddPoller first. Lifecycle events share one list of short texts and keep their
 * order, while objects, calls and updates go to typed lists, so the order between lists is not
 * recorded.
 */
using Corvane.Platform.Multiplayer;
using Corvane.Relay.Client;
using Corvane.Relay.Client.Session;
using Corvane.Relay.Protocol;
using Corvane.Relay.Protocol.Events;
using Corvane.Relay.Protocol.Operations;
using Corvane.Relay.Transport;

namespace Corvane.Relay.Tests.Support;

/// <summary>A protocol-level client of the harness that records everything it hears.</summary>
internal sealed class TestSession : IDisposable
{
    private readonly RelayHarness _harness;
    /// <summary>
    /// The transport the factory made last, kept so that raw sends and simulated drops can go round
    /// the session. Null until the session first asks for one.
    /// </summary>
    private IClientTransport? _transport;

    public TestSession(RelayHarness harness, string nickName, RelaySettings? settings = null, Func<IClientTransport>? transports = null)
    {
        _harness = harness;
        UserId = RelayHarness.NewUserId();
        var factory = transports ?? harness.TransportFactory();
        // The lambda stores the new transport and returns it in one expression, so a reconnect
        // that makes another one also replaces the field.
        Session = new RelayClientSession(settings ?? harness.ClientSettingsFor(UserId), () => _transport = factory());
        Session.SetNickName(nickName);
        Record(Session);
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
    /// <summary>
    /// Set on each room entry and not cleared on leaving, so it still describes the last room
    /// afterwards.
    /// </summary>
    public Joined? LastJoined { get; private set; }
    public DisconnectCause? LastDisconnect { get; private set; }

    /// <summary>
    /// Throws outside a room, so a test fails with a clear message instead of a null reference.
    /// </summary>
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
        // The default keeps a dropped member's place for 300,000 ms, five minutes, against the
        // harness's wait limit of 10 s, so it does not expire in the middle of a wait.
        Assert.True(Session.JoinOrCreateRoom(room, options ?? new RoomOptions { MaxMembers = 16, MemberTimeToLiveMs = 300_000 }));
        _harness.WaitUntil(() => Session.State == ClientState.Joined, $"joining {room}");
    }

    public void Send(Action<PacketWriter> write) => Assert.True(Session.SendInRoom(write));

    /// <summary>Sends a message as it stands, in a room or not (for messages a well-behaved client would not send).</summary>
    public void Send(Action<PacketWriter> write, bool requireRoom)
    {
        // With requireRoom the session must accept the message. Without it the bytes go straight
        // to the transport on the reliable channel, past the session's own checks, which needs a
        // connection attempt to have made a transport.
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

    private void Record(RelayClientSession s)
    {
        s.ConnectedToMaster += () => Events.Add("connected");
        s.Disconnected += cause => { Events.Add($"disconnected {cause}"); LastDisconnect = cause; };
        s.JoinedLobby += () => Events.Add("lobby");
        s.RoomListUpdated += RoomLists.Add;
        s.JoinRoomFailed += (code, _) => Events.Add($"join failed {code}");
        s.RoomEntered += joined => { LastJoined = joined; Events.Add(joined.Created ? "created" : "joined"); };
        s.LeftRoom += () => Events.Add("left room");
        s.MemberEntered += member => Events.Add($"entered {member.ActorNumber}");
        // Gives "left 2 inactive" for a member whose place is still held and "left 2" for one gone
        // for good.
        s.MemberLeft += member => Events.Add($"left {member.ActorNumber}{(member.IsInactive ? " inactive" : "")}");
        s.MemberExpired += member => Events.Add($"expired {member.ActorNumber}");
        // A room without a master is recorded as "master 0".
        s.MasterClientSwitched += master => Events.Add($"master {master?.ActorNumber ?? 0}");
        s.MemberNickNameChanged += member => Events.Add($"nick {member.ActorNumber} {member.NickName}");
        s.RoomPropertiesUpdated += PropertyUpdates.Add;
        // Refused property changes and the general refusals below share one list, which keeps just
        // the message.
        s.RoomPropertiesSetFailed += (_, message) => Refusals.Add(message);
        s.ObjectInstantiated += Instantiated.Add;
        s.ObjectDestroyed += Destroyed.Add;
        s.ViewOwnerChanged += (viewId, owner, _) => OwnerChanges.Add((viewId, owner));
        s.RemoteCallReceived += Calls.Add;
        // The payload is copied into an array so that the list owns its bytes after the handler
        // returns.
        s.StreamUpdated += (sender, viewId, sequence, payload) => StreamUpdates.Add((sender, viewId, sequence, payload.ToArray()));
        s.Refused += refusal => Refusals.Add(refusal.Message);
        s.ErrorReported += message => Events.Add($"protocol error {message}");
    }

    public void Dispose() => Session.Close();
}
