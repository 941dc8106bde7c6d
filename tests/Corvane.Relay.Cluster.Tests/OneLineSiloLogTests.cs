using Corvane.Relay.Cluster.Logging;
using Microsoft.Extensions.Logging;

namespace Corvane.Relay.Cluster.Tests;

/// <summary>The silo's log: a failure repeated many times a second is one line without its stack, then a count.</summary>
public sealed class OneLineSiloLogTests
{
    [Fact]
    public void A_repeated_failure_is_one_line_per_interval_with_its_cause_and_how_many_were_left_out()
    {
        var output = new StringWriter();
        var clock = new SteppedClock();
        using var provider = new OneLineSiloLog(output, TimeSpan.FromSeconds(10), clock);
        var logger = provider.CreateLogger("Orleans.Runtime.MembershipService.MembershipAgent");
        var failure = Thrown(new InvalidOperationException("outer", new IOException("Unable to connect to 127.0.0.1:46693")));

        for (var i = 0; i < 50; i++)
        {
            logger.LogWarning(new EventId(100659), failure, "Failed to update table entry for this silo, will retry shortly");
            clock.Now += TimeSpan.FromMilliseconds(100);
        }

        clock.Now += TimeSpan.FromSeconds(10);
        logger.LogWarning(new EventId(100659), failure, "Failed to update table entry for this silo, will retry shortly");
        logger.LogError(new EventId(7), "Another kind\nof message");

        var lines = output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(
        [
            "warn: Orleans MembershipAgent: Failed to update table entry for this silo, will retry shortly (Unable to connect to 127.0.0.1:46693)",
            "warn: Orleans MembershipAgent: Failed to update table entry for this silo, will retry shortly (Unable to connect to 127.0.0.1:46693) [49 more like it in the last 10 s]",
            "fail: Orleans MembershipAgent: Another kind of message",
        ], lines);
    }

    private static Exception Thrown(Exception error)
    {
        try
        {
            throw error;
        }
        catch (Exception caught)
        {
            return caught;
        }
    }

    private sealed class SteppedClock : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = new(2027, 1, 1, 0, 0, 0, TimeSpan.Zero);

        public override DateTimeOffset GetUtcNow() => Now;
    }
}
