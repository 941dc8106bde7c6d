namespace Corvane.Engine;

/// <summary>A part attached to one scene object. Behaviours add hooks; plain components only hold data.</summary>
public abstract class Component
{
    private GameObject? _gameObject;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object; add it with AddComponent.");
    public Transform Transform => GameObject.Transform;
    public World World => GameObject.World;

    /// <summary>The name of the object this component sits on.</summary>
    public string Name => GameObject.Name;

    /// <summary>True once the component, or its object, has been destroyed (at the end of the frame of the request).</summary>
    public bool IsDestroyed => _destroyed || (_gameObject?.IsDestroyed ?? false);

    internal bool IsCreated { get; set; }
    internal bool CreationQueued { get; set; }
    internal bool DestroyRequested { get; set; }
    private bool _destroyed;

    internal void Attach(GameObject gameObject) => _gameObject = gameObject;

    internal void MarkDestroyed() => _destroyed = true;

    /// <summary>Called once when the engine creates the component; lets engine components register with their world.</summary>
    internal virtual void Registered() { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Destroys an object (with its children) at the end of the frame.</summary>
    public static void Destroy(GameObject? gameObject) => GameObject.Destroy(gameObject);

    /// <summary>Removes a component from its object at the end of the frame.</summary>
    public static void Destroy(Component? component) => GameObject.Destroy(component);

    public override string ToString() => _gameObject is null ? GetType().Name : $"{GetType().Name} on {_gameObject.Name}";
}
