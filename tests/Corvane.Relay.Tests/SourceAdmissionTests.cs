/*
 * Checks the two limits on one source address, live connections and connect attempts within a
 * window. All clients of a harness connect from the same address, so they share its allowance.
 * Both limits reach the client as ServerFull, so the tests also look for the log line that tells
 * which one applied.
 */
using Corvane.Platform.Multiplayer;
using Corvane.Relay.Server;
using Corvane.Relay.Tests.Support;

namespace Corvane.Relay.Tests;

/// <summary>One source address cannot fill the server: its live connections and its connect attempts are capped.</summary>
public class SourceAdmissionTests
{
    [Theory]
    [InlineData(TransportKind.Udp)]
    [InlineData(TransportKind.UdpLanes)]
    public void Connections_past_an_addresss_cap_are_refused_until_one_of_its_connections_ends(TransportKind kind)
    {
        // First and second fill the cap of 2, which makes the third the one too many.
        using var harness = new RelayHarness(kind, new RelayServerSettings { MaxConnectionsPerAddress = 2 });
        var first = harness.Connect("first");
        harness.Connect("second");

        using var third = new TestSession(harness, "third");
        harness.AddPoller(third.Poll);
        third.Session.Connect();
        harness.WaitUntil(() => third.LastDisconnect is not null, "the third connection's refusal");
        Assert.Equal(DisconnectCause.ServerFull, third.LastDisconnect);
        Assert.Single(harness.Log.Lines, l => l.Contains("the most one address may have"));

        first.Session.Disconnect();
        harness.WaitUntil(() => first.LastDisconnect is not null, "the first connection's end");
        // The client can see its end before the server has freed the place, so the server gets a
        // little longer.
        harness.Settle(300);
        // Connecting is itself the check: the freed place must be usable again.
        harness.Connect("fourth");
    }

    [Fact]
    public void Connect_attempts_past_an_addresss_rate_are_refused()
    {
        // The window of 600,000 ms is ten minutes, so no attempt ages out during the test.
        using var harness = new RelayHarness(TransportKind.Udp, new RelayServerSettings { MaxConnectAttemptsPerAddress = 3, ConnectAttemptWindowMs = 600_000 });
        // Each client leaves before the next connects, so attempts add up while live connections
        // do not. The late client makes the fourth attempt.
        for (int i = 0; i < 3; i++)
        {
            var client = harness.Connect($"client {i}");
            client.Session.Disconnect();
            harness.WaitUntil(() => client.LastDisconnect is not null, "the disconnect");
        }
        using var late = new TestSession(harness, "late");
        harness.AddPoller(late.Poll);
        late.Session.Connect();
        harness.WaitUntil(() => late.LastDisconnect is not null, "the late connection's refusal");
        Assert.Equal(DisconnectCause.ServerFull, late.LastDisconnect);
        Assert.Contains(harness.Log.Lines, l => l.Contains("more than 3 connect attempts"));
    }
}
