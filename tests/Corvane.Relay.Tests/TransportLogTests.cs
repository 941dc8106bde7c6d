using System.Net;
using System.Net.Sockets;
using Corvane.Relay.Server;
using Corvane.Relay.Tests.Support;

namespace Corvane.Relay.Tests;

/// <summary>The UDP library's own messages go to the server's log, a few per interval, not to standard output.</summary>
public class TransportLogTests
{
    [Fact]
    public void A_flood_of_bad_datagrams_makes_a_few_log_lines_and_a_count_of_the_rest()
    {
        using var harness = new RelayHarness(TransportKind.Udp, new RelayServerSettings { MaxTransportLogLines = 3, TransportLogIntervalMs = 300 });
        using var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var server = new IPEndPoint(IPAddress.Loopback, harness.Server.Port);

        void Burst()
        {
            // A packet kind the library does not know.
            for (int i = 0; i < 200; i++) udp.Send([0x1F, 1, 2, 3], server);
        }

        Burst();
        harness.WaitUntil(() => TransportLines(harness).Count >= 3, "the library's first lines");
        harness.Settle(400);
        Burst();
        harness.WaitUntil(() => TransportLines(harness).Any(l => l.Contains("more transport messages not logged")), "the count of lines left out");
        // Sent 400 bad datagrams; a few lines per interval got through.
        Assert.InRange(TransportLines(harness).Count, 4, 12);
    }

    private static List<string> TransportLines(RelayHarness harness) => harness.Log.Lines.Where(l => l.Contains("transport: ")).ToList();
}
