using Corvane.Platform.Multiplayer;
using Corvane.Relay.Tests.Support;

namespace Corvane.Relay.Tests;

public sealed class NetworkedObjectTests
{
    /// <summary>
    /// Gives the n-th view ID of an actor's own range; smaller IDs, such as 5 or 7, belong to no
    /// actor.
    /// </summary>
    private static int ViewOf(int actor, int n = 1) => actor * ViewIds.PerActor + n;

    /// <summary>Alice and bob in room "r", alice first.</summary>
    private static (TestSession Alice, TestSession Bob) TwoInARoom(RelayHarness relay)
    {
        var alice = relay.Connect("alice");
        var bob = relay.Connect("bob");
        alice.Join("r");
        bob.Join("r");
        return (alice, bob);
    }

    /// <summary>Alice, bob and carol in room "r", alice's object known to the other two.</summary>
    private static (TestSession Alice, TestSession Bob, TestSession Carol) ThreeInARoomWithAlicesObject(RelayHarness relay)
    {
        var alice = relay.Connect("alice");
        var bob = relay.Connect("bob");
        var carol = relay.Connect("carol");
        foreach (var c in new[] { alice, bob, carol }) c.Join("r");
        alice.Instantiate(ViewOf(1));
        relay.WaitUntil(() => bob.Instantiated.Count == 1 && carol.Instantiated.Count == 1, "the object");
        return (alice, bob, carol);
    }

    [Theory]
    [MemberData(nameof(Transports.All), MemberType = typeof(Transports))]
    public void A_late_joiner_gets_every_object_with_its_view_template_creator_and_owner(TransportKind kind)
    {
        using var relay = new RelayHarness(kind);
        var (alice, bob) = TwoInARoom(relay);
        alice.Instantiate(ViewOf(1), "Cube");
        bob.Instantiate(ViewOf(2), "PassthroughAvatarRelay");
        relay.WaitUntil(() => bob.Instantiated.Count == 1, "alice's object at bob");
        bob.Send(new Protocol.Operations.RequestOwnership(ViewOf(1), 1).Write);
        relay.WaitUntil(() => alice.OwnerChanges.Count == 1, "the ownership change");

        var carol = relay.Connect("carol");
        carol.Join("r");

        var objects = carol.LastJoined!.Objects.OrderBy(o => o.ViewId).ToList();
        Assert.Equal([(ViewOf(1), "Cube", 1, 2), (ViewOf(2), "PassthroughAvatarRelay", 2, 2)],
            objects.Select(o => (o.ViewId, o.Template, o.Creator, o.Owner)));
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), objects[0].Pose.Position);
    }

    [Theory]
    [MemberData(nameof(Transports.All), MemberType = typeof(Transports))]
    public void The_first_of_two_rival_ownership_requests_wins_and_everybody_sees_it(TransportKind kind)
    {
        using var relay = new RelayHarness(kind);
        var (alice, bob, carol) = ThreeInARoomWithAlicesObject(relay);

        bob.Send(new Protocol.Operations.RequestOwnership(ViewOf(1), 1).Write);
        relay.WaitUntil(() => new[] { alice, bob, carol }.All(c => c.OwnerChanges.Count == 1), "bob's takeover");
        carol.Send(new Protocol.Operations.RequestOwnership(ViewOf(1), 1).Write);
        relay.WaitUntil(() => carol.Refusals.Count == 1, "carol's stale request refused");

        foreach (var c in new[] { alice, bob, carol })
            Assert.Equal([(ViewOf(1), 2)], c.OwnerChanges);

        carol.Send(new Protocol.Operations.RequestOwnership(ViewOf(1), 2).Write);
        relay.WaitUntil(() => new[] { alice, bob, carol }.All(c => c.OwnerChanges.Count == 2), "carol's takeover");
        foreach (var c in new[] { alice, bob, carol })
            Assert.Equal((ViewOf(1), 3), c.OwnerChanges[^1]);
    }

    [Fact]
    public void Only_the_owner_hands_a_view_on_and_only_to_an_active_member()
    {
        using var relay = new RelayHarness(TransportKind.InProcess);
        var (alice, bob) = TwoInARoom(relay);
        alice.Instantiate(ViewOf(1));
        relay.WaitUntil(() => bob.Instantiated.Count == 1, "the object");

        bob.Send(new Protocol.Operations.TransferOwnership(ViewOf(1), 2).Write);
        alice.Send(new Protocol.Operations.TransferOwnership(ViewOf(1), 9).Write);
        relay.WaitUntil(() => bob.Refusals.Count == 1 && alice.Refusals.Count == 1, "both refusals");
        alice.Send(new Protocol.Operations.TransferOwnership(ViewOf(1), 2).Write);
        relay.WaitUntil(() => bob.OwnerChanges.Count == 1, "the transfer");

        Assert.Equal((ViewOf(1), 2), bob.OwnerChanges[0]);
    }

    [Theory]
    [MemberData(nameof(Transports.All), MemberType = typeof(Transports))]
    public void Leaving_for_good_destroys_the_leavers_objects_but_those_others_hold_and_returns_views_it_held(TransportKind kind)
    {
        using var relay = new RelayHarness(kind);
        var alice = relay.Connect("alice");
        var bob = relay.Connect("bob");
        var carol = relay.Connect("carol");
        foreach (var c in new[] { alice, bob, carol }) c.Join("r");
        alice.Instantiate(ViewOf(1));
        bob.Instantiate(ViewOf(2));
        bob.Instantiate(ViewOf(2, 2), "PassthroughAvatarRelay");
        bob.Instantiate(ViewOf(2, 3));
        relay.WaitUntil(() => alice.Instantiated.Count == 3 && carol.Instantiated.Count == 4, "the objects");
        bob.Send(new Protocol.Operations.RequestOwnership(ViewOf(1), 1).Write);
        bob.Send(new Protocol.Operations.RequestOwnership(5, 0).Write);
        carol.Send(new Protocol.Operations.RequestOwnership(ViewOf(2, 3), 2).Write);
        relay.WaitUntil(() => alice.OwnerChanges.Count == 3, "bob holding alice's object and a scene view, carol holding bob's cube");

        bob.Session.LeaveRoom();
        relay.WaitUntil(() => alice.Destroyed.Count == 2 && alice.OwnerChanges.Count == 5, "the clean-up");

        // Bob's head pose and the cube he held himself go; the cube carol holds stays hers.
        Assert.Equal([ViewOf(2), ViewOf(2, 2)], alice.Destroyed.Order());
        Assert.Contains((ViewOf(1), 1), alice.OwnerChanges);
        Assert.Contains((5, 0), alice.OwnerChanges);
        Assert.DoesNotContain(alice.OwnerChanges, change => change.ViewId == ViewOf(2, 3) && change.Owner != 3);

        // When carol leaves too, the cube whose creator is gone passes to the room; whoever controls it may end it.
        carol.Session.LeaveRoom();
        relay.WaitUntil(() => alice.OwnerChanges.Contains((ViewOf(2, 3), 0)), "the orphaned cube passed to the room");
        alice.Send(new Protocol.Operations.Destroy(ViewOf(2, 3)).Write);
        var dave = relay.Connect("dave");
        dave.Join("r");
        Assert.Equal([ViewOf(1)], dave.LastJoined!.Objects.Select(o => o.ViewId));
        Assert.Empty(alice.Refusals);
    }

    [Theory]
    [MemberData(nameof(Transports.All), MemberType = typeof(Transports))]
    public void A_grab_sent_as_the_holder_leaves_is_granted_and_a_rival_take_over_still_wins(TransportKind kind)
    {
        using var relay = new RelayHarness(kind);
        var (alice, bob, carol) = ThreeInARoomWithAlicesObject(relay);
        bob.Send(new Protocol.Operations.RequestOwnership(ViewOf(1), 1).Write);
        relay.WaitUntil(() => carol.OwnerChanges.Count == 1, "bob holding it");

        // Carol grabs it from bob, who leaves in that step: it returned to alice, but nobody took it from bob.
        bob.Session.LeaveRoom();
        relay.WaitUntil(() => carol.OwnerChanges.Count == 2, "the object back with alice");
        carol.Send(new Protocol.Operations.RequestOwnership(ViewOf(1), 2).Write);
        relay.WaitUntil(() => alice.OwnerChanges.Count == 3, "carol's grab");
        Assert.Equal((ViewOf(1), 3), alice.OwnerChanges[^1]);
        Assert.Empty(carol.Refusals);

        // A request that expects an owner still in the room (alice saw the object back with her) loses to carol's take-over.
        alice.Send(new Protocol.Operations.RequestOwnership(ViewOf(1), 1).Write);
        relay.WaitUntil(() => alice.Refusals.Count == 1, "alice's stale request refused");
    }

    [Fact]
    public void A_head_pose_object_cannot_be_taken_over_and_a_taken_object_is_destroyed_only_by_its_creator()
    {
        using var relay = new RelayHarness(TransportKind.InProcess);
        var (alice, bob) = TwoInARoom(relay);
        alice.Instantiate(ViewOf(1), "PassthroughAvatarRelay");
        alice.Instantiate(ViewOf(1, 2), "Cube");
        relay.WaitUntil(() => bob.Instantiated.Count == 2, "alice's objects at bob");

        bob.Send(new Protocol.Operations.RequestOwnership(ViewOf(1), 1).Write);
        alice.Send(new Protocol.Operations.TransferOwnership(ViewOf(1), 2).Write);
        bob.Send(new Protocol.Operations.RequestOwnership(ViewOf(1, 2), 1).Write);
        relay.WaitUntil(() => bob.Refusals.Count == 1 && alice.Refusals.Count == 1 && alice.OwnerChanges.Count == 1, "two refusals and the cube's takeover");
        bob.Send(new Protocol.Operations.Destroy(ViewOf(1, 2)).Write);
        bob.Send(new Protocol.Operations.Destroy(ViewOf(1)).Write);
        relay.WaitUntil(() => bob.Refusals.Count == 3, "both destroys refused");
        relay.Settle();

        Assert.Empty(alice.Destroyed);
        Assert.Equal([(ViewOf(1, 2), 2)], alice.OwnerChanges);
        alice.Send(new Protocol.Operations.Destroy(ViewOf(1, 2)).Write);
        relay.WaitUntil(() => bob.Destroyed.Count == 1, "the creator's destroy");
        Assert.Equal([ViewOf(1, 2)], bob.Destroyed);
    }

    [Fact]
    public void A_member_has_one_head_pose_object_and_the_others_still_make_theirs()
    {
        using var relay = new RelayHarness(TransportKind.InProcess);
        var (alice, bob) = TwoInARoom(relay);

        alice.Instantiate(ViewOf(1), "PassthroughAvatarRelay");
        alice.Instantiate(ViewOf(1, 2), "PassthroughAvatarRelay");
        alice.Instantiate(ViewOf(1, 3), "Cube");
        bob.Instantiate(ViewOf(2), "PassthroughAvatarRelay");
        relay.WaitUntil(() => alice.Refusals.Count == 1 && bob.Instantiated.Count == 2 && alice.Instantiated.Count == 1, "one refusal and three objects");
        relay.Settle();

        Assert.Contains("has its own already", alice.Refusals[0]);
        Assert.Equal([ViewOf(1), ViewOf(1, 3)], bob.Instantiated.Select(o => o.ViewId));
    }

    [Fact]
    public void A_view_outside_the_senders_range_or_taken_already_is_refused()
    {
        using var relay = new RelayHarness(TransportKind.InProcess);
        var (alice, bob) = TwoInARoom(relay);

        bob.Instantiate(ViewOf(1));
        bob.Instantiate(7);
        bob.Instantiate(ViewOf(2));
        bob.Instantiate(ViewOf(2));
        relay.WaitUntil(() => bob.Refusals.Count == 3, "three refusals");
        relay.Settle();

        Assert.Equal([ViewOf(2)], alice.Instantiated.Select(o => o.ViewId));
    }
}
