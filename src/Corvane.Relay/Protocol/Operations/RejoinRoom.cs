namespace Corvane.Relay.Protocol.Operations;

/// <summary>
/// Take up an inactive (or stale) membership again. The secret was handed out with the original join, so only
/// the member itself can come back as that actor.
/// </summary>
internal readonly record struct RejoinRoom(string Room, int ActorNumber, byte[] Secret, string NickName)
{
    public const int SecretLength = 16;

    public void Write(PacketWriter w)
    {
        w.Code(MessageCode.RejoinRoom);
        w.String(Room);
        w.Int32(ActorNumber);
        w.Raw(Secret);
        w.String(NickName);
    }

    public static RejoinRoom Read(ref PacketReader r, ProtocolLimits l)
    {
        string room = r.Name(l.MaxNameBytes, "room name");
        int actor = r.Int32();
        if (actor <= 0) throw new ProtocolException("an actor number starts at 1");
        byte[] secret = r.Rest.Length >= SecretLength ? r.Rest[..SecretLength].ToArray() : throw new ProtocolException("rejoin secret missing");
        r.Skip(SecretLength);
        var m = new RejoinRoom(room, actor, secret, r.String(l.MaxNameBytes, "nickname"));
        r.End();
        return m;
    }
}
