namespace Corvane.Relay.Protocol.Operations;

/// <summary>A client made a networked object from a template; the view ID lies in the sender's own range.</summary>
internal readonly record struct Instantiate(int ViewId, string Template, Pose Pose)
{
    public void Write(PacketWriter w)
    {
        w.Code(MessageCode.Instantiate);
        w.Int32(ViewId);
        w.String(Template);
        Pose.Write(w);
    }

    public static Instantiate Read(ref PacketReader r, ProtocolLimits l)
    {
        var m = new Instantiate(r.Int32(), r.Name(l.MaxNameBytes, "template name"), Pose.Read(ref r));
        r.End();
        return m;
    }
}
