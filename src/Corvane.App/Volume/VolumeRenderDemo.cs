using System.Collections;
using Corvane.Engine;
using Corvane.Platform.Volume;

namespace Corvane.App.Volume;

/// <summary>The smallest use of the volume package: it builds a rendered object from "SampleVolume" and leaves it where it is made.</summary>
public sealed class VolumeRenderDemo : Behaviour
{
    protected override void OnStart() => StartRoutine(StartRoutine());

    private IEnumerator StartRoutine()
    {
        var package = World.Services.Get<IVolumeRendering>();
        var dataset = package.LoadDataset(InteractableVolumeRender.DatasetName);
        if (dataset is null) yield break;
        var creation = package.CreateRenderedObjectAsync(dataset);
        yield return creation;
        creation.ThrowIfFailed();
    }
}
