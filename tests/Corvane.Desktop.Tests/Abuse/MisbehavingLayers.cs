using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Layers;

namespace Corvane.Desktop.Tests.Abuse;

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
internal sealed class DeafToData : PacketLayerBase
{
    public DeafToData() : base(0)
    {
    }

    public volatile bool Enabled;

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        if (Enabled && (data[0] & 0x1F) is 1 or 2 or 13) length = 0;
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
    {
    }
}

/// <summary>UDP datagrams with a forged source port, through a raw socket (which needs the right to open one, as root has).</summary>
internal static class SpoofedUdp
{
    public static void Send(int fromPort, IPEndPoint to, ReadOnlySpan<byte> payload)
    {
        using var raw = new Socket(AddressFamily.InterNetwork, SocketType.Raw, ProtocolType.Udp);
        raw.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var datagram = new byte[8 + payload.Length];
        BinaryPrimitives.WriteUInt16BigEndian(datagram, (ushort)fromPort);
        BinaryPrimitives.WriteUInt16BigEndian(datagram.AsSpan(2), (ushort)to.Port);
        BinaryPrimitives.WriteUInt16BigEndian(datagram.AsSpan(4), (ushort)datagram.Length);
        payload.CopyTo(datagram.AsSpan(8));
        raw.SendTo(datagram, new IPEndPoint(to.Address, 0));
    }

    /// <summary>A fresh LiteNetLib connect request (43 bytes), as a client that starts connecting now sends it.</summary>
    public static byte[] CaptureConnectRequest(string key)
    {
        using var catcher = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        catcher.Client.ReceiveTimeout = 10_000;
        var client = new NetManager(new EventBasedNetListener());
        client.Start();
        try
        {
            client.Connect("127.0.0.1", ((IPEndPoint)catcher.Client.LocalEndPoint!).Port, key);
            IPEndPoint? from = null;
            return catcher.Receive(ref from);
        }
        finally
        {
            client.Stop();
        }
    }
}
