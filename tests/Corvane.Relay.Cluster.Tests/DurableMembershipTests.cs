namespace Corvane.Relay.Cluster.Tests;

/// <summary>
/// Membership kept in PostgreSQL has no node that the cluster stands on: the first node, where the room
/// directory lives, can die and come back while the others go on placing and finding rooms.
/// </summary>
public sealed class DurableMembershipTests
{
    private static readonly TimeSpan Within = TimeSpan.FromSeconds(15);

    [SkippableFact]
    public async Task The_first_node_dying_and_coming_back_leaves_the_others_placing_rooms_and_keeping_names_unique()
    {
        await using var database = await PostgresScratchDatabase.CreateAsync();
        await using var cluster = await TestCluster.StartAsync(nodes: 3, database.ConnectionString);
        // Rooms on nodes 1 and 2, entered through node 1; the directory's grain is on node 0, the first up.
        var host = cluster.Connect(1, "host");
        host.JoinOrCreate("kept");
        cluster.WaitUntil(() => host.InRoom("kept"), "the kept room");

        await cluster.KillNodeAsync(0);

        var clock = System.Diagnostics.Stopwatch.StartNew();
        var creator = cluster.Connect(2, "creator");
        creator.JoinOrCreate("fresh");
        cluster.WaitUntil(() => creator.InRoom("fresh"), "a room created after the first node died", Within);
        var joiner = cluster.Connect(2, "joiner");
        joiner.JoinOrCreate("kept");
        cluster.WaitUntil(() => joiner.InRoom("kept") && host.Session.Room!.Members.Count == 2, "the kept room joined through another node", Within);
        Assert.Equal(host.Session.Node, joiner.Session.Node);
        Console.WriteLine($"rooms placed again {clock.Elapsed.TotalSeconds:0.00} s after the first node died");

        // The first node comes back: the others go on, and it takes part again.
        var back = await cluster.AddNodeAsync();
        var late = cluster.Connect(cluster.Nodes.IndexOf(back), "late");
        late.JoinOrCreate("kept");
        cluster.WaitUntil(() => late.InRoom("kept") && host.Session.Room!.Members.Count == 3, "the kept room joined through the node that came back", Within);
        Assert.All(cluster.Nodes.Where(node => node is not null), node => Assert.True(node!.Relay.IsRunning));
        Assert.DoesNotContain(host.Events, e => e.StartsWith("disconnected", StringComparison.Ordinal));
    }
}
