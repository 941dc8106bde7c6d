using Corvane.Platform.Multiplayer;
using Corvane.Relay.Cluster.Directory;

namespace Corvane.Relay.Cluster.Tests;

/// <summary>
/// The directory carries many rooms without every node sending and receiving all of them on each report:
/// after the first exchange only what changed travels, and a node that joins late still hears every room.
/// </summary>
public sealed class DirectoryReportTests
{
    private const int Rooms = 1000;

    [Fact]
    public async Task A_thousand_quiet_rooms_cost_the_reports_nothing_and_a_change_travels_alone()
    {
        await using var cluster = await TestCluster.StartAsync(nodes: 2);
        // Two reporters besides the relays, each on its own node's silo, as a node with many rooms would be.
        await using var busy = await StartReporterAsync(cluster, 0, "busy");
        await using var watcher = await StartReporterAsync(cluster, 1, "watcher");
        var rooms = Enumerable.Range(0, Rooms).Select(i => new RoomInfo($"room-{i}", 3, 16, true, true, false)).ToList();
        busy.Publish(rooms);
        cluster.WaitUntil(() => watcher.OtherNodesRooms.Count(room => room.Name.StartsWith("room-", StringComparison.Ordinal)) == Rooms, "every room heard");

        var before = (busy.RoomsExchanged, watcher.RoomsExchanged);
        await Task.Delay(cluster.Timings.ReportInterval * 6);
        Assert.True(busy.RoomsExchanged - before.Item1 == 0 && watcher.RoomsExchanged - before.Item2 == 0,
            $"quiet rooms were reported again: {busy.RoomsExchanged - before.Item1} and {watcher.RoomsExchanged - before.Item2} rooms");

        rooms[7] = rooms[7] with { MemberCount = 4 };
        rooms.RemoveAt(8);
        busy.Publish(rooms);
        cluster.WaitUntil(() => watcher.OtherNodesRooms.Any(room => room.Name == "room-7" && room.MemberCount == 4)
            && watcher.OtherNodesRooms.All(room => room.Name != "room-8"), "the change heard");
        await Task.Delay(cluster.Timings.ReportInterval * 2);
        Assert.InRange(watcher.RoomsExchanged - before.Item2, 2, 4);

        // A node that comes up now hears every room at once.
        await using var late = await StartReporterAsync(cluster, 1, "late");
        cluster.WaitUntil(() => late.OtherNodesRooms.Count(room => room.Name.StartsWith("room-", StringComparison.Ordinal)) == Rooms - 1, "every room heard late");
    }

    private static async Task<ClusterRoomDirectory> StartReporterAsync(TestCluster cluster, int node, string name)
    {
        var directory = new ClusterRoomDirectory(cluster.Nodes[node]!.Grains, cluster.Timings, new TestCluster.SilentLog());
        directory.Bind(new ClusterNode($"{name}/{Guid.NewGuid():N}", "127.0.0.1", 1));
        await directory.StartAsync();
        return directory;
    }
}
