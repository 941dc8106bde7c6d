using Orleans.Placement;

namespace Corvane.Relay.Cluster.Directory;

/// <summary>
/// The directory's state: the live nodes with their reported rooms, and the placements not yet reported.
/// Calls run one at a time (reports interleave with a placement only while it waits out the warm-up), so
/// two creates of one name on two nodes get the same node.
/// </summary>
// Activated on the node that first calls it (the first node up), so the directory does not wander at start.
[PreferLocalPlacement]
internal sealed class RoomDirectoryGrain(DirectoryTimings timings, TimeProvider clock) : Grain, IRoomDirectoryGrain
{
    private readonly Dictionary<string, NodeState> _nodes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Placement> _placements = new(StringComparer.Ordinal);
    private DateTimeOffset _activatedAt;

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        _activatedAt = clock.GetUtcNow();
        return Task.CompletedTask;
    }

    public async Task<ClusterNode> Place(string room, ClusterNode asking)
    {
        var warm = _activatedAt + timings.WarmUp - clock.GetUtcNow();
        if (warm > TimeSpan.Zero) await Task.Delay(warm, clock);

        var now = clock.GetUtcNow();
        Heard(asking, now);
        ForgetTheSilent(now);
        foreach (var node in _nodes.Values)
        {
            if (node.Rooms.ContainsKey(room)) return node.Node;
        }

        if (_placements.TryGetValue(room, out var placed) && placed.Until > now && _nodes.ContainsKey(placed.NodeId))
        {
            return _nodes[placed.NodeId].Node;
        }

        var chosen = _nodes.Values
            .OrderBy(Load)
            .ThenBy(node => node.Node.Id == asking.Id ? 0 : 1)
            .ThenBy(node => node.Node.Id, StringComparer.Ordinal)
            .First();
        _placements[room] = new Placement(chosen.Node.Id, now + timings.PlacementTimeout);
        return chosen.Node;
    }

    public Task<ListedRoom[]> Report(ClusterNode node, ListedRoom[] rooms)
    {
        var now = clock.GetUtcNow();
        var state = Heard(node, now);
        state.Rooms = rooms.ToDictionary(room => room.Name, StringComparer.Ordinal);
        foreach (var room in rooms)
        {
            if (_placements.TryGetValue(room.Name, out var placed) && placed.NodeId == node.Id) _placements.Remove(room.Name);
        }

        ForgetTheSilent(now);
        ListedRoom[] all = [.. _nodes.Values.SelectMany(live => live.Rooms.Values)];
        return Task.FromResult(all);
    }

    private NodeState Heard(ClusterNode node, DateTimeOffset now)
    {
        if (!_nodes.TryGetValue(node.Id, out var state) || state.Node != node)
        {
            state = new NodeState(node) { Rooms = state?.Rooms ?? [] };
            _nodes[node.Id] = state;
        }

        state.LastHeard = now;
        return state;
    }

    private void ForgetTheSilent(DateTimeOffset now)
    {
        foreach (var id in _nodes.Where(pair => now - pair.Value.LastHeard > timings.NodeTimeout).Select(pair => pair.Key).ToList())
        {
            _nodes.Remove(id);
        }

        foreach (var room in _placements.Where(pair => pair.Value.Until <= now || !_nodes.ContainsKey(pair.Value.NodeId)).Select(pair => pair.Key).ToList())
        {
            _placements.Remove(room);
        }
    }

    // Members carry the load; each room counts as at least one, and so does each placement not yet reported.
    private int Load(NodeState node) =>
        node.Rooms.Values.Sum(room => Math.Max(1, room.MemberCount))
        + _placements.Count(placed => placed.Value.NodeId == node.Node.Id && !node.Rooms.ContainsKey(placed.Key));

    private sealed class NodeState(ClusterNode node)
    {
        public ClusterNode Node { get; } = node;

        public Dictionary<string, ListedRoom> Rooms { get; set; } = [];

        public DateTimeOffset LastHeard { get; set; }
    }

    private sealed record Placement(string NodeId, DateTimeOffset Until);
}
