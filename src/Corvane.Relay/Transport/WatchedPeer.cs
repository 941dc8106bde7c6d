using LiteNetLib;

namespace Corvane.Relay.Transport;

/// <summary>
/// What the server's packet layer keeps of one connected UDP peer: its fragments of unfinished messages, whether
/// it has said hello (a newcomer may hold almost nothing), and what it is to be disconnected for.
/// </summary>
internal sealed class WatchedPeer(NetPeer peer, long? connectTime, InboundPacketGuard guard)
{
    private volatile bool _welcomed;
    private int _offended;

    public NetPeer Peer { get; } = peer;

    /// <summary>The connection time of the request the peer connected with; null when not known, and then no request is its own.</summary>
    public long? ConnectTime { get; } = connectTime;

    public Dictionary<ushort, System.Collections.BitArray> Groups { get; } = [];

    public Queue<ushort> Completed { get; } = new();

    /// <summary>Fragments of unfinished messages held for the peer.</summary>
    public int Held { get; set; }

    public bool SawForeignRequest { get; set; }

    /// <summary>Reliable messages held back until the peer's LiteNetLib queue has room; touched only by the thread that sends to it.</summary>
    public Queue<byte[]> Waiting { get; } = new();

    /// <summary>The bytes of <see cref="Waiting"/>.</summary>
    public long WaitingBytes { get; set; }

    /// <summary>Bytes waiting unacknowledged for the peer when last measured; touched only by the thread that sends to it.</summary>
    public long MeasuredBacklog { get; set; }

    /// <summary>Set once the server has welcomed the peer: from then on it may hold its full budget of fragments.</summary>
    public bool IsWelcomed => _welcomed;

    /// <summary>Set once the peer is to be disconnected; nothing more of it is taken in meanwhile.</summary>
    public bool Offended => Volatile.Read(ref _offended) != 0;

    public void Welcome() => _welcomed = true;

    /// <summary>Marks the peer to be disconnected for <paramref name="why"/>, on its own thread's next poll; true the first time.</summary>
    public bool Report(string why)
    {
        if (Interlocked.Exchange(ref _offended, 1) != 0) return false;
        guard.Report(new InboundPacketGuard.Offence(Peer, why, Disconnect: true));
        return true;
    }
}
