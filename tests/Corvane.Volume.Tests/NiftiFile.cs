using System.Buffers.Binary;
using System.IO.Compression;

namespace Corvane.Volume.Tests;

/// <summary>
/// Builds small NIfTI files for the tests: a valid NIfTI-1 or NIfTI-2 header (single file or .hdr/.img pair),
/// voxel bytes, and ways to break either.
/// </summary>
public sealed class NiftiFile
{
    public int Version { get; set; } = 1;
    public bool Pair { get; set; }
    public short[] Dim { get; set; } = [3, 2, 3, 4, 1, 1, 1, 1];
    public short DataType { get; set; } = 2;
    public short BitPix { get; set; } = 8;
    public float[] PixDim { get; set; } = [1, 1, 2, 3, 1, 0, 0, 0];
    public float? VoxOffset { get; set; }
    public float Slope { get; set; } = 1;
    public float Intercept { get; set; }
    public string? Magic { get; set; }
    public int? SizeOfHeader { get; set; }
    public bool BigEndian { get; set; }
    public short QformCode { get; set; }
    public float[] Quatern { get; set; } = [0, 0, 0];
    public short SformCode { get; set; }
    public float[] Srow { get; set; } = [1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0];
    /// <summary>
    /// With Dim's 2×3×4, stored voxel (i, j, k) holds 10 × (i + 2j + 6k), so the values run from 0
    /// to 230 without wrapping a byte.
    /// </summary>
    public byte[] Data { get; set; } = Enumerable.Range(0, 24).Select(i => (byte)(i * 10)).ToArray();

    private int HeaderSize => Version == 1 ? 348 : 540;
    private float Offset => VoxOffset ?? (Pair ? 0 : HeaderSize + 4);

    /// <summary>A single file: header, extension flag, data.</summary>
    public byte[] ToBytes()
    {
        // Data never overwrites the header, whatever vox_offset claims.
        int dataAt = Math.Max((int)Offset, HeaderSize + 4);
        var bytes = new byte[dataAt + Data.Length];
        WriteHeader(bytes);
        Data.CopyTo(bytes.AsSpan(dataAt));
        return bytes;
    }

    /// <summary>Writes the file (or, for a pair, name.hdr and name.img) and returns the path to open.</summary>
    public string WriteTo(string folder, string name, bool gzip = false)
    {
        var path = Path.Combine(folder, name);
        if (!Pair)
        {
            File.WriteAllBytes(path, gzip ? Gzip(ToBytes()) : ToBytes());
            return path;
        }
        var header = new byte[HeaderSize + 4];
        WriteHeader(header);
        var image = new byte[(int)Offset + Data.Length];
        Data.CopyTo(image.AsSpan((int)Offset));
        var stem = Path.Combine(folder, Path.GetFileNameWithoutExtension(name.Replace(".gz", "")));
        File.WriteAllBytes(stem + ".hdr" + (gzip ? ".gz" : ""), gzip ? Gzip(header) : header);
        File.WriteAllBytes(stem + ".img" + (gzip ? ".gz" : ""), gzip ? Gzip(image) : image);
        return stem + ".hdr" + (gzip ? ".gz" : "");
    }

    public static byte[] Gzip(byte[] bytes)
    {
        using var memory = new MemoryStream();
        // The inner using closes the stream before ToArray, because the gzip trailer is only
        // written on disposal; ToArray still works on the closed memory stream.
        using (var zip = new GZipStream(memory, CompressionLevel.Fastest)) zip.Write(bytes);
        return memory.ToArray();
    }

    private void WriteHeader(Span<byte> span)
    {
        if (Version == 1) WriteNifti1(span);
        else WriteNifti2(span);
    }

    private void WriteNifti1(Span<byte> span)
    {
        WriteInt32(span, 0, SizeOfHeader ?? 348);
        for (int i = 0; i < 8; i++) WriteInt16(span, 40 + 2 * i, Dim[i]);
        WriteInt16(span, 70, DataType);
        WriteInt16(span, 72, BitPix);
        for (int i = 0; i < 8; i++) WriteFloat(span, 76 + 4 * i, PixDim[i]);
        WriteFloat(span, 108, Offset);
        WriteFloat(span, 112, Slope);
        WriteFloat(span, 116, Intercept);
        WriteInt16(span, 252, QformCode);
        WriteInt16(span, 254, SformCode);
        for (int i = 0; i < 3; i++) WriteFloat(span, 256 + 4 * i, Quatern[i]);
        for (int i = 0; i < 12; i++) WriteFloat(span, 280 + 4 * i, Srow[i]);
        System.Text.Encoding.ASCII.GetBytes(Magic ?? (Pair ? "ni1\0" : "n+1\0")).CopyTo(span[344..]);
    }

    private void WriteNifti2(Span<byte> span)
    {
        WriteInt32(span, 0, SizeOfHeader ?? 540);
        System.Text.Encoding.ASCII.GetBytes(Magic ?? (Pair ? "ni2\0\r\n\x1a\n" : "n+2\0\r\n\x1a\n")).CopyTo(span[4..]);
        WriteInt16(span, 12, DataType);
        WriteInt16(span, 14, BitPix);
        for (int i = 0; i < 8; i++) WriteInt64(span, 16 + 8 * i, Dim[i]);
        for (int i = 0; i < 8; i++) WriteDouble(span, 104 + 8 * i, PixDim[i]);
        WriteInt64(span, 168, (long)Offset);
        WriteDouble(span, 176, Slope);
        WriteDouble(span, 184, Intercept);
        WriteInt32(span, 344, QformCode);
        WriteInt32(span, 348, SformCode);
        for (int i = 0; i < 3; i++) WriteDouble(span, 352 + 8 * i, Quatern[i]);
        for (int i = 0; i < 12; i++) WriteDouble(span, 400 + 8 * i, Srow[i]);
    }

    private void WriteInt16(Span<byte> span, int at, short value)
    {
        if (BigEndian) BinaryPrimitives.WriteInt16BigEndian(span[at..], value);
        else BinaryPrimitives.WriteInt16LittleEndian(span[at..], value);
    }

    private void WriteInt32(Span<byte> span, int at, int value)
    {
        if (BigEndian) BinaryPrimitives.WriteInt32BigEndian(span[at..], value);
        else BinaryPrimitives.WriteInt32LittleEndian(span[at..], value);
    }

    private void WriteInt64(Span<byte> span, int at, long value)
    {
        if (BigEndian) BinaryPrimitives.WriteInt64BigEndian(span[at..], value);
        else BinaryPrimitives.WriteInt64LittleEndian(span[at..], value);
    }

    private void WriteFloat(Span<byte> span, int at, float value)
    {
        if (BigEndian) BinaryPrimitives.WriteSingleBigEndian(span[at..], value);
        else BinaryPrimitives.WriteSingleLittleEndian(span[at..], value);
    }

    private void WriteDouble(Span<byte> span, int at, double value)
    {
        if (BigEndian) BinaryPrimitives.WriteDoubleBigEndian(span[at..], value);
        else BinaryPrimitives.WriteDoubleLittleEndian(span[at..], value);
    }
}
