using System.Collections;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Platform.Volume;

namespace Corvane.App.Volume;

/// <summary>
/// Shows the packaged dataset "SampleVolume" under <see cref="root"/> at a tenth of its size, its visibility
/// window on a range slider and its render mode on a dropdown. The controls are connected only once the volume exists.
/// </summary>
public sealed class InteractableVolumeRender : Behaviour
{
    public const string DatasetName = "SampleVolume";

    public Transform? root;
    public RangeSlider? minMaxSlider;
    public Dropdown? Dropdown_RenderMode;
    public IVolumeRenderedObject? volumeRenderedObject;

    protected override void OnStart() => StartRoutine(StartRoutine());

    private IEnumerator StartRoutine()
    {
        var package = World.Services.Get<IVolumeRendering>();
        var dataset = package.LoadDataset(DatasetName);
        if (dataset is null) yield break;

        var creation = package.CreateRenderedObjectAsync(dataset);
        yield return creation;
        volumeRenderedObject = creation.Result; // a failed creation throws here: the routine ends and the engine logs it

        var volumeTransform = volumeRenderedObject.Transform;
        volumeTransform.SetParent(root, worldPositionStays: false);
        volumeTransform.LocalPosition = Vector3.Zero;
        volumeTransform.LocalRotation = Quaternion.Identity;
        volumeTransform.LocalScale = new Vector3(0.1f);

        minMaxSlider!.OnValueChanged.AddListener(OnMinMaxSliderValueChanged);
        Dropdown_RenderMode!.OnValueChanged.AddListener(OnRenderModeChanged);
    }

    public void OnMinMaxSliderValueChanged(float min, float max) => volumeRenderedObject?.SetVisibilityWindow(min, max);

    public void OnRenderModeChanged(int mode) => StartRoutine(RenderModeRoutine(mode));

    private IEnumerator RenderModeRoutine(int mode)
    {
        var change = volumeRenderedObject!.SetRenderModeAsync((VolumeRenderMode)mode);
        yield return change;
        change.ThrowIfFailed();
    }
}
