namespace Corvane.Volume;

/// <summary>
/// The largest volumes the package takes, so that a huge or corrupt file is refused instead of running the
/// process out of memory: at most 128 Mi voxels in all of a file's volumes (512 × 512 × 512, say) and at most
/// 2048 voxels along any side (the largest 3D texture the window's GL is sure to take). An 8-bit volume at the
/// bound needs about 1 GB while it is prepared (its stored bytes, the normalised values, the gradients and its
/// 8-bit copy), and its textures about 640 MB more.
/// </summary>
public static class VolumeLimits
{
    public const long MaxVoxels = 128L * 1024 * 1024;
    public const int MaxSide = 2048;
}
