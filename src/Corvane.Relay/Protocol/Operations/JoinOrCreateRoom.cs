/*
 * Encodes and decodes the request to enter a room, ending in 15 bytes of options: three booleans
 * and three 32-bit integers. Write puts the message code first, while Read starts at the room
 * name, so the code byte must already be consumed. No field is tagged on the wire, so both
 * directions must keep the same order.
 */
using Corvane.Platform.Multiplayer;

namespace Corvane.Relay.Protocol.Operations;

/// <summary>Join the named room, creating it with <see cref="Options"/> when it does not exist.</summary>
internal readonly record struct JoinOrCreateRoom(string Room, string NickName, RoomOptions Options)
{
    public void Write(PacketWriter w)
    {
        w.Code(MessageCode.JoinOrCreateRoom);
        w.String(Room);
        w.String(NickName);
        RoomOptionsCodec.Write(w, Options);
    }

    public static JoinOrCreateRoom Read(ref PacketReader r, ProtocolLimits l)
    {
        var m = new JoinOrCreateRoom(r.Name(l.MaxNameBytes, "room name"), r.String(l.MaxNameBytes, "nickname"), RoomOptionsCodec.Read(ref r));
        r.End();
        return m;
    }
}

/// <summary>Room options on the wire; counts and times must not be negative.</summary>
internal static class RoomOptionsCodec
{
    public static void Write(PacketWriter w, RoomOptions o)
    {
        w.Bool(o.IsVisible);
        w.Bool(o.IsOpen);
        w.Int32(o.MaxMembers);
        w.Int32(o.MemberTimeToLiveMs);
        w.Int32(o.EmptyRoomTimeToLiveMs);
    }

    public static RoomOptions Read(ref PacketReader r)
    {
        // Initialisers run in the order written, so moving one changes which bytes each option
        // gets.
        var o = new RoomOptions
        {
            IsVisible = r.Bool(),
            IsOpen = r.Bool(),
            MaxMembers = r.Int32(),
            MemberTimeToLiveMs = r.Int32(),
            EmptyRoomTimeToLiveMs = r.Int32(),
        };
        // Zero passes; Write checks nothing, so a negative number is only caught here.
        if (o.MaxMembers < 0 || o.MemberTimeToLiveMs < 0 || o.EmptyRoomTimeToLiveMs < 0)
            throw new ProtocolException("room options must not be negative");
        return o;
    }
}
