using LiteNetLib;

namespace Corvane.Relay.Transport;

/// <summary>
/// Hands reliable messages to a peer's LiteNetLib queue only while that queue is short, and holds the rest back
/// in the peer's own queue of whole messages. LiteNetLib copies a message into packets of its own for every peer
/// and keeps a disconnected peer, queue and all, for its disconnect time-out; held back here, a message that many
/// peers wait for is one shared copy, and a peer that is let go gives its queue back at once. What is held back
/// counts as the peer's backlog like what waits in LiteNetLib. Used only by the thread that sends to its peers.
/// </summary>
internal sealed class ReliablePacer(PayloadShare? share)
{
    /// <summary>What a peer's LiteNetLib queue is fed up to: more than its send window, so pacing never starves it.</summary>
    public const long QueueBytes = 256 * 1024;

    private readonly List<WatchedPeer> _holding = [];

    /// <summary>Peers with messages held back.</summary>
    public int Holding => _holding.Count;

    /// <summary>
    /// Sends <paramref name="message"/> reliably, or holds it back behind what waits already; <paramref name="owned"/>
    /// is a copy of it that no one writes to, if the caller has one.
    /// </summary>
    public void Send(WatchedPeer peer, ReadOnlySpan<byte> message, byte[]? owned)
    {
        if (peer.Waiting.Count == 0 && QueuedBytes(peer.Peer) < QueueBytes)
        {
            SendNow(peer.Peer, message);
            return;
        }
        if (peer.Waiting.Count == 0) _holding.Add(peer);
        var held = owned ?? share?.Share(message) ?? message.ToArray();
        peer.Waiting.Enqueue(held);
        peer.WaitingBytes += held.Length;
    }

    /// <summary>Feeds the held-back messages to the peers whose LiteNetLib queue has room again.</summary>
    public void Feed()
    {
        for (int i = _holding.Count - 1; i >= 0; i--)
        {
            var peer = _holding[i];
            while (peer.Waiting.Count > 0 && QueuedBytes(peer.Peer) < QueueBytes)
            {
                var message = peer.Waiting.Dequeue();
                peer.WaitingBytes -= message.Length;
                SendNow(peer.Peer, message);
            }
            if (peer.Waiting.Count == 0) _holding.RemoveAt(i);
        }
    }

    /// <summary>Drops what is held back for a peer that is going.</summary>
    public void Forget(WatchedPeer peer)
    {
        if (peer.Waiting.Count == 0) return;
        peer.Waiting.Clear();
        peer.WaitingBytes = 0;
        _holding.Remove(peer);
    }

    /// <summary>What waits in a peer's LiteNetLib queue of reliable packets not yet sent or acknowledged.</summary>
    public static long QueuedBytes(NetPeer peer) => (long)peer.GetPacketsCountInReliableQueue((byte)Protocol.Channel.Reliable, ordered: true) * peer.Mtu;

    private static void SendNow(NetPeer peer, ReadOnlySpan<byte> message) =>
        peer.Send(message, (byte)Protocol.Channel.Reliable, DeliveryMethod.ReliableOrdered);
}
