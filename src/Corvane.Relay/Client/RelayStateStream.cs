/*
 * Carries one view's state update as a counted run of tagged values. The owner's stream is reused:
 * Begin empties it, the Write calls append items and count them, and WriteEntry then copies the
 * result into a batch behind the view ID and sequence. A receiver's stream takes the payload of
 * such an entry, which is the count and the items, and hands the items out through ReadNext in the
 * order they were written. Each class refuses the other's direction by throwing.
 */
using System.Numerics;
using Corvane.Platform.Multiplayer;
using Corvane.Relay.Protocol;

namespace Corvane.Relay.Client;

/// <summary>The owner's side of a stream update: items are appended to a reusable buffer.</summary>
internal sealed class StreamWriteStream : StateStream
{
    public PacketWriter Items { get; } = new(256);

    public int Count { get; private set; }

    public override bool IsWriting => true;

    public void Begin()
    {
        Items.Reset();
        Count = 0;
    }

    /// <summary>Bytes of the update's payload: the item count, then the items.</summary>
    public int PayloadLength => CountLength(Count) + Items.Length;

    /// <summary>Appends the update as one entry of a stream batch.</summary>
    public void WriteEntry(PacketWriter batch, int viewId, uint sequence)
    {
        // The field order is the wire format, and the sequence is the caller's to advance.
        batch.Int32(viewId);
        batch.UInt32(sequence);
        // The length goes out before the bytes it measures, so CountLength must predict exactly
        // what the next Count call writes: 127 items take one byte, 128 take two. A wrong
        // prediction would shift everything that follows in the batch.
        batch.Count(PayloadLength);
        batch.Count(Count);
        batch.Raw(Items.WrittenSpan);
    }

    /// <summary>Bytes a count takes on the wire.</summary>
    public static int CountLength(int value) => value < 0x80 ? 1 : value < 0x4000 ? 2 : value < 0x200000 ? 3 : 4;

    public override void Write(Vector3 value) { Items.Byte((byte)ValueTag.Vector3); Items.Vector3(value); Count++; }
    public override void Write(Quaternion value) { Items.Byte((byte)ValueTag.Quaternion); Items.Quaternion(value); Count++; }
    public override void Write(int value) { Items.Byte((byte)ValueTag.Int); Items.Int32(value); Count++; }
    public override void Write(long value) { Items.Byte((byte)ValueTag.Long); Items.Int64(value); Count++; }
    public override void Write(float value) { Items.Byte((byte)ValueTag.Float); Items.Single(value); Count++; }
    public override void Write(double value) { Items.Byte((byte)ValueTag.Double); Items.Double(value); Count++; }
    public override void Write(bool value) { Items.Byte((byte)ValueTag.Bool); Items.Bool(value); Count++; }
    /// <summary>
    /// WriteNext counts the item, so counting here as well would announce one too many.
    /// </summary>
    public override void Write(string? value) => WriteNext(value);
    public override void Write(byte[] value) => WriteNext(value);

    public override void WriteNext(object? value)
    {
        ValueCodec.Write(Items, value);
        Count++;
    }

    public override object? ReadNext() => throw new InvalidOperationException("The owner writes its stream; it has nothing to read.");
}

/// <summary>A receiver's side of a stream update: items are read from a copy of the payload, one at a time.</summary>
internal sealed class StreamReadStream : StateStream
{
    private byte[] _payload = new byte[512];
    /// <summary>
    /// Marks the end of the current payload; the array may be longer and hold bytes of an earlier
    /// update.
    /// </summary>
    private int _length;
    private int _position;
    private int _remainingItems;

    public override bool IsWriting => false;

    public void Begin(ReadOnlySpan<byte> payload)
    {
        if (payload.Length > _payload.Length) _payload = new byte[payload.Length];
        // The caller's span is valid only during its call, while items are read later, so the
        // bytes are copied.
        payload.CopyTo(_payload);
        _length = payload.Length;
        var r = new PacketReader(_payload.AsSpan(0, _length));
        _remainingItems = r.Count(ProtocolLimits.Default.MaxStreamItems, "stream item count");
        _position = r.Position;
    }

    public override object? ReadNext()
    {
        // Reading past the last item gives null instead of failing.
        if (_remainingItems == 0) return null;
        var r = new PacketReader(_payload.AsSpan(_position, _length - _position));
        object? value = ValueCodec.Read(ref r, _length);
        // The reader starts at the slice, so its position is relative: from offset 1, an item of 5
        // bytes moves the offset to 6.
        _position += r.Position;
        _remainingItems--;
        return value;
    }

    public override void Write(Vector3 value) => NotWriting();
    public override void Write(Quaternion value) => NotWriting();
    public override void Write(string? value) => NotWriting();
    public override void Write(int value) => NotWriting();
    public override void Write(long value) => NotWriting();
    public override void Write(float value) => NotWriting();
    public override void Write(double value) => NotWriting();
    public override void Write(bool value) => NotWriting();
    public override void Write(byte[] value) => NotWriting();
    public override void WriteNext(object? value) => NotWriting();

    private static void NotWriting() => throw new InvalidOperationException("Only the owner of a view writes its stream.");
}
