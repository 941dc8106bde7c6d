namespace Corvane.Relay.Protocol.Events;

/// <summary>The server accepted the client's hello; it names the region it serves.</summary>
internal readonly record struct Welcome(string Region)
{
    public void Write(PacketWriter w)
    {
        w.Code(MessageCode.Welcome);
        w.String(Region);
    }

    public static Welcome Read(ref PacketReader r, ProtocolLimits l)
    {
        var m = new Welcome(r.String(l.MaxNameBytes, "region"));
        r.End();
        return m;
    }
}
