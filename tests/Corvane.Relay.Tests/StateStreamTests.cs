/*
 * Checks how object state streams are relayed: the owner's updates reach the other members in
 * order, and entries for views the sender does not control are held back. Batch encodes one entry
 * the way a client would send it, and ReadInt decodes the payload that arrives. Objects must be
 * known to the readers before streaming starts, so the tests wait for the instantiation first.
 */
using Corvane.Platform.Multiplayer;
using Corvane.Relay.Protocol;
using Corvane.Relay.Protocol.Streams;
using Corvane.Relay.Tests.Support;

namespace Corvane.Relay.Tests;

public sealed class StateStreamTests
{
    /// <summary>
    /// The first client to join is actor 1, so this id lies in its range.
    /// </summary>
    private const int View = 1 * ViewIds.PerActor + 1;

    [Theory]
    [MemberData(nameof(Transports.All), MemberType = typeof(Transports))]
    public void The_owners_updates_reach_every_other_member_in_order(TransportKind kind)
    {
        using var relay = new RelayHarness(kind);
        var owner = relay.Connect("owner");
        var readers = new[] { relay.Connect("r1"), relay.Connect("r2") };
        owner.Join("r");
        foreach (var r in readers) r.Join("r");
        owner.Instantiate(View);
        relay.WaitUntil(() => readers.All(r => r.Instantiated.Count == 1), "the object");

        for (uint seq = 1; seq <= 50; seq++)
        {
            owner.Session.SendStream(Batch(View, seq, (int)seq));
            relay.Settle(2);
        }
        // Waits for the last sequence and not for 50 updates, since the test accepts gaps.
        relay.WaitUntil(() => readers.All(r => r.StreamUpdates.Count > 0 && r.StreamUpdates[^1].Sequence == 50), "the last update");

        foreach (var reader in readers)
        {
            var seqs = reader.StreamUpdates.Select(u => u.Sequence).ToList();
            // Sequences 1, 2, 5 pass, while 1, 5, 2 fail.
            Assert.Equal(seqs.Order(), seqs);
            Assert.All(reader.StreamUpdates, u => Assert.Equal((owner.Actor, View), (u.Sender, u.ViewId)));
            Assert.Equal(50, ReadInt(reader.StreamUpdates[^1].Payload));
        }
        Assert.Empty(owner.StreamUpdates);
    }

    [Fact]
    public void Entries_for_views_the_sender_does_not_control_are_not_passed_on()
    {
        using var relay = new RelayHarness(TransportKind.InProcess);
        var alice = relay.Connect("alice");
        var bob = relay.Connect("bob");
        alice.Join("r");
        bob.Join("r");
        alice.Instantiate(View);
        relay.WaitUntil(() => bob.Instantiated.Count == 1, "the object");

        // Bob controls neither view: the first is alice's and 3 is a scene view, which belongs to
        // the master. Alice is the master, so only her value 12 may pass.
        bob.Session.SendStream(Batch(View, 1, 10));
        bob.Session.SendStream(Batch(3, 1, 11));
        alice.Session.SendStream(Batch(3, 1, 12));
        relay.WaitUntil(() => bob.StreamUpdates.Count == 1, "the master's scene-view update");
        relay.Settle();

        Assert.Empty(alice.StreamUpdates);
        Assert.Equal(12, ReadInt(bob.StreamUpdates[0].Payload));
    }

    /// <summary>
    /// The payload is a count of 1 followed by the value. BeginBatch returns the position of the
    /// entry count, which EndEntries needs once the entry has been written.
    /// </summary>
    private static byte[] Batch(int viewId, uint sequence, int value)
    {
        var items = new PacketWriter();
        items.Count(1);
        ValueCodec.Write(items, value);
        var w = new PacketWriter();
        int countOffset = StreamMessages.BeginBatch(w);
        StreamEntry.Write(w, viewId, sequence, items.WrittenSpan);
        StreamMessages.EndEntries(w, countOffset, 1);
        return w.ToArray();
    }

    /// <summary>
    /// Reads in the order Batch wrote: the item count, then the value. A count other than 1 fails
    /// the test.
    /// </summary>
    private static int ReadInt(byte[] payload)
    {
        var r = new PacketReader(payload);
        Assert.Equal(1, r.Count(10, "items"));
        return (int)ValueCodec.Read(ref r, 100)!;
    }
}
