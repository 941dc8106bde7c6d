namespace Corvane.Platform.Volume;

/// <summary>
/// The volume-rendering package as the application sees it: datasets loaded by resource name and rendered
/// volume objects built from them. Hosts register one per world.
/// </summary>
public interface IVolumeRendering
{
    /// <summary>The packaged dataset of that name, or null when there is none. Reading and checking its data happen during creation.</summary>
    IVolumeDataset? LoadDataset(string resourceName);

    /// <summary>
    /// Builds a rendered volume object from the dataset: the heavy work runs off the main thread, the object is
    /// made on the main thread, and the operation completes there. A dataset that cannot be rendered fails the operation.
    /// </summary>
    VolumeOperation<IVolumeRenderedObject> CreateRenderedObjectAsync(IVolumeDataset dataset);
}
