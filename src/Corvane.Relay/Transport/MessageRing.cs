using System.Collections.Concurrent;

namespace Corvane.Relay.Transport;

/// <summary>
/// A single-producer, single-consumer queue of messages between two threads, without locks and without
/// allocating: payloads are copied into one circular byte buffer, their descriptions into a circular array.
/// When it is full, messages wait in an overflow queue (which allocates) so neither side ever blocks. A payload
/// that is already an array no one writes to goes by reference, in the ring and out of it.
/// </summary>
internal sealed class MessageRing
{
    private readonly byte[] _data;
    private readonly Entry[] _entries;
    private readonly int _mask;
    private readonly ConcurrentQueue<(Entry Entry, byte[] Payload)> _overflow = new();
    private long _writeIndex;
    private long _readIndex;
    private int _dataWrite;
    private int _dataRead;
    private int _overflowCount;
    private (Entry Entry, byte[] Payload)? _spilled;

    public MessageRing(int dataBytes, int entries)
    {
        if (entries <= 0 || (entries & (entries - 1)) != 0) throw new ArgumentException("The entry count must be a power of two.", nameof(entries));
        _data = new byte[dataBytes];
        _entries = new Entry[entries];
        _mask = entries - 1;
    }

    /// <summary>Producer side: adds a message. Messages keep their order, the overflowed ones included.</summary>
    public void Write(object? target, int kind, int value, ReadOnlySpan<byte> payload)
    {
        if (Volatile.Read(ref _overflowCount) == 0 && TryWriteRing(target, kind, value, payload, shared: null)) return;
        Spill(new Entry(target, kind, value, 0, payload.Length), payload.ToArray());
    }

    /// <summary>Producer side: adds a message whose payload, <paramref name="shared"/>, is never written to again; it is not copied.</summary>
    public void WriteShared(object? target, int kind, int value, byte[] shared)
    {
        if (Volatile.Read(ref _overflowCount) == 0 && TryWriteRing(target, kind, value, default, shared)) return;
        Spill(new Entry(target, kind, value, 0, shared.Length, shared), shared);
    }

    private void Spill(Entry entry, byte[] payload)
    {
        _overflow.Enqueue((entry, payload));
        Interlocked.Increment(ref _overflowCount);
    }

    public bool IsEmpty => Volatile.Read(ref _readIndex) == Volatile.Read(ref _writeIndex) && Volatile.Read(ref _overflowCount) == 0;

    /// <summary>Consumer side: the oldest message; its payload stays valid until <see cref="Advance"/>.</summary>
    public bool TryPeek(out Entry entry, out ReadOnlySpan<byte> payload)
    {
        // An overflowed message is taken out of its queue when first peeked at and kept here until Advance:
        // peeking into a concurrent queue would make it keep every message taken out after, payload and target.
        if (_spilled is { } taken) return Spilled(taken, out entry, out payload);
        long read = _readIndex;
        // The overflow count is read before the ring: an overflow seen here then comes with every ring entry
        // written before it, so a ring that the producer filled and overflowed meanwhile is not skipped.
        bool overflowed = Volatile.Read(ref _overflowCount) > 0;
        if (read != Volatile.Read(ref _writeIndex))
        {
            entry = _entries[read & _mask];
            payload = entry.Shared ?? _data.AsSpan(entry.Offset, entry.Length);
            return true;
        }
        // The ring is drained; whatever overflowed came after it.
        if (overflowed && _overflow.TryDequeue(out taken))
        {
            _spilled = taken;
            return Spilled(taken, out entry, out payload);
        }
        entry = default;
        payload = default;
        return false;
    }

    public void Advance()
    {
        if (_spilled is not null)
        {
            _spilled = null;
            Interlocked.Decrement(ref _overflowCount);
            return;
        }
        var entry = _entries[_readIndex & _mask];
        _entries[_readIndex & _mask] = default;
        Volatile.Write(ref _dataRead, entry.Offset + entry.Length);
        Volatile.Write(ref _readIndex, _readIndex + 1);
    }

    private static bool Spilled((Entry Entry, byte[] Payload) taken, out Entry entry, out ReadOnlySpan<byte> payload)
    {
        entry = taken.Entry;
        payload = taken.Payload;
        return true;
    }

    /// <summary>A shared payload takes no bytes of the ring: it is written as an empty message that refers to it.</summary>
    private bool TryWriteRing(object? target, int kind, int value, ReadOnlySpan<byte> payload, byte[]? shared)
    {
        long write = _writeIndex;
        long read = Volatile.Read(ref _readIndex);
        if (write - read >= _entries.Length) return false;
        int length = payload.Length;
        bool empty = write == read;
        int p = _dataWrite;
        // Bytes from r up to p (going round) are in use; an empty ring uses none. A message goes round to the
        // start only below r, even in an empty ring: r is where the consumer stopped, and only a message that
        // ends before it keeps p below r, which is what tells the next write that the ring has gone round.
        int r = empty ? p : Volatile.Read(ref _dataRead);
        int at;
        if (p >= r)
        {
            if (p + length <= _data.Length) at = p;
            else if (length < r) at = 0;
            else return false;
        }
        else if (p + length < r) at = p;
        else return false;
        payload.CopyTo(_data.AsSpan(at, length));
        _entries[write & _mask] = new Entry(target, kind, value, at, length, shared);
        _dataWrite = at + length;
        Volatile.Write(ref _writeIndex, write + 1);
        return true;
    }

    /// <summary>A message's description; <see cref="Shared"/> is its payload when it went by reference.</summary>
    public readonly record struct Entry(object? Target, int Kind, int Value, int Offset, int Length, byte[]? Shared = null);
}
