using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Corvane.Relay.Tests.Support;

/// <summary>
/// Sends UDP datagrams with a source port of the sender's choosing, through a raw socket (which needs the
/// right to open one, as root has): what an attacker who forges its source does.
/// </summary>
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
        // A checksum of 0 means none, which IPv4 allows.
        payload.CopyTo(datagram.AsSpan(8));
        raw.SendTo(datagram, new IPEndPoint(to.Address, 0));
    }

    /// <summary>A fresh LiteNetLib connect request, as a client that starts connecting now sends it.</summary>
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
