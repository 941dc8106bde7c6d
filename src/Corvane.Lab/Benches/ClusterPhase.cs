using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Corvane.Hosting;
using Corvane.Identity;
using Corvane.Relay.Client;
using Corvane.Relay.Server;

namespace Corvane.Lab.Benches;

/// <summary>
/// The relay as a cluster: nodes as processes of their own on loopback, every client given every node, connecting
/// first to one of them at random and sent by the directory to the node of its room, streaming as in the single-server phase. Figures per
/// node (by the receiver's node) and in total.
/// </summary>
public static class ClusterPhase
{
    public static async Task<int> RunAsync(RelayBench.Setup setup, int nodeCount, TextWriter output)
    {
        var c = CultureInfo.InvariantCulture;
        output.WriteLine(string.Format(c, "Relay cluster bench: {0} node process(es) on loopback (localhost cluster), {1} rooms x {2} members = {3} clients, "
            + "{4} updates/s each, {5} s measured, {6} client threads in this process", nodeCount, setup.Rooms, setup.Members, setup.Clients, setup.Rate,
            setup.Seconds, setup.ClientThreads));
        output.WriteLine(string.Format(c, "  offered: {0:N0} updates/s in, {1:N0} deliveries/s out", setup.Clients * setup.Rate, setup.ExpectedDeliveriesPerSecond));

        // The bench is the platform: its key pair lives in a scratch folder, and every node verifies with the public half.
        var identityFolder = Path.Combine(Path.GetTempPath(), "corvane-bench", Guid.NewGuid().ToString("N"));
        var platform = CredentialIssuer.FromFolder(identityFolder);
        var nodes = new List<RelayNodeProcess>();
        try
        {
            nodes = await StartNodesAsync(nodeCount, setup.Clients, setup.Rooms, identityFolder);
            output.WriteLine($"  nodes: udp {string.Join(", ", nodes.Select(n => n.RelayPort))}, {RelayServerSettings.LanesForThisMachine} relay lanes each; "
                + "clients are given every node and spread their first connects");
            Measure(setup, nodes, platform, output);
            return 0;
        }
        finally
        {
            foreach (var node in nodes) node.Dispose();
            if (Directory.Exists(identityFolder)) Directory.Delete(identityFolder, recursive: true);
        }
    }

    private static void Measure(RelayBench.Setup setup, List<RelayNodeProcess> nodes, CredentialIssuer platform, TextWriter output)
    {
        var ports = nodes.Select(node => node.RelayPort).ToList();
        // One measure per driver thread and node: each is written by its thread alone.
        var measures = Enumerable.Range(0, setup.ClientThreads).Select(_ => ports.Select(_ => new Measure()).ToArray()).ToArray();
        var clientSettings = new RelaySettings
        {
            Nodes = NodeList(nodes),
            DisconnectTimeoutMs = 10_000,
            SendRate = (float)setup.Rate,
        };
        var clients = new List<RelayBenchMember>();
        for (var i = 0; i < setup.Clients; i++)
        {
            var thread = i % setup.ClientThreads;
            var userId = (ulong)i + 1;
            RelayBenchMember? member = null;
            member = new RelayBenchMember(clientSettings with { Credentials = () => platform.IssueFor(userId) }, $"bench-{i / setup.Members}",
                () => measures[thread][Math.Max(0, ports.IndexOf(member!.NodePort))]);
            clients.Add(member);
        }

        var drivers = new ClientDrivers(clients, setup);
        drivers.Start();
        try
        {
            var limit = TimeSpan.FromSeconds(60 + setup.Clients / 20.0);
            PhaseMeasurement.ConnectJoinAndShare(clients, setup, limit);

            drivers.Sending = true;
            setup.Pause(TimeSpan.FromSeconds(RelayBench.WarmUpSeconds));
            var cpuBefore = nodes.Select(node => node.Cpu).ToArray();
            SetCounting(measures, true);
            var clock = Stopwatch.StartNew();
            setup.Pause(TimeSpan.FromSeconds(setup.Seconds));
            SetCounting(measures, false);
            var elapsed = clock.Elapsed.TotalSeconds;
            var cpu = nodes.Select((node, i) => node.Cpu - cpuBefore[i]).ToArray();
            drivers.Sending = false;

            Print(setup, ports, clients, measures, cpu, elapsed, output);
        }
        finally
        {
            drivers.Stop();
        }
    }

    private static void Print(RelayBench.Setup setup, List<int> ports, List<RelayBenchMember> clients, Measure[][] measures, TimeSpan[] cpu,
        double elapsed, TextWriter output)
    {
        var c = CultureInfo.InvariantCulture;
        var all = new LatencyHistogram();
        long allDeliveries = 0;
        for (var n = 0; n < ports.Count; n++)
        {
            var latency = new LatencyHistogram();
            long deliveries = 0;
            foreach (var perThread in measures)
            {
                deliveries += perThread[n].Deliveries;
                latency.Merge(perThread[n].Latency);
            }

            all.Merge(latency);
            allDeliveries += deliveries;
            var members = clients.Count(m => m.NodePort == ports[n]);
            output.WriteLine(string.Format(c, "  node {0} (udp {1}, {2} rooms, {3} clients):", n + 1, ports[n], members / setup.Members, members));
            output.WriteLine(string.Format(c, "    updates delivered/s:     {0:N0}", deliveries / elapsed));
            output.WriteLine(string.Format(c, "    latency p50 / p99:       {0:0.00} ms / {1:0.00} ms ({2:N0} samples)",
                latency.Percentile(0.50), latency.Percentile(0.99), latency.Count));
            output.WriteLine(string.Format(c, "    node CPU time:           {0:0.000} s in {1:0.0} s ({2:0.0}% of one core, the whole node process)",
                cpu[n].TotalSeconds, elapsed, 100 * cpu[n].TotalSeconds / elapsed));
        }

        output.WriteLine("  all nodes:");
        output.WriteLine(string.Format(c, "    updates delivered/s:     {0:N0} ({1:0.0}% of offered)", allDeliveries / elapsed,
            100 * allDeliveries / elapsed / setup.ExpectedDeliveriesPerSecond));
        output.WriteLine(string.Format(c, "    latency p50 / p99:       {0:0.00} ms / {1:0.00} ms ({2:N0} samples)", all.Percentile(0.50), all.Percentile(0.99), all.Count));
        output.WriteLine(string.Format(c, "    nodes' CPU time:         {0:0.000} s in {1:0.0} s; this machine has {2} cores, shared with the clients",
            cpu.Sum(t => t.TotalSeconds), elapsed, Environment.ProcessorCount));
    }

    private static void SetCounting(Measure[][] measures, bool counting)
    {
        foreach (var perThread in measures)
        {
            foreach (var measure in perThread) measure.Counting = counting;
        }
    }

    /// <summary>
    /// Starts <paramref name="nodeCount"/> `corvane server --cluster localhost` processes on loopback, verifying with the key in
    /// <paramref name="identityFolder"/> and each admitting all of <paramref name="clients"/> and <paramref name="rooms"/>: every
    /// client of a bench comes from this machine's one address, however they spread.
    /// </summary>
    internal static async Task<List<RelayNodeProcess>> StartNodesAsync(int nodeCount, int clients, int rooms, string identityFolder, CorePlan? cores = null)
    {
        var c = CultureInfo.InvariantCulture;
        var primary = FreeTcpPort();
        var clusterName = "bench-" + primary;
        string[] caps =
        [
            "--max-connections", Math.Max(4096, clients + 64).ToString(c),
            "--max-connections-per-address", (clients + 64).ToString(c),
            "--max-connect-attempts", (clients * 4 + 64).ToString(c),
            "--max-connections-per-block", (clients + 64).ToString(c),
            "--max-rooms", Math.Max(1024, rooms + 64).ToString(c),
            "--max-rooms-per-block", (rooms + 64).ToString(c),
        ];
        var nodes = new List<RelayNodeProcess>();
        try
        {
            for (var i = 0; i < nodeCount; i++)
            {
                var program = cores is { Pins: true } plan ? CorePlan.Pinned(ThisCorvane(), plan.NodeCores(i), plan.CoresPerNode) : ThisCorvane();
                nodes.Add(await RelayNodeProcess.StartAsync(program, "relay bench", "corvane-bench", "localhost", i == 0 ? primary : FreeTcpPort(),
                    primary, clusterName, Path.Combine(identityFolder, PlatformIdentityKeys.PublicKeyFileName), caps));
            }

            return nodes;
        }
        catch
        {
            foreach (var node in nodes) node.Dispose();
            throw;
        }
    }

    /// <summary>The nodes' relays as clients are given them: "127.0.0.1:PORT" separated by commas.</summary>
    internal static string NodeList(IEnumerable<RelayNodeProcess> nodes) => string.Join(",", nodes.Select(node => $"127.0.0.1:{node.RelayPort}"));

    /// <summary>This executable: `dotnet corvane.dll` or the corvane executable, whichever this process is.</summary>
    internal static ProcessStartInfo ThisCorvane()
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!);
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet") start.ArgumentList.Add(System.Reflection.Assembly.GetEntryAssembly()!.Location);
        return start;
    }

    private static int FreeTcpPort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
