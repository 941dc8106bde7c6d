using System.Buffers.Binary;
using System.Diagnostics;
using System.Net.Sockets;
using LiteNetLib;

namespace Corvane.Lab.Benches;

/// <summary>A bare peer sending a timestamp and a position (20 bytes), the state the relay member sends without its tags.</summary>
public sealed class EchoPeer : IBenchClient
{
    private readonly NetManager _manager;
    private readonly NetPeer _peer;
    private readonly Func<Measure> _measure;
    private readonly byte[] _packet = new byte[20];
    private long _last = Stopwatch.GetTimestamp();

    public EchoPeer(int port, Func<Measure> measure)
    {
        _measure = measure;
        var listener = new EventBasedNetListener();
        listener.ConnectionRequestEvent += request => request.Reject();
        listener.NetworkReceiveEvent += OnNetworkReceive;
        listener.NetworkErrorEvent += BenchSystem.ReportNetworkError;
        _manager = new NetManager(listener) { ChannelsCount = 2, IPv6Enabled = false, AutoRecycle = true, UpdateTime = 1, DisconnectTimeout = 10_000 };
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

    private void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
        var data = reader.GetRemainingBytesSpan();
        if (data.Length >= 8) _measure().Record(BinaryPrimitives.ReadInt64LittleEndian(data));
    }
}
