using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Corvane.Platform.Multiplayer;
using Corvane.Relay.Protocol;
using Corvane.Relay.Server;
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
    private IServerTransportSink? _sink;
    private long _lastUpdate;
    private int _arrivals;

    public LiteNetServerTransport(IPAddress bindAddress, int port, int disconnectTimeoutMs, int maxMessageBytes, IRelayLog log)
    {
        _bindAddress = bindAddress;
        _requestedPort = port;
        var listener = new EventBasedNetListener();
        listener.ConnectionRequestEvent += OnConnectionRequest;
        listener.PeerConnectedEvent += OnPeerConnected;
        listener.PeerDisconnectedEvent += OnPeerDisconnected;
        listener.NetworkReceiveEvent += OnNetworkReceive;
        listener.NetworkErrorEvent += (endPoint, error) => log.Error($"network error {error} with {endPoint}");
        _manager = LiteNetManagers.ForServer(listener, disconnectTimeoutMs, maxMessageBytes, sharesPort: false);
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

    private void OnConnectionRequest(ConnectionRequest request)
    {
        if (_sink!.HasRoomForConnection()) request.Accept();
        else request.Reject(LiteNetCauses.Encode(DisconnectCause.ServerFull));
    }

    private void OnPeerConnected(NetPeer peer)
    {
        var connection = new Connection(peer);
        peer.Tag = connection;
        _sink!.OnConnected(connection);
    }

    private void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (peer.Tag is Connection connection) _sink!.OnDisconnected(connection, LiteNetCauses.ForServer(info));
    }

    private void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
        _arrivals++;
        if (peer.Tag is Connection connection)
            _sink!.OnReceived(connection, reader.GetRemainingBytesSpan(), LiteNetChannels.ChannelOf(channelNumber, deliveryMethod));
    }

    private sealed class Connection(NetPeer peer) : ITransportConnection
    {
        public int Id => peer.Id;

        public string RemoteAddress { get; } = peer.ToString();

        public object? Tag { get; set; }

        public void Send(ReadOnlySpan<byte> message, Channel channel) =>
            peer.Send(message, (byte)channel, LiteNetChannels.DeliveryOf(channel));

        public void Close(DisconnectCause cause) => peer.NetManager.DisconnectPeer(peer, LiteNetCauses.Encode(cause));
    }
}
