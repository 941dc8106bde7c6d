namespace Corvane.Relay.Protocol.Events;

/// <summary>Another member came into the room, new or rejoining.</summary>
internal readonly record struct MemberEntered(MemberRecord Member, bool Rejoined)
{
    public void Write(PacketWriter w)
    {
        w.Code(MessageCode.MemberEntered);
        Member.Write(w);
        w.Bool(Rejoined);
    }

    public static MemberEntered Read(ref PacketReader r, ProtocolLimits l)
    {
        var m = new MemberEntered(MemberRecord.Read(ref r, l), r.Bool());
        r.End();
        return m;
    }
}

/// <summary>
/// A member stopped being active. <see cref="Inactive"/>: it dropped and is held for its time-to-live;
/// otherwise it is gone for good (left, or its time-to-live ran out).
/// </summary>
internal readonly record struct MemberLeft(int ActorNumber, bool Inactive)
{
    public void Write(PacketWriter w)
    {
        w.Code(MessageCode.MemberLeft);
        w.Int32(ActorNumber);
        w.Bool(Inactive);
    }

    public static MemberLeft Read(ref PacketReader r)
    {
        var m = new MemberLeft(MemberRecord.Actor(ref r), r.Bool());
        r.End();
        return m;
    }
}

/// <summary>The room's master client changed; 0 when no member is active.</summary>
internal readonly record struct MasterChanged(int ActorNumber)
{
    public void Write(PacketWriter w)
    {
        w.Code(MessageCode.MasterChanged);
        w.Int32(ActorNumber);
    }

    public static MasterChanged Read(ref PacketReader r)
    {
        var m = new MasterChanged(r.Int32());
        r.End();
        return m;
    }
}

internal readonly record struct NickNameChanged(int ActorNumber, string NickName)
{
    public void Write(PacketWriter w)
    {
        w.Code(MessageCode.NickNameChanged);
        w.Int32(ActorNumber);
        w.String(NickName);
    }

    public static NickNameChanged Read(ref PacketReader r, ProtocolLimits l)
    {
        var m = new NickNameChanged(MemberRecord.Actor(ref r), r.String(l.MaxNameBytes, "nickname"));
        r.End();
        return m;
    }
}
