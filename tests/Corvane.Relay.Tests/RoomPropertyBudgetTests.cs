/*
 * Checks that a room's properties stay within a byte budget, and that the answer to a join still
 * fits the largest message the server sends. The first test goes over the budget through a live
 * server and then lets a second client join. The second starts no server: it builds a Joined event
 * with the room's contents at their limits and measures what it writes.
 */
using System.Numerics;
using Corvane.Platform.Multiplayer;
using Corvane.Relay.Protocol;
using Corvane.Relay.Protocol.Events;
using Corvane.Relay.Server;
using Corvane.Relay.Tests.Support;

namespace Corvane.Relay.Tests;

public sealed class RoomPropertyBudgetTests
{
    /// <summary>Fills a room with big values until one is refused; a later joiner must still get the room's state.</summary>
    [Theory]
    [MemberData(nameof(Transports.All), MemberType = typeof(Transports))]
    public void An_update_past_the_room_property_budget_is_refused_whole_and_the_room_stays_joinable(TransportKind kind)
    {
        using var relay = new RelayHarness(kind);
        var alice = relay.Connect("alice");
        alice.Join("r");
        // Just under the cap for a single value, so each value is acceptable alone and it is the
        // room's total that the second one breaks.
        int value = ProtocolLimits.Default.MaxPropertyValueBytes - 16;

        alice.Session.SetRoomProperties(new() { ["model"] = new byte[value] }, null);
        relay.WaitUntil(() => alice.PropertyUpdates.Count == 1, "the room model");
        // "small" would fit by itself, so its absence afterwards shows that the update is refused
        // as a whole and not entry by entry.
        alice.Session.SetRoomProperties(new() { ["small"] = "kept out too", ["second"] = new byte[value] }, null);
        relay.WaitUntil(() => alice.Refusals.Count == 1, "the refusal");
        relay.Settle();

        Assert.Contains("property bytes", alice.Refusals[0]);
        Assert.Single(alice.PropertyUpdates);
        Assert.Equal(["model"], alice.Room.CustomProperties.Keys);

        var bob = relay.Connect("bob");
        bob.Join("r");
        Assert.Equal(value, ((byte[])bob.Room.CustomProperties["model"]!).Length);
        Assert.False(bob.Room.CustomProperties.ContainsKey("small"));
    }

    /// <summary>The server sizes its UDP fragments by this bound, so a join answer must never outgrow it.</summary>
    [Fact]
    public void A_join_answer_of_a_room_at_every_limit_stays_within_the_largest_message_the_server_sends()
    {
        var settings = new RelayServerSettings();
        var limits = settings.Limits;
        string longest = new('n', limits.MaxNameBytes);
        string key = new('k', limits.MaxPropertyKeyBytes);
        // Takes the key and 8 more bytes off the budget, so that the entry nearly fills it once
        // encoded; the first assertion below confirms that it fits.
        var properties = new Dictionary<string, object?> { [key] = new byte[settings.MaxRoomPropertyBytes - key.Length - 8] };
        var pose = new Pose(Vector3.One, Quaternion.Identity);
        // Names have the longest length and the lists as many entries as allowed. Objects are
        // numbered from PerActor + 1 and view owners up to PerActor - 1, so with 1000 ids per
        // actor they would be 1001 onwards and 1 to 999.
        var joined = new Joined(true, longest, 1, new byte[Protocol.Operations.RejoinRoom.SecretLength], settings.MaxMembersPerRoom, true, true, 1,
            Enumerable.Range(1, settings.MaxMembersPerRoom).Select(a => new MemberRecord(a, longest, false)).ToList(),
            properties,
            Enumerable.Range(1, settings.MaxObjectsPerRoom).Select(i => new ObjectRecord(ViewIds.PerActor + i, longest, 1, 1, pose)).ToList(),
            Enumerable.Range(1, ViewIds.PerActor - 1).Select(v => new ViewOwner(v, 1)).ToList());
        var w = new PacketWriter();
        joined.Write(w);

        Assert.True(PropertyTable.EntryBytes(new PacketWriter(), key, properties[key]) <= settings.MaxRoomPropertyBytes);
        // The lower bound matters too: the answer must reach at least the size limit of an
        // ordinary message, or the test would not show why the server needs a larger one.
        Assert.InRange(w.Length, limits.MaxMessageBytes, settings.LargestSentMessageBytes);
    }
}
