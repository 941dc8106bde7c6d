using System.CommandLine;
using Corvane.Lab.Options;
using System.Diagnostics;
using System.Globalization;
using Corvane.Identity;
using Corvane.Relay.Client;
using Corvane.Reports.Runs;

namespace Corvane.Lab.Benches;

/// <summary>
/// `corvane bench relay-clients`: the client side of `bench relay --capacity`, one process of many, so that the
/// clients are never what limits the relay. It connects its rooms' members to the given nodes, says "ready" once
/// every member knows every object, streams, and answers each "measure SECONDS" line on its input with one
/// "measured DELIVERIES CPU-SECONDS HISTOGRAM" line; it stops when its input closes.
/// </summary>
public sealed class RelayClientsBench : Bench
{
    private readonly Option<string> _nodes;
    private readonly Option<int> _firstRoom;
    private readonly Option<int> _rooms;
    private readonly Option<int> _members;
    private readonly Option<double> _rate;
    private readonly Option<int> _threads;
    private readonly Option<DirectoryInfo> _identity;

    public RelayClientsBench()
    {
        _nodes = Add(new Option<string>("--node-list") { Description = "The relay nodes, HOST:PORT separated by commas. Default: none; `bench relay --capacity` gives them.", HelpName = "LIST", Required = true });
        _firstRoom = Add(SharedOptions.Count("--first-room", 0, 0, "Number of the first room (rooms are named cap-N)."));
        _rooms = Add(SharedOptions.Count("--rooms", 25, 1, "Rooms."));
        _members = Add(SharedOptions.Count("--members", 16, 2, "Members per room.", RelayClient.MaxRoomMembers));
        _rate = Add(new Option<double>("--rate") { Description = "State-stream updates per second sent by each member.", HelpName = "HZ", DefaultValueFactory = _ => 20 });
        _threads = Add(SharedOptions.Count("--client-threads", 2, 1, "Threads that drive the clients."));
        _identity = Add(new Option<DirectoryInfo>("--identity")
        {
            Description = "The platform's key folder the members' credentials are issued from. Default: none; `bench relay --capacity` gives it.",
            HelpName = "DIR",
            Required = true,
        });
    }

    public override string Name => "relay-clients";

    public override string Description =>
        "The client side of `bench relay --capacity`, run by it in processes of their own: connects rooms x members clients to the nodes, "
        + "streams, and reports what it measured when asked on its input.";

    public override Task<int> RunAsync(ParseResult result, TextWriter output, BenchRecord record)
    {
        var setup = new RelayBench.Setup(result.GetValue(_rooms), result.GetValue(_members), result.GetValue(_rate), 1, result.GetValue(_threads), 1);
        var platform = CredentialIssuer.FromFolder(result.GetValue(_identity)!.FullName);
        var first = result.GetValue(_firstRoom);
        var settings = new RelaySettings { Nodes = result.GetValue(_nodes)!, DisconnectTimeoutMs = 10_000, SendRate = (float)setup.Rate };
        ClientDrivers? drivers = null;
        var clients = new List<RelayBenchMember>();
        for (var i = 0; i < setup.Clients; i++)
        {
            var (index, userId) = (i, (ulong)(first * setup.Members + i + 1));
            clients.Add(new RelayBenchMember(settings with { Credentials = () => platform.IssueFor(userId) }, $"cap-{first + i / setup.Members}",
                () => drivers!.MeasureOf(index)));
        }

        drivers = new ClientDrivers(clients, setup);
        drivers.Start();
        try
        {
            PhaseMeasurement.ConnectJoinAndShare(clients, setup, TimeSpan.FromSeconds(60 + setup.Clients / 20.0));
            drivers.Sending = true;
            output.WriteLine("ready");
            output.Flush();
            while (Console.In.ReadLine() is { } line)
            {
                if (!line.StartsWith("measure ", StringComparison.Ordinal)) continue;
                output.WriteLine(MeasureFor(double.Parse(line[8..], CultureInfo.InvariantCulture), drivers));
                output.Flush();
            }
        }
        finally
        {
            drivers.Stop();
        }

        return Task.FromResult(0);
    }

    private static string MeasureFor(double seconds, ClientDrivers drivers)
    {
        var (deliveriesBefore, latencyBefore) = drivers.Totals();
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        drivers.Counting = true;
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        drivers.Counting = false;
        var used = Process.GetCurrentProcess().TotalProcessorTime - cpu;
        var (deliveries, latency) = drivers.Totals();
        return string.Create(CultureInfo.InvariantCulture,
            $"measured {deliveries - deliveriesBefore} {used.TotalSeconds:0.000} {latency.Since(latencyBefore).ToLine()}");
    }
}
