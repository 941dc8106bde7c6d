using System.Buffers.Binary;

namespace Corvane.Desktop.Commands.Benches;

/// <summary>
/// A synthetic N³ head for the volume bench, written as an 8-bit NIfTI-1 file of 1 mm voxels so that loading it
/// goes through the reader like any scan: a folded brain inside a dark band of skull and fluid inside a bright
/// scalp, in air with a little noise, so every render mode and the empty-space skipping see what they see in a head.
/// </summary>
internal static class SyntheticVolumeFile
{
    private const int HeaderBytes = 352;

    /// <summary>Writes the file into <paramref name="folder"/> and returns its path.</summary>
    public static string Write(string folder, int size)
    {
        var path = Path.Combine(folder, $"synthetic-{size}.nii");
        long voxels = (long)size * size * size;
        var bytes = new byte[HeaderBytes + voxels];
        WriteHeader(bytes, size);
        float half = size / 2f;
        Parallel.For(0, size, z =>
        {
            var noise = new Random(z);
            for (int y = 0; y < size; y++)
            {
                long row = HeaderBytes + ((long)z * size + y) * size;
                for (int x = 0; x < size; x++)
                {
                    float dx = (x - half) / half, dy = (y - half) / half * 0.9f, dz = (z - half) / half;
                    float r = MathF.Sqrt(dx * dx + dy * dy + dz * dz);
                    float folds = 0.5f + 0.5f * MathF.Sin(dx * 23f) * MathF.Sin(dy * 19f) * MathF.Sin(dz * 17f);
                    float value = r < 0.70f ? 80f + 40f * folds
                        : r < 0.78f ? 30f
                        : r < 0.88f ? 200f
                        : noise.Next(0, 6);
                    bytes[row + x] = (byte)value;
                }
            }
        });
        File.WriteAllBytes(path, bytes);
        return path;
    }

    private static void WriteHeader(Span<byte> header, int size)
    {
        BinaryPrimitives.WriteInt32LittleEndian(header, 348);
        short[] dim = [3, (short)size, (short)size, (short)size, 1, 1, 1, 1];
        for (int i = 0; i < 8; i++) BinaryPrimitives.WriteInt16LittleEndian(header[(40 + 2 * i)..], dim[i]);
        BinaryPrimitives.WriteInt16LittleEndian(header[70..], 2); // uint8
        BinaryPrimitives.WriteInt16LittleEndian(header[72..], 8);
        for (int i = 0; i < 4; i++) BinaryPrimitives.WriteSingleLittleEndian(header[(76 + 4 * i)..], 1f);
        BinaryPrimitives.WriteSingleLittleEndian(header[108..], HeaderBytes);
        BinaryPrimitives.WriteSingleLittleEndian(header[112..], 1f);
        "n+1\0"u8.CopyTo(header[344..]);
    }
}
