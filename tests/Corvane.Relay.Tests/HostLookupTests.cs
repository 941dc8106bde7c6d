using System.Diagnostics;
using Corvane.Platform.Multiplayer;
using Corvane.Relay.Client;
using Corvane.Relay.Client.Session;
using Corvane.Relay.Transport;

namespace Corvane.Relay.Tests;

/// <summary>
/// A relay named by a host that does not resolve: the attempt starts and polls without blocking, and ends, at a poll
/// and never inside the connect call, as an unknown host, so a caller that tries again on every failure neither
/// recurses nor holds its frame loop.
/// </summary>
public sealed class HostLookupTests
{
    [Fact]
    public void A_host_that_does_not_resolve_ends_the_attempt_at_a_poll_as_an_unknown_host()
    {
        var settings = new RelaySettings { ServerAddress = "nohost.invalid", ServerPort = 5056 };
        var session = new RelayClientSession(settings, () => new LiteNetClientTransport(settings.DisconnectTimeoutMs));
        var causes = new List<DisconnectCause>();
        var insideConnect = false;
        var retries = 0;
        session.Disconnected += cause =>
        {
            Assert.False(insideConnect, "the failure was reported from inside the connect call");
            causes.Add(cause);
            // As the session manager does: straight back to connecting.
            if (retries++ < 2)
            {
                insideConnect = true;
                session.ReconnectAndRejoin();
                insideConnect = false;
            }
        };

        var clock = Stopwatch.StartNew();
        insideConnect = true;
        Assert.True(session.Connect());
        insideConnect = false;
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(1), $"connecting took {clock.Elapsed}");
        Assert.Equal(ClientState.ConnectingToMaster, session.State);

        var longestPoll = TimeSpan.Zero;
        while (causes.Count < 3 && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            var poll = Stopwatch.StartNew();
            session.Poll();
            longestPoll = poll.Elapsed > longestPoll ? poll.Elapsed : longestPoll;
            Thread.Sleep(5);
        }
        session.Close();

        Assert.Equal([DisconnectCause.UnknownHost, DisconnectCause.UnknownHost, DisconnectCause.UnknownHost], causes);
        Assert.True(longestPoll < TimeSpan.FromMilliseconds(500), $"a poll took {longestPoll}");
        // Each attempt takes its time rather than asking the resolver again at every poll.
        Assert.True(clock.Elapsed >= TimeSpan.FromSeconds(3), $"three attempts took only {clock.Elapsed}");
    }

    [Theory]
    [InlineData("localhost")]
    [InlineData("127.0.0.1")]
    public void An_address_or_localhost_is_known_at_once(string host)
    {
        var lookup = HostLookup.Start(host);

        Assert.True(lookup.TryGetOutcome(out var addresses));
        Assert.Equal([System.Net.IPAddress.Loopback], addresses);
    }
}
