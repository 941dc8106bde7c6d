using Corvane.Volume.Data;

namespace Corvane.Volume.Package;

/// <summary>
/// What a rendered volume object draws from, made off the main thread: the normalised voxels, their gradients,
/// and for 8-bit sources the voxels in 8 bits (which lose nothing and sample faster).
/// </summary>
public sealed record PreparedVolume(VolumeData Data, byte[] Gradients, byte[]? EightBitValues)
{
    public static PreparedVolume From(VolumeData data) =>
        new(data, VolumeGradients.Compute(data), data.SourceBits <= 8 ? ToEightBits(data.Values) : null);

    private static byte[] ToEightBits(ushort[] values)
    {
        var bytes = new byte[values.LongLength];
        for (long i = 0; i < bytes.LongLength; i++) bytes[i] = (byte)((values[i] + 128) / 257);
        return bytes;
    }
}
