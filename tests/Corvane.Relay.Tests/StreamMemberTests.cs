/*
 * Connects two members without a world to one relay over UDP, lets alice create an object and send
 * state for it, and checks what bob hears. Both are polled from the test's own thread, and only
 * while WaitUntil runs, so each step is followed by a wait for its effect.
 */
using System.Numerics;
using Corvane.Platform.Multiplayer;
using Corvane.Relay.Client;
using Corvane.Relay.Tests.Support;

namespace Corvane.Relay.Tests;

/// <summary>The world-free member load tools stream through: its object and its state reach the others as a world client's would.</summary>
public sealed class StreamMemberTests
{
    [Fact]
    public void A_members_object_and_state_reach_the_other_members_of_its_room()
    {
        using var relay = new RelayHarness(TransportKind.Udp);
        using var alice = new RelayStreamMember(relay.ClientSettings);
        using var bob = new RelayStreamMember(relay.ClientSettings);
        // These members are not made by the harness's Connect, which registers its own sessions,
        // so they have to be added by hand or WaitUntil would never poll them.
        relay.AddPoller(alice.Poll);
        relay.AddPoller(bob.Poll);
        var heard = new List<(int Sender, int ViewId, long Timestamp, bool SecondIsLong)>();
        bob.StateReceived += (sender, viewId, items) =>
        {
            // The reads run in item order, and -1 stands in for a first item that is not a long.
            bool first = items.TryReadLong(out long timestamp);
            heard.Add((sender, viewId, first ? timestamp : -1, items.TryReadLong(out _)));
        };

        alice.Connect();
        bob.Connect();
        relay.WaitUntil(() => alice.State == ClientState.ConnectedToMaster && bob.State == ClientState.ConnectedToMaster, "both connecting");
        alice.JoinOrCreateRoom("stream", new RoomOptions { MaxMembers = 4 });
        // Alice is in the room before bob asks to join, which makes her actor 1, the sender the
        // final assertion expects.
        relay.WaitUntil(() => alice.IsInRoom, "alice joining");
        bob.JoinOrCreateRoom("stream", new RoomOptions { MaxMembers = 4 });
        relay.WaitUntil(() => bob.IsInRoom && alice.MembersHeard == 2, "bob joining");
        Assert.True(alice.InstantiateOwnObject("bench", Vector3.Zero, Quaternion.Identity));
        relay.WaitUntil(() => bob.ObjectsHeard == 1, "alice's object reaching bob");

        Assert.True(alice.SendState(42L, static (stream, timestamp) =>
        {
            stream.Write(timestamp);
            stream.Write(new Vector3(1, 2, 3));
        }));
        relay.WaitUntil(() => heard.Count == 1, "alice's state reaching bob");

        // The second item is a position, so reading it as a long reads nothing.
        Assert.Equal((1, alice.ViewId, 42L, false), heard[0]);
        Assert.False(bob.SendState(0, static (_, _) => { }), "an update with no items is not sent");
    }
}
