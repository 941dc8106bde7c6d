using System.Numerics;
using System.Text;

namespace Corvane.Volume.Nifti;

/// <summary>
/// The fields of a NIfTI-1 or NIfTI-2 header that the reader uses, checked as they are parsed: any field that
/// would make the voxel data unreadable or absurd is refused with a <see cref="VolumeFormatException"/>.
/// </summary>
public sealed record NiftiHeader
{
    /// <summary>Enough bytes for either header and the four-byte extension flag after it.</summary>
    public const int MaximumHeadLength = NiftiFields.Nifti2Size + 4;

    private static readonly byte[] Nifti1Single = "n+1\0"u8.ToArray(), Nifti1Pair = "ni1\0"u8.ToArray();
    private static readonly byte[] Nifti2Single = "n+2\0\r\n\x1a\n"u8.ToArray(), Nifti2Pair = "ni2\0\r\n\x1a\n"u8.ToArray();

    /// <summary>1 for NIfTI-1, 2 for NIfTI-2.</summary>
    public required int Version { get; init; }

    /// <summary>Whether the header is the .hdr of a .hdr/.img pair: its voxels are in the .img file.</summary>
    public required bool IsPair { get; init; }

    public required bool BigEndian { get; init; }
    public required int Width { get; init; }
    public required int Height { get; init; }
    public required int Depth { get; init; }

    /// <summary>The 3D volumes the file holds (the product of dim[4] to dim[7]); one for a plain 3D file.</summary>
    public required int Frames { get; init; }

    public required NiftiDataType DataType { get; init; }
    public required long VoxelOffset { get; init; }

    /// <summary>Stored values are multiplied by this and <see cref="Intercept"/> added; a slope of 0 in the file means no scaling.</summary>
    public required double Slope { get; init; }
    public required double Intercept { get; init; }

    /// <summary>Where the voxels sit in the scanner's frame, and which of the header's transforms said so.</summary>
    public required SpatialTransform Transform { get; init; }

    /// <summary>The size of one voxel along i, j and k, in millimetres, from <see cref="Transform"/>.</summary>
    public Vector3 Spacing => new(Transform.VoxelSize(0), Transform.VoxelSize(1), Transform.VoxelSize(2));

    /// <summary>Voxels in one 3D volume.</summary>
    public long VoxelCount => (long)Width * Height * Depth;
    public long TotalVoxelCount => VoxelCount * Frames;
    public int BytesPerVoxel => NiftiDataTypes.BitsPerVoxel(DataType) / 8;
    public long DataLength => TotalVoxelCount * BytesPerVoxel;

    public static NiftiHeader Parse(ReadOnlySpan<byte> bytes, string path)
    {
        if (bytes.Length < 4 || NiftiFields.SizeOf(bytes) is not { } layout)
        {
            if (bytes.Length < NiftiFields.Nifti1Size) throw new VolumeFormatException(path, $"it is {bytes.Length} bytes long, shorter than the {NiftiFields.Nifti1Size}-byte header");
            throw new VolumeFormatException(path, $"sizeof_hdr is {System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(bytes)}, not {NiftiFields.Nifti1Size} (NIfTI-1) or {NiftiFields.Nifti2Size} (NIfTI-2)");
        }
        if (bytes.Length < layout.Size) throw new VolumeFormatException(path, $"it is {bytes.Length} bytes long, shorter than the {layout.Size}-byte header");
        var fields = NiftiFields.Read(bytes, layout.Size, layout.BigEndian);
        bool pair = IsPairMagic(fields, path);
        var (dim, frames) = Dimensions(fields, path);
        var type = DataTypeOf(fields, path);
        var transform = SpatialTransform.From(fields) ?? throw ZeroVoxelSize(fields, path);

        double offset = fields.VoxOffset;
        long minimum = pair ? 0 : layout.Size + 4;
        if (!double.IsFinite(offset) || offset < minimum || offset != Math.Floor(offset))
            throw new VolumeFormatException(path, pair
                ? $"vox_offset is {offset}; it is a whole number of bytes into the .img file"
                : $"vox_offset is {offset}; in a single file it is a whole number of at least {minimum}");

        double slope = fields.Slope, intercept = fields.Intercept;
        if (!double.IsFinite(slope) || !double.IsFinite(intercept))
            throw new VolumeFormatException(path, $"scl_slope {slope} and scl_inter {intercept} must be numbers");
        if (slope == 0) (slope, intercept) = (1, 0);

        var header = new NiftiHeader
        {
            Version = fields.Version,
            IsPair = pair,
            BigEndian = fields.BigEndian,
            Width = dim[1],
            Height = dim[2],
            Depth = dim[3],
            Frames = frames,
            DataType = type,
            VoxelOffset = (long)offset,
            Slope = slope,
            Intercept = intercept,
            Transform = transform,
        };
        if (header.VoxelOffset + header.DataLength > Array.MaxLength)
            throw new VolumeFormatException(path, $"its data would end at byte {header.VoxelOffset + header.DataLength:N0}, beyond what can be read at once");
        return header;
    }

    private static bool IsPairMagic(NiftiFields fields, string path)
    {
        var magic = fields.Magic;
        var (single, pair) = fields.Version == 1 ? (Nifti1Single, Nifti1Pair) : (Nifti2Single, Nifti2Pair);
        if (magic.AsSpan().SequenceEqual(single)) return false;
        if (magic.AsSpan().SequenceEqual(pair)) return true;
        string expected = fields.Version == 1 ? "\"n+1\" or \"ni1\"" : "\"n+2\" or \"ni2\" (with its \\r\\n\\x1a\\n)";
        throw new VolumeFormatException(path, $"its magic is \"{Printable(magic)}\", not {expected}");
    }

    private static (int[] Dim, int Frames) Dimensions(NiftiFields fields, string path)
    {
        long dimensions = fields.Dim[0];
        if (dimensions is < 1 or > 7) throw new VolumeFormatException(path, $"dim[0] is {dimensions}; it must be 1 to 7");
        var dim = new long[8];
        for (int i = 1; i <= 7; i++)
        {
            dim[i] = i <= dimensions ? fields.Dim[i] : 1;
            if (dim[i] < 1) throw new VolumeFormatException(path, $"dim[{i}] is {dim[i]}; every dimension must be at least 1");
        }
        for (int i = 1; i <= 3; i++)
            if (dim[i] > VolumeLimits.MaxSide)
                throw new VolumeFormatException(path, $"dim[{i}] is {dim[i]}, more than the {VolumeLimits.MaxSide} voxels a side may have");
        long voxels = dim[1] * dim[2] * dim[3];
        if (voxels > VolumeLimits.MaxVoxels)
            throw new VolumeFormatException(path, $"it has {voxels:N0} voxels, more than the {VolumeLimits.MaxVoxels:N0} a volume may have");
        // Each factor is at least 1, so a product past the limit is caught before it can overflow.
        long frames = 1;
        for (int i = 4; i <= 7; i++)
        {
            frames *= dim[i];
            if (frames * voxels > VolumeLimits.MaxVoxels)
                throw new VolumeFormatException(path, $"its volumes (dim[4..7]) have more than the {VolumeLimits.MaxVoxels:N0} voxels a file may have in all");
        }
        return ([.. dim.Select(d => (int)d)], (int)frames);
    }

    private static NiftiDataType DataTypeOf(NiftiFields fields, string path)
    {
        short code = fields.DataType;
        if (!NiftiDataTypes.IsReadable(code))
            throw new VolumeFormatException(path, code == (short)NiftiDataType.Binary
                ? "its datatype is 1 (one bit a voxel), which is not read"
                : $"its datatype {code} is not one of the NIfTI voxel types");
        var type = (NiftiDataType)code;
        if (fields.BitPix != NiftiDataTypes.BitsPerVoxel(type))
            throw new VolumeFormatException(path, $"bitpix is {fields.BitPix}, but datatype {type} has {NiftiDataTypes.BitsPerVoxel(type)} bits");
        return type;
    }

    private static VolumeFormatException ZeroVoxelSize(NiftiFields fields, string path)
    {
        int axis = Enumerable.Range(1, 3).First(i => !double.IsFinite(fields.PixDim[i]) || fields.PixDim[i] == 0);
        return new VolumeFormatException(path, $"pixdim[{axis}] is {fields.PixDim[axis]}; a voxel's size must be a non-zero number");
    }

    /// <summary>
    /// Keeps control bytes out of the error message: 0x1f becomes the text \x1f and a zero byte
    /// becomes \0.
    /// </summary>
    private static string Printable(ReadOnlySpan<byte> bytes)
    {
        var text = new StringBuilder();
        foreach (byte b in bytes) text.Append(b is >= 32 and < 127 ? (char)b : b == 0 ? "\\0" : $"\\x{b:x2}");
        return text.ToString();
    }
}
