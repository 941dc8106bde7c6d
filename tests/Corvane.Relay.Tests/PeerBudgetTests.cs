/*
 * Checks that a server disconnects a UDP peer that makes it hold too much, while other members
 * carry on. The first test drives a bare LiteNetLib peer through a forging packet layer, so no
 * client session is involved on the attacking side; the second takes an ordinary client and turns
 * a layer of its transport on once it is in the room. Both end by matching the server's log text,
 * which ties the disconnect to the budget and not to some other cause.
 */
using Corvane.Platform.Multiplayer;
using Corvane.Relay.Server;
using Corvane.Relay.Tests.Support;
using Corvane.Relay.Transport;
using LiteNetLib;

namespace Corvane.Relay.Tests;

/// <summary>What one UDP peer can make the server hold: fragments of unfinished messages, and what waits unacknowledged for it.</summary>
public class PeerBudgetTests
{
    /// <summary>
    /// The string selects the forger's mode and the log text expected. It is compared with
    /// "oversized" alone, so a new or misspelt value runs as the "never completed" attack.
    /// </summary>
    public static TheoryData<TransportKind, string> FragmentAttacks => new()
    {
        // One message declared in more fragments than the largest message a client may send takes.
        { TransportKind.Udp, "oversized" },
        { TransportKind.UdpLanes, "oversized" },
        // Many messages, each within the limit, none ever completed: 11-byte fragments the server would hold at full size.
        { TransportKind.Udp, "never completed" },
        { TransportKind.UdpLanes, "never completed" },
    };

    [Theory]
    [MemberData(nameof(FragmentAttacks))]
    public void A_peer_sending_fragments_past_its_budget_is_disconnected_and_a_bystander_is_not(TransportKind kind, string attack)
    {
        using var harness = new RelayHarness(kind);
        var bystander = harness.Connect("bystander");
        bystander.Join("room");

        var forger = new FragmentForger(oversized: attack == "oversized");
        DisconnectCause? told = null;
        var listener = new EventBasedNetListener();
        // Sending waits for the connected event, as there is no peer before it. The eight messages
        // are 507,000 bytes each, about 4 MB declared in all.
        listener.PeerConnectedEvent += peer =>
        {
            // Each message is cut into about 500 fragments; the forger leaves every one unfinished.
            for (int i = 0; i < 8; i++) peer.Send(new byte[500 * 1014], 0, DeliveryMethod.ReliableOrdered);
        };
        listener.PeerDisconnectedEvent += (_, info) => told = LiteNetCauses.ForClient(info);
        // The raised fragment count keeps LiteNetLib from refusing these messages on the sending
        // side, and the 30-second timeout keeps a quiet link from ending before the server acts.
        var attacker = new NetManager(listener, forger) { ChannelsCount = LiteNetChannels.Count, MaxFragmentsCount = ushort.MaxValue, DisconnectTimeout = 30_000 };
        attacker.Start();
        try
        {
            attacker.Connect("127.0.0.1", harness.Server.Port, "corvane");
            // The attacker is no harness client, so its events, the sends included, run only when
            // this poller is called.
            harness.AddPoller(attacker.PollEvents);
            harness.WaitUntil(() => told is not null, "the attacker's disconnect");
            Assert.Equal(DisconnectCause.Kicked, told);
            Assert.Contains(harness.Log.Lines, l => l.Contains(attack == "oversized" ? "fragments, above the" : "fragments of unfinished messages above the budget"));

            // A round trip through the server proves the room still works; the absence of a
            // disconnect event alone would also hold on a stalled server.
            bystander.Session.SetRoomProperties(new() { ["after"] = 1 }, null);
            harness.WaitUntil(() => bystander.PropertyUpdates.Any(u => u.ContainsKey("after")), "the bystander's own update");
            Assert.DoesNotContain(bystander.Events, e => e.StartsWith("disconnected", StringComparison.Ordinal));
        }
        finally
        {
            attacker.Stop();
        }
    }

    [Theory]
    [InlineData(TransportKind.Udp)]
    [InlineData(TransportKind.UdpLanes)]
    public void A_member_that_never_acknowledges_is_disconnected_once_its_backlog_passes_the_budget(TransportKind kind)
    {
        using var harness = new RelayHarness(kind, new RelayServerSettings { MaxInboundBytesPerSecond = 64 * 1024 * 1024 });
        var writer = harness.Connect("writer");
        writer.Join("room");
        var deafness = new DeafToData();
        var deaf = harness.Connect("deaf", () => new LiteNetClientTransport(30_000, layer: deafness));
        deaf.Join("room");
        int deafActor = deaf.Actor;
        harness.WaitUntil(() => writer.Events.Contains($"entered {deafActor}"), "the deaf member's arrival");
        // Turned on only after the join, which itself needs an exchange with the server.
        deafness.Enabled = true;

        long limit = harness.Settings.MaxUnacknowledgedBytesPerPeer;
        var value = new byte[256 * 1024];
        // Past twice the budget, in updates the writer's own rate allows.
        for (int i = 0; i < 2 * limit / value.Length + 1; i++)
        {
            writer.Session.SetRoomProperties(new() { ["model"] = value, ["n"] = i }, null);
            harness.WaitUntil(() => writer.PropertyUpdates.Any(u => u.TryGetValue("n", out var n) && (int)n! == i), $"update {i}");
            if (harness.Log.Lines.Any(l => l.Contains("wait unacknowledged"))) break;
        }
        harness.WaitUntil(() => writer.Events.Contains($"left {deafActor} inactive"), "the deaf member's disconnect");
        Assert.Contains(harness.Log.Lines, l => l.Contains("wait unacknowledged, above the budget"));
        Assert.DoesNotContain(writer.Events, e => e.StartsWith("disconnected", StringComparison.Ordinal));
    }
}
