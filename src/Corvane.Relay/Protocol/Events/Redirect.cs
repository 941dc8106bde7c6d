namespace Corvane.Relay.Protocol.Events;

/// <summary>
/// The answer to a join or create of a room that another relay node of the cluster holds (or is to create):
/// connect there and ask again.
/// </summary>
internal readonly record struct Redirect(string Room, string Host, int Port)
{
    public void Write(PacketWriter w)
    {
        w.Code(MessageCode.Redirect);
        w.String(Room);
        w.String(Host);
        w.Int32(Port);
    }

    public static Redirect Read(ref PacketReader r, ProtocolLimits l)
    {
        var m = new Redirect(r.Name(l.MaxNameBytes, "room name"), r.Name(l.MaxNameBytes, "host"), r.Int32());
        if (m.Port is <= 0 or > 65535) throw new ProtocolException($"port {m.Port} is not a UDP port");
        r.End();
        return m;
    }
}
