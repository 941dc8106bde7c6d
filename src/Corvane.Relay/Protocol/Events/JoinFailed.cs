/*
 * Carries a refused join as a message code, one byte for the reason and a text.
 */
using Corvane.Platform.Multiplayer;

namespace Corvane.Relay.Protocol.Events;

internal readonly record struct JoinFailed(RoomFailure Code, string Message)
{
    public void Write(PacketWriter w)
    {
        w.Code(MessageCode.JoinFailed);
        w.Byte((byte)Code);
        w.String(Message);
    }

    public static JoinFailed Read(ref PacketReader r, ProtocolLimits l)
    {
        byte code = r.Byte();
        // Casting a byte to an enum never fails, so an undefined reason has to be caught here.
        if (!Enum.IsDefined((RoomFailure)code)) throw new ProtocolException($"unknown join failure code {code}");
        var m = new JoinFailed((RoomFailure)code, r.String(l.MaxPropertyKeyBytes * 4, "failure message"));
        r.End();
        return m;
    }
}
