namespace Corvane.Relay.Server;

/// <summary>
/// A token bucket: <c>perSecond</c> units a second (messages, or bytes), with a burst of one second's worth.
/// A take larger than the burst is let through when the bucket is full, so one large message still passes.
/// </summary>
internal sealed class MessageRateLimiter(int perSecond, long nowMs)
{
    private double _tokens = perSecond;
    private long _lastMs = nowMs;

    public bool TryTake(long nowMs, int amount = 1)
    {
        if (nowMs > _lastMs)
        {
            _tokens = Math.Min(perSecond, _tokens + (nowMs - _lastMs) * perSecond / 1000.0);
            _lastMs = nowMs;
        }
        double needed = Math.Min(amount, perSecond);
        if (_tokens < needed) return false;
        _tokens -= amount;
        return true;
    }
}

/// <summary>Counts dropped messages within a sliding window; past the limit the client is disconnected.</summary>
internal sealed class ViolationCounter(int max, int windowMs)
{
    private readonly Queue<long> _times = new();

    /// <summary>Records one violation; true when the client has now had too many.</summary>
    public bool Record(long nowMs)
    {
        _times.Enqueue(nowMs);
        while (_times.Count > 0 && nowMs - _times.Peek() > windowMs) _times.Dequeue();
        return _times.Count > max;
    }
}

/// <summary>How many events happened within the last <c>windowMs</c>.</summary>
internal sealed class WindowedCount(int windowMs)
{
    private readonly Queue<long> _times = new();

    public int Count(long nowMs)
    {
        while (_times.Count > 0 && nowMs - _times.Peek() >= windowMs) _times.Dequeue();
        return _times.Count;
    }

    public void Add(long nowMs) => _times.Enqueue(nowMs);
}
