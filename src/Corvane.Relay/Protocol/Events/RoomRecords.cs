namespace Corvane.Relay.Protocol.Events;

/// <summary>A member as the server lists it.</summary>
internal readonly record struct MemberRecord(int ActorNumber, string NickName, bool IsInactive)
{
    public void Write(PacketWriter w)
    {
        w.Int32(ActorNumber);
        w.String(NickName);
        w.Bool(IsInactive);
    }

    public static MemberRecord Read(ref PacketReader r, ProtocolLimits l) =>
        new(Actor(ref r), r.String(l.MaxNameBytes, "nickname"), r.Bool());

    public static int Actor(ref PacketReader r)
    {
        int actor = r.Int32();
        if (actor <= 0) throw new ProtocolException($"actor number {actor} is not 1 or more");
        return actor;
    }
}

/// <summary>A networked object as the server holds it.</summary>
internal readonly record struct ObjectRecord(int ViewId, string Template, int Creator, int Owner, Pose Pose)
{
    public void Write(PacketWriter w)
    {
        w.Int32(ViewId);
        w.String(Template);
        w.Int32(Creator);
        w.Int32(Owner);
        Pose.Write(w);
    }

    public static ObjectRecord Read(ref PacketReader r, ProtocolLimits l) =>
        new(r.Int32(), r.Name(l.MaxNameBytes, "template name"), MemberRecord.Actor(ref r), r.Int32(), Pose.Read(ref r));
}

/// <summary>A scene view whose owner is no longer the room (0).</summary>
internal readonly record struct ViewOwner(int ViewId, int Owner);
