using Corvane.Relay.Protocol;

namespace Corvane.Relay.Client;

/// <summary>The items of one received state update, read in the order the owner wrote them, without allocating.</summary>
public ref struct StreamItems
{
    private PacketReader _reader;
    private int _remaining;

    /// <param name="payload">A payload the session has checked: an item count followed by tagged items.</param>
    internal StreamItems(ReadOnlySpan<byte> payload)
    {
        _reader = new PacketReader(payload);
        _remaining = _reader.Count(ProtocolLimits.Default.MaxStreamItems, "stream item count");
    }

    /// <summary>Items not read yet.</summary>
    public readonly int Remaining => _remaining;

    /// <summary>Reads the next item when it is a long; false, reading nothing, when it is not or none is left.</summary>
    public bool TryReadLong(out long value)
    {
        value = 0;
        if (_remaining == 0 || _reader.Rest[0] != (byte)ValueTag.Long) return false;
        _reader.Byte();
        value = _reader.Int64();
        _remaining--;
        return true;
    }
}
