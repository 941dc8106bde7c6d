namespace Corvane.Relay.Protocol.Streams;

/// <summary>
/// One object's update in a stream message: view ID, the writer's sequence number and the payload (an item
/// count followed by tagged items). <see cref="Encoded"/> is the whole entry as it stands on the wire.
/// </summary>
internal ref struct StreamEntry(int viewId, uint sequence, ReadOnlySpan<byte> payload, ReadOnlySpan<byte> encoded)
{
    public int ViewId { get; } = viewId;
    public uint Sequence { get; } = sequence;
    public ReadOnlySpan<byte> Payload { get; } = payload;
    public ReadOnlySpan<byte> Encoded { get; } = encoded;

    public static void Write(PacketWriter w, int viewId, uint sequence, ReadOnlySpan<byte> payload)
    {
        w.Int32(viewId);
        w.UInt32(sequence);
        w.Bytes(payload);
    }

    /// <summary>Reads and checks one entry, items included.</summary>
    public static StreamEntry Read(ref PacketReader r, ProtocolLimits l)
    {
        int start = r.Position;
        int viewId = r.Int32();
        uint sequence = r.UInt32();
        var payload = r.BytesSpan(l.MaxStreamPayloadBytes, "stream payload");
        CheckPayload(payload, l);
        return new StreamEntry(viewId, sequence, payload, r.Slice(start, r.Position));
    }

    private static void CheckPayload(ReadOnlySpan<byte> payload, ProtocolLimits l)
    {
        var items = new PacketReader(payload);
        for (int i = items.Count(l.MaxStreamItems, "stream item count"); i > 0; i--)
            ValueCodec.Skip(ref items, l.MaxStreamPayloadBytes);
        items.End();
    }
}
