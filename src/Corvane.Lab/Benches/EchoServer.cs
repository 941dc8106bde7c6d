using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Corvane.Lab.Benches;

/// <summary>The baseline's server: one socket on one thread, passing each packet to the other members of the sender's group.</summary>
public sealed class EchoServer : IDisposable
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
        var listener = new EventBasedNetListener();
        listener.ConnectionRequestEvent += request => request.Accept();
        listener.PeerConnectedEvent += OnPeerConnected;
        listener.NetworkReceiveEvent += OnNetworkReceive;
        listener.NetworkErrorEvent += BenchSystem.ReportNetworkError;
        _manager = new NetManager(listener)
        {
            ChannelsCount = 2, IPv6Enabled = false, AutoRecycle = true, UpdateTime = 1, DisconnectTimeout = 10_000,
            PacketPoolSize = 100_000, MaxPacketPerManualReceive = 0,
        };
        if (!_manager.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6None, 0))
            throw new SocketException((int)SocketError.AddressNotAvailable);
        _thread = new Thread(Loop) { IsBackground = true, Name = "bench echo server" };
        _thread.Start();
        // The loop's thread ID is 0 where the system's cannot be read, so wait for the loop itself.
        if (!_started.Wait(RelayBench.ThreadTimeout)) throw new TimeoutException("The baseline server's thread did not start.");
    }

    public int Port => _manager.LocalPort;

    public int LoopThreadId => _threadId;

    public long AllocatedBytes => Volatile.Read(ref _allocated);

    public long Received => Volatile.Read(ref _received);

    public volatile int Connected;

    public void Dispose()
    {
        _stop = true;
        if (!_thread.Join(RelayBench.ThreadTimeout)) throw new TimeoutException("The baseline server's thread did not stop.");
        _manager.Stop();
        _started.Dispose();
    }

    private void Loop()
    {
        _threadId = BenchSystem.CurrentNativeThreadId();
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

    private void OnPeerConnected(NetPeer peer)
    {
        if (_groups.Count == 0 || _groups[^1].Count == _groupSize) _groups.Add([]);
        var group = _groups[^1];
        group.Add(peer);
        peer.Tag = group;
        Connected++;
    }

    private void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
        if (peer.Tag is not List<NetPeer> group) return;
        _received++;
        var data = reader.GetRemainingBytesSpan();
        for (int i = 0; i < group.Count; i++)
        {
            if (group[i] != peer) group[i].Send(data, channelNumber, deliveryMethod);
        }
    }
}
