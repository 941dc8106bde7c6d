namespace Corvane.AnchorCloud.Server;

/// <summary>
/// Failures per key within a window that starts at a key's first failure. Not thread-safe: the caller locks.
/// Keys whose window has passed are dropped once <see cref="MaxTrackedKeys"/> are kept, so spoofed sources
/// or invented user IDs cannot grow it.
/// </summary>
internal sealed class FailureCounts<TKey>(TimeSpan window) where TKey : notnull
{
    private const int MaxTrackedKeys = 10_000;

    private readonly Dictionary<TKey, (DateTimeOffset WindowStart, int Count)> _counts = [];

    /// <summary>How long <paramref name="key"/> stays at or over <paramref name="limit"/>; null when it is under it.</summary>
    public TimeSpan? TimeOver(TKey key, int limit, DateTimeOffset now)
    {
        if (!_counts.TryGetValue(key, out var entry)) return null;
        var left = entry.WindowStart + window - now;
        if (left <= TimeSpan.Zero)
        {
            _counts.Remove(key);
            return null;
        }

        return entry.Count >= limit ? left : null;
    }

    public void Add(TKey key, DateTimeOffset now)
    {
        if (!_counts.TryGetValue(key, out var entry) || now - entry.WindowStart >= window)
        {
            if (_counts.Count >= MaxTrackedKeys) DropExpired(now);
            entry = (now, 0);
        }

        _counts[key] = entry with { Count = entry.Count + 1 };
    }

    private void DropExpired(DateTimeOffset now)
    {
        foreach (var (key, entry) in _counts)
        {
            if (now - entry.WindowStart >= window) _counts.Remove(key);
        }
    }
}
