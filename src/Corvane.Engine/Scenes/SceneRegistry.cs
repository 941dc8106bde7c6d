namespace Corvane.Engine;

/// <summary>
/// Scenes built in code and registered by index. <see cref="LoadScene"/> takes effect at the end of the
/// current frame (or of the next one, when called between frames): every object of the world ends, then the
/// new scene is built with its creation hooks run after the whole scene exists.
/// </summary>
public sealed class SceneRegistry
{
    private readonly World _world;
    private readonly Dictionary<int, SceneDefinition> _scenes = new();
    private int? _pending;

    internal SceneRegistry(World world) => _world = world;

    /// <summary>The index of the scene loaded last, or -1 before any.</summary>
    public int ActiveSceneIndex { get; private set; } = -1;

    public string? ActiveSceneName => _scenes.TryGetValue(ActiveSceneIndex, out var scene) ? scene.Name : null;

    /// <summary>The scene index waiting to load at the end of the frame, if any.</summary>
    public int? PendingSceneIndex => _pending;

    /// <summary>Raised with the index after a scene has been built.</summary>
    public EngineEvent<int> Loaded { get; } = new();

    public void Register(int index, string name, Action<World> build)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        _scenes[index] = new SceneDefinition(name, build);
    }

    public bool Contains(int index) => _scenes.ContainsKey(index);

    /// <summary>Every registered scene, by index from the lowest.</summary>
    public IEnumerable<(int Index, string Name)> All => _scenes.OrderBy(s => s.Key).Select(s => (s.Key, s.Value.Name));

    /// <summary>Asks for the scene of <paramref name="index"/>; an unknown index is logged and changes nothing.</summary>
    public void LoadScene(int index)
    {
        if (!_scenes.ContainsKey(index))
        {
            _world.Log.Error($"LoadScene: no scene is registered with index {index}");
            return;
        }
        _pending = index;
    }

    internal void ApplyPendingLoad()
    {
        if (_pending is not { } index) return;
        _pending = null;
        var scene = _scenes[index];
        _world.Loop.DestroyAllNow();
        ActiveSceneIndex = index;
        using (_world.DeferCreation())
        {
            try
            {
                scene.Build(_world);
            }
            catch (Exception e)
            {
                _world.Log.Error($"LoadScene: building scene {index} ({scene.Name}) failed: {e}");
            }
        }
        Loaded.Invoke(index);
    }

    private sealed record SceneDefinition(string Name, Action<World> Build);
}
