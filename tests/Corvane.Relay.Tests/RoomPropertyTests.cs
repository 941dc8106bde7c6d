/*
 * Checks room properties as the clients see them: a change reaches the members, a compare-and-set
 * is applied or refused, and typed values survive the trip. A test builds its own RelayHarness,
 * joins named clients to room "r", writes through Session.SetRoomProperties and uses WaitUntil
 * until updates or refusals have been counted. The assertions then read a client's own copy of the
 * properties, so the wait has to come first.
 */
using Corvane.Relay.Tests.Support;

namespace Corvane.Relay.Tests;

public sealed class RoomPropertyTests
{
    [Theory]
    [MemberData(nameof(Transports.All), MemberType = typeof(Transports))]
    public void Every_change_reaches_every_member_the_writer_included_and_a_joiner_sees_the_current_values(TransportKind kind)
    {
        using var relay = new RelayHarness(kind);
        var alice = relay.Connect("alice");
        var bob = relay.Connect("bob");
        alice.Join("r");
        bob.Join("r");

        // 300 * 1024 is 307,200 bytes, more than one UDP datagram can hold, so over UDP the value
        // has to travel in pieces. Random content makes a lost or swapped piece show up in the
        // comparison, which zeros would hide.
        byte[] roomData = new byte[300 * 1024];
        Random.Shared.NextBytes(roomData);
        alice.Session.SetRoomProperties(new() { ["tags"] = "5", ["roomData"] = roomData }, null);
        relay.WaitUntil(() => alice.PropertyUpdates.Count == 1 && bob.PropertyUpdates.Count == 1, "the change on both");

        Assert.Equal(roomData, (byte[])bob.PropertyUpdates[0]["roomData"]!);
        Assert.Equal("5", alice.Room.CustomProperties["tags"]);

        // A null value removes the key. Only alice is waited for, because only her copy is read
        // next.
        bob.Session.SetRoomProperties(new() { ["tags"] = null }, null);
        relay.WaitUntil(() => alice.PropertyUpdates.Count == 2, "the removal");
        Assert.False(alice.Room.CustomProperties.ContainsKey("tags"));

        var carol = relay.Connect("carol");
        carol.Join("r");
        // Carol joined after both changes, so these values come with the join itself and not from
        // an update.
        Assert.Equal(roomData, (byte[])carol.Room.CustomProperties["roomData"]!);
        Assert.False(carol.Room.CustomProperties.ContainsKey("tags"));
    }

    [Theory]
    [MemberData(nameof(Transports.All), MemberType = typeof(Transports))]
    public void A_compare_and_set_that_finds_another_value_is_refused_to_the_writer_and_applies_nothing(TransportKind kind)
    {
        using var relay = new RelayHarness(kind);
        var alice = relay.Connect("alice");
        var bob = relay.Connect("bob");
        alice.Join("r");
        bob.Join("r");
        alice.Session.SetRoomProperties(new() { ["tags"] = "5" }, null);
        relay.WaitUntil(() => bob.PropertyUpdates.Count == 1, "the first value");

        // Both read "5"; bob writes first, so alice's update no longer matches.
        bob.Session.SetRoomProperties(new() { ["tags"] = "5,12" }, new() { ["tags"] = "5" });
        // Both must hold "5,12" before alice writes; otherwise her expected "5" could still match.
        relay.WaitUntil(() => alice.PropertyUpdates.Count == 2 && bob.PropertyUpdates.Count == 2, "bob's update");
        // "other" carries no expectation of its own, so its absence later shows that one mismatch
        // refuses the whole update, not just the key that failed.
        alice.Session.SetRoomProperties(new() { ["tags"] = "5,7", ["other"] = 1 }, new() { ["tags"] = "5" });
        relay.WaitUntil(() => alice.Refusals.Count == 1, "the refusal");
        // Gives a wrongly relayed update time to arrive, so that the count of 2 below is not read
        // too early.
        relay.Settle();

        Assert.Contains("'tags'", alice.Refusals[0]);
        Assert.Empty(bob.Refusals);
        Assert.Equal(2, bob.PropertyUpdates.Count);
        Assert.Equal("5,12", bob.Room.CustomProperties["tags"]);
        Assert.False(bob.Room.CustomProperties.ContainsKey("other"));
    }

    /// <summary>
    /// With null nothing is written first and the update applies; with "x" the key exists, so
    /// expecting null must fail.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("x", false)]
    public void An_expected_null_means_the_key_must_be_absent(string? existing, bool applied)
    {
        using var relay = new RelayHarness(TransportKind.InProcess);
        var alice = relay.Connect("alice");
        alice.Join("r");
        if (existing is not null)
        {
            alice.Session.SetRoomProperties(new() { ["k"] = existing }, null);
            relay.WaitUntil(() => alice.PropertyUpdates.Count == 1, "the first value");
        }
        int before = alice.PropertyUpdates.Count;

        alice.Session.SetRoomProperties(new() { ["k"] = "mine" }, new() { ["k"] = null });
        // Either outcome ends the wait. For "x", before is 1 and a refusal arrives; for null,
        // before is 0 and the count becomes 1.
        relay.WaitUntil(() => alice.PropertyUpdates.Count > before || alice.Refusals.Count > 0, "the answer");

        Assert.Equal(applied, alice.Room.CustomProperties.GetValueOrDefault("k") as string == "mine");
    }

    [Fact]
    public void Values_of_every_kind_arrive_as_they_were_written()
    {
        using var relay = new RelayHarness(TransportKind.InProcess);
        var alice = relay.Connect("alice");
        alice.Join("r");
        // Includes edge values: non-ASCII text, the bytes 0 and 255, long.MaxValue, an empty
        // string and an empty inner array.
        var values = new Dictionary<string, object?>
        {
            ["text"] = "héllo", ["bytes"] = new byte[] { 0, 255 }, ["int"] = -7, ["long"] = long.MaxValue, ["float"] = 1.5f,
            ["double"] = Math.PI, ["bool"] = true, ["texts"] = new[] { "a", "" }, ["ints"] = new[] { 1, 2 },
            ["longs"] = new[] { 3L }, ["floats"] = new[] { 0.25f }, ["doubles"] = new[] { 2.5 }, ["bools"] = new[] { false, true },
            ["byte arrays"] = new[] { new byte[] { 1 }, Array.Empty<byte>() },
        };
        alice.Session.SetRoomProperties(values, null);
        relay.WaitUntil(() => alice.PropertyUpdates.Count == 1, "the values");

        // Arrays compare by reference in C#, so the codec's own comparison is used; the key is the
        // failure message.
        foreach (var (key, value) in values)
            Assert.True(Protocol.ValueCodec.AreEqual(value, alice.Room.CustomProperties[key]), key);
    }
}
