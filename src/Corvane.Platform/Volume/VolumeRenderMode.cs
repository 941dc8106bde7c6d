namespace Corvane.Platform.Volume;

/// <summary>How a rendered volume is drawn; the numbers are the ones a render-mode dropdown's index is taken as.</summary>
public enum VolumeRenderMode
{
    DirectVolumeRendering = 0,
    MaximumIntensityProjection = 1,
    IsosurfaceRendering = 2,
}
