using System.Net;
using Corvane.Relay.Transport;
using LiteNetLib;

namespace Corvane.Relay.Tests;

/// <summary>The guard sees every datagram the server takes in, so an ordinary one must cost it no allocation.</summary>
public class InboundPacketGuardCostTests
{
    [Fact]
    public void An_ordinary_datagram_of_a_watched_peer_allocates_nothing_in_the_guard()
    {
        var guard = new InboundPacketGuard(new PeerBudget(64 * 1024, 256 * 1024, 1024 * 1024));
        NetPeer? watched = null;
        var serverListener = new EventBasedNetListener();
        serverListener.ConnectionRequestEvent += request => request.Accept();
        serverListener.PeerConnectedEvent += peer => watched = peer;
        var server = new NetManager(serverListener, guard);
        var client = new NetManager(new EventBasedNetListener());
        server.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);
        client.Start();
        try
        {
            client.Connect("127.0.0.1", server.LocalPort, "");
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (watched is null && DateTime.UtcNow < deadline)
            {
                server.PollEvents();
                client.PollEvents();
                Thread.Sleep(5);
            }
            Assert.NotNull(watched);
            guard.Watch(watched);
            var endPoint = new IPEndPoint(watched.Address, watched.Port);
            // The library's own threads go quiet first: a keep-alive taking the guard's lock while it is measured would
            // make the measuring thread wait, and waiting is what allocates, not the guard's work.
            client.Stop();
            server.Stop();

            // An unreliable packet, a channeled one and two merged, as an ordinary client sends them.
            byte[][] datagrams = [[0, 1, 2, 3], [1, 0, 0, 0, 9], [13, 3, 0, 0, 1, 2, 2, 0, 0, 7]];
            int dropped = 0;
            void Feed()
            {
                foreach (var datagram in datagrams)
                {
                    var data = datagram;
                    int length = data.Length;
                    guard.ProcessInboundPacket(ref endPoint, ref data, ref length);
                    if (length != datagram.Length) dropped++;
                }
            }
            Feed();
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 10_000; i++) Feed();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(0, dropped);
            Assert.Equal(0, allocated);

            // The datagrams were the watched peer's: a connect request it did not send is dropped.
            byte[] forged = [6, 0, 0, 0, 0, 1, 2, 3, 4, 5, 6, 7, 8];
            int forgedLength = forged.Length;
            guard.ProcessInboundPacket(ref endPoint, ref forged, ref forgedLength);
            Assert.Equal(0, forgedLength);
        }
        finally
        {
            client.Stop();
            server.Stop();
        }
    }
}
