using System.Buffers.Binary;

namespace Corvane.Volume.Tests;

/// <summary>Encodes voxel values in each NIfTI datatype, in either byte order, for the test files.</summary>
internal static class VoxelBytes
{
    /// <summary>The datatype codes with their bits a voxel.</summary>
    public static readonly (string Name, short Code, short Bits)[] Types =
    [
        ("uint8", 2, 8), ("int16", 4, 16), ("int32", 8, 32), ("float32", 16, 32), ("complex64", 32, 64),
        ("float64", 64, 64), ("rgb24", 128, 24), ("int8", 256, 8), ("uint16", 512, 16), ("uint32", 768, 32),
        ("int64", 1024, 64), ("uint64", 1280, 64), ("float128", 1536, 128), ("complex128", 1792, 128),
        ("complex256", 2048, 256), ("rgba32", 2304, 32),
    ];

    /// <summary>
    /// The bytes of voxels holding <paramref name="values"/> (whole numbers 0 to 85 that every type holds): complex
    /// types store them as the magnitude of (0.6 v, 0.8 v), colour types as the grey (v, v, v).
    /// </summary>
    public static byte[] Encode(short code, int[] values, bool big)
    {
        var bytes = new List<byte>();
        foreach (int v in values)
        {
            switch (code)
            {
                case 2: bytes.Add((byte)v); break;
                case 256: bytes.Add((byte)(sbyte)v); break;
                case 4: bytes.AddRange(Int((short)v, 2, big)); break;
                case 512: bytes.AddRange(Int((ushort)v, 2, big)); break;
                case 8: case 768: bytes.AddRange(Int(v, 4, big)); break;
                case 1024: case 1280: bytes.AddRange(Int(v, 8, big)); break;
                case 16: bytes.AddRange(Single(v, big)); break;
                case 64: bytes.AddRange(Double(v, big)); break;
                case 1536: bytes.AddRange(Quad(v, big)); break;
                case 32: bytes.AddRange([.. Single(0.6f * v, big), .. Single(0.8f * v, big)]); break;
                case 1792: bytes.AddRange([.. Double(0.6 * v, big), .. Double(0.8 * v, big)]); break;
                case 2048: bytes.AddRange([.. Quad(0.6 * v, big), .. Quad(0.8 * v, big)]); break;
                case 128: bytes.AddRange([(byte)v, (byte)v, (byte)v]); break;
                case 2304: bytes.AddRange([(byte)v, (byte)v, (byte)v, 255]); break;
                default: throw new ArgumentOutOfRangeException(nameof(code));
            }
        }
        return [.. bytes];
    }

    private static byte[] Int(long value, int size, bool big)
    {
        var bytes = new byte[8];
        if (big) BinaryPrimitives.WriteInt64BigEndian(bytes, value);
        else BinaryPrimitives.WriteInt64LittleEndian(bytes, value);
        return big ? bytes[(8 - size)..] : bytes[..size];
    }

    private static byte[] Single(float value, bool big)
    {
        var bytes = new byte[4];
        if (big) BinaryPrimitives.WriteSingleBigEndian(bytes, value);
        else BinaryPrimitives.WriteSingleLittleEndian(bytes, value);
        return bytes;
    }

    private static byte[] Double(double value, bool big)
    {
        var bytes = new byte[8];
        if (big) BinaryPrimitives.WriteDoubleBigEndian(bytes, value);
        else BinaryPrimitives.WriteDoubleLittleEndian(bytes, value);
        return bytes;
    }

    /// <summary>An IEEE binary128: a double's sign, exponent rebiased from 1023 to 16383, and fraction widened.</summary>
    private static byte[] Quad(double value, bool big)
    {
        long bits = BitConverter.DoubleToInt64Bits(value);
        ulong sign = (ulong)bits >> 63;
        long exponent = (bits >> 52) & 0x7ff;
        ulong fraction = (ulong)bits & 0xf_ffff_ffff_ffffUL;
        ulong high = exponent == 0 && fraction == 0 ? sign << 63 : (sign << 63) | ((ulong)(exponent - 1023 + 16383) << 48) | (fraction >> 4);
        ulong low = fraction << 60;
        var bytes = new byte[16];
        if (big)
        {
            BinaryPrimitives.WriteUInt64BigEndian(bytes, high);
            BinaryPrimitives.WriteUInt64BigEndian(bytes.AsSpan(8), low);
        }
        else
        {
            BinaryPrimitives.WriteUInt64LittleEndian(bytes, low);
            BinaryPrimitives.WriteUInt64LittleEndian(bytes.AsSpan(8), high);
        }
        return bytes;
    }
}
