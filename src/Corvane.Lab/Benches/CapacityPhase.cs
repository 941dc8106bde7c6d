using System.Diagnostics;
using System.Globalization;
using Corvane.Hosting;
using Corvane.Engine.Routines;
using Corvane.Identity;

namespace Corvane.Lab.Benches;

/// <summary>
/// `bench relay --capacity`: the relay's nodes as processes of their own, and the load raised a step of rooms at a
/// time, each step's clients in a `bench relay-clients` process of its own so that they are never the limit, until
/// the 99th-percentile latency passes 20 ms or the deliveries fall below 99 % of what is offered, twice in a row.
/// The capacity is the last step that held.
/// </summary>
public static class CapacityPhase
{
    private const double MaxP99Ms = 20;
    private const double MinDeliveredShare = 0.99;
    private static readonly TimeSpan ReadyLimit = TimeSpan.FromSeconds(120);

    /// <param name="roomsPerStep">Rooms each step adds, in one client process.</param>
    public static async Task<int> RunAsync(RelayBench.Setup setup, int nodeCount, int roomsPerStep, int maxSteps, CorePlan cores, TextWriter output)
    {
        var c = CultureInfo.InvariantCulture;
        output.WriteLine(string.Format(c, "Relay capacity: {0} node process(es) on loopback, rooms of {1} members streaming {2} updates/s each, "
            + "{3} rooms more per step (one client process each), {4} s measured per step; held while p99 <= {5} ms and deliveries >= {6:0}% of offered",
            nodeCount, setup.Members, setup.Rate, roomsPerStep, setup.Seconds, MaxP99Ms, 100 * MinDeliveredShare));
        if (cores.Pins)
        {
            output.WriteLine(string.Format(c, "  cores: each node {0} of its own ({1}); the client processes share the other {2} ({3})",
                cores.CoresPerNode, string.Join(", ", Enumerable.Range(0, nodeCount).Select(cores.NodeCores)), cores.ClientCoreCount, cores.ClientCores));
        }

        var identityFolder = Path.Combine(Path.GetTempPath(), "corvane-bench", Guid.NewGuid().ToString("N"));
        CredentialIssuer.FromFolder(identityFolder);
        var most = roomsPerStep * maxSteps;
        var nodes = new List<RelayNodeProcess>();
        var clients = new List<ClientProcess>();
        try
        {
            nodes = await ClusterPhase.StartNodesAsync(nodeCount, most * setup.Members, most, identityFolder, cores);
            var nodeList = ClusterPhase.NodeList(nodes);
            output.WriteLine($"  nodes: udp {nodeList}");
            Step? held = null;
            // Ctrl+C ends the search after the step under way; the client and node processes stop with it.
            for (var step = 1; step <= maxSteps && !setup.Stop.IsCancellationRequested; step++)
            {
                clients.Add(await ClientProcess.StartAsync(setup, nodeList, (step - 1) * roomsPerStep, roomsPerStep, identityFolder, cores));
                // The new rooms stream a while before the step is measured, as the other benches warm up.
                await Task.Delay(TimeSpan.FromSeconds(RelayBench.WarmUpSeconds));
                var measured = Measure(setup, step * roomsPerStep, clients, nodes);
                output.WriteLine(measured.Describe());
                if (!measured.Holds)
                {
                    // Measured once more, so that one scheduling spike on a shared machine does not end the search.
                    measured = Measure(setup, step * roomsPerStep, clients, nodes);
                    output.WriteLine(measured.Describe() + " (measured again)");
                    if (!measured.Holds) break;
                }

                held = measured;
            }

            output.WriteLine(held is { } best
                ? string.Format(c, "capacity: {0:0} deliveries/s at {1} rooms (p99 {2:0.00} ms)", best.DeliveriesPerSecond, best.Rooms, best.P99)
                : "capacity: none: the first step did not hold");
            return held is null ? 1 : 0;
        }
        finally
        {
            foreach (var client in clients) client.Dispose();
            foreach (var node in nodes) node.Dispose();
            if (Directory.Exists(identityFolder)) Directory.Delete(identityFolder, recursive: true);
        }
    }

    private static Step Measure(RelayBench.Setup setup, int rooms, List<ClientProcess> clients, List<RelayNodeProcess> nodes)
    {
        var nodesCpu = nodes.Select(node => node.Cpu.TotalSeconds).ToArray();
        foreach (var client in clients) client.AskToMeasure(setup.Seconds);
        var latency = new LatencyHistogram();
        long deliveries = 0;
        double clientsCpu = 0;
        foreach (var client in clients)
        {
            var (delivered, cpu, histogram) = client.ReadMeasurement(TimeSpan.FromSeconds(setup.Seconds + 30));
            deliveries += delivered;
            clientsCpu += cpu;
            latency.Merge(histogram);
        }

        var offered = rooms * setup.Members * (setup.Members - 1) * setup.Rate;
        return new Step(rooms, deliveries / setup.Seconds, offered, latency.Percentile(0.99), clientsCpu, clients.Count,
            nodes.Select((node, i) => node.Cpu.TotalSeconds - nodesCpu[i]).ToArray(), setup.Seconds);
    }

    private readonly record struct Step(int Rooms, double DeliveriesPerSecond, double Offered, double P99, double ClientsCpu, int ClientProcesses,
        double[] NodesCpu, double Seconds)
    {
        public bool Holds => P99 <= MaxP99Ms && DeliveriesPerSecond >= MinDeliveredShare * Offered;

        public string Describe() => string.Format(CultureInfo.InvariantCulture,
            "  {0} rooms: {1:N0} deliveries/s ({2:0.0}% of offered), p99 {3:0.00} ms; clients' CPU {4:0.0} s in {5:0.0} s over {6} process(es), nodes' CPU {7:0.0} s{8}{9}",
            Rooms, DeliveriesPerSecond, 100 * DeliveriesPerSecond / Offered, P99, ClientsCpu, Seconds, ClientProcesses, NodesCpu.Sum(),
            NodesCpu.Length > 1 ? " (" + string.Join(", ", NodesCpu.Select(cpu => cpu.ToString("0.0", CultureInfo.InvariantCulture))) + ")" : "",
            Holds ? "" : " -- past the limit");
    }

    /// <summary>One `bench relay-clients` process: its rooms' members, streaming until its input closes.</summary>
    private sealed class ClientProcess : IDisposable
    {
        private readonly Process _process;

        private ClientProcess(Process process) => _process = process;

        public static async Task<ClientProcess> StartAsync(RelayBench.Setup setup, string nodes, int firstRoom, int rooms, string identityFolder, CorePlan cores)
        {
            var c = CultureInfo.InvariantCulture;
            var start = ClusterPhase.ThisCorvane();
            foreach (var argument in new[]
                     {
                         "bench", "relay-clients", "--node-list", nodes, "--first-room", firstRoom.ToString(c), "--rooms", rooms.ToString(c),
                         "--members", setup.Members.ToString(c), "--rate", setup.Rate.ToString(c), "--client-threads", "4", "--identity", identityFolder,
                     })
            {
                start.ArgumentList.Add(argument);
            }

            if (cores.Pins) start = CorePlan.Pinned(start, cores.ClientCores, cores.ClientCoreCount);
            start.RedirectStandardInput = true;
            start.RedirectStandardOutput = true;
            start.RedirectStandardError = true;
            start.UseShellExecute = false;
            var process = Process.Start(start)!;
            var errors = process.StandardError.ReadToEndAsync();
            var client = new ClientProcess(process);
            using var limit = new CancellationTokenSource(ReadyLimit);
            try
            {
                while (await process.StandardOutput.ReadLineAsync(limit.Token) is { } line)
                {
                    if (line == "ready") return client;
                }
            }
            catch (OperationCanceledException)
            {
            }

            client.Dispose();
            throw new BenchSetUpException($"relay bench: a client process for rooms {firstRoom} to {firstRoom + rooms - 1} did not get ready: "
                + (errors.IsCompleted ? errors.CompletedResult().Trim() : $"no word within {ReadyLimit.TotalSeconds:0} s"));
        }

        public void AskToMeasure(double seconds)
        {
            _process.StandardInput.WriteLine(string.Create(CultureInfo.InvariantCulture, $"measure {seconds}"));
            _process.StandardInput.Flush();
        }

        public (long Deliveries, double Cpu, LatencyHistogram Latency) ReadMeasurement(TimeSpan limit)
        {
            string? line;
            try
            {
                line = BoundedWait.For(_process.StandardOutput.ReadLineAsync(), limit, "a client process's measurement");
            }
            catch (TimeoutException)
            {
                line = null;
            }

            if (line is null || !line.StartsWith("measured ", StringComparison.Ordinal))
                throw new BenchSetUpException("relay bench: a client process did not report what it measured");
            var parts = line.Split(' ', 4);
            var latency = new LatencyHistogram();
            if (parts.Length == 4) latency.AddLine(parts[3]);
            return (long.Parse(parts[1], CultureInfo.InvariantCulture), double.Parse(parts[2], CultureInfo.InvariantCulture), latency);
        }

        public void Dispose()
        {
            try
            {
                _process.StandardInput.Close();
                if (!_process.WaitForExit(TimeSpan.FromSeconds(20))) _process.Kill(entireProcessTree: true);
            }
            catch (InvalidOperationException)
            {
            }

            _process.Dispose();
        }
    }
}
