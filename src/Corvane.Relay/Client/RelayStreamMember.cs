using System.Numerics;
using Corvane.Platform.Multiplayer;
using Corvane.Relay.Client.Session;
using Corvane.Relay.Protocol;
using Corvane.Relay.Protocol.Operations;
using Corvane.Relay.Transport;

namespace Corvane.Relay.Client;

/// <summary>Hears one state update of another member's view; <paramref name="items"/> is valid only during the call.</summary>
public delegate void StreamUpdateReceived(int senderActor, int viewId, StreamItems items);

/// <summary>
/// A room member without a world, for load tools: it joins a room, owns one networked object and streams
/// that object's state, and hears every other member's stream updates. It speaks through the same protocol
/// code as <see cref="RelayClient"/>. Operations and <see cref="Poll"/> belong to one thread, on which
/// everything it reports arrives.
/// </summary>
public sealed class RelayStreamMember : IDisposable
{
    private readonly RelayClientSession _session;
    private readonly StreamWriteStream _state = new();
    private readonly PacketWriter _batch = new(ProtocolLimits.Default.MaxStreamMessageBytes);
    private uint _sequence;
    private volatile int _members;
    private volatile int _objects;
    private volatile int _viewId;

    /// <param name="settings">Where to connect, and the connection's time-out.</param>
    /// <param name="pollsItsTransport">
    /// True: the connection runs no threads of its own and <see cref="Poll"/> also receives and sends, so a few
    /// threads can drive many members.
    /// </param>
    public RelayStreamMember(RelaySettings settings, bool pollsItsTransport = false)
    {
        _session = new RelayClientSession(settings, () => new LiteNetClientTransport(settings.DisconnectTimeoutMs, manualMode: pollsItsTransport));
        _session.RoomEntered += joined =>
        {
            _viewId = joined.LocalActor * ViewIds.PerActor + 1;
            _members = _session.Room!.Members.Count;
            _objects = joined.Objects.Count;
        };
        _session.Disconnected += cause => LastDisconnect = cause;
        _session.MemberEntered += _ => _members++;
        _session.ObjectInstantiated += _ => _objects++;
        _session.StreamUpdated += (sender, viewId, _, payload) => StateReceived?.Invoke(sender, viewId, new StreamItems(payload));
    }

    public ClientState State => _session.State;

    /// <summary>Why the connection last ended or could not be made; null while it never has.</summary>
    public DisconnectCause? LastDisconnect { get; private set; }

    public bool IsInRoom => _session.IsInRoom;

    /// <summary>The relay node this member is connected to: the room's node once a cluster has sent it there.</summary>
    public Server.RelayNodeAddress Node => _session.Node;

    /// <summary>The view of this member's own object (its actor's first); 0 before it joined a room.</summary>
    public int ViewId => _viewId;

    /// <summary>Members the room had when this one joined, plus those that entered since; readable from any thread.</summary>
    public int MembersHeard => _members;

    /// <summary>Networked objects of the room this member has heard of; readable from any thread.</summary>
    public int ObjectsHeard => _objects;

    /// <summary>Every other member's stream update, with the update's items.</summary>
    public event StreamUpdateReceived? StateReceived;

    public bool Connect() => _session.Connect();

    public bool JoinOrCreateRoom(string roomName, RoomOptions options) => _session.JoinOrCreateRoom(roomName, options);

    /// <summary>Creates this member's networked object (view <see cref="ViewId"/>) from a template, for every member; false outside a room.</summary>
    public bool InstantiateOwnObject(string templateName, Vector3 position, Quaternion rotation) =>
        _session.SendInRoom(new Instantiate(ViewId, templateName, new Pose(position, rotation)).Write);

    /// <summary>
    /// Streams one update of this member's object: <paramref name="write"/> writes its items (as an owner's
    /// stream observer would) from <paramref name="state"/>. False outside a room or when nothing was written.
    /// </summary>
    public bool SendState<TState>(TState state, Action<StateStream, TState> write)
    {
        if (!IsInRoom || ViewId == 0) return false;
        _state.Begin();
        write(_state, state);
        if (_state.Count == 0) return false;
        int countOffset = Protocol.Streams.StreamMessages.BeginBatch(_batch.Reset());
        _state.WriteEntry(_batch, ViewId, ++_sequence);
        Protocol.Streams.StreamMessages.EndEntries(_batch, countOffset, 1);
        _session.SendStream(_batch.WrittenSpan);
        return true;
    }

    public void Poll() => _session.Poll();

    /// <summary>Leaves the room and closes the connection at once.</summary>
    public void Dispose() => _session.Close();
}
