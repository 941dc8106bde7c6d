using System.Buffers.Binary;
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Corvane.Platform.Multiplayer;
using Corvane.Relay.Client;
using Corvane.Relay.Client.Session;
using Corvane.Relay.Protocol;
using Corvane.Relay.Protocol.Operations;
using Corvane.Relay.Protocol.Streams;
using Corvane.Relay.Server;
using Corvane.Relay.Transport;
using LiteNetLib;

namespace Corvane.Desktop.Commands.Bench;

/// <summary>
/// `corvane bench relay`: a relay server and rooms × members clients on loopback, every client streaming one
/// object's state at the given rate. Prints deliveries per second, end-to-end latency and the server's processor
/// time, then the same traffic over bare LiteNetLib (a server that passes each packet to the other members of
/// its group) as the baseline, and the ratios.
/// </summary>
public static class RelayBench
{
    private const double WarmUpSeconds = 1.0;

    public static Command Build()
    {
        var rooms = IntOption("--rooms", 100, 1, "Rooms.");
        var members = IntOption("--members", 16, 2, "Members per room.", ProtocolLimits.Default.MaxMembers);
        var rate = new Option<double>("--rate") { Description = "State-stream updates per second sent by each member.", HelpName = "HZ", DefaultValueFactory = _ => 20 };
        rate.Validators.Add(r => { if (r.GetValueOrDefault<double>() is not (> 0 and <= 1000)) r.AddError("--rate must be above 0 and at most 1000."); });
        var seconds = new Option<double>("--seconds") { Description = "Seconds measured in each phase (after a warm-up of 1 s).", HelpName = "SECONDS", DefaultValueFactory = _ => 10 };
        seconds.Validators.Add(r => { if (r.GetValueOrDefault<double>() is not (> 0 and <= 3600)) r.AddError("--seconds must be above 0 and at most 3600."); });
        var threads = IntOption("--client-threads", Math.Max(2, Environment.ProcessorCount / 2), 1, "Threads that drive the clients.");
        var lanes = IntOption("--server-lanes", OperatingSystem.IsLinux() ? 4 : 1, 1, "UDP sockets sharing the relay's port, each sending on a thread of its own (Linux).");
        var command = new Command("relay",
            "Run a relay server and rooms x members clients on loopback, each streaming at the rate; print updates delivered per second, "
            + "p50/p99 latency and the server's processor time, against bare LiteNetLib between as many peers.")
        {
            rooms, members, rate, seconds, threads, lanes,
        };
        command.SetAction(result =>
        {
            var setup = new Setup(result.GetValue(rooms), result.GetValue(members), result.GetValue(rate), result.GetValue(seconds),
                result.GetValue(threads), result.GetValue(lanes));
            return Run(setup, Console.Out);
        });
        return command;
    }

    public static int Run(Setup setup, TextWriter output)
    {
        var c = CultureInfo.InvariantCulture;
        output.WriteLine(string.Format(c, "Relay bench: {0} rooms x {1} members = {2} clients, {3} updates/s each, {4} s measured per phase, {5} client threads, {6} server lane(s)",
            setup.Rooms, setup.Members, setup.Clients, setup.Rate, setup.Seconds, setup.ClientThreads, setup.ServerLanes));
        output.WriteLine(string.Format(c, "  offered: {0:N0} updates/s in, {1:N0} deliveries/s out", setup.Clients * setup.Rate, setup.ExpectedDeliveriesPerSecond));

        if (RunPhase("relay", () => RelayPhase.Run(setup), output) is not { } relay) return 1;
        relay.Print(output, "relay", setup);

        if (RunPhase("baseline", () => EchoPhase.Run(setup), output) is not { } echo) return 1;
        echo.Print(output, "bare LiteNetLib (baseline)", setup);

        output.WriteLine("  relay against baseline:");
        output.WriteLine(string.Format(c, "    deliveries/s ratio:      {0:0.00}", relay.DeliveriesPerSecond / Math.Max(1, echo.DeliveriesPerSecond)));
        output.WriteLine(string.Format(c, "    p50 latency ratio:       {0:0.00}", relay.Latency.Percentile(0.50) / Math.Max(1e-6, echo.Latency.Percentile(0.50))));
        output.WriteLine(string.Format(c, "    p99 latency ratio:       {0:0.00}", relay.Latency.Percentile(0.99) / Math.Max(1e-6, echo.Latency.Percentile(0.99))));
        output.WriteLine(string.Format(c, "    server CPU time ratio:   {0:0.00}", relay.ServerCpu.TotalSeconds / Math.Max(1e-6, echo.ServerCpu.TotalSeconds)));
        return 0;
    }

    private static Result? RunPhase(string name, Func<Result> phase, TextWriter output)
    {
        try
        {
            return phase();
        }
        catch (SocketException e)
        {
            output.WriteLine($"  the {name} phase could not open its sockets: {e.Message} (too many clients for this machine's limits?)");
            return null;
        }
    }

    public sealed record Setup(int Rooms, int Members, double Rate, double Seconds, int ClientThreads, int ServerLanes)
    {
        public int Clients => Rooms * Members;

        /// <summary>
        /// Each update goes to the sender's room mates and not back to the sender. The defaults
        /// give 100 x 16 = 1,600 clients, at 20 updates/s to 15 others each: 480,000 deliveries/s.
        /// </summary>
        public double ExpectedDeliveriesPerSecond => Clients * Rate * (Members - 1);
    }

    private sealed record Result(long Deliveries, double Seconds, LatencyHistogram Latency, TimeSpan ServerCpu, long ServerAllocatedBytes,
        long ServerMessagesIn, ProcessGc Gc, string? Note)
    {
        public double DeliveriesPerSecond => Deliveries / Seconds;

        public void Print(TextWriter output, string name, Setup setup)
        {
            var c = CultureInfo.InvariantCulture;
            output.WriteLine($"  {name}:");
            output.WriteLine(string.Format(c, "    updates delivered/s:     {0:N0} ({1:0.0}% of offered)", DeliveriesPerSecond, 100 * DeliveriesPerSecond / setup.ExpectedDeliveriesPerSecond));
            output.WriteLine(string.Format(c, "    latency p50 / p99:       {0:0.00} ms / {1:0.00} ms (end to end, sender to receiver, {2:N0} samples)",
                Latency.Percentile(0.50), Latency.Percentile(0.99), Latency.Count));
            output.WriteLine(string.Format(c, "    server CPU time:         {0:0.000} s in {1:0.0} s ({2:0.0}% of one core, all server threads)", ServerCpu.TotalSeconds, Seconds, 100 * ServerCpu.TotalSeconds / Seconds));
            if (ServerMessagesIn > 0)
                output.WriteLine(string.Format(c, "    server allocations:      {0:0.00} bytes per incoming update ({1:N0} bytes)", (double)ServerAllocatedBytes / ServerMessagesIn, ServerAllocatedBytes));
            output.WriteLine(string.Format(c, "    whole process:           {0:N0} bytes allocated, {1} gen-0 / {2} gen-1 / {3} gen-2 collections, {4:0.0} ms paused for GC",
                Gc.AllocatedBytes, Gc.Gen0, Gc.Gen1, Gc.Gen2, Gc.Pause.TotalMilliseconds));
            if (Note is not null) output.WriteLine($"    {Note}");
        }
    }

    /// <summary>The garbage collector's work over a window, for the whole process (server and clients).</summary>
    private sealed record ProcessGc(long AllocatedBytes, int Gen0, int Gen1, int Gen2, TimeSpan Pause)
    {
        public static ProcessGc Now() => new(GC.GetTotalAllocatedBytes(precise: true), GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), GC.GetTotalPauseDuration());

        public ProcessGc Since(ProcessGc start) =>
            new(AllocatedBytes - start.AllocatedBytes, Gen0 - start.Gen0, Gen1 - start.Gen1, Gen2 - start.Gen2, Pause - start.Pause);
    }

    /// <summary>Latencies in buckets of 10 µs up to 2 s; the last bucket holds everything slower.</summary>
    private sealed class LatencyHistogram
    {
        private const double BucketMs = 0.01;
        private readonly long[] _buckets = new long[200_001];

        public long Count { get; private set; }

        public void Add(double milliseconds)
        {
            _buckets[Math.Clamp((int)(milliseconds / BucketMs), 0, _buckets.Length - 1)]++;
            Count++;
        }

        public void Merge(LatencyHistogram other)
        {
            for (int i = 0; i < _buckets.Length; i++) _buckets[i] += other._buckets[i];
            Count += other.Count;
        }

        public double Percentile(double p)
        {
            if (Count == 0) return double.NaN;
            long rank = (long)Math.Ceiling(p * Count);
            long seen = 0;
            for (int i = 0; i < _buckets.Length; i++)
            {
                seen += _buckets[i];
                if (seen >= rank) return (i + 0.5) * BucketMs;
            }
            return _buckets.Length * BucketMs;
        }
    }

    /// <summary>What one driver thread measures; only that thread writes it.</summary>
    private sealed class Measure
    {
        public readonly LatencyHistogram Latency = new();
        public long Deliveries;
        public volatile bool Counting;

        public void Record(long sentTimestamp)
        {
            if (!Counting) return;
            Deliveries++;
            Latency.Add(Stopwatch.GetElapsedTime(sentTimestamp).TotalMilliseconds);
        }
    }

    /// <summary>A simulated member: it is polled and asked to send by a driver thread.</summary>
    private interface IBenchClient
    {
        void Poll();

        void SendUpdate(long timestamp);

        void Close();
    }

    /// <summary>Threads that poll their share of the clients and make each send at the rate, phases spread out.</summary>
    private sealed class ClientDrivers
    {
        private readonly List<Thread> _threads = [];
        private readonly Measure[] _measures;
        private volatile bool _stop;
        private volatile bool _sending;

        public ClientDrivers(IReadOnlyList<IBenchClient> clients, Setup setup)
        {
            _measures = new Measure[setup.ClientThreads];
            for (int t = 0; t < setup.ClientThreads; t++) _measures[t] = new Measure();
            Clients = clients;
            Setup = setup;
        }

        private IReadOnlyList<IBenchClient> Clients { get; }
        private Setup Setup { get; }

        public Measure MeasureOf(int clientIndex) => _measures[clientIndex % _measures.Length];

        public void Start()
        {
            for (int t = 0; t < Setup.ClientThreads; t++)
            {
                int index = t;
                var thread = new Thread(() => Drive(index)) { IsBackground = true, Name = $"bench clients {t}" };
                _threads.Add(thread);
                thread.Start();
            }
        }

        public bool Sending
        {
            set => _sending = value;
        }

        public bool Counting
        {
            set
            {
                foreach (var m in _measures) m.Counting = value;
            }
        }

        public (long Deliveries, LatencyHistogram Latency) Totals()
        {
            var latency = new LatencyHistogram();
            long deliveries = 0;
            foreach (var m in _measures)
            {
                deliveries += m.Deliveries;
                latency.Merge(m.Latency);
            }
            return (deliveries, latency);
        }

        public void Stop()
        {
            _stop = true;
            foreach (var thread in _threads) thread.Join();
        }

        private void Drive(int thread)
        {
            var mine = new List<IBenchClient>();
            for (int i = thread; i < Clients.Count; i += Setup.ClientThreads) mine.Add(Clients[i]);
            long interval = (long)(Stopwatch.Frequency / Setup.Rate);
            var next = new long[mine.Count];
            var random = new Random(thread);
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < next.Length; i++) next[i] = start + (long)(random.NextDouble() * interval);

            while (!_stop)
            {
                long now = Stopwatch.GetTimestamp();
                for (int i = 0; i < mine.Count; i++)
                {
                    mine[i].Poll();
                    if (!_sending || now < next[i]) continue;
                    mine[i].SendUpdate(Stopwatch.GetTimestamp());
                    next[i] += interval;
                    if (next[i] < now) next[i] = now + interval;
                }
                Thread.Sleep(1);
            }
            foreach (var client in mine) client.Close();
        }
    }

    private static Result MeasureWindow(ClientDrivers drivers, Setup setup, Func<TimeSpan> serverCpu, Func<long> serverAllocated, Func<long> serverIn, string? note)
    {
        drivers.Sending = true;
        Thread.Sleep(TimeSpan.FromSeconds(WarmUpSeconds));
        var cpuBefore = serverCpu();
        long allocatedBefore = serverAllocated();
        long inBefore = serverIn();
        var gcBefore = ProcessGc.Now();
        var clock = Stopwatch.StartNew();
        drivers.Counting = true;
        Thread.Sleep(TimeSpan.FromSeconds(setup.Seconds));
        drivers.Counting = false;
        double elapsed = clock.Elapsed.TotalSeconds;
        var gc = ProcessGc.Now().Since(gcBefore);
        var cpu = serverCpu() - cpuBefore;
        long allocated = serverAllocated() - allocatedBefore;
        long received = serverIn() - inBefore;
        drivers.Sending = false;
        var (deliveries, latency) = drivers.Totals();
        return new Result(deliveries, elapsed, latency, cpu, allocated, received, gc, note);
    }

    private static TimeSpan ThreadCpu(IReadOnlyList<int> nativeThreadIds)
    {
        using var process = Process.GetCurrentProcess();
        var total = TimeSpan.Zero;
        foreach (ProcessThread thread in process.Threads)
        {
            if (nativeThreadIds.Contains(thread.Id)) total += thread.TotalProcessorTime;
        }
        return total;
    }

    private static void WaitFor(Func<bool> condition, TimeSpan limit, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > limit) throw new TimeoutException($"relay bench: {what} did not happen within {limit.TotalSeconds} s");
            Thread.Sleep(5);
        }
    }

    /// <summary>The relay: real clients of the protocol, one networked object each, streaming it.</summary>
    private static class RelayPhase
    {
        public static Result Run(Setup setup)
        {
            var settings = new RelayServerSettings
            {
                MaxConnections = setup.Clients + 16,
                MaxRooms = setup.Rooms + 16,
                MaxMembersPerRoom = Math.Max(setup.Members, 16),
                MaxMessagesPerSecond = (int)Math.Max(1000, setup.Rate * 4),
                UdpLanes = setup.ServerLanes,
            };
            using var server = RelayServer.Start(0, settings, new ConsoleRelayLog { ShowInfo = false });
            var clientSettings = new RelaySettings { ServerPort = server.Port, DisconnectTimeoutMs = 10_000, SendRate = (float)setup.Rate };

            var clients = new List<Member>();
            var members = new IBenchClient[setup.Clients];
            ClientDrivers? drivers = null;
            for (int i = 0; i < setup.Clients; i++)
            {
                int index = i;
                var member = new Member(clientSettings, $"bench-{i / setup.Members}", () => drivers!.MeasureOf(index));
                clients.Add(member);
                members[i] = member;
            }
            drivers = new ClientDrivers(members, setup);
            drivers.Start();

            var limit = TimeSpan.FromSeconds(30 + setup.Clients / 50.0);
            foreach (var m in clients) m.Request(s => s.Connect());
            WaitFor(() => clients.All(m => m.State == ClientState.ConnectedToMaster), limit, "connecting every client");
            foreach (var m in clients) m.Request(s => s.JoinOrCreateRoom(m.RoomName, new RoomOptions { MaxMembers = setup.Members, MemberTimeToLiveMs = 0 }));
            WaitFor(() => clients.All(m => m.JoinedWithAllMembers(setup.Members)), limit, "every client joining its room");
            foreach (var m in clients) m.Request(s => s.SendInRoom(new Instantiate(m.ViewId, "bench", new Pose(Vector3.Zero, Quaternion.Identity)).Write));
            WaitFor(() => clients.All(m => m.KnownObjects >= setup.Members - 1), limit, "every object reaching every member");

            var result = MeasureWindow(drivers, setup, () => ThreadCpu(server.ThreadIds), () => server.AllocatedBytes,
                () => clients.Sum(m => m.Sent), note: null);
            drivers.Stop();
            return result;
        }

        /// <summary>A relay client that streams one object: a timestamp and a position per update.</summary>
        private sealed class Member : RelaySessionListener, IBenchClient
        {
            private readonly RelayClientSession _session;
            private readonly Func<Measure> _measure;
            private readonly PacketWriter _batch = new(64);
            private readonly Queue<Action<RelayClientSession>> _requests = new();
            private uint _sequence;
            private volatile int _members;
            private volatile int _objects;

            public Member(RelaySettings settings, string roomName, Func<Measure> measure)
            {
                RoomName = roomName;
                _measure = measure;
                _session = new RelayClientSession(settings, () => new LiteNetClientTransport(settings.DisconnectTimeoutMs, manualMode: true), this);
            }

            public string RoomName { get; }

            public ClientState State => _session.State;

            public int ViewId { get; private set; }

            public int KnownObjects => _objects;

            public long Sent { get; private set; }

            public bool JoinedWithAllMembers(int members) => State == ClientState.Joined && _members >= members;

            /// <summary>Hands an operation to the thread that drives this client.</summary>
            public void Request(Action<RelayClientSession> request)
            {
                lock (_requests) _requests.Enqueue(request);
            }

            public void Poll()
            {
                if (_requests.Count > 0)
                {
                    lock (_requests)
                        while (_requests.TryDequeue(out var request)) request(_session);
                }
                _session.Poll();
            }

            public void SendUpdate(long timestamp)
            {
                if (!_session.IsInRoom || ViewId == 0) return;
                _batch.Reset();
                int offset = StreamMessages.BeginBatch(_batch);
                _batch.Int32(ViewId);
                _batch.UInt32(++_sequence);
                _batch.Count(1 + 9 + 13);
                _batch.Count(2);
                _batch.Byte((byte)ValueTag.Long);
                _batch.Int64(timestamp);
                _batch.Byte((byte)ValueTag.Vector3);
                _batch.Vector3(new Vector3(_sequence, 1.6f, 0));
                StreamMessages.EndEntries(_batch, offset, 1);
                _session.SendStream(_batch.WrittenSpan);
                Sent++;
            }

            public void Close() => _session.Close();

            public override void OnJoinedRoom(RoomState room, Corvane.Relay.Protocol.Events.Joined joined)
            {
                ViewId = joined.LocalActor * ViewIds.PerActor + 1;
                _members = room.Members.Count;
                _objects = joined.Objects.Count;
            }

            public override void OnMemberEntered(MemberState member) => _members++;

            public override void OnInstantiated(Corvane.Relay.Protocol.Events.ObjectRecord obj) => _objects++;

            public override void OnStreamUpdate(int senderActor, int viewId, uint sequence, ReadOnlySpan<byte> payload)
            {
                // Payload: item count, then the Long tag and the sender's timestamp.
                if (payload.Length >= 10 && payload[1] == (byte)ValueTag.Long)
                    _measure().Record(BinaryPrimitives.ReadInt64LittleEndian(payload[2..]));
            }
        }
    }

    /// <summary>
    /// The baseline: the same peers and traffic over bare LiteNetLib. A single-threaded server in manual mode (as
    /// the relay's is) passes each packet to the other members of the sender's group; no protocol, no rooms.
    /// </summary>
    private static class EchoPhase
    {
        public static Result Run(Setup setup)
        {
            using var server = new EchoServer(setup.Members);
            var peers = new IBenchClient[setup.Clients];
            ClientDrivers? drivers = null;
            var echoPeers = new List<EchoPeer>();
            for (int i = 0; i < setup.Clients; i++)
            {
                int index = i;
                var peer = new EchoPeer(server.Port, () => drivers!.MeasureOf(index));
                echoPeers.Add(peer);
                peers[i] = peer;
            }
            drivers = new ClientDrivers(peers, setup);
            drivers.Start();
            var limit = TimeSpan.FromSeconds(30 + setup.Clients / 50.0);
            WaitFor(() => server.Connected >= setup.Clients && echoPeers.All(p => p.IsConnected), limit, "connecting every baseline peer");

            var result = MeasureWindow(drivers, setup, () => ThreadCpu([server.LoopThreadId]), () => server.AllocatedBytes, () => server.Received,
                note: "(one socket on one thread; groups of members by connection order; each packet goes to the other members of its group)");
            drivers.Stop();
            return result;
        }

        private sealed class EchoServer : INetEventListener, IDisposable
        {
            private readonly NetManager _manager;
            private readonly int _groupSize;
            private readonly List<List<NetPeer>> _groups = [];
            private readonly Thread _thread;
            private readonly ManualResetEventSlim _started = new();
            private volatile bool _stop;
            private volatile int _threadId;
            private long _allocated;
            private long _received;

            public EchoServer(int groupSize)
            {
                _groupSize = groupSize;
                _manager = new NetManager(this)
                {
                    ChannelsCount = 2, IPv6Enabled = false, AutoRecycle = true, UpdateTime = 1, DisconnectTimeout = 10_000,
                    PacketPoolSize = 100_000, MaxPacketPerManualReceive = 0,
                };
                if (!_manager.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6None, 0))
                    throw new SocketException((int)SocketError.AddressNotAvailable);
                _thread = new Thread(Loop) { IsBackground = true, Name = "bench echo server" };
                _thread.Start();
                // The loop's thread ID is 0 where the system's cannot be read, so wait for the loop itself.
                _started.Wait();
            }

            public int Port => _manager.LocalPort;

            public int LoopThreadId => _threadId;

            public long AllocatedBytes => Volatile.Read(ref _allocated);

            public long Received => Volatile.Read(ref _received);

            public volatile int Connected;

            public void Dispose()
            {
                _stop = true;
                _thread.Join();
                _manager.Stop();
                _started.Dispose();
            }

            private void Loop()
            {
                _threadId = CurrentNativeThreadId();
                _started.Set();
                long allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
                long last = Stopwatch.GetTimestamp();
                while (!_stop)
                {
                    _manager.PollEvents();
                    long now = Stopwatch.GetTimestamp();
                    _manager.ManualUpdate((float)Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
                    last = now;
                    Volatile.Write(ref _allocated, GC.GetAllocatedBytesForCurrentThread() - allocatedAtStart);
                    Thread.Sleep(1);
                }
            }

            void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.Accept();

            void INetEventListener.OnPeerConnected(NetPeer peer)
            {
                if (_groups.Count == 0 || _groups[^1].Count == _groupSize) _groups.Add([]);
                var group = _groups[^1];
                group.Add(peer);
                peer.Tag = group;
                Connected++;
            }

            void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
            {
                if (peer.Tag is not List<NetPeer> group) return;
                _received++;
                var data = reader.GetRemainingBytesSpan();
                for (int i = 0; i < group.Count; i++)
                {
                    if (group[i] != peer) group[i].Send(data, channelNumber, deliveryMethod);
                }
            }

            void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo) { }
            void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
            void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
            void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
            void INetEventListener.OnMessageDelivered(NetPeer peer, object userData) { }
            void INetEventListener.OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }
            void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
        }

        /// <summary>A bare peer sending a timestamp and a position (20 bytes), the state the relay member sends without its tags.</summary>
        private sealed class EchoPeer : INetEventListener, IBenchClient
        {
            private readonly NetManager _manager;
            private readonly NetPeer _peer;
            private readonly Func<Measure> _measure;
            private readonly byte[] _packet = new byte[20];
            private long _last = Stopwatch.GetTimestamp();

            public EchoPeer(int port, Func<Measure> measure)
            {
                _measure = measure;
                _manager = new NetManager(this) { ChannelsCount = 2, IPv6Enabled = false, AutoRecycle = true, UpdateTime = 1, DisconnectTimeout = 10_000 };
                if (!_manager.StartInManualMode(0)) throw new SocketException((int)SocketError.TooManyOpenSockets);
                _peer = _manager.Connect("127.0.0.1", port, "bench");
            }

            public bool IsConnected => _peer.ConnectionState == ConnectionState.Connected;

            public void Poll()
            {
                _manager.PollEvents();
                long now = Stopwatch.GetTimestamp();
                _manager.ManualUpdate((float)Stopwatch.GetElapsedTime(_last, now).TotalMilliseconds);
                _last = now;
            }

            public void SendUpdate(long timestamp)
            {
                if (!IsConnected) return;
                BinaryPrimitives.WriteInt64LittleEndian(_packet, timestamp);
                _peer.Send(_packet, 1, DeliveryMethod.Sequenced);
            }

            public void Close() => _manager.Stop();

            void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
            {
                var data = reader.GetRemainingBytesSpan();
                if (data.Length >= 8) _measure().Record(BinaryPrimitives.ReadInt64LittleEndian(data));
            }

            void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.Reject();
            void INetEventListener.OnPeerConnected(NetPeer peer) { }
            void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo) { }
            void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
            void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
            void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
            void INetEventListener.OnMessageDelivered(NetPeer peer, object userData) { }
            void INetEventListener.OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }
            void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
        }
    }

    /// <summary>The system's ID of the calling thread as <see cref="ProcessThread.Id"/> gives it on Linux; 0 elsewhere.</summary>
    private static int CurrentNativeThreadId()
    {
        try
        {
            if (OperatingSystem.IsLinux()) return gettid();
        }
        catch (EntryPointNotFoundException)
        {
            // A C library older than gettid: the server's processor time then reads as 0.
        }
        return 0;
    }

    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern int gettid();

    /// <summary>
    /// Without a maximum the upper check can never fail, since no int exceeds int.MaxValue.
    /// </summary>
    private static Option<int> IntOption(string name, int defaultValue, int minimum, string description, int maximum = int.MaxValue)
    {
        var option = new Option<int>(name) { Description = description, HelpName = "N", DefaultValueFactory = _ => defaultValue };
        option.Validators.Add(r =>
        {
            // The default goes through the same check as a typed value, so it has to lie within
            // the limits as well.
            var value = r.GetValueOrDefault<int>();
            if (value < minimum) r.AddError($"{name} must be at least {minimum}.");
            else if (value > maximum) r.AddError($"{name} must be at most {maximum}.");
        });
        return option;
    }
}
