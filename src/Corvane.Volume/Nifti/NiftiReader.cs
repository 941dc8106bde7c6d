using System.IO.Compression;
using Corvane.Volume.Data;

namespace Corvane.Volume.Nifti;

/// <summary>
/// Reads NIfTI-1 and NIfTI-2 volumes — a single .nii (or gzip-compressed .nii.gz, told apart by content) or a
/// .hdr/.img pair — into display-ordered, normalised <see cref="VolumeData"/>, one for each 3D volume the file
/// holds. Anything wrong with the file is a <see cref="VolumeFormatException"/> naming it; the reader never
/// inflates more than the header says the volume needs.
/// </summary>
public static class NiftiReader
{
    /// <summary>The file's first (for a 3D file, only) volume.</summary>
    public static VolumeData Read(string path) => ReadSeries(path).First;

    public static VolumeSeries ReadSeries(string path)
    {
        var head = Guarded(path, () => ReadAtMost(path, NiftiHeader.MaximumHeadLength));
        var header = NiftiHeader.Parse(head, path);
        // A single file holds its voxels after the header; a pair's .hdr leaves them to the .img beside it.
        var dataPath = header.IsPair ? ImagePath(path) : path;
        var bytes = Guarded(dataPath, () => ReadAtMost(dataPath, header.VoxelOffset + header.DataLength));
        return Decode(bytes, header, dataPath);
    }

    /// <summary>Reads a single-file volume from its uncompressed bytes (header and data); its first volume.</summary>
    public static VolumeData Convert(byte[] bytes, string path) => ConvertSeries(bytes, path).First;

    public static VolumeSeries ConvertSeries(byte[] bytes, string path)
    {
        var header = NiftiHeader.Parse(bytes, path);
        if (header.IsPair) throw new VolumeFormatException(path, "it is the header of a .hdr/.img pair; its voxels are in the .img file");
        return Decode(bytes, header, path);
    }

    private static VolumeSeries Decode(ReadOnlyMemory<byte> bytes, NiftiHeader header, string dataPath)
    {
        long end = header.VoxelOffset + header.DataLength;
        if (bytes.Length < end)
            throw new VolumeFormatException(dataPath, $"its voxel data is truncated: {Math.Max(0, bytes.Length - header.VoxelOffset):N0} of {header.DataLength:N0} bytes are there");
        var data = bytes.Slice((int)header.VoxelOffset, (int)header.DataLength);
        return new VolumeSeries(VolumeNormaliser.ToDisplay(data, header), Describe(header));
    }

    private static string Describe(NiftiHeader header)
    {
        string form = header.IsPair ? ".hdr/.img pair" : "single file";
        string volumes = header.Frames == 1 ? "" : $", {header.Frames} volumes";
        string transform = header.Transform.Source switch
        {
            TransformSource.Sform => "placed by its sform",
            TransformSource.Qform => "placed by its qform",
            _ => "placed by pixdim alone",
        };
        return $"NIfTI-{header.Version} {form}, {header.DataType}{volumes}, {transform}";
    }

    /// <summary>The .img of a .hdr (or the other way round when the .img was named), compressed or not, whichever is there.</summary>
    private static string ImagePath(string headerPath)
    {
        foreach (var (header, image) in new[] { (".hdr.gz", ".img"), (".hdr", ".img") })
        {
            if (!headerPath.EndsWith(header, StringComparison.OrdinalIgnoreCase)) continue;
            var stem = headerPath[..^header.Length];
            foreach (var candidate in new[] { stem + image, stem + image + ".gz" })
                if (File.Exists(candidate)) return candidate;
            throw new VolumeFormatException(headerPath, $"it is the header of a .hdr/.img pair, and there is no {Path.GetFileName(stem + image)} beside it");
        }
        throw new VolumeFormatException(headerPath, "it is the header of a .hdr/.img pair, but is not named .hdr; open the pair by its .hdr file");
    }

    private static byte[] Guarded(string path, Func<byte[]> read)
    {
        try
        {
            return read();
        }
        catch (InvalidDataException error)
        {
            throw new VolumeFormatException(path, $"its gzip data does not inflate ({error.Message})");
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            throw new VolumeFormatException(path, $"it cannot be read ({error.Message})");
        }
    }

    /// <summary>Up to <paramref name="length"/> bytes of the file, inflated when it is gzip: never more, so a bad size cannot balloon.</summary>
    private static byte[] ReadAtMost(string path, long length)
    {
        using var file = File.OpenRead(path);
        using var stream = IsGzip(file) ? new GZipStream(file, CompressionMode.Decompress) : (Stream)file;
        var bytes = new byte[length];
        int total = stream.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
        return total == bytes.Length ? bytes : bytes[..total];
    }

    private static bool IsGzip(FileStream file)
    {
        Span<byte> magic = stackalloc byte[2];
        int read = file.ReadAtLeast(magic, 2, throwOnEndOfStream: false);
        file.Position = 0;
        return read == 2 && magic[0] == 0x1f && magic[1] == 0x8b;
    }
}
