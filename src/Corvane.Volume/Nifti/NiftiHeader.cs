/*
 * Turns the leading bytes of a NIfTI-1 file into a checked record on which the decoding and
 * display steps rely. Parse settles the byte order from the size field, then reads the later
 * numbers through Fields, which applies that order, and throws at the first field it refuses.
 * NiftiReader calls it twice, first on the head of the stream to learn how much to read, then on
 * the whole buffer, so the result must depend on the header bytes alone. VoxelDecoder then uses
 * the type, byte order and scaling, and VolumeNormaliser the dimensions, spacing and axes.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Corvane.Volume.Nifti;

/// <summary>
/// The fields of a NIfTI-1 header that the reader uses, checked as they are parsed: any field that would make
/// the voxel data unreadable or absurd is refused with a <see cref="VolumeFormatException"/>.
/// </summary>
public sealed record NiftiHeader
{
    /// <summary>
    /// Serves both as the minimum length and as the value the first field must hold, which is how
    /// the byte order is found.
    /// </summary>
    public const int Size = 348;
    /// <summary>
    /// NiftiReader also reads this many bytes before its first parse, so it must not drop below
    /// Size.
    /// </summary>
    public const int SingleFileMinimumOffset = 352;

    public required bool BigEndian { get; init; }
    public required int Width { get; init; }
    public required int Height { get; init; }
    public required int Depth { get; init; }
    public required NiftiDataType DataType { get; init; }
    public required Vector3 Spacing { get; init; }
    public required long VoxelOffset { get; init; }

    /// <summary>Stored values are multiplied by this and <see cref="Intercept"/> added; a slope of 0 in the file means no scaling.</summary>
    public required float Slope { get; init; }
    public required float Intercept { get; init; }

    /// <summary>The directions (scanner right, anterior, superior) of the voxel axes i, j and k, one per column.</summary>
    public required Matrix4x4 VoxelAxes { get; init; }

    /// <summary>
    /// The cast makes the product 64-bit: three sides of 2048 give 2^33, which an int cannot hold.
    /// </summary>
    public long VoxelCount => (long)Width * Height * Depth;
    public int BytesPerVoxel => NiftiDataTypes.BitsPerVoxel(DataType) / 8;
    public long DataLength => VoxelCount * BytesPerVoxel;

    public static NiftiHeader Parse(ReadOnlySpan<byte> bytes, string path)
    {
        if (bytes.Length < Size) throw new VolumeFormatException(path, $"it is {bytes.Length} bytes long, shorter than the {Size}-byte header");

        // 348 is stored as 5C 01 00 00 in little-endian order; the big-endian 00 00 01 5C reads
        // here as 1543569408, so the other order is tried next.
        int sizeLittle = BinaryPrimitives.ReadInt32LittleEndian(bytes);
        bool bigEndian = sizeLittle != Size && BinaryPrimitives.ReadInt32BigEndian(bytes) == Size;
        if (sizeLittle != Size && !bigEndian) throw new VolumeFormatException(path, $"sizeof_hdr is {sizeLittle}, not {Size}");
        var fields = new Fields(bytes, bigEndian);

        var magic = bytes.Slice(344, 4);
        if (magic.SequenceEqual("ni1\0"u8))
            throw new VolumeFormatException(path, "it is the header of a .hdr/.img pair; only single-file volumes (magic \"n+1\") are read");
        if (!magic.SequenceEqual("n+1\0"u8))
            throw new VolumeFormatException(path, $"its magic is \"{Printable(magic)}\", not \"n+1\"");

        short dimensions = fields.Int16(40);
        if (dimensions is < 1 or > 7) throw new VolumeFormatException(path, $"dim[0] is {dimensions}; it must be 1 to 7");
        var dim = new int[8];
        for (int i = 1; i <= 7; i++)
        {
            // Entries past dim[0] are ignored and count as 1, so dim[0] = 2 with 256 × 256 gives a
            // volume one slice deep.
            dim[i] = i <= dimensions ? fields.Int16(40 + 2 * i) : 1;
            if (dim[i] < 1) throw new VolumeFormatException(path, $"dim[{i}] is {dim[i]}; every dimension must be at least 1");
        }
        // Each factor is from 1 to 32767, so the product fits a long and exceeds 1 as soon as one
        // factor does; a 4D file with dim[4] = 1 passes.
        long extra = (long)dim[4] * dim[5] * dim[6] * dim[7];
        if (extra > 1) throw new VolumeFormatException(path, $"it holds {extra} volumes (dim[4..7]); only a single 3D volume can be shown");
        for (int i = 1; i <= 3; i++)
            if (dim[i] > VolumeLimits.MaxSide)
                throw new VolumeFormatException(path, $"dim[{i}] is {dim[i]}, more than the {VolumeLimits.MaxSide} voxels a side may have");
        // The side limit alone would still let 2^33 voxels through, hence a second limit on the
        // product.
        long voxels = (long)dim[1] * dim[2] * dim[3];
        if (voxels > VolumeLimits.MaxVoxels)
            throw new VolumeFormatException(path, $"it has {voxels:N0} voxels, more than the {VolumeLimits.MaxVoxels:N0} a volume may have");

        short code = fields.Int16(70);
        if (!NiftiDataTypes.IsKnown(code))
            throw new VolumeFormatException(path, $"its datatype {code} is not one that is read (8- and 16-bit integers, 32-bit floats)");
        var type = (NiftiDataType)code;
        // Data length and decoding stride follow from the datatype, so a header whose two fields
        // disagree is refused.
        short bitpix = fields.Int16(72);
        if (bitpix != NiftiDataTypes.BitsPerVoxel(type))
            throw new VolumeFormatException(path, $"bitpix is {bitpix}, but datatype {type} has {NiftiDataTypes.BitsPerVoxel(type)} bits");

        var spacing = new Vector3(fields.Float(80), fields.Float(84), fields.Float(88));
        for (int i = 0; i < 3; i++)
            if (!float.IsFinite(spacing[i]) || spacing[i] == 0f)
                throw new VolumeFormatException(path, $"pixdim[{i + 1}] is {spacing[i]}; a voxel's size must be a non-zero number");
        // Only the size is kept here; orientation is carried by VoxelAxes.
        spacing = Vector3.Abs(spacing);

        // The offset is stored as a float but used as a byte position, so 352 passes and 352.5
        // does not. Infinity equals its own floor, so only the finiteness test stops it.
        float offset = fields.Float(108);
        if (!float.IsFinite(offset) || offset < SingleFileMinimumOffset || offset != MathF.Floor(offset))
            throw new VolumeFormatException(path, $"vox_offset is {offset}; in a single file it is a whole number of at least {SingleFileMinimumOffset}");

        float slope = fields.Float(112), intercept = fields.Float(116);
        if (!float.IsFinite(slope) || !float.IsFinite(intercept))
            throw new VolumeFormatException(path, $"scl_slope {slope} and scl_inter {intercept} must be numbers");
        // The intercept is dropped too: with slope 0 and intercept 5, a stored 7 stays 7.
        if (slope == 0f) (slope, intercept) = (1f, 0f);

        return new NiftiHeader
        {
            BigEndian = bigEndian,
            Width = dim[1],
            Height = dim[2],
            Depth = dim[3],
            DataType = type,
            Spacing = spacing,
            VoxelOffset = (long)offset,
            Slope = slope,
            Intercept = intercept,
            VoxelAxes = ReadVoxelAxes(fields),
        };
    }

    /// <summary>The voxel axes' directions: from the sform when it is set, else from the qform, else the voxel axes themselves.</summary>
    private static Matrix4x4 ReadVoxelAxes(Fields fields)
    {
        // The three rows start at bytes 280, 296 and 312 with four floats each; the fourth, a
        // translation, is not read. Entries are copied as stored, so a column's length need not be
        // 1.
        if (fields.Int16(254) > 0)
        {
            var m = Matrix4x4.Identity;
            for (int row = 0; row < 3; row++)
                for (int column = 0; column < 3; column++)
                    m[row, column] = fields.Float(280 + 16 * row + 4 * column);
            return m;
        }
        if (fields.Int16(252) > 0)
        {
            // Only b, c and d are stored; a follows from unit length, so (0, 0, 0.6) gives a =
            // 0.8. The Max keeps a sum slightly above 1 from turning the root into NaN.
            float b = fields.Float(256), c = fields.Float(260), d = fields.Float(264);
            float a = MathF.Sqrt(MathF.Max(0f, 1f - (b * b + c * c + d * d)));
            // The quaternion's rotation in column-vector form; a negative pixdim[0] flips the k axis.
            var rotation = Matrix4x4.Transpose(Matrix4x4.CreateFromQuaternion(new Quaternion(b, c, d, a)));
            if (fields.Float(76) < 0f)
                for (int row = 0; row < 3; row++) rotation[row, 2] = -rotation[row, 2];
            return rotation;
        }
        return Matrix4x4.Identity;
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

    /// <summary>
    /// Offsets count from the start of the header. Parse checks the length before creating this,
    /// and the reads it serves end within those 348 bytes.
    /// </summary>
    private readonly ref struct Fields(ReadOnlySpan<byte> bytes, bool bigEndian)
    {
        private readonly ReadOnlySpan<byte> _bytes = bytes;

        public short Int16(int offset) => bigEndian
            ? BinaryPrimitives.ReadInt16BigEndian(_bytes[offset..])
            : BinaryPrimitives.ReadInt16LittleEndian(_bytes[offset..]);

        public float Float(int offset) => bigEndian
            ? BinaryPrimitives.ReadSingleBigEndian(_bytes[offset..])
            : BinaryPrimitives.ReadSingleLittleEndian(_bytes[offset..]);
    }
}
