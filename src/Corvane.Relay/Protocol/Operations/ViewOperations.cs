namespace Corvane.Relay.Protocol.Operations;

/// <summary>The owner destroys one of its networked objects for everybody.</summary>
internal readonly record struct Destroy(int ViewId)
{
    public void Write(PacketWriter w)
    {
        w.Code(MessageCode.Destroy);
        w.Int32(ViewId);
    }

    public static Destroy Read(ref PacketReader r)
    {
        var m = new Destroy(r.Int32());
        r.End();
        return m;
    }
}

/// <summary>Take a view over. Granted only while its owner is still <see cref="ExpectedOwner"/>, so the first of two rival requests wins.</summary>
internal readonly record struct RequestOwnership(int ViewId, int ExpectedOwner)
{
    public void Write(PacketWriter w)
    {
        w.Code(MessageCode.RequestOwnership);
        w.Int32(ViewId);
        w.Int32(ExpectedOwner);
    }

    public static RequestOwnership Read(ref PacketReader r)
    {
        var m = new RequestOwnership(r.Int32(), r.Int32());
        r.End();
        return m;
    }
}

/// <summary>The owner hands a view to another member.</summary>
internal readonly record struct TransferOwnership(int ViewId, int NewOwner)
{
    public void Write(PacketWriter w)
    {
        w.Code(MessageCode.TransferOwnership);
        w.Int32(ViewId);
        w.Int32(NewOwner);
    }

    public static TransferOwnership Read(ref PacketReader r)
    {
        var m = new TransferOwnership(r.Int32(), r.Int32());
        if (m.NewOwner <= 0) throw new ProtocolException("ownership goes to an actor number from 1");
        r.End();
        return m;
    }
}
