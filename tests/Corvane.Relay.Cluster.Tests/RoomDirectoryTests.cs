namespace Corvane.Relay.Cluster.Tests;

/// <summary>
/// Rooms across relay nodes as clients see them: placed by the directory, reached through any node, listed by
/// every node's lobby, unique by name, and gone from the directory with the node that held them.
/// </summary>
public sealed class RoomDirectoryTests
{
    [Fact]
    public async Task A_join_through_another_node_moves_the_client_to_the_rooms_node_without_a_disconnect()
    {
        await using var cluster = await TestCluster.StartAsync(nodes: 2);
        // Load node 0, so the directory places the next new room on node 1.
        var busy = cluster.LoadNode(0);

        var alice = cluster.Connect(0, "alice");
        alice.JoinOrCreate("studio");
        cluster.WaitUntil(() => alice.InRoom("studio"), "alice in the studio");
        var bob = cluster.Connect(0, "bob");
        bob.JoinOrCreate("studio");
        cluster.WaitUntil(() => bob.InRoom("studio") && alice.Session.Room!.Members.Count == 2, "bob with alice");

        Assert.Equal(cluster.PortOf(1), alice.Session.Node.Port);
        Assert.Equal(cluster.PortOf(1), bob.Session.Node.Port);
        Assert.Equal(["connected", "created studio"], alice.Events);
        Assert.Equal(["connected", "joined studio"], bob.Events);
        Assert.Equal(cluster.PortOf(0), busy.Session.Node.Port);
    }

    [Fact]
    public async Task Two_creates_of_one_name_on_two_nodes_at_once_end_in_one_room()
    {
        await using var cluster = await TestCluster.StartAsync(nodes: 2);
        // Clients alternate between the nodes, three on each, so both nodes get requests for the
        // same new name.
        var clients = Enumerable.Range(0, 6).Select(i => cluster.Connect(i % 2, $"client-{i}")).ToList();

        foreach (var client in clients) client.JoinOrCreate("lab");
        cluster.WaitUntil(() => clients.All(client => client.InRoom("lab")), "everyone in lab");

        Assert.Single(clients.Select(client => client.Session.Node).Distinct());
        // A client can be in the room before it has heard of the others, so the member counts need
        // a wait of their own.
        cluster.WaitUntil(() => clients.All(client => client.Session.Room!.Members.Count == clients.Count), "one room of six");
        // Six requests, one creation: the other five must have ended as joins.
        Assert.Single(clients, client => client.Events.Contains("created lab"));
    }

    [Fact]
    public async Task Every_nodes_lobby_lists_the_rooms_of_the_whole_cluster()
    {
        await using var cluster = await TestCluster.StartAsync(nodes: 2);
        var onZero = cluster.Connect(0, "zero");
        onZero.JoinOrCreate("room-zero");
        cluster.WaitUntil(() => onZero.InRoom("room-zero"), "room-zero");
        var onOne = cluster.Connect(1, "one");
        onOne.JoinOrCreate("room-one");
        cluster.WaitUntil(() => onOne.InRoom("room-one"), "room-one");
        // Both rooms on one node would make the lobby check meaningless, as that node could list
        // them from its own knowledge.
        Assert.NotEqual(onZero.Session.Node, onOne.Session.Node);

        var watchers = new[] { cluster.Connect(0, "watch-0"), cluster.Connect(1, "watch-1") };
        foreach (var watcher in watchers) Assert.True(watcher.Session.JoinLobby());

        foreach (var watcher in watchers)
        {
            // Sorted before comparing, because the order of the lobby's list isn't part of what is
            // checked.
            cluster.WaitUntil(() => watcher.Session.RoomList.Select(room => room.Name).Order().SequenceEqual(["room-one", "room-zero"]),
                "both rooms in the lobby");
        }

        // The only member leaves, which ends the room, and the lobbies on both nodes must drop it.
        onOne.Session.LeaveRoom();
        cluster.WaitUntil(() => watchers.All(watcher => watcher.Session.RoomList.Select(room => room.Name).SequenceEqual(["room-zero"])),
            "room-one leaving every lobby");
    }

    [Fact]
    public async Task A_join_while_the_hosting_node_dies_ends_in_a_room_on_a_live_node()
    {
        await using var cluster = await TestCluster.StartAsync(nodes: 3);
        var busy = new[] { cluster.Connect(0, "busy-0"), cluster.Connect(1, "busy-1") };
        busy[0].JoinOrCreate("busy-0");
        busy[1].JoinOrCreate("busy-1");
        cluster.WaitUntil(() => busy[0].InRoom("busy-0") && busy[1].InRoom("busy-1"), "the busy rooms");
        var host = cluster.Connect(0, "host");
        host.JoinOrCreate("stage");
        cluster.WaitUntil(() => host.InRoom("stage"), "the stage");
        // Nodes 0 and 1 carry a room each, so the stage went to node 2.
        var stageNode = cluster.Nodes.FindIndex(node => node!.Relay.Port == host.Session.Node.Port);
        Assert.Equal(2, stageNode);

        // Enters through a node that stays up; with the stage on node 2 that is node 0.
        var joiner = cluster.Connect(stageNode == 0 ? 1 : 0, "joiner");
        // The node is stopped right after the join is sent, with no wait between, so that the join
        // and the node's death overlap.
        joiner.JoinOrCreate("stage");
        await cluster.StopNodeAsync(stageNode);

        // Redirected to the dead node or answered after its death: either way it tries again, as after a server restart.
        var survivors = Enumerable.Range(0, 3).Where(index => index != stageNode).Select(cluster.PortOf).ToList();
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        // Acts only in the two states where the client has nothing under way: it reconnects when
        // disconnected and asks for the room again once connected. In other states it just polls,
        // leaving a running attempt alone. The 20 s deadline ends the loop with the joiner's
        // events in the message.
        while (!joiner.InRoom("stage"))
        {
            Assert.True(DateTime.UtcNow < deadline, $"the joiner never got into a live stage: {string.Join(", ", joiner.Events)}");
            if (joiner.Session.State is Platform.Multiplayer.ClientState.Disconnected) joiner.Session.Connect();
            if (joiner.Session.State is Platform.Multiplayer.ClientState.ConnectedToMaster) joiner.JoinOrCreate("stage");
            cluster.Poll();
        }

        Assert.Contains(joiner.Session.Node.Port, survivors);
        // The host sat on the stopped node and must notice. Its events are joined into one string
        // because the entry may hold more text than the bare word.
        Assert.Contains("disconnected", string.Join(", ", host.Events));
        // Clients on the surviving nodes must not be disturbed: no disconnect, and still in their
        // rooms.
        Assert.All(busy, client => Assert.DoesNotContain(client.Events, e => e.StartsWith("disconnected", StringComparison.Ordinal)));
        Assert.True(busy[0].InRoom("busy-0") && busy[1].InRoom("busy-1"), "the other nodes' rooms went on");
    }
}
