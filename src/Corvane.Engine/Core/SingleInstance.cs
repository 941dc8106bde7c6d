namespace Corvane.Engine;

/// <summary>
/// Backing store for a class's static <c>Instance</c>: it resolves through <see cref="World.Current"/>, so every
/// world has its own. Usage: <c>public static Foo? Instance { get => SingleInstance&lt;Foo&gt;.Value; set => SingleInstance&lt;Foo&gt;.Value = value; }</c>.
/// </summary>
public static class SingleInstance<T> where T : class
{
    public static T? Value
    {
        get => World.Current.Singletons.Get<T>();
        set => World.Current.Singletons.Set(value);
    }

    /// <summary>Takes the slot in the current world when it is free; false when another live instance holds it.</summary>
    public static bool TryClaim(T instance) => World.Current.Singletons.TryClaim(instance);
}
