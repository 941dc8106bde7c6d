using Orleans.Placement;

namespace Corvane.Relay.Cluster.Directory;

/// <summary>
/// The directory's grain: the book of live nodes and their rooms, and the placements not yet reported.
/// Calls run one at a time (reports interleave with a placement only while it waits out the warm-up), so
/// two creates of one name on two nodes get the same node.
/// </summary>
// Activated on the node that first calls it (the first node up), so the directory does not wander at start.
[PreferLocalPlacement]
internal sealed class RoomDirectoryGrain(DirectoryTimings timings, TimeProvider clock) : Grain, IRoomDirectoryGrain
{
    private readonly DirectoryBook _book = new(timings);
    private readonly Dictionary<string, Placement> _placements = new(StringComparer.Ordinal);
    private DateTimeOffset _activatedAt;

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        _activatedAt = clock.GetUtcNow();
        return Task.CompletedTask;
    }

    public async Task<ClusterNode> Place(string room, ClusterNode asking)
    {
        var now = await WarmAsync(asking);
        if (Host(room) is { } host) return host;

        if (_placements.TryGetValue(room, out var placed) && placed.Until > now && _book.TryGetNode(placed.NodeId, out var held))
        {
            return held.Node;
        }

        var pending = _placements.Where(entry => _book.TryGetNode(entry.Value.NodeId, out var node) && !node.Rooms.ContainsKey(entry.Key))
            .Select(entry => entry.Value.NodeId).ToList();
        var chosen = RoomPlacement.Choose([.. _book.Nodes], pending, asking);
        _placements[room] = new Placement(chosen.Id, now + timings.PlacementTimeout);
        return chosen;
    }

    public async Task<ClusterNode?> Find(string room)
    {
        await WarmAsync(asking: null);
        return Host(room);
    }

    public Task<DirectoryChanges> Report(ClusterNode node, RoomReport report)
    {
        var now = clock.GetUtcNow();
        var state = _book.Heard(node, now);
        bool taken = _book.Apply(state, report, now);
        foreach (var room in report.Changed)
        {
            if (_placements.TryGetValue(room.Name, out var placed) && placed.NodeId == node.Id) _placements.Remove(room.Name);
        }

        Forget(now);
        return Task.FromResult(_book.ChangesSince(node.Id, report.Epoch, report.SeenVersion, needsFullReport: !taken));
    }

    /// <summary>
    /// A directory just activated answers only after hearing from every live node, so it never places a room
    /// that a node already holds somewhere else, nor says that such a room is nowhere.
    /// </summary>
    private async Task<DateTimeOffset> WarmAsync(ClusterNode? asking)
    {
        var warm = _activatedAt + timings.WarmUp - clock.GetUtcNow();
        if (warm > TimeSpan.Zero) await Task.Delay(warm, clock);
        var now = clock.GetUtcNow();
        if (asking is not null) _book.Heard(asking, now);
        Forget(now);
        return now;
    }

    private ClusterNode? Host(string room) => _book.Nodes.FirstOrDefault(node => node.Rooms.ContainsKey(room))?.Node;

    private void Forget(DateTimeOffset now)
    {
        _book.ForgetTheSilent(now);
        foreach (var room in _placements.Where(pair => pair.Value.Until <= now || !_book.TryGetNode(pair.Value.NodeId, out _)).Select(pair => pair.Key).ToList())
        {
            _placements.Remove(room);
        }
    }

    private sealed record Placement(string NodeId, DateTimeOffset Until);
}
