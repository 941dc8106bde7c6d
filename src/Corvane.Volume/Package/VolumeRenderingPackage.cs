using System.Collections.Concurrent;
using Corvane.Engine;
using Corvane.Platform.Volume;

namespace Corvane.Volume.Package;

/// <summary>
/// The volume-rendering package of one world. Datasets are NIfTI files among the packaged resources (a name
/// finds "name.nii.gz" or "name.nii"), or files given in place of a name. Building a rendered object reads,
/// normalises and prepares the volume on a worker thread, once per file for all worlds sharing a
/// <see cref="VolumeStore"/>; the object is made, and operations complete, in the world's next frame on the main thread.
/// </summary>
public sealed class VolumeRenderingPackage : IVolumeRendering
{
    private static readonly string[] Extensions = [".nii.gz", ".nii"];

    private readonly World _world;
    private readonly IReadOnlyDictionary<string, string> _datasetFiles;
    private readonly VolumeStore _store;
    private readonly ConcurrentQueue<Action> _completions = new();
    private int _sceneLoads;

    private VolumeRenderingPackage(World world, IReadOnlyDictionary<string, string> datasetFiles, VolumeStore store)
    {
        _world = world;
        _datasetFiles = datasetFiles;
        _store = store;
    }

    /// <summary>
    /// Registers the package in a world. <paramref name="datasetFiles"/> maps resource names to files shown in their
    /// place; <paramref name="store"/> is where read volumes are kept (the process's shared one unless given).
    /// </summary>
    public static VolumeRenderingPackage Install(World world, IReadOnlyDictionary<string, string>? datasetFiles = null, VolumeStore? store = null)
    {
        var package = new VolumeRenderingPackage(world, datasetFiles ?? new Dictionary<string, string>(), store ?? VolumeStore.Shared);
        world.Services.Register<IVolumeRendering>(package);
        world.Scenes.Loaded.AddListener(_ => package._sceneLoads++);
        world.AddPump(package.Pump);
        return package;
    }

    public IVolumeDataset? LoadDataset(string resourceName)
    {
        ArgumentNullException.ThrowIfNull(resourceName);
        if (_datasetFiles.TryGetValue(resourceName, out var file)) return new VolumeDatasetAsset(resourceName, Path.GetFullPath(file));
        bool hasExtension = Extensions.Any(e => resourceName.EndsWith(e, StringComparison.OrdinalIgnoreCase));
        var path = hasExtension
            ? _world.Resources.Resolve(resourceName)
            : Extensions.Select(e => _world.Resources.Resolve(resourceName + e)).FirstOrDefault(p => p is not null);
        return path is null ? null : new VolumeDatasetAsset(resourceName, path);
    }

    public VolumeOperation<IVolumeRenderedObject> CreateRenderedObjectAsync(IVolumeDataset dataset)
    {
        ArgumentNullException.ThrowIfNull(dataset);
        var operation = new VolumeOperation<IVolumeRenderedObject>();
        if (dataset is not VolumeDatasetAsset asset)
        {
            operation.Fail(new ArgumentException($"The dataset {dataset.Name} was not loaded by the volume package."));
            return operation;
        }
        _ = PrepareAsync(asset, operation, _sceneLoads);
        return operation;
    }

    /// <summary>Reads and prepares the volume on a worker thread, then queues the operation's completion for the main thread.</summary>
    private async Task PrepareAsync(VolumeDatasetAsset asset, VolumeOperation<IVolumeRenderedObject> operation, int sceneLoads)
    {
        try
        {
            var prepared = await _store.GetAsync(asset.Source).ConfigureAwait(false);
            _completions.Enqueue(() =>
            {
                if (sceneLoads != _sceneLoads) operation.Fail(new InvalidOperationException($"The scene was left before the volume {asset.Name} was ready."));
                else operation.Complete(MakeObject(asset, prepared));
            });
        }
        catch (Exception error)
        {
            _completions.Enqueue(() => operation.Fail(error));
        }
    }

    /// <summary>Runs <paramref name="apply"/> in the next frame on the main thread and completes the operation with its outcome.</summary>
    internal void CompleteOnMainThread(VolumeOperation operation, Action apply) => _completions.Enqueue(() =>
    {
        try
        {
            apply();
            operation.Complete();
        }
        catch (Exception error)
        {
            operation.Fail(error);
        }
    });

    /// <summary>Runs <paramref name="prepare"/> on a worker thread, then <paramref name="apply"/> with its result on the main thread.</summary>
    internal void PrepareOffMainThread<T>(VolumeOperation operation, Func<T> prepare, Action<T> apply) =>
        _ = Task.Run(() =>
        {
            try
            {
                var prepared = prepare();
                CompleteOnMainThread(operation, () => apply(prepared));
            }
            catch (Exception error)
            {
                _completions.Enqueue(() => operation.Fail(error));
            }
        });

    private VolumeRenderedObject MakeObject(VolumeDatasetAsset asset, PreparedSeries volume)
    {
        var volumeObject = _world.CreateObject(VolumeRenderedObject.ObjectName);
        var rendered = volumeObject.AddComponent<VolumeRenderedObject>();
        rendered.Initialise(this, asset.Name, volume);
        return rendered;
    }

    // Only completions queued before this frame began run now, so one that queues another waits a frame.
    private void Pump()
    {
        for (int count = _completions.Count; count > 0 && _completions.TryDequeue(out var completion); count--) completion();
    }
}
