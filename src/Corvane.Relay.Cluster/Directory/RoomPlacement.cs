namespace Corvane.Relay.Cluster.Directory;

/// <summary>
/// Where a new room goes: the live node with the fewest members, counting the rooms placed there and not yet
/// reported as rooms of the usual size, so that a burst of creates between two reports spreads over the nodes
/// instead of all landing on the one that was lightest when it began.
/// </summary>
internal static class RoomPlacement
{
    /// <param name="pending">The node of each placement not yet reported by its node.</param>
    public static ClusterNode Choose(IReadOnlyCollection<DirectoryBook.NodeRooms> nodes, IReadOnlyCollection<string> pending, ClusterNode asking)
    {
        var reported = nodes.SelectMany(node => node.Rooms.Values).ToList();
        var usualRoom = reported.Count == 0 ? 1.0 : Math.Max(1.0, reported.Average(room => room.Room.MemberCount));
        return nodes
            .OrderBy(node => Load(node) + usualRoom * pending.Count(id => id == node.Node.Id))
            .ThenBy(node => node.Node.Id == asking.Id ? 0 : 1)
            .ThenBy(node => node.Node.Id, StringComparer.Ordinal)
            .First()
            .Node;
    }

    // Members carry the load; each room counts as at least one.
    private static int Load(DirectoryBook.NodeRooms node) => node.Rooms.Values.Sum(room => Math.Max(1, room.Room.MemberCount));
}
