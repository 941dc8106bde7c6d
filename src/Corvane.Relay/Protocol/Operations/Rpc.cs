using Corvane.Platform.Multiplayer;

namespace Corvane.Relay.Protocol.Operations;

/// <summary>A remote call through a view. The server checks the body and passes it on as it came.</summary>
internal ref struct Rpc(int viewId, RpcTarget target, ReadOnlySpan<byte> body)
{
    public int ViewId { get; } = viewId;
    public RpcTarget Target { get; } = target;

    /// <summary>Method name and arguments, already checked.</summary>
    public ReadOnlySpan<byte> Body { get; } = body;

    public static void Write(PacketWriter w, int viewId, RpcTarget target, string method, ReadOnlySpan<object?> args)
    {
        w.Code(MessageCode.Rpc);
        w.Int32(viewId);
        w.Byte((byte)target);
        RpcBody.Write(w, method, args);
    }

    public static Rpc Read(ref PacketReader r, ProtocolLimits l)
    {
        int viewId = r.Int32();
        byte target = r.Byte();
        if (target > (byte)RpcTarget.MasterClient) throw new ProtocolException($"unknown call target {target}");
        int start = r.Position;
        RpcBody.Skip(ref r, l);
        var body = r.Slice(start, r.Position);
        r.End();
        return new Rpc(viewId, (RpcTarget)target, body);
    }
}
