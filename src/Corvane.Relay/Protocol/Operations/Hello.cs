using Corvane.Identity;

namespace Corvane.Relay.Protocol.Operations;

/// <summary>
/// The first message of a connection: who the client is, proven by the platform's credential for its user,
/// and which protocol it speaks.
/// </summary>
internal readonly record struct Hello(int ProtocolVersion, string AppName, string Region, string Credential)
{
    public void Write(PacketWriter w)
    {
        w.Code(MessageCode.Hello);
        w.Int32(ProtocolVersion);
        w.String(AppName);
        w.String(Region);
        w.String(Credential);
    }

    public static Hello Read(ref PacketReader r, ProtocolLimits l)
    {
        var m = new Hello(r.Int32(), r.String(l.MaxNameBytes, "application name"), r.String(l.MaxNameBytes, "region"),
            r.String(PlatformCredential.MaxLength, "credential"));
        r.End();
        return m;
    }
}
