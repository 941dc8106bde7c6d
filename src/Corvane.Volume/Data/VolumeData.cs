using System.Numerics;

namespace Corvane.Volume.Data;

/// <summary>
/// A volume ready for rendering: its voxels in display order (x towards the viewer's right, y up, z away from
/// a viewer the scanned person faces; x fastest), each normalised to 0..65535 over the volume's value range.
/// </summary>
public sealed class VolumeData
{
    public VolumeData(int width, int height, int depth, Vector3 spacing, ushort[] values, (float Min, float Max) valueRange, int sourceBits = 16)
    {
        if (width < 1 || height < 1 || depth < 1) throw new ArgumentException($"A volume needs at least one voxel along each side, not {width} × {height} × {depth}.");
        if (values.LongLength != (long)width * height * depth)
            throw new ArgumentException($"A {width} × {height} × {depth} volume has {(long)width * height * depth} voxels, not {values.LongLength}.");
        Width = width;
        Height = height;
        Depth = depth;
        Spacing = spacing;
        Values = values;
        ValueRange = valueRange;
        SourceBits = sourceBits;
    }

    /// <summary>Bits per voxel in the file: an 8-bit source has at most 256 levels, so 8 bits a voxel hold it without loss.</summary>
    public int SourceBits { get; }

    public int Width { get; }
    public int Height { get; }
    public int Depth { get; }

    /// <summary>Size of one voxel along x, y and z, in millimetres.</summary>
    public Vector3 Spacing { get; }

    public ushort[] Values { get; }

    /// <summary>The lowest and highest value in the file's units, which normalise to 0 and 65535.</summary>
    public (float Min, float Max) ValueRange { get; }

    /// <summary>
    /// How the display-ordered box is turned into its true place in the display frame (x right, y up, z away):
    /// identity for a scan along the axes, the scan's own tilt for an oblique one.
    /// </summary>
    public Quaternion Orientation { get; init; } = Quaternion.Identity;

    public Vector3 PhysicalSize => new Vector3(Width, Height, Depth) * Spacing;

    public long VoxelCount => Values.LongLength;

    public ushort this[int x, int y, int z] => Values[((long)z * Height + y) * Width + x];

    /// <summary>The normalised value (0 to 1) of a voxel.</summary>
    public float Normalised(int x, int y, int z) => this[x, y, z] / (float)ushort.MaxValue;
}
