/*
 * Runs complete worlds with relay clients against a real relay server and checks what each world
 * ends up with: objects, ownership, remote calls, and the outcome of drops, departures and refused
 * requests. Each WorldPeer registers its world's step with the harness, so the worlds advance on
 * the test's thread and only inside WaitUntil or Settle. Tests therefore act, wait for a visible
 * effect, then assert. Join brings peers in one after another, so the first named becomes actor 1
 * and the second actor 2, numbers that many assertions rely on.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Platform.Multiplayer;
using Corvane.Relay.Tests.Support;

namespace Corvane.Relay.Tests;

public sealed class WorldClientTests
{
    /// <summary>
    /// A member time to live of five minutes far outlasts a test, so a dropped member stays in the
    /// room as inactive until it returns.
    /// </summary>
    private static readonly RoomOptions Options = new() { MaxMembers = 16, MemberTimeToLiveMs = 300_000 };

    private static void Join(RelayHarness relay, params WorldPeer[] peers)
    {
        foreach (var peer in peers)
        {
            // Each peer is fully in the room before the next one connects, which fixes the actor
            // numbers by argument order. The wait for ConnectedToMaster comes first because the
            // join is asked of a connected client.
            peer.Client.ConnectUsingSettings();
            relay.WaitUntil(() => peer.Client.State == ClientState.ConnectedToMaster, $"{peer.World.Name} connecting");
            peer.Client.JoinOrCreateRoom("room", Options);
            relay.WaitUntil(() => peer.Client.InRoom, $"{peer.World.Name} joining");
        }
    }

    [Theory]
    [MemberData(nameof(Transports.All), MemberType = typeof(Transports))]
    public void Events_arrive_on_the_worlds_main_thread_during_its_frame(TransportKind kind)
    {
        using var relay = new RelayHarness(kind);
        using var alice = new WorldPeer(relay, "alice");
        var seen = new List<string>();
        // Records which world is current and whether it is stepping at the moment of the event, so
        // "connected alice True" proves that the handler ran inside alice's own frame.
        alice.Client.ConnectedToMaster += () => seen.Add($"connected {World.CurrentOrNull?.Name} {alice.World.IsStepping}");
        alice.Client.CreatedRoom += () => seen.Add("created");
        alice.Client.JoinedRoom += () => seen.Add($"joined {World.CurrentOrNull?.Name} {alice.World.IsStepping}");

        Join(relay, alice);

        Assert.Equal(["connected alice True", "created", "joined alice True"], seen);
        Assert.True(alice.Client.IsMasterClient);
        Assert.Equal("local", alice.Client.CloudRegion);
    }

    [Theory]
    [MemberData(nameof(Transports.All), MemberType = typeof(Transports))]
    public void A_networked_object_appears_everywhere_and_its_owner_drives_its_pose(TransportKind kind)
    {
        using var relay = new RelayHarness(kind);
        using var alice = new WorldPeer(relay, "alice");
        using var bob = new WorldPeer(relay, "bob");
        Join(relay, alice, bob);

        GameObject cube;
        // Several worlds share this thread, so alice's is made current around the call that
        // creates an object in it.
        using (alice.World.MakeCurrent()) cube = alice.Client.Instantiate("Cube", new Vector3(1, 0, 0), Quaternion.Identity)!;
        var view = cube.GetComponent<NetworkView>()!;
        relay.WaitUntil(() => bob.CubeWithView(view.ViewId) is not null, "bob's copy");
        var copy = bob.CubeWithView(view.ViewId)!.GetComponent<NetworkView>()!;

        // The first object of actor 1 gets the first id of that actor's range, 1 * PerActor + 1.
        Assert.Equal(ViewIds.PerActor + 1, view.ViewId);
        Assert.True(view.IsMine);
        Assert.False(copy.IsMine);
        Assert.Equal((1, 1), (copy.OwnerActorNumber, copy.CreatorActorNumber));

        cube.Transform.Position = new Vector3(3, 2, 1);
        // The comparison is exact, so the streamed pose has to arrive at these very values and not
        // merely come near them.
        relay.WaitUntil(() => copy.Transform.Position == new Vector3(3, 2, 1), "the pose streamed to bob");

        copy.RequestOwnership();
        // Waits until both sides agree on the new owner before the copy is moved, because it is
        // the owner's pose that is streamed to the others.
        relay.WaitUntil(() => copy.IsMine && !view.IsMine, "bob taking the cube over");
        copy.Transform.Position = new Vector3(-1, 0, 0);
        relay.WaitUntil(() => cube.Transform.Position == new Vector3(-1, 0, 0), "bob's pose streamed back to alice");
    }

    [Fact]
    public void Remote_calls_run_marked_methods_at_their_targets_with_their_sender_and_buffered_ones_reach_late_joiners()
    {
        using var relay = new RelayHarness(TransportKind.InProcess);
        using var alice = new WorldPeer(relay, "alice");
        using var bob = new WorldPeer(relay, "bob");
        Join(relay, alice, bob);

        // The targets decide who records what: alice sees only the call to All, bob sees the first
        // three, and NotRemote carries no RemoteCall attribute, so it is logged at bob and not
        // run.
        alice.ManagerView.RPC("Hit", RpcTarget.OthersBuffered, 1);
        alice.ManagerView.RPC("Hit", RpcTarget.All, 2);
        alice.ManagerView.RPC("CheckForAnchorsShared", RpcTarget.OthersBuffered, new byte[17]);
        alice.ManagerView.RPC("NotRemote", RpcTarget.Others, 3);
        relay.WaitUntil(() => bob.Manager.Calls.Count == 3, "the calls at bob");

        Assert.Equal(["Hit 2 in alice"], alice.Manager.Calls);
        Assert.Equal(["Hit 1 in bob", "Hit 2 in bob", $"Packet 17 from actor {alice.Client.LocalActorNumber}"], bob.Manager.Calls);
        Assert.True(bob.World.Log.Contains("no [RemoteCall] method NotRemote(Int32)"));

        using var carol = new WorldPeer(relay, "carol");
        Join(relay, carol);
        // Only the two OthersBuffered calls are replayed to carol. "Hit 2" went to All, which is
        // not kept for late joiners.
        relay.WaitUntil(() => carol.Manager.Calls.Count == 2, "the buffered calls at carol");
        // A buffered call replayed to a late joiner still names who sent it.
        Assert.Equal(["Hit 1 in carol", $"Packet 17 from actor {alice.Client.LocalActorNumber}"], carol.Manager.Calls);
    }

    [Fact]
    public void A_late_joiner_creates_the_rooms_objects_and_they_go_when_their_creator_leaves_for_good()
    {
        using var relay = new RelayHarness(TransportKind.InProcess);
        using var alice = new WorldPeer(relay, "alice");
        using var bob = new WorldPeer(relay, "bob");
        Join(relay, alice, bob);
        using (alice.World.MakeCurrent()) alice.Client.Instantiate("Cube", new Vector3(0, 1, 0), Quaternion.Identity);
        using (bob.World.MakeCurrent()) bob.Client.Instantiate("Cube", new Vector3(0, 2, 0), Quaternion.Identity);

        using var carol = new WorldPeer(relay, "carol");
        Join(relay, carol);
        relay.WaitUntil(() => carol.Cubes.Count() == 2, "both cubes at carol");
        // The ids are sorted before comparing, so the order in which carol's world created the
        // cubes does not matter. Each is the first id of its creator's range.
        Assert.Equal([ViewIds.PerActor + 1, 2 * ViewIds.PerActor + 1], carol.Cubes.Select(c => c.GetComponent<NetworkView>()!.ViewId).Order());

        alice.Client.LeaveRoom();
        // Leaving on request gives up the place at once in spite of the five-minute time to live,
        // so the cube goes from the others' worlds and from alice's own.
        relay.WaitUntil(() => carol.Cubes.Count() == 1 && bob.Cubes.Count() == 1 && !alice.Cubes.Any(), "alice's cube gone everywhere");
        Assert.Equal(2 * ViewIds.PerActor + 1, carol.Cubes.Single().GetComponent<NetworkView>()!.ViewId);
    }

    [Theory]
    [MemberData(nameof(Transports.All), MemberType = typeof(Transports))]
    public void After_a_drop_the_client_rejoins_as_the_same_member_and_keeps_its_objects(TransportKind kind)
    {
        using var relay = new RelayHarness(kind);
        using var alice = new WorldPeer(relay, "alice");
        using var bob = new WorldPeer(relay, "bob");
        Join(relay, alice, bob);
        GameObject cube;
        using (bob.World.MakeCurrent()) cube = bob.Client.Instantiate("Cube", Vector3.Zero, Quaternion.Identity)!;
        relay.WaitUntil(() => alice.Cubes.Count() == 1, "the cube at alice");
        var causes = new List<DisconnectCause>();
        // The rejoin starts from inside the Disconnected handler, so the test itself never calls
        // Join again for bob.
        bob.Client.Disconnected += cause =>
        {
            causes.Add(cause);
            bob.Client.ReconnectAndRejoin();
        };
        var aliceSaw = new List<string>();
        // Subscribed only after both have joined, so the list holds just what the drop and the
        // return cause.
        alice.Client.MemberLeft += m => aliceSaw.Add($"left {m.ActorNumber} {m.IsInactive}");
        alice.Client.MemberEntered += m => aliceSaw.Add($"entered {m.ActorNumber}");

        bob.DropConnection();
        // InRoom alone could still be true from before the drop was noticed. Requiring one
        // recorded cause and both of alice's notices makes sure the whole round trip has happened.
        relay.WaitUntil(() => causes.Count == 1 && bob.Client.InRoom && aliceSaw.Count == 2, "bob back in the room");

        Assert.Equal(DisconnectCause.Timeout, causes[0]);
        Assert.Equal(2, bob.Client.LocalActorNumber);
        // True is IsInactive: alice was told that bob's place was being held, and he came back
        // under the same number, 2.
        Assert.Equal(["left 2 True", "entered 2"], aliceSaw);
        Assert.True(cube.IsAlive());
        // One cube on each side shows that rejoining neither lost the object nor created a second
        // copy of it.
        Assert.Single(bob.Cubes);
        Assert.Single(alice.Cubes);
        Assert.True(cube.GetComponent<NetworkView>()!.IsMine);
    }

    /// <summary>
    /// The first case breaks the item limit with 65 integers and no byte array. The second stays
    /// far below it with two items, but its array of 500 bytes alone exceeds 460.
    /// </summary>
    [Theory]
    [InlineData(65, 0, "holds 65 items, above the limit of 64")]
    [InlineData(1, 500, "bytes, above the limit of 460")]
    public void A_stream_over_a_limit_is_logged_and_not_sent_so_the_server_has_nothing_to_drop(int items, int bytes, string error)
    {
        using var relay = new RelayHarness(TransportKind.InProcess);
        using var alice = new WorldPeer(relay, "alice");
        Join(relay, alice);
        // The counts are set on the next line, before any wait steps the world, so the filler's
        // first update already writes the full load.
        var writer = alice.Manager.GameObject.AddComponent<StreamFiller>();
        (writer.Items, writer.Bytes) = (items, bytes);

        relay.WaitUntil(() => alice.World.Log.Contains(error), "the client's error");
        // Absence can only be checked after giving a batch time to arrive and be logged by the
        // server.
        relay.Settle(300);

        Assert.DoesNotContain(relay.Log.Lines, l => l.Contains("StreamBatch", StringComparison.Ordinal));
        Assert.True(alice.Client.InRoom);
    }

    /// <summary>Writes as many stream items as it is told to.</summary>
    private sealed class StreamFiller : Behaviour, IStreamObserver
    {
        public int Items { get; set; }
        public int Bytes { get; set; }

        public void OnStreamUpdate(StateStream stream)
        {
            for (int i = 0; i < Items; i++) stream.Write(i);
            // The array counts as one more item after the integers, and is left out when Bytes is
            // 0.
            if (Bytes > 0) stream.Write(new byte[Bytes]);
        }
    }

    [Fact]
    public void When_the_server_stops_the_client_reports_it_and_leaves_its_objects_in_place()
    {
        using var relay = new RelayHarness(TransportKind.InProcess);
        using var bob = new WorldPeer(relay, "bob");
        Join(relay, bob);
        GameObject cube;
        using (bob.World.MakeCurrent()) cube = bob.Client.Instantiate("Cube", Vector3.Zero, Quaternion.Identity)!;
        var causes = new List<DisconnectCause>();
        bob.Client.Disconnected += causes.Add;

        // The harness disposes the server again when the test ends, so its Dispose has to bear a
        // second call.
        relay.Server.Dispose();
        relay.WaitUntil(() => causes.Count == 1, "bob noticing the server going");

        Assert.Equal(DisconnectCause.ServerShutdown, causes[0]);
        Assert.False(bob.Client.InRoom);
        Assert.True(cube.IsAlive());
    }

    [Fact]
    public void Instantiating_outside_a_room_or_from_an_unknown_template_gives_nothing()
    {
        using var relay = new RelayHarness(TransportKind.InProcess);
        using var alice = new WorldPeer(relay, "alice");

        using (alice.World.MakeCurrent())
        {
            // The client has not even connected yet, so this null comes from being outside a room.
            Assert.Null(alice.Client.Instantiate("Cube", Vector3.Zero, Quaternion.Identity));
            Join(relay, alice);
            // Now in a room, so only the unknown template can be the reason for the null.
            Assert.Null(alice.Client.Instantiate("NoSuchTemplate", Vector3.Zero, Quaternion.Identity));
        }
        Assert.Empty(alice.Cubes);
    }

    /// <summary>
    /// The first case has a position that is not a number with a valid rotation (0, 0, 0, 1). The
    /// second has a valid position with a quaternion of length zero, which is no rotation.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 1f)]
    [InlineData(0f, 0f)]
    public void Instantiating_at_a_pose_that_cannot_travel_gives_nothing_and_sends_nothing(float x, float w)
    {
        using var relay = new RelayHarness(TransportKind.InProcess);
        using var alice = new WorldPeer(relay, "alice");
        Join(relay, alice);

        using (alice.World.MakeCurrent())
            Assert.Null(alice.Client.Instantiate("Cube", new Vector3(x, 0, 0), new Quaternion(0, 0, 0, w)));
        // Gives the server time to receive and complain about a message, had one been sent, before
        // its log is checked.
        relay.Settle();

        Assert.Empty(alice.Cubes);
        Assert.True(alice.World.Log.Contains("not a finite pose"));
        Assert.DoesNotContain(relay.Log.Lines, l => l.Contains("malformed", StringComparison.Ordinal));
    }

    [Fact]
    public void A_requested_disconnect_leaves_the_room_for_good_and_reports_the_clients_request()
    {
        using var relay = new RelayHarness(TransportKind.InProcess);
        using var alice = new WorldPeer(relay, "alice");
        using var bob = new WorldPeer(relay, "bob");
        Join(relay, alice, bob);
        var left = new List<IRoomMember>();
        alice.Client.MemberLeft += left.Add;
        var causes = new List<DisconnectCause>();
        bob.Client.Disconnected += causes.Add;

        bob.Client.Disconnect();
        // Waits for both ends, since bob's own report and alice's notice of his leaving arrive
        // separately.
        relay.WaitUntil(() => causes.Count == 1 && left.Count == 1, "bob gone");

        Assert.Equal(DisconnectCause.ClientRequest, causes[0]);
        // Not inactive, unlike after a drop: a requested disconnect gives up the place although
        // the time to live has not run out.
        Assert.False(left[0].IsInactive);
        Assert.Equal(ClientState.Disconnected, bob.Client.State);
    }
}
