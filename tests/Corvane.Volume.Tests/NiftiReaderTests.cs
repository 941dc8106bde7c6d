using System.IO.Compression;
using System.Numerics;
using Corvane.Volume.Data;
using Corvane.Volume.Nifti;

namespace Corvane.Volume.Tests;

public class NiftiReaderTests
{
    private static readonly string SampleVolumePath = Path.Combine(AppContext.BaseDirectory, "Resources", "SampleVolume.nii.gz");

    [Fact]
    public void The_packaged_head_scan_reads_as_181_by_217_by_181_one_millimetre_voxels_stood_upright_facing_the_viewer()
    {
        var volume = NiftiReader.Read(SampleVolumePath);

        // Stored i (right), j (anterior), k (superior) become display x, z and y.
        Assert.Equal((181, 181, 217), (volume.Width, volume.Height, volume.Depth));
        // Spacing is in display order as well, which this scan cannot show because its three sizes
        // are equal; the small file below has unequal ones.
        Assert.Equal(Vector3.One, volume.Spacing);
        Assert.Equal((0f, 254f), volume.ValueRange);
        Assert.Equal(0, volume.Values.Min());
        Assert.Equal(ushort.MaxValue, volume.Values.Max());

        // Skips the 352 bytes ahead of the voxels, so that index 0 is stored voxel (0, 0, 0).
        var raw = Inflate(SampleVolumePath).AsSpan(352);
        // The off-centre points would expose a swapped or unflipped axis that the middle of the
        // head might hide. For example, stored (30, 200, 20) must appear at display [150, 20, 16].
        foreach (var (i, j, k) in new[] { (90, 108, 90), (30, 200, 20), (150, 15, 160), (0, 0, 0) })
        {
            // Stored i varies fastest, then j, then k, with 181 voxels to a row and 217 rows to a
            // slice.
            byte stored = raw[(k * 217 + j) * 181 + i];
            // The scanner's right is the viewer's left, the front of the head the side nearest the viewer.
            Assert.Equal(Normalise(stored, 254f), volume[180 - i, k, 216 - j]);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_small_file_reads_the_same_plain_or_gzipped(bool gzip)
    {
        using var folder = new TempFolder();
        var path = new NiftiFile().WriteTo(folder.Path, gzip ? "small.nii.gz" : "small.nii", gzip);

        var volume = NiftiReader.Read(path);

        // Stored sizes 2×3×4 become width 2, height 4 and depth 3, and the voxel sizes 1, 2, 3 are
        // reordered the same way to (1, 3, 2).
        Assert.Equal((2, 4, 3), (volume.Width, volume.Height, volume.Depth));
        Assert.Equal(new Vector3(1, 3, 2), volume.Spacing);
        Assert.Equal((0f, 230f), volume.ValueRange);
        // Stored (i, j, k) = (1, 2, 3) holds 10 × (1 + 2·2 + 3·6) = 230, the highest value.
        Assert.Equal(ushort.MaxValue, volume[0, 3, 0]);
        // Stored (0, 0, 0) holds the lowest value; x and z are flipped, so it lands at the far end
        // of both, while y stays 0.
        Assert.Equal(0, volume[1, 0, 2]);
    }

    /// <summary>
    /// Multi-byte voxels are spelled low byte first. In the signed 16-bit case 00 80 is -32768,
    /// giving -32768 × 0.5 + 10 = -16374, and ff 7f is 32767, giving 16393.5. The NaN is left out
    /// of the range, and a slope of 0 drops the intercept too, so 5 to 7 stays 5 to 7 despite the
    /// 100.
    /// </summary>
    public static TheoryData<string, short, short, byte[], float, float, (float, float)> VoxelTypes => new()
    {
        // name, datatype, bitpix, three stored voxels, slope, intercept, value range in the file's units
        { "unsigned 8-bit", 2, 8, [0, 100, 200], 1f, 0f, (0f, 200f) },
        { "signed 8-bit", 256, 8, [0x80, 0x00, 0x7f], 1f, 0f, (-128f, 127f) },
        { "signed 16-bit", 4, 16, [0x00, 0x80, 0x00, 0x00, 0xff, 0x7f], 0.5f, 10f, (-16374f, 16393.5f) },
        { "unsigned 16-bit", 512, 16, [0x00, 0x00, 0x10, 0x00, 0xff, 0xff], 2f, 0f, (0f, 131070f) },
        { "32-bit float", 16, 32, [.. BitConverter.GetBytes(-1.5f), .. BitConverter.GetBytes(0f), .. BitConverter.GetBytes(3f)], 1f, 0f, (-1.5f, 3f) },
        { "32-bit float with a NaN", 16, 32, [.. BitConverter.GetBytes(float.NaN), .. BitConverter.GetBytes(2f), .. BitConverter.GetBytes(4f)], 1f, 0f, (2f, 4f) },
        { "slope 0 means unscaled", 2, 8, [5, 6, 7], 0f, 100f, (5f, 7f) },
    };

    [Theory]
    [MemberData(nameof(VoxelTypes))]
    public void Every_voxel_type_is_scaled_and_normalised_from_its_lowest_to_its_highest_value(
        string name, short datatype, short bitpix, byte[] data, float slope, float intercept, (float, float) range)
    {
        // A single row of three voxels, so the data must be exactly three times bitpix / 8 bytes
        // long.
        var file = new NiftiFile { Dim = [3, 3, 1, 1, 1, 1, 1, 1], DataType = datatype, BitPix = bitpix, Data = data, Slope = slope, Intercept = intercept };

        var volume = NiftiReader.Convert(file.ToBytes(), name);

        Assert.Equal(range, volume.ValueRange);
        // Stored i runs against display x, from the lowest value (or a NaN, shown as the lowest) to the highest.
        Assert.Equal(ushort.MaxValue, volume[0, 0, 0]);
        Assert.Equal(0, volume[2, 0, 0]);
    }

    [Fact]
    public void A_big_endian_file_reads_like_its_little_endian_twin()
    {
        var little = new NiftiFile { DataType = 4, BitPix = 16, Data = Enumerable.Range(0, 24).SelectMany(i => BitConverter.GetBytes((short)(i * 100))).ToArray() };
        // The voxels are swapped by hand to match the header: 2300 becomes the bytes 8 and 252,
        // high byte first.
        var big = new NiftiFile { DataType = 4, BitPix = 16, BigEndian = true, Data = Enumerable.Range(0, 24).SelectMany(i => new[] { (byte)((i * 100) >> 8), (byte)(i * 100) }).ToArray() };

        Assert.Equal(NiftiReader.Convert(little.ToBytes(), "little").Values, NiftiReader.Convert(big.ToBytes(), "big").Values);
    }

    [Fact]
    public void The_sform_decides_which_stored_axis_is_up()
    {
        // Stored j runs upward (superior, 2 mm a voxel) and k towards the front (3 mm): a scan stored lying on its back.
        var file = new NiftiFile { SformCode = 1, Srow = [1, 0, 0, 0, 0, 0, 3, 0, 0, 2, 0, 0] };

        var volume = NiftiReader.Convert(file.ToBytes(), "lying.nii");

        Assert.Equal((2, 3, 4), (volume.Width, volume.Height, volume.Depth));
        Assert.Equal(new Vector3(1, 2, 3), volume.Spacing);
        Assert.Equal(Quaternion.Identity, volume.Orientation);
        Assert.Equal(ushort.MaxValue, volume[0, 2, 0]); // stored (1, 2, 3): right → x 0, j 2 → y 2, k 3 (front) → z 0
    }

    public static TheoryData<string, Func<byte[]>, string> BrokenFiles => new()
    {
        { "shorter than a header", () => new byte[100], "shorter than the 348-byte header" },
        { "wrong sizeof_hdr", () => new NiftiFile { SizeOfHeader = 123 }.ToBytes(), "sizeof_hdr is 123, not 348 (NIfTI-1) or 540 (NIfTI-2)" },
        { "a NIfTI-1 layout claiming 540 bytes", () => new NiftiFile { SizeOfHeader = 540 }.ToBytes()[..370], "shorter than the 540-byte header" },
        { "wrong magic", () => new NiftiFile { Magic = "abcd" }.ToBytes(), "magic is \"abcd\"" },
        { "a pair's header named .nii", () => new NiftiFile { Pair = true }.ToBytes(), "pair, but is not named .hdr" },
        { "a NIfTI-2 header with NIfTI-1's magic", () => new NiftiFile { Version = 2, Magic = "n+1\0\0\0\0\0" }.ToBytes(), "magic is \"n+1\\0\\0\\0\\0\\0\"" },
        { "no dimensions", () => new NiftiFile { Dim = [0, 2, 3, 4, 1, 1, 1, 1] }.ToBytes(), "dim[0] is 0" },
        { "a negative dimension", () => new NiftiFile { Dim = [3, 2, -3, 4, 1, 1, 1, 1] }.ToBytes(), "dim[2] is -3" },
        { "a side too long", () => new NiftiFile { Dim = [3, 4096, 1, 1, 1, 1, 1, 1] }.ToBytes(), "more than the 2048 voxels" },
        { "absurdly many voxels", () => new NiftiFile { Dim = [3, 2048, 2048, 2048, 1, 1, 1, 1] }.ToBytes(), "more than the 134,217,728" },
        { "a time series past the voxel bound", () => new NiftiFile { Dim = [4, 512, 512, 512, 2, 1, 1, 1] }.ToBytes(), "voxels a file may have in all" },
        { "the one-bit type", () => new NiftiFile { DataType = 1, BitPix = 1 }.ToBytes(), "datatype is 1 (one bit a voxel)" },
        { "an unknown datatype", () => new NiftiFile { DataType = 1793 }.ToBytes(), "datatype 1793" },
        { "bitpix not matching", () => new NiftiFile { BitPix = 16 }.ToBytes(), "bitpix is 16" },
        { "vox_offset inside the header", () => new NiftiFile { VoxOffset = 100 }.ToBytes(), "vox_offset is 100" },
        { "a zero voxel size", () => new NiftiFile { PixDim = [1, 1, 0, 1, 1, 0, 0, 0] }.ToBytes(), "pixdim[2] is 0" },
        { "a slope that is not a number", () => new NiftiFile { Slope = float.NaN }.ToBytes(), "scl_slope NaN" },
        { "truncated voxel data", () => new NiftiFile().ToBytes()[..360], "truncated: 8 of 24 bytes" },
        { "a gzip that does not inflate", () => [0x1f, 0x8b, 8, 0, 0, 0, 0, 0, 0, 3, 0xde, 0xad, 0xbe, 0xef, 0xde, 0xad], "gzip data does not inflate" },
        { "a gzip cut short", () => NiftiFile.Gzip(new NiftiFile().ToBytes())[..30], "shorter than the 348-byte header" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_file_that_is_not_a_valid_volume_is_refused_naming_the_file_and_the_fault(string name, Func<byte[]> bytes, string fault)
    {
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, "broken.nii.gz");
        File.WriteAllBytes(path, bytes());

        var error = Assert.Throws<VolumeFormatException>(() => NiftiReader.Read(path));

        Assert.StartsWith(path + " is not a NIfTI volume", error.Message);
        Assert.Contains(fault, error.Message);
        _ = name; // only labels the case
    }

    /// <summary>
    /// Maps 0..max onto 0..65535, rounding to nearest by adding a half before the cast truncates:
    /// 100 of 254 gives 25801.18 + 0.5, hence 25801. It subtracts no minimum, so it only suits a
    /// volume whose lowest value is 0.
    /// </summary>
    private static ushort Normalise(byte stored, float max) => (ushort)Math.Clamp(stored * (ushort.MaxValue / max) + 0.5f, 0f, ushort.MaxValue);

    private static byte[] Inflate(string path)
    {
        // Disposing the gzip stream also closes the file stream it wraps.
        using var zip = new GZipStream(File.OpenRead(path), CompressionMode.Decompress);
        using var memory = new MemoryStream();
        zip.CopyTo(memory);
        return memory.ToArray();
    }
}
