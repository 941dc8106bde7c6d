using System.Buffers.Binary;

namespace Corvane.Volume.Nifti;

/// <summary>
/// Turns the stored voxel bytes into values in the file's units (scaled by scl_slope and scl_inter). Complex
/// voxels give their magnitude and colour voxels their luminance, so every type becomes one scalar a voxel.
/// </summary>
internal static class VoxelDecoder
{
    /// <summary>Decodes <paramref name="into"/>.Length voxels starting at voxel <paramref name="first"/> of the data.</summary>
    public static void Decode(ReadOnlySpan<byte> data, NiftiHeader header, long first, Span<float> into)
    {
        var read = new Reader(header.BigEndian);
        int size = header.BytesPerVoxel;
        float slope = (float)header.Slope, intercept = (float)header.Intercept;
        var bytes = data.Slice((int)(first * size), into.Length * size);
        if (header.DataType == NiftiDataType.UInt8)
        {
            // The common case (and the packaged scan) without the per-voxel dispatch.
            for (int n = 0; n < into.Length; n++) into[n] = bytes[n] * slope + intercept;
            return;
        }
        for (int n = 0; n < into.Length; n++)
            into[n] = (float)(Scalar(bytes.Slice(n * size, size), header.DataType, read) * header.Slope + header.Intercept);
    }

    private static double Scalar(ReadOnlySpan<byte> b, NiftiDataType type, Reader read) => type switch
    {
        NiftiDataType.UInt8 => b[0],
        NiftiDataType.Int8 => (sbyte)b[0],
        NiftiDataType.Int16 => read.Int16(b),
        NiftiDataType.UInt16 => read.UInt16(b),
        NiftiDataType.Int32 => read.Int32(b),
        NiftiDataType.UInt32 => read.UInt32(b),
        NiftiDataType.Int64 => read.Int64(b),
        NiftiDataType.UInt64 => read.UInt64(b),
        NiftiDataType.Float32 => read.Single(b),
        NiftiDataType.Float64 => read.Double(b),
        NiftiDataType.Float128 => read.Quad(b),
        NiftiDataType.Complex64 => Magnitude(read.Single(b), read.Single(b[4..])),
        NiftiDataType.Complex128 => Magnitude(read.Double(b), read.Double(b[8..])),
        NiftiDataType.Complex256 => Magnitude(read.Quad(b), read.Quad(b[16..])),
        // Colour channels are bytes in R, G, B (, A) order whatever the byte order; alpha does not count.
        NiftiDataType.Rgb24 or NiftiDataType.Rgba32 => 0.299 * b[0] + 0.587 * b[1] + 0.114 * b[2],
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "No decoder for this datatype."),
    };

    private static double Magnitude(double real, double imaginary) => Math.Sqrt(real * real + imaginary * imaginary);

    private readonly struct Reader(bool big)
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
}
