using Corvane.Platform.Multiplayer;
using Corvane.Relay.Tests.Support;

namespace Corvane.Relay.Tests;

/// <summary>What one client can make the server hold or pass on is bounded, and the others carry on.</summary>
public sealed class AdmissionAndBudgetTests
{
    /// <summary>
    /// Builds the n-th view ID in an actor's own range; actors are numbered in the order they join,
    /// so the first to join is actor 1.
    /// </summary>
    private static int ViewOf(int actor, int n = 1) => actor * ViewIds.PerActor + n;

    [Fact]
    public void A_closed_empty_room_with_a_long_time_to_live_does_not_keep_its_name_from_the_next_creator()
    {
        using var relay = new RelayHarness(TransportKind.InProcess);
        var squatter = relay.Connect("squatter");
        // Closed to joins and asked to outlive its last member by int.MaxValue ms: if the room
        // stayed, alice could neither join nor create it.
        squatter.Join("alice", new RoomOptions { IsOpen = false, IsVisible = false, EmptyRoomTimeToLiveMs = int.MaxValue });
        squatter.Session.LeaveRoom();
        relay.WaitUntil(() => squatter.Events.Contains("left room"), "the squatter leaving");

        var alice = relay.Connect("alice");
        alice.Join("alice");

        // Created tells a new room from the old one; the log line shows the requested lifetime cut
        // to 300000 ms, five minutes.
        Assert.True(alice.LastJoined!.Created);
        Assert.True(relay.Log.Contains("empty ttl 300000 ms"));
    }

    [Theory]
    [InlineData("line\nbreak")]
    [InlineData("nul\0")]
    [InlineData("\u001b[2Jescape")]
    public void A_room_name_with_a_control_character_is_refused_and_no_room_is_made(string name)
    {
        using var relay = new RelayHarness(TransportKind.InProcess);
        var client = relay.Connect("client");

        Assert.True(client.Session.JoinOrCreateRoom(name, new RoomOptions()));
        relay.WaitUntil(() => client.Events.Contains("join failed InvalidRequest"), "the refusal");
        client.Join("café 1");

        Assert.DoesNotContain(relay.Log.Lines, l => l.Contains(name, StringComparison.Ordinal));
        Assert.True(client.LastJoined!.Created);
    }

    [Fact]
    public void A_client_creating_rooms_in_a_loop_is_refused_past_its_rate_and_others_still_create_rooms()
    {
        using var relay = new RelayHarness(TransportKind.InProcess, new() { MaxRoomsCreatedPerClientPerMinute = 5 });
        var mallory = relay.Connect("mallory");
        for (int i = 0; i < 5; i++)
        {
            mallory.Join($"r{i}");
            mallory.Session.LeaveRoom();
            // Waits for this round's own leave, the (i + 1)-th, because the next join needs the
            // client out of its room.
            relay.WaitUntil(() => mallory.Events.Count(e => e == "left room") == i + 1, "leaving");
        }

        // The sixth creation within the minute: the request is still sent, hence true, and the
        // refusal comes back as an event.
        Assert.True(mallory.Session.JoinOrCreateRoom("r5", new RoomOptions()));
        relay.WaitUntil(() => mallory.Events.Contains("join failed ServerBusy"), "the refusal");
        var bob = relay.Connect("bob");
        bob.Join("bobs-room");
        Assert.True(bob.LastJoined!.Created);
    }

    [Fact]
    public void One_member_cannot_fill_the_rooms_buffer_so_anothers_buffered_call_still_gets_kept()
    {
        // Refusals are expected here, so the violation limit is set far above the ten calls that
        // could cause them.
        using var relay = new RelayHarness(TransportKind.InProcess, new() { MaxViolations = 10_000 });
        var mallory = relay.Connect("mallory");
        var master = relay.Connect("master");
        mallory.Join("r");
        master.Join("r");
        mallory.Instantiate(ViewOf(1));
        master.Instantiate(ViewOf(2));
        relay.WaitUntil(() => master.Instantiated.Count == 1 && mallory.Instantiated.Count == 1, "the objects");

        var big = new byte[60_000];
        // Ten calls of 60,000 bytes come to 600,000, more than one member's share of the buffer.
        for (int i = 0; i < 10; i++) mallory.Rpc(ViewOf(1), RpcTarget.OthersBuffered, "Junk", big);
        relay.WaitUntil(() => mallory.Refusals.Any(r => r.Contains("bytes of buffered calls")), "the member's buffer refusal");
        master.Rpc(ViewOf(2), RpcTarget.AllBuffered, "CheckForAnchorsShared", new byte[] { 1, 2, 3 });
        relay.Settle();

        var newcomer = relay.Connect("newcomer");
        newcomer.Join("r");
        relay.WaitUntil(() => newcomer.Calls.Any(c => c.ViewId == ViewOf(2)), "the master's buffered call at the newcomer");
        // At least one early call was kept and at most four, 240,000 bytes; the refused rest must
        // not be replayed to a newcomer.
        Assert.InRange(newcomer.Calls.Count(c => c.ViewId == ViewOf(1)), 1, 4);
    }

    [Fact]
    public void Property_bytes_past_a_clients_rate_are_refused_and_its_refusals_do_not_flood_the_log()
    {
        // 600 KiB a second lets one 500 KiB update through, while a second straight after it would
        // need 1000 KiB.
        using var relay = new RelayHarness(TransportKind.InProcess, new() { MaxInboundBytesPerSecond = 600 * 1024, MaxViolations = 10_000 });
        var mallory = relay.Connect("mallory");
        mallory.Join("r");

        for (int i = 0; i < 5; i++) mallory.Session.SetRoomProperties(new() { ["roomData"] = new byte[500 * 1024] }, null);
        // Each update ends either as a property update or as a refusal, so the two counts add up
        // to the five sent.
        relay.WaitUntil(() => mallory.PropertyUpdates.Count + mallory.Refusals.Count == 5, "every update answered");

        Assert.Single(mallory.PropertyUpdates);
        Assert.All(mallory.Refusals, r => Assert.Contains("bytes of updates and calls per second", r));

        // No object was created under the 99th view, so each of these calls is refused.
        for (int i = 0; i < 500; i++) mallory.Rpc(ViewOf(1, 99), RpcTarget.Others, "Nowhere");
        // Four refused updates and 500 refused calls make 504; the sender hears of each one, while
        // the log gets five lines at most.
        relay.WaitUntil(() => mallory.Refusals.Count == 504, "every call refused to the sender");
        Assert.InRange(relay.Log.Lines.Count(l => l.Contains("refused")), 1, 5);
    }
}
