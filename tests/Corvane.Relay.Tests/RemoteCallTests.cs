/*
 * Checks who receives a remote call and what the server replays to those who come later. Sessions
 * join one room, send calls to different targets, and the tests compare the calls each session
 * recorded. Actor numbers follow the order of joining, so the first to join is actor 1 and master.
 * Where a test must show that something did not arrive, it waits for the expected calls, lets the
 * harness settle and then compares.
 */
using Corvane.Platform.Multiplayer;
using Corvane.Relay.Tests.Support;

namespace Corvane.Relay.Tests;

public sealed class RemoteCallTests
{
    private const int ManagerView = 1;

    [Theory]
    [MemberData(nameof(Transports.All), MemberType = typeof(Transports))]
    public void A_joiner_receives_the_buffered_calls_in_arrival_order_before_live_traffic(TransportKind kind)
    {
        using var relay = new RelayHarness(kind);
        var alice = relay.Connect("alice");
        var bob = relay.Connect("bob");
        alice.Join("r");
        bob.Join("r");

        // Calls of two senders are ordered by their arrival at the server: each waits for the one before.
        alice.Rpc(ManagerView, RpcTarget.OthersBuffered, "CheckForAnchorsShared", new byte[] { 0, 1 });
        // Not buffered, so bob gets it but carol, who joins later, must not.
        alice.Rpc(ManagerView, RpcTarget.Others, "SendSessionStart");
        relay.WaitUntil(() => bob.Calls.Count == 2, "alice's first calls");
        bob.Rpc(ManagerView, RpcTarget.AllBuffered, "CheckForAnchorsShared", new byte[] { 0, 2 });
        relay.WaitUntil(() => alice.Calls.Count == 1, "bob's call");
        alice.Rpc(ManagerView, RpcTarget.OthersBuffered, "CheckForAnchorsShared", new byte[] { 0, 3 });
        relay.WaitUntil(() => bob.Calls.Count == 3, "the live calls");
        Assert.DoesNotContain(alice.Calls, c => c.SenderActor == alice.Actor);

        // Carol should end with four calls: the three buffered ones and "Live". A fifth would mean
        // SendSessionStart had been replayed.
        var carol = relay.Connect("carol");
        carol.Join("r");
        alice.Rpc(ManagerView, RpcTarget.Others, "Live");
        relay.WaitUntil(() => carol.Calls.Count == 4, "buffered calls and the live one");

        // The second byte of each payload numbers the calls. Senders 1, 2, 1 show that the replay
        // keeps one order across senders and does not group the calls by member.
        Assert.Equal([1, 2, 3], carol.Calls.Take(3).Select(c => (int)((byte[])c.Args[0]!)[1]));
        Assert.Equal([1, 2, 1], carol.Calls.Take(3).Select(c => c.SenderActor));
        Assert.Equal("Live", carol.Calls[3].Method);
    }

    [Theory]
    [MemberData(nameof(Transports.All), MemberType = typeof(Transports))]
    public void The_buffered_calls_of_a_member_who_leaves_for_good_are_removed(TransportKind kind)
    {
        using var relay = new RelayHarness(kind);
        var alice = relay.Connect("alice");
        var bob = relay.Connect("bob");
        alice.Join("r");
        bob.Join("r");
        alice.Rpc(ManagerView, RpcTarget.OthersBuffered, "FromAlice");
        bob.Rpc(ManagerView, RpcTarget.OthersBuffered, "FromBob");
        relay.WaitUntil(() => alice.Calls.Count == 1 && bob.Calls.Count == 1, "the calls");

        alice.Session.LeaveRoom();
        // Bob hearing "left 1", without "inactive", shows that the server has removed alice for
        // good before carol joins.
        relay.WaitUntil(() => alice.Session.State == ClientState.ConnectedToMaster && bob.Events.Contains("left 1"), "alice out of the room");
        var carol = relay.Connect("carol");
        carol.Join("r");
        relay.WaitUntil(() => carol.Calls.Count > 0, "the buffered call");
        // Gives a wrongly kept call from alice time to arrive before the exact comparison.
        relay.Settle();

        Assert.Equal(["FromBob"], carol.Calls.Select(c => c.Method));
    }

    [Theory]
    [MemberData(nameof(Transports.All), MemberType = typeof(Transports))]
    public void A_rejoining_member_gets_the_others_buffered_calls_again_but_not_its_own(TransportKind kind)
    {
        using var relay = new RelayHarness(kind);
        var alice = relay.Connect("alice");
        var bob = relay.Connect("bob");
        // A minute to live keeps bob's place through the drop. Were he removed for good, his
        // buffered call would go too, and its absence after the rejoin would prove nothing.
        var keepDropped = new RoomOptions { MemberTimeToLiveMs = 60_000 };
        alice.Join("r", keepDropped);
        bob.Join("r", keepDropped);
        alice.Rpc(ManagerView, RpcTarget.OthersBuffered, "FromAlice");
        bob.Rpc(ManagerView, RpcTarget.OthersBuffered, "FromBob");
        relay.WaitUntil(() => alice.Calls.Count == 1 && bob.Calls.Count == 1, "the calls");

        bob.Drop();
        relay.WaitUntil(() => bob.Session.State == ClientState.Disconnected, "bob noticing the drop");
        Assert.True(bob.Session.ReconnectAndRejoin());
        relay.WaitUntil(() => bob.Session.State == ClientState.Joined, "bob's rejoin");
        // Bob's list carries over the reconnect: one call heard live and the same one replayed
        // make two.
        relay.WaitUntil(() => bob.Calls.Count == 2, "alice's buffered call once more");
        relay.Settle();

        Assert.Equal(["FromAlice", "FromAlice"], bob.Calls.Select(c => c.Method));
        Assert.DoesNotContain(bob.Calls, c => c.SenderActor == bob.Actor);
    }

    [Fact]
    public void A_call_to_the_master_reaches_the_master_only()
    {
        using var relay = new RelayHarness(TransportKind.InProcess);
        // c0 joins first and is the master, c2 calls, and c1 is the member who must hear nothing.
        var clients = Enumerable.Range(0, 3).Select(i => relay.Connect($"c{i}")).ToList();
        foreach (var c in clients) c.Join("r");

        clients[2].Rpc(ManagerView, RpcTarget.MasterClient, "ToMaster", 42);
        relay.WaitUntil(() => clients[0].Calls.Count == 1, "the call at the master");
        relay.Settle();

        Assert.Equal(42, clients[0].Calls[0].Args[0]);
        Assert.Empty(clients[1].Calls);
    }

    [Fact]
    public void The_room_keeps_no_more_buffered_calls_than_its_limit_and_says_so()
    {
        // With a limit of 2, calls 0 and 1 are kept and call 2 is refused to its sender. The
        // oldest stay; a new call does not push one out.
        using var relay = new RelayHarness(TransportKind.InProcess, new() { MaxBufferedCallsPerRoom = 2 });
        var alice = relay.Connect("alice");
        alice.Join("r");
        for (int i = 0; i < 3; i++) alice.Rpc(ManagerView, RpcTarget.OthersBuffered, "Call", i);
        relay.WaitUntil(() => alice.Refusals.Count == 1, "the refusal");

        var bob = relay.Connect("bob");
        bob.Join("r");
        // Waits for at least two and then settles, so that a third call would show up in the
        // comparison instead of being missed.
        relay.WaitUntil(() => bob.Calls.Count >= 2, "the buffered calls");
        relay.Settle();
        Assert.Equal([0, 1], bob.Calls.Select(c => (int)c.Args[0]!));
    }
}
