namespace Corvane.Engine;

/// <summary>
/// The single instances of one world (one per class). A component that has been destroyed no longer counts:
/// its slot reads as empty.
/// </summary>
public sealed class SingletonRegistry
{
    private readonly Dictionary<Type, object> _instances = new();

    /// <summary>The registered instance of <typeparamref name="T"/>, or null when none is registered or it is gone.</summary>
    public T? Get<T>() where T : class
    {
        if (!_instances.TryGetValue(typeof(T), out var instance)) return null;
        if (instance is Component component && component.IsDestroyed)
        {
            _instances.Remove(typeof(T));
            return null;
        }
        return (T)instance;
    }

    /// <summary>Puts <paramref name="instance"/> in the slot of <typeparamref name="T"/> (null empties it); the last one set wins.</summary>
    public void Set<T>(T? instance) where T : class
    {
        if (instance is null) _instances.Remove(typeof(T));
        else _instances[typeof(T)] = instance;
    }

    /// <summary>Takes the slot only when it is empty; false when another live instance holds it.</summary>
    public bool TryClaim<T>(T instance) where T : class
    {
        ArgumentNullException.ThrowIfNull(instance);
        var holder = Get<T>();
        if (holder is not null && !ReferenceEquals(holder, instance)) return false;
        _instances[typeof(T)] = instance;
        return true;
    }
}
