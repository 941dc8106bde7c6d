namespace Corvane.Relay.Protocol.Events;

/// <summary>Properties that changed, sent to every member, the writer included. A null value: the key was removed.</summary>
internal sealed record PropertiesChanged(int SenderActor, IReadOnlyDictionary<string, object?> Changes)
{
    public void Write(PacketWriter w)
    {
        w.Code(MessageCode.PropertiesChanged);
        w.Int32(SenderActor);
        PropertyTable.Write(w, Changes);
    }

    public static PropertiesChanged Read(ref PacketReader r, ProtocolLimits l)
    {
        var m = new PropertiesChanged(r.Int32(), PropertyTable.Read(ref r, l));
        r.End();
        return m;
    }
}

/// <summary>A property update was refused (an expected value did not match, or a limit); nothing was applied.</summary>
internal sealed record PropertiesRefused(string Message, IReadOnlyList<string> Keys)
{
    public void Write(PacketWriter w)
    {
        w.Code(MessageCode.PropertiesRefused);
        w.String(Message);
        w.Count(Keys.Count);
        foreach (var key in Keys) w.String(key);
    }

    public static PropertiesRefused Read(ref PacketReader r, ProtocolLimits l)
    {
        string message = r.String(l.MaxPropertyKeyBytes * 4, "refusal message");
        var keys = new string[r.Count(l.MaxPropertiesPerRoom, "key count")];
        for (int i = 0; i < keys.Length; i++) keys[i] = r.String(l.MaxPropertyKeyBytes, "property key");
        r.End();
        return new PropertiesRefused(message, keys);
    }
}
