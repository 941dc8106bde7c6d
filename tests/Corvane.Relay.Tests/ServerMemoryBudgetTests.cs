/*
 * Checks the budget that all rooms share, using two clients in separate rooms. The first fills
 * most of it, the second is refused whatever does not fit, and once the first shrinks its value
 * the same kind of update goes through. Each step waits for its result, because the next one
 * depends on how many bytes are held by then.
 */
using Corvane.Platform.Multiplayer;
using Corvane.Relay.Tests.Support;

namespace Corvane.Relay.Tests;

/// <summary>All rooms together hold at most the server's budget of property and buffered-call bytes.</summary>
public class ServerMemoryBudgetTests
{
    /// <summary>
    /// Mallory is the first to join room "b", so ViewOf(1) lies in her own range of view ids.
    /// </summary>
    private static int ViewOf(int actor) => actor * ViewIds.PerActor + 1;

    [Fact]
    public void Rooms_past_the_servers_budget_are_refused_growth_with_one_log_line_per_client_and_may_still_shrink()
    {
        // The budget is 307,200 bytes and the first room's value takes 256,000, leaving at most
        // 51,200. Updates of 102,400 and calls of 61,440 therefore cannot fit. The inbound and
        // violation limits are raised so that they do not step in first.
        using var relay = new RelayHarness(TransportKind.InProcess, new() { MaxHeldBytes = 300 * 1024, MaxInboundBytesPerSecond = 64 * 1024 * 1024, MaxViolations = 10_000 });
        var first = relay.Connect("first");
        first.Join("a");
        first.Session.SetRoomProperties(new() { ["roomData"] = new byte[250 * 1024] }, null);
        relay.WaitUntil(() => first.PropertyUpdates.Count == 1, "the first room's model");

        var mallory = relay.Connect("mallory");
        mallory.Join("b");
        mallory.Instantiate(ViewOf(1));
        for (int i = 0; i < 5; i++) mallory.Session.SetRoomProperties(new() { ["roomData"] = new byte[100 * 1024] }, null);
        for (int i = 0; i < 5; i++) mallory.Rpc(ViewOf(1), RpcTarget.AllBuffered, "Junk", new byte[60 * 1024]);
        relay.WaitUntil(() => mallory.Refusals.Count == 10, "every update and buffered call refused");
        Assert.All(mallory.Refusals, r => Assert.Contains("The server is full", r));
        Assert.Empty(mallory.PropertyUpdates);
        // Ten refusals to one client leave a single log line.
        Assert.Single(relay.Log.Lines, l => l.Contains("of the server's"));

        // What does not grow still passes: a small property fits what is left, and the first room may shrink.
        mallory.Session.SetRoomProperties(new() { ["n"] = 1 }, null);
        first.Session.SetRoomProperties(new() { ["roomData"] = new byte[10] }, null);
        relay.WaitUntil(() => mallory.PropertyUpdates.Count == 1 && first.PropertyUpdates.Count == 2, "the small and the shrinking update");
        mallory.Session.SetRoomProperties(new() { ["roomData"] = new byte[100 * 1024] }, null);
        relay.WaitUntil(() => mallory.PropertyUpdates.Count == 2, "the update that fits once the other room shrank");
    }
}
