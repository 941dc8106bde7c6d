/*
 * Collects log lines in arrival order, each prefixed with its level, in a concurrent queue, so one
 * thread can log while another searches.
 */
using System.Collections.Concurrent;
using Corvane.Relay.Server;

namespace Corvane.Relay.Tests.Support;

/// <summary>Keeps the server's log lines so tests can look for them.</summary>
internal sealed class RecordingLog : IRelayLog
{
    private readonly ConcurrentQueue<string> _lines = new();

    public IReadOnlyCollection<string> Lines => _lines;

    public void Info(string message) => _lines.Enqueue("info: " + message);

    public void Warning(string message) => _lines.Enqueue("warning: " + message);

    public void Error(string message) => _lines.Enqueue("error: " + message);

    /// <summary>
    /// Case-sensitive, and the level prefix counts as part of the line.
    /// </summary>
    public bool Contains(string text) => _lines.Any(l => l.Contains(text, StringComparison.Ordinal));
}
