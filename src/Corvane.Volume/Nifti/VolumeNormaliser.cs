using Corvane.Volume.Data;

namespace Corvane.Volume.Nifti;

/// <summary>
/// Maps a file's values onto 0..65535 over their range (across all its volumes, so a window means the same in
/// each) and lays every volume's voxels out in display order, the box turned by what the axes leave over.
/// </summary>
internal static class VolumeNormaliser
{
    public static VolumeData[] ToDisplay(float[] values, NiftiHeader header)
    {
        var (min, max) = FiniteRange(values);
        var axes = DisplayAxes.From(header.Transform);
        int[] dims = [header.Width, header.Height, header.Depth];
        var displayDims = new int[3];
        var spacing = new float[3];
        for (int a = 0; a < 3; a++)
        {
            displayDims[axes.DisplayAxisOf[a]] = dims[a];
            spacing[axes.DisplayAxisOf[a]] = header.Spacing[a];
        }
        var offsets = DisplayOffsets(dims, displayDims, axes);
        var frames = new VolumeData[header.Frames];
        for (int frame = 0; frame < frames.Length; frame++)
        {
            var display = Frame(values.AsMemory((int)(frame * header.VoxelCount), (int)header.VoxelCount), dims, offsets, min, max);
            frames[frame] = new VolumeData(displayDims[0], displayDims[1], displayDims[2], new(spacing[0], spacing[1], spacing[2]), display, (min, max),
                NiftiDataTypes.IsEightBit(header.DataType) ? 8 : 16)
            {
                Orientation = axes.Orientation,
            };
        }
        return frames;
    }

    /// <summary>Where each coordinate of each voxel axis lands in the display-ordered array.</summary>
    private static long[][] DisplayOffsets(int[] dims, int[] displayDims, DisplayAxes axes)
    {
        long[] strides = [1, displayDims[0], (long)displayDims[0] * displayDims[1]];
        var offsets = new long[3][];
        for (int a = 0; a < 3; a++)
        {
            offsets[a] = new long[dims[a]];
            long stride = strides[axes.DisplayAxisOf[a]];
            for (int v = 0; v < dims[a]; v++) offsets[a][v] = (axes.Reversed[a] ? dims[a] - 1 - v : v) * stride;
        }
        return offsets;
    }

    /// <summary>
    /// One volume in display order. A volume of one value throughout shows as a uniform block at the top of the
    /// scale (inside the default window), not as the empty bottom; values that are not numbers show as the lowest.
    /// </summary>
    private static ushort[] Frame(ReadOnlyMemory<float> source, int[] dims, long[][] offsets, float min, float max)
    {
        float scale = max > min ? ushort.MaxValue / (max - min) : 0f;
        float constant = max > min ? 0f : ushort.MaxValue;
        var display = new ushort[source.Length];
        int width = dims[0], height = dims[1];
        Parallel.For(0, dims[2], k =>
        {
            var values = source.Span;
            int at = k * height * width;
            for (int j = 0; j < height; j++)
            {
                long row = offsets[2][k] + offsets[1][j];
                for (int i = 0; i < width; i++, at++)
                {
                    float value = values[at];
                    display[row + offsets[0][i]] = !float.IsFinite(value) ? (ushort)0
                        : scale == 0f ? (ushort)constant
                        : (ushort)Math.Clamp((value - min) * scale + 0.5f, 0f, ushort.MaxValue);
                }
            }
        });
        return display;
    }

    /// <summary>The lowest and highest finite value; values that are not numbers show as the lowest.</summary>
    private static (float Min, float Max) FiniteRange(float[] values)
    {
        float min = float.PositiveInfinity, max = float.NegativeInfinity;
        foreach (float value in values)
        {
            if (!float.IsFinite(value)) continue;
            if (value < min) min = value;
            if (value > max) max = value;
        }
        return min <= max ? (min, max) : (0f, 0f);
    }
}
