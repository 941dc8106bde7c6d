using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Corvane.Platform.Multiplayer;
using Corvane.Relay.Protocol;
using LiteNetLib;

namespace Corvane.Relay.Transport;

/// <summary>
/// The UDP listener of a busy relay server (Linux): several sockets share the port, the system spreads the
/// clients over them, and each socket has a lane thread of its own that receives and sends for its clients.
/// Sending to hundreds of peers is what costs; this spreads it over cores. The server's loop still sees one
/// message at a time: lanes hand what arrives to it through rings, and it hands what it sends back the same
/// way, so every LiteNetLib manager is only ever touched by its own lane.
/// </summary>
internal sealed class ShardedLiteNetServerTransport : IServerTransport, IThreadedServerTransport
{
    private const int RingBytes = 4 * 1024 * 1024;
    private const int RingEntries = 1 << 16;
    private static readonly TimeSpan LaneStopTimeout = TimeSpan.FromSeconds(10);

    private readonly Lane[] _lanes;
    private readonly IPAddress _bindAddress;
    private readonly int _requestedPort;
    private readonly IRelayLog _log;
    private readonly SourceAdmission _admission;
    private readonly PayloadShare _share = new();
    private FileStream? _portLock;
    private IServerTransportSink? _sink;
    private volatile bool _stopping;

    public ShardedLiteNetServerTransport(IPAddress bindAddress, int port, int disconnectTimeoutMs, int maxMessageBytes, TransportBudgets budgets, SourceAdmission admission, int lanes, IRelayLog log)
    {
        _admission = admission;
        if (!OperatingSystem.IsLinux()) throw new PlatformNotSupportedException("Sockets that share a port spread clients over lanes on Linux only.");
        ArgumentOutOfRangeException.ThrowIfLessThan(lanes, 2);
        _bindAddress = bindAddress;
        _requestedPort = port;
        _log = log;
        _lanes = new Lane[lanes];
        for (int i = 0; i < lanes; i++) _lanes[i] = new Lane(this, i, disconnectTimeoutMs, maxMessageBytes, budgets);
    }

    public int Port => _lanes[0].Manager.LocalPort;

    public string Description => $"udp {_bindAddress}:{Port} ({_lanes.Length} sockets)";

    public IReadOnlyList<int> ThreadIds => _lanes.Select(l => l.NativeThreadId).ToList();

    public long AllocatedBytes => _lanes.Sum(l => Volatile.Read(ref l.AllocatedBytes));

    public event Action? Arrived;

    public void Start(IServerTransportSink sink)
    {
        _sink = sink;
        try
        {
            // A named port is claimed before any socket joins it; a port the system picks is new to everybody.
            if (_requestedPort != 0) _portLock = LockPort(_requestedPort);
            _lanes[0].Bind(_bindAddress, _requestedPort);
            _portLock ??= LockPort(Port);
            for (int i = 1; i < _lanes.Length; i++) _lanes[i].Bind(_bindAddress, Port);
        }
        catch
        {
            foreach (var lane in _lanes) lane.Manager.Stop();
            _portLock?.Dispose();
            throw;
        }
        foreach (var lane in _lanes) lane.StartThread();
    }

    /// <summary>Hands everything the lanes received to the sink, on the server's loop thread.</summary>
    public bool Poll()
    {
        bool any = false;
        foreach (var lane in _lanes)
        {
            while (lane.Inbox.TryPeek(out var entry, out var payload))
            {
                any = true;
                var connection = (Connection)entry.Target!;
                switch ((Arrival)entry.Kind)
                {
                    case Arrival.Connected: _sink!.OnConnected(connection); break;
                    case Arrival.Message: _sink!.OnReceived(connection, payload, (Channel)entry.Value); break;
                    case Arrival.Disconnected: _sink!.OnDisconnected(connection, (DisconnectCause)entry.Value); break;
                }
                lane.Inbox.Advance();
            }
        }
        return any;
    }

    public void Stop(DisconnectCause cause)
    {
        if (_stopping) return;
        _stopping = true;
        var stopped = new List<Lane>(_lanes.Length);
        foreach (var lane in _lanes)
        {
            if (lane.JoinThread()) stopped.Add(lane);
            else _log.Error($"udp lane {lane.Index} did not stop within {LaneStopTimeout.TotalSeconds:0} s; its socket is left to it");
        }
        // Only a lane's own thread touches its manager, so a manager is closed here only once its thread is gone.
        foreach (var lane in stopped)
        {
            if (!lane.Manager.IsRunning) continue;
            lane.Manager.DisconnectAll(LiteNetCauses.Encode(cause));
            lane.Manager.ManualUpdate(0);
            lane.Manager.Stop(sendDisconnectMessages: true);
        }
        _portLock?.Dispose();
        _portLock = null;
    }

    public void Dispose() => Stop(DisconnectCause.ServerShutdown);

    /// <summary>
    /// Sockets that share a port would let a second server on it take some of the clients; this refuses it. Ports belong
    /// to a network namespace, so the lock is that namespace's: servers in containers or test hosts that share the
    /// temporary folder each have their own port.
    /// </summary>
    private FileStream LockPort(int port)
    {
        string path = Path.Combine(Path.GetTempPath(), $"corvane-relay-udp-{NetworkNamespace()}-{_bindAddress}-{port}.lock");
        try
        {
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.DeleteOnClose);
        }
        catch (IOException)
        {
            throw new SocketException((int)SocketError.AddressAlreadyInUse);
        }
    }

    /// <summary>This process's network namespace as the kernel numbers it ("net:[4026531840]" gives 4026531840).</summary>
    private static string NetworkNamespace()
    {
        var link = new FileInfo("/proc/self/ns/net").LinkTarget ?? "";
        var digits = new string(link.Where(char.IsAsciiDigit).ToArray());
        return digits.Length > 0 ? digits : "net";
    }

    private enum Arrival { Connected, Message, Disconnected }

    private enum Outgoing { Send, Close }

    /// <summary>One socket, its manager and the thread that alone drives it.</summary>
    private sealed class Lane
    {
        private readonly ShardedLiteNetServerTransport _owner;
        private readonly InboundPacketGuard _guard;
        private readonly BacklogWatch _backlog;
        private readonly ReliablePacer _pacer = new(share: null);
        private readonly AutoResetEvent _wake = new(false);
        private Thread? _thread;
        private volatile bool _sleeping;
        private bool _received;
        public int NativeThreadId;
        public long AllocatedBytes;

        public Lane(ShardedLiteNetServerTransport owner, int index, int disconnectTimeoutMs, int maxMessageBytes, TransportBudgets budgets)
        {
            _owner = owner;
            _guard = new InboundPacketGuard(budgets.Peer, budgets.Fragments);
            _backlog = new BacklogWatch(budgets.Peer, budgets.Backlog);
            Index = index;
            var listener = new EventBasedNetListener();
            listener.ConnectionRequestEvent += OnConnectionRequest;
            listener.PeerConnectedEvent += OnPeerConnected;
            listener.PeerDisconnectedEvent += OnPeerDisconnected;
            listener.NetworkReceiveEvent += OnNetworkReceive;
            // Written from the lane's thread: the relay's logs are safe to share between threads.
            listener.NetworkErrorEvent += (endPoint, error) => owner._log.Error($"network error {error} with {endPoint} (lane {index})");
            Manager = LiteNetManagers.ForServer(listener, _guard, disconnectTimeoutMs, maxMessageBytes, sharesPort: true);
        }

        public int Index { get; }

        public NetManager Manager { get; }

        /// <summary>What this lane received, for the server's loop.</summary>
        public MessageRing Inbox { get; } = new(RingBytes, RingEntries);

        /// <summary>What the server's loop sends to this lane's peers.</summary>
        public MessageRing Outbox { get; } = new(RingBytes, RingEntries);

        public void Bind(IPAddress address, int port)
        {
            if (!Manager.StartInManualMode(address, IPAddress.IPv6None, port))
                throw new SocketException((int)SocketError.AddressAlreadyInUse);
        }

        public void StartThread()
        {
            _thread = new Thread(Run) { IsBackground = true, Name = $"relay udp lane {Index}" };
            _thread.Start();
        }

        /// <summary>Stops the lane's thread; false when it did not stop in time (it is then left to end on its own).</summary>
        public bool JoinThread()
        {
            _wake.Set();
            if (_thread is not null && !_thread.Join(LaneStopTimeout)) return false;
            _wake.Dispose();
            return true;
        }

        /// <summary>The server's loop: the copy of a large message that all lanes share.</summary>
        public byte[]? Share(ReadOnlySpan<byte> message) => _owner._share.Share(message);

        /// <summary>Called by the server's loop after it queued something for this lane.</summary>
        public void Nudge()
        {
            if (_sleeping) _wake.Set();
        }

        private void Run()
        {
            NativeThreadId = Server.NativeThread.CurrentId();
            long allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
            long lastUpdate = Stopwatch.GetTimestamp();
            while (!_owner._stopping)
            {
                _received = false;
                Manager.PollEvents();
                foreach (var offence in _guard.TakeOffences()) Handle(offence);
                if (_received) _owner.Arrived?.Invoke();
                bool sent = DrainOutbox();
                _pacer.Feed();
                _backlog.Refresh(Environment.TickCount64);
                long now = Stopwatch.GetTimestamp();
                Manager.ManualUpdate((float)Stopwatch.GetElapsedTime(lastUpdate, now).TotalMilliseconds);
                lastUpdate = now;
                Volatile.Write(ref AllocatedBytes, GC.GetAllocatedBytesForCurrentThread() - allocatedAtStart);
                if (_received || sent) continue;
                _sleeping = true;
                if (Outbox.IsEmpty) _wake.WaitOne(1);
                _sleeping = false;
            }
        }

        private bool DrainOutbox()
        {
            bool any = false;
            while (Outbox.TryPeek(out var entry, out var payload))
            {
                any = true;
                var watched = (WatchedPeer)entry.Target!;
                var peer = watched.Peer;
                if ((Outgoing)entry.Kind == Outgoing.Send)
                {
                    // A peer to be disconnected on the next poll is sent nothing more: what it would hold is not counted.
                    if (peer.ConnectionState == ConnectionState.Connected && !watched.Offended)
                    {
                        if ((Channel)entry.Value == Channel.Stream) peer.Send(payload, (byte)Channel.Stream, LiteNetChannels.DeliveryOf(Channel.Stream));
                        else
                        {
                            _pacer.Send(watched, payload, entry.Shared);
                            if (_backlog.AfterSend(watched) is { } over) Kick(peer, over);
                        }
                    }
                }
                else Manager.DisconnectPeer(peer, LiteNetCauses.Encode((DisconnectCause)entry.Value));
                Outbox.Advance();
            }
            return any;
        }

        private void Handle(InboundPacketGuard.Offence offence)
        {
            if (offence.Disconnect) Kick(offence.Peer, offence.What);
            else _owner._admission.Warn(offence.Peer.Address, $"{offence.Peer}: {offence.What} (lane {Index})");
        }

        private void Kick(NetPeer peer, string why)
        {
            if (peer.ConnectionState != ConnectionState.Connected) return;
            _owner._admission.Warn(peer.Address, $"disconnecting {peer}: {why} (lane {Index})");
            Manager.DisconnectPeer(peer, LiteNetCauses.Encode(DisconnectCause.Kicked));
            if (peer.Tag is Connection connection) _pacer.Forget(connection.Watched);
        }

        private void OnConnectionRequest(ConnectionRequest request) => _owner._admission.Answer(request, _owner._sink!.HasRoomForConnection());

        private void OnPeerConnected(NetPeer peer)
        {
            var connection = new Connection(_guard.Watch(peer), this);
            peer.Tag = connection;
            Inbox.Write(connection, (int)Arrival.Connected, 0, default);
            _received = true;
        }

        private void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
        {
            _guard.Forget(peer);
            _owner._admission.Ended(peer.Address);
            if (peer.Tag is not Connection connection) return;
            _pacer.Forget(connection.Watched);
            _backlog.Forget(connection.Watched);
            Inbox.Write(connection, (int)Arrival.Disconnected, (int)LiteNetCauses.ForServer(info), default);
            _received = true;
        }

        private void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
        {
            if (peer.Tag is not Connection connection) return;
            Inbox.Write(connection, (int)Arrival.Message, (int)LiteNetChannels.ChannelOf(channelNumber, deliveryMethod), reader.GetRemainingBytesSpan());
            _received = true;
        }
    }

    /// <summary>A peer as the server sees it; what the server does with it goes to the peer's lane.</summary>
    private sealed class Connection(WatchedPeer watched, Lane lane) : ITransportConnection
    {
        private static int _nextId;

        public WatchedPeer Watched { get; } = watched;

        public int Id { get; } = Interlocked.Increment(ref _nextId);

        public string RemoteAddress { get; } = watched.Peer.ToString();

        public IPAddress Address { get; } = watched.Peer.Address;

        public object? Tag { get; set; }

        /// <summary>A large reliable message goes to the lane as one copy shared with every other peer it is sent to.</summary>
        public void Send(ReadOnlySpan<byte> message, Channel channel)
        {
            if (channel == Channel.Reliable && lane.Share(message) is { } shared) lane.Outbox.WriteShared(Watched, (int)Outgoing.Send, (int)channel, shared);
            else lane.Outbox.Write(Watched, (int)Outgoing.Send, (int)channel, message);
            lane.Nudge();
        }

        // A flag the lane's guard reads as datagrams come: set from the server's loop, read on the lane.
        public void Welcome() => Watched.Welcome();

        public void Close(DisconnectCause cause)
        {
            lane.Outbox.Write(Watched, (int)Outgoing.Close, (int)cause, default);
            lane.Nudge();
        }
    }
}
