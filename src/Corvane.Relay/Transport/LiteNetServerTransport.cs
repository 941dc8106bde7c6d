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
    private readonly PeerBudget _budget;
    private readonly InboundPacketGuard _guard;
    private readonly IRelayLog _log;
    private readonly SourceAdmission _admission;
    private IServerTransportSink? _sink;
    private long _lastUpdate;
    private int _arrivals;

    public LiteNetServerTransport(IPAddress bindAddress, int port, int disconnectTimeoutMs, int maxMessageBytes, PeerBudget budget, SourceAdmission admission, IRelayLog log)
    {
        _admission = admission;
        _bindAddress = bindAddress;
        _requestedPort = port;
        _budget = budget;
        _guard = new InboundPacketGuard(budget);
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
        long now = Stopwatch.GetTimestamp();
        _manager.ManualUpdate((float)Stopwatch.GetElapsedTime(_lastUpdate, now).TotalMilliseconds);
        _lastUpdate = now;
        return _arrivals > 0;
    }

    public void Stop(DisconnectCause cause)
    {
        if (!_manager.IsRunning) return;
        _manager.DisconnectAll(LiteNetCauses.Encode(cause));
        _manager.ManualUpdate(0);
        _manager.Stop(sendDisconnectMessages: true);
    }

    public void Dispose() => Stop(DisconnectCause.ServerShutdown);

    private void Handle(InboundPacketGuard.Offence offence)
    {
        if (offence.Disconnect) Kick(offence.Peer, offence.What);
        else _log.Warning($"{offence.Peer}: {offence.What}");
    }

    private void Kick(NetPeer peer, string why)
    {
        if (peer.ConnectionState != ConnectionState.Connected) return;
        _log.Warning($"disconnecting {peer}: {why}");
        _manager.DisconnectPeer(peer, LiteNetCauses.Encode(DisconnectCause.Kicked));
    }

    private void OnConnectionRequest(ConnectionRequest request) => _admission.Answer(request, _sink!.HasRoomForConnection());

    private void OnPeerConnected(NetPeer peer)
    {
        var connection = new Connection(peer, this);
        peer.Tag = connection;
        _guard.Watch(peer);
        _sink!.OnConnected(connection);
    }

    private void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        _guard.Forget(peer);
        _admission.Ended(peer.Address);
        if (peer.Tag is Connection connection) _sink!.OnDisconnected(connection, LiteNetCauses.ForServer(info));
    }

    private void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
        _arrivals++;
        if (peer.Tag is Connection connection)
            _sink!.OnReceived(connection, reader.GetRemainingBytesSpan(), LiteNetChannels.ChannelOf(channelNumber, deliveryMethod));
    }

    private sealed class Connection(NetPeer peer, LiteNetServerTransport owner) : ITransportConnection
    {
        public int Id => peer.Id;

        public string RemoteAddress { get; } = peer.ToString();

        public object? Tag { get; set; }

        /// <summary>Sends, and disconnects a peer that lets more wait unacknowledged than its budget.</summary>
        public void Send(ReadOnlySpan<byte> message, Channel channel)
        {
            if (peer.ConnectionState != ConnectionState.Connected) return;
            peer.Send(message, (byte)channel, LiteNetChannels.DeliveryOf(channel));
            if (channel == Channel.Reliable && owner._budget.IsBacklogOver(peer)) owner.Kick(peer, owner._budget.DescribeBacklog(peer));
        }

        public void Close(DisconnectCause cause) => peer.NetManager.DisconnectPeer(peer, LiteNetCauses.Encode(cause));
    }
}
