using Corvane.Relay.Client;

namespace Corvane.Relay.Cluster.Tests;

/// <summary>
/// Members whose node dies or is cut off, asking only for a reconnect and rejoin as the session manager does:
/// they come back through a node that answers, into the room of the same name (made afresh when it died with
/// its node), as the same member while its node lives; and clients spread their first connects over the nodes.
/// </summary>
public sealed class NodeFailureTests
{
    private static readonly TimeSpan BackWithin = TimeSpan.FromSeconds(15);

    [Fact]
    public async Task Members_of_a_dead_node_rejoin_through_a_live_node_into_the_room_of_the_same_name()
    {
        await using var cluster = await TestCluster.StartAsync(nodes: 3);
        // Load node 0, the members' entry, so the stage goes elsewhere.
        cluster.LoadNode(0);
        var members = new[] { cluster.Connect(0, "alice"), cluster.Connect(0, "bob") };
        foreach (var member in members)
        {
            member.RejoinsAsTheSessionManagerDoes();
            member.JoinOrCreate("stage", memberTimeToLiveMs: 60_000);
            cluster.WaitUntil(() => member.InRoom("stage"), $"{member.Session.NickName} in the stage");
        }

        var stageNode = cluster.Nodes.FindIndex(node => node?.Relay.Port == members[0].Session.Node.Port);
        Assert.NotEqual(0, stageNode);

        await cluster.StopNodeAsync(stageNode);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        cluster.WaitUntil(() => members.All(member => member.Events.Any(e => e.StartsWith("disconnected", StringComparison.Ordinal))), "the members' disconnect");
        cluster.WaitUntil(() => members.All(member => member.InRoom("stage") && member.Session.Room!.Members.Count(m => !m.IsInactive) == 2),
            "both members back in one stage", BackWithin);

        Assert.All(members, member => Assert.NotEqual(0, member.Session.Node.Port));
        Assert.Single(members.Select(member => member.Session.Node).Distinct());
        Assert.DoesNotContain(cluster.Nodes[stageNode]?.Relay.Port ?? -1, members.Select(member => member.Session.Node.Port));
        Console.WriteLine($"back in the stage {clock.Elapsed.TotalSeconds:0.00} s after its node stopped");
    }

    [Fact]
    public async Task A_member_back_after_another_made_its_room_again_joins_that_room()
    {
        await using var cluster = await TestCluster.StartAsync(nodes: 2);
        cluster.LoadNode(0);
        var cutOff = new HashSet<int>();
        var bob = cluster.Add(new RelaySettings { ServerPort = cluster.PortOf(0) }, "bob");
        var alice = cluster.Add(new RelaySettings { ServerPort = cluster.PortOf(0) }, "alice", () => new CutOffTransport(cutOff, TestCluster.FreeUdpPort()));
        foreach (var member in new[] { bob, alice })
        {
            member.RejoinsAsTheSessionManagerDoes();
            member.Session.Connect();
            cluster.WaitUntil(() => member.Session.State == Platform.Multiplayer.ClientState.ConnectedToMaster, "connecting");
            member.JoinOrCreate("stage", memberTimeToLiveMs: 60_000);
            cluster.WaitUntil(() => member.InRoom("stage"), "in the stage");
        }

        Assert.Equal(cluster.PortOf(1), alice.Session.Node.Port);
        // Alice is cut off from every node while bob comes back first and makes the stage again on node 0.
        cutOff.UnionWith([cluster.PortOf(0), cluster.PortOf(1)]);
        await cluster.StopNodeAsync(1);
        cluster.WaitUntil(() => bob.InRoom("stage") && bob.Session.Node.Port == cluster.PortOf(0), "bob in the stage made again", BackWithin);
        cutOff.Clear();
        cluster.WaitUntil(() => alice.InRoom("stage") && bob.Session.Room!.Members.Count(m => !m.IsInactive) == 2, "alice with bob", BackWithin);

        Assert.DoesNotContain(alice.Events, e => e.StartsWith("join failed", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_member_cut_off_from_its_rooms_node_for_a_while_comes_back_through_another_node_as_the_same_member()
    {
        await using var cluster = await TestCluster.StartAsync(nodes: 2);
        cluster.LoadNode(0);
        var cutOff = new HashSet<int>();
        var alice = cluster.Add(new RelaySettings { ServerPort = cluster.PortOf(0) }, "alice", () => new CutOffTransport(cutOff, TestCluster.FreeUdpPort()));
        alice.RejoinsAsTheSessionManagerDoes();
        alice.Session.Connect();
        cluster.WaitUntil(() => alice.Session.State == Platform.Multiplayer.ClientState.ConnectedToMaster, "alice connecting");
        alice.JoinOrCreate("stage", memberTimeToLiveMs: 60_000);
        cluster.WaitUntil(() => alice.InRoom("stage"), "alice in the stage");
        Assert.Equal(cluster.PortOf(1), alice.Session.Node.Port);
        var actor = alice.Session.LocalActorNumber;

        // The link to the stage's node breaks for longer than a connect attempt, then mends.
        cutOff.Add(cluster.PortOf(1));
        alice.Session.SimulateConnectionLoss();
        cluster.WaitUntil(() => alice.Events.Count(e => e.StartsWith("disconnected", StringComparison.Ordinal)) == 2, "alice's connect to the cut-off node failing");
        cutOff.Clear();
        cluster.WaitUntil(() => alice.InRoom("stage"), "alice back in the stage", BackWithin);

        // In through node 0, which sent the rejoin on to the stage's node: the membership was kept.
        Assert.Equal(cluster.PortOf(1), alice.Session.Node.Port);
        Assert.Equal(actor, alice.Session.LocalActorNumber);
        Assert.Equal(["connected", "created stage", "joined stage"], alice.Events.Where(e => !e.StartsWith("disconnected", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task Clients_given_every_node_spread_their_first_connects_and_pass_over_a_node_that_does_not_answer()
    {
        await using var cluster = await TestCluster.StartAsync(nodes: 3);
        var everyNode = new RelaySettings { Nodes = string.Join(",", Enumerable.Range(0, 3).Select(node => $"127.0.0.1:{cluster.PortOf(node)}")) };
        var clients = Enumerable.Range(0, 24).Select(i => cluster.Add(everyNode, $"client-{i}")).ToList();
        foreach (var client in clients) client.Session.Connect();
        cluster.WaitUntil(() => clients.All(client => client.Session.State == Platform.Multiplayer.ClientState.ConnectedToMaster), "every client connected");
        Assert.Equal(3, clients.Select(client => client.Session.Node.Port).Distinct().Count());

        var withADeadNode = new RelaySettings { Nodes = $"127.0.0.1:{TestCluster.FreeUdpPort()}, 127.0.0.1:{cluster.PortOf(1)}" };
        var patient = Enumerable.Range(0, 4).Select(i => cluster.Add(withADeadNode, $"patient-{i}")).ToList();
        foreach (var client in patient)
        {
            client.Session.Disconnected += _ => client.Session.Connect();
            client.Session.Connect();
        }

        cluster.WaitUntil(() => patient.All(client => client.Session.State == Platform.Multiplayer.ClientState.ConnectedToMaster), "connected past the dead node");
        Assert.All(patient, client => Assert.Equal(cluster.PortOf(1), client.Session.Node.Port));
    }
}
