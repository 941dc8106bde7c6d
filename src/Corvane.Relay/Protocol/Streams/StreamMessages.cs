namespace Corvane.Relay.Protocol.Streams;

/// <summary>
/// Stream messages: a client's batch (<see cref="MessageCode.StreamBatch"/>: entry count, entries) and the
/// server's forward of it (<see cref="MessageCode.StreamForward"/>: sender actor, entry count, entries).
/// The count is a fixed 16-bit field so the server can fill it in after choosing which entries pass.
/// </summary>
internal static class StreamMessages
{
    /// <summary>Starts a batch and returns the offset of its count, to be patched when the entries are in.</summary>
    public static int BeginBatch(PacketWriter w)
    {
        w.Code(MessageCode.StreamBatch);
        int countOffset = w.Length;
        w.UInt16(0);
        return countOffset;
    }

    public static int BeginForward(PacketWriter w, int senderActor)
    {
        w.Code(MessageCode.StreamForward);
        w.Int32(senderActor);
        int countOffset = w.Length;
        w.UInt16(0);
        return countOffset;
    }

    public static void EndEntries(PacketWriter w, int countOffset, int count) => w.PatchUInt16(countOffset, checked((ushort)count));
}
