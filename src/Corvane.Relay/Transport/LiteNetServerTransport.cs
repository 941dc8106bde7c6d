using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Corvane.Platform.Multiplayer;
using Corvane.Relay.Protocol;
using LiteNetLib;

namespace Corvane.Relay.Transport;

/// <summary>
/// The UDP listener of a relay server, over LiteNetLib in manual mode: the server's loop thread receives,
/// handles and sends, so the server's state needs no locks.
/// </summary>
internal sealed class LiteNetServerTransport : IServerTransport
{
    private readonly NetManager _manager;
    private readonly IPAddress _bindAddress;
    private readonly int _requestedPort;
    private readonly InboundPacketGuard _guard;
    private readonly BacklogWatch _backlog;
    private readonly ReliablePacer _pacer = new(new PayloadShare());
    private readonly IRelayLog _log;
    private readonly SourceAdmission _admission;
    private IServerTransportSink? _sink;
    private long _lastUpdate;
    private int _arrivals;

    public LiteNetServerTransport(IPAddress bindAddress, int port, int disconnectTimeoutMs, int maxMessageBytes, TransportBudgets budgets, SourceAdmission admission, IRelayLog log)
    {
        _admission = admission;
        _bindAddress = bindAddress;
        _requestedPort = port;
        _guard = new InboundPacketGuard(budgets.Peer, budgets.Fragments);
        _backlog = new BacklogWatch(budgets.Peer, budgets.Backlog);
        _log = log;
        var listener = new EventBasedNetListener();
        listener.ConnectionRequestEvent += OnConnectionRequest;
        listener.PeerConnectedEvent += OnPeerConnected;
        listener.PeerDisconnectedEvent += OnPeerDisconnected;
        listener.NetworkReceiveEvent += OnNetworkReceive;
        listener.NetworkErrorEvent += (endPoint, error) => log.Error($"network error {error} with {endPoint}");
        _manager = LiteNetManagers.ForServer(listener, _guard, disconnectTimeoutMs, maxMessageBytes, sharesPort: false);
    }

    /// <summary>The UDP port listened on (the one chosen by the system when 0 was asked for).</summary>
    public int Port => _manager.LocalPort;

    public string Description => $"udp {_bindAddress}:{Port}";

    public void Start(IServerTransportSink sink)
    {
        _sink = sink;
        if (!_manager.StartInManualMode(_bindAddress, IPAddress.IPv6None, _requestedPort))
            throw new SocketException((int)SocketError.AddressAlreadyInUse);
        _lastUpdate = Stopwatch.GetTimestamp();
    }

    public bool Poll()
    {
        _arrivals = 0;
        _manager.PollEvents();
        foreach (var offence in _guard.TakeOffences()) Handle(offence);
        _pacer.Feed();
        _backlog.Refresh(Environment.TickCount64);
        long now = Stopwatch.GetTimestamp();
        _manager.ManualUpdate((float)Stopwatch.GetElapsedTime(_lastUpdate, now).TotalMilliseconds);
        _lastUpdate = now;
        return _arrivals > 0;
    }

    public void Stop(DisconnectCause cause)
    {
        // The first stop decides the cause: a Dispose after it returns here, as the manager no
        // longer runs.
        if (!_manager.IsRunning) return;
        _manager.DisconnectAll(LiteNetCauses.Encode(cause));
        // A pass with no time elapsed, to let the disconnects go out before the manager stops.
        _manager.ManualUpdate(0);
        _manager.Stop(sendDisconnectMessages: true);
    }

    public void Dispose() => Stop(DisconnectCause.ServerShutdown);

    private void Handle(InboundPacketGuard.Offence offence)
    {
        if (offence.Disconnect) Kick(offence.Peer, offence.What);
        else _admission.Warn(offence.Peer.Address, $"{offence.Peer}: {offence.What}");
    }

    private void Kick(NetPeer peer, string why)
    {
        if (peer.ConnectionState != ConnectionState.Connected) return;
        _admission.Warn(peer.Address, $"disconnecting {peer}: {why}");
        _manager.DisconnectPeer(peer, LiteNetCauses.Encode(DisconnectCause.Kicked));
        if (peer.Tag is Connection connection) _pacer.Forget(connection.Watched);
    }

    private void OnConnectionRequest(ConnectionRequest request) => _admission.Answer(request, _sink!.HasRoomForConnection());

    private void OnPeerConnected(NetPeer peer)
    {
        var connection = new Connection(_guard.Watch(peer), this);
        peer.Tag = connection;
        _sink!.OnConnected(connection);
    }

    private void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        _guard.Forget(peer);
        _admission.Ended(peer.Address);
        if (peer.Tag is not Connection connection) return;
        _pacer.Forget(connection.Watched);
        _backlog.Forget(connection.Watched);
        _sink!.OnDisconnected(connection, LiteNetCauses.ForServer(info));
    }

    private void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
        _arrivals++;
        // The span reads from a packet that AutoRecycle takes back after this handler, so it is
        // valid only during the call.
        if (peer.Tag is Connection connection)
            _sink!.OnReceived(connection, reader.GetRemainingBytesSpan(), LiteNetChannels.ChannelOf(channelNumber, deliveryMethod));
    }

    private sealed class Connection(WatchedPeer watched, LiteNetServerTransport owner) : ITransportConnection
    {
        private readonly NetPeer _peer = watched.Peer;

        public WatchedPeer Watched { get; } = watched;

        public int Id => _peer.Id;

        public string RemoteAddress { get; } = watched.Peer.ToString();

        public IPAddress Address => _peer.Address;

        public object? Tag { get; set; }

        /// <summary>Sends, and disconnects a peer that lets more wait unacknowledged than its budget.</summary>
        public void Send(ReadOnlySpan<byte> message, Channel channel)
        {
            // A peer to be disconnected on the next poll is sent nothing more: what it would hold is not counted.
            if (_peer.ConnectionState != ConnectionState.Connected || Watched.Offended) return;
            if (channel == Channel.Stream)
            {
                _peer.Send(message, (byte)channel, LiteNetChannels.DeliveryOf(channel));
                return;
            }
            owner._pacer.Send(Watched, message, owned: null);
            if (owner._backlog.AfterSend(Watched) is { } over) owner.Kick(_peer, over);
        }

        public void Welcome() => Watched.Welcome();

        public void Close(DisconnectCause cause) => _peer.NetManager.DisconnectPeer(_peer, LiteNetCauses.Encode(cause));
    }
}
