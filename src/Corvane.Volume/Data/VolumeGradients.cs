using System.Numerics;

namespace Corvane.Volume.Data;

/// <summary>
/// The gradient of a volume's normalised values at every voxel, by central differences, packed four bytes a
/// voxel: its direction (x, y, z mapped from -1..1 to 0..255) and its strength (the change per voxel, ×4, capped).
/// Shading and boundary emphasis read it.
/// </summary>
public static class VolumeGradients
{
    public const float StrengthScale = 4f;

    public static byte[] Compute(VolumeData data)
    {
        int w = data.Width, h = data.Height, d = data.Depth;
        var values = data.Values;
        var packed = new byte[values.LongLength * 4];
        // Differences per millimetre, so anisotropic voxels give true directions.
        var perMillimetre = Vector3.One / data.Spacing;
        float minSpacing = MathF.Min(data.Spacing.X, MathF.Min(data.Spacing.Y, data.Spacing.Z));
        Parallel.For(0, d, z =>
        {
            int z0 = Math.Max(z - 1, 0), z1 = Math.Min(z + 1, d - 1);
            for (int y = 0; y < h; y++)
            {
                int y0 = Math.Max(y - 1, 0), y1 = Math.Min(y + 1, h - 1);
                for (int x = 0; x < w; x++)
                {
                    int x0 = Math.Max(x - 1, 0), x1 = Math.Min(x + 1, w - 1);
                    var g = new Vector3(
                        (values[Index(x1, y, z)] - values[Index(x0, y, z)]) / (float)Math.Max(x1 - x0, 1),
                        (values[Index(x, y1, z)] - values[Index(x, y0, z)]) / (float)Math.Max(y1 - y0, 1),
                        (values[Index(x, y, z1)] - values[Index(x, y, z0)]) / (float)Math.Max(z1 - z0, 1))
                        * perMillimetre / ushort.MaxValue;
                    float length = g.Length();
                    var direction = length > 0f ? g / length : Vector3.Zero;
                    long at = Index(x, y, z) * 4;
                    packed[at] = ToByte(direction.X * 0.5f + 0.5f);
                    packed[at + 1] = ToByte(direction.Y * 0.5f + 0.5f);
                    packed[at + 2] = ToByte(direction.Z * 0.5f + 0.5f);
                    packed[at + 3] = ToByte(length * minSpacing * StrengthScale);
                }
            }
        });
        return packed;

        long Index(int x, int y, int z) => ((long)z * h + y) * w + x;
    }

    private static byte ToByte(float unit) => (byte)Math.Clamp(unit * 255f + 0.5f, 0f, 255f);
}
