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

    /// <summary>
    /// Makes <paramref name="component"/> the single <typeparamref name="T"/> when the slot is free. A duplicate is
    /// destroyed (at the end of the frame) and false is returned: its caller skips the rest of its creation.
    /// </summary>
    public bool ClaimOrDestroy<T>(T component) where T : Component
    {
        if (TryClaim(component)) return true;
        Component.Destroy(component);
        return false;
    }

    /// <summary>
    /// The claim for a class whose duplicate, though destroyed at the end of the frame, still finishes its
    /// creation steps: the caller goes on either way.
    /// </summary>
    public void ClaimOrDestroyButFinishCreation<T>(T component) where T : Component => ClaimOrDestroy(component);

    /// <summary>
    /// The single <typeparamref name="T"/> that <paramref name="requester"/> works with, resolved once by the
    /// requester and kept. A missing one is written to the system log here, so that the calls the requester then
    /// skips are not skipped in silence.
    /// </summary>
    public T? Collaborator<T>(Component requester) where T : class
    {
        var instance = Get<T>();
        if (instance is null) requester.World.Log.Warning(MissingMessage(requester, typeof(T)));
        return instance;
    }

    internal static string MissingMessage(Component requester, Type missing) =>
        $"{requester.GetType().Name}: the scene has no {missing.Name}; what needs it is skipped";
}
