namespace Corvane.Relay.Transport;

/// <summary>
/// Keeps what waits unacknowledged on the way to each peer within the peer's budget and, with every other peer of
/// the server, within the shared total, where the largest backlogs are let go first. Used only by the thread that
/// sends to its peers; peers with something waiting are measured again now and then, so that what they
/// acknowledged leaves the total even when nothing more is sent to them.
/// </summary>
internal sealed class BacklogWatch(PeerBudget budget, SharedBudget total)
{
    private const int RefreshIntervalMs = 50;

    private readonly List<WatchedPeer> _waiting = [];
    private long _lastRefreshMs;

    /// <summary>After a reliable send to <paramref name="peer"/>: null while it keeps within its budget, else why it must go.</summary>
    public string? AfterSend(WatchedPeer peer)
    {
        long backlog = budget.BacklogBytes(peer);
        if (backlog > budget.MaxBacklogBytes) return $"{backlog} bytes wait unacknowledged, above the budget of {budget.MaxBacklogBytes}";
        Record(peer, backlog);
        return null;
    }

    public void Refresh(long nowMs)
    {
        if (_waiting.Count == 0 || nowMs - _lastRefreshMs < RefreshIntervalMs) return;
        _lastRefreshMs = nowMs;
        for (int i = _waiting.Count - 1; i >= 0; i--) Record(_waiting[i], budget.BacklogBytes(_waiting[i]));
    }

    public void Forget(WatchedPeer peer)
    {
        peer.MeasuredBacklog = 0;
        _waiting.Remove(peer);
        total.Set(peer, 0);
    }

    private void Record(WatchedPeer peer, long backlog)
    {
        // A peer on its way out is not counted again: its backlog goes with it.
        if (peer.Offended || peer.Peer.ConnectionState != LiteNetLib.ConnectionState.Connected) backlog = 0;
        if (backlog == peer.MeasuredBacklog) return;
        if (peer.MeasuredBacklog == 0) _waiting.Add(peer);
        else if (backlog == 0) _waiting.Remove(peer);
        peer.MeasuredBacklog = backlog;
        foreach (var released in total.Set(peer, backlog))
            released.Report($"the largest backlog of unacknowledged bytes when all clients together passed the server's budget of {total.Max} bytes");
    }
}
