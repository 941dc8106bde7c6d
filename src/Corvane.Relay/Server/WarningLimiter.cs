namespace Corvane.Relay.Server;

/// <summary>
/// Writes the server's warnings about clients, a few lines per source (an address, or a connection where there
/// is none) per interval and a count of the rest, and no more than a bound for all sources together, so a client
/// that reconnects to misbehave again, or many of them, cannot flood the log. Shared by the server's threads.
/// </summary>
internal sealed class WarningLimiter(IRelayLog log, int maxLinesPerSource, int maxLines, int intervalMs)
{
    /// <summary>Sources remembered at most; past it the memory starts afresh.</summary>
    private const int MaxRememberedSources = 4096;

    private readonly Lock _lock = new();
    private readonly Dictionary<string, Window> _sources = [];
    private long _windowStartMs = long.MinValue / 2;
    private int _written;
    private int _skipped;

    /// <summary>Writes <paramref name="message"/> unless its source, or everybody, has had its lines this interval.</summary>
    public void Warning(string source, string message)
    {
        long now = Environment.TickCount64;
        string? line;
        lock (_lock)
        {
            line = Admit(source, message, now);
        }
        if (line is not null) log.Warning(line);
    }

    private string? Admit(string source, string message, long now)
    {
        if (now - _windowStartMs >= intervalMs)
        {
            _windowStartMs = now;
            _written = 0;
        }
        if (!_sources.TryGetValue(source, out var window))
        {
            if (_sources.Count >= MaxRememberedSources) _sources.Clear();
            window = new Window { StartMs = now };
            _sources.Add(source, window);
        }
        string skippedBefore = "";
        if (now - window.StartMs >= intervalMs)
        {
            if (window.Skipped > 0) skippedBefore = $" ({window.Skipped} more warnings about {source} not logged)";
            window.StartMs = now;
            window.Written = 0;
            window.Skipped = 0;
        }
        if (window.Written >= maxLinesPerSource || _written >= maxLines)
        {
            window.Skipped++;
            _skipped++;
            return null;
        }
        window.Written++;
        _written++;
        if (window.Written == maxLinesPerSource) skippedBefore += $" (further warnings about {source} within {intervalMs / 1000} s are counted, not logged)";
        string everybody = _skipped > 0 && _written == 1 ? $" ({_skipped} warnings not logged in the last interval)" : "";
        if (everybody.Length > 0) _skipped = 0;
        return message + skippedBefore + everybody;
    }

    private sealed class Window
    {
        public long StartMs;
        public int Written;
        public int Skipped;
    }
}
