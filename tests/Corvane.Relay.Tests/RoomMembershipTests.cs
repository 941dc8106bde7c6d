using Corvane.Platform.Multiplayer;
using Corvane.Relay.Tests.Support;

namespace Corvane.Relay.Tests;

public sealed class RoomMembershipTests
{
    /// <summary>
    /// Five minutes is far longer than a test takes, so a dropped member under these options stays
    /// inactive and does not expire midway.
    /// </summary>
    private static readonly RoomOptions ShortLived = new() { MaxMembers = 16, MemberTimeToLiveMs = 300_000 };

    [Theory]
    [MemberData(nameof(Transports.All), MemberType = typeof(Transports))]
    public void Members_join_with_increasing_actor_numbers_and_see_each_other_come_and_go(TransportKind kind)
    {
        using var relay = new RelayHarness(kind);
        var alice = relay.Connect("alice");
        var bob = relay.Connect("bob");

        alice.Join("r");
        bob.Join("r");
        relay.WaitUntil(() => alice.Events.Contains("entered 2"), "alice hearing of bob");

        // Compares the whole list, so an extra event, such as alice being told of her own entry,
        // would fail it.
        Assert.Equal(["connected", "created", "entered 2"], alice.Events);
        Assert.Equal("joined", bob.Events[^1]);
        Assert.Equal([1, 2], bob.Room.Members.Select(m => m.ActorNumber));
        Assert.Equal(["alice", "bob"], bob.Room.Members.Select(m => m.NickName));
        Assert.True(bob.Room.GetMember(1)!.IsMaster);

        Assert.True(bob.Session.LeaveRoom());
        relay.WaitUntil(() => alice.Events.Contains("left 2"), "alice hearing bob leave");
        Assert.Null(alice.Room.GetMember(2));
        relay.WaitUntil(() => bob.Session.State == ClientState.ConnectedToMaster, "bob back on the master");
        // Leaving takes the client back to the master, so the order is "left room" and then
        // "connected"; the wait above makes sure both are there.
        Assert.Equal(["left room", "connected"], bob.Events[^2..]);
    }

    [Theory]
    [MemberData(nameof(Transports.All), MemberType = typeof(Transports))]
    public void When_the_master_leaves_the_lowest_remaining_actor_takes_over(TransportKind kind)
    {
        using var relay = new RelayHarness(kind);
        var clients = Enumerable.Range(0, 3).Select(i => relay.Connect($"m{i}")).ToList();
        foreach (var c in clients) c.Join("r");

        // Actor 1 leaves, and of the remaining 2 and 3 the lower takes over. Both clients must
        // agree on it, so the wait covers both.
        clients[0].Session.LeaveRoom();
        relay.WaitUntil(() => clients[1].Room.MasterActorNumber == 2 && clients[2].Room.MasterActorNumber == 2, "the master switch");

        Assert.Contains("master 2", clients[1].Events);
        Assert.True(clients[1].Room.LocalMember!.IsMaster);
        Assert.False(clients[2].Room.LocalMember!.IsMaster);
    }

    [Theory]
    [MemberData(nameof(Transports.All), MemberType = typeof(Transports))]
    public void A_dropped_member_stays_inactive_and_rejoins_as_the_same_actor_with_its_objects(TransportKind kind)
    {
        using var relay = new RelayHarness(kind);
        var (alice, bob) = AliceAndBobWithAnObject(relay, ShortLived);

        bob.Drop();
        // An inactive member stays in the others' member list with a flag, unlike one who left for
        // good, for whom GetMember gives null.
        relay.WaitUntil(() => alice.Events.Contains("left 2 inactive"), "alice seeing bob drop");
        Assert.True(alice.Room.GetMember(2)!.IsInactive);
        relay.WaitUntil(() => bob.Session.State == ClientState.Disconnected, "bob noticing the drop");

        Assert.True(bob.Session.ReconnectAndRejoin());
        relay.WaitUntil(() => bob.Session.State == ClientState.Joined, "bob's rejoin");

        Assert.Equal(2, bob.Actor);
        // View ids come in blocks by actor: with 1000 ids per actor, bob as actor 2 would have
        // 2001 for his first object.
        Assert.Equal([2 * ViewIds.PerActor + 1], bob.LastJoined!.Objects.Select(o => o.ViewId));
        // The first "entered 2" dates from the original join, so the rejoin has to be counted; a
        // plain Contains would be true already.
        relay.WaitUntil(() => alice.Events.Count(e => e == "entered 2") == 2, "alice seeing bob back");
        Assert.False(alice.Room.GetMember(2)!.IsInactive);
        // Bob's object must survive his absence, not be destroyed and made again.
        Assert.Empty(alice.Destroyed);
    }

    [Theory]
    [MemberData(nameof(Transports.All), MemberType = typeof(Transports))]
    public void A_client_that_closes_at_once_leaves_for_good_with_its_objects(TransportKind kind)
    {
        using var relay = new RelayHarness(kind);
        var (alice, bob) = AliceAndBobWithAnObject(relay, ShortLived);

        bob.Session.Close();
        // The loose prefix also lets "left 2 inactive" end the wait, so that the exact check below
        // fails at once instead of after a timeout.
        relay.WaitUntil(() => alice.Events.Any(e => e.StartsWith("left 2", StringComparison.Ordinal)), "bob gone");

        Assert.Contains("left 2", alice.Events);
        Assert.Null(alice.Room.GetMember(2));
        relay.WaitUntil(() => alice.Destroyed.Count == 1, "bob's object going with him");
    }

    [Theory]
    [MemberData(nameof(Transports.All), MemberType = typeof(Transports))]
    public void A_member_whose_time_to_live_runs_out_leaves_for_good_with_its_objects(TransportKind kind)
    {
        using var relay = new RelayHarness(kind);
        // 200 ms makes the expiry come soon after the drop, with no rejoin in between.
        var (alice, bob) = AliceAndBobWithAnObject(relay, new RoomOptions { MaxMembers = 16, MemberTimeToLiveMs = 200 });

        bob.Drop();
        relay.WaitUntil(() => alice.Events.Contains("expired 2") && alice.Destroyed.Count == 1, "bob's time-to-live running out");

        Assert.Null(alice.Room.GetMember(2));
        Assert.Equal([2 * ViewIds.PerActor + 1], alice.Destroyed);
        // The rejoin is asked for only once bob's own session has noticed the drop, as it starts
        // from the disconnected state.
        relay.WaitUntil(() => bob.Session.State == ClientState.Disconnected, "bob noticing the drop");
        bob.Session.ReconnectAndRejoin();
        relay.WaitUntil(() => bob.Events.Contains("join failed MemberNotFound"), "the refused rejoin");

        // Refused, the client stands where a fresh connection would, and says so.
        Assert.Equal(["join failed MemberNotFound", "connected"], bob.Events[^2..]);
        Assert.Equal(ClientState.ConnectedToMaster, bob.Session.State);
        // Already connected and with the rejoin refused, the client turns down another request
        // instead of repeating it.
        Assert.False(bob.Session.ReconnectAndRejoin());
    }

    [Theory]
    [MemberData(nameof(Transports.All), MemberType = typeof(Transports))]
    public void A_room_with_only_inactive_members_is_kept_until_they_can_no_longer_return(TransportKind kind)
    {
        using var relay = new RelayHarness(kind);
        var alice = relay.Connect("alice");
        // An empty room is given no time at all, so the rejoin can succeed only if an inactive
        // member keeps the room from counting as empty. The 400 ms are the window alice has to
        // return.
        alice.Join("r", new RoomOptions { MaxMembers = 16, MemberTimeToLiveMs = 400, EmptyRoomTimeToLiveMs = 0 });

        alice.Drop();
        relay.WaitUntil(() => alice.Session.State == ClientState.Disconnected, "the drop");
        Assert.True(alice.Session.ReconnectAndRejoin());
        relay.WaitUntil(() => alice.Session.State == ClientState.Joined, "the rejoin of the only member");
        Assert.Equal(1, alice.Actor);

        // Leaving on purpose keeps no inactive place, so this time the room really is empty and
        // ends.
        alice.Session.LeaveRoom();
        relay.WaitUntil(() => relay.Log.Contains("room 'r' ended"), "the empty room ending");
    }

    [Theory]
    [MemberData(nameof(Transports.All), MemberType = typeof(Transports))]
    public void The_seventeenth_member_of_a_room_of_sixteen_is_refused(TransportKind kind)
    {
        using var relay = new RelayHarness(kind);
        // Sixteen is the MaxMembers of ShortLived, so these joins fill the room exactly.
        var members = Enumerable.Range(0, 16).Select(i => relay.Connect($"p{i}")).ToList();
        foreach (var m in members) m.Join("full", ShortLived);

        var late = relay.Connect("late");
        Assert.True(late.Session.JoinOrCreateRoom("full", ShortLived));
        relay.WaitUntil(() => late.Events.Contains("join failed RoomFull"), "the refusal");

        Assert.Equal(ClientState.ConnectedToMaster, late.Session.State);
        relay.WaitUntil(() => members[0].Room.Members.Count == 16, "the first member seeing all sixteen");
        // The count is checked again after settling, to catch a seventeenth member who is
        // announced late.
        relay.Settle();
        Assert.Equal(16, members[0].Room.Members.Count);
        // A refusal must not leave the client stuck: the same session can join another room
        // without reconnecting.
        Assert.True(late.Session.JoinOrCreateRoom("another", ShortLived));
        relay.WaitUntil(() => late.Session.State == ClientState.Joined, "joining elsewhere after the refusal");
    }

    [Theory]
    [MemberData(nameof(Transports.All), MemberType = typeof(Transports))]
    public void A_nickname_set_in_the_room_reaches_the_others(TransportKind kind)
    {
        using var relay = new RelayHarness(kind);
        // Connects with an empty name, so "alice" can reach bob only through SetNickName.
        var alice = relay.Connect("");
        var bob = relay.Connect("bob");
        alice.Join("r");
        bob.Join("r");

        alice.Session.SetNickName("alice");
        relay.WaitUntil(() => bob.Events.Contains("nick 1 alice"), "the new nickname");
        Assert.Equal("alice", bob.Room.GetMember(1)!.NickName);
        Assert.Equal("alice", alice.Room.LocalMember!.NickName);
    }

    [Fact]
    public void A_disconnect_asked_for_while_the_join_is_on_its_way_leaves_no_room_to_rejoin()
    {
        using var relay = new RelayHarness(TransportKind.InProcess);
        var alice = relay.Connect("alice");
        alice.Join("r", ShortLived);
        // Bob is polled only where the test says, so the server's answer to his join waits unread.
        using var bob = new TestSession(relay, "bob");
        bob.Session.Connect();
        relay.WaitUntil(() => { bob.Poll(); return bob.Session.State == ClientState.ConnectedToMaster; }, "bob connecting");
        Assert.True(bob.Session.JoinOrCreateRoom("r", ShortLived));
        // Alice hearing of bob proves that the server has taken him in, while his own session has
        // not yet read the answer. The disconnect has to fall into that gap.
        relay.WaitUntil(() => alice.Events.Contains("entered 2"), "the server taking bob in");

        bob.Session.Disconnect();
        relay.WaitUntil(() => { bob.Poll(); return bob.Session.State == ClientState.Disconnected; }, "bob disconnecting");
        // Returns true although there is no room to return to: the session just connects and stops
        // at the master. No "join failed" event shows that no rejoin was sent.
        Assert.True(bob.Session.ReconnectAndRejoin());
        relay.WaitUntil(() => { bob.Poll(); return bob.Session.State == ClientState.ConnectedToMaster; }, "bob connecting again");

        Assert.DoesNotContain(bob.Events, e => e.StartsWith("join failed", StringComparison.Ordinal));
        Assert.Null(bob.Session.Room);
    }

    [Theory]
    [MemberData(nameof(Transports.All), MemberType = typeof(Transports))]
    public void A_disconnect_asked_for_while_connecting_aborts_the_connection(TransportKind kind)
    {
        using var relay = new RelayHarness(kind);
        using var bob = new TestSession(relay, "bob");
        relay.AddPoller(bob.Poll);

        Assert.True(bob.Session.Connect());
        bob.Session.Disconnect();
        relay.WaitUntil(() => bob.Session.State == ClientState.Disconnected, "the connection aborted");
        // Leaves time for a late connection to report itself; the list below must hold the
        // disconnect and no "connected" before it.
        relay.Settle();

        Assert.Equal(["disconnected ClientRequest"], bob.Events);
        Assert.Equal(ClientState.Disconnected, bob.Session.State);
    }

    [Fact]
    public void A_rejoin_needs_the_secret_of_the_original_join()
    {
        using var relay = new RelayHarness(TransportKind.InProcess);
        var alice = relay.Connect("alice");
        alice.Join("r", ShortLived);
        alice.Drop();
        relay.WaitUntil(() => relay.Log.Contains("dropped; kept inactive"), "the drop");

        var mallory = relay.Connect("mallory");
        mallory.Send(new Protocol.Operations.RejoinRoom("r", 1, new byte[16], "mallory").Write, requireRoom: false);
        // A secret not made by this room reads as a rejoin of another room under its name.
        relay.WaitUntil(() => mallory.Events.Contains("join failed RoomNotFound"), "the refused impersonation");
    }

    /// <summary>Alice and bob in room "r" with the given options, bob owning one networked object that alice has seen.</summary>
    private static (TestSession Alice, TestSession Bob) AliceAndBobWithAnObject(RelayHarness relay, RoomOptions options)
    {
        // Alice must join first: callers rely on her being actor 1 and bob actor 2, and the view
        // id below lies in actor 2's block.
        var alice = relay.Connect("alice");
        var bob = relay.Connect("bob");
        alice.Join("r", options);
        bob.Join("r", options);
        bob.Instantiate(2 * ViewIds.PerActor + 1);
        // Once alice has seen the object the server holds it too, so a caller may drop bob
        // straight away.
        relay.WaitUntil(() => alice.Instantiated.Count == 1, "bob's object");
        return (alice, bob);
    }
}
