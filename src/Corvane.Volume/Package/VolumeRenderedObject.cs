using System.Numerics;
using Corvane.Engine;
using Corvane.Platform.Volume;

namespace Corvane.Volume.Package;

/// <summary>
/// A rendered volume in the scene: a box centred on its object, of the scan's physical size with one
/// millimetre of scan to one centimetre of box (so at a scale of 0.1 it is life size), showing the values
/// within its visibility window in its render mode. The window's renderer draws it; headless runs keep its state.
/// </summary>
public sealed class VolumeRenderedObject : Behaviour, IVolumeRenderedObject
{
    /// <summary>Box units (metres before the object's scale) per millimetre of scan.</summary>
    public const float BoxUnitsPerMillimetre = 0.01f;

    public const string ObjectName = "VolumeRenderedObject";

    private VolumeRenderingPackage? _package;

    public PreparedVolume Volume { get; private set; } = null!;

    /// <summary>The resource name of the dataset shown.</summary>
    public string DatasetName { get; private set; } = "";

    public (float Min, float Max) VisibilityWindow { get; private set; } = (0f, 1f);

    public VolumeRenderMode RenderMode { get; private set; } = VolumeRenderMode.DirectVolumeRendering;

    /// <summary>The box's size in the object's own units.</summary>
    public Vector3 BoxSize => Volume.Data.PhysicalSize * BoxUnitsPerMillimetre;

    internal void Initialise(VolumeRenderingPackage package, string datasetName, PreparedVolume volume)
    {
        _package = package;
        DatasetName = datasetName;
        Volume = volume;
    }

    public void SetVisibilityWindow(float min, float max) => VisibilityWindow = (min, max);

    public VolumeOperation SetRenderModeAsync(VolumeRenderMode mode)
    {
        var operation = new VolumeOperation();
        if (_package is null)
        {
            operation.Fail(new InvalidOperationException("The volume object was not made by the volume package."));
            return operation;
        }
        _package.CompleteOnMainThread(operation, () =>
        {
            if (!Enum.IsDefined(mode)) throw new ArgumentOutOfRangeException(nameof(mode), (int)mode, $"There is no render mode {(int)mode}; the modes are 0, 1 and 2.");
            if (IsDestroyed) throw new InvalidOperationException("The volume object was destroyed before its render mode could change.");
            RenderMode = mode;
        });
        return operation;
    }
}
