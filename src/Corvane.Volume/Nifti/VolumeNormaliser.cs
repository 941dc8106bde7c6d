using Corvane.Volume.Data;

namespace Corvane.Volume.Nifti;

/// <summary>
/// Maps a file's values onto 0..65535 over their range (across all its volumes, so a window means the same in
/// each) and lays every volume's voxels out in display order, the box turned by what the axes leave over. The
/// stored voxels are decoded a slice at a time, twice (once for the range, once to lay them out), so a large
/// volume never needs a second full copy in floats.
/// </summary>
internal static class VolumeNormaliser
{
    public static VolumeData[] ToDisplay(ReadOnlyMemory<byte> data, NiftiHeader header)
    {
        var (min, max) = FiniteRange(data, header);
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
            var display = Frame(data, header, frame, offsets, min, max);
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
    private static ushort[] Frame(ReadOnlyMemory<byte> data, NiftiHeader header, int frame, long[][] offsets, float min, float max)
    {
        float scale = max > min ? ushort.MaxValue / (max - min) : 0f;
        float constant = max > min ? 0f : ushort.MaxValue;
        var display = new ushort[header.VoxelCount];
        int width = header.Width, height = header.Height, slice = width * height;
        Parallel.For(0, header.Depth, () => new float[slice], (k, _, values) =>
        {
            VoxelDecoder.Decode(data.Span, header, frame * header.VoxelCount + (long)k * slice, values);
            int at = 0;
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
            return values;
        }, _ => { });
        return display;
    }

    /// <summary>The lowest and highest finite value of all the volumes; values that are not numbers show as the lowest.</summary>
    private static (float Min, float Max) FiniteRange(ReadOnlyMemory<byte> data, NiftiHeader header)
    {
        int slice = header.Width * header.Height;
        long slices = header.TotalVoxelCount / slice;
        var gate = new Lock();
        float min = float.PositiveInfinity, max = float.NegativeInfinity;
        Parallel.For(0L, slices, () => (Values: new float[slice], Min: float.PositiveInfinity, Max: float.NegativeInfinity), (s, _, local) =>
        {
            VoxelDecoder.Decode(data.Span, header, s * slice, local.Values);
            foreach (float value in local.Values)
            {
                if (!float.IsFinite(value)) continue;
                if (value < local.Min) local.Min = value;
                if (value > local.Max) local.Max = value;
            }
            return local;
        }, local =>
        {
            lock (gate) (min, max) = (MathF.Min(min, local.Min), MathF.Max(max, local.Max));
        });
        return min <= max ? (min, max) : (0f, 0f);
    }
}
