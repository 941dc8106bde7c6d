using System.Diagnostics.Metrics;

namespace Corvane.Relay.Server;

/// <summary>
/// The relay's figures for an operator's metrics stack, on the meter <see cref="MeterName"/>: members and rooms
/// (per server, by its UDP port), deliveries of state-stream updates, how long the server's loop takes over a
/// busy pass (what a delivery waits for), refusals by reason, and the cluster directory's calls. Nothing is
/// collected until a listener (an exporter) subscribes.
/// </summary>
public static class RelayMetrics
{
    public const string MeterName = "Corvane.Relay";

    private static readonly Meter Meter = new(MeterName);

    internal static readonly Counter<long> Deliveries = Meter.CreateCounter<long>("corvane.relay.deliveries", "{update}",
        "State-stream updates sent on to a member");

    internal static readonly Histogram<double> LoopPass = Meter.CreateHistogram<double>("corvane.relay.loop.duration", "ms",
        "Time of one busy pass of a server's loop: receiving, handling and sending what had arrived");

    internal static readonly Counter<long> Refusals = Meter.CreateCounter<long>("corvane.relay.refusals", "{refusal}",
        "Connections, hellos, joins and operations the relay refused, by reason");

    internal static readonly Counter<long> DirectoryCalls = Meter.CreateCounter<long>("corvane.relay.directory.calls", "{call}",
        "Calls of a cluster node to the room directory, by operation and outcome");

    internal static readonly Histogram<double> DirectoryCallTime = Meter.CreateHistogram<double>("corvane.relay.directory.duration", "ms",
        "Time of a call to the room directory, by operation");

    internal static void Refused(string reason) => Refusals.Add(1, new KeyValuePair<string, object?>("reason", reason));

    /// <summary>Times a call to the room directory and counts it, by <paramref name="operation"/> and whether it answered.</summary>
    public static async Task<T> DirectoryCallAsync<T>(string operation, Func<Task<T>> call)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var outcome = "failed";
        try
        {
            var answer = await call();
            outcome = "ok";
            return answer;
        }
        finally
        {
            var op = new KeyValuePair<string, object?>("operation", operation);
            DirectoryCalls.Add(1, op, new KeyValuePair<string, object?>("outcome", outcome));
            DirectoryCallTime.Record(System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds, op);
        }
    }

    /// <summary>The gauges of one server, until it stops: its members and rooms, read from counts its loop keeps.</summary>
    internal static IDisposable Gauges(Func<int> port, Func<int> members, Func<int> rooms)
    {
        var meter = new Meter(MeterName);
        meter.CreateObservableGauge("corvane.relay.members", () => new Measurement<int>(members(), Port(port)), "{member}",
            "Members in the server's rooms, active or inactive");
        meter.CreateObservableGauge("corvane.relay.rooms", () => new Measurement<int>(rooms(), Port(port)), "{room}", "Rooms the server holds");
        return meter;
    }

    private static KeyValuePair<string, object?> Port(Func<int> port) => new("port", port());
}
