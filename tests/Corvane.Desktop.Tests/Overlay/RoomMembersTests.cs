using System.Diagnostics;
using System.Numerics;
using Corvane.App.Anchors;
using Corvane.App.Scenes;
using Corvane.App.Session;
using Corvane.Desktop.Input;
using Corvane.Desktop.Overlay;
using Corvane.Engine;
using Corvane.Hosting;

namespace Corvane.Desktop.Tests.Overlay;

/// <summary>
/// The map's members when two processes meet through one server: each process has a physical world of its own,
/// so it knows its own wearer's ground truth and the other only from what the relay brings.
/// </summary>
public sealed class RoomMembersTests : IAsyncLifetime
{
    private ScratchLab _lab = null!;
    private HeadsetFleet _otherProcess = null!;

    public async Task InitializeAsync()
    {
        _lab = await ScratchLab.StartAsync();
        _otherProcess = new HeadsetFleet(_lab.Endpoints);
    }

    public async Task DisposeAsync()
    {
        _otherProcess.Dispose();
        await _lab.DisposeAsync();
    }

    [Fact]
    public void A_member_of_another_process_is_listed_by_name_and_placed_where_its_stream_puts_it()
    {
        var here = Boot(_lab.Fleet, "alice", origin: 1);
        var there = Boot(_otherProcess, "bob", origin: 2);

        RunUntil(() => here.Relay.CurrentRoom?.Members.Count == 2 && there.Relay.InRoom, "both headsets in room \"lab\"");
        var early = RoomMembers.Gather([here]);
        Assert.Equal(["alice", "bob"], early.Select(m => m.Name).Order());
        Assert.True(early.Single(m => m.Name == "alice").IsLocal);
        Assert.False(early.Single(m => m.Name == "bob").IsLocal);

        RunUntil(() => Aligned(here) && Aligned(there) && RoomMembers.Gather([here]).Any(m => m.Streamed is not null), "both aligned, and bob's pose streamed");
        // Both wearers stand still: a few more frames bring the stream of the pose after alignment.
        Step(60);

        var bob = RoomMembers.Gather([here]).Single(m => m.Name == "bob");
        Assert.Equal("lab", bob.RoomName);
        Assert.Equal(there.Relay.LocalActorNumber, bob.Actor);
        var truth = there.Headset.Wearer;
        // Both processes load the same room file, so bob's true place in his world is comparable with where alice's map puts him.
        Assert.True(Vector3.Distance(truth.Head.Position, bob.Streamed!.Head.Position) < 0.01f,
            $"bob's head is at {truth.Head.Position}, the map puts it at {bob.Streamed.Head.Position}");
        Assert.True(Vector3.Distance(truth.RightHand.Position, bob.Streamed.RightHand.Position) < 0.01f);
        Assert.True(Vector3.Distance(truth.LeftHand.Position, bob.Streamed.LeftHand.Position) < 0.01f);
    }

    [Fact]
    public void An_anchor_loaded_from_a_member_of_another_process_is_attributed_to_that_member()
    {
        var alice = Boot(_lab.Fleet, "alice", origin: 1);
        var bob = Boot(_otherProcess, "bob", origin: 2);

        RunUntil(() => Aligned(alice) && Aligned(bob), "both aligned to the anchor the master placed and shared");
        // Whichever process's headset became the master placed the anchor; the other loaded it.
        var (placer, loader) = alice.Relay.IsMasterClient ? (alice, bob) : (bob, alice);
        var loaded = loader.Anchors.GroundTruth().Single(a => a.Uuid != Guid.Empty);
        Assert.True(loaded.Loaded);

        var sharer = loader.World.Singletons.Get<RelayAnchorManager>()!.Sharers.Of(loaded.Uuid)
            ?? throw new Xunit.Sdk.XunitException($"{loader.Name} does not know who shared the anchor it loaded");
        Assert.Equal(new AnchorSharer("lab", placer.Relay.LocalActorNumber), sharer);
        // The map in the loader's process finds the sharer among the room's members, as a member of another process.
        var listed = RoomMembers.Gather([loader]).Single(m => m.RoomName == sharer.Room && m.Actor == sharer.Actor);
        Assert.Equal((placer.Name, false), (listed.Name, listed.IsLocal));
    }

    [Fact]
    public void Headsets_of_this_process_are_listed_once_each_with_their_ground_truth_and_none_twice_as_members()
    {
        var first = Boot(_lab.Fleet, "alice", origin: 1);
        var second = Boot(_lab.Fleet, "bob", origin: 2);
        var outside = Boot(_lab.Fleet, "carol", origin: 3, room: null);

        RunUntil(() => first.Relay.CurrentRoom?.Members.Count == 2 && second.Relay.InRoom && outside.Relay.InLobby, "two in the room, one in the lobby");
        var members = RoomMembers.Gather([first, second, outside]);

        Assert.Equal([0, 1, 2], members.Select(m => m.LocalIndex ?? -1).Order());
        Assert.Null(members.Single(m => m.Name == "carol").RoomName);
        Assert.Single(members, m => m.IsMaster);
    }

    private HeadsetWorld Boot(HeadsetFleet fleet, string name, int origin, string? room = "lab")
    {
        var world = fleet.Add(new HeadsetSetup
        {
            ProfileName = name,
            ProfileRoot = _lab.ProfileRoot,
            Scene = CorvaneScenes.AutomaticCoLocation,
            OriginSeed = origin,
            WorldSeed = origin,
        });
        _ = new SessionCommands(world.World, room);
        return world;
    }

    private void Step(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            _lab.Fleet.Step();
            _otherProcess.Step();
        }
    }

    private void RunUntil(Func<bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        for (int frame = 0; frame < 1800 || clock.Elapsed < TimeSpan.FromSeconds(60); frame++)
        {
            if (done()) return;
            Step(1);
        }
        if (!done()) throw new TimeoutException($"Not within 30 s of frame time and 60 s of real time: {what}");
    }

    private static bool Aligned(HeadsetWorld headset) =>
        headset.World.Find(CoLocationScene.AlignmentName)?.GetComponent<AlignPlayer>()?.CurrentAlignmentAnchor.IsAlive() == true;
}
