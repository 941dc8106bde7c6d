using System.Buffers.Binary;

namespace Corvane.Volume.Nifti;

/// <summary>Reads the numbers of a NIfTI file, its header's and its voxels', in the byte order the header was found in.</summary>
internal readonly struct ByteOrder(bool big)
{
    public short Int16(ReadOnlySpan<byte> b) => big ? BinaryPrimitives.ReadInt16BigEndian(b) : BinaryPrimitives.ReadInt16LittleEndian(b);
    public ushort UInt16(ReadOnlySpan<byte> b) => big ? BinaryPrimitives.ReadUInt16BigEndian(b) : BinaryPrimitives.ReadUInt16LittleEndian(b);
    public int Int32(ReadOnlySpan<byte> b) => big ? BinaryPrimitives.ReadInt32BigEndian(b) : BinaryPrimitives.ReadInt32LittleEndian(b);
    public uint UInt32(ReadOnlySpan<byte> b) => big ? BinaryPrimitives.ReadUInt32BigEndian(b) : BinaryPrimitives.ReadUInt32LittleEndian(b);
    public long Int64(ReadOnlySpan<byte> b) => big ? BinaryPrimitives.ReadInt64BigEndian(b) : BinaryPrimitives.ReadInt64LittleEndian(b);
    public ulong UInt64(ReadOnlySpan<byte> b) => big ? BinaryPrimitives.ReadUInt64BigEndian(b) : BinaryPrimitives.ReadUInt64LittleEndian(b);
    public float Single(ReadOnlySpan<byte> b) => big ? BinaryPrimitives.ReadSingleBigEndian(b) : BinaryPrimitives.ReadSingleLittleEndian(b);
    public double Double(ReadOnlySpan<byte> b) => big ? BinaryPrimitives.ReadDoubleBigEndian(b) : BinaryPrimitives.ReadDoubleLittleEndian(b);

    /// <summary>An IEEE 754 binary128 value, rounded to the nearest double (its top 52 fraction bits).</summary>
    public double Quad(ReadOnlySpan<byte> b)
    {
        ulong high = big ? BinaryPrimitives.ReadUInt64BigEndian(b) : BinaryPrimitives.ReadUInt64LittleEndian(b[8..]);
        ulong low = big ? BinaryPrimitives.ReadUInt64BigEndian(b[8..]) : BinaryPrimitives.ReadUInt64LittleEndian(b);
        ulong sign = high >> 63;
        int exponent = (int)((high >> 48) & 0x7fff);
        ulong fraction = ((high & 0xffff_ffff_ffffUL) << 4) | (low >> 60);
        double magnitude = exponent switch
        {
            0 => 0.0, // zero, or a subnormal far below what a double holds
            0x7fff => fraction == 0 ? double.PositiveInfinity : double.NaN,
            _ when exponent - 16383 > 1023 => double.PositiveInfinity,
            _ when exponent - 16383 < -1022 => 0.0,
            _ => BitConverter.Int64BitsToDouble((long)(((ulong)(exponent - 16383 + 1023) << 52) | fraction)),
        };
        return sign == 1 ? -magnitude : magnitude;
    }
}
