using Corvane.Platform.Multiplayer;
using Corvane.Relay.Server;
using Corvane.Relay.Tests.Support;
using Corvane.Relay.Transport;
using LiteNetLib;

namespace Corvane.Relay.Tests;

/// <summary>What one UDP peer can make the server hold: fragments of unfinished messages, and what waits unacknowledged for it.</summary>
public class PeerBudgetTests
{
    public static TheoryData<TransportKind, string> FragmentAttacks => new()
    {
        // One message declared in more fragments than the largest message a client may send takes.
        { TransportKind.Udp, "oversized" },
        { TransportKind.UdpLanes, "oversized" },
        // Many messages, each within the limit, none ever completed: 11-byte fragments the server would hold at full size.
        { TransportKind.Udp, "never completed" },
        { TransportKind.UdpLanes, "never completed" },
        // One unfinished message of 100 fragments, well within a client's budget, from a peer that has not said hello.
        { TransportKind.Udp, "before hello" },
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
        listener.PeerConnectedEvent += peer =>
        {
            // Each message is cut into about 500 fragments (100 before hello); the forger leaves every one unfinished.
            if (attack == "before hello") peer.Send(new byte[100 * 1014], 0, DeliveryMethod.ReliableOrdered);
            else for (int i = 0; i < 8; i++) peer.Send(new byte[500 * 1014], 0, DeliveryMethod.ReliableOrdered);
        };
        listener.PeerDisconnectedEvent += (_, info) => told = LiteNetCauses.ForClient(info);
        var attacker = new NetManager(listener, forger) { ChannelsCount = LiteNetChannels.Count, MaxFragmentsCount = ushort.MaxValue, DisconnectTimeout = 30_000 };
        attacker.Start();
        try
        {
            attacker.Connect("127.0.0.1", harness.Server.Port, "corvane");
            harness.AddPoller(attacker.PollEvents);
            harness.WaitUntil(() => told is not null, "the attacker's disconnect");
            Assert.Equal(DisconnectCause.Kicked, told);
            Assert.Contains(harness.Log.Lines, l => l.Contains(attack switch
            {
                "oversized" => "fragments, above the",
                "before hello" => "a client that has not said hello",
                _ => "fragments of unfinished messages above the budget",
            }));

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

    [Theory]
    [InlineData(TransportKind.Udp)]
    [InlineData(TransportKind.UdpLanes)]
    public void Clients_whose_unfinished_fragments_together_pass_the_servers_budget_lose_the_largest_holder_first(TransportKind kind)
    {
        using var harness = new RelayHarness(kind, new RelayServerSettings { MaxIncompleteFragmentBytes = 3 * 1024 * 1024 });
        var bystander = harness.Connect("bystander");
        bystander.Join("room");
        // Each says hello as it should, then sends messages within its own budget that never complete.
        var attackers = Enumerable.Range(0, 3).Select(i => harness.Connect($"attacker {i}", () => new LiteNetClientTransport(30_000, layer: new FragmentForger(oversized: false)))).ToList();
        for (int round = 0; round < 2; round++)
            foreach (var attacker in attackers) attacker.SendRaw(new byte[(round == 0 ? 500 : 300) * 1014], Protocol.Channel.Reliable);

        harness.WaitUntil(() => attackers.Any(a => a.LastDisconnect is not null), "an attacker's disconnect");
        Assert.Equal(DisconnectCause.Kicked, attackers.First(a => a.LastDisconnect is not null).LastDisconnect);
        Assert.Contains(harness.Log.Lines, l => l.Contains("largest holder of fragments of unfinished messages"));
        bystander.Session.SetRoomProperties(new() { ["after"] = new byte[64 * 1024] }, null);
        harness.WaitUntil(() => bystander.PropertyUpdates.Any(u => u.ContainsKey("after")), "the bystander's own large update");
    }

    [Theory]
    [InlineData(TransportKind.Udp)]
    [InlineData(TransportKind.UdpLanes)]
    public void Members_whose_backlogs_together_pass_the_servers_budget_lose_the_largest_backlog_first(TransportKind kind)
    {
        using var harness = new RelayHarness(kind, new RelayServerSettings { MaxInboundBytesPerSecond = 64 * 1024 * 1024, MaxUnacknowledgedBytes = 20 * 1024 * 1024 });
        var writer = harness.Connect("writer");
        writer.Join("room");
        var deafness = new DeafToData();
        var deaf = Enumerable.Range(0, 2).Select(i => harness.Connect($"deaf {i}", () => new LiteNetClientTransport(30_000, layer: deafness))).ToList();
        foreach (var member in deaf) member.Join("room");
        harness.WaitUntil(() => writer.Events.Count(e => e.StartsWith("entered", StringComparison.Ordinal)) == 2, "the deaf members' arrival");
        deafness.Enabled = true;

        var value = new byte[256 * 1024];
        // Each deaf member alone stays under its own budget of 16 MiB; the two together pass the server's 20.
        for (int i = 0; i < 60 && !writer.Events.Any(e => e.EndsWith(" inactive", StringComparison.Ordinal)); i++)
        {
            writer.Session.SetRoomProperties(new() { ["model"] = value, ["n"] = i }, null);
            harness.WaitUntil(() => writer.PropertyUpdates.Any(u => u.TryGetValue("n", out var n) && (int)n! == i), $"update {i}");
        }
        harness.WaitUntil(() => writer.Events.Any(e => e.EndsWith(" inactive", StringComparison.Ordinal)), "a deaf member's disconnect");
        Assert.Contains(harness.Log.Lines, l => l.Contains("the largest backlog of unacknowledged bytes"));
        Assert.DoesNotContain(harness.Log.Lines, l => l.Contains("wait unacknowledged, above the budget"));
        Assert.DoesNotContain(writer.Events, e => e.StartsWith("disconnected", StringComparison.Ordinal));
    }
}
