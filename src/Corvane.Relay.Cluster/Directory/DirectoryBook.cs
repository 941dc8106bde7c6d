namespace Corvane.Relay.Cluster.Directory;

/// <summary>
/// The directory's rooms by node, each stamped with the version at which it last changed, and the rooms that
/// left, kept for a while so that nodes can be told. A node that has seen a version older than the oldest
/// removal still kept is sent every room instead.
/// </summary>
internal sealed class DirectoryBook(DirectoryTimings timings)
{
    private readonly Dictionary<string, NodeRooms> _nodes = new(StringComparer.Ordinal);
    private readonly Queue<Removal> _removals = new();
    private long _version;
    /// <summary>Removals up to this version are forgotten.</summary>
    private long _forgottenUpTo;

    public Guid Epoch { get; } = Guid.NewGuid();

    public IEnumerable<NodeRooms> Nodes => _nodes.Values;

    public bool TryGetNode(string id, out NodeRooms node) => _nodes.TryGetValue(id, out node!);

    /// <summary>Notes that <paramref name="node"/> is alive; a node that came back at another address keeps its rooms.</summary>
    public NodeRooms Heard(ClusterNode node, DateTimeOffset now)
    {
        if (!_nodes.TryGetValue(node.Id, out var state))
        {
            state = new NodeRooms(node);
            _nodes[node.Id] = state;
        }
        else if (state.Node != node)
        {
            state.Node = node;
        }

        state.LastHeard = now;
        return state;
    }

    /// <summary>Applies a node's report; false when its changes were made against another directory and were not taken.</summary>
    public bool Apply(NodeRooms node, RoomReport report, DateTimeOffset now)
    {
        if (report.IsFull)
        {
            var reported = report.Changed.Select(room => room.Name).ToHashSet(StringComparer.Ordinal);
            foreach (var gone in node.Rooms.Keys.Where(name => !reported.Contains(name)).ToList()) Remove(node, gone, now);
            node.HasReportedAll = true;
        }
        else if (report.Epoch != Epoch || !node.HasReportedAll)
        {
            return false;
        }
        else
        {
            foreach (var name in report.Removed) Remove(node, name, now);
        }

        foreach (var room in report.Changed)
        {
            var listed = room with { NodeId = node.Node.Id };
            if (node.Rooms.TryGetValue(room.Name, out var held) && held.Room == listed) continue;
            node.Rooms[room.Name] = new Stamped(listed, ++_version);
        }

        return true;
    }

    /// <summary>Forgets the nodes silent for longer than the timeout, with their rooms.</summary>
    public void ForgetTheSilent(DateTimeOffset now)
    {
        foreach (var silent in _nodes.Values.Where(node => now - node.LastHeard > timings.NodeTimeout).ToList())
        {
            foreach (var name in silent.Rooms.Keys.ToList()) Remove(silent, name, now);
            _nodes.Remove(silent.Node.Id);
        }

        // A removal is kept long enough for every live node to have heard it several times over.
        while (_removals.TryPeek(out var oldest) && now - oldest.At > timings.NodeTimeout * 2)
        {
            _forgottenUpTo = _removals.Dequeue().Version;
        }
    }

    /// <summary>What changed among the rooms of nodes other than <paramref name="asking"/> since <paramref name="seen"/>.</summary>
    public DirectoryChanges ChangesSince(string asking, Guid epoch, long seen, bool needsFullReport)
    {
        bool full = epoch != Epoch || seen < _forgottenUpTo;
        var others = _nodes.Values.Where(node => node.Node.Id != asking);
        ListedRoom[] changed = [.. others.SelectMany(node => node.Rooms.Values).Where(room => full || room.Version > seen).Select(room => room.Room)];
        RemovedRoom[] removed = full
            ? []
            : [.. _removals.Where(removal => removal.Version > seen && removal.Room.NodeId != asking).Select(removal => removal.Room)];
        return new DirectoryChanges(Epoch, _version, full, changed, removed, needsFullReport);
    }

    private void Remove(NodeRooms node, string name, DateTimeOffset now)
    {
        if (!node.Rooms.Remove(name)) return;
        _removals.Enqueue(new Removal(new RemovedRoom(name, node.Node.Id), ++_version, now));
    }

    internal sealed class NodeRooms(ClusterNode node)
    {
        public ClusterNode Node { get; set; } = node;

        public Dictionary<string, Stamped> Rooms { get; } = new(StringComparer.Ordinal);

        public DateTimeOffset LastHeard { get; set; }

        /// <summary>Set once the node has sent all its rooms to this directory; until then its changes mean nothing here.</summary>
        public bool HasReportedAll { get; set; }
    }

    internal readonly record struct Stamped(ListedRoom Room, long Version);

    private readonly record struct Removal(RemovedRoom Room, long Version, DateTimeOffset At);
}
