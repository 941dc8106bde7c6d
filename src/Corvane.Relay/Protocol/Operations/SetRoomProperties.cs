namespace Corvane.Relay.Protocol.Operations;

/// <summary>
/// Set room properties (a null value removes the key). With expected values the change is applied only when
/// every listed key holds its expected value (null: the key is absent); otherwise nothing is applied.
/// </summary>
internal sealed record SetRoomProperties(Dictionary<string, object?> Changes, Dictionary<string, object?> Expected)
{
    public void Write(PacketWriter w)
    {
        w.Code(MessageCode.SetRoomProperties);
        PropertyTable.Write(w, Changes);
        PropertyTable.Write(w, Expected);
    }

    public static SetRoomProperties Read(ref PacketReader r, ProtocolLimits l)
    {
        var changes = PropertyTable.Read(ref r, l);
        if (changes.Count == 0) throw new ProtocolException("a property update changes nothing");
        var m = new SetRoomProperties(changes, PropertyTable.Read(ref r, l));
        r.End();
        return m;
    }
}
