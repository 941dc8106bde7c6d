/*
 * Turns decoded values into 16-bit voxels laid out along the display axes. ToDisplay finds the
 * finite range, asks DisplayAxes where each file axis goes and whether it is reversed, and builds
 * one offset table per file axis. The copy then finds each target by adding three table entries.
 */
using Corvane.Volume.Data;

namespace Corvane.Volume.Nifti;

/// <summary>Maps a file's values onto 0..65535 over their range and lays the voxels out in display order.</summary>
internal static class VolumeNormaliser
{
    public static VolumeData ToDisplay(float[] values, NiftiHeader header)
    {
        var (min, max) = FiniteRange(values);
        // A range of 0 to 255 gives a scale of 257, so 10 becomes 2570. A constant volume gets
        // scale 0, which avoids a division by zero and makes every voxel 0.
        float scale = max > min ? ushort.MaxValue / (max - min) : 0f;

        int[] dims = [header.Width, header.Height, header.Depth];
        var axes = DisplayAxes.From(header.VoxelAxes);
        var displayDims = new int[3];
        var spacing = new float[3];
        for (int a = 0; a < 3; a++)
        {
            displayDims[axes.DisplayAxisOf[a]] = dims[a];
            spacing[axes.DisplayAxisOf[a]] = header.Spacing[a];
        }
        long[] strides = [1, displayDims[0], (long)displayDims[0] * displayDims[1]];
        // Where each coordinate of each voxel axis lands in the display-ordered array.
        var offsets = new long[3][];
        for (int a = 0; a < 3; a++)
        {
            offsets[a] = new long[dims[a]];
            long stride = strides[axes.DisplayAxisOf[a]];
            // A reversed axis of 4 voxels with stride 1 gets offsets 3, 2, 1, 0.
            for (int v = 0; v < dims[a]; v++) offsets[a][v] = (axes.Reversed[a] ? dims[a] - 1 - v : v) * stride;
        }

        var display = new ushort[values.LongLength];
        int width = dims[0], height = dims[1];
        // Slices are written without a lock, which relies on DisplayAxisOf being a permutation, so
        // that no two voxels share a target.
        Parallel.For(0, dims[2], k =>
        {
            long source = (long)k * height * width;
            for (int j = 0; j < height; j++)
            {
                long row = offsets[2][k] + offsets[1][j];
                for (int i = 0; i < width; i++, source++)
                {
                    float value = values[source];
                    // Adding 0.5 before the truncating cast rounds to the nearest step.
                    display[row + offsets[0][i]] = float.IsFinite(value) ? (ushort)Math.Clamp((value - min) * scale + 0.5f, 0f, ushort.MaxValue) : (ushort)0;
                }
            }
        });
        return new VolumeData(displayDims[0], displayDims[1], displayDims[2], new(spacing[0], spacing[1], spacing[2]), display, (min, max),
            NiftiDataTypes.BitsPerVoxel(header.DataType));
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
        // With no finite value, min is still above max, and (0, 0) is returned in place of
        // infinities.
        return min <= max ? (min, max) : (0f, 0f);
    }
}
