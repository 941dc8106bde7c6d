using Corvane.Platform.Xr;

namespace Corvane.Headset.Physical;

/// <summary>
/// The ground truth of the simulation: the rooms and the people in them. Headsets, anchors and the
/// scene model observe it; nothing else holds where things really are. Used from the thread that
/// steps the worlds.
/// </summary>
public sealed class PhysicalWorld
{
    private readonly Dictionary<string, Room> _rooms = new(StringComparer.Ordinal);
    private readonly List<Wearer> _people = [];

    public IReadOnlyCollection<Room> Rooms => _rooms.Values;
    public IReadOnlyList<Wearer> People => _people;

    /// <summary>Adds a room; a second room of the same name is refused.</summary>
    public Room AddRoom(Room room)
    {
        if (!_rooms.TryAdd(room.Name, room))
            throw new InvalidOperationException($"The physical world already has a room named \"{room.Name}\".");
        return room;
    }

    /// <summary>The room of that name, loading a shipped room (or a room file) the first time it is asked for.</summary>
    public Room GetOrLoadRoom(string nameOrPath)
    {
        if (_rooms.TryGetValue(nameOrPath, out var room))
            return room;
        room = RoomLibrary.Load(nameOrPath);
        return _rooms.TryGetValue(room.Name, out var existing) ? existing : AddRoom(room);
    }

    /// <summary>Places a person in a room with their head at the given pose and hands at rest.</summary>
    public Wearer AddPerson(string name, Room room, Pose head)
    {
        if (!_rooms.TryGetValue(room.Name, out var known) || known != room)
            throw new InvalidOperationException($"The room \"{room.Name}\" is not part of this physical world.");
        var wearer = new Wearer(name, room, head);
        _people.Add(wearer);
        return wearer;
    }

    public void RemovePerson(Wearer wearer) => _people.Remove(wearer);
}
