using Corvane.Platform.Multiplayer;

namespace Corvane.Relay.Cluster.Directory;

/// <summary>
/// What a node and the directory know of each other's rooms: this node's rooms as the directory last took
/// them, from which each report is the difference, and the other nodes' rooms as the directory's changes
/// built them up. Used by the reporting loop alone, apart from <see cref="Own"/>.
/// </summary>
internal sealed class ReportedRooms
{
    private Dictionary<string, ListedRoom> _acknowledged = new(StringComparer.Ordinal);
    private readonly Dictionary<(string NodeId, string Name), ListedRoom> _others = [];
    private Guid _epoch;
    private long _seen;
    private bool _sendAll = true;
    private long _exchanged;

    /// <summary>This node's rooms as they stand; written by the relay's loop.</summary>
    public volatile ListedRoom[] Own = [];

    public long Exchanged => Interlocked.Read(ref _exchanged);

    public RoomReport NextReport()
    {
        var own = Own;
        if (_sendAll) return new RoomReport(_epoch, IsFull: true, own, [], _seen);
        var current = own.Select(room => room.Name).ToHashSet(StringComparer.Ordinal);
        ListedRoom[] changed = [.. own.Where(room => !_acknowledged.TryGetValue(room.Name, out var known) || known != room)];
        string[] removed = [.. _acknowledged.Keys.Where(name => !current.Contains(name))];
        return new RoomReport(_epoch, IsFull: false, changed, removed, _seen);
    }

    /// <summary>Takes the directory's answer to <paramref name="report"/>; true when the other nodes' rooms changed.</summary>
    public bool Heard(RoomReport report, DirectoryChanges answer)
    {
        Interlocked.Add(ref _exchanged, report.Changed.Length + report.Removed.Length + answer.Changed.Length + answer.Removed.Length);
        if (answer.NeedsFullReport)
        {
            _sendAll = true;
        }
        else
        {
            _sendAll = false;
            var acknowledged = report.IsFull ? new Dictionary<string, ListedRoom>(StringComparer.Ordinal) : _acknowledged;
            foreach (var name in report.Removed) acknowledged.Remove(name);
            foreach (var room in report.Changed) acknowledged[room.Name] = room;
            _acknowledged = acknowledged;
        }

        _epoch = answer.Epoch;
        _seen = answer.Version;
        if (!answer.IsFull && answer.Changed.Length == 0 && answer.Removed.Length == 0) return false;
        if (answer.IsFull) _others.Clear();
        foreach (var removed in answer.Removed) _others.Remove((removed.NodeId, removed.Name));
        foreach (var room in answer.Changed) _others[(room.NodeId, room.Name)] = room;
        return true;
    }

    /// <summary>The other nodes' visible rooms, for the lobby.</summary>
    public IReadOnlyList<RoomInfo> OtherNodesRooms() =>
        [.. _others.Values.Where(room => room.IsVisible)
            .Select(room => new RoomInfo(room.Name, room.MemberCount, room.MaxMembers, room.IsOpen, room.IsVisible, IsRemoved: false))];
}
