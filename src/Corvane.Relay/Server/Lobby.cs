using Corvane.Platform.Multiplayer;
using Corvane.Relay.Protocol;
using Corvane.Relay.Protocol.Events;

namespace Corvane.Relay.Server;

/// <summary>
/// The default lobby: its members get the list of visible rooms on joining, then the rooms that changed,
/// gathered over an interval so a burst of joins makes one update. On a node of a cluster the list holds the
/// other nodes' visible rooms too.
/// </summary>
internal sealed class Lobby(int intervalMs)
{
    private readonly HashSet<ClientSession> _members = [];
    private readonly HashSet<string> _changed = new(StringComparer.Ordinal);
    private Dictionary<string, RoomInfo> _otherNodes = new(StringComparer.Ordinal);
    private long _lastFlushMs;

    public void Join(ClientSession session, IReadOnlyDictionary<string, Room> rooms, PacketWriter w)
    {
        _members.Add(session);
        w.Reset().Code(MessageCode.JoinedLobby);
        session.Connection.Send(w.WrittenSpan, Channel.Reliable);
        var listed = rooms.Values.Where(r => r.IsVisible).Select(r => r.ToInfo())
            .Concat(_otherNodes.Values.Where(r => !rooms.ContainsKey(r.Name)));
        new RoomList(true, listed.ToList()).Write(w.Reset());
        session.Connection.Send(w.WrittenSpan, Channel.Reliable);
    }

    public void Leave(ClientSession session)
    {
        _members.Remove(session);
        session.InLobby = false;
    }

    /// <summary>Notes a change of a visible room (hidden rooms never appear in the list).</summary>
    public void MarkChanged(Room room)
    {
        if (room.IsVisible) _changed.Add(room.Name);
    }

    /// <summary>Takes the other nodes' visible rooms as they now stand; the ones that differ go out with the next flush.</summary>
    public void SetOtherNodesRooms(IReadOnlyList<RoomInfo> rooms)
    {
        var next = new Dictionary<string, RoomInfo>(StringComparer.Ordinal);
        foreach (var room in rooms) next[room.Name] = room;
        foreach (var (name, room) in next)
            if (!_otherNodes.TryGetValue(name, out var before) || before != room) _changed.Add(name);
        foreach (var name in _otherNodes.Keys)
            if (!next.ContainsKey(name)) _changed.Add(name);
        _otherNodes = next;
    }

    public void Flush(IReadOnlyDictionary<string, Room> rooms, PacketWriter w, long nowMs)
    {
        if (_changed.Count == 0 || nowMs - _lastFlushMs < intervalMs) return;
        _lastFlushMs = nowMs;
        if (_members.Count > 0)
        {
            var changes = _changed
                .Select(name => rooms.TryGetValue(name, out var room) ? room.ToInfo()
                    : _otherNodes.TryGetValue(name, out var elsewhere) ? elsewhere
                    : new RoomInfo(name, 0, 0, false, false, IsRemoved: true))
                .ToList();
            new RoomList(false, changes).Write(w.Reset());
            foreach (var member in _members) member.Connection.Send(w.WrittenSpan, Channel.Reliable);
        }
        _changed.Clear();
    }
}
