namespace Corvane.App.Session;

/// <summary>
/// Which members of the current room have sent each anchor UUID in a packet, as this member heard it, and which
/// UUIDs were ever sent in a room this member was in. A room keeps a member's buffered packets until that member
/// leaves for good, so an anchor whose every sender has left is one that newcomers no longer hear of.
/// </summary>
public sealed class RoomAnchorPublishers
{
    /// <summary>UUIDs remembered at most; a member sending endless UUIDs cannot grow it.</summary>
    public const int Capacity = 1024;

    private readonly Dictionary<Guid, HashSet<int>> _senders = new();
    private readonly HashSet<Guid> _everSent = new();

    /// <summary>Notes that <paramref name="actor"/> of the current room sent <paramref name="uuids"/>.</summary>
    public void Record(int actor, IEnumerable<Guid> uuids)
    {
        foreach (var uuid in uuids)
        {
            if (!_senders.TryGetValue(uuid, out var actors))
            {
                if (_senders.Count >= Capacity) continue;
                _senders.Add(uuid, actors = new HashSet<int>());
            }
            actors.Add(actor);
            if (_everSent.Count < Capacity) _everSent.Add(uuid);
        }
    }

    /// <summary>A member left the room for good, and its buffered packets with it.</summary>
    public void Forget(int actor)
    {
        foreach (var actors in _senders.Values) actors.Remove(actor);
    }

    /// <summary>A new room instance (created afresh, or joined as a new member): none of its members has sent anything yet.</summary>
    public void StartRoom() => _senders.Clear();

    /// <summary>True when a member still in the room has sent <paramref name="uuid"/>.</summary>
    public bool HasSender(Guid uuid) => _senders.TryGetValue(uuid, out var actors) && actors.Count > 0;

    /// <summary>True when a member still in the room has sent any anchor.</summary>
    public bool AnySender => _senders.Values.Any(actors => actors.Count > 0);

    /// <summary>True when <paramref name="uuid"/> was sent in a room this member was in, this one or an earlier instance of it.</summary>
    public bool WasEverSent(Guid uuid) => _everSent.Contains(uuid);
}
