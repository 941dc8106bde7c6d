using Corvane.Relay.Transport;

namespace Corvane.Relay.Tests;

public sealed class MessageRingTests
{
    [Theory]
    [InlineData(4096, 64)]     // wraps the buffer often and overflows now and then
    [InlineData(64, 4)]        // tiny: most messages overflow
    [InlineData(1 << 20, 1024)]
    public void Messages_from_one_thread_reach_another_whole_and_in_order(int bytes, int entries)
    {
        var ring = new MessageRing(bytes, entries);
        const int count = 50_000;
        var producer = new Thread(() =>
        {
            // The reader seeds its own Random with 7 as well, so both sides draw the same lengths
            // without sharing any state.
            var random = new Random(7);
            // Reused for each message, so a ring that merely kept a reference would deliver the
            // bytes of a later one.
            var payload = new byte[300];
            for (int i = 0; i < count; i++)
            {
                // Yields 0 to 299, so empty messages occur, as do ones larger than the whole
                // 64-byte ring.
                int length = random.Next(0, 300);
                for (int b = 0; b < length; b++) payload[b] = (byte)(i + b);
                ring.Write(null, kind: i % 3, value: i, payload.AsSpan(0, length));
            }
        });
        producer.Start();

        var check = new Random(7);
        // The index moves on only after a message was checked; an empty ring repeats the same one.
        for (int i = 0; i < count;)
        {
            if (!ring.TryPeek(out var entry, out var payload))
            {
                Thread.SpinWait(10);
                continue;
            }
            // Drawn only after a successful peek: one extra draw would put the reader's lengths
            // out of step with the writer's.
            int length = check.Next(0, 300);
            if ((entry.Value, entry.Kind, payload.Length) != (i, i % 3, length)) Assert.Fail($"message {i} arrived as {entry.Value}, kind {entry.Kind}, {payload.Length} bytes");
            for (int b = 0; b < length; b++)
                if (payload[b] != (byte)(i + b)) Assert.Fail($"byte {b} of message {i} is {payload[b]}");
            ring.Advance();
            i++;
        }
        Assert.True(producer.Join(TimeSpan.FromSeconds(30)), "the producer finished");
        Assert.True(ring.IsEmpty);
    }

    [Fact]
    public void A_message_that_goes_round_a_drained_ring_is_not_overwritten_by_the_next()
    {
        var ring = new MessageRing(64, 4);
        // Leaves 14 of the 64 bytes behind the write position, too few for the next message.
        ring.Write(null, kind: 0, value: 1, new byte[50]);
        Assert.True(ring.TryPeek(out _, out _));
        ring.Advance();

        // The ring is empty with its write position at 50: 55 bytes fit only at the start, 10 more only after them.
        ring.Write(null, kind: 0, value: 2, Enumerable.Repeat((byte)2, 55).ToArray());
        // After 55 bytes at the start only 9 remain, one too few, so this message must not be put
        // over the unread one.
        ring.Write(null, kind: 0, value: 3, Enumerable.Repeat((byte)3, 10).ToArray());

        // The value doubles as the fill byte, so an overwritten payload shows up as wrong bytes.
        foreach (var (value, length) in new[] { (2, 55), (3, 10) })
        {
            Assert.True(ring.TryPeek(out var entry, out var payload));
            Assert.Equal(value, entry.Value);
            Assert.Equal(Enumerable.Repeat((byte)value, length), payload.ToArray());
            ring.Advance();
        }
        Assert.True(ring.IsEmpty);
    }

    [Fact]
    public void A_message_that_overflowed_is_let_go_once_the_consumer_moves_past_it()
    {
        var ring = new MessageRing(64, 4);
        var target = WriteOverflowingMessageTo(ring);
        while (ring.TryPeek(out _, out _)) ring.Advance();
        ring.Write(null, kind: 0, value: 0, default);  // and the next message goes on

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(target.IsAlive, "the ring still holds a message it handed over (and the peer it was for)");
    }

    [Fact]
    public void A_shared_payload_goes_by_reference_in_the_ring_and_out_of_it()
    {
        var ring = new MessageRing(64, 4);
        var shared = Enumerable.Range(0, 100).Select(i => (byte)i).ToArray();
        ring.WriteShared(null, kind: 0, value: 1, shared);         // fits the ring's entries: takes none of its bytes
        ring.Write(null, kind: 0, value: 2, new byte[60]);           // the ring's bytes are still all free for this
        for (int i = 3; i < 8; i++) ring.WriteShared(null, kind: 0, value: i, shared);  // past the entries: overflows

        for (int value = 1; value < 8; value++)
        {
            Assert.True(ring.TryPeek(out var entry, out var payload));
            Assert.Equal(value, entry.Value);
            if (value == 2) Assert.Equal(60, payload.Length);
            else
            {
                Assert.Same(shared, entry.Shared);
                Assert.Equal(shared, payload.ToArray());
            }
            ring.Advance();
        }
        Assert.True(ring.IsEmpty);
    }

    /// <summary>Fills a small ring so that one message, for a target object of its own, goes to the overflow.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference WriteOverflowingMessageTo(MessageRing ring)
    {
        for (int i = 0; i < 4; i++) ring.Write(null, kind: 0, value: i, new byte[8]);
        var target = new object();
        ring.Write(target, kind: 0, value: 4, new byte[1000]);
        return new WeakReference(target);
    }
}
