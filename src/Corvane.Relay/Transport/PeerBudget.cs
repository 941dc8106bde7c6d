using LiteNetLib;

namespace Corvane.Relay.Transport;

/// <summary>
/// What one UDP peer may make the server hold: the largest message it may send, the fragments of messages it
/// has not finished sending, and what waits unacknowledged on the way to it.
/// </summary>
internal sealed record PeerBudget(int MaxReceivedMessageBytes, int MaxIncompleteFragmentBytes, long MaxBacklogBytes)
{
    /// <summary>Fragments a peer that has not said hello may hold: a hello, with its credential, takes two.</summary>
    public const int MaxHeldFragmentsBeforeHello = 8;

    /// <summary>Room for a message's fragments past the count its size needs (a sender's headers may vary).</summary>
    private const int SpareFragments = 16;

    /// <summary>A client cuts a message into fragments of its MTU less the headers; it starts at, and keeps, the smallest MTU.</summary>
    private const int SmallestFragmentBytes = 1024 - NetConstants.FragmentedHeaderTotalSize;

    /// <summary>The fragments a message of <see cref="MaxReceivedMessageBytes"/> takes from an honest client.</summary>
    public int MaxFragmentsPerMessage => (MaxReceivedMessageBytes + SmallestFragmentBytes - 1) / SmallestFragmentBytes + SpareFragments;

    /// <summary>Fragments held for one peer, each counted at the largest packet, which is what the library keeps of it.</summary>
    public int MaxHeldFragments => Math.Max(MaxFragmentsPerMessage, MaxIncompleteFragmentBytes / NetConstants.MaxPacketSize);

    /// <summary>
    /// What waits for a peer: reliable packets in its LiteNetLib queue not yet sent or acknowledged, and the messages
    /// held back behind them (streams are not queued).
    /// </summary>
    public long BacklogBytes(WatchedPeer peer) => ReliablePacer.QueuedBytes(peer.Peer) + peer.WaitingBytes;
}

/// <summary>What a server's transport keeps its peers to: each its own budget, and all together the shared totals.</summary>
internal sealed record TransportBudgets(PeerBudget Peer, SharedBudget Fragments, SharedBudget Backlog);
