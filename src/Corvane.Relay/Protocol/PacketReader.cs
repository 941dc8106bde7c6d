using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Corvane.Relay.Protocol;

/// <summary>
/// Reads one message and checks every field as it goes: a read past the end, a length or count above its
/// limit, text that is not UTF-8 or bytes left over throw <see cref="ProtocolException"/>.
/// </summary>
internal ref struct PacketReader(ReadOnlySpan<byte> data)
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly ReadOnlySpan<byte> _data = data;
    private int _position;

    public readonly int Position => _position;

    public readonly int Remaining => _data.Length - _position;

    public readonly bool AtEnd => _position == _data.Length;

    /// <summary>The bytes between two positions of this message, for forwarding what was just checked.</summary>
    public readonly ReadOnlySpan<byte> Slice(int start, int end) => _data[start..end];

    public readonly ReadOnlySpan<byte> Rest => _data[_position..];

    public byte Byte() => Take(1)[0];

    public bool Bool()
    {
        byte b = Byte();
        return b switch
        {
            0 => false,
            1 => true,
            _ => throw new ProtocolException($"a boolean must be 0 or 1, not {b}"),
        };
    }

    public ushort UInt16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

    public int Int32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    public uint UInt32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));

    public long Int64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));

    public float Single() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    public double Double() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));

    public Vector3 Vector3() => new(Single(), Single(), Single());

    public Quaternion Quaternion() => new(Single(), Single(), Single(), Single());

    /// <summary>A length or count of at most <paramref name="max"/>.</summary>
    public int Count(int max, string what)
    {
        uint value = 0;
        for (int shift = 0; ; shift += 7)
        {
            if (shift > 28) throw new ProtocolException($"{what}: length field too long");
            byte b = Byte();
            value |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) break;
        }
        if (value > (uint)max) throw new ProtocolException($"{what}: {value} is above the limit of {max}");
        return (int)value;
    }

    public string String(int maxBytes, string what)
    {
        var bytes = Take(Count(maxBytes, what));
        try
        {
            return StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw new ProtocolException($"{what} is not valid UTF-8");
        }
    }

    /// <summary>Checks a text field without decoding it into a string; returns its length in bytes.</summary>
    public int SkipString(int maxBytes, string what)
    {
        var bytes = Take(Count(maxBytes, what));
        if (!System.Text.Unicode.Utf8.IsValid(bytes)) throw new ProtocolException($"{what} is not valid UTF-8");
        return bytes.Length;
    }

    /// <summary>A non-empty text field of at most <paramref name="maxBytes"/>.</summary>
    public string Name(int maxBytes, string what)
    {
        string name = String(maxBytes, what);
        if (name.Length == 0) throw new ProtocolException($"{what} is empty");
        return name;
    }

    public byte[] Bytes(int maxLength, string what) => Take(Count(maxLength, what)).ToArray();

    public ReadOnlySpan<byte> BytesSpan(int maxLength, string what) => Take(Count(maxLength, what));

    public void Skip(int count) => Take(count);

    /// <summary>Refuses trailing bytes: a well-formed message ends exactly where its last field does.</summary>
    public readonly void End()
    {
        if (!AtEnd) throw new ProtocolException($"{Remaining} unexpected bytes after the message");
    }

    private ReadOnlySpan<byte> Take(int count)
    {
        if (count > Remaining)
            throw new ProtocolException($"message ends early: {count} bytes needed at offset {_position}, {Remaining} left");
        var span = _data.Slice(_position, count);
        _position += count;
        return span;
    }
}
