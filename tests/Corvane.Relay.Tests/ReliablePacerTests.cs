using System.Net;
using Corvane.Relay.Tests.Support;
using Corvane.Relay.Transport;
using LiteNetLib;

namespace Corvane.Relay.Tests;

/// <summary>The pacer between the server and LiteNetLib, over a real loopback pair whose client can stop acknowledging.</summary>
public sealed class ReliablePacerTests : IDisposable
{
    private const int MessageBytes = 100 * 1024;
    private readonly DeafToData _deafness = new();
    private readonly NetManager _server;
    private readonly NetManager _client;
    private readonly List<byte[]> _received = [];
    private readonly PeerBudget _budget = new(1 << 20, 1 << 20, 16 << 20);
    private readonly WatchedPeer _peer;

    public ReliablePacerTests()
    {
        var serverEvents = new EventBasedNetListener();
        serverEvents.ConnectionRequestEvent += request => request.Accept();
        _server = new NetManager(serverEvents) { ChannelsCount = LiteNetChannels.Count, MaxFragmentsCount = ushort.MaxValue, DisconnectTimeout = 30_000 };
        var clientEvents = new EventBasedNetListener();
        clientEvents.NetworkReceiveEvent += (_, reader, _, _) => _received.Add(reader.GetRemainingBytes());
        _client = new NetManager(clientEvents, _deafness) { ChannelsCount = LiteNetChannels.Count, MaxFragmentsCount = ushort.MaxValue, DisconnectTimeout = 30_000 };
        _server.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6None, 0);
        _client.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6None, 0);
        _client.Connect("127.0.0.1", _server.LocalPort, "");
        PollUntil(() => _server.ConnectedPeersCount == 1 && _client.ConnectedPeersCount == 1);
        _peer = new WatchedPeer(_server.FirstPeer, connectTime: null, new InboundPacketGuard(_budget));
    }

    [Fact]
    public void Messages_a_deaf_peer_cannot_take_are_held_back_counted_as_its_backlog_and_shared_until_it_goes()
    {
        var pacer = new ReliablePacer(new PayloadShare());
        _deafness.Enabled = true;
        // The same event to one peer 40 times stands for one event to 40 peers: what is held back is one copy.
        var broadcast = new byte[MessageBytes];
        for (int i = 0; i < 40; i++) pacer.Send(_peer, broadcast, owned: null);
        Poll(20, pacer);
        pacer.Feed();

        // LiteNetLib holds no more than its short queue and one message; the rest waits as one shared copy, and
        // every byte of both counts as the peer's backlog.
        long queued = ReliablePacer.QueuedBytes(_peer.Peer);
        Assert.InRange(queued, 1, ReliablePacer.QueueBytes + MessageBytes + _peer.Peer.Mtu);
        Assert.True(_peer.WaitingBytes >= 30 * MessageBytes, $"{_peer.WaitingBytes} bytes held back");
        Assert.Equal(queued + _peer.WaitingBytes, _budget.BacklogBytes(_peer));
        Assert.Single(_peer.Waiting.Distinct());

        pacer.Forget(_peer);
        Assert.Equal(0, _peer.WaitingBytes);
        Assert.Equal(0, pacer.Holding);
    }

    [Fact]
    public void Held_back_messages_reach_a_peer_whole_and_in_order_once_it_acknowledges_again()
    {
        var pacer = new ReliablePacer(new PayloadShare());
        _deafness.Enabled = true;
        var message = new byte[MessageBytes];
        for (int i = 0; i < 12; i++)
        {
            Array.Fill(message, (byte)i);
            pacer.Send(_peer, message, owned: null);
            if (i % 4 == 3) pacer.Send(_peer, [(byte)(100 + i)], owned: null);  // small ones keep their place too
        }
        Assert.True(pacer.Holding > 0, "some messages were held back");
        _deafness.Enabled = false;
        PollUntil(() => _received.Count == 15, pacer);

        var expected = Enumerable.Range(0, 12).SelectMany(i => i % 4 == 3 ? new[] { i, 100 + i } : [i]).ToList();
        Assert.Equal(expected, _received.Select(r => (int)r[0]));
        Assert.All(_received.Where(r => r.Length > 1), r => Assert.Equal(MessageBytes, r.Length));
        Assert.Equal(0, _budget.BacklogBytes(_peer) - ReliablePacer.QueuedBytes(_peer.Peer));
    }

    private void Poll(int rounds, ReliablePacer? pacer = null)
    {
        for (int i = 0; i < rounds; i++) Step(pacer);
    }

    private void PollUntil(Func<bool> done, ReliablePacer? pacer = null)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "timed out");
            Step(pacer);
        }
    }

    private void Step(ReliablePacer? pacer)
    {
        pacer?.Feed();
        _server.PollEvents();
        _server.ManualUpdate(5);
        _client.PollEvents();
        _client.ManualUpdate(5);
        Thread.Sleep(1);
    }

    public void Dispose()
    {
        _client.Stop();
        _server.Stop();
    }
}
