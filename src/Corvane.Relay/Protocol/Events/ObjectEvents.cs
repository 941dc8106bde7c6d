namespace Corvane.Relay.Protocol.Events;

/// <summary>Another member made a networked object.</summary>
internal readonly record struct Instantiated(ObjectRecord Object)
{
    public void Write(PacketWriter w)
    {
        w.Code(MessageCode.Instantiated);
        Object.Write(w);
    }

    public static Instantiated Read(ref PacketReader r, ProtocolLimits l)
    {
        var m = new Instantiated(ObjectRecord.Read(ref r, l));
        r.End();
        return m;
    }
}

/// <summary>A networked object is gone everywhere.</summary>
internal readonly record struct Destroyed(int ViewId)
{
    public void Write(PacketWriter w)
    {
        w.Code(MessageCode.Destroyed);
        w.Int32(ViewId);
    }

    public static Destroyed Read(ref PacketReader r)
    {
        var m = new Destroyed(r.Int32());
        r.End();
        return m;
    }
}

/// <summary>A view changed hands; an owner of 0 gives a scene view back to the room.</summary>
internal readonly record struct OwnerChanged(int ViewId, int Owner, int PreviousOwner)
{
    public void Write(PacketWriter w)
    {
        w.Code(MessageCode.OwnerChanged);
        w.Int32(ViewId);
        w.Int32(Owner);
        w.Int32(PreviousOwner);
    }

    public static OwnerChanged Read(ref PacketReader r)
    {
        var m = new OwnerChanged(r.Int32(), r.Int32(), r.Int32());
        r.End();
        return m;
    }
}

/// <summary>A remote call to run on this client.</summary>
internal sealed record RpcCall(int SenderActor, int ViewId, string Method, object?[] Args)
{
    /// <summary>Writes the call around a body (method and arguments) that was checked when it arrived.</summary>
    public static void Write(PacketWriter w, int senderActor, int viewId, ReadOnlySpan<byte> body)
    {
        w.Code(MessageCode.RpcCall);
        w.Int32(senderActor);
        w.Int32(viewId);
        w.Raw(body);
    }

    public static RpcCall Read(ref PacketReader r, ProtocolLimits l)
    {
        int sender = MemberRecord.Actor(ref r);
        int viewId = r.Int32();
        var (method, args) = RpcBody.Read(ref r, l);
        r.End();
        return new RpcCall(sender, viewId, method, args);
    }
}

/// <summary>An operation of this client was refused; <see cref="ViewId"/> names the view it was about, or 0.</summary>
internal readonly record struct OperationRefused(MessageCode Operation, int ViewId, string Message)
{
    public void Write(PacketWriter w)
    {
        w.Code(MessageCode.OperationRefused);
        w.Byte((byte)Operation);
        w.Int32(ViewId);
        w.String(Message);
    }

    public static OperationRefused Read(ref PacketReader r, ProtocolLimits l)
    {
        var op = (MessageCode)r.Byte();
        if (!MessageCodes.IsOperation(op)) throw new ProtocolException($"refusal names unknown operation {(byte)op}");
        var m = new OperationRefused(op, r.Int32(), r.String(l.MaxPropertyKeyBytes * 4, "refusal message"));
        r.End();
        return m;
    }
}
