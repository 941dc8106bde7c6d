namespace Corvane.Engine;

/// <summary>A scene object: a name, an active flag, a transform (parent and children) and components.</summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new(4);
    private bool _activeSelf = true;

    /// <summary>Creates an active object at the origin in <see cref="World.Current"/>.</summary>
    public GameObject(string name) : this(World.Current, name) { }

    internal GameObject(World world, string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        World = world;
        Name = name;
        Transform = new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        Transform.IsCreated = true;
        ActiveInHierarchy = true;
        world.Loop.AddRoot(this);
    }

    public string Name { get; set; }
    public World World { get; }
    public Transform Transform { get; }

    /// <summary>True once the object has been destroyed (at the end of the frame of the request).</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>This object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every parent active: only then do its behaviours run.</summary>
    public bool ActiveInHierarchy { get; internal set; }

    internal bool DestroyRequested { get; set; }
    internal List<Component> ComponentList => _components;

    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        _activeSelf = active;
        using var scope = World.MakeCurrent();
        World.Loop.RefreshActivity(this);
    }

    /// <summary>Adds a component; its creation hooks run now when the object is active (and no creation is deferred).</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type.", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    private Component AddComponent(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add {component.GetType().Name} to the destroyed object {Name}.");
        if (component is Transform) throw new InvalidOperationException($"{Name} already has its transform.");
        component.Attach(this);
        _components.Add(component);
        using var scope = World.MakeCurrent();
        if (ActiveInHierarchy) World.Loop.RequestCreation(component);
        return component;
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        var components = _components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T match && !components[i].IsDestroyed) return match;
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class => (component = GetComponent<T>()) is not null;

    public T[] GetComponents<T>() where T : class
    {
        var found = new List<T>();
        CollectComponents(found);
        return found.ToArray();
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or its descendants, depth first, this object first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every component of type <typeparamref name="T"/> on this object and its descendants, depth first.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        CollectInChildren(found, includeInactive);
        return found.ToArray();
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or one of its parents.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Destroys the object and its children at the end of the frame. Null or already destroyed objects are ignored.</summary>
    public static void Destroy(GameObject? gameObject)
    {
        if (gameObject is null || gameObject.IsDestroyed || gameObject.DestroyRequested) return;
        gameObject.DestroyRequested = true;
        gameObject.World.Loop.QueueDestroy(gameObject);
    }

    /// <summary>Removes a component at the end of the frame. A transform cannot be removed; destroy its object instead.</summary>
    public static void Destroy(Component? component)
    {
        if (component is null || component.IsDestroyed || component.DestroyRequested) return;
        if (component is Transform) throw new InvalidOperationException("A transform cannot be destroyed on its own; destroy its object.");
        component.DestroyRequested = true;
        component.World.Loop.QueueDestroy(component);
    }

    /// <summary>Creates an object with a mesh filter and renderer holding a primitive mesh.</summary>
    public static GameObject CreatePrimitive(PrimitiveType type, string? name = null)
    {
        var world = World.Current;
        using var scope = world.DeferCreation();
        var gameObject = world.CreateObject(name ?? type.ToString());
        gameObject.AddComponent<MeshFilter>().Mesh = PrimitiveMeshes.Create(type);
        gameObject.AddComponent<MeshRenderer>();
        return gameObject;
    }

    internal void MarkDestroyed() => IsDestroyed = true;

    /// <summary>True when this object or one of its parents is to be destroyed at the end of the frame.</summary>
    internal bool IsDestructionPending
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
                if (t.GameObject.DestroyRequested) return true;
            return false;
        }
    }

    /// <summary>The first active object with this name in the current world.</summary>
    public static GameObject? Find(string name) => World.Current.Find(name);

    private void CollectComponents<T>(List<T> found) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T match && !_components[i].IsDestroyed) found.Add(match);
    }

    private void CollectInChildren<T>(List<T> found, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        CollectComponents(found);
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++) children[i].GameObject.CollectInChildren(found, includeInactive);
    }

    public override string ToString() => IsDestroyed ? $"{Name} (destroyed)" : Name;
}
