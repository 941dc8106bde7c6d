using System.Buffers.Binary;

namespace Corvane.Volume.Nifti;

/// <summary>
/// The header fields the reader uses, as stored: NIfTI-1 keeps them in 16-bit integers and 32-bit floats in
/// 348 bytes, NIfTI-2 in 64-bit integers and doubles in 540 bytes; both read into this one shape.
/// </summary>
internal sealed record NiftiFields
{
    public const int Nifti1Size = 348;
    public const int Nifti2Size = 540;

    public required int Version { get; init; }
    public required bool BigEndian { get; init; }
    public required byte[] Magic { get; init; }
    public required long[] Dim { get; init; }
    public required short DataType { get; init; }
    public required short BitPix { get; init; }
    public required double[] PixDim { get; init; }
    public required double VoxOffset { get; init; }
    public required double Slope { get; init; }
    public required double Intercept { get; init; }
    public required int QformCode { get; init; }
    public required int SformCode { get; init; }
    /// <summary>quatern_b, quatern_c, quatern_d.</summary>
    public required double[] Quaternion { get; init; }
    /// <summary>srow_x, srow_y, srow_z, four values each.</summary>
    public required double[] Srow { get; init; }

    /// <summary>The header's size as its sizeof_hdr says, in either byte order, or null when it is neither 348 nor 540.</summary>
    public static (int Size, bool BigEndian)? SizeOf(ReadOnlySpan<byte> bytes)
    {
        int little = BinaryPrimitives.ReadInt32LittleEndian(bytes), big = BinaryPrimitives.ReadInt32BigEndian(bytes);
        if (little is Nifti1Size or Nifti2Size) return (little, false);
        if (big is Nifti1Size or Nifti2Size) return (big, true);
        return null;
    }

    public static NiftiFields Read(ReadOnlySpan<byte> bytes, int size, bool bigEndian)
    {
        var reader = new Reader(bytes[..size].ToArray(), bigEndian);
        return size == Nifti1Size ? ReadNifti1(reader) : ReadNifti2(reader);
    }

    private static NiftiFields ReadNifti1(Reader r) => new()
    {
        Version = 1,
        BigEndian = r.BigEndian,
        Magic = r.Bytes(344, 4),
        Dim = [.. Enumerable.Range(0, 8).Select(i => (long)r.Int16(40 + 2 * i))],
        DataType = r.Int16(70),
        BitPix = r.Int16(72),
        PixDim = [.. Enumerable.Range(0, 8).Select(i => (double)r.Single(76 + 4 * i))],
        VoxOffset = r.Single(108),
        Slope = r.Single(112),
        Intercept = r.Single(116),
        QformCode = r.Int16(252),
        SformCode = r.Int16(254),
        Quaternion = [r.Single(256), r.Single(260), r.Single(264)],
        Srow = [.. Enumerable.Range(0, 12).Select(i => (double)r.Single(280 + 4 * i))],
    };

    private static NiftiFields ReadNifti2(Reader r) => new()
    {
        Version = 2,
        BigEndian = r.BigEndian,
        Magic = r.Bytes(4, 8),
        DataType = r.Int16(12),
        BitPix = r.Int16(14),
        Dim = [.. Enumerable.Range(0, 8).Select(i => r.Int64(16 + 8 * i))],
        PixDim = [.. Enumerable.Range(0, 8).Select(i => r.Double(104 + 8 * i))],
        VoxOffset = r.Int64(168),
        Slope = r.Double(176),
        Intercept = r.Double(184),
        QformCode = r.Int32(344),
        SformCode = r.Int32(348),
        Quaternion = [r.Double(352), r.Double(360), r.Double(368)],
        Srow = [.. Enumerable.Range(0, 12).Select(i => r.Double(400 + 8 * i))],
    };

    private readonly struct Reader(byte[] bytes, bool bigEndian)
    {
        private readonly ByteOrder _order = new(bigEndian);

        private ReadOnlySpan<byte> Span => bytes;

        public bool BigEndian => bigEndian;

        public byte[] Bytes(int offset, int length) => Span.Slice(offset, length).ToArray();

        public short Int16(int offset) => _order.Int16(Span[offset..]);
        public int Int32(int offset) => _order.Int32(Span[offset..]);
        public long Int64(int offset) => _order.Int64(Span[offset..]);
        public float Single(int offset) => _order.Single(Span[offset..]);
        public double Double(int offset) => _order.Double(Span[offset..]);
    }
}
