/*
 * Carries a nickname to the server; Read starts after the code byte and accepts an empty name
 * within the limit.
 */
namespace Corvane.Relay.Protocol.Operations;

internal readonly record struct SetNickName(string NickName)
{
    public void Write(PacketWriter w)
    {
        w.Code(MessageCode.SetNickName);
        w.String(NickName);
    }

    public static SetNickName Read(ref PacketReader r, ProtocolLimits l)
    {
        var m = new SetNickName(r.String(l.MaxNameBytes, "nickname"));
        r.End();
        return m;
    }
}
