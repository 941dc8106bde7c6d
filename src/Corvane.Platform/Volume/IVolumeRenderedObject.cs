using Corvane.Engine;

namespace Corvane.Platform.Volume;

/// <summary>A scene object that shows a volume, with its own transform, visibility window and render mode.</summary>
public interface IVolumeRenderedObject
{
    GameObject GameObject { get; }

    Transform Transform { get; }

    /// <summary>The values shown, on the dataset's normalised scale (0 its lowest value, 1 its highest).</summary>
    (float Min, float Max) VisibilityWindow { get; }

    VolumeRenderMode RenderMode { get; }

    /// <summary>Limits the display to values from <paramref name="min"/> to <paramref name="max"/> from now on.</summary>
    void SetVisibilityWindow(float min, float max);

    /// <summary>Changes the render mode; the operation completes on the main thread once the mode is in effect.</summary>
    VolumeOperation SetRenderModeAsync(VolumeRenderMode mode);

    /// <summary>The 3D volumes the dataset holds: one for a scan, more for a time series.</summary>
    int FrameCount { get; }

    /// <summary>The index of the volume shown, from 0.</summary>
    int Frame { get; }

    /// <summary>Shows another of the dataset's volumes; the operation completes on the main thread once it is shown.</summary>
    VolumeOperation SetFrameAsync(int frame);
}
