using Corvane.Volume.Data;

namespace Corvane.Volume.Package;

/// <summary>What a rendered volume object draws from, made off the main thread: the normalised voxels and their gradients.</summary>
public sealed record PreparedVolume(VolumeData Data, byte[] Gradients)
{
    public static PreparedVolume From(VolumeData data) => new(data, VolumeGradients.Compute(data));
}
