using System.Diagnostics;
using Corvane.Platform.Multiplayer;
using Corvane.Relay.Client.Session;

namespace Corvane.Desktop.Tests.Abuse;

/// <summary>
/// A room of two that goes on while an attack runs: one member writes a numbered property every 10 ms, the
/// other must receive every number; what arrives is timed from its sending.
/// </summary>
internal sealed class Bystander(RelayClientSession writer, RelayClientSession reader)
{
    private const int IntervalMs = 10;
    private readonly Dictionary<int, long> _sentAt = [];
    private readonly HashSet<int> _received = [];
    private readonly List<double> _latenciesMs = [];
    private long _lastSend;
    private int _next;
    // Nothing is sent before both members are in the room and listening, nor while a window is being closed.
    private bool _paused = true;

    public RelayClientSession Writer { get; } = writer;

    public RelayClientSession Reader { get; } = reader;

    public bool Dropped { get; private set; }

    public string LastMissing { get; private set; } = "";

    /// <summary>Why the server last refused one of the writer's updates, if it did.</summary>
    public string? LastRefusal { get; private set; }

    public void Start()
    {
        Reader.RoomPropertiesUpdated += changes =>
        {
            if (!changes.TryGetValue("seq", out var value) || value is not int seq || !_sentAt.TryGetValue(seq, out long sent)) return;
            if (_received.Add(seq)) _latenciesMs.Add(Stopwatch.GetElapsedTime(sent).TotalMilliseconds);
        };
        Writer.RoomPropertiesSetFailed += (_, message) => LastRefusal = message;
        Writer.Disconnected += _ => Dropped = true;
        Reader.Disconnected += _ => Dropped = true;
        _paused = false;
    }

    public void Poll()
    {
        Writer.Poll();
        Reader.Poll();
        long now = Stopwatch.GetTimestamp();
        if (_paused || Stopwatch.GetElapsedTime(_lastSend, now).TotalMilliseconds < IntervalMs || Writer.State != ClientState.Joined) return;
        _lastSend = now;
        _sentAt[_next] = now;
        Writer.SetRoomProperties(new() { ["seq"] = _next }, null);
        _next++;
    }

    /// <summary>What happened since the last call: updates sent, lost (not arrived within the wait), and the p99 latency.</summary>
    public (int Sent, int Lost, double P99Ms) TakeWindow(Func<Func<bool>, bool> pumpUntil)
    {
        _paused = true;
        int sent = _sentAt.Count;
        pumpUntil(() => _received.Count >= sent);
        _paused = false;
        var missing = _sentAt.Keys.Where(seq => !_received.Contains(seq)).ToList();
        int lost = missing.Count;
        LastMissing = string.Join(",", missing.Take(10));
        var sorted = _latenciesMs.Order().ToList();
        double p99 = sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(sorted.Count * 0.99) - 1)];
        _sentAt.Clear();
        _received.Clear();
        _latenciesMs.Clear();
        return (sent, lost, p99);
    }
}
