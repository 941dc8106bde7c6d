using Corvane.Platform.Multiplayer;

namespace Corvane.Relay.Protocol.Events;

/// <summary>
/// Rooms of the lobby. <see cref="IsFull"/>: the whole list (on joining the lobby); otherwise only the rooms
/// that changed since the last message, removed ones marked.
/// </summary>
internal sealed record RoomList(bool IsFull, IReadOnlyList<RoomInfo> Rooms)
{
    public void Write(PacketWriter w)
    {
        w.Code(MessageCode.RoomList);
        w.Bool(IsFull);
        w.Count(Rooms.Count);
        foreach (var room in Rooms) WriteRoom(w, room);
    }

    public static void WriteRoom(PacketWriter w, RoomInfo room)
    {
        w.String(room.Name);
        w.Count(room.MemberCount);
        w.Count(room.MaxMembers);
        w.Bool(room.IsOpen);
        w.Bool(room.IsVisible);
        w.Bool(room.IsRemoved);
    }

    public static RoomList Read(ref PacketReader r, ProtocolLimits l)
    {
        bool full = r.Bool();
        var rooms = new RoomInfo[r.Count(Math.Min(l.MaxListedRooms, r.Remaining), "room count")];
        for (int i = 0; i < rooms.Length; i++)
        {
            rooms[i] = new RoomInfo(r.Name(l.MaxNameBytes, "room name"), r.Count(l.MaxMembers, "member count"),
                r.Count(l.MaxMembers, "member maximum"), r.Bool(), r.Bool(), r.Bool());
        }
        r.End();
        return new RoomList(full, rooms);
    }
}
