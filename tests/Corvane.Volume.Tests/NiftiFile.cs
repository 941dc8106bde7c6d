/*
 * Builds a NIfTI-1 image in memory from settable properties, whose defaults describe a 2×3×4
 * volume of unsigned bytes. ToBytes lays the header fields out at fixed offsets and appends the
 * voxels; WriteTo saves that result, optionally through Gzip. Nothing checks that the properties
 * agree with each other, so a test can spoil one field and leave the rest valid.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Corvane.Volume.Tests;

/// <summary>Builds small NIfTI-1 files for the tests: a valid single-file header, voxel bytes, and ways to break either.</summary>
internal sealed class NiftiFile
{
    public short[] Dim { get; set; } = [3, 2, 3, 4, 1, 1, 1, 1];
    public short DataType { get; set; } = 2;
    public short BitPix { get; set; } = 8;
    public float[] PixDim { get; set; } = [1, 1, 2, 3, 1, 0, 0, 0];
    public float VoxOffset { get; set; } = 352;
    public float Slope { get; set; } = 1;
    public float Intercept { get; set; }
    public string Magic { get; set; } = "n+1\0";
    public int SizeOfHeader { get; set; } = 348;
    public bool BigEndian { get; set; }
    public short SformCode { get; set; }
    public float[] Srow { get; set; } = [1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0];
    /// <summary>
    /// With Dim's 2×3×4, stored voxel (i, j, k) holds 10 × (i + 2j + 6k), so the values run from 0
    /// to 230 without wrapping a byte.
    /// </summary>
    public byte[] Data { get; set; } = Enumerable.Range(0, 24).Select(i => (byte)(i * 10)).ToArray();

    public byte[] ToBytes()
    {
        // Data never overwrites the header, whatever vox_offset claims.
        int dataAt = Math.Max((int)VoxOffset, 352);
        // A VoxOffset of 100 is still written to the header as 100, while the data starts at 352.
        var bytes = new byte[dataAt + Data.Length];
        var span = bytes.AsSpan();
        WriteInt32(span, 0, SizeOfHeader);
        for (int i = 0; i < 8; i++) WriteInt16(span, 40 + 2 * i, Dim[i]);
        WriteInt16(span, 70, DataType);
        WriteInt16(span, 72, BitPix);
        for (int i = 0; i < 8; i++) WriteFloat(span, 76 + 4 * i, PixDim[i]);
        WriteFloat(span, 108, VoxOffset);
        WriteFloat(span, 112, Slope);
        WriteFloat(span, 116, Intercept);
        WriteInt16(span, 254, SformCode);
        for (int i = 0; i < 12; i++) WriteFloat(span, 280 + 4 * i, Srow[i]);
        System.Text.Encoding.ASCII.GetBytes(Magic).CopyTo(span[344..]);
        // Data is copied as it stands: BigEndian swaps only header fields, so the caller must
        // supply voxels in the matching byte order.
        Data.CopyTo(span[dataAt..]);
        return bytes;
    }

    public string WriteTo(string folder, string name, bool gzip = false)
    {
        var path = Path.Combine(folder, name);
        var bytes = ToBytes();
        if (gzip) File.WriteAllBytes(path, Gzip(bytes));
        else File.WriteAllBytes(path, bytes);
        return path;
    }

    public static byte[] Gzip(byte[] bytes)
    {
        using var memory = new MemoryStream();
        // The inner using closes the stream before ToArray, because the gzip trailer is only
        // written on disposal; ToArray still works on the closed memory stream.
        using (var zip = new GZipStream(memory, CompressionLevel.Fastest)) zip.Write(bytes);
        return memory.ToArray();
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

    private void WriteFloat(Span<byte> span, int at, float value)
    {
        if (BigEndian) BinaryPrimitives.WriteSingleBigEndian(span[at..], value);
        else BinaryPrimitives.WriteSingleLittleEndian(span[at..], value);
    }
}
