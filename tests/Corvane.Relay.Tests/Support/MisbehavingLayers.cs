using System.Buffers.Binary;
using System.Net;
using LiteNetLib;
using LiteNetLib.Layers;

namespace Corvane.Relay.Tests.Support;

/// <summary>Rewrites a client's outgoing fragments to 11 bytes each, in messages that never complete (or declare a huge size).</summary>
internal sealed class FragmentForger(bool oversized) : PacketLayerBase(0)
{
    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
    {
        var packet = data.AsSpan(offset, length);
        if ((packet[0] & 0x1F) != 1 || (packet[0] & 0x80) == 0) return;
        int total = BinaryPrimitives.ReadUInt16LittleEndian(packet[8..]);
        BinaryPrimitives.WriteUInt16LittleEndian(packet[8..], (ushort)(oversized ? 60_000 : total + 1));
        length = NetConstants.FragmentedHeaderTotalSize + 1;
    }
}

/// <summary>Once enabled, takes in nothing a server sends on its channels, so it acknowledges nothing; pings and disconnects still pass.</summary>
internal sealed class DeafToData() : PacketLayerBase(0)
{
    public volatile bool Enabled;

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        if (Enabled && (data[0] & 0x1F) is 1 or 2 or 13) length = 0;
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
    {
    }
}
