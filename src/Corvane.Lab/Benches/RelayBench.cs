using System.CommandLine;
using Corvane.Lab.Options;
using Corvane.Reports.Runs;
using System.Globalization;
using System.Net.Sockets;
using Corvane.Relay.Client;

namespace Corvane.Lab.Benches;

/// <summary>
/// `corvane bench relay`: a relay server and rooms × members clients on loopback, every client streaming one
/// object's state at the given rate. Prints deliveries per second, end-to-end latency and the server's processor
/// time, then the same traffic over bare LiteNetLib (a server that passes each packet to the other members of
/// its group) as the baseline, and the ratios.
/// </summary>
public sealed class RelayBench : Bench
{
    /// <summary>How long a phase streams before it measures.</summary>
    internal const double WarmUpSeconds = 1.0;

    /// <summary>How long the bench waits for one of its threads to start or stop.</summary>
    internal static readonly TimeSpan ThreadTimeout = TimeSpan.FromSeconds(30);

    private readonly Option<int> _rooms;
    private readonly Option<int> _members;
    private readonly Option<double> _rate;
    private readonly Option<double> _seconds;
    private readonly Option<int> _threads;
    private readonly Option<int> _lanes;
    private readonly Option<int> _nodes;
    private readonly Option<bool> _capacity;
    private readonly Option<int> _capacityStep;
    private readonly Option<int> _capacitySteps;
    private readonly Option<int> _nodeCores;

    public RelayBench()
    {
        _rooms = Add(SharedOptions.Count("--rooms", 100, 1, "Rooms."));
        _members = Add(SharedOptions.Count("--members", 16, 2, "Members per room.", RelayClient.MaxRoomMembers));
        _rate = Add(new Option<double>("--rate") { Description = "State-stream updates per second sent by each member.", HelpName = "HZ", DefaultValueFactory = _ => 20 });
        _rate.Validators.Add(r => { if (r.GetValueOrDefault<double>() is not (> 0 and <= 1000)) r.AddError("--rate must be above 0 and at most 1000."); });
        _seconds = Add(new Option<double>("--seconds") { Description = "Seconds measured in each phase (after a warm-up of 1 s).", HelpName = "SECONDS", DefaultValueFactory = _ => 10 });
        _seconds.Validators.Add(r => { if (r.GetValueOrDefault<double>() is not (> 0 and <= 3600)) r.AddError("--seconds must be above 0 and at most 3600."); });
        _threads = Add(SharedOptions.Count("--client-threads", Math.Max(2, Environment.ProcessorCount / 2), 1, "Threads that drive the clients."));
        _lanes = Add(SharedOptions.Count("--server-lanes", OperatingSystem.IsLinux() ? 4 : 1, 1, "UDP sockets sharing the relay's port, each sending on a thread of its own (Linux)."));
        _nodes = Add(new Option<int>("--nodes")
        {
            Description = "Run the relay as a cluster of this many nodes, each a `corvane server --cluster localhost` process, "
                + "the rooms spread by the directory; prints the figures per node and in total (no baseline).",
            HelpName = "N",
            DefaultValueFactory = _ => 0,
        });
        _nodes.Validators.Add(r => { if (r.GetValueOrDefault<int>() is < 0 or > 16) r.AddError("--nodes must be 1 to 16 (0: one server in this process)."); });
        _capacity = Add(new Option<bool>("--capacity")
        {
            Description = "Find the relay's capacity instead: --nodes node processes (1 when not given), and rooms added a step at a time, each step's "
                + "clients in a process of their own, until p99 passes 20 ms or deliveries fall below 99% of offered (in a step measured twice); the last line reads "
                + "`capacity: N deliveries/s at R rooms (p99 X ms)`. --rooms is not used.",
        });
        _capacityStep = Add(SharedOptions.Count("--capacity-step", 25, 1, "With --capacity: rooms each step adds."));
        _capacitySteps = Add(SharedOptions.Count("--capacity-steps", 40, 1, "With --capacity: the most steps taken.", 200));
        _nodeCores = Add(SharedOptions.Count("--node-cores", 0, 0,
            "With --capacity: hold each node to this many cores of its own and the client processes to the rest (Linux, through taskset), "
                + "so that one node's capacity and several nodes' are measured alike on one machine. 0: no pinning.", 256));
    }

    public override string Name => "relay";

    public override string Description =>
        "Run a relay server and rooms x members clients on loopback, each streaming at the rate; print updates delivered per second, "
        + "p50/p99 latency and the server's processor time, against bare LiteNetLib between as many peers.";

    public override async Task<int> RunAsync(ParseResult result, TextWriter output, BenchRecord record)
    {
        var setup = new Setup(result.GetValue(_rooms), result.GetValue(_members), result.GetValue(_rate), result.GetValue(_seconds),
            result.GetValue(_threads), result.GetValue(_lanes))
        { Stop = Stopping };
        if (result.GetValue(_capacity))
        {
            var nodes = Math.Max(1, result.GetValue(_nodes));
            return await CapacityPhase.RunAsync(setup, nodes, result.GetValue(_capacityStep), result.GetValue(_capacitySteps),
                CorePlan.For(result.GetValue(_nodeCores), nodes, Environment.ProcessorCount), output);
        }

        if (result.GetValue(_nodes) is > 0 and var count) return await ClusterPhase.RunAsync(setup, count, output);
        // Each of the two phases measures its window in one-second slices; the bar moves a step per slice.
        return await ProgressDisplay.RunAsync("bench relay", 2 * PhaseMeasurement.SliceCount(setup.Seconds),
            progress => Task.Run(() => Run(setup with { Progress = progress }, output, record)));
    }

    public static int Run(Setup setup, TextWriter output, BenchRecord? record = null)
    {
        var c = CultureInfo.InvariantCulture;
        output.WriteLine(string.Format(c, "Relay bench: {0} rooms x {1} members = {2} clients, {3} updates/s each, {4} s measured per phase, {5} client threads, {6} server lane(s)",
            setup.Rooms, setup.Members, setup.Clients, setup.Rate, setup.Seconds, setup.ClientThreads, setup.ServerLanes));
        output.WriteLine(string.Format(c, "  offered: {0:N0} updates/s in, {1:N0} deliveries/s out", setup.Clients * setup.Rate, setup.ExpectedDeliveriesPerSecond));

        if (RunPhase("relay", () => RelayPhase.Run(setup), output) is not { } relay) return 1;
        relay.Print(output, "relay", setup);
        record?.Describe("clients", setup.Clients, "clients");
        record?.Describe("offered deliveries/s", setup.ExpectedDeliveriesPerSecond, "1/s");
        if (record is not null) relay.RecordIn(record, "relay");

        if (RunPhase("baseline", () => BaselinePhase.Run(setup), output) is not { } echo) return 1;
        echo.Print(output, "bare LiteNetLib (baseline)", setup);
        if (record is not null) echo.RecordIn(record, "baseline");

        output.WriteLine("  relay against baseline:");
        output.WriteLine(string.Format(c, "    deliveries/s ratio:      {0:0.00}", relay.DeliveriesPerSecond / Math.Max(1, echo.DeliveriesPerSecond)));
        output.WriteLine(string.Format(c, "    p50 latency ratio:       {0:0.00}", relay.Latency.Percentile(0.50) / Math.Max(1e-6, echo.Latency.Percentile(0.50))));
        output.WriteLine(string.Format(c, "    p99 latency ratio:       {0:0.00}", relay.Latency.Percentile(0.99) / Math.Max(1e-6, echo.Latency.Percentile(0.99))));
        output.WriteLine(string.Format(c, "    server CPU time ratio:   {0:0.00}", relay.ServerCpu.TotalSeconds / Math.Max(1e-6, echo.ServerCpu.TotalSeconds)));
        return 0;
    }

    private static PhaseResult? RunPhase(string name, Func<PhaseResult> phase, TextWriter output)
    {
        try
        {
            return phase();
        }
        catch (SocketException e)
        {
            output.WriteLine($"  the {name} phase could not open its sockets: {e.Message} (too many clients for this machine's limits?)");
            return null;
        }
    }

    public sealed record Setup(int Rooms, int Members, double Rate, double Seconds, int ClientThreads, int ServerLanes)
    {
        /// <summary>Where the measured windows report each slice they measured; none reports nothing.</summary>
        public IRunProgress? Progress { get; init; }

        public int Clients => Rooms * Members;

        public double ExpectedDeliveriesPerSecond => Clients * Rate * (Members - 1);

        /// <summary>Ends the bench early (Ctrl+C, SIGTERM): its waits throw <see cref="OperationCanceledException"/>.</summary>
        public CancellationToken Stop { get; init; }

        /// <summary>Waits <paramref name="time"/>, or less when the bench is stopped, which throws.</summary>
        public void Pause(TimeSpan time)
        {
            Stop.WaitHandle.WaitOne(time);
            Stop.ThrowIfCancellationRequested();
        }
    }
}
