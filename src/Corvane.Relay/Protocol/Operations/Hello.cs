namespace Corvane.Relay.Protocol.Operations;

/// <summary>The first message of a connection: who the client is and which protocol it speaks.</summary>
internal readonly record struct Hello(int ProtocolVersion, string AppName, string Region)
{
    public void Write(PacketWriter w)
    {
        w.Code(MessageCode.Hello);
        w.Int32(ProtocolVersion);
        w.String(AppName);
        w.String(Region);
    }

    public static Hello Read(ref PacketReader r, ProtocolLimits l)
    {
        var m = new Hello(r.Int32(), r.String(l.MaxNameBytes, "application name"), r.String(l.MaxNameBytes, "region"));
        r.End();
        return m;
    }
}
