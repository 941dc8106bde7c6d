namespace Corvane.Relay.Transport;

/// <summary>
/// What all peers together may make the server hold of one kind (fragments of unfinished messages, or what waits
/// unacknowledged), shared by a transport's threads. Each peer's share is set as it changes; once the total passes
/// the budget, the largest holders are let go first (the oldest entry among equals) until it fits again.
/// </summary>
internal sealed class SharedBudget(long max)
{
    private readonly Lock _lock = new();
    private readonly Dictionary<WatchedPeer, Holding> _held = [];
    private long _total;
    private long _nextOrder;

    public long Max { get; } = max;

    public long Total
    {
        get { lock (_lock) return _total; }
    }

    /// <summary>
    /// Sets what <paramref name="peer"/> holds (0 forgets it); the holders let go to bring the total back within
    /// the budget, each of them forgotten here, or an empty list.
    /// </summary>
    public IReadOnlyList<WatchedPeer> Set(WatchedPeer peer, long amount)
    {
        lock (_lock)
        {
            long order = _nextOrder++;
            if (_held.Remove(peer, out var before))
            {
                _total -= before.Amount;
                order = before.Order;
            }
            if (amount > 0)
            {
                _held[peer] = new Holding(amount, order);
                _total += amount;
            }
            if (_total <= Max) return [];
            var released = new List<WatchedPeer>();
            while (_total > Max && _held.Count > 0)
            {
                var largest = _held.MaxBy(h => (h.Value.Amount, -h.Value.Order));
                _held.Remove(largest.Key);
                _total -= largest.Value.Amount;
                released.Add(largest.Key);
            }
            return released;
        }
    }

    private readonly record struct Holding(long Amount, long Order);
}
