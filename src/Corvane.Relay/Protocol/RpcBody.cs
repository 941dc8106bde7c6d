namespace Corvane.Relay.Protocol;

/// <summary>
/// The part of a remote call the server passes on untouched: the method name and the tagged arguments.
/// </summary>
internal static class RpcBody
{
    public static void Write(PacketWriter w, string method, ReadOnlySpan<object?> args)
    {
        w.String(method);
        w.Count(args.Length);
        foreach (var arg in args) ValueCodec.Write(w, arg);
    }

    /// <summary>Checks a body without building it.</summary>
    public static void Skip(ref PacketReader r, ProtocolLimits l)
    {
        // The length is checked, not the bytes taken: a zero length may be written in more than one byte.
        if (r.SkipString(l.MaxNameBytes, "method name") == 0) throw new ProtocolException("method name is empty");
        int start = r.Position;
        for (int i = r.Count(l.MaxRpcArguments, "argument count"); i > 0; i--) ValueCodec.Skip(ref r, l.MaxRpcArgumentBytes);
        CheckSize(r.Position - start, l);
    }

    public static (string Method, object?[] Args) Read(ref PacketReader r, ProtocolLimits l)
    {
        string method = r.Name(l.MaxNameBytes, "method name");
        int start = r.Position;
        var args = new object?[r.Count(l.MaxRpcArguments, "argument count")];
        for (int i = 0; i < args.Length; i++) args[i] = ValueCodec.Read(ref r, l.MaxRpcArgumentBytes);
        CheckSize(r.Position - start, l);
        return (method, args);
    }

    private static void CheckSize(int size, ProtocolLimits l)
    {
        if (size > l.MaxRpcArgumentBytes)
            throw new ProtocolException($"call arguments of {size} bytes are above the limit of {l.MaxRpcArgumentBytes}");
    }
}
