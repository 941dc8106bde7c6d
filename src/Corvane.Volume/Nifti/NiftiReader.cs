using System.IO.Compression;
using Corvane.Volume.Data;

namespace Corvane.Volume.Nifti;

/// <summary>
/// Reads a NIfTI-1 volume (.nii, or gzip-compressed .nii.gz, told apart by content) into display-ordered,
/// normalised <see cref="VolumeData"/>. Anything wrong with the file is a <see cref="VolumeFormatException"/>
/// naming it; the reader never inflates more than the header says the volume needs.
/// </summary>
public static class NiftiReader
{
    public static VolumeData Read(string path)
    {
        byte[] bytes;
        try
        {
            using var file = File.OpenRead(path);
            bytes = IsGzip(file) ? ReadVolumeBytes(new GZipStream(file, CompressionMode.Decompress), path) : ReadVolumeBytes(file, path);
        }
        catch (InvalidDataException error)
        {
            throw new VolumeFormatException(path, $"its gzip data does not inflate ({error.Message})");
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            throw new VolumeFormatException(path, $"it cannot be read ({error.Message})");
        }
        return Convert(bytes, path);
    }

    /// <summary>Reads a volume from its uncompressed bytes (header and data).</summary>
    public static VolumeData Convert(ReadOnlySpan<byte> bytes, string path)
    {
        var header = NiftiHeader.Parse(bytes, path);
        long end = header.VoxelOffset + header.DataLength;
        if (bytes.Length < end)
            throw new VolumeFormatException(path, $"its voxel data is truncated: {Math.Max(0, bytes.Length - header.VoxelOffset):N0} of {header.DataLength:N0} bytes are there");
        var values = VoxelDecoder.Decode(bytes.Slice((int)header.VoxelOffset, (int)header.DataLength), header);
        return VolumeNormaliser.ToDisplay(values, header);
    }

    private static bool IsGzip(FileStream file)
    {
        Span<byte> magic = stackalloc byte[2];
        int read = file.ReadAtLeast(magic, 2, throwOnEndOfStream: false);
        file.Position = 0;
        return read == 2 && magic[0] == 0x1f && magic[1] == 0x8b;
    }

    /// <summary>The header, then as many bytes as the header says the volume has: never more, so a bad size cannot balloon.</summary>
    private static byte[] ReadVolumeBytes(Stream stream, string path)
    {
        using (stream)
        {
            var head = new byte[NiftiHeader.SingleFileMinimumOffset];
            int got = stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
            var header = NiftiHeader.Parse(head.AsSpan(0, got), path);
            long length = header.VoxelOffset + header.DataLength;
            if (length > Array.MaxLength)
                throw new VolumeFormatException(path, $"its data would end at byte {length:N0}, beyond what can be read at once");
            var bytes = new byte[length];
            head.AsSpan(0, got).CopyTo(bytes);
            int total = got + stream.ReadAtLeast(bytes.AsSpan(got), bytes.Length - got, throwOnEndOfStream: false);
            return total == bytes.Length ? bytes : bytes[..total];
        }
    }
}
