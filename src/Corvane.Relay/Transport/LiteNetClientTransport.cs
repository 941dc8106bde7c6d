using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Corvane.Platform.Multiplayer;
using Corvane.Relay.Protocol;
using LiteNetLib;

namespace Corvane.Relay.Transport;

/// <summary>
/// A client's UDP connection over LiteNetLib. By default LiteNetLib's own threads keep the connection alive
/// and <see cref="Poll"/> hands over what arrived; in manual mode (for running many clients from a few
/// threads) <see cref="Poll"/> also receives and sends.
/// </summary>
internal sealed class LiteNetClientTransport : IClientTransport
{
    private readonly NetManager _manager;
    private readonly bool _manualMode;
    private readonly IPAddress _localAddress;
    private readonly HostResolver? _resolver;
    private NetPeer? _peer;
    private IClientTransportSink? _sink;
    private long _lastUpdate;
    private bool _dropped;
    private HostLookup? _lookup;
    private int _port;
    private long _attemptStarted;
    /// <summary>A failure found outside a poll, reported by the next one: the sink never hears from inside <see cref="Connect"/>.</summary>
    private DisconnectCause? _failure;

    /// <summary>
    /// The least time an attempt on a host name that does not resolve takes before it is reported: the caller tries
    /// again at once on every failure, and a resolver that answers "unknown" at once would otherwise be asked every frame.
    /// </summary>
    private static readonly TimeSpan UnknownHostAttemptTime = TimeSpan.FromSeconds(1);

    /// <param name="layer">Sees every datagram in and out (probes of the server use it to misbehave as a client).</param>
    /// <param name="localAddress">The address to send from; any by default (probes on loopback pick one of 127.0.0.0/8).</param>
    /// <param name="resolver">Looks up host names; the system's resolver by default.</param>
    public LiteNetClientTransport(int disconnectTimeoutMs = 5000, bool manualMode = false, LiteNetLib.Layers.PacketLayerBase? layer = null,
        IPAddress? localAddress = null, HostResolver? resolver = null)
    {
        _manualMode = manualMode;
        _localAddress = localAddress ?? IPAddress.Any;
        _resolver = resolver;
        LiteNetLog.Install();
        var listener = new EventBasedNetListener();
        listener.PeerConnectedEvent += _ => _sink?.OnConnected();
        listener.PeerDisconnectedEvent += (_, info) => _sink?.OnDisconnected(LiteNetCauses.ForClient(info));
        listener.NetworkReceiveEvent += (_, reader, channelNumber, deliveryMethod) =>
            _sink?.OnReceived(reader.GetRemainingBytesSpan(), LiteNetChannels.ChannelOf(channelNumber, deliveryMethod));
        listener.ConnectionRequestEvent += request => request.Reject();
        listener.NetworkErrorEvent += (endPoint, error) => _sink?.OnNetworkError($"{error} with {endPoint}");
        _manager = new NetManager(listener, layer)
        {
            ChannelsCount = LiteNetChannels.Count,
            IPv6Enabled = false,
            AutoRecycle = true,
            DisconnectTimeout = disconnectTimeoutMs,
            PingInterval = Math.Max(100, Math.Min(1000, disconnectTimeoutMs / 4)),
            UpdateTime = manualMode ? 1 : 5,
            MaxFragmentsCount = ushort.MaxValue,
        };
    }

    /// <summary>The local UDP port, once connecting.</summary>
    public int LocalPort => _manager.LocalPort;

    /// <summary>
    /// Connects to <paramref name="host"/>: an address at once, a name once it has resolved (off this thread, within
    /// <see cref="HostLookup.DefaultTimeout"/>), to the one of its addresses the sink chooses. A name that does not
    /// resolve is reported at a later poll as <see cref="DisconnectCause.UnknownHost"/>.
    /// </summary>
    public void Connect(string host, int port, IClientTransportSink sink)
    {
        if (_sink is not null) throw new InvalidOperationException("This transport has connected already; make a new one.");
        _sink = sink;
        _port = port;
        _attemptStarted = Stopwatch.GetTimestamp();
        _lookup = HostLookup.Start(host, resolver: _resolver);
        ConnectOnceResolved();
    }

    private void ConnectOnceResolved()
    {
        if (_lookup is not { } lookup || !lookup.TryGetOutcome(out var addresses)) return;
        if (addresses.Length == 0)
        {
            if (Stopwatch.GetElapsedTime(_attemptStarted) < UnknownHostAttemptTime) return;
            _lookup = null;
            _failure = DisconnectCause.UnknownHost;
            return;
        }
        _lookup = null;
        var address = addresses.Length == 1 ? addresses[0] : _sink!.ChooseAddress(addresses);
        bool started = _manualMode ? _manager.StartInManualMode(_localAddress, IPAddress.IPv6Any, 0) : _manager.Start(_localAddress, IPAddress.IPv6Any, 0);
        if (!started) throw new SocketException((int)SocketError.AddressNotAvailable);
        _lastUpdate = Stopwatch.GetTimestamp();
        _peer = _manager.Connect(new IPEndPoint(address, _port), "corvane");
        if (_peer is null) _failure = DisconnectCause.ServerUnreachable;
    }

    public void Send(ReadOnlySpan<byte> message, Channel channel) =>
        _peer?.Send(message, (byte)channel, LiteNetChannels.DeliveryOf(channel));

    public void Disconnect()
    {
        if (_peer is not null) _manager.DisconnectPeer(_peer);
        else if (_lookup is not null)
        {
            // Still resolving: nothing was sent, so the attempt just ends.
            _lookup = null;
            _failure = DisconnectCause.ClientRequest;
        }
    }

    /// <summary>Goes silent as a network failure would: the server times the client out; this side reports a timeout.</summary>
    public void SimulateDrop()
    {
        if (_dropped || !_manager.IsRunning) return;
        _dropped = true;
        _manager.Stop(sendDisconnectMessages: false);
    }

    public void Poll()
    {
        if (_dropped)
        {
            _dropped = false;
            _sink?.OnDisconnected(DisconnectCause.Timeout);
            _sink = null;
        }
        ConnectOnceResolved();
        if (_failure is { } failure)
        {
            _failure = null;
            var sink = _sink;
            _sink = null;
            sink?.OnDisconnected(failure);
            return;
        }
        if (!_manager.IsRunning) return;
        _manager.PollEvents();
        if (!_manualMode) return;
        long now = Stopwatch.GetTimestamp();
        _manager.ManualUpdate((float)Stopwatch.GetElapsedTime(_lastUpdate, now).TotalMilliseconds);
        _lastUpdate = now;
    }

    public void Dispose()
    {
        if (_manualMode && _manager.IsRunning) _manager.ManualUpdate(0);
        _manager.Stop(sendDisconnectMessages: true);
    }
}
