namespace Corvane.Volume.Data;

/// <summary>
/// A coarse grid over a volume: for each brick of <see cref="Size"/>³ voxels the lowest and highest normalised
/// value that sampling inside it can give (its voxels and their neighbours, which linear filtering mixes in), in
/// 8 bits each, the lowest rounded down and the highest up. A ray caster skips a brick whose range cannot show.
/// </summary>
public sealed class VolumeBricks
{
    public const int Size = 8;

    private VolumeBricks(int width, int height, int depth, byte[] ranges)
    {
        Width = width;
        Height = height;
        Depth = depth;
        Ranges = ranges;
    }

    public int Width { get; }
    public int Height { get; }
    public int Depth { get; }

    /// <summary>Two bytes a brick, x fastest: the lowest and the highest value, 0 to 255 for 0 to 1.</summary>
    public byte[] Ranges { get; }

    public (byte Min, byte Max) this[int x, int y, int z]
    {
        get
        {
            long at = (((long)z * Height + y) * Width + x) * 2;
            return (Ranges[at], Ranges[at + 1]);
        }
    }

    public static VolumeBricks Compute(VolumeData data)
    {
        int bw = Bricks(data.Width), bh = Bricks(data.Height), bd = Bricks(data.Depth);
        var ranges = new byte[(long)bw * bh * bd * 2];
        var values = data.Values;
        int w = data.Width, h = data.Height, d = data.Depth;
        Parallel.For(0, bd, bz =>
        {
            for (int by = 0; by < bh; by++)
                for (int bx = 0; bx < bw; bx++)
                {
                    ushort min = ushort.MaxValue, max = 0;
                    int z1 = Math.Min((bz + 1) * Size, d - 1), y1 = Math.Min((by + 1) * Size, h - 1), x1 = Math.Min((bx + 1) * Size, w - 1);
                    for (int z = Math.Max(bz * Size - 1, 0); z <= z1; z++)
                        for (int y = Math.Max(by * Size - 1, 0); y <= y1; y++)
                        {
                            long row = ((long)z * h + y) * w;
                            for (int x = Math.Max(bx * Size - 1, 0); x <= x1; x++)
                            {
                                ushort v = values[row + x];
                                if (v < min) min = v;
                                if (v > max) max = v;
                            }
                        }
                    long at = (((long)bz * bh + by) * bw + bx) * 2;
                    ranges[at] = (byte)(min / 257);
                    ranges[at + 1] = (byte)((max + 256) / 257);
                }
        });
        return new VolumeBricks(bw, bh, bd, ranges);
    }

    private static int Bricks(int voxels) => (voxels + Size - 1) / Size;
}
