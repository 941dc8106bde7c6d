using Corvane.Platform.Multiplayer;
using Corvane.Relay.Protocol;
using Corvane.Relay.Protocol.Events;

namespace Corvane.Relay.Server;

/// <summary>
/// The default lobby: its members get the list of visible rooms on joining, then the rooms that changed,
/// gathered over an interval so a burst of joins makes one update.
/// </summary>
internal sealed class Lobby(int intervalMs)
{
    private readonly HashSet<ClientSession> _members = [];
    private readonly HashSet<string> _changed = new(StringComparer.Ordinal);
    private long _lastFlushMs;

    public void Join(ClientSession session, IReadOnlyDictionary<string, Room> rooms, PacketWriter w)
    {
        _members.Add(session);
        w.Reset().Code(MessageCode.JoinedLobby);
        session.Connection.Send(w.WrittenSpan, Channel.Reliable);
        new RoomList(true, rooms.Values.Where(r => r.IsVisible).Select(r => r.ToInfo()).ToList()).Write(w.Reset());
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

    public void Flush(IReadOnlyDictionary<string, Room> rooms, PacketWriter w, long nowMs)
    {
        if (_changed.Count == 0 || nowMs - _lastFlushMs < intervalMs) return;
        _lastFlushMs = nowMs;
        if (_members.Count > 0)
        {
            var changes = _changed
                .Select(name => rooms.TryGetValue(name, out var room) ? room.ToInfo() : new RoomInfo(name, 0, 0, false, false, IsRemoved: true))
                .ToList();
            new RoomList(false, changes).Write(w.Reset());
            foreach (var member in _members) member.Connection.Send(w.WrittenSpan, Channel.Reliable);
        }
        _changed.Clear();
    }
}
