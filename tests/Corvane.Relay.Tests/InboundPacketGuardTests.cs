/*
 * Checks the guard's outbound hook, which may swap the send buffer but must leave the datagram's
 * bytes alone. A buffer below the library's maximum packet size is replaced by one of that size,
 * and a full one passes through untouched. Array, offset and length are passed by reference, so
 * the tests read the result from the same variables.
 */
using System.Net;
using Corvane.Relay.Transport;
using LiteNetLib;

namespace Corvane.Relay.Tests;

/// <summary>What the server's packet layer does to what it sends: nothing to the bytes, and a buffer of full size allocates nothing.</summary>
public class InboundPacketGuardTests
{
    private static readonly InboundPacketGuard Guard = new(new PeerBudget(64 * 1024, 256 * 1024, 1024 * 1024));

    [Fact]
    public void A_short_buffer_is_given_full_size_with_the_same_datagram()
    {
        byte[] data = [9, 9, 1, 2, 3, 4, 5];
        var original = data;
        var endPoint = new IPEndPoint(IPAddress.Loopback, 1);
        // The datagram is 1 to 5; the two leading 9s lie outside it and must not be sent.
        int offset = 2, length = 5;

        Guard.ProcessOutBoundPacket(ref endPoint, ref data, ref offset, ref length);

        Assert.NotSame(original, data);
        Assert.Equal(NetConstants.MaxPacketSize, data.Length);
        Assert.Equal(0, offset);
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5 }, data[offset..(offset + length)]);
    }

    [Fact]
    public void A_full_size_buffer_is_sent_as_it_is()
    {
        var data = new byte[NetConstants.MaxPacketSize];
        data[0] = 7;
        var original = data;
        var endPoint = new IPEndPoint(IPAddress.Loopback, 1);
        // Only 100 bytes are in use: the size of the buffer decides, not the length of the
        // datagram.
        int offset = 0, length = 100;

        Guard.ProcessOutBoundPacket(ref endPoint, ref data, ref offset, ref length);

        Assert.Same(original, data);
        Assert.Equal((0, 100), (offset, length));
    }
}
