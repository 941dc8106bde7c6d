namespace Corvane.Volume;

/// <summary>
/// The largest volumes the package takes, so that a huge or corrupt file is refused instead of running the
/// process out of memory: at most 64 Mi voxels (512 × 512 × 256, say) and at most 2048 voxels along any side
/// (the largest 3D texture the window's GL is sure to take). A volume at the bound needs about 640 MB while it
/// is prepared (its stored values, the normalised values and the gradients).
/// </summary>
public static class VolumeLimits
{
    public const long MaxVoxels = 64L * 1024 * 1024;
    public const int MaxSide = 2048;
}
