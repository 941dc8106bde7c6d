namespace Corvane.Relay.Transport;

/// <summary>
/// One copy of a large message that is sent to many peers: the server sends the same event to every member of a
/// room, and a copy for each of them is what made a crowd of slow members cost memory in proportion to its size.
/// The last large message is kept; a message with the same bytes is given that copy again. The copies are never
/// written to after, so any thread may read them.
/// </summary>
internal sealed class PayloadShare
{
    /// <summary>Below this, a message is copied wherever it goes: comparing would cost as much as copying.</summary>
    public const int MinSharedBytes = 4096;

    private byte[]? _last;

    /// <summary>The shared copy of <paramref name="message"/>, or null when it is too small to share.</summary>
    public byte[]? Share(ReadOnlySpan<byte> message)
    {
        if (message.Length < MinSharedBytes) return null;
        var last = Volatile.Read(ref _last);
        if (last is not null && message.SequenceEqual(last)) return last;
        var copy = message.ToArray();
        Volatile.Write(ref _last, copy);
        return copy;
    }
}
