using Corvane.Volume.Nifti;

namespace Corvane.Volume.Tests;

/// <summary>The forms scanners and pipelines write: every datatype in both byte orders, NIfTI-2, .hdr/.img pairs, 4D files.</summary>
public class NiftiFormatsTests
{
    // A tiny 4 × 5 × 7 volume: stored (i, j, k) holds (i + 4j + 20k) mod 86, so 0 to 85, values every type holds.
    private static readonly short[] TinyDim = [3, 4, 5, 7, 1, 1, 1, 1];
    private static readonly int[] TinyValues = [.. Enumerable.Range(0, 140).Select(n => n % 86)];

    public static TheoryData<string, int, bool, bool, short, short> Forms()
    {
        var forms = new TheoryData<string, int, bool, bool, short, short>();
        foreach (var (name, code, bits) in VoxelBytes.Types)
            foreach (bool big in new[] { false, true })
                forms.Add($"NIfTI-1 {name} {(big ? "big" : "little")}-endian", 1, big, false, code, bits);
        forms.Add("NIfTI-2 int16 little-endian", 2, false, false, 4, 16);
        forms.Add("NIfTI-2 float64 big-endian", 2, true, false, 64, 64);
        forms.Add("NIfTI-1 pair uint8", 1, false, true, 2, 8);
        forms.Add("NIfTI-1 pair float32 big-endian", 1, true, true, 16, 32);
        forms.Add("NIfTI-2 pair int32", 2, false, true, 8, 32);
        return forms;
    }

    [Theory]
    [MemberData(nameof(Forms))]
    public void Every_form_opens_with_its_voxels_in_place(string name, int version, bool big, bool pair, short code, short bits)
    {
        using var folder = new TempFolder();
        foreach (bool gzip in new[] { false, true })
        {
            var file = new NiftiFile
            {
                Version = version, BigEndian = big, Pair = pair, Dim = TinyDim, DataType = code, BitPix = bits,
                PixDim = [1, 1, 1, 1, 1, 0, 0, 0], Data = VoxelBytes.Encode(code, TinyValues, big),
            };
            var path = file.WriteTo(folder.Path, gzip ? "tiny.nii.gz" : "tiny.nii", gzip);

            var volume = NiftiReader.Read(path);

            // Stored i (right) runs against display x, j (anterior) against z, k (superior) up along y.
            Assert.Equal((4, 7, 5), (volume.Width, volume.Height, volume.Depth));
            Assert.Equal(0f, volume.ValueRange.Min, 3);
            Assert.Equal(85f, volume.ValueRange.Max, 3);
            for (int k = 0; k < 7; k++)
                for (int j = 0; j < 5; j++)
                    for (int i = 0; i < 4; i++)
                    {
                        int expected = (int)MathF.Round(TinyValues[i + 4 * j + 20 * k] * (ushort.MaxValue / 85f));
                        Assert.InRange(volume[3 - i, k, 4 - j], expected - 1, expected + 1);
                    }
        }
        _ = name;
    }

    [Fact]
    public void A_4D_file_opens_at_its_first_volume_and_holds_the_others_on_one_scale()
    {
        // Five volumes of 2 × 3 × 4; volume t holds 24 t + n, so the series runs 0 to 119.
        var file = new NiftiFile { Dim = [4, 2, 3, 4, 5, 1, 1, 1], DataType = 4, BitPix = 16, Data = VoxelBytes.Encode(4, [.. Enumerable.Range(0, 120)], false) };

        var series = NiftiReader.ConvertSeries(file.ToBytes(), "series.nii");

        Assert.Equal(5, series.Frames.Count);
        Assert.Contains("5 volumes", series.Description);
        Assert.All(series.Frames, frame => Assert.Equal((2, 4, 3), (frame.Width, frame.Height, frame.Depth)));
        Assert.All(series.Frames, frame => Assert.Equal((0f, 119f), frame.ValueRange));
        // Stored (0, 0, 0) sits at display (1, 0, 2); volume t holds 24 t there.
        for (int t = 0; t < 5; t++) Assert.Equal(Normalised(24 * t, 119), series.Frames[t][1, 0, 2]);
    }

    [Theory]
    [InlineData(2, 8, new byte[] { 7 })]
    [InlineData(16, 32, new byte[] { 0, 0, 0x80, 0x3f })]
    public void A_volume_of_one_value_shows_as_a_uniform_block_inside_the_default_window(short code, short bits, byte[] voxel)
    {
        var file = new NiftiFile { DataType = code, BitPix = bits, Data = [.. Enumerable.Repeat(voxel, 24).SelectMany(b => b)] };

        var volume = NiftiReader.Convert(file.ToBytes(), "constant.nii");

        // Not all at the bottom of the scale (which every window's transfer shows as empty): all at the top.
        Assert.All(volume.Values, v => Assert.Equal(ushort.MaxValue, v));
    }

    private static ushort Normalised(int value, int max) => (ushort)Math.Clamp(value * (ushort.MaxValue / (float)max) + 0.5f, 0f, ushort.MaxValue);
}
