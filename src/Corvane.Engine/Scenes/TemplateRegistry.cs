using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Corvane.Engine;

/// <summary>The templates of one world by name.</summary>
public sealed class TemplateRegistry
{
    private readonly World _world;
    private readonly Dictionary<string, Template> _templates = new(StringComparer.Ordinal);

    internal TemplateRegistry(World world) => _world = world;

    public IEnumerable<string> Names => _templates.Keys;

    /// <summary>Registers a factory that makes the whole object (it may build a hierarchy); replaces a template of the same name.</summary>
    public Template Register(string name, Func<GameObject> factory)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(factory);
        var template = new Template(_world, name, factory);
        _templates[name] = template;
        return template;
    }

    /// <summary>Registers a builder that fills a fresh object named after the template.</summary>
    public Template Register(string name, Action<GameObject> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        return Register(name, () =>
        {
            var gameObject = _world.CreateObject(name);
            build(gameObject);
            return gameObject;
        });
    }

    public bool Contains(string name) => _templates.ContainsKey(name);

    public bool TryGet(string name, [NotNullWhen(true)] out Template? template) => _templates.TryGetValue(name, out template);

    public Template Get(string name) =>
        _templates.TryGetValue(name, out var template)
            ? template
            : throw new KeyNotFoundException($"No template named {name} is registered in world {_world.Name}.");

    public GameObject Instantiate(string name) => Get(name).Instantiate();

    public GameObject Instantiate(string name, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Get(name).Instantiate(position, rotation, parent);
}
