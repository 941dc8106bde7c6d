namespace Corvane.Relay.Server;

/// <summary>A token bucket: <c>perSecond</c> messages a second, with a burst of one second's worth.</summary>
internal sealed class MessageRateLimiter(int perSecond, long nowMs)
{
    private double _tokens = perSecond;
    private long _lastMs = nowMs;

    public bool TryTake(long nowMs)
    {
        if (nowMs > _lastMs)
        {
            _tokens = Math.Min(perSecond, _tokens + (nowMs - _lastMs) * perSecond / 1000.0);
            _lastMs = nowMs;
        }
        if (_tokens < 1) return false;
        _tokens -= 1;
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
