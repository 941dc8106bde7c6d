using Corvane.Relay.Cluster.Directory;

namespace Corvane.Relay.Cluster.Tests;

/// <summary>Rooms created in a burst, before their nodes report them, spread over the nodes by members.</summary>
public sealed class RoomPlacementTests
{
    [Theory]
    [InlineData(new[] { 3, 3, 2 }, 12)]
    [InlineData(new[] { 0, 0, 0 }, 9)]
    [InlineData(new[] { 5, 1 }, 10)]
    public void A_burst_of_creates_between_reports_leaves_the_nodes_within_a_room_of_each_other(int[] roomsHeld, int burst)
    {
        const int members = 16;
        var nodes = roomsHeld.Select((rooms, i) => Node($"node-{i}", rooms, members)).ToList();
        var pending = new List<string>();
        for (var i = 0; i < burst; i++) pending.Add(RoomPlacement.Choose(nodes, pending, nodes[0].Node).Id);

        var roomsAfter = nodes.Select(node => node.Rooms.Count + pending.Count(id => id == node.Node.Id)).ToList();
        Assert.True(roomsAfter.Max() - roomsAfter.Min() <= 1,
            $"rooms per node after a burst of {burst}: {string.Join(", ", roomsAfter)}");
    }

    [Fact]
    public void With_nothing_reported_a_pending_room_counts_as_one_member_and_the_asking_node_wins_a_tie()
    {
        var nodes = new[] { Node("a", 0, 0), Node("b", 0, 0) };
        Assert.Equal("b", RoomPlacement.Choose(nodes, [], nodes[1].Node).Id);
        Assert.Equal("b", RoomPlacement.Choose(nodes, ["a"], nodes[0].Node).Id);
    }

    private static DirectoryBook.NodeRooms Node(string id, int rooms, int members)
    {
        var node = new DirectoryBook.NodeRooms(new ClusterNode(id, "127.0.0.1", 5056));
        for (var r = 0; r < rooms; r++)
        {
            var name = $"{id}-room-{r}";
            node.Rooms[name] = new DirectoryBook.Stamped(new ListedRoom(name, members, 16, true, true, id), r + 1);
        }

        return node;
    }
}
