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
        var read = new ByteOrder(header.BigEndian);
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

    private static double Scalar(ReadOnlySpan<byte> b, NiftiDataType type, ByteOrder read) => type switch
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
}
