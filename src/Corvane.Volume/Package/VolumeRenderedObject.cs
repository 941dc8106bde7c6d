using System.Numerics;
using Corvane.Engine;
using Corvane.Platform.Volume;

namespace Corvane.Volume.Package;

/// <summary>
/// A rendered volume in the scene: a box centred on its object, of the scan's physical size with one
/// millimetre of scan to one centimetre of box (so at a scale of 0.1 it is life size), turned within the
/// object as the file places the scan, showing the values within its visibility window in its render mode.
/// The window's renderer draws it; headless runs keep its state.
/// </summary>
public sealed class VolumeRenderedObject : Behaviour, IVolumeRenderedObject
{
    /// <summary>Box units (metres before the object's scale) per millimetre of scan.</summary>
    public const float BoxUnitsPerMillimetre = 0.01f;

    public const string ObjectName = "VolumeRenderedObject";

    private VolumeRenderingPackage? _package;
    private PreparedSeries _series = null!;

    /// <summary>The volume shown now.</summary>
    public PreparedVolume Volume { get; private set; } = null!;

    /// <summary>The resource name of the dataset shown.</summary>
    public string DatasetName { get; private set; } = "";

    /// <summary>What the file is and which of its transforms placed it.</summary>
    public string Description => _series.Series.Description;

    public (float Min, float Max) VisibilityWindow { get; private set; } = (0f, 1f);

    public VolumeRenderMode RenderMode { get; private set; } = VolumeRenderMode.DirectVolumeRendering;

    public int FrameCount => _series.FrameCount;

    public int Frame { get; private set; }

    /// <summary>The box's size in the object's own units.</summary>
    public Vector3 BoxSize => Volume.Data.PhysicalSize * BoxUnitsPerMillimetre;

    /// <summary>
    /// The box's turn within the object: the scan's tilt from its file, so an oblique scan shows at its true angle.
    /// The display frame is the object's own (x right, y up, z away from the viewer the scan faces).
    /// </summary>
    public Quaternion BoxRotation => Volume.Data.Orientation;

    internal void Initialise(VolumeRenderingPackage package, string datasetName, PreparedSeries series)
    {
        _package = package;
        DatasetName = datasetName;
        _series = series;
        Volume = series.Frame(0);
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

    public VolumeOperation SetFrameAsync(int frame)
    {
        var operation = new VolumeOperation();
        if (_package is null)
        {
            operation.Fail(new InvalidOperationException("The volume object was not made by the volume package."));
            return operation;
        }
        if (frame < 0 || frame >= FrameCount)
        {
            operation.Fail(new ArgumentOutOfRangeException(nameof(frame), frame, $"The dataset holds volumes 0 to {FrameCount - 1}."));
            return operation;
        }
        _package.PrepareOffMainThread(operation, () => _series.Frame(frame), prepared =>
        {
            if (IsDestroyed) throw new InvalidOperationException("The volume object was destroyed before it could show another volume.");
            Volume = prepared;
            Frame = frame;
        });
        return operation;
    }
}
